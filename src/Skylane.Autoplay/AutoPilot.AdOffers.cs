using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Rewards;
using Skylane.Game.Screens;

namespace Skylane.Autoplay;

/// <summary>
/// The bot takes the rewarded ads the other screens offer: the coin panel's doubling after a run, the shop's
/// 24-hour rental of a plane that is not for sale, and the daily rewards' free coins while the next day is a wait
/// away. It presses the offer as a player would, leaves the ad card to <see cref="AdCardErrand"/>, and waits for the
/// screen to settle (the coins counted, the plane unlocked) before it moves on.
/// </summary>
public sealed partial class AutoPilot
{
    // Time to take in a panel before pressing its offer, to watch the coins count after an ad, and between tries
    // of an offer that came to nothing.
    private const float OfferLookSeconds = 1.5f;
    private const float AfterAdSeconds = 1.4f;
    private const float OfferRetrySeconds = 60f;
    private const float RentVisitLimit = 40f;
    private const int RunsBetweenRentTries = 3;

    private enum OfferStep
    {
        None,
        Looking,
        Watching,
        Settling,
    }

    private int _doubleOfDeath = -1;
    private OfferStep _doubleStep;
    private float _doubleAt;
    private int _coinsBeforeDoubling = -1;

    private OfferStep _freeStep;
    private float _freeAt;
    private float _freeRetryAt;

    private int _rentTarget = -1;
    private OfferStep _rentStep;
    private float _rentAt;
    private float _rentGiveUpAt;
    private int _rentAtRun = 1;

    /// <summary>Run coins doubled with an ad.</summary>
    public int CoinsDoubled { get; private set; }

    /// <summary>Planes rented for 24 hours with an ad.</summary>
    public int PlanesRented { get; private set; }

    /// <summary>Free-coins ads taken in the daily rewards.</summary>
    public int FreeCoinsTaken { get; private set; }

    /// <summary>The run's coins as it ended, before any doubling; read when the bot leaves the game-over panel.</summary>
    private int TakeRunCoins()
    {
        int coins = _coinsBeforeDoubling >= 0 ? _coinsBeforeDoubling : GameStats.instance?.coinCollectedThisSession ?? 0;
        _coinsBeforeDoubling = -1;
        return coins;
    }

    /// <summary>On the game-over panel, double the run's coins when the coin panel offers it; true while it is busy with that.</summary>
    private bool DoubleCoinsErrand(GameStateDeath death, float now)
    {
        if (!death.showedGameOverOnce || GameManager.instance?.adManager is not { } ads)
        {
            return false;
        }
        if (_doubleOfDeath != Deaths)
        {
            _doubleOfDeath = Deaths;
            _doubleStep = OfferStep.None;
        }
        switch (_doubleStep)
        {
            case OfferStep.None:
                if (death.multiplyCoinsByTwo is not { } panel || !panel.ActiveInHierarchy
                    || panel.GetComponent<CollectedCoinsViewController>() is not { } view
                    || view.doubleCoinsBtnTrans is not { } button || !button.GameObject.ActiveInHierarchy)
                {
                    return false;
                }
                _doubleStep = OfferStep.Looking;
                _doubleAt = now + OfferLookSeconds;
                return true;
            case OfferStep.Looking:
                if (now < _doubleAt)
                {
                    return true;
                }
                int coins = GameStats.instance?.coinCollectedThisSession ?? 0;
                if (!ClickButtonIn(death.multiplyCoinsByTwo, CoinPanel.DoubleCoinsButton))
                {
                    _doubleStep = OfferStep.Settling;
                    _doubleAt = now;
                    return false;
                }
                _coinsBeforeDoubling = coins;
                _doubleStep = OfferStep.Watching;
                return true;
            case OfferStep.Watching:
                if (ads.watchingRewardedAd)
                {
                    return true;
                }
                if (GameManager.instance.AllGameStates == AllGameStates.GameOver)
                {
                    CoinsDoubled += _coinsBeforeDoubling;
                }
                _doubleStep = OfferStep.Settling;
                _doubleAt = now + AfterAdSeconds;
                return true;
            default:
                // The doubled coins count up on the panel behind; a retry before they are in would cut the count short.
                return now < _doubleAt;
        }
    }

    /// <summary>In the menu, take the daily rewards' free coins when the badge says they wait; true when it acted.</summary>
    private bool FreeCoinsErrand(GameStateInit init, float now)
    {
        DailyRewardViewController? panel = init.dailyRewardViewController;
        AdManager? ads = GameManager.instance?.adManager;
        if (panel is null || ads is null)
        {
            return false;
        }
        bool open = panel.GameObject.ActiveInHierarchy;
        switch (_freeStep)
        {
            case OfferStep.None:
                if (open || now < _freeRetryAt || init.warningSign is not { ActiveSelf: true }
                    || PreferenceStore.GetInt(PlayerPrefsKeys.PPK_DAILY_REWARD_AD_BEEN_WATCHED) == 1
                    || IsDailyRewardWaiting()
                    || !ClickButtonNamed(init.mainMenuCanvas, MenuScreen.DailyRewardsButton))
                {
                    return false;
                }
                _freeStep = OfferStep.Looking;
                // The bottom bar slides out before the panel opens.
                _freeAt = now + 0.5f + OfferLookSeconds;
                return true;
            case OfferStep.Looking:
                if (now < _freeAt)
                {
                    return true;
                }
                if (open && panel.freeCoinsBtn is { IsInteractable: true } && ClickButtonIn(panel.GameObject, DailyRewardScreen.FreeCoinsButton))
                {
                    FreeCoinsTaken++;
                    _freeStep = OfferStep.Watching;
                    return true;
                }
                _freeStep = OfferStep.Settling;
                _freeAt = now;
                _freeRetryAt = now + OfferRetrySeconds;
                return true;
            case OfferStep.Watching:
                if (!ads.watchingRewardedAd)
                {
                    _freeStep = OfferStep.Settling;
                    _freeAt = now + AfterAdSeconds;
                    _freeRetryAt = now + OfferRetrySeconds;
                }
                return true;
            default:
                if (now < _freeAt)
                {
                    return true;
                }
                _freeStep = OfferStep.None;
                if (open && ClickButtonIn(panel.GameObject, nameof(GameStateInit.CloseDailyRewardButton)))
                {
                    _nextActionAt = now + 1f;
                    return true;
                }
                return false;
        }
    }

    /// <summary>Now and then between runs, go and rent a plane that is not for sale when it is not rented already.</summary>
    private bool RentErrand(GameStateInit init, float now)
    {
        if (Runs < _rentAtRun)
        {
            return false;
        }
        int target = PlaneToRent();
        if (target < 0 || !ClickButtonNamed(init.mainMenuCanvas, MenuScreen.ShopButton))
        {
            return false;
        }
        _rentAtRun = Runs + RunsBetweenRentTries;
        _rentTarget = target;
        _rentStep = OfferStep.None;
        _rentGiveUpAt = now + RentVisitLimit;
        _rentAt = now + 0.8f;
        return true;
    }

    /// <summary>In the shop on a rental visit: browse to the plane, watch its ad, go back. False when the visit is not one.</summary>
    private bool RentVisit(GameStateShop shop, float now)
    {
        if (_rentTarget < 0)
        {
            return false;
        }
        if (now < _rentAt)
        {
            return true;
        }
        AdManager? ads = GameManager.instance?.adManager;
        bool watching = ads is { watchingRewardedAd: true };
        if (_rentStep == OfferStep.Watching)
        {
            if (watching)
            {
                return true;
            }
            if (CharacterUnlocked(_rentTarget))
            {
                PlanesRented++;
            }
            _rentStep = OfferStep.Settling;
            _rentAt = now + AfterAdSeconds;
            return true;
        }
        if (_rentStep != OfferStep.Settling && now <= _rentGiveUpAt)
        {
            if (shop.index != _rentTarget)
            {
                ClickButtonIn(shop.shopCanvas, ShopScreen.ShopRightButton);
                // A glance at each plane on the way, a longer look at the one to rent.
                _rentAt = now + ((shop.index + 1) % shop.charactersLength == _rentTarget ? OfferLookSeconds : 0.8f);
                return true;
            }
            if (shop.watchAdButton is { ActiveInHierarchy: false })
            {
                // No rent button at all: this build has no ads, and there is no point in coming back for one.
                _rentAtRun = int.MaxValue;
                _rentStep = OfferStep.Settling;
                _rentAt = now + 1f;
                return true;
            }
            // The shop asks again each second whether an ad can be shown; wait a moment for one.
            if (shop.watchAdButton is { ActiveInHierarchy: true } button && button.GetComponent<Button>() is { IsInteractable: true }
                && ClickButtonIn(shop.shopCanvas, ShopScreen.ShopWatchAdButton))
            {
                _rentStep = OfferStep.Watching;
                return true;
            }
            if (_rentStep == OfferStep.None)
            {
                _rentStep = OfferStep.Looking;
                _rentAt = now + 3f;
                return true;
            }
        }
        if (!ClickButtonIn(shop.shopCanvas, ShopScreen.ShopBackButton))
        {
            return true;
        }
        _rentTarget = -1;
        _rentStep = OfferStep.None;
        _nextActionAt = now + 1f;
        return true;
    }

    /// <summary>A plane that is rented with an ad and not flyable now; −1 for none.</summary>
    private static int PlaneToRent()
    {
        CharacterManager? characters = GameManager.instance?.characterManager;
        if (characters is null || SaveManager.instance?.save?.UnlockedCharacters is null)
        {
            return -1;
        }
        for (int i = 0; i < characters.characters.Count; i++)
        {
            CharacterController c = characters.ControllerAt(i);
            if (c.paymentType == ShopItemPaymentType.Limited && !(CharacterUnlocked(i) && c.CheckIfSavedTimeKey() && c.TimeRemains() > 0d))
            {
                return i;
            }
        }
        return -1;
    }

    private static bool CharacterUnlocked(int index)
    {
        CharacterController c = GameManager.Instance.characterManager.ControllerAt(index);
        return SaveManager.Instance.Record.UnlockedCharacters is { } flags && flags.TryGetValue(c.UnlockedKey, out int flag) && flag == 1;
    }
}
