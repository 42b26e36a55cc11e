using Skylane.Engine;
using Skylane.Game.Flow;

namespace Skylane.Game.Collectibles;

/// <summary>
/// One timer and one flag per power-up kind. A pickup starts its kind, or adds its full duration while the kind
/// runs; the kind's countdown drains its bar frame by frame and switches the effect off when the time is used
/// up, or at the next frame after the run is over. A run that is reset or left (retry, back to the menu) ends
/// them at once, and so does a switch to another plane. However a kind ends, it is switched off on the plane it
/// was switched on for, which need not be the one flying by then.
/// </summary>
/// <remarks>
/// The three countdowns are stepped by this component's own frame update, one step a frame from the frame after
/// the start, rather than as engine routines: starting one then costs no routine object, so pickups allocate
/// nothing. They stop while this component is disabled, as its routines would.
/// </remarks>
public class PowerUpManager : Behaviour
{
    public bool magnetOn;
    public bool speedOn;
    public bool timesScoreOn;
    public float magnetCountDown;
    public float speedCountDown;
    public float timesScoreCountDown;
    public PowerUpBase? powerUpMagnet;
    public PowerUpBase? powerUpSpeed;
    public PowerUpBase? powerUpTimesScore;
    public PowerUpUI powerUpUI;

    private readonly Countdown _magnet = new();
    private readonly Countdown _speed = new();
    private readonly Countdown _timesScore = new();

    /// <summary>Power-ups started (not extended) since the scene was built, for run reports.</summary>
    public int Started { get; private set; }

    public void NewPowerUp(PowerUpType powerUpType, PowerUpBase powerUp)
    {
        if (powerUpType is < PowerUpType.MAGNET or > PowerUpType.TIMESSCORE)
        {
            return;
        }
        if (Flag(powerUpType))
        {
            // The new pickup's full duration; the bar keeps the maximum it started with.
            CountDownOf(powerUpType) += powerUp.duration;
            return;
        }
        CountDownOf(powerUpType) = powerUp.duration;
        RecordOf(powerUpType) = powerUp;
        Started++;
        GameObject? plane = Plane;
        TimerOf(powerUpType).Plane = plane;
        if (plane is not null)
        {
            powerUp.Activate(plane);
        }
        Begin(powerUpType);
    }

    /// <summary>Switch off every running kind now, each on the plane it changed; the bars go.</summary>
    public void EndAll()
    {
        for (PowerUpType type = PowerUpType.MAGNET; type <= PowerUpType.TIMESSCORE; type++)
        {
            if (TimerOf(type).Running)
            {
                // Also after the game over, which otherwise leaves hiding the bar to the countdown's own step.
                powerUpUI.DisablePowerUpCountDownProgress(type);
                End(type);
            }
        }
    }

    protected override void Update()
    {
        EndOnAnotherPlane();
        if (_magnet.Running)
        {
            CountDownMagnet();
        }
        if (_speed.Running)
        {
            CountDownSpeed();
        }
        if (_timesScore.Running)
        {
            CountDownTimesScore();
        }
    }

    public void CountDownMagnet() => Step(PowerUpType.MAGNET);

    public void CountDownSpeed() => Step(PowerUpType.SPEEDUP);

    public void CountDownTimesScore() => Step(PowerUpType.TIMESSCORE);

    /// <summary>Seconds left of a kind's time (0 when it is not running).</summary>
    public float TimeLeft(PowerUpType type) => Flag(type) ? CountDownOf(type) : 0f;

    private static GameObject? Plane => GameManager.instance?.playerInput?.GameObject;

    // Another plane flies now (chosen in the menu): what a kind did to the one before is undone before it
    // could be left there.
    private void EndOnAnotherPlane()
    {
        GameObject? flying = Plane;
        for (PowerUpType type = PowerUpType.MAGNET; type <= PowerUpType.TIMESSCORE; type++)
        {
            Countdown c = TimerOf(type);
            if (c.Running && c.Plane is not null && !ReferenceEquals(c.Plane, flying))
            {
                End(type);
            }
        }
    }

    private static bool IsGameOver => GameManager.instance?.AllGameStates == AllGameStates.GameOver;

    // The countdown's first step runs at the start itself: the full bar, then wait for the next frame.
    private void Begin(PowerUpType type)
    {
        Countdown c = TimerOf(type);
        c.Max = CountDownOf(type);
        powerUpUI.UpdatePowerUpCountDownProgress(type, c.Max, c.Max);
        if (CountDownOf(type) > 0f)
        {
            c.Running = true;
            c.StartFrame = Time.FrameCount;
            return;
        }
        End(type);
    }

    private void Step(PowerUpType type)
    {
        Countdown c = TimerOf(type);
        if (!c.Running || c.StartFrame == Time.FrameCount)
        {
            return;
        }
        ref float left = ref CountDownOf(type);
        left -= Time.DeltaTime;
        powerUpUI.UpdatePowerUpCountDownProgress(type, c.Max, left);
        if (IsGameOver)
        {
            Flag(type) = false;
            powerUpUI.DisablePowerUpCountDownProgress(type);
            End(type);
        }
        else if (left <= 0f)
        {
            End(type);
        }
    }

    private void End(PowerUpType type)
    {
        Countdown c = TimerOf(type);
        c.Running = false;
        if (!IsGameOver)
        {
            powerUpUI.DisablePowerUpCountDownProgress(type);
        }
        Flag(type) = false;
        GameObject? plane = c.Plane;
        c.Plane = null;
        if (RecordOf(type) is { } record && plane is not null)
        {
            record.CountDown(plane);
        }
    }

    private ref bool Flag(PowerUpType type)
    {
        switch (type)
        {
            case PowerUpType.MAGNET:
                return ref magnetOn;
            case PowerUpType.SPEEDUP:
                return ref speedOn;
            default:
                return ref timesScoreOn;
        }
    }

    private ref float CountDownOf(PowerUpType type)
    {
        switch (type)
        {
            case PowerUpType.MAGNET:
                return ref magnetCountDown;
            case PowerUpType.SPEEDUP:
                return ref speedCountDown;
            default:
                return ref timesScoreCountDown;
        }
    }

    private ref PowerUpBase? RecordOf(PowerUpType type)
    {
        switch (type)
        {
            case PowerUpType.MAGNET:
                return ref powerUpMagnet;
            case PowerUpType.SPEEDUP:
                return ref powerUpSpeed;
            default:
                return ref powerUpTimesScore;
        }
    }

    private Countdown TimerOf(PowerUpType type) => type switch
    {
        PowerUpType.MAGNET => _magnet,
        PowerUpType.SPEEDUP => _speed,
        _ => _timesScore,
    };

    private sealed class Countdown
    {
        public bool Running;
        public int StartFrame;
        public float Max;

        /// <summary>The plane the kind was switched on for.</summary>
        public GameObject? Plane;
    }
}
