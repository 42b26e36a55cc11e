/*
 * Checks the airplane action set at two levels: the definition it is built from (actions,
 * bindings, schemes, lookups and errors) and its behaviour when a HeadlessHost feeds it input. The
 * definition tests need no host, because they only inspect the object. The callback test enables
 * the map, queues input and runs frames, and a Receiver logs what arrives and in which order. Each
 * action set is disposed, by using or as the subject of the test.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;

namespace Skylane.Game.Tests.Flight;

public sealed class InputAirplaneActionTests
{
    [Fact]
    public void GamePlay_holds_the_seven_actions_with_their_kinds_and_triggers()
    {
        using var actions = new AirplaneInputAction();

        var gamePlay = actions.GamePlay;
        Assert.Equal("GamePlay", gamePlay.Get().Name);
        // Together with the lists below, this pins the whole set: one map and seven actions in a
        // fixed order. An action added or moved in the definition has to be changed here too.
        Assert.Single(actions.Asset.ActionMaps);
        // Every entry is name, kind and interactions joined by spaces, so TouchPosition, which has
        // no interaction, ends in a space.
        Assert.Equal(
            new[]
            {
                "Tap Button Press(behavior=0)", "TouchPosition PassThrough ", "StartDrag PassThrough Press(behavior=0)",
                "EndDrag PassThrough Press(behavior=1)", "Right Button Press(behavior=0)", "Left Button Press(behavior=0)",
                "Up Button Press(behavior=0)",
            },
            actions.Select(a => $"{a.Name} {a.Type} {a.Interactions}"));
        // Compares the properties with the map's own list, so a property that returned a
        // neighbouring action would be noticed.
        Assert.Equal(
            new[] { gamePlay.Tap, gamePlay.TouchPosition, gamePlay.StartDrag, gamePlay.EndDrag, gamePlay.Right, gamePlay.Left, gamePlay.Up },
            gamePlay.Get().Actions);
        Assert.Equal("Vector2", gamePlay.TouchPosition.ExpectedControlType);
    }

    /// <summary>
    /// Bindings are compared in order, as path@group. The three direction actions have two keyboard
    /// bindings and none for Mobile, so on a touchscreen directions have to come from drags.
    /// </summary>
    [Theory]
    [InlineData("Tap", "<Mouse>/leftButton@Computer", "<Touchscreen>/touch*/tap@Mobile")]
    [InlineData("TouchPosition", "<Mouse>/position@Computer", "<Touchscreen>/primaryTouch/position@Mobile")]
    [InlineData("StartDrag", "<Mouse>/leftButton@Computer", "<Touchscreen>/touch*/press@Mobile")]
    [InlineData("EndDrag", "<Mouse>/leftButton@Computer", "<Touchscreen>/touch*/press@Mobile")]
    [InlineData("Right", "<Keyboard>/d@Computer", "<Keyboard>/rightArrow@Computer")]
    [InlineData("Left", "<Keyboard>/a@Computer", "<Keyboard>/leftArrow@Computer")]
    [InlineData("Up", "<Keyboard>/w@Computer", "<Keyboard>/upArrow@Computer")]
    public void Each_action_is_bound_in_exactly_one_group_per_binding(string action, string first, string second)
    {
        using var actions = new AirplaneInputAction();

        InputAction found = actions.FindAction(action, throwIfNotFound: true)!;
        Assert.Equal(new[] { first, second }, found.Bindings.Select(b => $"{b.Path}@{b.Groups}"));
    }

    [Fact]
    public void The_schemes_name_their_devices_and_all_bindings_are_live()
    {
        using var actions = new AirplaneInputAction();

        InputControlScheme computer = actions.ComputerScheme;
        InputControlScheme mobile = actions.MobileScheme;
        Assert.Equal(new[] { "Computer", "Mobile" }, actions.ControlSchemes.Select(s => s.Name));
        Assert.Equal("Computer", computer.BindingGroup);
        Assert.Equal(
            new[] { new InputDeviceRequirement("<Keyboard>", true), new InputDeviceRequirement("<Mouse>", false) },
            computer.DeviceRequirements);
        Assert.Equal(new[] { new InputDeviceRequirement("<Touchscreen>", true) }, mobile.DeviceRequirements);
        // Asking again returns the same object, not an equal copy.
        Assert.Same(computer, actions.ComputerScheme);
        // With neither a mask nor a device list set, mouse, keyboard and touch bindings work side
        // by side.
        Assert.Null(actions.BindingMask);
        Assert.Null(actions.Devices);
        // Seven actions with two bindings each.
        Assert.Equal(14, actions.Bindings.Count);
    }

    [Fact]
    public void Forwarders_reach_the_action_set()
    {
        using var actions = new AirplaneInputAction();
        using var other = new AirplaneInputAction();

        // The index counts within the action that was found: Tap has its mouse binding at 0 and
        // its touchscreen binding, the first one in the Mobile group, at 1.
        Assert.Equal(1, actions.FindBinding(InputBinding.MaskByGroup("Mobile"), out InputAction? first));
        Assert.Same(actions.GamePlay.Tap, first);
        Assert.Same(actions.GamePlay.Up, actions.FindAction("GamePlay/Up"));
        // An action is found by map/name, by its id or by its bare name; an unknown name gives
        // null unless throwIfNotFound is set.
        Assert.Same(actions.GamePlay.Left, actions.FindAction("c0440290-77c3-46ca-959a-cfc81590c5c0"));
        Assert.True(actions.Contains(actions.GamePlay.Right));
        // Membership goes by instance: the other set has an action of the same name, but it is not
        // part of this one.
        Assert.False(actions.Contains(other.GamePlay.Right));
        Assert.Null(actions.FindAction("Down"));

        actions.BindingMask = InputBinding.MaskByGroup("Mobile");
        Assert.Equal(InputBinding.MaskByGroup("Mobile"), actions.Asset.BindingMask);
    }

    [Theory]
    [InlineData("Up", "Jump", "'Up'")]
    [InlineData("Tap", "Touch", "'Tap'")]
    [InlineData("GamePlay", "Menu", "'GamePlay'")]
    public void A_definition_without_the_map_or_an_action_is_an_error_naming_it(string name, string renamed, string named)
    {
        // An action's name also appears in its bindings, so both places are renamed and the
        // bindings still point at an existing action. The text must match the definition's spacing
        // exactly; otherwise nothing is replaced, the constructor succeeds and the test fails.
        string definition = AirplaneInputAction.Definition
            .Replace($"\"name\": \"{name}\"", $"\"name\": \"{renamed}\"", StringComparison.Ordinal)
            .Replace($"\"action\": \"{name}\"", $"\"action\": \"{renamed}\"", StringComparison.Ordinal);

        var ex = Assert.Throws<KeyNotFoundException>(() => new AirplaneInputAction(definition));
        Assert.Contains(named, ex.Message);
    }

    [Fact]
    public void A_definition_without_a_scheme_fails_when_the_scheme_is_asked_for()
    {
        string definition = AirplaneInputAction.Definition
            .Replace("\"name\": \"Mobile\"", "\"name\": \"Phone\"", StringComparison.Ordinal);
        // Construction succeeds, because schemes are looked up when their property is read, unlike
        // the map and the actions, which are resolved in the constructor.
        using var actions = new AirplaneInputAction(definition);

        Assert.Equal("Computer", actions.ComputerScheme.Name);
        var ex = Assert.Throws<KeyNotFoundException>(() => actions.MobileScheme);
        Assert.Contains("'Mobile'", ex.Message);
    }

    /// <summary>
    /// Logs each callback with its phase in order of arrival. The position is read inside the
    /// callback and stored as text, so the log does not depend on the context afterwards.
    /// </summary>
    private sealed class Receiver : AirplaneInputAction.IGamePlayActions
    {
        public readonly List<string> calls = new();

        public void OnTap(InputAction.CallbackContext context) => calls.Add($"Tap {context.Phase}");

        public void OnTouchPosition(InputAction.CallbackContext context) => calls.Add($"TouchPosition {context.Phase} {context.ReadValue<Vector2>().X}/{context.ReadValue<Vector2>().Y}");

        public void OnStartDrag(InputAction.CallbackContext context) => calls.Add($"StartDrag {context.Phase}");

        public void OnEndDrag(InputAction.CallbackContext context) => calls.Add($"EndDrag {context.Phase}");

        public void OnRight(InputAction.CallbackContext context) => calls.Add($"Right {context.Phase}");

        public void OnLeft(InputAction.CallbackContext context) => calls.Add($"Left {context.Phase}");

        public void OnUp(InputAction.CallbackContext context) => calls.Add($"Up {context.Phase}");
    }

    [Fact]
    public void SetCallbacks_routes_all_three_callbacks_to_the_current_receiver_only()
    {
        using var host = new HeadlessHost();
        using var actions = new AirplaneInputAction();
        var first = new Receiver();
        var second = new Receiver();
        actions.GamePlay.SetCallbacks(first);
        actions.GamePlay.Enable();
        Assert.True(actions.GamePlay.Enabled);

        // The first frame carries the move, the press and the key. Tap and StartDrag start and
        // perform at the press, whereas EndDrag only starts there and performs at the release in
        // the second frame, where the other two are cancelled.
        host.Input.QueueMouseMove(new Vector2(10, 20));
        host.Input.QueueMouseButton(true);
        host.Input.QueueKey(Key.A, true);
        host.RunFrame();
        host.Input.QueueMouseButton(false);
        host.Input.QueueKey(Key.A, false);
        host.RunFrame();
        Assert.Equal(
            new[]
            {
                "TouchPosition Performed 10/20",
                "Tap Started", "Tap Performed", "StartDrag Started", "StartDrag Performed", "EndDrag Started",
                "Left Started", "Left Performed",
                "Tap Canceled", "StartDrag Canceled", "EndDrag Performed",
                "Left Canceled",
            },
            first.calls);

        // A new receiver replaces the earlier one, and null removes it without adding another, so
        // the W goes to the second receiver alone and the D to neither.
        actions.GamePlay.SetCallbacks(second);
        host.Input.QueueKey(Key.W, true);
        host.RunFrame();
        actions.GamePlay.SetCallbacks(null);
        host.Input.QueueKey(Key.D, true);
        host.RunFrame();

        // Still the twelve entries listed above, so nothing reached the first receiver after it
        // was replaced.
        Assert.Equal(12, first.calls.Count);
        Assert.Equal(new[] { "Up Started", "Up Performed" }, second.calls);
    }

    [Fact]
    public void Dispose_disables_the_action_set_for_good()
    {
        using var host = new HeadlessHost();
        // No using, since disposal is what the test is about. The state can still be read
        // afterwards, but enabling throws.
        var actions = new AirplaneInputAction();
        actions.Enable();
        actions.Dispose();

        Assert.False(actions.GamePlay.Enabled);
        Assert.Throws<ObjectDisposedException>(() => actions.Enable());
    }
}
