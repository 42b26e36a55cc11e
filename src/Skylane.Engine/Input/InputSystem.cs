using System.Numerics;

namespace Skylane.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Ended,
}

/// <summary>
/// The devices the backend feeds before each frame, and the dispatch of their changes. Backends and tests
/// queue events (<see cref="QueueKey"/>, <see cref="QueueMouseMove"/>, ...); the frame's input stage applies
/// them to the devices in order and lets listeners (input actions, the UI pointer router) react to each.
/// </summary>
public sealed partial class InputSystem
{
    private readonly List<InputEvent> _queue = new(64);
    private readonly List<InputEvent> _applying = new(64);

    /// <summary>The devices of the current context's loop.</summary>
    public static InputSystem? Current
    {
        get => EngineContext.Current.Input;
        internal set => EngineContext.Current.Input = value;
    }

    public Keyboard Keyboard { get; } = new();

    public Mouse Mouse { get; } = new();

    public Touchscreen Touchscreen { get; } = new();

    /// <summary>Window size in pixels, set by the backend; used to flip and scale pointer positions.</summary>
    public Vector2 ScreenSize { get; set; } = new(540f, 960f);

    /// <summary>Longest press, in real seconds, that still counts as a tap of a finger.</summary>
    public double TapMaxDuration { get; set; } = 0.25;

    /// <summary>Farthest a finger may stray from where it went down, in pixels, for its release to count as a tap.</summary>
    public float TapMaxDistance { get; set; } = 10f;

    /// <summary>Raised for each event after it has been applied to its device, during dispatch.</summary>
    public event Action<InputEvent>? EventApplied;

    public void QueueKey(Key key, bool down) => _queue.Add(new InputEvent(InputEventKind.Key, key, down, default, 0));

    public void QueueText(char c) => _queue.Add(new InputEvent(InputEventKind.Text, Key.None, false, new Vector2(c, 0), 0));

    /// <summary>Pointer moved to a window position in pixels, origin bottom left, y up.</summary>
    public void QueueMouseMove(Vector2 position) => _queue.Add(new InputEvent(InputEventKind.MouseMove, Key.None, false, position, 0));

    public void QueueMouseButton(bool down, bool right = false) => _queue.Add(new InputEvent(InputEventKind.MouseButton, Key.None, down, default, right ? 1 : 0));

    public void QueueScroll(float amount) => _queue.Add(new InputEvent(InputEventKind.Scroll, Key.None, false, new Vector2(amount, 0), 0));

    /// <summary>Finger <paramref name="id"/> went down, moved or lifted at a window position in pixels, origin bottom left, y up.</summary>
    public void QueueTouch(int id, Vector2 position, TouchPhase phase) =>
        _queue.Add(new InputEvent(InputEventKind.Touch, Key.None, phase != TouchPhase.Ended, position, id) { Phase = phase });

    /// <summary>Apply this frame's queued events to the devices and tell listeners, in order.</summary>
    internal void Dispatch()
    {
        if (_queue.Count == 0)
        {
            return;
        }
        _applying.Clear();
        _applying.AddRange(_queue);
        _queue.Clear();
        for (int i = 0; i < _applying.Count; i++)
        {
            InputEvent e = Apply(_applying[i]);
            try
            {
                EventApplied?.Invoke(e);
            }
            catch (Exception ex)
            {
                EngineErrors.Report(ex, null, "input dispatch");
            }
        }
        _applying.Clear();
    }

    private InputEvent Apply(in InputEvent e)
    {
        int frame = Time.FrameCount;
        switch (e.Kind)
        {
            case InputEventKind.Key:
                Keyboard.SetKey(e.Key, e.Down);
                Keyboard.LastUpdateFrame = frame;
                break;
            case InputEventKind.Text:
                Keyboard.TypedCharacters.Add((char)e.Position.X);
                break;
            case InputEventKind.MouseMove:
                Mouse.Position = e.Position;
                Mouse.LastUpdateFrame = frame;
                break;
            case InputEventKind.MouseButton:
                if (e.Id == 1)
                {
                    Mouse.RightButton.Set(e.Down);
                }
                else
                {
                    Mouse.LeftButton.Set(e.Down);
                }
                Mouse.LastUpdateFrame = frame;
                break;
            case InputEventKind.Scroll:
                Mouse.Scroll += e.Position.X;
                break;
            case InputEventKind.Touch:
                int slot = ApplyTouch(e);
                if (slot >= 0)
                {
                    Touchscreen.LastUpdateFrame = frame;
                }
                return e with { TouchSlot = slot };
            case InputEventKind.GamepadButton:
            case InputEventKind.GamepadAxis:
                ApplyGamepad(e, frame);
                break;
        }
        return e;
    }

    /// <summary>Apply a finger event; the slot it went to, or -1 if it was dropped.</summary>
    private int ApplyTouch(in InputEvent e)
    {
        TouchState[] touches = Touchscreen.Touches;
        int slot = -1;
        for (int i = 0; i < touches.Length; i++)
        {
            if (touches[i].IsPressed && touches[i].Id == e.Id)
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            if (e.Phase != TouchPhase.Began)
            {
                return -1;
            }
            for (int i = 0; i < touches.Length; i++)
            {
                if (!touches[i].IsPressed)
                {
                    slot = i;
                    break;
                }
            }
            if (slot < 0)
            {
                return -1;
            }
        }
        ref TouchState t = ref touches[slot];
        switch (e.Phase)
        {
            case TouchPhase.Began:
                t.Id = e.Id;
                t.IsPressed = true;
                t.WasPressedThisFrame = true;
                t.Position = e.Position;
                t.StartPosition = e.Position;
                t.StartTime = Time.RealtimeSinceStartup;
                t.LeftTapRadius = false;
                t.Tapped = false;
                break;
            case TouchPhase.Moved:
                MoveTouch(ref t, e.Position);
                break;
            default:
                MoveTouch(ref t, e.Position);
                t.IsPressed = false;
                t.WasReleasedThisFrame = true;
                t.Tapped = !t.LeftTapRadius && Time.RealtimeSinceStartup - t.StartTime <= TapMaxDuration;
                break;
        }
        return slot;
    }

    private void MoveTouch(ref TouchState t, Vector2 position)
    {
        t.Position = position;
        // Straying counts even if the finger comes back: a wiggle is not a tap.
        if (Vector2.DistanceSquared(position, t.StartPosition) > TapMaxDistance * TapMaxDistance)
        {
            t.LeftTapRadius = true;
        }
    }

    /// <summary>Clear one-frame device state (pressed/released this frame).</summary>
    internal void EndFrame()
    {
        Keyboard.EndFrame();
        Mouse.EndFrame();
        Touchscreen.EndFrame();
        Gamepad.EndFrame();
    }
}

public enum InputEventKind
{
    Key,
    Text,
    MouseMove,
    MouseButton,
    Scroll,
    Touch,
    GamepadButton,
    GamepadAxis,
}

/// <summary>
/// One queued device change. Positions are window pixels with the origin at the bottom left and y growing
/// upwards (the backend flips the window system's y-down coordinates before queueing).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key, bool Down, Vector2 Position, int Id)
{
    public TouchPhase Phase { get; init; }

    /// <summary>
    /// Touch events as dispatched: the index in <see cref="Touchscreen.Touches"/> the finger occupies, or -1 when
    /// the event was dropped (a move or lift of a finger that is not down, or no free slot).
    /// </summary>
    public int TouchSlot { get; init; }
}
