using System.Collections;
using System.Globalization;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Audio;
using Skylane.Game.Flow;
using Skylane.Game.Progress;

namespace Skylane.Game.Rewards;

/// <summary>
/// The game-over screen's offer to double the run's coins for a rewarded ad. It shows only when there is
/// something to double and an ad to double it with.
/// </summary>
/// <remarks>
/// The run's coins are credited once, by the game-over step, before this panel is seen. Claiming therefore
/// credits nothing more: the coin counters count the total up on screen from what it was before the run to what
/// the save holds now, and the panel closes. Doubling adds the run's coins once more, through the ad policy.
/// </remarks>
public class CollectedCoinsViewController : Behaviour
{
    /// <summary>Seconds a count takes, as the coin counters count.</summary>
    private const float CountTime = 0.5f;

    public RectTransform doubleCoinsBtnTrans;
    public Text collectedCoinsTxt;

    /// <summary>The coin total, counted up on claiming.</summary>
    public Text? totalCoinsTxt;

    /// <summary>The claim button; hidden once pressed.</summary>
    public GameObject? claimButton;

    public float claimDelay = 0.15f;

    /// <summary>Seconds the counted total stays up before the panel closes.</summary>
    public float closeAfterClaim = 0.6f;

    private int _shownCoins = int.MinValue;

    /// <summary>The panel has been claimed in this showing.</summary>
    public bool IsClaimed { get; private set; }

    protected override void OnEnable()
    {
        if (GameStats.instance is null || GameManager.instance is null)
        {
            // Not in a running game scene yet.
            return;
        }
        IsClaimed = false;
        claimButton?.SetActive(true);
        int coins = GameStats.Instance.coinCollectedThisSession;
        AdManager ads = GameManager.Instance.adManager;
        // The coins first: each "no" from the mobile network starts a load, so it is asked only with something to double.
        if (coins >= 1 && ads.IsRewardedVideoAdReady())
        {
            doubleCoinsBtnTrans.GameObject.SetActive(true);
        }
        else
        {
            GameObject.SetActive(false);
            return;
        }
        ShowCoins(coins);
        // The game-over step has credited the run's coins already: before the run the total was this much less.
        ShowTotal(SaveManager.Instance.Record.Coins - coins);
        GameManager.Instance.rewardCoinManager.OnCoinsChanged += ShowTotal;
    }

    protected override void OnDisable()
    {
        if (GameManager.instance?.rewardCoinManager is { } counters)
        {
            counters.OnCoinsChanged -= ShowTotal;
        }
    }

    protected override void Update()
    {
        if (GameStats.instance is null)
        {
            return;
        }
        int coins = GameStats.Instance.coinCollectedThisSession;
        if (coins != _shownCoins)
        {
            ShowCoins(coins);
        }
    }

    public void DoubleCoinsBtn()
    {
        AudioManager.Instance.PlayClickButtonSound();
        doubleCoinsBtnTrans.GameObject.SetActive(false);
        GameManager gm = GameManager.Instance;
        gm.AllGameStates = AllGameStates.CoinsReward;
        gm.adManager.ShowRewardedVideoAd();
        GameObject.SetActive(false);
    }

    public void ClaimBtn()
    {
        if (IsClaimed)
        {
            return;
        }
        AudioManager.Instance.PlayClickButtonSound();
        IsClaimed = true;
        claimButton?.SetActive(false);
        doubleCoinsBtnTrans.GameObject.SetActive(false);
        // Shown arriving, not credited: the save has held them since the run ended.
        GameManager.Instance.rewardCoinManager.ShowTotalCoinsCountUp(GameStats.Instance.coinCollectedThisSession, claimDelay);
        StartCoroutine(CRClosingAfterClaim());
    }

    /// <summary>Once the count is over, show the exact saved total for a moment, then close.</summary>
    public IEnumerator CRClosingAfterClaim()
    {
        yield return new WaitForSeconds(claimDelay + CountTime + 0.05f);
        ShowTotal(SaveManager.Instance.Record.Coins);
        yield return new WaitForSeconds(closeAfterClaim);
        GameObject.SetActive(false);
    }

    private void ShowCoins(int coins)
    {
        _shownCoins = coins;
        collectedCoinsTxt.text = coins.ToString("N0", CultureInfo.CurrentCulture);
    }

    private void ShowTotal(int total)
    {
        if (totalCoinsTxt is not null)
        {
            totalCoinsTxt.text = total.ToString("N0", CultureInfo.CurrentCulture);
        }
    }
}
