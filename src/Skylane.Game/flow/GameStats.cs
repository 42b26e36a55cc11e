using System.Numerics;
using Skylane.Engine;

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

    public event Action<int>? OnCollectCoin;

    public event Action<float>? OnScoreChange;

    protected override void Awake() => instance = this;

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
        lastPosition.Z = 0f;
        distanceTraveled = 0f;
        OnCollectCoin?.Invoke(0);
        OnScoreChange?.Invoke(0f);
    }

    internal void RaiseScoreChange() => OnScoreChange?.Invoke(score);
}
