using System.Globalization;
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;

namespace Skylane.Game.Flow;

/// <summary>Counts one run: distance flown, the score made from it, and the coins collected.</summary>
public class GameStats : Behaviour
{
    private static readonly ContextLocal<GameStats> Instances = new();

    /// <summary>The scene's one GameStats: each engine context (each host) has its own.</summary>
#pragma warning disable IDE1006 // the name the game's code uses
    public static GameStats? instance
#pragma warning restore IDE1006
    {
        get => Instances.Value;
        set => Instances.Value = value;
    }

    public float score;
    public float baseDistanceModifier = 1.5f;
    public float distanceModifier = 1.5f;
    public int coinCollectedThisSession;
    public float timeScoreBy;
    public float lastScoreUpdate;
    public float scoreUpdateDelta = 0.2f;
    public Vector3 lastPosition;
    public float distanceTraveled;

    private float _broadcastScore;

    public static GameStats Instance => instance ?? throw new InvalidOperationException("GameStats.instance is not set");

    /// <summary>
    /// The score as a whole number, the one every screen shows, the save keeps and the board receives: the float
    /// score cut to its whole part (a run has made 99 points until it has made all of the 100th).
    /// </summary>
    public int WholeScore => score >= MaxWholeScore ? int.MaxValue : score > 0f ? (int)score : 0;

    // The first float that no longer fits in an int.
    private const float MaxWholeScore = 2147483648f;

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
        if (p.Z > lastPosition.Z)
        {
            float step = p.Z - lastPosition.Z;
            distanceTraveled += step + BonusDistance(step);
            score = distanceTraveled * baseDistanceModifier;
            if (Time.GameTime - lastScoreUpdate > scoreUpdateDelta)
            {
                Broadcast();
            }
        }
        else if (score != _broadcastScore && Time.DeltaTime > 0f)
        {
            // The plane stopped gaining (the crash's knock-back): the label catches up with the last few frames now,
            // so it shows the score the game-over panel will show.
            Broadcast();
        }
        lastPosition = p;
    }

    // The multiplier's extra points are kept as extra distance at the base rate: the score then grows at the
    // multiplier's rate while it runs, without jumping when it starts or falling back when it ends.
    private float BonusDistance(float step) =>
        distanceModifier != baseDistanceModifier && baseDistanceModifier > 0f
            ? step * (distanceModifier - baseDistanceModifier) / baseDistanceModifier
            : 0f;

    private void Broadcast()
    {
        lastScoreUpdate = Time.GameTime;
        _broadcastScore = score;
        OnScoreChange?.Invoke(score);
    }

    public string ScoreToText() => WholeScore.ToString("0000000", CultureInfo.CurrentCulture);

    public string CoinToText() => coinCollectedThisSession.ToString("0", CultureInfo.CurrentCulture);

    /// <summary>Show <see cref="ScoreToText"/> on a label without making a string (the in-game label changes five times a second).</summary>
    public void ScoreToLabel(Text label) => label.SetNumber(WholeScore, "0000000");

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
        // A power-up of the run left behind is switched off first, on the plane it changed.
        GameManager.instance?.powerUpManager?.EndAll();
        score = 0f;
        coinCollectedThisSession = 0;
        lastPosition.Z = 0f;
        distanceTraveled = 0f;
        _broadcastScore = 0f;
        OnCollectCoin?.Invoke(0);
        OnScoreChange?.Invoke(0f);
    }

}
