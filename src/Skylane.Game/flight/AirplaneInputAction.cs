/*
 * Builds the game's input action set from JSON and offers typed access to it. The constructor
 * parses the text into an asset, then looks up the map and its actions once and keeps them in
 * fields; the nested view struct reads those fields instead of searching by name. Most other
 * wrapper members pass straight through to the asset, which the wrapper owns and disposes. A
 * receiver given to SetCallbacks is remembered on the wrapper, not in the view, so every view of
 * one wrapper sees the same registration and a later call can undo it.
 */
using System.Collections;
using Skylane.Engine;

namespace Skylane.Game.Flight;

/// <summary>
/// The game's input actions: the map "GamePlay" with its seven actions and the control schemes "Computer" and
/// "Mobile", built from <see cref="Definition"/>. Every binding of both schemes is live at once.
/// </summary>
public sealed class AirplaneInputAction : IEnumerable<InputAction>, IDisposable
{
    /// <summary>The action set. Positions are window pixels, y growing upwards.</summary>
    public const string Definition = """
        {
          "name": "AirplaneInputAction",
          "maps": [
            {
              "name": "GamePlay",
              "id": "e1c321cc-21b5-424f-ad6d-6d491c211aa3",
              "actions": [
                { "name": "Tap", "type": "Button", "id": "e803dac8-a94b-4b10-9c7f-fc6ce4b2e174",
                  "expectedControlType": "Button", "processors": "", "interactions": "Press(behavior=0)", "initialStateCheck": false },
                { "name": "TouchPosition", "type": "PassThrough", "id": "5bcac3d5-f160-48e6-a287-758f5cace9f1",
                  "expectedControlType": "Vector2", "processors": "", "interactions": "", "initialStateCheck": false },
                { "name": "StartDrag", "type": "PassThrough", "id": "7d46d730-8318-4c6c-bbec-4e9bc333c246",
                  "expectedControlType": "Button", "processors": "", "interactions": "Press(behavior=0)", "initialStateCheck": false },
                { "name": "EndDrag", "type": "PassThrough", "id": "73b2de5a-e397-4063-94cd-a84badb18193",
                  "expectedControlType": "Button", "processors": "", "interactions": "Press(behavior=1)", "initialStateCheck": false },
                { "name": "Right", "type": "Button", "id": "84b12b50-4a8c-4f30-9e50-2a04f496e87c",
                  "expectedControlType": "Button", "processors": "", "interactions": "Press(behavior=0)", "initialStateCheck": false },
                { "name": "Left", "type": "Button", "id": "c0440290-77c3-46ca-959a-cfc81590c5c0",
                  "expectedControlType": "Button", "processors": "", "interactions": "Press(behavior=0)", "initialStateCheck": false },
                { "name": "Up", "type": "Button", "id": "307490a4-590e-4490-b792-2161c8cebdd3",
                  "expectedControlType": "Button", "processors": "", "interactions": "Press(behavior=0)", "initialStateCheck": false }
              ],
              "bindings": [
                { "name": "", "id": "4ec3ad54-c5f7-455c-af68-baa548e75f42", "path": "<Mouse>/leftButton",
                  "interactions": "", "processors": "", "groups": "Computer", "action": "Tap", "isComposite": false, "isPartOfComposite": false },
                { "name": "", "id": "9f218e37-2b81-4986-99bc-09bc29be7152", "path": "<Touchscreen>/touch*/tap",
                  "interactions": "", "processors": "", "groups": "Mobile", "action": "Tap", "isComposite": false, "isPartOfComposite": false },
                { "name": "", "id": "f38ead39-bcae-45cf-804f-baaa4d249697", "path": "<Mouse>/position",
                  "interactions": "", "processors": "", "groups": "Computer", "action": "TouchPosition", "isComposite": false, "isPartOfComposite": false },
                { "name": "", "id": "98ee565d-f90a-4e88-b981-5b784d5a358b", "path": "<Touchscreen>/primaryTouch/position",
                  "interactions": "", "processors": "", "groups": "Mobile", "action": "TouchPosition", "isComposite": false, "isPartOfComposite": false },
                { "name": "", "id": "39d251d3-c7b8-4b82-ad84-18c40e62be7a", "path": "<Mouse>/leftButton",
                  "interactions": "", "processors": "", "groups": "Computer", "action": "StartDrag", "isComposite": false, "isPartOfComposite": false },
                { "name": "", "id": "4c4609ac-d1dc-4297-87dd-a56a125291e5", "path": "<Touchscreen>/touch*/press",
                  "interactions": "", "processors": "", "groups": "Mobile", "action": "StartDrag", "isComposite": false, "isPartOfComposite": false },
                { "name": "", "id": "4f399b87-0af7-4323-a350-be8c34f70b89", "path": "<Mouse>/leftButton",
                  "interactions": "", "processors": "", "groups": "Computer", "action": "EndDrag", "isComposite": false, "isPartOfComposite": false },
                { "name": "", "id": "43a005e6-b38f-4749-a684-52b59b9ffa70", "path": "<Touchscreen>/touch*/press",
                  "interactions": "", "processors": "", "groups": "Mobile", "action": "EndDrag", "isComposite": false, "isPartOfComposite": false },
                { "name": "", "id": "58635b17-8b64-4b7d-8914-a81c9f9a7bcb", "path": "<Keyboard>/d",
                  "interactions": "", "processors": "", "groups": "Computer", "action": "Right", "isComposite": false, "isPartOfComposite": false },
                { "name": "", "id": "13f9a015-eca4-4be4-8b13-d28c889f93dd", "path": "<Keyboard>/rightArrow",
                  "interactions": "", "processors": "", "groups": "Computer", "action": "Right", "isComposite": false, "isPartOfComposite": false },
                { "name": "", "id": "f6418c85-0fea-40a0-a98e-b4445f216ac4", "path": "<Keyboard>/a",
                  "interactions": "", "processors": "", "groups": "Computer", "action": "Left", "isComposite": false, "isPartOfComposite": false },
                { "name": "", "id": "0d817839-cdb3-4c50-82b1-f1d0ecea9513", "path": "<Keyboard>/leftArrow",
                  "interactions": "", "processors": "", "groups": "Computer", "action": "Left", "isComposite": false, "isPartOfComposite": false },
                { "name": "", "id": "229680d1-0a8a-4393-8e06-2ad71ebb1cab", "path": "<Keyboard>/w",
                  "interactions": "", "processors": "", "groups": "Computer", "action": "Up", "isComposite": false, "isPartOfComposite": false },
                { "name": "", "id": "43dfb415-2178-40c4-aadf-215a7fcaad57", "path": "<Keyboard>/upArrow",
                  "interactions": "", "processors": "", "groups": "Computer", "action": "Up", "isComposite": false, "isPartOfComposite": false }
              ]
            }
          ],
          "controlSchemes": [
            {
              "name": "Computer",
              "bindingGroup": "Computer",
              "devices": [
                { "devicePath": "<Keyboard>", "isOptional": true, "isOR": false },
                { "devicePath": "<Mouse>", "isOptional": false, "isOR": false }
              ]
            },
            {
              "name": "Mobile",
              "bindingGroup": "Mobile",
              "devices": [
                { "devicePath": "<Touchscreen>", "isOptional": true, "isOR": false }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Owned by Asset, like the actions below: they are references into it, so nothing here
    /// disposes them one by one.
    /// </summary>
    private readonly InputActionMap _gamePlay;
    private readonly InputAction _gamePlayTap;
    private readonly InputAction _gamePlayTouchPosition;
    private readonly InputAction _gamePlayStartDrag;
    private readonly InputAction _gamePlayEndDrag;
    private readonly InputAction _gamePlayRight;
    private readonly InputAction _gamePlayLeft;
    private readonly InputAction _gamePlayUp;
    /// <summary>
    /// The receiver now subscribed, or null. SetCallbacks needs it to know whose handlers to take
    /// off before it adds new ones, so it must change only together with the subscriptions.
    /// </summary>
    private IGamePlayActions? _gamePlayCallbacks;
    /// <summary>
    /// Position of the scheme in Asset.ControlSchemes, or -1 until its first successful lookup.
    /// With the built-in definition, "Computer" ends up as 0 and "Mobile" as 1.
    /// </summary>
    private int _computerSchemeIndex = -1;
    private int _mobileSchemeIndex = -1;

    public AirplaneInputAction()
        : this(Definition)
    {
    }

    /// <summary>Build from another definition text, which must hold the same map and actions.</summary>
    /// <exception cref="InputActionDefinitionException">The text is unusable.</exception>
    /// <exception cref="KeyNotFoundException">The map "GamePlay" or one of its seven actions is missing.</exception>
    internal AirplaneInputAction(string definition)
    {
        // Parsed outside the try block: if this throws, no asset exists yet and there is nothing
        // to dispose.
        Asset = InputActionAsset.FromJson(definition);
        try
        {
            // The lookups are asked to throw by themselves; the null fallback gives the
            // non-nullable fields a value in the compiler's eyes and names the missing item in the
            // exception. The names must match the definition text, so renaming an action there
            // means renaming it here too.
            _gamePlay = Asset.FindActionMap("GamePlay", throwIfNotFound: true) ?? throw new KeyNotFoundException("GamePlay");
            _gamePlayTap = _gamePlay.FindAction("Tap", throwIfNotFound: true) ?? throw new KeyNotFoundException("Tap");
            _gamePlayTouchPosition = _gamePlay.FindAction("TouchPosition", throwIfNotFound: true) ?? throw new KeyNotFoundException("TouchPosition");
            _gamePlayStartDrag = _gamePlay.FindAction("StartDrag", throwIfNotFound: true) ?? throw new KeyNotFoundException("StartDrag");
            _gamePlayEndDrag = _gamePlay.FindAction("EndDrag", throwIfNotFound: true) ?? throw new KeyNotFoundException("EndDrag");
            _gamePlayRight = _gamePlay.FindAction("Right", throwIfNotFound: true) ?? throw new KeyNotFoundException("Right");
            _gamePlayLeft = _gamePlay.FindAction("Left", throwIfNotFound: true) ?? throw new KeyNotFoundException("Left");
            _gamePlayUp = _gamePlay.FindAction("Up", throwIfNotFound: true) ?? throw new KeyNotFoundException("Up");
        }
        catch
        {
            // A constructor that throws hands no instance to its caller, so nobody else could call
            // Dispose on the asset. It is released here and the first exception goes on unchanged.
            Asset.Dispose();
            throw;
        }
    }

    /// <summary>Callback receiver with one operation per action of "GamePlay", in the map's order.</summary>
    public interface IGamePlayActions
    {
        /// <summary>
        /// As with the other operations here, SetCallbacks attaches this one method to Started,
        /// Performed and Canceled alike. One press can therefore call it more than once, and an
        /// implementation that should act once has to tell the phases apart.
        /// </summary>
        void OnTap(InputAction.CallbackContext context);

        void OnTouchPosition(InputAction.CallbackContext context);

        /// <summary>
        /// Bound to the same controls as OnEndDrag, the left mouse button and any touch's press;
        /// only the Press behavior differs, 0 here and 1 there. Tap listens to the left mouse
        /// button as well, so a single click can reach all three operations.
        /// </summary>
        void OnStartDrag(InputAction.CallbackContext context);

        void OnEndDrag(InputAction.CallbackContext context);

        void OnRight(InputAction.CallbackContext context);

        void OnLeft(InputAction.CallbackContext context);

        void OnUp(InputAction.CallbackContext context);
    }

    /// <summary>
    /// Created by the constructor and released by Dispose. Whoever takes it shares it with this
    /// wrapper, so enabling, masking or disposing it directly affects the wrapper as well.
    /// </summary>
    public InputActionAsset Asset { get; }

    /// <summary>
    /// The constructor sets no mask, so keyboard, mouse and touch bindings are not narrowed to one
    /// scheme. A mask set here is stored on the asset and not on the "GamePlay" map alone.
    /// </summary>
    public InputBinding? BindingMask
    {
        get => Asset.BindingMask;
        set => Asset.BindingMask = value;
    }

    /// <summary>
    /// Kept on the asset in the same way as the mask, so it concerns the whole set.
    /// </summary>
    public IReadOnlyList<InputDevice>? Devices
    {
        get => Asset.Devices;
        set => Asset.Devices = value;
    }

    public IReadOnlyList<InputControlScheme> ControlSchemes => Asset.ControlSchemes;

    public IReadOnlyList<InputBinding> Bindings => Asset.Bindings;

    /// <summary>
    /// Makes a new struct on every read, which holds one reference and no state of its own. Views
    /// may be copied or dropped freely: callbacks set through one view are replaced or removed
    /// through another.
    /// </summary>
    public GamePlayActions GamePlay => new(this);

    /// <summary>
    /// Searched for on the first read and by stored position after that. A definition without this
    /// scheme still constructs, because the constructor checks only the map and its actions; the
    /// KeyNotFoundException comes when the property is read.
    /// </summary>
    public InputControlScheme ComputerScheme => Scheme("Computer", ref _computerSchemeIndex);

    public InputControlScheme MobileScheme => Scheme("Mobile", ref _mobileSchemeIndex);

    public bool Contains(InputAction action) => Asset.Contains(action);

    public IEnumerator<InputAction> GetEnumerator() => Asset.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Enable() => Asset.Enable();

    public void Disable() => Asset.Disable();

    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => Asset.FindAction(actionNameOrId, throwIfNotFound);

    public int FindBinding(InputBinding bindingMask, out InputAction? action) => Asset.FindBinding(bindingMask, out action);

    /// <summary>
    /// Call this last: the views and the cached actions all lead back to this asset.
    /// </summary>
    public void Dispose() => Asset.Dispose();

    /// <summary>
    /// The index comes in by reference so that one method serves both schemes and writes the found
    /// position into the caller's own field.
    /// </summary>
    private InputControlScheme Scheme(string name, ref int index)
    {
        if (index == -1)
        {
            index = Asset.FindControlSchemeIndex(name);
            // A failed search leaves the field at -1, so the next read searches again and throws
            // again instead of indexing the list with -1.
            if (index == -1)
            {
                throw new KeyNotFoundException($"input actions '{Asset.Name}' have no control scheme '{name}'");
            }
        }
        // Only the position is cached, not the scheme, so each read takes the entry now in the
        // list. This relies on the order of the schemes staying the same after the first lookup.
        return Asset.ControlSchemes[index];
    }

    /// <summary>A light view of the map "GamePlay".</summary>
    public readonly struct GamePlayActions
    {
        /// <summary>
        /// Null in a default(GamePlayActions), whose members then throw a NullReferenceException.
        /// Obtain the view from the GamePlay property.
        /// </summary>
        private readonly AirplaneInputAction _wrapper;

        public GamePlayActions(AirplaneInputAction wrapper) => _wrapper = wrapper;

        public InputAction Tap => _wrapper._gamePlayTap;

        public InputAction TouchPosition => _wrapper._gamePlayTouchPosition;

        public InputAction StartDrag => _wrapper._gamePlayStartDrag;

        public InputAction EndDrag => _wrapper._gamePlayEndDrag;

        public InputAction Right => _wrapper._gamePlayRight;

        public InputAction Left => _wrapper._gamePlayLeft;

        public InputAction Up => _wrapper._gamePlayUp;

        public bool Enabled => Get().Enabled;

        /// <summary>
        /// Lets a view be passed wherever an InputActionMap is expected; the result is the
        /// wrapper's own map, not a copy.
        /// </summary>
        public static implicit operator InputActionMap(GamePlayActions set) => set.Get();

        public InputActionMap Get() => _wrapper._gamePlay;

        /// <summary>
        /// Addresses this map only, while the wrapper's Enable goes to the whole asset.
        /// </summary>
        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

        /// <summary>Route all three callbacks of every action to <paramref name="instance"/> (none: stop routing).</summary>
        public void SetCallbacks(IGamePlayActions? instance)
        {
            // The old receiver is taken off before the new one is added, so setting the same
            // receiver twice still leaves one subscription per event. Setting A and then B leaves
            // B alone; setting null afterwards leaves none. Handlers that others added to the
            // actions directly are not touched.
            IGamePlayActions? previous = _wrapper._gamePlayCallbacks;
            if (previous is not null)
            {
                Route(previous, subscribe: false);
            }
            _wrapper._gamePlayCallbacks = instance;
            if (instance is not null)
            {
                Route(instance, subscribe: true);
            }
        }

        /// <summary>
        /// Used for both adding and removing, so the two cannot drift apart. An action added to the
        /// map needs a line here, besides its field, lookup, interface operation and view property,
        /// or its receiver method is not called.
        /// </summary>
        private void Route(IGamePlayActions receiver, bool subscribe)
        {
            Route(Tap, receiver.OnTap, subscribe);
            Route(TouchPosition, receiver.OnTouchPosition, subscribe);
            Route(StartDrag, receiver.OnStartDrag, subscribe);
            Route(EndDrag, receiver.OnEndDrag, subscribe);
            Route(Right, receiver.OnRight, subscribe);
            Route(Left, receiver.OnLeft, subscribe);
            Route(Up, receiver.OnUp, subscribe);
        }

        /// <summary>
        /// Adds or removes one handler on all three events of one action, so a full registration
        /// makes 7 × 3 = 21 subscriptions.
        /// </summary>
        private static void Route(InputAction action, Action<InputAction.CallbackContext> handler, bool subscribe)
        {
            if (subscribe)
            {
                action.Started += handler;
                action.Performed += handler;
                action.Canceled += handler;
            }
            else
            {
                // Removal works although receiver.OnTap creates a new delegate on each call,
                // because delegates are equal when their target and method are. The receiver must
                // be the same object that was subscribed, which is why SetCallbacks passes the
                // remembered one.
                action.Started -= handler;
                action.Performed -= handler;
                action.Canceled -= handler;
            }
        }
    }
}
