namespace Skylane.Engine;

/// <summary>
/// Control paths for one key or one gamepad button, both ways: what a player's chosen control is stored and
/// bound as ("&lt;Keyboard&gt;/a", "&lt;Gamepad&gt;/dpad/left").
/// </summary>
public static class ControlPaths
{
    private static readonly string[] KeyPaths = BuildKeyPaths();
    private static readonly string[] ButtonPaths = BuildButtonPaths();

    /// <summary>The path of <paramref name="key"/> (empty for <see cref="Key.None"/>).</summary>
    public static string Of(Key key) => (uint)key < (uint)KeyPaths.Length ? KeyPaths[(int)key] : "";

    public static string Of(GamepadButton button) => (uint)button < (uint)ButtonPaths.Length ? ButtonPaths[(int)button] : "";

    /// <summary>The key a keyboard path names.</summary>
    public static bool TryParseKey(string? path, out Key key)
    {
        key = Key.None;
        if (path is not null && InputControlPath.TryParse(path, out InputControlRef? c, out _) && c!.Kind == InputControlKind.Key)
        {
            key = c.Key;
            return true;
        }
        return false;
    }

    /// <summary>The button (or stick direction) a gamepad path names.</summary>
    public static bool TryParseButton(string? path, out GamepadButton button)
    {
        button = default;
        if (path is not null && InputControlPath.TryParse(path, out InputControlRef? c, out _) && c!.Kind == InputControlKind.GamepadButton)
        {
            button = c.Button;
            return true;
        }
        return false;
    }

    private static string[] BuildKeyPaths()
    {
        var paths = new string[(int)Key.F11 + 1];
        for (Key k = Key.A; k <= Key.Z; k++)
        {
            paths[(int)k] = "<Keyboard>/" + char.ToLowerInvariant(k.ToString()[0]);
        }
        for (int d = 0; d <= 9; d++)
        {
            paths[(int)Key.Digit0 + d] = "<Keyboard>/" + (char)('0' + d);
        }
        string[] named = ["space", "enter", "escape", "backspace", "tab", "delete", "leftArrow", "rightArrow", "upArrow", "downArrow",
            "leftShift", "rightShift", "leftCtrl", "rightCtrl", "f11"];
        for (int i = 0; i < named.Length; i++)
        {
            paths[(int)Key.Space + i] = "<Keyboard>/" + named[i];
        }
        paths[0] = "";
        return paths;
    }

    private static string[] BuildButtonPaths()
    {
        var paths = new string[(int)GamepadButton.LeftStickRight + 1];
        foreach (GamepadButton b in Enum.GetValues<GamepadButton>())
        {
            paths[(int)b] = GamepadControlPath.PathOf(b);
        }
        return paths;
    }
}
