using System.Collections;

namespace Skylane.Engine.Input;

/// <summary>
/// A set of action maps and control schemes, built from a JSON text (see <see cref="FromJson"/>). All bindings
/// are live unless <see cref="BindingMask"/> or <see cref="Devices"/> restricts them.
/// </summary>
public sealed class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    private readonly List<InputActionMap> _maps = new();
    private readonly List<InputControlScheme> _schemes = new();
    private InputBinding[] _bindings = [];
    private InputBinding? _bindingMask;
    private InputDevice[]? _devices;

    internal InputActionAsset(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<InputActionMap> ActionMaps => _maps;

    public IReadOnlyList<InputControlScheme> ControlSchemes => _schemes;

    /// <summary>All bindings of all maps, in definition order.</summary>
    public IReadOnlyList<InputBinding> Bindings => _bindings;

    /// <summary>True while any action is enabled.</summary>
    public bool Enabled
    {
        get
        {
            foreach (InputActionMap map in _maps)
            {
                if (map.Enabled)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public bool IsDisposed { get; private set; }

    /// <summary>Only bindings that pass this mask are live; null lets all through. Actions in progress are canceled.</summary>
    public InputBinding? BindingMask
    {
        get => _bindingMask;
        set
        {
            _bindingMask = value;
            RefreshLiveBindings();
        }
    }

    /// <summary>Only bindings to these devices are live; null means every device. Actions in progress are canceled.</summary>
    public IReadOnlyList<InputDevice>? Devices
    {
        get => _devices;
        set
        {
            _devices = value is null ? null : [.. value];
            RefreshLiveBindings();
        }
    }

    /// <summary>
    /// Build an asset from its JSON definition:
    /// <code>
    /// { "name": "Controls",
    ///   "maps": [ { "name": "GamePlay", "id": "…",
    ///     "actions": [ { "name": "Jump", "type": "Button" | "PassThrough" | "Value", "id": "…",
    ///                    "expectedControlType": "Button" | "Vector2" | "", "interactions": "Press(behavior=0)" } ],
    ///     "bindings": [ { "path": "&lt;Keyboard&gt;/space", "action": "Jump", "groups": "Computer;Other", "id": "…" } ] } ],
    ///   "controlSchemes": [ { "name": "Computer", "bindingGroup": "Computer",
    ///     "devices": [ { "devicePath": "&lt;Mouse&gt;", "isOptional": false } ] } ] }
    /// </code>
    /// </summary>
    /// <exception cref="InputActionDefinitionException">The text is not valid JSON, or describes something
    /// unsupported or inconsistent; the message names the map, action or binding.</exception>
    public static InputActionAsset FromJson(string json) => InputActionJson.Load(json);

    public void Enable()
    {
        foreach (InputActionMap map in _maps)
        {
            map.Enable();
        }
    }

    public void Disable()
    {
        foreach (InputActionMap map in _maps)
        {
            map.Disable();
        }
    }

    public bool Contains(InputAction action) => action.ActionMap.Asset == this;

    /// <summary>
    /// Find an action by "map/action", by action name (first map that has it; case-insensitive) or by id.
    /// </summary>
    /// <exception cref="KeyNotFoundException">Not found and <paramref name="throwIfNotFound"/> is set.</exception>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        InputAction? found = null;
        int slash = nameOrId.IndexOf('/');
        if (slash >= 0)
        {
            found = FindActionMap(nameOrId[..slash])?.FindActionNoThrow(nameOrId[(slash + 1)..]);
        }
        else
        {
            foreach (InputActionMap map in _maps)
            {
                found = map.FindActionNoThrow(nameOrId);
                if (found is not null)
                {
                    break;
                }
            }
        }
        if (found is null && throwIfNotFound)
        {
            throw new KeyNotFoundException($"input actions '{Name}' have no action '{nameOrId}'");
        }
        return found;
    }

    /// <summary>Find a map by name (case-insensitive) or id.</summary>
    /// <exception cref="KeyNotFoundException">Not found and <paramref name="throwIfNotFound"/> is set.</exception>
    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        bool isId = TryParseId(nameOrId, out Guid id);
        foreach (InputActionMap map in _maps)
        {
            if ((isId && map.Id == id) || string.Equals(map.Name, nameOrId, StringComparison.OrdinalIgnoreCase))
            {
                return map;
            }
        }
        if (throwIfNotFound)
        {
            throw new KeyNotFoundException($"input actions '{Name}' have no action map '{nameOrId}'");
        }
        return null;
    }

    /// <summary>
    /// The first binding (in definition order) that passes <paramref name="mask"/>: its index in its action's
    /// <see cref="InputAction.Bindings"/>, and the action; -1 and null if none does.
    /// </summary>
    public int FindBinding(InputBinding mask, out InputAction? action)
    {
        foreach (InputActionMap map in _maps)
        {
            foreach (InputAction candidate in map.Actions)
            {
                IReadOnlyList<InputBinding> bindings = candidate.Bindings;
                for (int i = 0; i < bindings.Count; i++)
                {
                    if (mask.Matches(bindings[i], map.Name))
                    {
                        action = candidate;
                        return i;
                    }
                }
            }
        }
        action = null;
        return -1;
    }

    /// <summary>Index in <see cref="ControlSchemes"/> of the scheme named <paramref name="name"/> (case-insensitive), or -1.</summary>
    public int FindControlSchemeIndex(string name)
    {
        for (int i = 0; i < _schemes.Count; i++)
        {
            if (string.Equals(_schemes[i].Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }
        return -1;
    }

    public IEnumerator<InputAction> GetEnumerator()
    {
        foreach (InputActionMap map in _maps)
        {
            foreach (InputAction action in map.Actions)
            {
                yield return action;
            }
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Disable every action and stop listening for good; enabling afterwards fails.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        Disable();
        IsDisposed = true;
    }

    public override string ToString() => Name;

    internal void AddMap(InputActionMap map) => _maps.Add(map);

    internal void AddScheme(InputControlScheme scheme) => _schemes.Add(scheme);

    internal void FinishLoading()
    {
        var all = new List<InputBinding>();
        foreach (InputActionMap map in _maps)
        {
            map.FinishLoading();
            all.AddRange(map.Bindings);
        }
        _bindings = all.ToArray();
    }

    private void RefreshLiveBindings()
    {
        foreach (InputActionMap map in _maps)
        {
            foreach (InputAction action in map.Actions)
            {
                action.RefreshLiveBindings(_bindingMask, _devices);
            }
        }
    }

    /// <summary>Ids are GUIDs, written with or without braces.</summary>
    internal static bool TryParseId(string text, out Guid id) => Guid.TryParse(text, out id) && id != Guid.Empty;
}

/// <summary>An input action definition that cannot be used; the message says where and why.</summary>
public sealed class InputActionDefinitionException : FormatException
{
    public InputActionDefinitionException(string message)
        : base(message)
    {
    }

    public InputActionDefinitionException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
