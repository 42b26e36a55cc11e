using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skylane.Engine.Raylib;

/// <summary>
/// Reads raylib's device state after each poll of the window's events and queues the changes into the engine's
/// <see cref="InputSystem"/>: keys, typed characters, the mouse (in pixels with y growing upwards) and touch points.
/// Keys are compared with their state at the previous poll, and raylib's queue of keys pressed during the poll
/// adds the presses that were released again before the poll ended, so no key press is lost however short. A held
/// key's repeats, as the system makes them, are queued as repeats (characters repeat through the typed text).
/// </summary>
internal sealed class DeviceInput
{
    private static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();
    private static readonly int[] MapIndex = BuildMapIndex();
    private readonly bool[] _keyDown = new bool[KeyMap.Length];
    private readonly bool[] _pressedInPoll = new bool[KeyMap.Length];
    private readonly GamepadReader _gamepad = new();
    private bool _fullScreenToggle;
    private readonly int[] _touchIds = new int[Touchscreen.MaxTouches];
    private readonly Vector2[] _touchPositions = new Vector2[Touchscreen.MaxTouches];
    private readonly int[] _nextIds = new int[Touchscreen.MaxTouches];
    private readonly Vector2[] _nextPositions = new Vector2[Touchscreen.MaxTouches];
    private int _touchCount;
    private Vector2 _mouse = new(float.NaN, float.NaN);
    private bool _left;
    private bool _right;

    /// <summary>
    /// Whether to read touch points. Off on desktops: there raylib reports the left mouse button as touch point 0,
    /// and both schemes of the game's input map are live at once, so a click would count twice.
    /// </summary>
    public bool ReadTouch { get; set; }

    /// <summary>True once after F11 went down.</summary>
    public bool TakeFullScreenToggle()
    {
        bool t = _fullScreenToggle;
        _fullScreenToggle = false;
        return t;
    }

    /// <summary>
    /// Queue what changed since the previous call; call once after every poll of the window's events. True when a
    /// key, mouse button or touch went down or up, or a character was typed (pointer motion and scrolling are not
    /// counted).
    /// </summary>
    public bool Poll(InputSystem input, int width, int height)
    {
        bool edges = false;
        input.ScreenSize = new Vector2(width, height);
        for (int k = RL.GetKeyPressed(); k > 0; k = RL.GetKeyPressed())
        {
            if (k < MapIndex.Length && MapIndex[k] >= 0)
            {
                _pressedInPoll[MapIndex[k]] = true;
            }
        }
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool down = RL.IsKeyDown(KeyMap[i].raylib);
            bool pressed = _pressedInPoll[i];
            _pressedInPoll[i] = false;
            bool was = _keyDown[i];
            if (was && (!down || pressed))
            {
                input.QueueKey(KeyMap[i].key, false);
                edges = true;
                was = false;
            }
            if (!was && (down || pressed))
            {
                input.QueueKey(KeyMap[i].key, true);
                edges = true;
                if (KeyMap[i].key == Key.F11)
                {
                    _fullScreenToggle = true;
                }
                was = true;
            }
            if (was && !down)
            {
                // Pressed and released again between two polls: both edges, in order.
                input.QueueKey(KeyMap[i].key, false);
            }
            else if (was && down && !pressed && RL.IsKeyPressedRepeat(KeyMap[i].raylib))
            {
                // The system's key repeat of a held key (its delay and rate), which text fields follow.
                input.QueueKeyRepeat(KeyMap[i].key);
                edges = true;
            }
            _keyDown[i] = down;
        }
        for (int c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
        {
            if (c <= char.MaxValue && !char.IsControl((char)c))
            {
                input.QueueText((char)c);
                edges = true;
            }
        }

        Vector2 raw = RL.GetMousePosition();
        var mouse = new Vector2(raw.X, height - raw.Y);
        if (mouse != _mouse)
        {
            _mouse = mouse;
            input.QueueMouseMove(mouse);
        }
        bool left = RL.IsMouseButtonDown(MouseButton.Left);
        if (left != _left)
        {
            _left = left;
            input.QueueMouseButton(left);
            edges = true;
        }
        bool right = RL.IsMouseButtonDown(MouseButton.Right);
        if (right != _right)
        {
            _right = right;
            input.QueueMouseButton(right, right: true);
            edges = true;
        }
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.QueueScroll(wheel);
        }
        if (ReadTouch)
        {
            edges |= PollTouches(input, height);
        }
        edges |= _gamepad.Poll(input);
        return edges;
    }

    /// <summary>Queue the touch points' changes; true when one began or ended.</summary>
    private bool PollTouches(InputSystem input, int height)
    {
        bool edges = false;
        int count = Math.Min(RL.GetTouchPointCount(), Touchscreen.MaxTouches);
        for (int i = 0; i < count; i++)
        {
            _nextIds[i] = RL.GetTouchPointId(i);
            Vector2 p = RL.GetTouchPosition(i);
            _nextPositions[i] = new Vector2(p.X, height - p.Y);
        }
        for (int i = 0; i < _touchCount; i++)
        {
            int at = IndexOf(_nextIds, count, _touchIds[i]);
            if (at < 0)
            {
                input.QueueTouch(_touchIds[i], _touchPositions[i], TouchPhase.Ended);
                edges = true;
            }
        }
        for (int i = 0; i < count; i++)
        {
            int before = IndexOf(_touchIds, _touchCount, _nextIds[i]);
            if (before < 0)
            {
                input.QueueTouch(_nextIds[i], _nextPositions[i], TouchPhase.Began);
                edges = true;
            }
            else if (_touchPositions[before] != _nextPositions[i])
            {
                input.QueueTouch(_nextIds[i], _nextPositions[i], TouchPhase.Moved);
            }
        }
        Array.Copy(_nextIds, _touchIds, count);
        Array.Copy(_nextPositions, _touchPositions, count);
        _touchCount = count;
        return edges;
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++)
        {
            if (ids[i] == id)
            {
                return i;
            }
        }
        return -1;
    }

    private static int[] BuildMapIndex()
    {
        var index = new int[512];
        Array.Fill(index, -1);
        for (int i = 0; i < KeyMap.Length; i++)
        {
            index[(int)KeyMap[i].raylib] = i;
        }
        return index;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (Key k = Key.A; k <= Key.Z; k++)
        {
            map.Add((k, KeyboardKey.A + (k - Key.A)));
        }
        for (Key k = Key.Digit0; k <= Key.Digit9; k++)
        {
            map.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        }
        map.Add((Key.Space, KeyboardKey.Space));
        map.Add((Key.Enter, KeyboardKey.Enter));
        map.Add((Key.Escape, KeyboardKey.Escape));
        map.Add((Key.Backspace, KeyboardKey.Backspace));
        map.Add((Key.Tab, KeyboardKey.Tab));
        map.Add((Key.Delete, KeyboardKey.Delete));
        map.Add((Key.LeftArrow, KeyboardKey.Left));
        map.Add((Key.RightArrow, KeyboardKey.Right));
        map.Add((Key.UpArrow, KeyboardKey.Up));
        map.Add((Key.DownArrow, KeyboardKey.Down));
        map.Add((Key.LeftShift, KeyboardKey.LeftShift));
        map.Add((Key.RightShift, KeyboardKey.RightShift));
        map.Add((Key.LeftCtrl, KeyboardKey.LeftControl));
        map.Add((Key.RightCtrl, KeyboardKey.RightControl));
        map.Add((Key.F11, KeyboardKey.F11));
        return map.ToArray();
    }
}
