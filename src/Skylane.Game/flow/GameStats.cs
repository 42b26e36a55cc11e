/*
 * Keeps the figures of the current run and announces their changes. Update turns the plane's
 * forward movement along z into distance and score, while CollectCoin and SetNewSessionCoins
 * change the coin count. The game and death states listen to the two events and read the totals
 * through the static instance, which Awake sets. ResetSession clears the run and must go together
 * with a reset of the plane.
 */
using System.Globalization;
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;

namespace Skylane.Game.Flow;

/// <summary>Counts one run: distance flown, the score made from it, and the coins collected.</summary>
public class GameStats : Behaviour
{
    public static GameStats? instance;

    public float score;
    public float baseDistanceModifier = 1.5f;
    public float distanceModifier = 1.5f;
    public int coinCollectedThisSession;
    public float timeScoreBy;
    public float lastScoreUpdate;
    public float scoreUpdateDelta = 0.2f;
    public Vector3 lastPosition;
    public float distanceTraveled;

    public static GameStats Instance => instance!;

    /// <summary>
    /// Carries the new session total, not the number of coins just added.
    /// </summary>
    public event Action<int>? OnCollectCoin;

    public event Action<float>? OnScoreChange;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        PlayerInput? plane = GameManager.instance?.playerInput;
        if (plane is not null)
        {
            lastPosition = plane.Transform.Position;
        }
    }

    protected override void Update()
    {
        PlayerInput? plane = GameManager.instance?.playerInput;
        if (plane is null)
        {
            return;
        }
        Vector3 p = plane.Transform.Position;
        // Only forward movement counts: 100 units at a modifier of 1.5 make 150 points. A step
        // back adds nothing, but lastPosition still follows the plane.
        if (p.Z > lastPosition.Z)
        {
            distanceTraveled += p.Z - lastPosition.Z;
            score = distanceTraveled * distanceModifier;
            if (Time.GameTime - lastScoreUpdate > scoreUpdateDelta)
            {
                if (GameManager.instance!.powerUpManager?.timesScoreOn == true)
                {
                    // A fixed bonus per score tick, not per frame: a base speed of 20 and a
                    // timeScoreBy of 0.2 add 4 units. The score was worked out above, so the bonus
                    // shows in it from the next forward frame.
                    distanceTraveled += plane.baseFlySpeed * timeScoreBy;
                }
                lastScoreUpdate = Time.GameTime;
                OnScoreChange?.Invoke(score);
            }
        }
        lastPosition = p;
    }

    // Widened first: a float's custom format keeps only 7 significant digits, so 12345678 would show as 12345680.
    public string ScoreToText() => ((double)score).ToString("0000000", CultureInfo.CurrentCulture);

    public string CoinToText() => coinCollectedThisSession.ToString("0", CultureInfo.CurrentCulture);

    /// <summary>Show <see cref="ScoreToText"/> on a label without making a string (the in-game label changes five times a second).</summary>
    public void ScoreToLabel(Text label) => label.SetNumber((double)score, "0000000");

    /// <summary>Show <see cref="CoinToText"/> on a label without making a string.</summary>
    public void CoinToLabel(Text label) => label.SetNumber(coinCollectedThisSession, "0");

    public void CollectCoin()
    {
        coinCollectedThisSession += 1;
        OnCollectCoin?.Invoke(coinCollectedThisSession);
    }

    public void SetNewSessionCoins(int newAmount)
    {
        coinCollectedThisSession = newAmount;
        OnCollectCoin?.Invoke(coinCollectedThisSession);
    }

    public void ResetSession()
    {
        score = 0f;
        coinCollectedThisSession = 0;
        // Distance is measured from z 0 again. A plane still at z 500 on the next Update would be
        // credited with 500 units, so callers reset the plane right after this call.
        lastPosition.Z = 0f;
        distanceTraveled = 0f;
        OnCollectCoin?.Invoke(0);
        OnScoreChange?.Invoke(0f);
    }

}
