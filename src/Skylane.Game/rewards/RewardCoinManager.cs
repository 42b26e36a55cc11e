using System.Collections;
using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Flow;
using Skylane.Game.Progress;

namespace Skylane.Game.Rewards;

/// <summary>
/// Every coin award and payment outside a run. The coins change hands at once, through the ledger, in the step
/// that asks for them; the number on screen then counts from the old value to the new one over half a second
/// (quadratic ease-out) after a short delay. A count only shows: stopping the game in the middle of one loses
/// nothing and gives nothing twice. Counts may overlap (a claim during a purchase): each shows its own amount.
/// </summary>
public class RewardCoinManager : Behaviour
{
    private const float RunTime = 0.5f;

    /// <summary>Each intermediate value of the saved total while it counts up or down.</summary>
    public event Action<int>? OnCoinsChanged;

    public void RewardTotalCoins(int amount, float delay) => StartCoroutine(CRRewardingTotalCoins(amount, delay));

    public void RewardCollectedCoins(int amount, float delay) => StartCoroutine(CRRewardingCollectedCoins(amount, delay));

    public void RemoveTotalCoins(int amount, float delay) => StartCoroutine(CRRemovingTotalCoins(amount, delay));

    /// <summary>Credit <paramref name="amount"/> coins now and count the total up to them on screen.</summary>
    public IEnumerator CRRewardingTotalCoins(int amount, float delay)
    {
        SaveManager.Instance.Ledger.Begin("award coins").Coins(amount).Commit();
        // The total's readers hear of it when the count has shown it, as they would have of a credit made then.
        return CRCounting(amount, delay, sound: true, notify: true);
    }

    /// <summary>
    /// Credit a run's coins once more (the doubling) now, and count the run's coins up on the death screen.
    /// </summary>
    public IEnumerator CRRewardingCollectedCoins(int amount, float delay)
    {
        SaveManager.Instance.Ledger.Begin("double run coins").Coins(amount).Commit();
        return CRShowingCollectedCoinsCountUp(amount, delay);
    }

    /// <summary>The run's coins count up by <paramref name="amount"/> that the ledger has credited already.</summary>
    public IEnumerator CRShowingCollectedCoinsCountUp(int amount, float delay)
    {
        AudioManager.Instance.PlayRewarded();
        GameState? screen = GameManager.instance?.state;
        yield return new WaitForSeconds(delay);
        GameStats stats = GameStats.Instance;
        int start = stats.coinCollectedThisSession;
        int end = start + amount;
        int written = start;
        float t = 0f;
        while (t < RunTime)
        {
            t += Time.DeltaTime;
            // Once the screen that granted the coins has been left or the run's count changed by someone else (a
            // retry started a new run), the count is no longer this run's: the new run must not begin with these
            // coins, which the save holds all the same.
            if (stats.coinCollectedThisSession == written && GameManager.instance?.state == screen)
            {
                written = CountStep(start, end, t);
                stats.SetNewSessionCoins(written);
            }
            else
            {
                written = int.MinValue;
            }
            yield return null;
        }
        SaveManager.Instance.NotifyCoinsChanged();
    }

    /// <summary>Take <paramref name="amount"/> coins now and count the total down to them on screen.</summary>
    public IEnumerator CRRemovingTotalCoins(int amount, float delay)
    {
        SaveManager.Instance.Ledger.Begin("pay coins").Coins(-amount).Commit();
        return CRShowingTotalCoinsCountDown(amount, delay);
    }

    /// <summary>Count the total down on screen by <paramref name="amount"/> coins that have been taken from it already.</summary>
    public void ShowTotalCoinsCountDown(int amount, float delay) => StartCoroutine(CRShowingTotalCoinsCountDown(amount, delay));

    public IEnumerator CRShowingTotalCoinsCountDown(int amount, float delay) => CRCounting(-amount, delay, sound: false, notify: false);

    /// <summary>
    /// Count the saved total up on screen by <paramref name="amount"/> coins that are already in it, without
    /// changing the save: for showing coins that were credited before (a run's coins, added when the run ended).
    /// </summary>
    public void ShowTotalCoinsCountUp(int amount, float delay) => StartCoroutine(CRShowingTotalCoinsCountUp(amount, delay));

    /// <summary>
    /// Count the total up on screen by <paramref name="amount"/> coins a trade has just credited; the total's
    /// readers hear of it when the count ends, as after <see cref="CRRewardingTotalCoins"/>.
    /// </summary>
    public void ShowCreditedCoins(int amount, float delay) => StartCoroutine(CRCounting(amount, delay, sound: true, notify: true));

    public IEnumerator CRShowingTotalCoinsCountUp(int amount, float delay) => CRCounting(amount, delay, sound: true, notify: false);

    /// <summary>
    /// Show the saved total arriving at its value, <paramref name="change"/> away from where the count starts.
    /// Every value shown is worked out from the total at that moment, so a trade made while the count runs is
    /// in the values shown and the count always ends on the saved total.
    /// </summary>
    private IEnumerator CRCounting(int change, float delay, bool sound, bool notify)
    {
        if (sound)
        {
            AudioManager.Instance.PlayRewarded();
        }
        yield return new WaitForSeconds(delay);
        SaveManager saves = SaveManager.Instance;
        float t = 0f;
        while (t < RunTime)
        {
            t += Time.DeltaTime;
            int end = saves.Record.Coins;
            OnCoinsChanged?.Invoke(CountStep(end - change, end, t));
            yield return null;
        }
        if (notify)
        {
            saves.NotifyCoinsChanged();
        }
    }

    /// <summary>The value shown after <paramref name="t"/> seconds of a count from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static int CountStep(int start, int end, float t)
    {
        // The progress stops at 1, so the step that ends the count shows the end value itself rather than a
        // value the ease-out has turned back from (1999 of 2000 on the death screen).
        float p = Math.Min(t / RunTime, 1f);
        float e = Math.Clamp(p * (2f - p), 0f, 1f);
        return (int)Math.Round(start + ((double)end - start) * e, MidpointRounding.ToEven);
    }
}
