using System.Collections;

namespace Skylane.Engine.Input;

/// <summary>
/// A named group of actions. While any of its actions is enabled the map listens to
/// <see cref="InputSystem.EventApplied"/> and hands each event to its enabled actions in their defined order,
/// so that, for one finger event, a position action hears it before a press action of the same map.
/// </summary>
public sealed class InputActionMap : IEnumerable<InputAction>
{
    private readonly List<InputAction> _actions = new();
    private readonly Action<InputEvent> _onEvent;
    private InputBinding[] _bindings = [];
    private InputSystem? _system;
    private int _enabledCount;

    internal InputActionMap(InputActionAsset asset, string name, Guid id)
    {
        Asset = asset;
        Name = name;
        Id = id;
        _onEvent = OnEvent;
    }

    public InputActionAsset Asset { get; }

    public string Name { get; }

    public Guid Id { get; }

    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>All bindings of the map's actions, in definition order.</summary>
    public IReadOnlyList<InputBinding> Bindings => _bindings;

    /// <summary>True while at least one of its actions is enabled.</summary>
    public bool Enabled => _enabledCount > 0;

    public void Enable()
    {
        foreach (InputAction action in _actions)
        {
            action.Enable();
        }
    }

    public void Disable()
    {
        foreach (InputAction action in _actions)
        {
            action.Disable();
        }
    }

    /// <summary>Find an action of this map by name (case-insensitive) or id.</summary>
    /// <exception cref="KeyNotFoundException">Not found and <paramref name="throwIfNotFound"/> is set.</exception>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        InputAction? found = FindActionNoThrow(nameOrId);
        if (found is null && throwIfNotFound)
        {
            throw new KeyNotFoundException($"input action map '{Name}' of '{Asset.Name}' has no action '{nameOrId}'");
        }
        return found;
    }

    internal InputAction? FindActionNoThrow(string nameOrId)
    {
        bool isId = InputActionAsset.TryParseId(nameOrId, out Guid id);
        foreach (InputAction action in _actions)
        {
            if ((isId && action.Id == id) || string.Equals(action.Name, nameOrId, StringComparison.OrdinalIgnoreCase))
            {
                return action;
            }
        }
        return null;
    }

    public IEnumerator<InputAction> GetEnumerator() => _actions.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => $"{Asset.Name}:{Name}";

    internal void AddAction(InputAction action) => _actions.Add(action);

    internal void FinishLoading()
    {
        var all = new List<InputBinding>();
        foreach (InputAction action in _actions)
        {
            all.AddRange(action.Bindings);
        }
        _bindings = all.ToArray();
    }

    internal void ActionEnabling(InputAction action)
    {
        if (_enabledCount == 0)
        {
            InputSystem system = InputSystem.Current
                ?? throw new InvalidOperationException($"cannot enable input action '{action}': no input system is running");
            system.EventApplied += _onEvent;
            _system = system;
        }
        _enabledCount++;
    }

    internal void ActionDisabled()
    {
        _enabledCount--;
        if (_enabledCount == 0 && _system is not null)
        {
            _system.EventApplied -= _onEvent;
            _system = null;
        }
    }

    private void OnEvent(InputEvent e)
    {
        InputSystem? system = _system;
        if (system is null)
        {
            return;
        }
        for (int i = 0; i < _actions.Count; i++)
        {
            InputAction action = _actions[i];
            if (action.Enabled)
            {
                action.Process(e, system);
            }
        }
    }
}
