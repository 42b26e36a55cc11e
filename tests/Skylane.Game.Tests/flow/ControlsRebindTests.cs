/*
 * Rebinds controls through the panel, or through stored preferences, and checks both the bindings
 * and what they do in flight. ControlsKit holds the panel steps and reads the bindings from the
 * running InputManager; the hint tests use it too. Preferences that a start must pick up are
 * written in the fixture's beforeLoad callback, since the bindings are read from the store when
 * the scene loads. The last class lets the bot play on rebound keys.
 */
using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Progress;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Flow;

/// <summary>The controls panel as a player uses it: open a tab, press a control's button, then the new key or button.</summary>
internal static class ControlsKit
{
    /// <summary>
    /// Works with the panel open or closed: the controls button is clicked only when the panel is
    /// hidden, so several rebinds can follow each other. A device other than the keyboard opens the
    /// gamepad tab.
    /// </summary>
    public static void OpenTab(GameSceneFixture f, ControlDevice device)
    {
        f.RunSeconds(0.3f);
        if (!f.IsShown(MenuScreen.ControlsPanel))
        {
            f.Click(MenuScreen.ControlsButton);
            f.RunSeconds(0.3f);
        }
        f.Click(device == ControlDevice.Keyboard ? MenuScreen.KeysTab : MenuScreen.GamepadTab);
    }

    /// <summary>A key or a gamepad button, pressed and let go.</summary>
    public static void PressControl(GameSceneFixture f, string control)
    {
        // Key names are tried first, so a name found in both enums would be pressed as a key. A
        // name found in neither makes Enum.Parse throw.
        if (Enum.TryParse(control, out Key key))
        {
            f.Press(key);
        }
        else
        {
            f.PressPad(Enum.Parse<GamepadButton>(control));
        }
    }

    /// <summary>Press the control's button in the panel, then <paramref name="control"/> (a <see cref="Key"/> or <see cref="GamepadButton"/> name).</summary>
    public static void Rebind(GameSceneFixture f, ControlAction action, ControlDevice device, int index, string control)
    {
        // Returns after the press whether the control was taken or refused. After a refusal the
        // panel still waits for a control, so the caller must press Esc or another control before
        // going on.
        OpenTab(f, device);
        f.Click(ControlsScreen.BindingButtonName(action, device, index));
        PressControl(f, control);
    }

    /// <summary>
    /// A text that is null reads as an empty string, but a missing object or component throws and
    /// fails the test.
    /// </summary>
    public static string Message(GameSceneFixture f) => f.Host.Scene!.Find(ControlsScreen.ControlsMessage)!.GetComponent<Text>()!.text ?? "";

    public static string Caption(GameSceneFixture f, ControlAction action, ControlDevice device, int index) =>
        f.FindButton(ControlsScreen.BindingButtonName(action, device, index))!.GetComponent<BindingButton>()!.caption.text ?? "";

    /// <summary>
    /// Looked up on each call, so after a new fixture has loaded it gives the bindings now in use.
    /// </summary>
    public static ControlBindings Bindings => InputManager.Instance.controlBindings;

    /// <summary>
    /// Index picks one of the several bindings an action can have on a device, counted from 0. A
    /// slot that does not exist throws here.
    /// </summary>
    public static string PathOf(ControlAction action, ControlDevice device, int index = 0) => Bindings.Find(action, device, index)!.Path;

    public static string ClosePanel(GameSceneFixture f)
    {
        f.Click(MenuScreen.GotItButton);
        return "closed";
    }
}

/// <summary>Changing the keys and buttons: new ones steer at once, taken ones are refused, the defaults come back, the choice is kept.</summary>
public sealed class ControlsRebindTests
{
    /// <summary>
    /// The order of the checks decides the answer: a run paused in mid-climb reads "Paused", and a
    /// climbing plane reads "Climbing" whatever its lane. The invariant culture keeps the minus
    /// sign in "Lane -1" the same on every machine.
    /// </summary>
    private static string Where(GameSceneFixture f) =>
        f.IsShown(GameScreen.PausePanel) ? "Paused"
        : f.Plane.state is FlyingUpState ? "Climbing"
        : "Lane " + f.Plane.currentLane.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Each action on each device, the new control, and what the default one did before: it does nothing now.</summary>
    public static TheoryData<ControlAction, ControlDevice, int, string, string, string> NewControls => new()
    {
        { ControlAction.Left, ControlDevice.Keyboard, 0, nameof(Key.J), nameof(Key.A), "Lane -1" },
        { ControlAction.Left, ControlDevice.Keyboard, 1, nameof(Key.Digit1), nameof(Key.LeftArrow), "Lane -1" },
        { ControlAction.Right, ControlDevice.Keyboard, 0, nameof(Key.L), nameof(Key.D), "Lane 1" },
        { ControlAction.Climb, ControlDevice.Keyboard, 0, nameof(Key.Space), nameof(Key.W), "Climbing" },
        { ControlAction.Pause, ControlDevice.Keyboard, 0, nameof(Key.K), nameof(Key.P), "Paused" },
        { ControlAction.Left, ControlDevice.Gamepad, 0, nameof(GamepadButton.LeftShoulder), nameof(GamepadButton.DpadLeft), "Lane -1" },
        { ControlAction.Right, ControlDevice.Gamepad, 0, nameof(GamepadButton.RightTrigger), nameof(GamepadButton.DpadRight), "Lane 1" },
        { ControlAction.Climb, ControlDevice.Gamepad, 2, nameof(GamepadButton.ButtonNorth), nameof(GamepadButton.ButtonSouth), "Climbing" },
        { ControlAction.Pause, ControlDevice.Gamepad, 0, nameof(GamepadButton.Select), nameof(GamepadButton.Start), "Paused" },
    };

    /// <summary>
    /// In each row the old control is the default of the very slot being rebound. For Left on the
    /// keyboard, index 0 swaps A for J, while index 1 swaps the left arrow for 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(NewControls))]
    public void A_new_control_does_the_action_in_the_next_run_and_the_old_one_does_not(
        ControlAction action, ControlDevice device, int index, string control, string old, string done)
    {
        using var f = new GameSceneFixture();
        ControlsKit.Rebind(f, action, device, index, control);
        Assert.Equal(ControlBindings.DisplayName(ControlsKit.PathOf(action, device, index)), ControlsKit.Caption(f, action, device, index));
        Assert.Contains(ControlBindings.DisplayName(ControlsKit.PathOf(action, device, index)), ControlsKit.Message(f), StringComparison.Ordinal);
        ControlsKit.ClosePanel(f);

        f.StartRun();
        f.FlyClear(0.5f);
        // The old control goes first, while the plane is in the middle lane and unpaused, so
        // anything it still did would change "Lane 0".
        ControlsKit.PressControl(f, old);
        f.FlyClear(0.2f);
        Assert.Equal("Lane 0", Where(f));

        f.FlyClear(0.3f);
        ControlsKit.PressControl(f, control);
        // Kept to a tenth of a second because the climb must still be going on when Where reads
        // the state. A lane change already shows by then, since currentLane holds the lane being
        // flown to.
        f.FlyClear(0.1f);
        Assert.Equal(done, Where(f));
    }

    /// <summary>Controls the panel refuses, with what it says; it then waits for another, and Esc leaves the control as it was.</summary>
    public static TheoryData<ControlAction, ControlDevice, string, string> Refused => new()
    {
        { ControlAction.Left, ControlDevice.Keyboard, nameof(Key.D), "D is already used for right." },
        { ControlAction.Left, ControlDevice.Keyboard, nameof(Key.LeftArrow), "\u2190 is already used for left." },
        { ControlAction.Climb, ControlDevice.Keyboard, nameof(Key.P), "P is already used for pause." },
        { ControlAction.Right, ControlDevice.Keyboard, nameof(Key.Enter), "Enter is kept for pressing the ringed button." },
        { ControlAction.Pause, ControlDevice.Keyboard, nameof(Key.F11), "F11 is kept for full screen." },
        { ControlAction.Left, ControlDevice.Gamepad, nameof(GamepadButton.DpadRight), "D-pad \u2192 is already used for right." },
        { ControlAction.Pause, ControlDevice.Gamepad, nameof(GamepadButton.ButtonSouth), "A is already used for climb." },
    };

    /// <summary>
    /// Every row rebinds slot 0. The left arrow is refused for Left because that same action
    /// already has it in slot 1, so a control may not be used twice even within one action.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_control_in_use_is_refused_with_a_message_and_Esc_keeps_the_old_one(ControlAction action, ControlDevice device, string control, string said)
    {
        using var f = new GameSceneFixture();
        string before = ControlsKit.PathOf(action, device);
        ControlsKit.Rebind(f, action, device, 0, control);

        // Only the beginning is compared, so the panel may add more after the reason.
        Assert.StartsWith(said, ControlsKit.Message(f), StringComparison.Ordinal);
        Assert.Equal(before, ControlsKit.PathOf(action, device));
        // The ellipsis in place of a key name shows that the button is still waiting for a control
        // after the refusal.
        Assert.Equal("\u2026", ControlsKit.Caption(f, action, device, 0));

        // While the panel waits, Esc only ends the waiting; it takes a second Esc, further down,
        // to close the panel.
        f.Press(Key.Escape);
        Assert.True(f.IsShown(MenuScreen.ControlsPanel), "Esc while waiting closed the panel");
        Assert.Equal("Left as it was.", ControlsKit.Message(f));
        Assert.Equal(ControlBindings.DisplayName(before), ControlsKit.Caption(f, action, device, 0));
        // A preference exists only for a control that was really changed, so a refused one must
        // leave none behind.
        Assert.False(PreferenceStore.HasKey(ControlsKit.Bindings.Find(action, device)!.PreferenceKey));

        // Not waiting any more: Esc closes the panel again.
        f.RunSeconds(0.3f);
        f.Press(Key.Escape);
        Assert.False(f.IsShown(MenuScreen.ControlsPanel));
    }

    [Fact]
    public void Swapped_keys_are_both_kept_and_reset_brings_every_default_back()
    {
        using var f = new GameSceneFixture();
        // A key in use is refused, so a swap needs a spare key. Left goes from A to J, which frees
        // A; Right goes from D to A, which frees D; Left then goes from J to D.
        ControlsKit.Rebind(f, ControlAction.Left, ControlDevice.Keyboard, 0, nameof(Key.J));
        ControlsKit.Rebind(f, ControlAction.Right, ControlDevice.Keyboard, 0, nameof(Key.A));
        ControlsKit.Rebind(f, ControlAction.Left, ControlDevice.Keyboard, 0, nameof(Key.D));
        ControlsKit.Rebind(f, ControlAction.Climb, ControlDevice.Gamepad, 2, nameof(GamepadButton.ButtonNorth));
        Assert.Equal("<Keyboard>/d", ControlsKit.PathOf(ControlAction.Left, ControlDevice.Keyboard));
        Assert.Equal("<Keyboard>/a", ControlsKit.PathOf(ControlAction.Right, ControlDevice.Keyboard));
        // The preference name is built from the action, the device and the slot index.
        Assert.Equal("<Keyboard>/d", PreferenceStore.GetString("BINDING_LEFT_KEYBOARD_0"));

        // The last rebind left the gamepad tab open, so its reset button is the one to click. It
        // resets the keyboard slots as well, as the loop below checks.
        f.Click(ControlsScreen.ResetGamepadButton);

        Assert.Equal("Every control is back to its default.", ControlsKit.Message(f));
        foreach (ControlSlot slot in ControlsKit.Bindings.Slots)
        {
            Assert.Equal(slot.DefaultPath, slot.Path);
            // Being at the default means having no stored preference at all, rather than one
            // holding the default path.
            Assert.False(PreferenceStore.HasKey(slot.PreferenceKey), slot.PreferenceKey);
        }
        Assert.Equal("A", ControlsKit.Caption(f, ControlAction.Climb, ControlDevice.Gamepad, 2));
    }

    [Fact]
    public void The_chosen_controls_come_back_with_the_next_start()
    {
        string stored;
        using (var first = new GameSceneFixture())
        {
            // D still belongs to Right, so this rebind is refused and Esc ends the waiting. Once
            // Right has moved to L, the same rebind succeeds two steps later. The refused try must
            // not leak into what is stored.
            ControlsKit.Rebind(first, ControlAction.Left, ControlDevice.Keyboard, 0, nameof(Key.D));
            first.Press(Key.Escape);
            ControlsKit.Rebind(first, ControlAction.Right, ControlDevice.Keyboard, 0, nameof(Key.L));
            ControlsKit.Rebind(first, ControlAction.Left, ControlDevice.Keyboard, 0, nameof(Key.D));
            ControlsKit.Rebind(first, ControlAction.Pause, ControlDevice.Gamepad, 0, nameof(GamepadButton.RightShoulder));
            // Written out first because the next line reads the file, not the store's memory.
            PreferenceStore.Save();
            stored = File.ReadAllText(PreferenceStore.FilePath);
        }

        // The second fixture stands for a new start of the game: it gets the saved text before its
        // scene loads.
        using var f = new GameSceneFixture(beforeLoad: () => WritePreferences(stored));
        Assert.Equal("<Keyboard>/d", ControlsKit.PathOf(ControlAction.Left, ControlDevice.Keyboard));
        Assert.Equal("<Keyboard>/l", ControlsKit.PathOf(ControlAction.Right, ControlDevice.Keyboard));
        Assert.Equal("<Gamepad>/rightShoulder", ControlsKit.PathOf(ControlAction.Pause, ControlDevice.Gamepad));

        f.StartRun();
        f.FlyClear(0.5f);
        // D now steers left, so the plane ends in lane -1. With the defaults it would be in lane
        // 1.
        f.Press(Key.D);
        f.FlyClear(0.6f);
        Assert.Equal(-1, f.Plane.currentLane);
        f.PressPad(GamepadButton.RightShoulder);
        Assert.True(f.IsShown(GameScreen.PausePanel));
    }

    /// <summary>Stored controls that cannot be used: each is logged, its key removed, and the default used.</summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { "BINDING_LEFT_KEYBOARD_0", "<Keyboard>/nope", "<Keyboard>/a" },
        { "BINDING_LEFT_KEYBOARD_0", "", "<Keyboard>/a" },
        { "BINDING_RIGHT_KEYBOARD_1", "<Gamepad>/buttonNorth", "<Keyboard>/rightArrow" },
        { "BINDING_CLIMB_KEYBOARD_0", "<Keyboard>/escape", "<Keyboard>/w" },
        { "BINDING_CLIMB_GAMEPAD_2", "<Keyboard>/x", "<Gamepad>/buttonSouth" },
        { "BINDING_PAUSE_GAMEPAD_0", "<Gamepad>/buttonEast", "<Gamepad>/start" },
        { "BINDING_LEFT_GAMEPAD_0", "\u0001\u0002 not a path at all", "<Gamepad>/dpad/left" },
    };

    /// <summary>
    /// The rows cover a key that does not exist, a path for the wrong device, a control that may
    /// not be bound, such as Esc, and text that is no path. In each the slot falls back to its own
    /// default.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_stored_control_is_logged_and_the_default_used(string key, string stored, string used)
    {
        using var log = new LogRecorder();
        using var f = new GameSceneFixture(beforeLoad: () =>
        {
            PreferenceStore.SetString(key, stored);
            // No row uses this key, so the good binding always sits beside the damaged one and
            // shows that the others are left alone.
            PreferenceStore.SetString("BINDING_RIGHT_KEYBOARD_0", "<Keyboard>/l");
        });

        // Single also fails the test if no slot, or more than one, uses this preference name.
        ControlSlot slot = ControlsKit.Bindings.Slots.Single(s => s.PreferenceKey == key);
        Assert.Equal(used, slot.Path);
        Assert.False(PreferenceStore.HasKey(key));
        Assert.Single(log.Warnings, w => w.StartsWith("controls: the stored control", StringComparison.Ordinal) && w.Contains(slot.ToString(), StringComparison.Ordinal));
        // The good one beside it is kept.
        Assert.Equal("<Keyboard>/l", ControlsKit.PathOf(ControlAction.Right, ControlDevice.Keyboard));
    }

    [Fact]
    public void Two_stored_controls_on_one_key_put_that_devices_defaults_back_and_say_so()
    {
        using var log = new LogRecorder();
        using var f = new GameSceneFixture(beforeLoad: () =>
        {
            // Only Left is stored. The clash is with Right, which has D by default, so a stored
            // control is checked against the defaults as well as against other stored ones.
            PreferenceStore.SetString("BINDING_LEFT_KEYBOARD_0", "<Keyboard>/d");
            PreferenceStore.SetString("BINDING_CLIMB_GAMEPAD_2", "<Gamepad>/buttonNorth");
        });

        Assert.Equal("<Keyboard>/a", ControlsKit.PathOf(ControlAction.Left, ControlDevice.Keyboard));
        Assert.Equal("<Keyboard>/d", ControlsKit.PathOf(ControlAction.Right, ControlDevice.Keyboard));
        Assert.False(PreferenceStore.HasKey("BINDING_LEFT_KEYBOARD_0"));
        // The fallback is per device: the gamepad's stored choice survives the clash on the
        // keyboard.
        Assert.Equal("<Gamepad>/buttonNorth", ControlsKit.PathOf(ControlAction.Climb, ControlDevice.Gamepad, 2));
        Assert.Single(log.Warnings, w => w.Contains("the keyboard controls go back to their defaults", StringComparison.Ordinal));
    }

    /// <summary>
    /// Replaces the whole preference file, then reloads, since the store would otherwise go on with
    /// the values it already holds in memory.
    /// </summary>
    private static void WritePreferences(string json)
    {
        File.WriteAllText(PreferenceStore.FilePath, json);
        PreferenceStore.Reload();
    }
}

/// <summary>The bot flies with the keys the player chose.</summary>
public sealed class AutoPilotControlsTests
{
    [Fact]
    public void The_bot_steers_and_climbs_on_the_players_own_keys()
    {
        using var f = new GameSceneFixture(beforeLoad: () =>
        {
            PreferenceStore.SetString("BINDING_LEFT_KEYBOARD_0", "<Keyboard>/j");
            PreferenceStore.SetString("BINDING_RIGHT_KEYBOARD_0", "<Keyboard>/l");
            PreferenceStore.SetString("BINDING_CLIMB_KEYBOARD_0", "<Keyboard>/i");
        });
        var bot = new Skylane.Autoplay.AutoPilot(f.Host.Input, 1);
        var lanes = new HashSet<int>();
        bool climbed = false;
        // 2400 frames are 40 seconds of play at 60 frames a second. The run is never started here
        // and obstacles are not cleared, so the bot has to do both the starting and the dodging.
        for (int i = 0; i < 60 * 40; i++)
        {
            // The bot must queue its input before the frame that is to read it.
            bot.BeforeFrame();
            f.RunFrame();
            lanes.Add(f.Plane.currentLane);
            climbed |= f.Plane.state is FlyingUpState;
        }
        // The set keeps each lane once, so a count of 3 means that the bot has been in -1, 0 and
        // 1.
        Assert.Equal(3, lanes.Count);
        Assert.True(climbed, "the bot never climbed");
    }
}
