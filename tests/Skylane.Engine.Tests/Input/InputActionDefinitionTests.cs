/*
 * Tests how InputActionAsset.FromJson turns a JSON definition into maps, actions, bindings and
 * control schemes, and how those are looked up afterwards. Most tests load the shared TwoMaps text
 * and check order, lookup by name or id, binding masks and the devices a scheme needs. The rest
 * pass in small definitions: faulty ones must be refused with an InputActionDefinitionException
 * that says where and why, and sound ones must load. No host or input is needed, since no frame is
 * run here.
 */
namespace Skylane.Engine.Tests.Input;

public sealed class InputActionDefinitionTests
{
    /// <summary>
    /// Jump occurs in both maps, so a bare name has two candidates. The Flight map's id is written
    /// with braces and its Jump action's without, while the other entries have none. Desk needs a
    /// mouse and may have a keyboard; Phone has a single device, which is optional.
    /// </summary>
    private const string TwoMaps = """
        {
          "name": "Controls",
          "maps": [
            { "name": "Flight", "id": "{11111111-1111-1111-1111-111111111111}",
              "actions": [
                { "name": "Jump", "type": "Button", "id": "22222222-2222-2222-2222-222222222222", "interactions": "Press(behavior=0)" },
                { "name": "Point", "type": "PassThrough", "expectedControlType": "Vector2" }
              ],
              "bindings": [
                { "path": "<Keyboard>/space", "action": "Jump", "groups": "Desk" },
                { "path": "<Touchscreen>/touch*/press", "action": "Jump", "groups": "Phone" },
                { "path": "<Mouse>/position", "action": "Point", "groups": "Desk" },
                { "path": "<Touchscreen>/primaryTouch/position", "action": "Point", "groups": "Phone" }
              ] },
            { "name": "Menu",
              "actions": [ { "name": "Jump", "type": "Button" }, { "name": "Back", "type": "Button" } ],
              "bindings": [ { "path": "<Keyboard>/escape", "action": "Back", "groups": "Desk;Phone" } ] }
          ],
          "controlSchemes": [
            { "name": "Desk", "bindingGroup": "Desk",
              "devices": [ { "devicePath": "<Keyboard>", "isOptional": true }, { "devicePath": "<Mouse>", "isOptional": false } ] },
            { "name": "Phone", "bindingGroup": "Phone", "devices": [ { "devicePath": "<Touchscreen>", "isOptional": true } ] }
          ]
        }
        """;

    [Fact]
    public void Definition_gives_maps_actions_bindings_and_schemes_in_order()
    {
        using InputActionAsset asset = InputActionAsset.FromJson(TwoMaps);

        Assert.Equal("Controls", asset.Name);
        Assert.Equal(new[] { "Flight", "Menu" }, asset.ActionMaps.Select(m => m.Name));
        // Walking the asset gives the actions map by map in the order of the text, and ToString
        // puts the map's name in front.
        Assert.Equal(new[] { "Flight/Jump", "Flight/Point", "Menu/Jump", "Menu/Back" }, asset.Select(a => a.ToString()));
        // The bindings of both maps form one list, in the order of the text and not grouped by
        // action.
        Assert.Equal(
            new[] { "<Keyboard>/space", "<Touchscreen>/touch*/press", "<Mouse>/position", "<Touchscreen>/primaryTouch/position", "<Keyboard>/escape" },
            asset.Bindings.Select(b => b.Path));
        InputAction jump = asset.FindAction("Jump")!;
        Assert.Equal(InputActionType.Button, jump.Type);
        Assert.Equal("Press(behavior=0)", jump.Interactions);
        Assert.Equal(new[] { "Desk", "Phone" }, jump.Bindings.Select(b => b.Groups));
        Assert.All(jump.Bindings, b => Assert.Equal("Jump", b.Action));

        Assert.Equal(new[] { "Desk", "Phone" }, asset.ControlSchemes.Select(s => s.Name));
        // Scheme names are matched without regard to case; a name that is not found gives -1, as
        // the last line of this test checks.
        InputControlScheme desk = asset.ControlSchemes[asset.FindControlSchemeIndex("desk")];
        Assert.Equal("Desk", desk.BindingGroup);
        // Works on newly made requirements because they are compared by value.
        Assert.Equal(
            new[] { new InputDeviceRequirement("<Keyboard>", true), new InputDeviceRequirement("<Mouse>", false) },
            desk.DeviceRequirements);
        Assert.Equal(-1, asset.FindControlSchemeIndex("Console"));
    }

    [Fact]
    public void Actions_are_found_by_name_by_map_and_name_and_by_id()
    {
        using InputActionAsset asset = InputActionAsset.FromJson(TwoMaps);
        InputActionMap flight = asset.FindActionMap("flight")!;
        InputActionMap menu = asset.FindActionMap("Menu")!;

        // The id matches although the definition has braces and the lookup has none; the action id
        // further down is the other way round.
        Assert.Same(flight, asset.FindActionMap("11111111-1111-1111-1111-111111111111"));
        // A bare name gives the first match in map order, here Flight's Jump, and ignores case.
        // Reaching the one in Menu takes "Menu/Jump".
        Assert.Same(flight.Actions[0], asset.FindAction("jump"));
        Assert.Same(menu.Actions[0], asset.FindAction("Menu/Jump"));
        Assert.Same(flight.Actions[0], asset.FindAction("{22222222-2222-2222-2222-222222222222}"));
        Assert.Same(menu.Actions[1], menu.FindAction("Back"));
        Assert.True(asset.Contains(menu.Actions[1]));
        using InputActionAsset other = InputActionAsset.FromJson(TwoMaps);
        // Membership goes by object and not by name: the same text loaded twice gives two separate
        // sets of actions.
        Assert.False(asset.Contains(other.FindAction("Back")!));
        // Point exists in Flight, but naming a map confines the search to it.
        Assert.Null(asset.FindAction("Menu/Point"));
        Assert.Null(flight.FindAction("Back"));
    }

    /// <summary>
    /// The message must hold both the name sought and the place searched: the asset for a lookup
    /// across maps, the map for a lookup inside one.
    /// </summary>
    [Fact]
    public void Looking_up_a_missing_name_with_throw_names_it()
    {
        using InputActionAsset asset = InputActionAsset.FromJson(TwoMaps);

        var action = Assert.Throws<KeyNotFoundException>(() => asset.FindAction("Fire", throwIfNotFound: true));
        Assert.Contains("'Fire'", action.Message);
        Assert.Contains("Controls", action.Message);
        var inMap = Assert.Throws<KeyNotFoundException>(() => asset.FindActionMap("Flight")!.FindAction("Back", throwIfNotFound: true));
        Assert.Contains("'Back'", inMap.Message);
        Assert.Contains("'Flight'", inMap.Message);
        var map = Assert.Throws<KeyNotFoundException>(() => asset.FindActionMap("Pause", throwIfNotFound: true));
        Assert.Contains("'Pause'", map.Message);
    }

    /// <summary>
    /// The returned index counts within the bindings of the action found, not within the whole
    /// asset. For &lt;Keyboard&gt;/escape that is 0, although it stands at index 4 in
    /// asset.Bindings.
    /// </summary>
    [Fact]
    public void FindBinding_returns_the_first_match_and_its_action()
    {
        using InputActionAsset asset = InputActionAsset.FromJson(TwoMaps);

        Assert.Equal(1, asset.FindBinding(InputBinding.MaskByGroup("Phone"), out InputAction? phone));
        Assert.Equal("Flight/Jump", phone!.ToString());
        Assert.Equal(0, asset.FindBinding(new InputBinding("<Keyboard>/escape"), out InputAction? escape));
        Assert.Equal("Menu/Back", escape!.ToString());
        // Each field set in the mask must match. Phone alone would stop at Jump; with the action
        // added, the search goes on to Point's second binding.
        Assert.Equal(1, asset.FindBinding(new InputBinding { Action = "Flight/Point", Groups = "Phone" }, out InputAction? point));
        Assert.Equal("Flight/Point", point!.ToString());
        // Without a match the index is -1 and the action is null, so callers must check before
        // using it.
        Assert.Equal(-1, asset.FindBinding(InputBinding.MaskByGroup("Console"), out InputAction? none));
        Assert.Null(none);
    }

    [Fact]
    public void Scheme_device_requirements_decide_support()
    {
        using InputActionAsset asset = InputActionAsset.FromJson(TwoMaps);
        InputControlScheme desk = asset.ControlSchemes[0];
        InputControlScheme phone = asset.ControlSchemes[1];

        // The keyboard is optional for Desk, so a mouse is enough.
        Assert.True(desk.SupportsDevices(new InputDevice[] { new Mouse() }));
        // Having the optional keyboard and an extra touchscreen does not make up for the missing
        // mouse.
        Assert.False(desk.SupportsDevices(new InputDevice[] { new Keyboard(), new Touchscreen() }));
        // The sole device of Phone is optional, so even an empty list satisfies it.
        Assert.True(phone.SupportsDevices(Array.Empty<InputDevice>()));
    }

    /// <summary>
    /// The rows hold small definitions with a mistake to be named, and the second argument is a
    /// piece of the expected message. Some rows fix less obvious rules: "M" and "m" count as the
    /// same map name, a map and an action may not share an id, and a binding group must belong to
    /// some control scheme.
    /// </summary>
    [Theory]
    [InlineData("{ \"maps\": [ ", "not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("""{ "maps": {} }""", "\"maps\" must be an array")]
    [InlineData("""{ "maps": [ { "actions": [] } ] }""", "\"name\" is missing")]
    [InlineData("""{ "maps": [ { "name": "M" }, { "name": "m" } ] }""", "map 'm': defined twice")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" }, { "name": "A" } ] } ] }""", "action 'A': defined twice")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "type": "Buton" } ] } ] }""", "action 'A': unknown type \"Buton\"")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "expectedControlType": "Quaternion" } ] } ] }""", "unknown expected control type")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "interactions": "Hold" } ] } ] }""", "action 'A': unknown interaction \"Hold\"")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "interactions": "Press(behavior=3)" } ] } ] }""", "Press behavior must be 0")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "interactions": "Press(pressPoint=0.5)" } ] } ] }""", "no parameter \"pressPoint\"")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "interactions": "Press;Press" } ] } ] }""", "only one interaction")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "processors": "invert" } ] } ] }""", "processors are not supported")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "initialStateCheck": true } ] } ] }""", "initial state checks")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "id": "nope" } ] } ] }""", "is not a GUID")]
    [InlineData("""{ "maps": [ { "name": "M", "id": "33333333-3333-3333-3333-333333333333", "actions": [ { "name": "A", "id": "33333333-3333-3333-3333-333333333333" } ] } ] }""", "used twice")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Keyboard>/d", "action": "Rigth" } ] } ] }""", "binding \"<Keyboard>/d\": the map has no action 'Rigth'")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Keyboard>/d" } ] } ] }""", "\"action\" is missing")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Keyboard>/dd", "action": "A" } ] } ] }""", "action 'A': the keyboard has no key \"dd\"")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Joystick>/trigger", "action": "A" } ] } ] }""", "a control path looks like")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Mouse>/middleButton", "action": "A" } ] } ] }""", "the mouse has no control \"middleButton\"")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Touchscreen>/touch10/press", "action": "A" } ] } ] }""", "no finger \"touch10\"")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Touchscreen>/touch*/delta", "action": "A" } ] } ] }""", "no control \"delta\"")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "expectedControlType": "Vector2" } ], "bindings": [ { "path": "<Keyboard>/d", "action": "A" } ] } ] }""", "the control is a Button, the action expects a Vector2")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Keyboard>/d", "action": "A", "interactions": "Press" } ] } ] }""", "interactions belong on the action")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Keyboard>/d", "action": "A", "isComposite": true } ] } ] }""", "composite bindings are not supported")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Keyboard>/d", "action": "A", "groups": "Compter" } ] } ], "controlSchemes": [ { "name": "Computer" } ] }""", "no control scheme has the binding group 'Compter'")]
    [InlineData("""{ "controlSchemes": [ { "name": "S", "devices": [ { "devicePath": "<Joystick>" } ] } ] }""", "control scheme 'S': unknown device \"<Joystick>\"")]
    [InlineData("""{ "controlSchemes": [ { "name": "S" }, { "name": "S" } ] }""", "control scheme 'S': defined twice")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "type": 3 } ] } ] }""", "\"type\" must be a string")]
    public void Unusable_definitions_are_rejected_with_where_and_why(string json, string expected)
    {
        // Assert.Throws accepts this exact type and no other, so for broken JSON the parser's own
        // exception must be turned into this one.
        var ex = Assert.Throws<InputActionDefinitionException>(() => InputActionAsset.FromJson(json));
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>
    /// The paths cover a named key, a letter in upper case, a digit, a mouse button, and touches
    /// with and without a finger. Path must come back as written, so "&lt;keyboard&gt;/W" keeps its
    /// spelling even though matching ignores case.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/leftArrow")]
    [InlineData("<keyboard>/W")]
    [InlineData("<Keyboard>/7")]
    [InlineData("<Mouse>/leftButton")]
    [InlineData("<Touchscreen>/primaryTouch/tap")]
    [InlineData("<Touchscreen>/touch3/press")]
    [InlineData("<Touchscreen>/press")]
    public void Supported_button_paths_load(string path)
    {
        using InputActionAsset asset = InputActionAsset.FromJson(InputActionTestKit.OneAction("Button", "", "Button", path));
        Assert.Equal(path, asset.FindAction("A")!.Bindings[0].Path);
    }

    /// <summary>
    /// Strict JSON forbids both, so the reader has to be told to accept them. The definition also
    /// shows that an action needs no type and a map no bindings.
    /// </summary>
    [Fact]
    public void Comments_and_trailing_commas_are_allowed()
    {
        using InputActionAsset asset = InputActionAsset.FromJson("""
            { // the menu keys
              "maps": [ { "name": "M", "actions": [ { "name": "A", }, ], }, ], }
            """);
        Assert.NotNull(asset.FindAction("M/A"));
    }
}
