using System.Numerics;

namespace Skylane.Engine.Animation;

/// <summary>
/// Plays small procedural animations bound to trigger names. A scene binds a clip to each trigger
/// (<c>animator.Bind("MagnetCollector", new ScalePopClip(1.3f))</c>); components fire them with
/// <see cref="SetTrigger"/>. A trigger starts its clip at once when the animator is running; fired while the
/// animator is disabled or inactive, it waits and plays when the animator is next enabled. A trigger with no
/// clip is remembered in <see cref="LastTrigger"/> and otherwise ignored. A new clip first finishes the one
/// playing (it snaps to its end), so repeated triggers do not drift.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly List<string> _pending = new(2);
    private AnimationClip? _current;
    private Vector4 _start;
    private float _time;

    /// <summary>Playback speed multiplier.</summary>
    public float speed = 1f;

    /// <summary>Run on unscaled time (keeps animating while the game is paused).</summary>
    public bool unscaledTime;

    /// <summary>Clip name played each time the animator is enabled, if bound.</summary>
    public string? defaultState;

    public string? CurrentState { get; private set; }

    public string? LastTrigger { get; private set; }

    /// <summary>Triggers fired since creation (tests count them).</summary>
    public int TriggerCount { get; private set; }

    public bool IsPlaying => _current is not null;

    /// <summary>Time into the current clip as a fraction of its duration (grows past 1 for looping clips).</summary>
    public float NormalizedTime => _current is null || _current.duration <= 0f ? 1f : _time / _current.duration;

    public Animator Bind(string name, AnimationClip clip)
    {
        _clips[name] = clip;
        return this;
    }

    public bool HasState(string name) => _clips.ContainsKey(name);

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        TriggerCount++;
        if (IsActiveAndEnabled)
        {
            Play(name);
        }
        else if (_clips.ContainsKey(name))
        {
            _pending.Add(name);
        }
    }

    public void ResetTrigger(string name) => _pending.Remove(name);

    /// <summary>Start a bound clip now, whatever plays.</summary>
    public void Play(string name)
    {
        if (!_clips.TryGetValue(name, out AnimationClip? clip))
        {
            return;
        }
        Finish();
        _current = clip;
        CurrentState = name;
        _time = 0f;
        _start = clip.Begin(GameObject);
        Sample();
    }

    /// <summary>Snap the playing clip to its end and stop.</summary>
    public void Finish()
    {
        AnimationClip? clip = _current;
        if (clip is null)
        {
            return;
        }
        _current = null;
        clip.Finish(GameObject, _start);
    }

    protected internal override void OnEnable()
    {
        if (_pending.Count > 0)
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                Play(_pending[i]);
            }
            _pending.Clear();
        }
        else if (defaultState is not null)
        {
            Play(defaultState);
        }
    }

    protected internal override void OnDisable()
    {
        _current = null;
    }

    protected internal override void Update()
    {
        AnimationClip? clip = _current;
        if (clip is null)
        {
            return;
        }
        _time += (unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * speed;
        if (!clip.loop && _time >= clip.duration)
        {
            Finish();
            return;
        }
        Sample();
    }

    private void Sample()
    {
        AnimationClip clip = _current!;
        float t = clip.duration <= 0f ? 1f : _time / clip.duration;
        if (clip.loop)
        {
            clip.Sample(GameObject, _start, t - MathF.Floor(t), _time);
        }
        else
        {
            clip.Sample(GameObject, _start, Mathf.Clamp01(t), _time);
        }
    }
}

/// <summary>
/// A procedural animation an <see cref="Animator"/> plays on its object. Clips keep no per-play state (the
/// animator holds what <see cref="Begin"/> read), so one clip can be bound to many animators.
/// </summary>
public abstract class AnimationClip
{
    public float duration = 0.3f;

    public bool loop;

    public Ease ease = Ease.OutQuad;

    /// <summary>Read what the clip starts from (a scale, an alpha, a rotation...).</summary>
    protected internal virtual Vector4 Begin(GameObject target) => default;

    /// <summary>Pose at <paramref name="t"/> (0..1 through the clip); <paramref name="seconds"/> since it began.</summary>
    protected internal abstract void Sample(GameObject target, in Vector4 start, float t, float seconds);

    /// <summary>Leave the pose at the clip's end.</summary>
    protected internal virtual void Finish(GameObject target, in Vector4 start) => Sample(target, start, 1f, duration);
}

/// <summary>Does nothing: a resting state such as "Idle".</summary>
public sealed class IdleClip : AnimationClip
{
    public IdleClip()
    {
        duration = 0f;
    }

    protected internal override void Sample(GameObject target, in Vector4 start, float t, float seconds)
    {
    }
}

/// <summary>Scale up by <see cref="peak"/> and back to the scale the clip started from.</summary>
public sealed class ScalePopClip : AnimationClip
{
    public float peak;

    public ScalePopClip(float peak = 1.2f, float duration = 0.25f)
    {
        this.peak = peak;
        this.duration = duration;
    }

    protected internal override Vector4 Begin(GameObject target) => new(target.Transform.LocalScale, 0f);

    protected internal override void Sample(GameObject target, in Vector4 start, float t, float seconds)
    {
        float k = t >= 1f ? 1f : 1f + (peak - 1f) * MathF.Sin(MathF.PI * t);
        target.Transform.LocalScale = new Vector3(start.X, start.Y, start.Z) * k;
    }
}

/// <summary>Scale from the current scale to a fixed one.</summary>
public sealed class ScaleToClip : AnimationClip
{
    public Vector3 to;

    public ScaleToClip(Vector3 to, float duration = 0.3f, Ease ease = Ease.OutBack)
    {
        this.to = to;
        this.duration = duration;
        this.ease = ease;
    }

    protected internal override Vector4 Begin(GameObject target) => new(target.Transform.LocalScale, 0f);

    protected internal override void Sample(GameObject target, in Vector4 start, float t, float seconds) =>
        target.Transform.LocalScale = Vector3.Lerp(new Vector3(start.X, start.Y, start.Z), to, Easing.Evaluate(ease, t));
}

/// <summary>Turn about the local z axis at a steady rate, for as long as it plays (loops by default).</summary>
public sealed class SpinClip : AnimationClip
{
    public float degreesPerSecond;

    public SpinClip(float degreesPerSecond = 90f)
    {
        this.degreesPerSecond = degreesPerSecond;
        duration = 1f;
        loop = true;
    }

    protected internal override Vector4 Begin(GameObject target)
    {
        Quaternion q = target.Transform.LocalRotation;
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    protected internal override void Sample(GameObject target, in Vector4 start, float t, float seconds) =>
        target.Transform.LocalRotation = new Quaternion(start.X, start.Y, start.Z, start.W)
            * Mathf.AngleAxis(degreesPerSecond * seconds, Vector3.UnitZ);

    /// <summary>A spin stops where it is.</summary>
    protected internal override void Finish(GameObject target, in Vector4 start)
    {
    }
}

/// <summary>Fade the object's canvas group, or else its graphic, to an alpha.</summary>
public sealed class FadeClip : AnimationClip
{
    public float to;

    public FadeClip(float to, float duration = 0.3f, Ease ease = Ease.Linear)
    {
        this.to = to;
        this.duration = duration;
        this.ease = ease;
    }

    protected internal override Vector4 Begin(GameObject target) =>
        new(target.GetComponent<CanvasGroup>()?.alpha ?? target.GetComponent<Graphic>()?.Alpha ?? 1f, 0f, 0f, 0f);

    protected internal override void Sample(GameObject target, in Vector4 start, float t, float seconds)
    {
        float a = Mathf.LerpUnclamped(start.X, to, Easing.Evaluate(ease, t));
        CanvasGroup? g = target.GetComponent<CanvasGroup>();
        if (g is not null)
        {
            g.alpha = a;
            return;
        }
        Graphic? graphic = target.GetComponent<Graphic>();
        if (graphic is not null)
        {
            graphic.Alpha = a;
        }
    }
}

/// <summary>Move the local position by an offset from where the clip started.</summary>
public sealed class MoveByClip : AnimationClip
{
    public Vector3 offset;

    public MoveByClip(Vector3 offset, float duration = 0.3f, Ease ease = Ease.OutQuad)
    {
        this.offset = offset;
        this.duration = duration;
        this.ease = ease;
    }

    protected internal override Vector4 Begin(GameObject target) => new(target.Transform.LocalPosition, 0f);

    protected internal override void Sample(GameObject target, in Vector4 start, float t, float seconds) =>
        target.Transform.LocalPosition = new Vector3(start.X, start.Y, start.Z) + offset * Easing.Evaluate(ease, t);
}

/// <summary>Any pose function of time (0..1), for one-off animations a scene writes inline.</summary>
public sealed class CustomClip : AnimationClip
{
    private readonly Action<GameObject, float> _sample;

    public CustomClip(Action<GameObject, float> sample, float duration = 0.3f, bool loop = false)
    {
        _sample = sample;
        this.duration = duration;
        this.loop = loop;
    }

    protected internal override void Sample(GameObject target, in Vector4 start, float t, float seconds) => _sample(target, t);
}
