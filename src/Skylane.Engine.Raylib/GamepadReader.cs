using System.Numerics;
using EButton = Skylane.Engine.Input.GamepadButton;
using RL = Raylib_cs.Raylib;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Skylane.Engine.Raylib;

/// <summary>
/// Reads the first gamepad raylib knows of after each poll and queues what changed into the engine's
/// <see cref="Gamepad"/>: its buttons, and the left stick with y turned to grow upwards. When the pad goes away
/// (or another becomes the first) everything it held is let go, so no button or stick stays pushed. While the
/// window is in the background the pad is let go and not read, as the keyboard does not reach it then either: a
/// pad does not steer, or resume, a game the player has left for another window.
/// </summary>
internal sealed class GamepadReader
{
    private const int MaxPads = 4;

    // Moves smaller than this are the stick's own tremor; they change nothing the game reads.
    private const float AxisStep = 0.01f;

    private static readonly (EButton Engine, RlButton Raylib)[] Buttons =
    [
        (EButton.DpadUp, RlButton.LeftFaceUp),
        (EButton.DpadDown, RlButton.LeftFaceDown),
        (EButton.DpadLeft, RlButton.LeftFaceLeft),
        (EButton.DpadRight, RlButton.LeftFaceRight),
        (EButton.ButtonSouth, RlButton.RightFaceDown),
        (EButton.ButtonEast, RlButton.RightFaceRight),
        (EButton.ButtonWest, RlButton.RightFaceLeft),
        (EButton.ButtonNorth, RlButton.RightFaceUp),
        (EButton.LeftShoulder, RlButton.LeftTrigger1),
        (EButton.RightShoulder, RlButton.RightTrigger1),
        (EButton.LeftTrigger, RlButton.LeftTrigger2),
        (EButton.RightTrigger, RlButton.RightTrigger2),
        (EButton.Select, RlButton.MiddleLeft),
        (EButton.Start, RlButton.MiddleRight),
        (EButton.LeftStickPress, RlButton.LeftThumb),
        (EButton.RightStickPress, RlButton.RightThumb),
    ];

    private readonly bool[] _down = new bool[Buttons.Length];
    private Vector2 _stick;
    private int _pad = -1;
    private bool _hadFocus;

    /// <summary>
    /// Queue what changed since the previous call; call once after every poll of the window's events. True when a
    /// button went down or up (an edge the frame wait should not sit on); stick movement alone is not one.
    /// </summary>
    public bool Poll(InputSystem input)
    {
        int pad = FirstPad();
        if (pad != _pad)
        {
            LetGo(input);
            if (pad >= 0)
            {
                Log.Info($"Gamepad {pad} in use: {RL.GetGamepadName_(pad)}");
            }
            else
            {
                Log.Info($"Gamepad {_pad} is gone");
            }
            _pad = pad;
        }
        bool focused = RL.IsWindowFocused();
        _hadFocus |= focused;
        // A window that never had focus (a display without a window manager) is not counted as having lost it.
        if (pad < 0 || (_hadFocus && !focused))
        {
            LetGo(input);
            return false;
        }
        bool edges = false;
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool down = RL.IsGamepadButtonDown(pad, Buttons[i].Raylib);
            if (down != _down[i])
            {
                _down[i] = down;
                input.QueueGamepadButton(Buttons[i].Engine, down);
                edges = true;
            }
        }
        float x = RL.GetGamepadAxisMovement(pad, RlAxis.LeftX);
        float y = -RL.GetGamepadAxisMovement(pad, RlAxis.LeftY);
        if (Moved(_stick.X, x))
        {
            _stick.X = x;
            input.QueueGamepadAxis(GamepadAxis.LeftStickX, x);
        }
        if (Moved(_stick.Y, y))
        {
            _stick.Y = y;
            input.QueueGamepadAxis(GamepadAxis.LeftStickY, y);
        }
        return edges;
    }

    private static int FirstPad()
    {
        for (int i = 0; i < MaxPads; i++)
        {
            if (RL.IsGamepadAvailable(i))
            {
                return i;
            }
        }
        return -1;
    }

    private static bool Moved(float was, float now) => MathF.Abs(now - was) >= AxisStep || (now == 0f && was != 0f);

    private void LetGo(InputSystem input)
    {
        for (int i = 0; i < _down.Length; i++)
        {
            if (_down[i])
            {
                _down[i] = false;
                input.QueueGamepadButton(Buttons[i].Engine, false);
            }
        }
        if (_stick != Vector2.Zero)
        {
            _stick = Vector2.Zero;
            input.QueueGamepadStick(Vector2.Zero);
        }
    }
}
