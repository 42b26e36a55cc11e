using System.Globalization;
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Flow;
using Skylane.Game.Progress;

namespace Skylane.Game.Rewards;

/// <summary>
/// The daily-reward panel of the main menu: the calendar's day cells, the claim button with the countdown to
/// the next day, and free coins for a rewarded ad while the player waits. Everything it decides compares the
/// stamps in the preference store with the local clock, so it catches up the moment it is opened.
/// </summary>
public class DailyRewardViewController : Behaviour
{
    private const float ClaimDelay = 0.2f;

    public RectTransform dailyRewardItemsViewTrans;
    public Button freeCoinsBtn;
    public Button claimBtn;
    public Text nextRewardCoinTxt;
    public Text nextRewardCountTxt;
    public Prefab<DailyRewardItemController> dailyRewardItemControllerPrefab;
    public List<DailyRewardItemController> listDailyRewardItemController = new();
    public int currentIndex = -1;
    public bool isFillItemValues;

    // The countdown text changes once a second: it is rebuilt only then.
    private long _shownCountdown = long.MinValue;

    /// <summary>The current day can be claimed now (read by the menu's warning sign).</summary>
    public bool IsRewardAvailable { get; private set; }

    /// <summary>The free-coins ad of the current wait has been used.</summary>
    public bool adBeenDone;

    private static DailyRewardItemConfiguration[] Configurations => GameManager.Instance.dailyRewardManager.DailyRewardItemConfigurations;

    protected override void Awake()
    {
        if (PreferenceStore.HasKey(PlayerPrefsKeys.PPK_DAILY_REWARD_AD_BEEN_WATCHED))
        {
            adBeenDone = PreferenceStore.GetInt(PlayerPrefsKeys.PPK_DAILY_REWARD_AD_BEEN_WATCHED) == 1;
        }
        else
        {
            PreferenceStore.SetInt(PlayerPrefsKeys.PPK_DAILY_REWARD_AD_BEEN_WATCHED, 0);
            adBeenDone = false;
        }
    }

    /// <summary>Called by the menu right after it has shown the panel.</summary>
    public void OnShow()
    {
        DailyRewardItemConfiguration[] configurations = Configurations;
        if (!isFillItemValues)
        {
            isFillItemValues = true;
            listDailyRewardItemController.Clear();
            for (int i = 0; i < configurations.Length; i++)
            {
                // Placed by the cells' grid layout; only the scale is the cell's own.
                DailyRewardItemController cell = Instantiate(dailyRewardItemControllerPrefab, dailyRewardItemsViewTrans).GetRequiredComponent<DailyRewardItemController>();
                cell.Transform.LocalScale = Vector3.One;
                cell.OnSetup(configurations[i].GetDayItem, configurations[i].GetRewardedCoins);
                listDailyRewardItemController.Add(cell);
            }
            dailyRewardItemsViewTrans.GameObject.GetComponent<GridLayoutGroup>()?.Arrange();
        }

        bool allClaimed = true;
        for (int i = 0; i < listDailyRewardItemController.Count; i++)
        {
            if (!listDailyRewardItemController[i].IsClaimed)
            {
                currentIndex = i;
                allClaimed = false;
                break;
            }
        }
        if (allClaimed && currentIndex == -1 && listDailyRewardItemController.Count > 0 && !IsClaimedTheLastReward())
        {
            // Every day claimed but the cycle never closed (damaged preferences): close it now, so that a new
            // cycle starts a day from now instead of the calendar standing still for good.
            Log.Warning("Daily rewards: every day is claimed but the cycle was never closed; a new cycle starts in 24 hours");
            PreferenceStore.SetInt(PlayerPrefsKeys.PPK_IS_CLAIMED_LAST_REWARD, 1);
            PreferenceStore.SetString(PlayerPrefsKeys.PPK_SAVED_DAY_TIME_OF_LAST_REWARD, StoredDateTime.Now());
        }

        if (configurations.Length > 0)
        {
            int shown = IsClaimedTheLastReward() || currentIndex < 0 ? 0 : currentIndex;
            nextRewardCoinTxt.text = configurations[shown].GetRewardedCoins.ToString(CultureInfo.InvariantCulture);
        }
        freeCoinsBtn.GameObject.SetActive(GameManager.Instance.adManager.IsRewardedVideoAdReady());
        MarkCurrent();
    }

    protected override void Update()
    {
        if (currentIndex != -1)
        {
            double r = listDailyRewardItemController[currentIndex].TimeRemains();
            if (r > 0.0)
            {
                IsRewardAvailable = false;
                claimBtn.interactable = false;
                if (adBeenDone)
                {
                    freeCoinsBtn.interactable = false;
                }
                else
                {
                    freeCoinsBtn.interactable = true;
                    adBeenDone = false;
                    PreferenceStore.SetInt(PlayerPrefsKeys.PPK_DAILY_REWARD_AD_BEEN_WATCHED, 0);
                }
                ShowCountdown(r);
            }
            else
            {
                IsRewardAvailable = true;
                claimBtn.interactable = true;
                freeCoinsBtn.interactable = false;
                ShowCountdown(0.0);
                adBeenDone = false;
                PreferenceStore.SetInt(PlayerPrefsKeys.PPK_DAILY_REWARD_AD_BEEN_WATCHED, 0);
            }
        }
        else if (IsClaimedTheLastReward())
        {
            // The calendar is complete: nothing to claim until the new cycle starts.
            IsRewardAvailable = false;
            claimBtn.interactable = false;
            double r = RemainTimeSinceLastRewardWasClaimed();
            ShowCountdown(r);
            if (r <= 0.0)
            {
                StartNewCycle();
            }
        }
    }

    public void ClaimBtn()
    {
        if (currentIndex < 0 || currentIndex >= listDailyRewardItemController.Count)
        {
            return;
        }
        DailyRewardItemController day = listDailyRewardItemController[currentIndex];
        // Judged by the day itself, not by the button: a second press in the same frame (a click and Enter, two
        // fingers) finds the next day's wait just begun and claims nothing.
        if (day.IsClaimed || day.TimeRemains() > 0.0)
        {
            return;
        }
        AudioManager.Instance.PlayClickButtonSound();
        DailyRewardItemConfiguration[] configurations = Configurations;
        int reward = configurations[currentIndex].GetRewardedCoins;
        // The day's coins, the day marked claimed and the next day's wait begun: one saved step.
        Ledger.Trade trade = SaveManager.Instance.Ledger.Begin("claim " + day.dayItem)
            .Coins(reward)
            .Set(day.IS_CLAIMED_PPK, 1);
        bool last = currentIndex >= listDailyRewardItemController.Count - 1;
        if (!last)
        {
            trade.Set(listDailyRewardItemController[currentIndex + 1].SAVED_DAY_TIME_PPK, StoredDateTime.Now());
        }
        else
        {
            trade.Set(PlayerPrefsKeys.PPK_IS_CLAIMED_LAST_REWARD, 1)
                .Set(PlayerPrefsKeys.PPK_SAVED_DAY_TIME_OF_LAST_REWARD, StoredDateTime.Now());
        }
        trade.Commit();
        GameManager.Instance.rewardCoinManager.ShowTotalCoinsCountUp(reward, ClaimDelay);
        day.ShowClaimed();
        if (!last)
        {
            currentIndex++;
            nextRewardCoinTxt.text = configurations[currentIndex].GetRewardedCoins.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            currentIndex = -1;
            claimBtn.interactable = false;
            if (!adBeenDone)
            {
                freeCoinsBtn.interactable = false;
            }
        }
        MarkCurrent();
    }

    public void FreeCoinsBtn()
    {
        if (adBeenDone)
        {
            return;
        }
        AudioManager.Instance.PlayClickButtonSound();
        freeCoinsBtn.GameObject.SetActive(false);
        GameManager gm = GameManager.Instance;
        gm.adManager.ShowRewardedVideoAd();
        gm.AllGameStates = AllGameStates.DailyRewards;
    }

    /// <summary>
    /// The free-coins ad of the current wait has paid: its coins and the offer marked used, in one saved step.
    /// Called by the ad policy; the total then counts up to the coins on screen.
    /// </summary>
    public void GrantFreeCoins(int coins, float delay)
    {
        SaveManager.Instance.Ledger.Begin("free coins")
            .Coins(coins)
            .Set(PlayerPrefsKeys.PPK_DAILY_REWARD_AD_BEEN_WATCHED, 1)
            .Commit();
        adBeenDone = true;
        GameManager.Instance.rewardCoinManager.ShowCreditedCoins(coins, delay);
    }

    public static bool IsClaimedTheLastReward() => PreferenceStore.GetInt(PlayerPrefsKeys.PPK_IS_CLAIMED_LAST_REWARD, 0) == 1;

    /// <summary>Seconds until a new cycle starts after the last day was claimed; negative once that day is over.</summary>
    public static double RemainTimeSinceLastRewardWasClaimed() =>
        DailyRewardItemController.SecondsLeftOfDay(PlayerPrefsKeys.PPK_SAVED_DAY_TIME_OF_LAST_REWARD);

    private void StartNewCycle()
    {
        if (listDailyRewardItemController.Count == 0)
        {
            return;
        }
        PreferenceStore.SetInt(PlayerPrefsKeys.PPK_IS_CLAIMED_LAST_REWARD, 0);
        for (int i = 0; i < listDailyRewardItemController.Count; i++)
        {
            listDailyRewardItemController[i].ResetValues();
        }
        currentIndex = 0;
        listDailyRewardItemController[0].SetDayTimeValue();
        nextRewardCoinTxt.text = Configurations[0].GetRewardedCoins.ToString(CultureInfo.InvariantCulture);
        claimBtn.interactable = true;
        freeCoinsBtn.interactable = true;
        MarkCurrent();
    }

    private void ShowCountdown(double seconds)
    {
        // A cycle that ended long ago reads 0:0:0 in its last frame rather than a negative time.
        seconds = Math.Max(0.0, seconds);
        // What the text is made of: the whole seconds that give hours and minutes, and the rounded seconds.
        long key = (long)(int)seconds * 1000 + (long)Math.Round(seconds % 60.0, MidpointRounding.ToEven);
        if (key == _shownCountdown)
        {
            return;
        }
        _shownCountdown = key;
        nextRewardCountTxt.text = Utilities.SecondsToTimeFormat(seconds);
    }

    private void MarkCurrent()
    {
        for (int i = 0; i < listDailyRewardItemController.Count; i++)
        {
            listDailyRewardItemController[i].SetCurrent(i == currentIndex);
        }
    }
}
