using System.Numerics;

namespace Skylane.Engine.Input;

/// <summary>
/// The buttons of a gamepad, named by where they sit rather than by what a maker prints on them: the face
/// button at the bottom is <see cref="ButtonSouth"/> (A on most pads, the cross on others). The last four are
/// the left stick read as buttons: each is down while the stick leans far enough that way (see
/// <see cref="Gamepad.StickPressPoint"/>).
/// </summary>
public enum GamepadButton
{
    DpadUp = 0,
    DpadDown,
    DpadLeft,
    DpadRight,
    ButtonSouth,
    ButtonEast,
    ButtonWest,
    ButtonNorth,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    Select,
    Start,
    LeftStickPress,
    RightStickPress,
    LeftStickUp,
    LeftStickDown,
    LeftStickLeft,
    LeftStickRight,
}

/// <summary>The gamepad's analogue axes, each from -1 to 1; y grows upwards (a stick pushed away reads +1).</summary>
public enum GamepadAxis
{
    LeftStickX = 0,
    LeftStickY,
}

/// <summary>
/// The gamepad in use. The backend queues its button and axis changes like any other device's
/// (<see cref="InputSystem.QueueGamepadButton"/>, <see cref="InputSystem.QueueGamepadAxis"/>); one pad is read at
/// a time. The left stick is an axis, but it also drives four direction buttons with hysteresis: a direction goes
/// down when the stick leans at least <see cref="StickPressPoint"/> that way and comes up only once it is back
/// under <see cref="StickReleasePoint"/>, so a stick held at the edge of the threshold, or trembling there,
/// presses once.
/// </summary>
public sealed class Gamepad : InputDevice
{
    private const int StickFirst = (int)GamepadButton.LeftStickUp;

    private readonly ButtonState[] _buttons = new ButtonState[(int)GamepadButton.LeftStickRight + 1];
    private Vector2 _leftStick;

    public Gamepad()
        : base("Gamepad")
    {
    }

    /// <summary>How far the stick must lean (0..1) for its direction button to go down.</summary>
    public float StickPressPoint { get; set; } = 0.5f;

    /// <summary>How far back (0..1) the stick must come for its direction button to come up again.</summary>
    public float StickReleasePoint { get; set; } = 0.3f;

    public ButtonState this[GamepadButton button] => _buttons[(int)button];

    /// <summary>The left stick, each axis -1..1, x right and y up.</summary>
    public Vector2 LeftStick => _leftStick;

    internal void SetButton(GamepadButton button, bool down)
    {
        int i = (int)button;
        // The stick's direction buttons follow the stick; they are not set on their own.
        if ((uint)i < StickFirst)
        {
            _buttons[i].Set(down);
        }
    }

    internal void SetAxis(GamepadAxis axis, float value)
    {
        float v = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
        if (axis == GamepadAxis.LeftStickX)
        {
            _leftStick.X = v;
            Lean(GamepadButton.LeftStickRight, v);
            Lean(GamepadButton.LeftStickLeft, -v);
        }
        else if (axis == GamepadAxis.LeftStickY)
        {
            _leftStick.Y = v;
            Lean(GamepadButton.LeftStickUp, v);
            Lean(GamepadButton.LeftStickDown, -v);
        }
    }

    private void Lean(GamepadButton direction, float amount)
    {
        ref ButtonState b = ref _buttons[(int)direction];
        if (b.IsPressed)
        {
            if (amount < StickReleasePoint)
            {
                b.Set(false);
            }
        }
        else if (amount >= StickPressPoint)
        {
            b.Set(true);
        }
    }

    internal void EndFrame()
    {
        for (int i = 0; i < _buttons.Length; i++)
        {
            _buttons[i].EndFrame();
        }
    }
}
