using System.Globalization;
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Flow;

namespace Skylane.Game.Collectibles;

public enum PowerUpType
{
    MAGNET = 0,
    SPEEDUP = 1,
    TIMESSCORE = 2,
}

/// <summary>
/// One kind of power-up: its timing, its pickup template, and how it switches its effect on and off on the
/// plane. A record is shared by every pickup of its kind, so what its operations change on it stays changed.
/// </summary>
public abstract class PowerUpBase
{
    public string name = "";
    public float duration = 10f;
    public float durationExtension;
    public PowerUpType powerUpType;
    public Prefab? prefab;
    public AudioClip? activateSfx;

    /// <param name="parent">The flying plane's object.</param>
    public abstract void Activate(GameObject parent);

    /// <param name="parent">The plane the effect was switched on for, which may no longer be the flying one.</param>
    public abstract void CountDown(GameObject parent);

    private Prefab? _heightOf;
    private string _heightText = "0";

    /// <summary>The height pickups of this kind float at: the height of the template's root.</summary>
    public float TemplateHeight => prefab?.Template.Transform.Position.Y ?? 0f;

    /// <summary>The template height as the log shows it; made once per template, so a spawn costs no new text.</summary>
    internal string TemplateHeightText
    {
        get
        {
            if (!ReferenceEquals(_heightOf, prefab))
            {
                _heightOf = prefab;
                _heightText = TemplateHeight.ToString(CultureInfo.InvariantCulture);
            }
            return _heightText;
        }
    }

    protected static void ShowCollectEffect(GameObject parent) =>
        EffectManager.instance?.CreateCollectCoinEffect(parent.Transform.Position);
}

/// <summary>Switches on the plane's two magnet colliders: its own sphere and the detector box on one of its children.</summary>
public sealed class MagnetPowerUp : PowerUpBase
{
    public int magnetChildIndex;
    public SphereCollider? parentSphereCollider;
    public BoxCollider? magnetChildBoxCollider;

    public MagnetPowerUp()
    {
        powerUpType = PowerUpType.MAGNET;
    }

    public override void Activate(GameObject parent)
    {
        ShowCollectEffect(parent);
        parentSphereCollider = parent.GetComponent<SphereCollider>();
        if (parentSphereCollider is not null)
        {
            parentSphereCollider.Enabled = true;
        }
        Transform t = parent.Transform;
        magnetChildBoxCollider = magnetChildIndex >= 0 && magnetChildIndex < t.ChildCount
            ? t.GetChild(magnetChildIndex).GameObject.GetComponent<BoxCollider>()
            : null;
        if (magnetChildBoxCollider is not null)
        {
            magnetChildBoxCollider.Enabled = true;
        }
    }

    public override void CountDown(GameObject parent)
    {
        if (parentSphereCollider is not null)
        {
            parentSphereCollider.Enabled = false;
        }
        if (magnetChildBoxCollider is not null)
        {
            magnetChildBoxCollider.Enabled = false;
        }
        durationExtension = 0f;
    }
}

/// <summary>Faster flight: more forward speed, a harder pull down, and the speed trails.</summary>
public sealed class SpeedPowerUp : PowerUpBase
{
    public float speedUp = 8f;

    public SpeedPowerUp()
    {
        powerUpType = PowerUpType.SPEEDUP;
    }

    public override void Activate(GameObject parent)
    {
        Log.Info("ACTIVATED SPEED SCORE");
        PlayerInput? plane = parent.GetComponent<PlayerInput>();
        if (plane is not null)
        {
            plane.baseFlySpeed += speedUp;
            plane.terminalVelocity += 10f;
            plane.gravity += 2f;
        }
        ShowCollectEffect(parent);
        plane?.trails?.SetActive(true);
    }

    // The values to return to live on the plane, so a speed change made meanwhile through them (the run's own
    // speed-up) survives the end of this one.
    public override void CountDown(GameObject parent)
    {
        Log.Info("COUNTDOWN SPEED SCORE");
        PlayerInput? plane = parent.GetComponent<PlayerInput>();
        if (plane is null)
        {
            return;
        }
        plane.baseFlySpeed = plane.regularSpeed;
        plane.terminalVelocity = plane.baseTerminalVelocity;
        plane.gravity = plane.baseGravity;
        plane.trails?.SetActive(false);
    }
}

/// <summary>
/// The score multiplier: while it runs, the run statistics count each unit of distance flown at its factor (points
/// per unit) instead of their base factor.
/// </summary>
public sealed class TimesScorePowerUp : PowerUpBase
{
    /// <summary>Points per unit of distance while it runs; twice the score's base 1.5 doubles the score's pace.</summary>
    public float timeScoreBy = 3f;

    public TimesScorePowerUp()
    {
        powerUpType = PowerUpType.TIMESSCORE;
    }

    public override void Activate(GameObject parent)
    {
        Log.Info("ACTIVATED TIMES SCORE");
        GameStats? stats = GameStats.instance;
        if (stats is not null)
        {
            stats.distanceModifier = timeScoreBy;
        }
        ShowCollectEffect(parent);
        if (stats is not null)
        {
            stats.timeScoreBy = timeScoreBy;
        }
    }

    public override void CountDown(GameObject parent)
    {
        Log.Info("COUNTDOWN TIMES SCORE");
        GameStats? stats = GameStats.instance;
        if (stats is not null)
        {
            stats.distanceModifier = stats.baseDistanceModifier;
        }
        durationExtension = 0f;
        if (stats is not null)
        {
            stats.timeScoreBy = 0f;
        }
    }
}

/// <summary>The power-up kinds the spawners choose from.</summary>
public sealed class AllPowerUps
{
    public PowerUpBase[] powerUps = [];

    // Pickups a spawner has replaced wait here, hidden, for the next spawn of their kind: spawning then costs no
    // new objects in the middle of a run.
    private readonly Dictionary<Prefab, Stack<GameObject>> _retired = new();

    /// <summary>One kind, each equally likely. Needs at least one kind.</summary>
    public PowerUpBase RandomPowerUp() => powerUps[GameRandom.Range(0, powerUps.Length)];

    internal GameObject? TakeRetired(Prefab prefab)
    {
        if (!_retired.TryGetValue(prefab, out Stack<GameObject>? stack))
        {
            return null;
        }
        while (stack.Count > 0)
        {
            GameObject copy = stack.Pop();
            if (!copy.IsDestroyed)
            {
                return copy;
            }
        }
        return null;
    }

    /// <summary>
    /// Park one new pickup of every kind. A spawner calls this once, when its section is first shown (while the scene
    /// loads, or in the frame its section is copied, which makes copies anyway): with one pickup of each kind per
    /// spawner, a spawn always finds a parked copy of the kind it picks, even when every other spawner holds that kind.
    /// </summary>
    /// <remarks>
    /// The copies are made below the spawner and then parked, so that the spawner's own list of children is sized
    /// now as well, not when it places its first pickup.
    /// </remarks>
    internal void ReserveOneOfEach(Transform spawner)
    {
        foreach (PowerUpBase kind in powerUps)
        {
            if (kind.prefab is { } template)
            {
                Retire(template, EngineObject.Instantiate(template, spawner.Position, Quaternion.Identity, spawner));
                // The height text a spawn logs, made now rather than at the first spawn of the kind.
                _ = kind.TemplateHeightText;
            }
        }
    }

    internal void Retire(Prefab prefab, GameObject copy)
    {
        copy.SetActive(false);
        copy.Transform.SetParent(null, true);
        if (!_retired.TryGetValue(prefab, out Stack<GameObject>? stack))
        {
            // Room for a parked copy per spawner of a long session, so parking never grows the stack.
            stack = new Stack<GameObject>(64);
            _retired[prefab] = stack;
        }
        stack.Push(copy);
    }
}
