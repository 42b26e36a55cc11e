namespace Skylane.Engine.Input;

/// <summary>
/// The gamepad's control paths: "&lt;Gamepad&gt;/buttonSouth", "buttonEast", "buttonWest", "buttonNorth",
/// "dpad/up", "dpad/down", "dpad/left", "dpad/right", "leftShoulder", "rightShoulder", "leftTrigger",
/// "rightTrigger", "select", "start", "leftStickPress", "rightStickPress", and the left stick's directions
/// "leftStick/up", "leftStick/down", "leftStick/left", "leftStick/right" (buttons with hysteresis, see
/// <see cref="Gamepad"/>). Names are case-insensitive.
/// </summary>
internal static class GamepadControlPath
{
    private static readonly Dictionary<string, GamepadButton> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["buttonSouth"] = GamepadButton.ButtonSouth,
        ["buttonEast"] = GamepadButton.ButtonEast,
        ["buttonWest"] = GamepadButton.ButtonWest,
        ["buttonNorth"] = GamepadButton.ButtonNorth,
        ["dpad/up"] = GamepadButton.DpadUp,
        ["dpad/down"] = GamepadButton.DpadDown,
        ["dpad/left"] = GamepadButton.DpadLeft,
        ["dpad/right"] = GamepadButton.DpadRight,
        ["leftShoulder"] = GamepadButton.LeftShoulder,
        ["rightShoulder"] = GamepadButton.RightShoulder,
        ["leftTrigger"] = GamepadButton.LeftTrigger,
        ["rightTrigger"] = GamepadButton.RightTrigger,
        ["select"] = GamepadButton.Select,
        ["start"] = GamepadButton.Start,
        ["leftStickPress"] = GamepadButton.LeftStickPress,
        ["rightStickPress"] = GamepadButton.RightStickPress,
        ["leftStick/up"] = GamepadButton.LeftStickUp,
        ["leftStick/down"] = GamepadButton.LeftStickDown,
        ["leftStick/left"] = GamepadButton.LeftStickLeft,
        ["leftStick/right"] = GamepadButton.LeftStickRight,
    };

    /// <summary>The full path of <paramref name="button"/>, such as "&lt;Gamepad&gt;/dpad/left".</summary>
    public static string PathOf(GamepadButton button)
    {
        foreach (KeyValuePair<string, GamepadButton> pair in Names)
        {
            if (pair.Value == button)
            {
                return "<Gamepad>/" + pair.Key;
            }
        }
        return "";
    }

    /// <param name="path">The whole path, kept as the control's name.</param>
    /// <param name="rest">What follows "&lt;Gamepad&gt;/".</param>
    public static bool TryParse(string path, string rest, out InputControlRef? control, out string error)
    {
        if (Names.TryGetValue(rest, out GamepadButton button))
        {
            control = new InputControlRef(InputDeviceKind.Gamepad, InputControlKind.GamepadButton, Key.None, 0, [path], button);
            error = "";
            return true;
        }
        control = null;
        error = $"the gamepad has no control \"{rest}\" (such as buttonSouth, start, dpad/left or leftStick/left)";
        return false;
    }
}
