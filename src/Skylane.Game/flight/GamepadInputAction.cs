using Skylane.Engine;

namespace Skylane.Game.Flight;

/// <summary>
/// The gamepad's flight controls: the control scheme "Gamepad" with its own "GamePlay" map of the three actions a
/// pad drives, "Right", "Left" and "Up". It is a set beside <see cref="AirplaneInputAction"/>, whose map, seven
/// actions and two schemes stay exactly as they are; <see cref="InputManager"/> turns both sets' callbacks into the
/// same flags, so keys, mouse, touch and pad all steer at once.
/// <para>
/// The stick's directions are buttons with hysteresis (see <see cref="Gamepad"/>): held over, the stick changes
/// lane once. Start, and A on a screen with a highlighted button, belong to the screens (Flow.ScreenKeys).
/// </para>
/// </summary>
public sealed class GamepadInputAction : IDisposable
{
    public const string Definition = """
        {
          "name": "GamepadInputAction",
          "maps": [
            {
              "name": "GamePlay",
              "id": "ee8cfac0-6e5e-486a-a4bb-dc7a9eb03611",
              "actions": [
                { "name": "Right", "type": "Button", "id": "80b4673b-f475-4330-a270-03279c8d7d42",
                  "expectedControlType": "Button", "interactions": "Press(behavior=0)" },
                { "name": "Left", "type": "Button", "id": "1348d4a1-fce9-4b5e-b7db-54c712cbd59c",
                  "expectedControlType": "Button", "interactions": "Press(behavior=0)" },
                { "name": "Up", "type": "Button", "id": "102865a1-1d8a-40d4-9a25-996ddcfe5394",
                  "expectedControlType": "Button", "interactions": "Press(behavior=0)" }
              ],
              "bindings": [
                { "id": "732a2dcf-9f2d-4923-aed4-778fd23c9c0e", "path": "<Gamepad>/dpad/right", "groups": "Gamepad", "action": "Right" },
                { "id": "2dc240b5-5c35-4b17-8b29-f80eb8565879", "path": "<Gamepad>/leftStick/right", "groups": "Gamepad", "action": "Right" },
                { "id": "c3ce0a8c-e828-48ce-bf13-339e6547af7a", "path": "<Gamepad>/dpad/left", "groups": "Gamepad", "action": "Left" },
                { "id": "2e4b40df-f8fe-4b37-9223-e8d3be942697", "path": "<Gamepad>/leftStick/left", "groups": "Gamepad", "action": "Left" },
                { "id": "cd7bf60c-937e-4194-b2b4-7d6f1a098472", "path": "<Gamepad>/dpad/up", "groups": "Gamepad", "action": "Up" },
                { "id": "1a51081e-5168-45d9-8d63-534f046e99d0", "path": "<Gamepad>/leftStick/up", "groups": "Gamepad", "action": "Up" },
                { "id": "6d93b86a-711c-44ad-9823-cd541204f6f8", "path": "<Gamepad>/buttonSouth", "groups": "Gamepad", "action": "Up" }
              ]
            }
          ],
          "controlSchemes": [
            {
              "name": "Gamepad",
              "bindingGroup": "Gamepad",
              "devices": [
                { "devicePath": "<Gamepad>", "isOptional": false, "isOR": false }
              ]
            }
          ]
        }
        """;

    /// <summary>The control path of the button that climbs in a run and presses a screen's highlighted button.</summary>
    public const string SouthButtonPath = "<Gamepad>/buttonSouth";

    private int _gamepadSchemeIndex = -1;

    public GamepadInputAction()
        : this(Definition)
    {
    }

    /// <exception cref="InputActionDefinitionException">The text is unusable.</exception>
    /// <exception cref="KeyNotFoundException">The map "GamePlay" or one of its three actions is missing.</exception>
    internal GamepadInputAction(string definition)
    {
        Asset = InputActionAsset.FromJson(definition);
        try
        {
            InputActionMap gamePlay = Asset.FindActionMap("GamePlay", throwIfNotFound: true) ?? throw new KeyNotFoundException("GamePlay");
            Right = gamePlay.FindAction("Right", throwIfNotFound: true) ?? throw new KeyNotFoundException("Right");
            Left = gamePlay.FindAction("Left", throwIfNotFound: true) ?? throw new KeyNotFoundException("Left");
            Up = gamePlay.FindAction("Up", throwIfNotFound: true) ?? throw new KeyNotFoundException("Up");
        }
        catch
        {
            Asset.Dispose();
            throw;
        }
    }

    public InputActionAsset Asset { get; }

    public InputAction Right { get; }

    public InputAction Left { get; }

    public InputAction Up { get; }

    public InputControlScheme GamepadScheme
    {
        get
        {
            if (_gamepadSchemeIndex == -1)
            {
                _gamepadSchemeIndex = Asset.FindControlSchemeIndex("Gamepad");
                if (_gamepadSchemeIndex == -1)
                {
                    throw new KeyNotFoundException($"input actions '{Asset.Name}' have no control scheme 'Gamepad'");
                }
            }
            return Asset.ControlSchemes[_gamepadSchemeIndex];
        }
    }

    public void Enable() => Asset.Enable();

    public void Disable() => Asset.Disable();

    public void Dispose() => Asset.Dispose();
}
