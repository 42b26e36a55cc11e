using System.Numerics;

namespace Skylane.Engine.Input;

/// <summary>Keys the game and the UI know about.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftCtrl, RightCtrl,
    F11,
}

/// <summary>State of one button this frame.</summary>
public struct ButtonState
{
    public bool IsPressed;
    public bool WasPressedThisFrame;
    public bool WasReleasedThisFrame;

    internal void Set(bool down)
    {
        if (down && !IsPressed)
        {
            WasPressedThisFrame = true;
        }
        else if (!down && IsPressed)
        {
            WasReleasedThisFrame = true;
        }
        IsPressed = down;
    }

    internal void EndFrame()
    {
        WasPressedThisFrame = false;
        WasReleasedThisFrame = false;
    }
}

/// <summary>
/// A device the backend (or a test) feeds before the frame's updates. Changes are queued as events in the
/// order they happened and applied during the frame's input dispatch.
/// </summary>
public abstract class InputDevice
{
    public string Name { get; }

    protected InputDevice(string name) => Name = name;

    /// <summary>Set by the last event applied to this device (frame number).</summary>
    public int LastUpdateFrame { get; internal set; }
}

public sealed class Keyboard : InputDevice
{
    private readonly ButtonState[] _keys = new ButtonState[(int)Key.F11 + 1];

    public Keyboard()
        : base("Keyboard")
    {
    }

    public ButtonState this[Key key] => _keys[(int)key];

    /// <summary>Characters typed this frame, in order (for text fields).</summary>
    public List<char> TypedCharacters { get; } = new(8);

    internal void SetKey(Key key, bool down) => _keys[(int)key].Set(down);

    internal void EndFrame()
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            _keys[i].EndFrame();
        }
        TypedCharacters.Clear();
    }
}

public sealed class Mouse : InputDevice
{
    public Mouse()
        : base("Mouse")
    {
    }

    /// <summary>Pointer position in window pixels, origin bottom left, y growing upwards.</summary>
    public Vector2 Position { get; internal set; }

    public ButtonState LeftButton;
    public ButtonState RightButton;

    public float Scroll { get; internal set; }

    internal void EndFrame()
    {
        LeftButton.EndFrame();
        RightButton.EndFrame();
        Scroll = 0f;
    }
}

/// <summary>One finger on the touch screen.</summary>
public struct TouchState
{
    public int Id;
    public Vector2 Position;
    public Vector2 StartPosition;
    public bool IsPressed;
    public bool WasPressedThisFrame;
    public bool WasReleasedThisFrame;
    public double StartTime;

    /// <summary>The finger lifted this frame quickly and close to where it went down (see <see cref="InputSystem.TapMaxDuration"/>).</summary>
    public bool Tapped;

    /// <summary>The finger has moved farther than <see cref="InputSystem.TapMaxDistance"/> from its start since it went down.</summary>
    public bool LeftTapRadius;
}

public sealed class Touchscreen : InputDevice
{
    public const int MaxTouches = 10;

    public Touchscreen()
        : base("Touchscreen")
    {
    }

    public TouchState[] Touches { get; } = new TouchState[MaxTouches];

    /// <summary>
    /// Slot 0, the primary finger. A finger takes the lowest free slot, so this is the first finger down, or the
    /// next one to go down after it lifted.
    /// </summary>
    public ref TouchState PrimaryTouch => ref Touches[0];

    internal void EndFrame()
    {
        for (int i = 0; i < Touches.Length; i++)
        {
            Touches[i].WasPressedThisFrame = false;
            Touches[i].WasReleasedThisFrame = false;
            Touches[i].Tapped = false;
        }
    }
}
