namespace Skylane.Engine.Input;

/// <summary>
/// One binding of an action to a control, as defined in the action text. Also used as a mask: a mask's
/// <see cref="Groups"/>, <see cref="Path"/> and <see cref="Action"/>, where set, must all match.
/// </summary>
public readonly record struct InputBinding
{
    public InputBinding(string path, string? action = null, string? groups = null)
    {
        Path = path;
        Action = action;
        Groups = groups;
    }

    public Guid Id { get; init; }

    public string? Name { get; init; }

    /// <summary>Control path, such as "&lt;Keyboard&gt;/d" or "&lt;Touchscreen&gt;/touch*/press".</summary>
    public string? Path { get; init; }

    /// <summary>The control the player chose instead of <see cref="Path"/>, or null (see <see cref="InputAction.ApplyBindingOverride"/>).</summary>
    public string? OverridePath { get; init; }

    /// <summary>The control read: <see cref="OverridePath"/> when set, else <see cref="Path"/>.</summary>
    public string? EffectivePath => OverridePath ?? Path;

    /// <summary>Name of the action it drives (or, in a mask, the action name or "map/action").</summary>
    public string? Action { get; init; }

    /// <summary>Binding groups (control scheme groups), separated by ";".</summary>
    public string? Groups { get; init; }

    /// <summary>A mask that lets through the bindings in <paramref name="group"/>.</summary>
    public static InputBinding MaskByGroup(string group) => new() { Groups = group };

    /// <summary>A mask that lets through the bindings in any of <paramref name="groups"/>.</summary>
    public static InputBinding MaskByGroups(params string[] groups) => new() { Groups = string.Join(';', groups) };

    /// <summary>True when this binding's groups include <paramref name="group"/> (case-insensitive).</summary>
    public bool InGroup(string group)
    {
        if (string.IsNullOrEmpty(Groups))
        {
            return false;
        }
        foreach (string part in Groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (string.Equals(part, group, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Treating this value as a mask: does <paramref name="binding"/> pass it?</summary>
    /// <param name="binding">The binding to test.</param>
    /// <param name="actionMapName">Name of the map the binding's action lives in, for "map/action" masks.</param>
    public bool Matches(in InputBinding binding, string? actionMapName = null)
    {
        if (!string.IsNullOrEmpty(Path) && !string.Equals(Path, binding.EffectivePath, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        if (!string.IsNullOrEmpty(Action) && !ActionMatches(Action, binding.Action, actionMapName))
        {
            return false;
        }
        if (!string.IsNullOrEmpty(Groups))
        {
            bool any = false;
            foreach (string group in Groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (binding.InGroup(group))
                {
                    any = true;
                    break;
                }
            }
            if (!any)
            {
                return false;
            }
        }
        return true;
    }

    private static bool ActionMatches(string mask, string? action, string? mapName)
    {
        if (action is null)
        {
            return false;
        }
        if (string.Equals(mask, action, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        return mapName is not null
            && mask.Length == mapName.Length + 1 + action.Length
            && mask.StartsWith(mapName, StringComparison.OrdinalIgnoreCase)
            && mask[mapName.Length] == '/'
            && mask.EndsWith(action, StringComparison.OrdinalIgnoreCase);
    }

    public override string ToString() => $"{Action}: {EffectivePath} [{Groups}]";
}

/// <summary>A device a control scheme names: "&lt;Keyboard&gt;", "&lt;Mouse&gt;" or "&lt;Touchscreen&gt;".</summary>
public readonly record struct InputDeviceRequirement(string ControlPath, bool IsOptional);

/// <summary>A named set of devices and the binding group whose bindings are meant for them.</summary>
public sealed class InputControlScheme
{
    internal InputControlScheme(string name, string bindingGroup, IReadOnlyList<InputDeviceRequirement> deviceRequirements)
    {
        Name = name;
        BindingGroup = bindingGroup;
        DeviceRequirements = deviceRequirements;
    }

    public string Name { get; }

    public string BindingGroup { get; }

    public IReadOnlyList<InputDeviceRequirement> DeviceRequirements { get; }

    /// <summary>True when every required device is in <paramref name="devices"/> (optional ones may be absent).</summary>
    public bool SupportsDevices(IReadOnlyList<InputDevice> devices)
    {
        foreach (InputDeviceRequirement requirement in DeviceRequirements)
        {
            if (requirement.IsOptional)
            {
                continue;
            }
            bool found = false;
            foreach (InputDevice device in devices)
            {
                if (InputControlPath.DeviceMatches(requirement.ControlPath, device))
                {
                    found = true;
                    break;
                }
            }
            if (!found)
            {
                return false;
            }
        }
        return true;
    }

    public override string ToString() => Name;
}
