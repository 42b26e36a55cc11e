using System.Globalization;
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Audio;
using Skylane.Game.Collectibles;
using Skylane.Game.Flow;
using Skylane.Game.Rewards;
using Skylane.Game.World;

namespace Skylane.Game.Progress;

/// <summary>
/// The plane shop: browse the planes one at a time, buy one for good with coins, rent a time-limited one for
/// 24 hours with a rewarded ad, and select an unlocked one to fly. The browsed plane turns in front of the
/// shop's camera.
/// </summary>
public class GameStateShop : GameState
{
    public static readonly Color PriceAffordable = new(1f, 1f, 1f, 1f);
    public static readonly Color PriceTooHigh = new(1f, 0f, 0f, 1f);

    public const string RentHint = "free to fly for 24 hours";
    public const string NoAdHint = "no video to watch right now";

    public GameObject shopCanvas;
    public Text coinsText;
    public Text buyText;
    public Text selectText;
    public Text timeText;
    public Button buyButton;
    public GameObject watchAdButton;
    public GameObject buyGroup;
    public GameObject timer;

    /// <summary>The browsed plane's name.</summary>
    public Text? nameText;

    /// <summary>The line under the watch-ad button: what the ad gives, or that none can be shown now.</summary>
    public Text? watchAdHint;

    /// <summary>In place of the watch-ad button in a build without ads: such a plane cannot be had there.</summary>
    public GameObject? unavailableText;

    /// <summary>The shop's camera rig; it follows the browsed plane.</summary>
    public VirtualCamera? shopCamera;

    /// <summary>Degrees per second the browsed plane turns while it is on show.</summary>
    public float turnSpeed = 35f;

    /// <summary>Where the browsed plane starts turning from: nose three-quarters towards the camera behind it.</summary>
    public float startAngle = 145f;

    /// <summary>
    /// Coins and pickups closer than this to the line from the shop's camera to the plane are hidden while the shop
    /// is open: the course goes on around the plane, and a coin a few metres from the lens filled half the view.
    /// </summary>
    public float viewClearance = 4f;

    public int index;
    public int selectedIndex;
    public int charactersLength;
    public bool isMaterialUnlocked;
    public bool displayingTimer;

    /// <summary>How often the shop asks again whether an ad is ready while the watch-ad button is up.</summary>
    private const float AdCheckSeconds = 1f;

    // What the shop hid from its camera's view, shown again when it closes.
    private readonly List<GameObject> _hiddenFromView = new();

    // The course ahead of the plane, which the camera looks along: its towers stood behind the plane's name.
    private readonly CourseView _courseView = new();

    /// <summary>The count-downs on screen of purchases already paid; they only show the payment.</summary>
    private readonly List<Coroutine> _payments = new(4);
    private float _nextAdCheck;
    private int _rentedByAd = -1;
    private float _angle;
    private long _shownSeconds = -1;

    public event Action? OnPriceEnabled;

    public event Action? OnCoinChanged;

    private CharacterManager Characters => Manager.characterManager;

    private CharacterController Browsed => Characters.ControllerAt(index);

    private static SaveState Record => SaveManager.Instance.Record;

    /// <summary>A purchase's count-down is still on screen (the coins were taken when it was bought).</summary>
    public bool IsPaying
    {
        get
        {
            for (int i = 0; i < _payments.Count; i++)
            {
                if (!_payments[i].IsDone)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>What the player can spend now: the saved total, from which every purchase was taken when it was made.</summary>
    public int SpendableCoins => Record.Coins;

    /// <summary>What the shop offers for the browsed plane: "Owned", "Affordable", "TooExpensive" or "Rent".</summary>
    public string Offer =>
        watchAdButton.ActiveSelf ? "Rent"
        : selectText.GameObject.ActiveSelf ? "Owned"
        : buyButton.interactable ? "Affordable"
        : "TooExpensive";

    protected override void Start()
    {
        charactersLength = Characters.characters.Count;
        index = selectedIndex = Record.CurrentSelectedStyle;
    }

    public override void Construct()
    {
        Manager.ChangeCamera(GameManager.CameraType.Shop);
        shopCanvas.SetActive(true);
        coinsText.text = Record.Coins.ToString("N0", CultureInfo.CurrentCulture);
        OnPriceEnabled += CheckPrice;
        OnCoinChanged += CoinChanged;
        Manager.rewardCoinManager.OnCoinsChanged += CoinRemoveChanged;
        index = selectedIndex = SaveManager.Instance.GetSelectedCharacterIndex();
        ShowBrowsed();
        ClearView();
        if (GameObject.Scene is { } scene)
        {
            _courseView.ClearAhead(scene, Manager.worldGeneration, Characters.characters[index].Transform.Position.Z + (shopCamera?.followOffset.Z ?? 0f));
        }
        IfUnlocked();
    }

    public override void Destruct()
    {
        shopCanvas.SetActive(false);
        watchAdButton.SetActive(false);
        selectText.GameObject.SetActive(true);
        buyGroup.SetActive(false);
        OnPriceEnabled -= CheckPrice;
        OnCoinChanged -= CoinChanged;
        Manager.rewardCoinManager.OnCoinsChanged -= CoinRemoveChanged;
        Manager.AllGameStates = AllGameStates.WaitingForGame;
        HideBrowsed();
        RestoreView();
        _courseView.Restore();
    }

    public override void UpdateState()
    {
        selectText.text = index == selectedIndex ? "Selected" : "Select";
        if (displayingTimer && Browsed.paymentType == ShopItemPaymentType.Limited)
        {
            // A new text only when the whole seconds change, not every frame.
            double remains = Browsed.TimeRemains();
            long whole = (long)remains;
            if (whole != _shownSeconds)
            {
                _shownSeconds = whole;
                timeText.text = Utilities.SecondsToTimeFormat(remains);
            }
        }
        if (_payments.Count > 0 && _payments[0].IsDone)
        {
            _payments.RemoveAt(0);
        }
        if (watchAdButton.ActiveSelf && Time.UnscaledTime >= _nextAdCheck)
        {
            CheckAd();
        }
        _angle += turnSpeed * Time.DeltaTime;
        if (_angle >= 360f)
        {
            _angle -= 360f;
        }
        Characters.characters[index].Transform.Rotation = Turn(_angle);
    }

    public void RightButton()
    {
        AudioManager.Instance.PlayChangeCharacter();
        HideBrowsed();
        index = index + 1 >= charactersLength ? 0 : index + 1;
        ShowBrowsed();
        IfUnlocked();
    }

    public void LeftButton()
    {
        AudioManager.Instance.PlayChangeCharacter();
        HideBrowsed();
        index = index - 1 < 0 ? charactersLength - 1 : index - 1;
        ShowBrowsed();
        IfUnlocked();
    }

    public void SelectOrBuy()
    {
        AudioManager.Instance.PlayClickButtonSound();
        if (selectText.GameObject.ActiveInHierarchy)
        {
            Record.CurrentSelectedStyle = index;
            selectedIndex = index;
        }
        if (buyGroup.ActiveInHierarchy && SpendableCoins >= Browsed.price)
        {
            UnlockSkin(false);
        }
    }

    public void WatchAd()
    {
        AudioManager.Instance.PlayClickButtonSound();
        AdManager ads = Manager.adManager;
        // With no ad to show nothing would ever answer, and the phase and the ad policy would wait for it.
        if (!ads.IsRewardedVideoAdReady())
        {
            return;
        }
        Manager.AllGameStates = AllGameStates.UnlockSkin;
        _rentedByAd = index;
        ads.ShowRewardedVideoAd();
    }

    /// <summary>Unlock and select the browsed plane: bought with coins, or rented for 24 hours by a rewarded ad.</summary>
    public void UnlockSkin(bool byWatchingAd)
    {
        if (byWatchingAd && _rentedByAd >= 0 && _rentedByAd != index)
        {
            // Browsed on before the ad came up: the ad rents the plane it was started for, which comes back on show.
            HideBrowsed();
            index = _rentedByAd;
            ShowBrowsed();
            IfUnlocked();
        }
        CharacterController c = Browsed;
        // The plane, its price or its rental, and the choice to fly it change hands in one saved step.
        Ledger.Trade trade = SaveManager.Instance.Ledger.Begin((byWatchingAd ? "rent " : "buy ") + c.UniqueName)
            .Own(c.UnlockedKey)
            .Select(index);
        if (byWatchingAd)
        {
            trade.Set(c.RentalKey, StoredDateTime.Now()).Commit();
            watchAdButton.SetActive(false);
            timer.SetActive(true);
            displayingTimer = true;
            _shownSeconds = -1;
        }
        else
        {
            // The label keeps the total from before the purchase until the count-down below takes it down.
            OnCoinChanged?.Invoke();
            trade.Coins(-c.price).Commit();
            RewardCoinManager rewards = Manager.rewardCoinManager;
            _payments.Add(rewards.StartCoroutine(rewards.CRShowingTotalCoinsCountDown(c.price, 0.25f)));
        }
        selectedIndex = index;
        buyGroup.SetActive(false);
        selectText.GameObject.SetActive(true);
    }

    public void CheckPrice()
    {
        CharacterController c = Browsed;
        buyText.text = c.price.ToString("N0", CultureInfo.CurrentCulture);
        if (c.paymentType == ShopItemPaymentType.LifeTime)
        {
            timer.SetActive(false);
            watchAdButton.SetActive(false);
            bool affordable = SpendableCoins >= c.price;
            buyText.color = affordable ? PriceAffordable : PriceTooHigh;
            buyButton.interactable = affordable;
        }
        else
        {
            buyGroup.SetActive(false);
            bool ads = Manager.adManager.HasRewardedNetwork;
            watchAdButton.SetActive(ads);
            if (!ads)
            {
                unavailableText?.SetActive(true);
                buyButton.interactable = false;
            }
            CheckAd();
        }
    }

    /// <summary>
    /// The watch-ad button works only while an ad can be shown. Asking also makes the ad policy pick the network
    /// the next rewarded ad comes from.
    /// </summary>
    private void CheckAd()
    {
        _nextAdCheck = Time.UnscaledTime + AdCheckSeconds;
        bool ready = Manager.adManager.IsRewardedVideoAdReady();
        if (watchAdButton.GetComponent<Button>() is { } button)
        {
            button.interactable = ready;
        }
        if (watchAdHint is not null)
        {
            watchAdHint.text = ready ? RentHint : NoAdHint;
        }
    }

    public void CoinChanged() => coinsText.text = Record.Coins.ToString("N0", CultureInfo.CurrentCulture);

    public void CoinRemoveChanged(int newAmount) => coinsText.text = newAmount.ToString("N0", CultureInfo.CurrentCulture);

    public void BackButton()
    {
        AudioManager.Instance.PlayClickButtonSound();
        Manager.ChangeState(State<GameStateInit>());
    }

    /// <summary>Show the state of the browsed plane: selectable, on sale, or to be rented with an ad.</summary>
    private void IfUnlocked()
    {
        CharacterController c = Browsed;
        unavailableText?.SetActive(false);
        if (nameText is not null)
        {
            nameText.text = c.DisplayName;
        }
        Dictionary<string, int> flags = SaveManager.Instance.UnlockFlags;
        if (flags.TryGetValue(c.UnlockedKey, out int flag))
        {
            isMaterialUnlocked = flag != 0;
        }
        else
        {
            isMaterialUnlocked = false;
            flags[c.UnlockedKey] = 0;
        }
        if (isMaterialUnlocked)
        {
            selectText.GameObject.SetActive(true);
            buyGroup.SetActive(false);
            watchAdButton.SetActive(false);
            buyButton.interactable = true;
            if (c.paymentType == ShopItemPaymentType.LifeTime)
            {
                timer.SetActive(false);
                return;
            }
            if (c.CheckIfSavedTimeKey())
            {
                // Also when the 24 hours are over: the timer then reads 0:0:0 rather than another plane's time.
                timer.SetActive(true);
                displayingTimer = true;
                _shownSeconds = -1;
                return;
            }
            flags[c.UnlockedKey] = 0;
        }
        displayingTimer = false;
        // A locked plane has no time running; a timer left up would show the plane browsed before.
        timer.SetActive(false);
        selectText.GameObject.SetActive(false);
        buyGroup.SetActive(true);
        OnPriceEnabled?.Invoke();
    }

    private void ShowBrowsed()
    {
        GameObject plane = Characters.characters[index];
        _angle = startAngle;
        plane.Transform.Rotation = Turn(_angle);
        plane.SetActive(true);
        if (shopCamera is not null)
        {
            shopCamera.Follow = plane.Transform;
            shopCamera.LookAt = plane.Transform;
        }
    }

    /// <summary>Hide the browsed plane, facing ahead again as it flies.</summary>
    private void HideBrowsed()
    {
        GameObject plane = Characters.characters[index];
        plane.Transform.Rotation = Quaternion.Identity;
        plane.SetActive(false);
    }

    // Every plane stands where the flying one is, so the line to clear is the same whichever is browsed.
    private void ClearView()
    {
        if (shopCamera is null || GameObject.Scene is not { } scene)
        {
            return;
        }
        Vector3 plane = Characters.characters[index].Transform.Position;
        Vector3 lens = plane + shopCamera.followOffset;
        foreach (Coin coin in scene.FindAll<Coin>(false))
        {
            HideIfInView(coin.GameObject, plane, lens);
        }
        foreach (PowerUp pickup in scene.FindAll<PowerUp>(false))
        {
            HideIfInView(pickup.GameObject, plane, lens);
        }
    }

    private void HideIfInView(GameObject thing, Vector3 plane, Vector3 lens)
    {
        if (DistanceToSegment(thing.Transform.Position, plane, lens) < viewClearance)
        {
            thing.SetActive(false);
            _hiddenFromView.Add(thing);
        }
    }

    private void RestoreView()
    {
        foreach (GameObject thing in _hiddenFromView)
        {
            thing.SetActive(true);
        }
        _hiddenFromView.Clear();
    }

    private static float DistanceToSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float t = Math.Clamp(Vector3.Dot(point - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(point, a + ab * t);
    }

    private static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));
}
