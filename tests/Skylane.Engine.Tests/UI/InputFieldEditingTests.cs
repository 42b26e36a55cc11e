/*
 * Checks caret editing of an input field by queuing text and key events on a headless host and
 * reading the field after the frames have run. Build loads a scene holding one field, the test
 * taps it to give it the focus, and Run then plays a script of steps against it. The tap has to
 * come before the script, because the queued events go to whatever holds the focus. Caret
 * positions count UTF-16 units, so a character outside the basic plane is two wide.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.UI;

/// <summary>Editing at the caret, and held keys repeating, through the real input system.</summary>
public sealed class InputFieldEditingTests
{
    /// <summary>Counts the frames in which the game's updates see Backspace go down.</summary>
    private sealed class PressCounter : Behaviour
    {
        public int Frames;

        protected internal override void Update()
        {
            // Without a current input system the left side is null, which does not equal true, so
            // such a frame is not counted.
            if (InputSystem.Current?.Keyboard[Key.Backspace].WasPressedThisFrame == true)
            {
                Frames++;
            }
        }
    }

    /// <summary>
    /// The optional action runs first inside the scene callback, so what it makes is loaded
    /// together with the field. The field is returned right after LoadScene, which relies on the
    /// callback having run by then. A limit of 0 leaves the length unlimited.
    /// </summary>
    private static InputField Build(HeadlessHost host, int limit = 0, Action? more = null)
    {
        InputField field = null!;
        host.LoadScene("t", _ =>
        {
            more?.Invoke();
            Canvas c = UiTestKit.MakeCanvas();
            GameObject go = UiTestKit.MakeRect("field", c.Transform, Vector2.Zero, new Vector2(800f, 120f));
            go.AddComponent<Image>();
            field = go.AddComponent<InputField>();
            field.characterLimit = limit;
            field.textComponent = UiTestKit.MakeRect("text", go.Transform, Vector2.Zero, new Vector2(760f, 100f)).AddComponent<Text>();
        });
        return field;
    }

    /// <summary>
    /// A script, one step a frame: text to type, "&lt;" and "&gt;" for the arrows, "B" Backspace, "D" Delete, "Bx3" a
    /// Backspace pressed and held through three repeats (four in all), "&lt;x2" likewise.
    /// </summary>
    private static void Run(HeadlessHost host, string[] script)
    {
        foreach (string step in script)
        {
            // Only the part before the first lowercase x picks the key, but text is typed from the
            // whole step. A step that is exactly "B" or "D" is therefore a key and cannot be typed
            // as a letter.
            string[] parts = step.Split('x');
            Key key = parts[0] switch
            {
                "<" => Key.LeftArrow,
                ">" => Key.RightArrow,
                "B" => Key.Backspace,
                "D" => Key.Delete,
                _ => Key.None,
            };
            if (key == Key.None)
            {
                foreach (char ch in step)
                {
                    // A surrogate pair is queued as its two halves, both within the same frame.
                    host.Input.QueueText(ch);
                }
                host.RunFrame();
                continue;
            }
            // The press, each repeat and the release get a frame of their own. Since the key
            // always ends up released, "<" followed by "<" is two fresh presses, while "<x1" is
            // one press and one repeat; both move the caret twice.
            host.Input.QueueKey(key, true);
            host.RunFrame();
            int repeats = parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
            for (int i = 0; i < repeats; i++)
            {
                host.Input.QueueKeyRepeat(key);
                host.RunFrame();
            }
            host.Input.QueueKey(key, false);
            host.RunFrame();
        }
    }

    /// <summary>
    /// Each row is a script, the text it leaves and the caret index. In the row with "&lt;x2" and
    /// "Dx5" the caret goes from 7 to 4, then six deletions remove "ane" and the remaining three
    /// find nothing, leaving "Skyl" with the caret at 4. Rows with "&lt;x9" and "Bx20" run past the
    /// start on purpose and must stop at 0.
    /// </summary>
    public static TheoryData<string[], string, int> Scripts => new()
    {
        { ["Skylane"], "Skylane", 7 },
        { ["Skylane", "<", "<", "B"], "Skylne", 4 },
        { ["Skylane", "<", "<", "<", "D"], "Skylne", 4 },
        { ["Skylane", "<x6", "X"], "XSkylane", 1 },
        { ["Skylane", "<x9", "D"], "kylane", 0 },
        { ["Skylane", "Bx3"], "Sky", 3 },
        { ["Skylane", "Bx20"], "", 0 },
        { ["Skylane", "<x2", "Dx5"], "Skyl", 4 },
        { ["Skylane", "<x9", ">x2", "-"], "Sky-lane", 4 },
        { ["Skylane", ">x3", "!"], "Skylane!", 8 },
        // A character outside the basic plane is stepped over and deleted whole.
        { ["a\U0001F600b", "<", "<", "B"], "\U0001F600b", 0 },
        { ["a\U0001F600b", "<", "<", "D"], "ab", 1 },
        { ["a\U0001F600b", "<x1", "B"], "\U0001F600b", 0 },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Keys_edit_the_text_at_the_caret_and_a_held_key_repeats(string[] script, string text, int caret)
    {
        using var host = new HeadlessHost();
        InputField field = Build(host);
        host.Tap(field);
        Run(host, script);
        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        Assert.Equal(text, field.textComponent!.text);
    }

    /// <summary>
    /// "&lt;x2" is three moves, from 6 to 3, where "XY" is refused because the field is full;
    /// nothing is pushed off the end. Backspace then removes "c", leaving room for "Z" at index 2
    /// and the caret at 3.
    /// </summary>
    [Fact]
    public void Typing_in_the_middle_at_the_limit_keeps_the_end_of_the_text()
    {
        using var host = new HeadlessHost();
        InputField field = Build(host, limit: 6);
        host.Tap(field);
        Run(host, ["abcdef", "<x2", "XY"]);
        Assert.Equal("abcdef", field.Text);
        Run(host, ["B", "Z"]);
        Assert.Equal("abZdef", field.Text);
        Assert.Equal(3, field.CaretPosition);
    }

    /// <summary>
    /// One press and four repeats delete five of the six letters, yet the action and the counter
    /// must each see a single press.
    /// </summary>
    [Fact]
    public void Repeats_of_a_held_key_press_it_once_for_the_devices_and_the_actions()
    {
        using var host = new HeadlessHost();
        PressCounter counter = null!;
        InputField field = Build(host, more: () => counter = new GameObject("counter").AddComponent<PressCounter>());
        using InputActionAsset asset = InputActionAsset.FromJson("""
            { "name": "Test", "maps": [ { "name": "M",
              "actions": [ { "name": "A", "type": "Button", "expectedControlType": "Button", "interactions": "Press(behavior=0)" } ],
              "bindings": [ { "path": "<Keyboard>/backspace", "action": "A" } ] } ] }
            """);
        int performed = 0;
        asset.FindAction("A")!.Performed += _ => performed++;
        asset.Enable();
        host.Tap(field);
        Run(host, ["abcdef"]);

        host.Input.QueueKey(Key.Backspace, true);
        host.RunFrame();
        for (int i = 0; i < 4; i++)
        {
            host.Input.QueueKeyRepeat(Key.Backspace);
            host.RunFrame();
            // The key has to stay down between repeats; a repeat that passed through a release
            // would look like a new press.
            Assert.True(host.Input.Keyboard[Key.Backspace].IsPressed);
        }
        host.Input.QueueKey(Key.Backspace, false);
        host.RunFrame();

        Assert.Equal("a", field.Text);
        Assert.Equal(1, performed);
        Assert.Equal(1, counter.Frames);
    }

    /// <summary>
    /// Enter is never released here, so the three repeats arrive after the field has lost the
    /// focus. A repeat taken as a new press could add a second "ok" to the list or focus the field
    /// again.
    /// </summary>
    [Fact]
    public void A_held_Enter_ends_the_edit_once_and_its_repeats_do_not_reach_the_next_focus()
    {
        using var host = new HeadlessHost();
        InputField field = Build(host);
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        host.Tap(field);
        Run(host, ["ok"]);
        host.Input.QueueKey(Key.Enter, true);
        host.RunFrame();
        for (int i = 0; i < 3; i++)
        {
            host.Input.QueueKeyRepeat(Key.Enter);
            host.RunFrame();
        }
        Assert.False(field.IsFocused);
        Assert.Equal(["ok"], ends);
    }
}
