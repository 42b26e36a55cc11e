/*
 * Builds the controls panel once, hidden, and leaves its behaviour to the ControlsPanel component
 * on it. Build lays out a card with three tabs and three pages in the same place; BindingRows
 * fills the keyboard and gamepad pages with rebinding buttons, and HelpRow fills the touch page.
 * Every button calls back into that one component, so it is created first and its references are
 * filled in as the parts appear. The binding buttons of both devices are gathered in one list and
 * handed over at the end, before the wiring check.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Scenes;
using static Skylane.Game.Screens.UiKit;

namespace Skylane.Game.Screens;

/// <summary>
/// The controls panel the menu opens over itself: the touch gestures, and on the keyboard and gamepad tabs a row for
/// each action with a button for each of its keys or buttons (press one, then the new key), a reset, and the keys
/// every screen keeps. Its objects' names are <see cref="MenuScreen"/>'s and the ones below.
/// </summary>
public static class ControlsScreen
{
    // The names the bot and the tests find these objects by.
    public const string ControlsMessage = "ControlsMessage";
    public const string ResetKeysButton = "ResetKeysButton";
    public const string ResetGamepadButton = "ResetGamepadButton";

    /// <summary>
    /// The order is shared with the counts arrays passed to BindingRows, which are read by the same
    /// index. An action added here needs an entry in both arrays, or counts[row] runs past the end,
    /// and its own case in IconOf.
    /// </summary>
    private static readonly ControlAction[] Rows = [ControlAction.Left, ControlAction.Right, ControlAction.Climb, ControlAction.Pause];

    /// <summary>The button of <paramref name="action"/>'s control number <paramref name="index"/> on <paramref name="device"/>: "BindLeftKeyboard0".</summary>
    public static string BindingButtonName(ControlAction action, ControlDevice device, int index) => $"Bind{action}{device}{index}";

    /// <summary>
    /// Returns the panel switched off, so the caller has to activate it to open it.
    /// </summary>
    internal static GameObject Build(Transform parent)
    {
        GameObject panel = Stretch(MenuScreen.ControlsPanel, parent);
        ControlsPanel controls = panel.AddComponent<ControlsPanel>();
        controls.backGround = WindowShade(MenuScreen.ControlsBackground, panel.Transform, Palette.UiShade).GameObject;

        // Below the title, which stays in sight, and above the bottom bar.
        Image card = Card("ControlsCard", panel.Transform, Center, new Vector2(0f, -40f), new Vector2(940f, 1240f), 1f);
        Transform c = card.Transform;
        Label("ControlsTitle", c, Top, new Vector2(0f, -105f), new Vector2(700f, 120f), "CONTROLS", 92f, Palette.UiText);
        Button close = Button(MenuScreen.CloseControlsButton, c, TopRight, new Vector2(-85f, -85f), new Vector2(120f, 120f), "",
            Palette.UiButtonAlt, controls.CloseBtn, Icons.Close);

        var tabSize = new Vector2(270f, 110f);
        // The tabs are created white because their tint depends on which is selected; the panel
        // gets the two colours and the tab images below. At 270 wide and 290 apart they leave gaps
        // of 20.
        Button touch = Button(MenuScreen.TouchTab, c, Top, new Vector2(-290f, -250f), tabSize, "TOUCH", Color.White, controls.MobileTabBtn, null, 46f);
        Button keys = Button(MenuScreen.KeysTab, c, Top, new Vector2(0f, -250f), tabSize, "KEYBOARD", Color.White, controls.ComputerTabBtn, null, 46f);
        Button pad = Button(MenuScreen.GamepadTab, c, Top, new Vector2(290f, -250f), tabSize, "GAMEPAD", Color.White, controls.GamepadTabBtn, null, 46f);
        controls.mobileTab = touch.GetRequiredComponent<Image>();
        controls.computerTab = keys.GetRequiredComponent<Image>();
        controls.gamepadTab = pad.GetRequiredComponent<Image>();
        controls.selectedTabColor = Palette.UiButton;
        controls.tabColor = Palette.UiText.WithAlpha(0.16f);
        controls.bindingColor = Palette.UiButtonAlt;
        controls.waitingColor = Palette.UiButton;

        // The three pages use the same position and size, so only one may be active at a time.
        // This one stays active while the others are switched off, which matches a panel that
        // starts on the touch tab.
        GameObject mobile = Node(MenuScreen.MobileControls, c, Center, new Vector2(0f, -70f), new Vector2(860f, 660f));
        HelpRow(mobile.Transform, 0, Icons.ArrowRight, "Swipe left or right", "change lane");
        HelpRow(mobile.Transform, 1, Icons.ArrowUp, "Swipe up", "climb over what is low");
        HelpRow(mobile.Transform, 2, Icons.Pause, "Tap pause", "take a break");
        Label("MouseHint", mobile.Transform, Bottom, new Vector2(0f, 40f), new Vector2(840f, 70f), "With a mouse, drag to swipe.", 40f, Palette.UiGold, bold: false);
        controls.mobilePanel = mobile;

        // Collects from both pages: 2 + 2 + 2 + 1 = 7 keyboard buttons and 2 + 2 + 3 + 1 = 8
        // gamepad ones, 15 in all, so the list does not have to grow.
        var bindings = new List<BindingButton>(16);
        GameObject computer = Node(MenuScreen.ComputerControls, c, Center, new Vector2(0f, -70f), new Vector2(860f, 660f));
        BindingRows(computer.Transform, ControlDevice.Keyboard, [2, 2, 2, 1], controls, bindings);
        // The last binding row ends 460 units below the page's top, this button covers 476 to 568
        // and the hint 593 to 643 of the 660 available, so a fifth row would not fit without
        // moving them.
        Button(ResetKeysButton, computer.Transform, Top, new Vector2(0f, -522f), new Vector2(420f, 92f), "RESET KEYS", Palette.UiPanel, controls.ResetBtn, null, 44f);
        Label("FixedKeysHint", computer.Transform, Top, new Vector2(0f, -618f), new Vector2(840f, 50f),
            "Esc: back and pause    Enter: press the ring    F11: full screen", 36f, Palette.UiGold, bold: false).bestFit = true;
        computer.SetActive(false);
        controls.computerPanel = computer;

        GameObject gamepad = Node(MenuScreen.GamepadControls, c, Center, new Vector2(0f, -70f), new Vector2(860f, 660f));
        BindingRows(gamepad.Transform, ControlDevice.Gamepad, [2, 2, 3, 1], controls, bindings);
        // Calls the same ResetBtn as the keyboard page's button and passes no device, so the panel
        // itself has to know which page is open.
        Button(ResetGamepadButton, gamepad.Transform, Top, new Vector2(0f, -522f), new Vector2(420f, 92f), "RESET BUTTONS", Palette.UiPanel, controls.ResetBtn, null, 44f);
        Label("FixedButtonsHint", gamepad.Transform, Top, new Vector2(0f, -618f), new Vector2(840f, 50f),
            "A: press the ring    B: back    D-pad or stick: move the ring", 36f, Palette.UiGold, bold: false).bestFit = true;
        gamepad.SetActive(false);
        controls.gamepadPanel = gamepad;
        // Taken only after both pages are filled, since the array is a snapshot: keyboard buttons
        // first, then gamepad. Wiring.Check skips arrays, which is why each button is checked on
        // its own in BindingRows.
        controls.bindingButtons = bindings.ToArray();

        // Covers 177 to 233 units above the card's bottom, between the GOT IT button, which ends
        // at 170, and the key pages' hints, which start at 237. It is kept to one shrinking line
        // because a second one would not fit.
        Text message = Label(ControlsMessage, c, Bottom, new Vector2(0f, 205f), new Vector2(860f, 56f), "", 42f, Palette.UiText);
        message.bestFit = true;
        message.wordWrap = false;
        controls.message = message;

        Button gotIt = Button(MenuScreen.GotItButton, c, Bottom, new Vector2(0f, 100f), new Vector2(520f, 140f), "GOT IT", Palette.UiButton, controls.CloseBtn, null, 64f);
        // Both buttons given here run CloseBtn, so the panel closes the same way whichever of them
        // a key presses.
        controls.keys = ScreenKeysKit.Declare(panel, gotIt, close);
        Wiring.Check(controls);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A row per action: its icon and word, then a button for each of its <paramref name="counts"/> controls.</summary>
    private static void BindingRows(Transform parent, ControlDevice device, int[] counts, ControlsPanel controls, List<BindingButton> bindings)
    {
        for (int row = 0; row < Rows.Length; row++)
        {
            ControlAction action = Rows[row];
            // Rows are 104 high at a step of 116, so their centres lie 60, 176, 292 and 408 units
            // below the page's top with 12 between them.
            GameObject line = Node("BindingRow" + row, parent, Top, new Vector2(0f, -60f - row * 116f), new Vector2(860f, 104f));
            Image(line.Name + "Back", line.Transform, Center, Vector2.Zero, new Vector2(860f, 104f), Palette.UiText.WithAlpha(0.08f), null, 32f);
            Image(line.Name + "Icon", line.Transform, new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(64f), Palette.UiGold, IconOf(action));
            Text word = Label(line.Name + "Action", line.Transform, new Vector2(0f, 0.5f), new Vector2(178f, 0f), new Vector2(170f, 80f),
                ControlBindings.Describe(action).ToUpperInvariant(), 44f, Palette.UiText, TextAnchor.MiddleLeft);
            word.bestFit = true;
            word.wordWrap = false;
            for (int i = 0; i < counts[row]; i++)
            {
                // Buttons are 184 wide at a step of 196: centres at 370, 566 and 762, the third
                // ending at 854 of the row's 860, so three is the most a row can hold. The empty
                // handler only fills the parameter, as the real one needs the binding created
                // further down.
                Button button = Button(BindingButtonName(action, device, i), line.Transform, new Vector2(0f, 0.5f), new Vector2(370f + i * 196f, 0f),
                    new Vector2(184f, 84f), "", Palette.UiButtonAlt, static () => { }, null, 40f);
                // Relies on the kit naming a button's text after the button plus "Caption"; if
                // that naming changes, this lookup fails while the screen is being built.
                Text caption = button.Transform.FindRequired(button.GameObject.Name + "Caption").GameObject.GetRequiredComponent<Text>();
                // Large enough for an arrow to read; a long name ("D-pad ←") shrinks to fit.
                caption.fontSize = 50f;
                caption.bestFit = true;
                caption.wordWrap = false;
                BindingButton binding = button.GameObject.AddComponent<BindingButton>();
                binding.action = action;
                binding.device = device;
                // Counts from zero within one action on one device, and matches the number at the
                // end of the button's name.
                binding.index = i;
                binding.button = button;
                binding.caption = caption;
                // Wired once the binding exists: the click hands the panel this very button.
                button.onClick.RemoveAllListeners();
                // The variable is declared inside the loop body, so each listener captures its own
                // binding; capturing the loop counter would leave all of them with its final
                // value.
                button.onClick.AddListener(() => controls.RebindBtn(binding));
                bindings.Add(Wiring.Check(binding));
            }
        }
    }

    /// <summary>
    /// The last case catches every action not listed, so a new one gets the pause icon until it is
    /// given its own line.
    /// </summary>
    private static UiIcon IconOf(ControlAction action) => action switch
    {
        ControlAction.Left => Icons.ArrowLeft,
        ControlAction.Right => Icons.ArrowRight,
        ControlAction.Climb => Icons.ArrowUp,
        _ => Icons.Pause,
    };

    /// <summary>
    /// Row centres lie 95, 285 and 475 units below the page's top for rows 0 to 2, and the last
    /// ends at 560, above the mouse hint. Inside a row the gesture's box and the effect's box meet
    /// at y = -10 without overlapping.
    /// </summary>
    private static void HelpRow(Transform parent, int row, UiIcon icon, string gesture, string effect)
    {
        GameObject line = Node("HelpRow" + row, parent, Top, new Vector2(0f, -95f - row * 190f), new Vector2(860f, 170f));
        Image(line.Name + "Back", line.Transform, Center, Vector2.Zero, new Vector2(860f, 170f), Palette.UiText.WithAlpha(0.08f), null, 40f);
        Image(line.Name + "Icon", line.Transform, new Vector2(0f, 0.5f), new Vector2(95f, 0f), new Vector2(100f), Palette.UiGold, icon);
        Text what = Label(line.Name + "Gesture", line.Transform, new Vector2(0f, 0.5f), new Vector2(520f, 30f), new Vector2(640f, 80f), gesture, 54f, Palette.UiText, TextAnchor.MiddleLeft);
        what.bestFit = true;
        what.wordWrap = false;
        Label(line.Name + "Effect", line.Transform, new Vector2(0f, 0.5f), new Vector2(520f, -40f), new Vector2(640f, 60f), effect, 42f, Palette.UiText.WithAlpha(0.8f), TextAnchor.MiddleLeft, bold: false);
    }
}
