using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Rewards;
using Skylane.Game.Screens;

namespace Skylane.Autoplay;

/// <summary>Between runs the bot opens the daily rewards when a day is waiting, claims it and closes the panel.</summary>
public sealed partial class AutoPilot
{
    // Time to look at the panel before claiming, to watch the count before closing it, and to leave the panel
    // alone after a visit that claimed nothing.
    private const float DailyLookSeconds = 1.5f;
    private const float DailyCountSeconds = 1.2f;
    private const float DailyRetrySeconds = 60f;

    private enum DailyStep
    {
        None,
        Opening,
        Counting,
    }

    private DailyStep _dailyStep;
    private float _dailyNextAt;
    private float _dailyRetryAt;
    private int _dailyIndexBefore;

    /// <summary>Daily rewards the bot has claimed.</summary>
    public int RewardsClaimed { get; private set; }

    private bool DailyErrand(GameStateInit init, float now)
    {
        DailyRewardViewController? panel = init.dailyRewardViewController;
        if (panel is null)
        {
            return false;
        }
        bool open = panel.GameObject.ActiveInHierarchy;
        if (!open && _dailyStep == DailyStep.None)
        {
            if (now < _dailyRetryAt || !IsDailyRewardWaiting()
                || !ClickButtonNamed(init.mainMenuCanvas, MenuScreen.DailyRewardsButton))
            {
                return false;
            }
            _dailyStep = DailyStep.Opening;
            _dailyNextAt = now + 0.5f + DailyLookSeconds;
            return true;
        }
        // The panel is on its way or open: the menu behind it is not the bot's to click.
        if (now < _dailyNextAt)
        {
            return true;
        }
        if (!open)
        {
            // It never opened (the menu was left meanwhile): try again later.
            _dailyStep = DailyStep.None;
            _dailyRetryAt = now + DailyRetrySeconds;
            return false;
        }
        if (_dailyStep == DailyStep.Opening && panel.claimBtn is { IsInteractable: true })
        {
            _dailyIndexBefore = panel.currentIndex;
            if (ClickButtonIn(panel.GameObject, DailyRewardScreen.ClaimButton))
            {
                _dailyStep = DailyStep.Counting;
                _dailyNextAt = now + DailyCountSeconds;
                return true;
            }
        }
        if (_dailyStep == DailyStep.Counting && panel.currentIndex != _dailyIndexBefore)
        {
            RewardsClaimed++;
        }
        else
        {
            _dailyRetryAt = now + DailyRetrySeconds;
        }
        _dailyStep = DailyStep.None;
        if (ClickButtonIn(panel.GameObject, nameof(GameStateInit.CloseDailyRewardButton)))
        {
            _nextActionAt = now + 1f;
        }
        return true;
    }

    /// <summary>Whether the calendar has a day to claim now, read the way the panel reads it.</summary>
    private static bool IsDailyRewardWaiting()
    {
        DailyRewardItemConfiguration[] days = GameManager.Instance.dailyRewardManager.DailyRewardItemConfigurations;
        for (int i = 0; i < days.Length; i++)
        {
            DayItem day = days[i].GetDayItem;
            if (PreferenceStore.GetInt(DailyRewardItemController.ClaimedKey(day)) != 1)
            {
                return DailyRewardItemController.TimeRemains(day, DailyRewardItemController.TimeKey(day)) <= 0.0;
            }
        }
        return days.Length > 0 && DailyRewardViewController.IsClaimedTheLastReward()
            && DailyRewardViewController.RemainTimeSinceLastRewardWasClaimed() <= 0.0;
    }
}
