using System.Numerics;

namespace Skylane.Engine.Input;

public sealed partial class InputSystem
{
    public Gamepad Gamepad { get; } = new();

    /// <summary>A gamepad button went down or up. The stick's direction buttons follow its axes and are not queued.</summary>
    public void QueueGamepadButton(GamepadButton button, bool down) =>
        _queue.Add(new InputEvent(InputEventKind.GamepadButton, Key.None, down, default, (int)button));

    /// <summary>A gamepad axis moved to <paramref name="value"/> (-1..1, y up).</summary>
    public void QueueGamepadAxis(GamepadAxis axis, float value) =>
        _queue.Add(new InputEvent(InputEventKind.GamepadAxis, Key.None, false, new Vector2(value, 0f), (int)axis));

    /// <summary>The left stick moved to <paramref name="stick"/> (each axis -1..1, y up): both axes, x first.</summary>
    public void QueueGamepadStick(Vector2 stick)
    {
        QueueGamepadAxis(GamepadAxis.LeftStickX, stick.X);
        QueueGamepadAxis(GamepadAxis.LeftStickY, stick.Y);
    }

    private void ApplyGamepad(in InputEvent e, int frame)
    {
        if (e.Kind == InputEventKind.GamepadButton)
        {
            Gamepad.SetButton((GamepadButton)e.Id, e.Down);
        }
        else
        {
            Gamepad.SetAxis((GamepadAxis)e.Id, e.Position.X);
        }
        Gamepad.LastUpdateFrame = frame;
    }
}
