/*
 * Checks that an input binding can be redirected to another control at run time and restored, and
 * that control paths convert to keys and buttons and back. The override tests build a one-action
 * asset with the test kit, feed key or button events to a headless host, run frames, and compare
 * the callback lines collected in _log. The path tests need no host and call ControlPaths
 * directly.
 */
using static Skylane.Engine.Tests.Input.InputActionTestKit;

namespace Skylane.Engine.Tests.Input;

/// <summary>A binding pointed at another control: the new one drives the action, the old one no longer does.</summary>
public sealed class BindingOverrideTests
{
    /// <summary>
    /// Filled by the callbacks that Listen attaches. xUnit creates a new instance per test case, so
    /// it starts empty.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>
    /// Press and release go into separate frames, so one tap of a bound key logs three lines:
    /// Started and Performed on the press, Canceled on the release.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key)
    {
        host.Input.QueueKey(key, true);
        host.RunFrame();
        host.Input.QueueKey(key, false);
        host.RunFrame();
    }

    [Fact]
    public void An_override_moves_the_binding_and_removing_it_brings_the_defined_one_back()
    {
        // Declared before the asset, so the asset is disposed first, while the host still exists.
        using var host = new HeadlessHost();
        using InputActionAsset asset = Listen(OneAction("Button", "Press(behavior=0)", "Button", "<Keyboard>/a", "<Keyboard>/leftArrow"), _log);
        InputAction action = asset.FindAction("A")!;

        // The index follows the order of the paths given to OneAction, so 0 is the "a" binding and
        // leftArrow at 1 must keep working.
        action.ApplyBindingOverride(0, "<Keyboard>/j");
        Assert.Equal("<Keyboard>/a", action.Bindings[0].Path);
        Assert.Equal("<Keyboard>/j", action.Bindings[0].EffectivePath);
        Tap(host, Key.A);
        Assert.Empty(_log);
        Tap(host, Key.J);
        Tap(host, Key.LeftArrow);
        Assert.Equal(["A Started <Keyboard>/j 1", "A Performed <Keyboard>/j 1", "A Canceled <Keyboard>/j 0",
            "A Started <Keyboard>/leftArrow 1", "A Performed <Keyboard>/leftArrow 1", "A Canceled <Keyboard>/leftArrow 0"], _log);

        _log.Clear();
        action.RemoveBindingOverride(0);
        Assert.Null(action.Bindings[0].OverridePath);
        Tap(host, Key.J);
        Assert.Empty(_log);
        Tap(host, Key.A);
        Assert.Equal(3, _log.Count);
    }

    /// <summary>
    /// The action is already started by W when its binding changes, so it has to be canceled then
    /// or it would stay pressed with no control left to release it.
    /// </summary>
    [Fact]
    public void A_key_held_through_the_change_is_let_go_and_a_gamepad_button_can_take_the_place_of_a_key()
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = Listen(OneAction("Button", "Press(behavior=0)", "Button", "<Keyboard>/w"), _log);
        InputAction action = asset.FindAction("A")!;
        host.Input.QueueKey(Key.W, true);
        host.RunFrame();

        action.ApplyBindingOverride(0, "<Gamepad>/buttonNorth");
        // No frame has run since the override, so the cancel comes from the ApplyBindingOverride
        // call itself.
        Assert.StartsWith("A Canceled <Keyboard>/w", _log[^1], StringComparison.Ordinal);
        _log.Clear();
        host.Input.QueueKey(Key.W, false);
        host.Input.QueueGamepadButton(GamepadButton.ButtonNorth, true);
        host.RunFrame();
        // Only the button's press is logged: the release of W in the same frame no longer reaches
        // the action.
        Assert.Equal(["A Started <Gamepad>/buttonNorth 1", "A Performed <Gamepad>/buttonNorth 1"], _log);
    }

    /// <summary>
    /// The asset has a single binding, so index 1 is already out of range. The tap afterwards shows
    /// that a refused call leaves the binding working.
    /// </summary>
    [Theory]
    [InlineData(0, "<Keyboard>/nope", typeof(FormatException))]
    [InlineData(0, "", typeof(FormatException))]
    [InlineData(1, "<Keyboard>/j", typeof(ArgumentOutOfRangeException))]
    [InlineData(-1, "<Keyboard>/j", typeof(ArgumentOutOfRangeException))]
    public void An_override_that_cannot_be_read_is_refused_and_the_binding_kept(int index, string path, Type refused)
    {
        using var host = new HeadlessHost();
        using InputActionAsset asset = Listen(OneAction("Button", "Press(behavior=0)", "Button", "<Keyboard>/a"), _log);
        InputAction action = asset.FindAction("A")!;
        Assert.Throws(refused, () => action.ApplyBindingOverride(index, path));
        Tap(host, Key.A);
        Assert.Equal(3, _log.Count);
    }

    public static TheoryData<string> Paths => new()
    {
        "<Keyboard>/a", "<Keyboard>/z", "<Keyboard>/0", "<Keyboard>/9", "<Keyboard>/space", "<Keyboard>/leftArrow", "<Keyboard>/f11",
        "<Gamepad>/buttonSouth", "<Gamepad>/dpad/left", "<Gamepad>/leftStick/right", "<Gamepad>/start", "<Gamepad>/rightStickPress",
    };

    /// <summary>
    /// The text must come back unchanged, and the parser for the other device must reject it, so a
    /// path cannot mean both a key and a button.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void A_control_path_names_one_key_or_button_both_ways(string path)
    {
        if (path.StartsWith("<Keyboard>", StringComparison.Ordinal))
        {
            Assert.True(ControlPaths.TryParseKey(path, out Key key));
            Assert.Equal(path, ControlPaths.Of(key));
            Assert.False(ControlPaths.TryParseButton(path, out _));
        }
        else
        {
            Assert.True(ControlPaths.TryParseButton(path, out GamepadButton button));
            Assert.Equal(path, ControlPaths.Of(button));
            Assert.False(ControlPaths.TryParseKey(path, out _));
        }
    }

    /// <summary>
    /// Walks the enums themselves, so a new member without a path fails here. Two members sharing
    /// one path fail too, because the path can read back as only one of them.
    /// </summary>
    [Fact]
    public void Every_key_and_button_has_a_path_that_reads_back()
    {
        foreach (Key key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            Assert.True(ControlPaths.TryParseKey(ControlPaths.Of(key), out Key back), key.ToString());
            Assert.Equal(key, back);
        }
        foreach (GamepadButton button in Enum.GetValues<GamepadButton>())
        {
            Assert.True(ControlPaths.TryParseButton(ControlPaths.Of(button), out GamepadButton back), button.ToString());
            Assert.Equal(button, back);
        }
    }
}
