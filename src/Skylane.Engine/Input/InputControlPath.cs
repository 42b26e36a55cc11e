/*
 * Turns control path text such as "<Mouse>/leftButton" into an InputControlRef, which says what
 * device state to read. TryParse first has TrySplitDevice cut the text into a device and a
 * remainder, then picks a parser by device: the key table, the mouse names, GamepadControlPath or
 * TryParseTouch. Bad text is reported by a false return with a message in error, not by an
 * exception. Control schemes use the other way in: DeviceMatches accepts a device-only path and
 * compares it with the kind of an actual device.
 */
namespace Skylane.Engine.Input;

internal enum InputDeviceKind
{
    Keyboard,
    Mouse,
    Touchscreen,
    Gamepad,
}

internal enum InputControlKind
{
    Key,
    MouseLeftButton,
    MouseRightButton,
    MousePosition,
    TouchPress,
    TouchPosition,
    TouchTap,
    GamepadButton,
}

/// <summary>A control path resolved to the device state it reads.</summary>
internal sealed class InputControlRef
{
    /// <summary>Any finger, one state per touch slot.</summary>
    public const int AnyTouch = -1;

    /// <summary>
    /// Stores its arguments unchecked, so the caller must pair device and kind correctly. The
    /// parsers here pass Key.None for anything but a key, and slot 0 for keyboard and mouse. The
    /// paths array is kept without copying, and its length becomes StateCount.
    /// </summary>
    public InputControlRef(InputDeviceKind device, InputControlKind kind, Key key, int touchSlot, string[] paths, GamepadButton button = default)
    {
        Device = device;
        Kind = kind;
        Key = key;
        TouchSlot = touchSlot;
        Paths = paths;
        Button = button;
    }

    public InputDeviceKind Device { get; }

    public InputControlKind Kind { get; }

    public Key Key { get; }

    /// <summary>Gamepad controls: the button read (a stick direction is one too).</summary>
    public GamepadButton Button { get; }

    /// <summary>Touch controls: the slot read, or <see cref="AnyTouch"/>.</summary>
    public int TouchSlot { get; }

    /// <summary>The concrete control path per state slot (one, or one per touch slot for "touch*").</summary>
    public string[] Paths { get; }

    public int StateCount => Paths.Length;

    /// <summary>
    /// Excluding the two positions makes each other kind a button, taps included; a new kind that
    /// yields a vector must be added to this list.
    /// </summary>
    public bool IsButton => Kind is not (InputControlKind.MousePosition or InputControlKind.TouchPosition);

    public string ControlType => IsButton ? "Button" : "Vector2";
}

/// <summary>
/// Control paths of the form "&lt;Device&gt;/control". Supported:
/// "&lt;Keyboard&gt;/a".."z", "0".."9", "space", "enter", "escape", "backspace", "tab", "delete", "leftArrow",
/// "rightArrow", "upArrow", "downArrow", "leftShift", "rightShift", "leftCtrl", "rightCtrl", "f11";
/// "&lt;Mouse&gt;/leftButton", "rightButton", "position";
/// "&lt;Touchscreen&gt;/F/press", "F/position", "F/tap" where F is "primaryTouch", "touch0".."touch9" or "touch*"
/// (any finger), and "&lt;Touchscreen&gt;/press", "position", "tap" for the primary finger;
/// the gamepad's buttons (see <see cref="GamepadControlPath"/>).
/// Names are case-insensitive.
/// </summary>
internal static class InputControlPath
{
    /// <summary>
    /// Filled once by the static initializer and only read afterwards. Its comparer ignores case,
    /// so lookups need no lowering of the text.
    /// </summary>
    private static readonly Dictionary<string, Key> KeyNames = BuildKeyNames();

    public static bool TryParse(string path, out InputControlRef? control, out string error)
    {
        control = null;
        // The length test rejects a bare device: "<Keyboard>" splits successfully with an empty
        // remainder, but names no control to read.
        if (!TrySplitDevice(path, out InputDeviceKind device, out string rest) || rest.Length == 0)
        {
            error = "a control path looks like \"<Keyboard>/d\", \"<Mouse>/leftButton\", \"<Touchscreen>/touch*/press\" or \"<Gamepad>/buttonSouth\"";
            return false;
        }
        switch (device)
        {
            case InputDeviceKind.Keyboard:
                if (KeyNames.TryGetValue(rest, out Key key))
                {
                    control = new InputControlRef(device, InputControlKind.Key, key, 0, [path]);
                    error = "";
                    return true;
                }
                error = $"the keyboard has no key \"{rest}\"";
                return false;
            case InputDeviceKind.Mouse:
                // The nullable result lets an unknown name come out as null rather than as some
                // valid kind. Invariant lowering keeps the "i" in "POSITION" matching under
                // cultures such as Turkish.
                InputControlKind? mouseKind = rest.ToLowerInvariant() switch
                {
                    "leftbutton" => InputControlKind.MouseLeftButton,
                    "rightbutton" => InputControlKind.MouseRightButton,
                    "position" => InputControlKind.MousePosition,
                    _ => null,
                };
                if (mouseKind is null)
                {
                    error = $"the mouse has no control \"{rest}\"";
                    return false;
                }
                control = new InputControlRef(device, mouseKind.Value, Key.None, 0, [path]);
                error = "";
                return true;
            case InputDeviceKind.Gamepad:
                return GamepadControlPath.TryParse(path, rest, out control, out error);
            // Only Touchscreen gets here, since TrySplitDevice yields just four kinds; a fifth
            // kind would need its own case or it would be parsed as a touch.
            default:
                return TryParseTouch(path, rest, out control, out error);
        }
    }

    private static bool TryParseTouch(string path, string rest, out InputControlRef? control, out string error)
    {
        control = null;
        // Used when the remainder has no slash: "<Touchscreen>/press" leaves "press", which is
        // read as the primary finger's press.
        string finger = "primaryTouch";
        string leaf = rest;
        // Only the first slash splits, so "touch1/a/press" gives the leaf "a/press", which the
        // switch below turns down.
        int slash = rest.IndexOf('/');
        if (slash >= 0)
        {
            finger = rest[..slash];
            leaf = rest[(slash + 1)..];
        }
        InputControlKind? kind = leaf.ToLowerInvariant() switch
        {
            "press" => InputControlKind.TouchPress,
            "position" => InputControlKind.TouchPosition,
            "tap" => InputControlKind.TouchTap,
            _ => null,
        };
        if (kind is null)
        {
            error = $"a touch has no control \"{leaf}\" (press, position or tap)";
            return false;
        }
        string[] paths;
        int slot;
        if (finger.Equals("primaryTouch", StringComparison.OrdinalIgnoreCase))
        {
            // The primary finger is simply slot 0. InputSystem gives a new finger the lowest free
            // slot, so if the first finger lifts while a second stays down in slot 1, the next
            // finger to land becomes the primary one.
            slot = 0;
            paths = [path];
        }
        else if (finger.Equals("touch*", StringComparison.OrdinalIgnoreCase))
        {
            slot = InputControlRef.AnyTouch;
            // One path per slot, with the index equal to the slot number, so the path at index 3
            // names touch3. This also makes StateCount equal to MaxTouches.
            paths = new string[Touchscreen.MaxTouches];
            for (int i = 0; i < paths.Length; i++)
            {
                paths[i] = $"<Touchscreen>/touch{i}/{leaf}";
            }
        }
        else if (finger.StartsWith("touch", StringComparison.OrdinalIgnoreCase)
            && int.TryParse(finger.AsSpan(5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out slot)
            && slot < Touchscreen.MaxTouches)
        {
            // NumberStyles.None admits digits only, so "touch-1" fails instead of producing -1,
            // the value of AnyTouch. Leading zeros do pass: "touch03" reads slot 3, while its path
            // stays as written.
            paths = [path];
        }
        else
        {
            error = $"the touch screen has no finger \"{finger}\" (primaryTouch, touch0..touch{Touchscreen.MaxTouches - 1} or touch*)";
            return false;
        }
        control = new InputControlRef(InputDeviceKind.Touchscreen, kind.Value, Key.None, slot, paths);
        error = "";
        return true;
    }

    /// <summary>A device path alone: "&lt;Keyboard&gt;", "&lt;Mouse&gt;", "&lt;Touchscreen&gt;" or "&lt;Gamepad&gt;".</summary>
    public static bool TryParseDevice(string devicePath, out InputDeviceKind device) =>
        TrySplitDevice(devicePath, out device, out string rest) && rest.Length == 0;

    /// <summary>
    /// A malformed or unknown device path counts as no match rather than an error. A device of an
    /// unlisted type has a null kind, which equals no parsed kind, so it never matches.
    /// </summary>
    public static bool DeviceMatches(string devicePath, InputDevice device) =>
        TryParseDevice(devicePath, out InputDeviceKind kind) && kind == KindOf(device);

    public static InputDeviceKind? KindOf(InputDevice device) => device switch
    {
        Keyboard => InputDeviceKind.Keyboard,
        Mouse => InputDeviceKind.Mouse,
        Touchscreen => InputDeviceKind.Touchscreen,
        Gamepad => InputDeviceKind.Gamepad,
        _ => null,
    };

    /// <summary>
    /// Splits "&lt;Mouse&gt;/leftButton" at the bracket at index 6: the layout is "Mouse" and the
    /// remainder starts at index 8. "&lt;Mouse&gt;" alone succeeds with an empty remainder, but
    /// "&lt;Mouse&gt;/" and "&lt;Mouse&gt;x" fail. device may already be set when the result is
    /// false, so callers must check the result first.
    /// </summary>
    private static bool TrySplitDevice(string path, out InputDeviceKind device, out string rest)
    {
        device = default;
        rest = "";
        if (!path.StartsWith('<'))
        {
            return false;
        }
        int close = path.IndexOf('>');
        if (close < 0)
        {
            return false;
        }
        string layout = path[1..close];
        if (layout.Equals("Keyboard", StringComparison.OrdinalIgnoreCase))
        {
            device = InputDeviceKind.Keyboard;
        }
        else if (layout.Equals("Mouse", StringComparison.OrdinalIgnoreCase))
        {
            device = InputDeviceKind.Mouse;
        }
        else if (layout.Equals("Touchscreen", StringComparison.OrdinalIgnoreCase))
        {
            device = InputDeviceKind.Touchscreen;
        }
        else if (layout.Equals("Gamepad", StringComparison.OrdinalIgnoreCase))
        {
            device = InputDeviceKind.Gamepad;
        }
        else
        {
            return false;
        }
        if (close == path.Length - 1)
        {
            // Success with rest still empty is how callers recognise a device-only path;
            // TryParseDevice requires it and TryParse refuses it.
            return true;
        }
        if (path[close + 1] != '/')
        {
            return false;
        }
        rest = path[(close + 2)..];
        return rest.Length > 0;
    }

    private static Dictionary<string, Key> BuildKeyNames()
    {
        var names = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        // Relies on the letters being consecutive in Key, in alphabetical order. The names go in
        // as "A" to "Z", and the case-insensitive comparer lets "a" find them.
        for (Key k = Key.A; k <= Key.Z; k++)
        {
            names[k.ToString()] = k;
        }
        for (int d = 0; d <= 9; d++)
        {
            // Needs Digit0 to Digit9 to be consecutive and ascending in Key: "7" maps to Digit0 +
            // 7.
            names[d.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Key.Digit0 + d;
        }
        names["space"] = Key.Space;
        names["enter"] = Key.Enter;
        names["escape"] = Key.Escape;
        names["backspace"] = Key.Backspace;
        names["tab"] = Key.Tab;
        names["delete"] = Key.Delete;
        names["leftArrow"] = Key.LeftArrow;
        names["rightArrow"] = Key.RightArrow;
        names["upArrow"] = Key.UpArrow;
        names["downArrow"] = Key.DownArrow;
        names["leftShift"] = Key.LeftShift;
        names["rightShift"] = Key.RightShift;
        names["leftCtrl"] = Key.LeftCtrl;
        names["rightCtrl"] = Key.RightCtrl;
        names["f11"] = Key.F11;
        return names;
    }
}
