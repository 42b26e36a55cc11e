using Skylane.Engine;

namespace Skylane.Game.Flight;

/// <summary>What a player can put on a key or a gamepad button of their own.</summary>
public enum ControlAction
{
    Left,
    Right,
    Climb,
    Pause,
}

public enum ControlDevice
{
    Keyboard,
    Gamepad,
}

/// <summary>
/// One control the player can change: one binding of an action on one device (the keyboard has two keys for each
/// way to steer, the gamepad the d-pad and the stick, and A besides for the climb). It is stored under
/// <see cref="PreferenceKey"/> while it differs from its default.
/// </summary>
public sealed class ControlSlot
{
    internal ControlSlot(ControlAction action, ControlDevice device, int index, string defaultPath, InputAction? target, int bindingIndex)
    {
        Action = action;
        Device = device;
        Index = index;
        DefaultPath = defaultPath;
        Path = defaultPath;
        Target = target;
        BindingIndex = bindingIndex;
    }

    public ControlAction Action { get; }

    public ControlDevice Device { get; }

    /// <summary>Which of the action's controls on this device, from 0.</summary>
    public int Index { get; }

    public string DefaultPath { get; }

    /// <summary>The control in use now, a path such as "&lt;Keyboard&gt;/a".</summary>
    public string Path { get; internal set; }

    /// <summary>The input action whose binding this is (none for the pause, which the screens read).</summary>
    internal InputAction? Target { get; }

    internal int BindingIndex { get; }

    public string PreferenceKey => $"BINDING_{ActionWord(Action)}_{(Device == ControlDevice.Keyboard ? "KEYBOARD" : "GAMEPAD")}_{Index}";

    /// <summary>The control's name as the player sees it: "A", "←", "D-pad ←", "Start".</summary>
    public string DisplayName => ControlBindings.DisplayName(Path);

    public override string ToString() => $"{Action} ({Device.ToString().ToLowerInvariant()} {Index + 1})";

    private static string ActionWord(ControlAction action) => action switch
    {
        ControlAction.Left => "LEFT",
        ControlAction.Right => "RIGHT",
        ControlAction.Climb => "CLIMB",
        _ => "PAUSE",
    };
}

/// <summary>
/// The controls the player chose: every keyboard and gamepad binding of the lane changes and the climb (on the two
/// action sets <see cref="InputManager"/> owns), and the pause, which the run's screens read. A change takes effect
/// at once and is kept in the preference store; a stored control that cannot be used (unreadable, of the other
/// device, a key the screens keep for themselves, or already taken) is logged and the default used.
/// </summary>
public sealed class ControlBindings
{
    /// <summary>The default pause key; Esc pauses too, as the back key of every screen.</summary>
    public const string DefaultPauseKey = "<Keyboard>/p";

    public const string DefaultPauseButton = "<Gamepad>/start";

    private readonly List<ControlSlot> _slots = new(16);
    private Key _pauseKey;
    private GamepadButton _pauseButton;

    public ControlBindings(AirplaneInputAction keysAndPointer, GamepadInputAction gamepad)
    {
        AirplaneInputAction.GamePlayActions play = keysAndPointer.GamePlay;
        AddSlots(ControlAction.Left, ControlDevice.Keyboard, play.Left);
        AddSlots(ControlAction.Right, ControlDevice.Keyboard, play.Right);
        AddSlots(ControlAction.Climb, ControlDevice.Keyboard, play.Up);
        AddSlots(ControlAction.Left, ControlDevice.Gamepad, gamepad.Left);
        AddSlots(ControlAction.Right, ControlDevice.Gamepad, gamepad.Right);
        AddSlots(ControlAction.Climb, ControlDevice.Gamepad, gamepad.Up);
        _slots.Add(new ControlSlot(ControlAction.Pause, ControlDevice.Keyboard, 0, DefaultPauseKey, null, -1));
        _slots.Add(new ControlSlot(ControlAction.Pause, ControlDevice.Gamepad, 0, DefaultPauseButton, null, -1));
        ReadPause();
    }

    public IReadOnlyList<ControlSlot> Slots => _slots;

    /// <summary>Goes up with every change, so a label showing a control knows to write itself again.</summary>
    public int Version { get; private set; }

    /// <summary>The slot of <paramref name="action"/> on <paramref name="device"/> number <paramref name="index"/>, or null.</summary>
    public ControlSlot? Find(ControlAction action, ControlDevice device, int index = 0)
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            ControlSlot s = _slots[i];
            if (s.Action == action && s.Device == device && s.Index == index)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>The controls of <paramref name="action"/> on <paramref name="device"/>, joined: "A / ←".</summary>
    public string Describe(ControlAction action, ControlDevice device, string separator = " / ")
    {
        string text = "";
        for (int i = 0; i < _slots.Count; i++)
        {
            ControlSlot s = _slots[i];
            if (s.Action == action && s.Device == device)
            {
                text = text.Length == 0 ? s.DisplayName : text + separator + s.DisplayName;
            }
        }
        return text;
    }

    /// <summary>The pause key or button went down this frame.</summary>
    public bool PauseWasPressed(InputSystem input) =>
        (_pauseKey != Key.None && input.Keyboard[_pauseKey].WasPressedThisFrame) || input.Gamepad[_pauseButton].WasPressedThisFrame;

    /// <summary>Why <paramref name="path"/> cannot go on <paramref name="slot"/>, or null when it can.</summary>
    public string? Refusal(ControlSlot slot, string path) => Refusal(slot, path, checkTaken: true);

    private string? Refusal(ControlSlot slot, string path, bool checkTaken)
    {
        bool isKey = ControlPaths.TryParseKey(path, out Key key);
        bool isButton = ControlPaths.TryParseButton(path, out GamepadButton button);
        if (slot.Device == ControlDevice.Keyboard ? !isKey : !isButton)
        {
            return slot.Device == ControlDevice.Keyboard ? "That is not a key." : "That is not a gamepad button.";
        }
        string? kept = isKey ? KeptKey(key) : KeptButton(button);
        if (kept is not null)
        {
            return $"{DisplayName(path)} is kept for {kept}.";
        }
        for (int i = 0; i < _slots.Count && checkTaken; i++)
        {
            ControlSlot other = _slots[i];
            if (!ReferenceEquals(other, slot) && string.Equals(other.Path, path, StringComparison.OrdinalIgnoreCase))
            {
                return $"{DisplayName(path)} is already used for {Describe(other.Action)}.";
            }
        }
        return null;
    }

    /// <summary>Put <paramref name="path"/> on <paramref name="slot"/> and keep it; the refusal when it cannot go there.</summary>
    public string? Rebind(ControlSlot slot, string path)
    {
        if (string.Equals(slot.Path, path, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        string? refusal = Refusal(slot, path);
        if (refusal is not null)
        {
            return refusal;
        }
        Apply(slot, path);
        if (string.Equals(path, slot.DefaultPath, StringComparison.OrdinalIgnoreCase))
        {
            PreferenceStore.DeleteKey(slot.PreferenceKey);
        }
        else
        {
            PreferenceStore.SetString(slot.PreferenceKey, path);
        }
        Log.Info($"controls: {slot} is now {path}");
        return null;
    }

    /// <summary>Every control back to its default, and nothing of the player's kept.</summary>
    public void ResetToDefaults()
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            ControlSlot s = _slots[i];
            Apply(s, s.DefaultPath);
            PreferenceStore.DeleteKey(s.PreferenceKey);
        }
        Log.Info("controls: back to the defaults");
    }

    /// <summary>
    /// Take the player's stored controls. Each is checked as a new choice would be (a key for a key, none the
    /// screens keep); one that fails is logged, its key removed, and its default kept. When two controls then
    /// share a key or button (a default kept beside a stored one, a file edited by hand), that device's controls all
    /// go back to their defaults, logged too. Checked all together, so stored swaps (A for right, D for left) load.
    /// </summary>
    public void Load()
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            ControlSlot s = _slots[i];
            if (!PreferenceStore.HasKey(s.PreferenceKey))
            {
                continue;
            }
            string stored = PreferenceStore.GetString(s.PreferenceKey, "");
            string? refusal = Refusal(s, stored, checkTaken: false);
            if (refusal is null)
            {
                Apply(s, stored);
                continue;
            }
            Log.Warning($"controls: the stored control {Log.Excerpt(stored)} for {s} cannot be used ({refusal}); the default {s.DefaultPath} is used");
            PreferenceStore.DeleteKey(s.PreferenceKey);
        }
        for (int i = 0; i < _slots.Count; i++)
        {
            for (int j = i + 1; j < _slots.Count; j++)
            {
                if (string.Equals(_slots[i].Path, _slots[j].Path, StringComparison.OrdinalIgnoreCase))
                {
                    ControlDevice device = _slots[i].Device;
                    Log.Warning($"controls: {_slots[i]} and {_slots[j]} are both {_slots[i].Path}; the {device.ToString().ToLowerInvariant()} controls go back to their defaults");
                    ResetDevice(device);
                    return;
                }
            }
        }
    }

    /// <summary>The player's name for a control path: "A", "←", "Space", "D-pad ←", "Stick ↑", "Start".</summary>
    public static string DisplayName(string? path)
    {
        if (ControlPaths.TryParseKey(path, out Key key))
        {
            return KeyName(key);
        }
        if (ControlPaths.TryParseButton(path, out GamepadButton button))
        {
            return ButtonName(button);
        }
        return path ?? "";
    }

    public static string KeyName(Key key) => key switch
    {
        >= Key.A and <= Key.Z => key.ToString(),
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.LeftArrow => "\u2190",
        Key.RightArrow => "\u2192",
        Key.UpArrow => "\u2191",
        Key.DownArrow => "\u2193",
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        Key.Delete => "Del",
        Key.LeftShift => "L-Shift",
        Key.RightShift => "R-Shift",
        Key.LeftCtrl => "L-Ctrl",
        Key.RightCtrl => "R-Ctrl",
        _ => key.ToString(),
    };

    public static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.ButtonSouth => "A",
        GamepadButton.ButtonEast => "B",
        GamepadButton.ButtonWest => "X",
        GamepadButton.ButtonNorth => "Y",
        GamepadButton.DpadUp => "D-pad \u2191",
        GamepadButton.DpadDown => "D-pad \u2193",
        GamepadButton.DpadLeft => "D-pad \u2190",
        GamepadButton.DpadRight => "D-pad \u2192",
        GamepadButton.LeftStickUp => "Stick \u2191",
        GamepadButton.LeftStickDown => "Stick \u2193",
        GamepadButton.LeftStickLeft => "Stick \u2190",
        GamepadButton.LeftStickRight => "Stick \u2192",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.LeftStickPress => "L3",
        GamepadButton.RightStickPress => "R3",
        _ => button.ToString(),
    };

    /// <summary>The word for an action in a message: "left", "climb".</summary>
    public static string Describe(ControlAction action) => action switch
    {
        ControlAction.Left => "left",
        ControlAction.Right => "right",
        ControlAction.Climb => "climb",
        _ => "pause",
    };

    // Esc goes back and Enter presses the ringed button on every screen (in a run, Esc pauses), and F11 is the
    // window's: a lane change on one of them would do both.
    private static string? KeptKey(Key key) => key switch
    {
        Key.Escape => "going back",
        Key.Enter => "pressing the ringed button",
        Key.F11 => "full screen",
        Key.None => "nothing",
        _ => null,
    };

    // B goes back on every screen and pauses a run.
    private static string? KeptButton(GamepadButton button) => button == GamepadButton.ButtonEast ? "going back" : null;

    private void AddSlots(ControlAction action, ControlDevice device, InputAction target)
    {
        string prefix = device == ControlDevice.Keyboard ? "<Keyboard>/" : "<Gamepad>/";
        IReadOnlyList<InputBinding> bindings = target.Bindings;
        int index = 0;
        for (int i = 0; i < bindings.Count; i++)
        {
            string? path = bindings[i].Path;
            if (path is not null && path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                _slots.Add(new ControlSlot(action, device, index++, path, target, i));
            }
        }
    }

    private void ResetDevice(ControlDevice device)
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            ControlSlot s = _slots[i];
            if (s.Device == device)
            {
                Apply(s, s.DefaultPath);
                PreferenceStore.DeleteKey(s.PreferenceKey);
            }
        }
    }

    private void Apply(ControlSlot slot, string path)
    {
        slot.Path = path;
        if (slot.Target is { } action)
        {
            if (string.Equals(path, slot.DefaultPath, StringComparison.OrdinalIgnoreCase))
            {
                action.RemoveBindingOverride(slot.BindingIndex);
            }
            else
            {
                action.ApplyBindingOverride(slot.BindingIndex, path);
            }
        }
        else
        {
            ReadPause();
        }
        Version++;
    }

    private void ReadPause()
    {
        ControlSlot? key = Find(ControlAction.Pause, ControlDevice.Keyboard);
        ControlSlot? button = Find(ControlAction.Pause, ControlDevice.Gamepad);
        _pauseKey = ControlPaths.TryParseKey(key?.Path, out Key k) ? k : Key.None;
        _pauseButton = ControlPaths.TryParseButton(button?.Path, out GamepadButton b) ? b : GamepadButton.Start;
    }
}
