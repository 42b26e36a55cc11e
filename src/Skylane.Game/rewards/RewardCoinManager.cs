using System.Collections;
using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Flow;
using Skylane.Game.Progress;

namespace Skylane.Game.Rewards;

/// <summary>
/// Every coin award and payment outside a run: the number on screen counts from the old value to the new one
/// over half a second (quadratic ease-out) after a short delay, and the save record changes only at the end.
/// Counts may overlap (a claim during a purchase): each one settles its own amount, so none undoes another.
/// </summary>
public class RewardCoinManager : Behaviour
{
    private const float RunTime = 0.5f;

    /// <summary>Each intermediate value of the saved total while it counts up or down.</summary>
    public event Action<int>? OnCoinsChanged;

    public void RewardTotalCoins(int amount, float delay) => StartCoroutine(CRRewardingTotalCoins(amount, delay));

    public void RewardCollectedCoins(int amount, float delay) => StartCoroutine(CRRewardingCollectedCoins(amount, delay));

    public void RemoveTotalCoins(int amount, float delay) => StartCoroutine(CRRemovingTotalCoins(amount, delay));

    public IEnumerator CRRewardingTotalCoins(int amount, float delay)
    {
        AudioManager.instance!.PlayRewarded();
        yield return new WaitForSeconds(delay);
        int start = SaveManager.instance!.save!.Coins;
        int end = start + amount;
        float t = 0f;
        while (t < RunTime)
        {
            t += Time.DeltaTime;
            OnCoinsChanged?.Invoke(CountStep(start, end, t));
            yield return null;
        }
        SaveManager.instance.AddCoins(amount);
    }

    public IEnumerator CRRewardingCollectedCoins(int amount, float delay)
    {
        AudioManager.instance!.PlayRewarded();
        GameState? screen = GameManager.instance?.state;
        yield return new WaitForSeconds(delay);
        GameStats stats = GameStats.instance!;
        int start = stats.coinCollectedThisSession;
        int end = start + amount;
        int written = start;
        float t = 0f;
        while (t < RunTime)
        {
            t += Time.DeltaTime;
            // Once the screen that granted the coins has been left or the run's count changed by someone else (a
            // retry started a new run), the count is no longer this run's: the new run must not begin with these
            // coins, which the save gets below all the same.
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
        SaveManager.instance!.AddCoins(amount);
    }

    public IEnumerator CRRemovingTotalCoins(int amount, float delay)
    {
        yield return new WaitForSeconds(delay);
        SaveManager saves = SaveManager.instance!;
        int start = saves.save!.Coins;
        int end = start - amount;
        float t = 0f;
        while (t < RunTime)
        {
            t += Time.DeltaTime;
            OnCoinsChanged?.Invoke(CountStep(start, end, t));
            yield return null;
        }
        // Taken off what the total is now, not set to the value the count began from less the price: coins
        // awarded while the count ran stay awarded.
        saves.save.Coins -= amount;
        saves.Save();
        OnCoinsChanged?.Invoke(saves.save.Coins);
    }

    /// <summary>
    /// Count the saved total up on screen by <paramref name="amount"/> coins that are already in it, without
    /// changing the save: for showing coins that were credited before (a run's coins, added when the run ended).
    /// </summary>
    public void ShowTotalCoinsCountUp(int amount, float delay) => StartCoroutine(CRShowingTotalCoinsCountUp(amount, delay));

    public IEnumerator CRShowingTotalCoinsCountUp(int amount, float delay)
    {
        AudioManager.instance!.PlayRewarded();
        yield return new WaitForSeconds(delay);
        int end = SaveManager.instance!.save!.Coins;
        int start = end - amount;
        float t = 0f;
        while (t < RunTime)
        {
            t += Time.DeltaTime;
            OnCoinsChanged?.Invoke(CountStep(start, end, t));
            yield return null;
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
