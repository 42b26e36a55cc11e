/*
 * Drives the first scene's name form with simulated keys, pastes and clicks, then checks what the
 * player sees, what is saved and what the board is asked. The tests build a WelcomeSceneFixture,
 * which loads the scene and runs one frame, usually over a TestBoard that counts its requests.
 * Enter or the confirm button starts the name check. The board answers over real HTTP, so tests
 * run paced frames until an error or the loading indicator appears. The fixture swaps the static
 * data directory and clipboard backend, so two must not be alive at once.
 */
using Skylane.Engine;
using Skylane.Game.Online;
using Skylane.Game.Scenes;
using Skylane.Game.Tests.Progress;
using Tellmar;

namespace Skylane.Game.Tests.Online;

/// <summary>The first scene's name form, typed into from the keyboard, against a board on loopback.</summary>
public sealed class NameFormTests
{
    /// <summary>
    /// Exactly at the limit, so one more character is over it. The refusal table slices 31
    /// characters from it, which throws if the limit drops below 31.
    /// </summary>
    private static readonly string Longest = new('a', PlayerNameRules.MaxLength);

    /// <summary>
    /// Without a save file savedName is ignored; with one, null is written as an absent name. A
    /// single space is not empty, so it counts as a saved name and skips the form.
    /// </summary>
    [Theory]
    [InlineData(false, null, true)]
    [InlineData(true, null, true)]
    [InlineData(true, "", true)]
    [InlineData(true, " ", false)]
    [InlineData(true, "Ace", false)]
    public void Only_a_missing_or_empty_saved_name_shows_the_form(bool saveFile, string? savedName, bool formExpected)
    {
        using var board = new TestBoard();
        using var f = new WelcomeSceneFixture(board, writeSave: saveFile, savedName: savedName);
        // The fixture has already run one frame, so this is the second.
        f.RunFrame();

        if (formExpected)
        {
            Assert.Equal(WelcomeScene.Name, f.SceneName);
            Assert.True(f.FormShown);
            Assert.True(f.Field.IsFocused, "typing needs no click first");
            Assert.Null(f.Error);
        }
        else
        {
            // Loaded at once, at the end of the first frame.
            Assert.Equal(GameScene.Name, f.SceneName);
        }
    }

    /// <summary>
    /// The comparison trims the typed name but respects case: "  Ace " collides with the row
    /// "Ace|5" and not with "ace|5". The accepted name still keeps its spaces in the save.
    /// </summary>
    [Theory]
    [InlineData("  Ace ", "Ace|5\n", LoadFirst.TakenNameMessage)]
    [InlineData("  Ace ", "ace|5\nBob|9\n", null)]
    [InlineData("Ace", "ace|5\n", null)]
    [InlineData("ace", "ace|5\n", LoadFirst.TakenNameMessage)]
    [InlineData("Sky Rider 7", "", null)]
    public void A_typed_name_is_checked_trimmed_against_the_board_and_saved_as_typed(string typed, string boardText, string? error)
    {
        using var board = new TestBoard(boardText);
        using var f = new WelcomeSceneFixture(board);

        f.Type(typed);
        f.Press(Key.Enter);
        // Stops on either outcome; waiting for loading alone would run a refused name to the frame
        // cap.
        Assert.True(f.RunUntil(() => f.Error is not null || f.Loading), "the name check never answered");

        Assert.Equal(1, board.BoardRequests);
        if (error is not null)
        {
            Assert.Equal(error, f.Error);
            Assert.True(f.FormShown);
            Assert.Null(f.Save.PlayerName);
            return;
        }
        Assert.Null(f.Error);
        Assert.False(f.FormShown);
        Assert.Equal(typed, f.Save.PlayerName);
        // The file is read back as well, since the check above sees only the save in memory.
        Assert.Equal(typed, SaveFiles.ReadFile(Skylane.Game.Progress.SaveManager.SaveFilePath).PlayerName);
    }

    [Fact]
    public void An_accepted_name_shows_the_loading_indicator_and_the_game_loads_half_a_second_later()
    {
        using var board = new TestBoard();
        using var f = new WelcomeSceneFixture(board);
        f.Type("Ace");
        // Submits with the mouse, where most other tests use Enter.
        f.Click(f.Confirm.GameObject);
        Assert.True(f.RunUntil(() => f.Loading));

        // The two runs straddle the half second: 0.45 s is too early for the game scene, 0.55 s in
        // total is past it.
        f.Host.RunSeconds(0.45f);
        Assert.Equal(WelcomeScene.Name, f.SceneName);
        Assert.True(f.Loading);
        f.Host.RunSeconds(0.1f);
        Assert.Equal(GameScene.Name, f.SceneName);
    }

    [Fact]
    public void An_unreachable_board_counts_every_name_as_free()
    {
        // Without a board the fixture points the form at an unused port, so the request fails and
        // the name must still be accepted.
        using var f = new WelcomeSceneFixture(board: null);
        f.Type("Ace");
        f.Press(Key.Enter);

        Assert.True(f.RunUntil(() => f.Loading));
        Assert.Equal("Ace", f.Save.PlayerName);
    }

    /// <summary>
    /// Blankness is judged first: "\t \n" holds control characters yet gets the empty-name message.
    /// A bar is refused because board rows read name|score. The padded case has 2 + 31 + 1 = 34
    /// characters, though only 31 after trimming.
    /// </summary>
    public static TheoryData<string, string> RefusedBeforeAsking => new()
    {
        { "", LoadFirst.EmptyNameMessage },
        { "   ", LoadFirst.EmptyNameMessage },
        { "\t \n", LoadFirst.EmptyNameMessage },
        { "Ace|99", LoadFirst.UnsendableNameMessage },
        { "|", LoadFirst.UnsendableNameMessage },
        // Trimmed, "Ace" is fine, but the name saved and uploaded would carry the line feed onto the board.
        { "Ace\n", LoadFirst.UnsendableNameMessage },
        { "Ace\r", LoadFirst.UnsendableNameMessage },
        { "A\tce", LoadFirst.UnsendableNameMessage },
        { "A\u0000ce", LoadFirst.UnsendableNameMessage },
        { "A\u0085ce", LoadFirst.UnsendableNameMessage },
        { Longest + "b", LoadFirst.TooLongNameMessage },
        // The spaces are saved and uploaded too, so they count.
        { "  " + Longest[..31] + " ", LoadFirst.TooLongNameMessage },
    };

    [Theory]
    [MemberData(nameof(RefusedBeforeAsking))]
    public void Names_the_board_cannot_carry_are_refused_with_a_reason_before_the_board_is_asked(string pasted, string message)
    {
        using var board = new TestBoard();
        using var f = new WelcomeSceneFixture(board);

        f.Paste(pasted);
        // The field keeps the pasted text unfiltered, so the refusal has to come from the form's
        // own check.
        Assert.Equal(pasted, f.Field.Text);
        f.Press(Key.Enter);
        // The result is ignored on purpose: these frames give an unwanted request time to arrive,
        // so that the zero count below means something.
        f.RunUntil(() => board.BoardRequests > 0, maxFrames: 30);

        Assert.Equal(message, f.Error);
        Assert.True(f.FormShown);
        Assert.Equal(0, board.BoardRequests);
        Assert.Null(f.Save.PlayerName);
    }

    [Fact]
    public void Half_of_a_surrogate_pair_is_refused_as_a_name_the_board_cannot_carry()
    {
        // Kept out of the table above: the test runner would turn the lone half into U+FFFD on its way in.
        using var board = new TestBoard();
        using var f = new WelcomeSceneFixture(board);
        // A high surrogate with no low half after it has no valid UTF-8 form.
        f.Paste("Ace" + '\ud83d');
        f.Press(Key.Enter);

        Assert.Equal(LoadFirst.UnsendableNameMessage, f.Error);
        Assert.Equal(0, board.BoardRequests);
    }

    [Theory]
    [InlineData(PlayerNameRules.MaxLength)]
    [InlineData(PlayerNameRules.MaxLength - 1)]
    public void A_name_at_the_length_limit_is_accepted(int length)
    {
        using var board = new TestBoard();
        using var f = new WelcomeSceneFixture(board);
        // The length is 1 + (length - 2) + 1. The last letter is one character but two bytes in
        // UTF-8, so a limit counted in bytes would refuse the longest case.
        string name = "Z" + new string('o', length - 2) + "\u00eb";

        f.Paste(name);
        f.Press(Key.Enter);

        Assert.True(f.RunUntil(() => f.Loading));
        Assert.Equal(name, f.Save.PlayerName);
    }

    [Fact]
    public void Refused_names_can_be_corrected_from_the_keyboard()
    {
        using var board = new TestBoard("Ace|5\n");
        using var f = new WelcomeSceneFixture(board);
        f.Press(Key.Enter);
        Assert.Equal(LoadFirst.EmptyNameMessage, f.Error);

        f.Type("Ace");
        f.Press(Key.Enter);
        // Waits for this message in particular, because the empty-name error from the first Enter
        // could satisfy a test for any error.
        Assert.True(f.RunUntil(() => f.Error == LoadFirst.TakenNameMessage));
        Assert.True(f.Field.IsFocused, "the field keeps the keyboard after Enter");

        // "Ace" loses its last letter and gains "ro", giving "Acro", which is not on the board.
        f.Press(Key.Backspace);
        f.Type("ro");
        Assert.Equal("Acro", f.Field.Text);
        f.Press(Key.Enter);
        Assert.True(f.RunUntil(() => f.Loading));
        Assert.Equal("Acro", f.Save.PlayerName);
    }

    [Fact]
    public void The_name_saved_is_the_one_checked_even_if_typing_goes_on_while_the_board_answers()
    {
        using var board = new TestBoard();
        using var f = new WelcomeSceneFixture(board);
        f.Type("Ace");
        // Must come before Enter, or the answer could arrive before the extra text is pasted.
        board.Hold();
        f.Press(Key.Enter);
        // The bar makes the new text unsendable, so reading the field again after the answer would
        // save a name that was never checked.
        f.Paste("|x");
        Assert.Equal("Ace|x", f.Field.Text);
        board.Release();

        Assert.True(f.RunUntil(() => f.Loading));
        Assert.Equal("Ace", f.Save.PlayerName);
    }

    [Fact]
    public void The_placeholder_shows_while_the_field_is_empty_and_typing_replaces_it()
    {
        using var f = new WelcomeSceneFixture(new TestBoard());
        Text placeholder = f.Host.Scene!.Find("Placeholder")!.GetComponent<Text>()!;
        Assert.True(placeholder.Enabled);
        Assert.True(f.Field.CaretVisible);

        f.Type("A");
        Assert.False(placeholder.Enabled);
        // Checks the text component that displays the name, not just the field's value.
        Assert.Equal("A", f.Field.textComponent!.text);
        f.Press(Key.Backspace);
        Assert.True(placeholder.Enabled);
    }

    public static TheoryData<string, string, bool> WordListCases => new()
    {
        // The lower-cased name contains a listed word, also inside a longer word.
        { "darn,heck", "OhDarnIt", true },
        { "darn,heck", "HECKLER", true },
        { "darn,heck", "Oh Dear", false },
        // Line feeds separate as commas do; a carriage return stays on its word and is trimmed off.
        { "darn\r\nheck\r\n", "heck", true },
        // Words are not lower-cased: one written in capitals never matches.
        { "Darn", "darn", false },
        // A blank entry trims to the empty word, which every text contains.
        { "darn, ,heck", "Ace", true },
    };

    [Theory]
    [MemberData(nameof(WordListCases))]
    public void Listed_words_show_the_alert_and_disable_the_confirm_button(string wordList, string typed, bool refused)
    {
        using var board = new TestBoard();
        using var f = new WelcomeSceneFixture(board, wordList);

        f.Type(typed);

        Assert.Equal(refused ? BadWordFilter.AlertMessage : null, f.Alert);
        Assert.Equal(!refused, f.Confirm.interactable);
        f.Press(Key.Enter);
        // With a listed word neither Enter nor the button may submit. An accepted name skips the
        // click, since Enter has already sent it.
        if (refused)
        {
            f.Click(f.Confirm.GameObject);
        }
        // A refused name gets 30 frames to show that nothing starts; an accepted one may use the
        // full cap while the board answers.
        f.RunUntil(() => f.Loading, maxFrames: refused ? 30 : NetworkFrames.Cap);
        Assert.Equal(!refused, f.Loading);
        Assert.Equal(refused ? 0 : 1, board.BoardRequests);
    }

    [Fact]
    public void Removing_the_offending_word_clears_the_alert_and_enables_the_button_again()
    {
        using var f = new WelcomeSceneFixture(new TestBoard(), "darn,heck");
        f.Type("OhDarn");
        Assert.Equal(BadWordFilter.AlertMessage, f.Alert);
        // Pins the exact wording, backtick included, which a comparison with the constant alone
        // would not.
        Assert.Equal("Please Don\u0060t Use Bad Words!!", f.Alert);

        // Leaves "OhDar", which contains neither listed word.
        f.Press(Key.Backspace);

        Assert.Null(f.Alert);
        Assert.True(f.Confirm.interactable);
    }

    [Fact]
    public void An_empty_word_list_leaves_the_button_and_the_alert_as_they_are()
    {
        using var f = new WelcomeSceneFixture(new TestBoard(), "");
        // Raising the alert by hand gives typing something to undo; with an empty list the filter
        // must leave that state alone.
        f.Filter.ShowAlert();

        f.Type("Ace");

        Assert.Equal(BadWordFilter.AlertMessage, f.Alert);
        Assert.False(f.Confirm.interactable);
    }

    /// <summary>
    /// Words match anywhere inside a name, so a short entry could refuse harmless ones. "Cockpit
    /// Ace", "Cassandra", "Titan" and "Grape Ape" guard against adding such an entry.
    /// </summary>
    [Theory]
    [InlineData("xXFuckXx", true)]
    [InlineData("Shithead", true)]
    [InlineData("BITCH", true)]
    [InlineData("Sky Rider 42", false)]
    [InlineData("Cockpit Ace", false)]
    [InlineData("Cassandra", false)]
    [InlineData("Titan", false)]
    [InlineData("Grape Ape", false)]
    public void The_shipped_word_list_refuses_the_usual_words_and_lets_pilot_names_through(string typed, bool refused)
    {
        using var f = new WelcomeSceneFixture(new TestBoard());
        Assert.InRange(f.Filter.bannedWordsList.Length, 24, 60);
        // Only the typed name is lower-cased, so a listed word with a capital would never match.
        Assert.All(f.Filter.bannedWordsList, w => Assert.Equal(w.Trim().ToLowerInvariant(), w));

        f.Type(typed);

        Assert.Equal(refused, f.Alert is not null);
    }

    [Fact]
    public void A_paste_goes_into_the_field_at_the_end()
    {
        using var f = new WelcomeSceneFixture(new TestBoard());
        // The trailing space must survive in the field for the paste to give "Sky Rider".
        f.Type("Sky ");
        f.Paste("Rider");
        Assert.Equal("Sky Rider", f.Field.Text);
    }
}
