using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skylane.Engine.Input;

/// <summary>How an action turns its controls' changes into callbacks.</summary>
public enum InputActionType
{
    /// <summary>Started when a control leaves its resting value, performed on each change, canceled back at rest.</summary>
    Value,

    /// <summary>Started and performed when pressed (by any of its controls), canceled when released by all.</summary>
    Button,

    /// <summary>Performed on every change of every bound control, each control on its own.</summary>
    PassThrough,
}

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}

/// <summary>The press interaction's trigger moment ("Press(behavior=N)").</summary>
internal enum PressBehavior
{
    PressOnly = 0,
    ReleaseOnly = 1,
    PressAndRelease = 2,
}

/// <summary>
/// A named input of an action map, bound to one or more controls. While enabled it reacts to each device event
/// during the frame's input dispatch (before any Update), and raises <see cref="Started"/>, <see cref="Performed"/>
/// and <see cref="Canceled"/>.
/// <para>
/// Without an interaction, <see cref="InputActionType"/> decides the moments. With "Press(behavior=0)" the action
/// is performed on press; with "Press(behavior=1)" it is started on press and performed on release; with
/// "Press(behavior=2)" it is performed on both. Button and value actions see their controls together (a second key
/// pressed while the first is held changes nothing); pass-through actions see each control (each finger) alone.
/// Position controls never press.
/// </para>
/// <para>
/// Positions are window pixels with the origin at the bottom left and y growing upwards; the backend flips the
/// window system's coordinates before it queues them, and actions report them unchanged.
/// </para>
/// A control's state at the moment the action is enabled is not looked at: a key held then is seen only from its
/// next press.
/// </summary>
public sealed class InputAction
{
    private readonly List<BindingState> _bindings = new();
    private readonly InputCallbackList _started = new();
    private readonly InputCallbackList _performed = new();
    private readonly InputCallbackList _canceled = new();
    private readonly PressBehavior? _press;
    private InputBinding[] _bindingList = [];
    private bool _actuated;
    private Vector2 _value;
    private bool _valueIsVector;

    internal InputAction(InputActionMap map, string name, Guid id, InputActionType type, string expectedControlType, string interactions, PressBehavior? press)
    {
        ActionMap = map;
        Name = name;
        Id = id;
        Type = type;
        ExpectedControlType = expectedControlType;
        Interactions = interactions;
        _press = press;
        _valueIsVector = expectedControlType == "Vector2";
    }

    public string Name { get; }

    public Guid Id { get; }

    public InputActionType Type { get; }

    /// <summary>"Button", "Vector2" or "" (any).</summary>
    public string ExpectedControlType { get; }

    /// <summary>The interaction text as defined, such as "Press(behavior=1)", or "".</summary>
    public string Interactions { get; }

    public InputActionMap ActionMap { get; }

    public IReadOnlyList<InputBinding> Bindings => _bindingList;

    public bool Enabled { get; private set; }

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    /// <summary>The control that last changed this action, or null.</summary>
    public string? ActiveControlPath { get; private set; }

    public event Action<CallbackContext> Started
    {
        add => _started.Add(value);
        remove => _started.Remove(value);
    }

    public event Action<CallbackContext> Performed
    {
        add => _performed.Add(value);
        remove => _performed.Remove(value);
    }

    public event Action<CallbackContext> Canceled
    {
        add => _canceled.Add(value);
        remove => _canceled.Remove(value);
    }

    /// <summary>Start listening to the running <see cref="InputSystem"/>.</summary>
    /// <exception cref="ObjectDisposedException">The asset was disposed.</exception>
    /// <exception cref="InvalidOperationException">No input system is running.</exception>
    public void Enable()
    {
        if (Enabled)
        {
            return;
        }
        ObjectDisposedException.ThrowIf(ActionMap.Asset.IsDisposed, ActionMap.Asset);
        ActionMap.ActionEnabling(this);
        Enabled = true;
        Phase = InputActionPhase.Waiting;
        ResetStates();
    }

    /// <summary>Stop listening; an action in progress (started or performed) is canceled first.</summary>
    public void Disable()
    {
        if (!Enabled)
        {
            return;
        }
        bool inProgress = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        Enabled = false;
        ActionMap.ActionDisabled();
        ResetStates();
        if (inProgress)
        {
            Phase = InputActionPhase.Canceled;
            _canceled.Invoke(Context(InputActionPhase.Canceled), "canceled");
        }
        if (!Enabled)
        {
            Phase = InputActionPhase.Disabled;
        }
    }

    /// <summary>The value last reported (zero when none yet): <see cref="Vector2"/> for positions, float for buttons.</summary>
    public T ReadValue<T>()
        where T : struct => ConvertValue<T>(_value, _valueIsVector, this, ActiveControlPath);

    public bool ReadValueAsButton() => ValueAsButton(_value, _valueIsVector);

    public override string ToString() => $"{ActionMap.Name}/{Name}";

    internal void AddBinding(InputBinding binding, InputControlRef control)
    {
        _bindings.Add(new BindingState(binding, control));
        _bindingList = new InputBinding[_bindings.Count];
        for (int i = 0; i < _bindings.Count; i++)
        {
            _bindingList[i] = _bindings[i].Binding;
        }
        if (_bindings.Count == 1 && ExpectedControlType.Length == 0)
        {
            _valueIsVector = !control.IsButton;
        }
    }

    /// <summary>
    /// Point binding <paramref name="bindingIndex"/> (in <see cref="Bindings"/>) at another control for as long as
    /// the action lives: the player's own key for it. The definition keeps its path; <see cref="InputBinding.EffectivePath"/>
    /// is the one read. An action in progress is canceled, as when its bindings are masked.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">There is no binding at that index.</exception>
    /// <exception cref="FormatException">The path names no control this engine reads.</exception>
    public void ApplyBindingOverride(int bindingIndex, string path)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bindingIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(bindingIndex, _bindings.Count);
        if (!InputControlPath.TryParse(path, out InputControlRef? control, out string error))
        {
            throw new FormatException($"{this}: {error}");
        }
        InputBinding binding = _bindings[bindingIndex].Binding;
        Rebind(bindingIndex, binding with { OverridePath = string.Equals(path, binding.Path, StringComparison.OrdinalIgnoreCase) ? null : path }, control!);
    }

    /// <summary>Back to the defined path for binding <paramref name="bindingIndex"/>.</summary>
    public void RemoveBindingOverride(int bindingIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bindingIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(bindingIndex, _bindings.Count);
        InputBinding binding = _bindings[bindingIndex].Binding;
        if (binding.OverridePath is null)
        {
            return;
        }
        // The defined path was parsed when the action was loaded.
        if (InputControlPath.TryParse(binding.Path!, out InputControlRef? control, out _))
        {
            Rebind(bindingIndex, binding with { OverridePath = null }, control!);
        }
    }

    private void Rebind(int index, InputBinding binding, InputControlRef control)
    {
        InputActionAsset asset = ActionMap.Asset;
        _bindings[index] = new BindingState(binding, control)
        {
            Live = (asset.BindingMask is null || asset.BindingMask.Value.Matches(binding, ActionMap.Name)) && DeviceListed(control.Device, asset.Devices),
        };
        _bindingList[index] = binding;
        if (Enabled)
        {
            // A key held through the change must not stay pressed on a binding that no longer reads it.
            Disable();
            Enable();
        }
    }

    /// <summary>Apply the asset's binding mask and device list; an action in progress is canceled.</summary>
    internal void RefreshLiveBindings(InputBinding? mask, IReadOnlyList<InputDevice>? devices)
    {
        foreach (BindingState b in _bindings)
        {
            b.Live = (mask is null || mask.Value.Matches(b.Binding, ActionMap.Name)) && DeviceListed(b.Control.Device, devices);
        }
        if (Enabled)
        {
            Disable();
            Enable();
        }
    }

    private static bool DeviceListed(InputDeviceKind kind, IReadOnlyList<InputDevice>? devices)
    {
        if (devices is null)
        {
            return true;
        }
        for (int i = 0; i < devices.Count; i++)
        {
            if (InputControlPath.KindOf(devices[i]) == kind)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>React to one applied device event (called by the map during dispatch).</summary>
    internal void Process(in InputEvent e, InputSystem system)
    {
        for (int i = 0; i < _bindings.Count && Enabled; i++)
        {
            BindingState b = _bindings[i];
            if (!b.Live)
            {
                continue;
            }
            InputControlRef c = b.Control;
            int slot = 0;
            bool pressed = false;
            Vector2 position = default;
            bool tap = false;
            switch (c.Kind)
            {
                case InputControlKind.Key:
                    if (e.Kind != InputEventKind.Key || e.Key != c.Key)
                    {
                        continue;
                    }
                    pressed = e.Down;
                    break;
                case InputControlKind.MouseLeftButton:
                case InputControlKind.MouseRightButton:
                    if (e.Kind != InputEventKind.MouseButton || e.Id != (c.Kind == InputControlKind.MouseRightButton ? 1 : 0))
                    {
                        continue;
                    }
                    pressed = e.Down;
                    break;
                case InputControlKind.MousePosition:
                    if (e.Kind != InputEventKind.MouseMove)
                    {
                        continue;
                    }
                    position = e.Position;
                    break;
                case InputControlKind.GamepadButton:
                    // A stick direction changes only when the stick crosses its thresholds: read it as the pad has it now.
                    if (e.Kind is not (InputEventKind.GamepadButton or InputEventKind.GamepadAxis))
                    {
                        continue;
                    }
                    pressed = system.Gamepad[c.Button].IsPressed;
                    break;
                default:
                    if (e.Kind != InputEventKind.Touch || e.TouchSlot < 0
                        || (c.TouchSlot != InputControlRef.AnyTouch && c.TouchSlot != e.TouchSlot))
                    {
                        continue;
                    }
                    slot = c.TouchSlot == InputControlRef.AnyTouch ? e.TouchSlot : 0;
                    ref TouchState touch = ref system.Touchscreen.Touches[e.TouchSlot];
                    if (c.Kind == InputControlKind.TouchPress)
                    {
                        pressed = touch.IsPressed;
                    }
                    else if (c.Kind == InputControlKind.TouchPosition)
                    {
                        position = touch.Position;
                    }
                    else if (e.Phase == TouchPhase.Ended && touch.Tapped)
                    {
                        tap = true;
                    }
                    else
                    {
                        continue;
                    }
                    break;
            }

            if (tap)
            {
                // A tap is a press and release in one moment.
                ButtonChanged(b, slot, true);
                if (Enabled)
                {
                    ButtonChanged(b, slot, false);
                }
            }
            else if (c.IsButton)
            {
                if (b.Pressed[slot] != pressed)
                {
                    ButtonChanged(b, slot, pressed);
                }
            }
            else if (!b.HasPosition[slot] || b.Positions[slot] != position)
            {
                b.HasPosition[slot] = true;
                b.Positions[slot] = position;
                PositionChanged(b.Control.Paths[slot], position);
            }
        }
    }

    private void ButtonChanged(BindingState b, int slot, bool pressed)
    {
        b.Pressed[slot] = pressed;
        string path = b.Control.Paths[slot];
        if (Type == InputActionType.PassThrough)
        {
            if (_press is null)
            {
                SetValue(pressed ? 1f : 0f, path);
                Raise(_performed, InputActionPhase.Performed, "performed");
            }
            else
            {
                Edge(pressed, path);
            }
            return;
        }
        bool was = _actuated;
        _actuated = AnyPressed();
        if (was != _actuated)
        {
            Edge(_actuated, path);
        }
    }

    private void Edge(bool down, string path)
    {
        SetValue(down ? 1f : 0f, path);
        PressBehavior behavior = _press ?? PressBehavior.PressOnly;
        if (down)
        {
            if (Raise(_started, InputActionPhase.Started, "started") && behavior != PressBehavior.ReleaseOnly)
            {
                Raise(_performed, InputActionPhase.Performed, "performed");
            }
            return;
        }
        if (behavior == PressBehavior.PressOnly)
        {
            if (Phase is InputActionPhase.Started or InputActionPhase.Performed)
            {
                Raise(_canceled, InputActionPhase.Canceled, "canceled");
            }
        }
        else
        {
            Raise(_performed, InputActionPhase.Performed, "performed");
        }
        if (Enabled)
        {
            Phase = InputActionPhase.Waiting;
        }
    }

    private void PositionChanged(string path, Vector2 position)
    {
        if (_press is not null)
        {
            // Press interactions only look at buttons; a position just becomes the current value.
            _value = position;
            _valueIsVector = true;
            return;
        }
        _value = position;
        _valueIsVector = true;
        ActiveControlPath = path;
        if (Type == InputActionType.PassThrough)
        {
            Raise(_performed, InputActionPhase.Performed, "performed");
            return;
        }
        if (position != Vector2.Zero)
        {
            if (Phase == InputActionPhase.Waiting && !Raise(_started, InputActionPhase.Started, "started"))
            {
                return;
            }
            Raise(_performed, InputActionPhase.Performed, "performed");
        }
        else if (Phase is InputActionPhase.Started or InputActionPhase.Performed)
        {
            if (Raise(_canceled, InputActionPhase.Canceled, "canceled"))
            {
                Phase = InputActionPhase.Waiting;
            }
        }
    }

    private void SetValue(float button, string path)
    {
        _value = new Vector2(button, 0f);
        _valueIsVector = false;
        ActiveControlPath = path;
    }

    /// <summary>Raise one callback; false if a handler disabled the action (the rest of the sequence is skipped).</summary>
    private bool Raise(InputCallbackList list, InputActionPhase phase, string where)
    {
        Phase = phase;
        list.Invoke(Context(phase), where);
        return Enabled;
    }

    private CallbackContext Context(InputActionPhase phase) =>
        new(this, phase, ActiveControlPath ?? "", _value, _valueIsVector, Time.RealtimeSinceStartup);

    private bool AnyPressed()
    {
        foreach (BindingState b in _bindings)
        {
            if (!b.Live)
            {
                continue;
            }
            foreach (bool p in b.Pressed)
            {
                if (p)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private void ResetStates()
    {
        foreach (BindingState b in _bindings)
        {
            Array.Clear(b.Pressed);
            Array.Clear(b.HasPosition);
        }
        _actuated = false;
        _value = default;
    }

    internal static T ConvertValue<T>(Vector2 value, bool isVector, InputAction action, string? path)
        where T : struct
    {
        if (typeof(T) == typeof(Vector2) && isVector)
        {
            return Unsafe.As<Vector2, T>(ref value);
        }
        if (typeof(T) == typeof(float) && !isVector)
        {
            float f = value.X;
            return Unsafe.As<float, T>(ref f);
        }
        string kind = isVector ? "Vector2" : "Button (float)";
        throw new InvalidOperationException(
            $"input action '{action}' has a {kind} value (control '{path}'); it cannot be read as {typeof(T).Name}");
    }

    internal static bool ValueAsButton(Vector2 value, bool isVector) =>
        isVector ? value.LengthSquared() >= 0.25f : value.X >= 0.5f;

    /// <summary>What a callback is told: the action, the phase being reported, the control and its value.</summary>
    public readonly struct CallbackContext
    {
        private readonly Vector2 _value;
        private readonly bool _isVector;

        internal CallbackContext(InputAction action, InputActionPhase phase, string controlPath, Vector2 value, bool isVector, double time)
        {
            Action = action;
            Phase = phase;
            ControlPath = controlPath;
            _value = value;
            _isVector = isVector;
            Time = time;
        }

        public InputAction Action { get; }

        public InputActionPhase Phase { get; }

        /// <summary>The concrete control, such as "&lt;Keyboard&gt;/d" or "&lt;Touchscreen&gt;/touch1/press".</summary>
        public string ControlPath { get; }

        /// <summary>Real time of the callback, seconds since start.</summary>
        public double Time { get; }

        public bool IsStarted => Phase == InputActionPhase.Started;

        public bool IsPerformed => Phase == InputActionPhase.Performed;

        public bool IsCanceled => Phase == InputActionPhase.Canceled;

        /// <summary>
        /// The control's value: <see cref="Vector2"/> for positions (window pixels, y up), float (1 pressed, 0
        /// released) for buttons. Another type is an error.
        /// </summary>
        public T ReadValue<T>()
            where T : struct => ConvertValue<T>(_value, _isVector, Action, ControlPath);

        public bool ReadValueAsButton() => ValueAsButton(_value, _isVector);
    }

    private sealed class BindingState
    {
        public BindingState(InputBinding binding, InputControlRef control)
        {
            Binding = binding;
            Control = control;
            Pressed = new bool[control.StateCount];
            HasPosition = new bool[control.StateCount];
            Positions = new Vector2[control.StateCount];
        }

        public InputBinding Binding { get; }

        public InputControlRef Control { get; }

        public bool Live { get; set; } = true;

        public bool[] Pressed { get; }

        public bool[] HasPosition { get; }

        public Vector2[] Positions { get; }
    }
}

/// <summary>Handlers of one action callback; a handler that throws is reported and the others still run.</summary>
internal sealed class InputCallbackList
{
    private Action<InputAction.CallbackContext>[] _handlers = [];

    public void Add(Action<InputAction.CallbackContext>? handler)
    {
        if (handler is null)
        {
            return;
        }
        var next = new Action<InputAction.CallbackContext>[_handlers.Length + 1];
        _handlers.CopyTo(next, 0);
        next[^1] = handler;
        _handlers = next;
    }

    public void Remove(Action<InputAction.CallbackContext>? handler)
    {
        if (handler is null)
        {
            return;
        }
        for (int i = _handlers.Length - 1; i >= 0; i--)
        {
            if (_handlers[i].Equals(handler))
            {
                var next = new Action<InputAction.CallbackContext>[_handlers.Length - 1];
                Array.Copy(_handlers, 0, next, 0, i);
                Array.Copy(_handlers, i + 1, next, i, _handlers.Length - i - 1);
                _handlers = next;
                return;
            }
        }
    }

    public void Invoke(in InputAction.CallbackContext context, string where)
    {
        // A snapshot: handlers added or removed by a handler take effect from the next callback.
        Action<InputAction.CallbackContext>[] handlers = _handlers;
        for (int i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i](context);
            }
            catch (Exception ex)
            {
                EngineErrors.Report(ex, context.Action, where);
            }
        }
    }
}
