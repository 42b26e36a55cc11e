using System.Runtime.CompilerServices;

namespace Skylane.Engine.Hosting;

/// <summary>
/// Everything the engine keeps while a game runs: the clocks, the scene manager and its registered scenes, tweens,
/// the pointer router, input devices and axes, the preference store, the folders, the mixer, screenshot requests,
/// render settings, log levels and listeners, caught errors, the wall clock and the dice, and the slots of
/// <see cref="ContextLocal{T}"/> (the game's singletons). A host makes one when it starts and lets it go when it is
/// disposed; the static classes the game calls (<see cref="Time"/>, <see cref="SceneManager"/>,
/// <see cref="PreferenceStore"/>, …) read and write the <see cref="Current"/> one. So two hosts can run side by
/// side in one process, each on its own thread, and nothing a host leaves behind reaches the next.
/// <para>The current context follows the flow of execution (an <see cref="AsyncLocal{T}"/>): it is the one made
/// current on this thread, and it travels with awaits, tasks and pool work started from there. A flow that has
/// none gets its own on first use, made from <see cref="Root"/>, so code outside any host (a test's set-up, the
/// executable before it opens its host) works as before, and what it sets stays in that flow.</para>
/// <para>A new context starts fresh, except for what the code that makes it chose on purpose, which the new one
/// takes from the context current where it is made (its parent): the folders, the wall clock and the dice when
/// they were set, log levels and the log file, the browser launcher, the clipboard, the web timeout, the mouse
/// sensitivity, and the scenes registered so far.</para>
/// </summary>
public sealed class EngineContext
{
    private static readonly AsyncLocal<EngineContext?> Ambient = new();
    private static int _slotCount;

    private object?[] _slots = new object?[16];

    private EngineContext(EngineContext? parent)
    {
        Parent = parent;
        Clock = new FrameClock();
        Scenes = new SceneState(parent?.Scenes);
        Tweens = new TweenRunner();
        Pointer = new PointerState();
        Render = new RenderLook();
        Capture = new CaptureQueue();
        Axes = new AxesState(parent?.Axes);
        Errors = new ErrorLog();
        LogLevels = new LogSettings(parent?.LogLevels);
        Folders = new FolderState(parent?.Folders);
        Preferences = new Preferences(this);
        Mixer = new AudioMixer(this);
        Platform = new PlatformState(parent?.Platform);
        // The backend's hook, when one was installed before the host: drawing is the process's, not a session's.
    }

    /// <summary>The process's own defaults, the parent of every context a flow makes for itself.</summary>
    public static EngineContext Root { get; } = new(null);

    /// <summary>The context of this flow; one is made from <see cref="Root"/> when the flow has none yet.</summary>
    public static EngineContext Current
    {
        get
        {
            EngineContext? current = Ambient.Value;
            if (current is null)
            {
                current = new EngineContext(Root);
                Ambient.Value = current;
            }
            return current;
        }
    }

    /// <summary>The context that was current where this one was made; null for <see cref="Root"/>.</summary>
    public EngineContext? Parent { get; }

    internal FrameClock Clock { get; }

    internal SceneState Scenes { get; }

    internal TweenRunner Tweens { get; }

    internal PointerState Pointer { get; }

    internal RenderLook Render { get; }

    internal CaptureQueue Capture { get; }

    internal AxesState Axes { get; }

    internal ErrorLog Errors { get; }

    internal LogSettings LogLevels { get; }

    internal FolderState Folders { get; }

    internal Preferences Preferences { get; }

    internal PlatformState Platform { get; }

    /// <summary>This context's mixer.</summary>
    public AudioMixer Mixer { get; }

    internal GameLoop? Loop { get; set; }

    internal InputSystem? Input { get; set; }

    /// <summary>Raised at the end of each frame of this context's loop, after LateUpdate.</summary>
    internal event Action? FrameEnded;


    internal long CameraActivations { get; set; }

    /// <summary>A fresh context made from the current one (a host starting), not yet current.</summary>
    public static EngineContext CreateChild() => new(Current);

    /// <summary>Make this context current in the calling flow until the scope is disposed.</summary>
    public Scope Enter()
    {
        EngineContext? previous = Ambient.Value;
        Ambient.Value = this;
        return new Scope(this, previous);
    }

    /// <summary>Make this context current in the calling flow, for good (a host stepping its frames).</summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(Ambient.Value, this))
        {
            Ambient.Value = this;
        }
    }

    /// <summary>Whether this context is the current one of the calling flow (without making one).</summary>
    public bool IsCurrent => ReferenceEquals(Ambient.Value, this);

    /// <summary>Leave the calling flow without a current context if this one is it; the next use makes a fresh one.</summary>
    internal void LeaveIfCurrent(EngineContext? restore)
    {
        if (ReferenceEquals(Ambient.Value, this))
        {
            Ambient.Value = restore;
        }
    }

    internal void RaiseFrameEnded() => FrameEnded?.Invoke();

    /// <summary>Let go of what the context holds (a host ending): its scene, tweens, the pointer router and the slots.</summary>
    internal void Release()
    {
        Scenes.UnloadActive();
        Tweens.Clear();
        Pointer.Detach();
        Capture.Clear();
        Mixer.Reset();
        Errors.Reset();
        FrameEnded = null;
        Loop = null;
        Input = null;
        Array.Clear(_slots);
    }

    internal static int AllocateSlot() => Interlocked.Increment(ref _slotCount) - 1;

    internal object? GetSlot(int index) => index < _slots.Length ? _slots[index] : null;

    internal void SetSlot(int index, object? value)
    {
        if (index >= _slots.Length)
        {
            if (value is null)
            {
                return;
            }
            Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        }
        _slots[index] = value;
    }

    /// <summary>Puts back the flow's previous context when disposed.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly EngineContext _entered;
        private readonly EngineContext? _previous;

        internal Scope(EngineContext entered, EngineContext? previous)
        {
            _entered = entered;
            _previous = previous;
        }

        public void Dispose()
        {
            if (ReferenceEquals(Ambient.Value, _entered))
            {
                Ambient.Value = _previous;
            }
        }
    }
}

/// <summary>
/// A value that each <see cref="EngineContext"/> keeps for itself: static state of the game (a singleton's
/// instance, a counter) declared once as <c>static readonly ContextLocal&lt;T&gt;</c> and read through
/// <see cref="Value"/>, which is the current context's. It goes when its context goes, so no reset is kept anywhere.
/// </summary>
public sealed class ContextLocal<T> where T : class
{
    private readonly int _index = EngineContext.AllocateSlot();
    private readonly Func<T>? _create;
    private readonly bool _inherited;
    private readonly string _name;

    /// <param name="create">Makes the value the first time a context reads it unset; null leaves it null.</param>
    /// <param name="inherited">A context that has not set the value reads its parent's (settings chosen before a host starts).</param>
    /// <param name="name">The slot's name in <see cref="Required"/>'s error: the declaring field's, unless given.</param>
    public ContextLocal(Func<T>? create = null, bool inherited = false, [CallerMemberName] string name = "")
    {
        _create = create;
        _inherited = inherited;
        _name = name;
    }

    /// <summary>The current context's value.</summary>
    public T? Value
    {
        get => Get(EngineContext.Current);
        set => EngineContext.Current.SetSlot(_index, value);
    }

    /// <summary>
    /// The current context's value where there must be one: a slot with a create function always has it; any other
    /// must have been set in this context (or, when inherited, in a parent).
    /// </summary>
    /// <exception cref="InvalidOperationException">The slot is empty; the message names it.</exception>
    public T Required => Get(EngineContext.Current)
        ?? throw new InvalidOperationException($"The context slot '{_name}' ({typeof(T).Name}) is not set in this engine context");

    /// <summary>The value in <paramref name="context"/>.</summary>
    public T? Get(EngineContext context)
    {
        if (context.GetSlot(_index) is T own)
        {
            return own;
        }
        if (_inherited)
        {
            for (EngineContext? c = context.Parent; c is not null; c = c.Parent)
            {
                if (c.GetSlot(_index) is T inherited)
                {
                    return inherited;
                }
            }
        }
        if (_create is null)
        {
            return null;
        }
        T made = _create();
        context.SetSlot(_index, made);
        return made;
    }

    public void Set(EngineContext context, T? value) => context.SetSlot(_index, value);
}
