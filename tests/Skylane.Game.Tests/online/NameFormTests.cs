using Skylane.Engine;
using Skylane.Game.Online;
using Skylane.Game.Progress;
using Skylane.Game.Scenes;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Progress;
using Tellmar;

namespace Skylane.Game.Tests.Online;

/// <summary>The first scene's name form, typed into from the keyboard, against a board on loopback.</summary>
[Collection(ProcessEnvironment.Name)]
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
        // Nothing to see once format characters (Cf) and white space are taken out: a blank row on the board.
        { "\u200b", LoadFirst.InvisibleNameMessage },
        { " \u200b\u200b ", LoadFirst.InvisibleNameMessage },
        { "\u2060\ufeff\u00ad", LoadFirst.InvisibleNameMessage },
        { "\u200d \u200c", LoadFirst.InvisibleNameMessage },
        { "\U000E0041\U000E0063\U000E0065", LoadFirst.InvisibleNameMessage },
        // White space of every kind trims away, as spaces do.
        { "\u3000\u00a0\u2003", LoadFirst.EmptyNameMessage },
        // Direction controls turn the row around on the board, whatever else the name holds.
        { "Ace\u202e", LoadFirst.DirectionControlMessage },
        { "\u202e", LoadFirst.DirectionControlMessage },
        { "\u061cAce", LoadFirst.DirectionControlMessage },
        { "A\u200ece", LoadFirst.DirectionControlMessage },
        { "A\u200fce", LoadFirst.DirectionControlMessage },
        { "\u202aAce", LoadFirst.DirectionControlMessage },
        { "\u202bAce", LoadFirst.DirectionControlMessage },
        { "\u202cAce", LoadFirst.DirectionControlMessage },
        { "\u202dAce", LoadFirst.DirectionControlMessage },
        { "\u2066Ace\u2069", LoadFirst.DirectionControlMessage },
        { "\u2067Ace", LoadFirst.DirectionControlMessage },
        { "\u2068Ace", LoadFirst.DirectionControlMessage },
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

    public static TheoryData<string, string> LongPastes => new()
    {
        // pasted, what the field keeps
        { Longest + "b", Longest },
        { new string('x', 40), new string('x', PlayerNameRules.MaxLength) },
        // The spaces are saved and uploaded too, so they count.
        { "  " + Longest[..31] + " ", "  " + Longest[..30] },
        // A character of two UTF-16 units is kept whole or not at all.
        { Longest[..31] + "\U0001F6E9", Longest[..31] },
    };

    [Theory]
    [MemberData(nameof(LongPastes))]
    public void The_field_stops_at_the_longest_name_the_board_takes(string pasted, string kept)
    {
        using var board = new TestBoard();
        using var f = new WelcomeSceneFixture(board);

        f.Paste(pasted);
        Assert.Equal(kept, f.Field.Text);
        f.Type("zz");
        string typed = (kept + "zz")[..Math.Min(kept.Length + 2, PlayerNameRules.MaxLength)];
        Assert.Equal(typed, f.Field.Text);
        Assert.Null(f.Error);

        f.Press(Key.Enter);
        Assert.True(f.RunUntil(() => f.Loading));
        Assert.Equal(typed, f.Save.PlayerName);
    }

    public static TheoryData<string, string?> RulesPastTheField => new()
    {
        // The field cuts what it is given; text longer than the board takes is still refused, not cut short.
        { Longest + "b", LoadFirst.TooLongNameMessage },
        { "  " + Longest[..31] + " ", LoadFirst.TooLongNameMessage },
        { Longest[..31] + "\U0001F6E9", LoadFirst.TooLongNameMessage },
        { Longest[..30] + "\U0001F6E9", null },
        // A refusal names the first rule broken, in the order the form checks them.
        { "\u202e|", LoadFirst.UnsendableNameMessage },
        { "\u202e\u200b", LoadFirst.DirectionControlMessage },
        { "\u200b" + Longest, LoadFirst.TooLongNameMessage },
    };

    [Theory]
    [MemberData(nameof(RulesPastTheField))]
    public void The_rules_hold_for_text_the_field_would_not_take(string text, string? refusal) =>
        Assert.Equal(refusal, LoadFirst.Refusal(text));

    [Fact]
    public void Typing_stops_at_the_longest_name_the_board_takes()
    {
        using var f = new WelcomeSceneFixture(new TestBoard());
        f.Type(new string('q', 40));
        Assert.Equal(new string('q', PlayerNameRules.MaxLength), f.Field.Text);
    }

    [Theory]
    [InlineData("Zo\u00eb")]
    // Right-to-left scripts read right by themselves: only the controls that force a direction are refused.
    [InlineData("\u0633\u0627\u0631\u0629")]
    [InlineData("\u05d3\u05e0\u05d4 7")]
    // A joiner inside an emoji sequence is a format character too, but the sequence shows.
    [InlineData("\U0001F469\u200D\u2708\uFE0F Ace")]
    [InlineData("Ace\u00a0Pilot")]
    public void Names_in_any_script_are_accepted_without_controls(string name)
    {
        using var board = new TestBoard();
        using var f = new WelcomeSceneFixture(board);

        f.Paste(name);
        f.Press(Key.Enter);

        Assert.True(f.RunUntil(() => f.Error is not null || f.Loading));
        Assert.Null(f.Error);
        Assert.Equal(name, f.Save.PlayerName);
    }

    public static TheoryData<string, string, string, string> RefusedThenEdited => new()
    {
        // board text, pasted, the refusal, the edit ("\b" is Backspace)
        { "", "", LoadFirst.EmptyNameMessage, "A" },
        { "", "   ", LoadFirst.EmptyNameMessage, "A" },
        { "", "   ", LoadFirst.EmptyNameMessage, "\b" },
        { "Ace|5\n", "Ace", LoadFirst.TakenNameMessage, "\b" },
        { "Ace|5\n", "Ace", LoadFirst.TakenNameMessage, "r" },
        { "", "Ace|", LoadFirst.UnsendableNameMessage, "\b" },
        { "", "Ace|", LoadFirst.UnsendableNameMessage, "x" },
        { "", "\u200b", LoadFirst.InvisibleNameMessage, "A" },
        { "", "Ace\u202e", LoadFirst.DirectionControlMessage, "\b" },
    };

    [Theory]
    [MemberData(nameof(RefusedThenEdited))]
    public void A_refusal_goes_as_soon_as_the_text_it_was_about_changes(string boardText, string pasted, string message, string edit)
    {
        using var board = new TestBoard(boardText);
        using var f = new WelcomeSceneFixture(board);
        if (pasted.Length > 0)
        {
            f.Paste(pasted);
        }
        f.Press(Key.Enter);
        Assert.True(f.RunUntil(() => f.Error is not null));
        Assert.Equal(message, f.Error);

        foreach (char c in edit)
        {
            if (c == '\b')
            {
                f.Press(Key.Backspace);
            }
            else
            {
                f.Type(c.ToString());
            }
        }
        f.Host.RunFrames(10);

        Assert.Null(f.Error);
        Assert.True(f.FormShown);
        Assert.Null(f.Save.PlayerName);
    }

    [Fact]
    public void A_key_that_changes_nothing_leaves_the_refusal()
    {
        using var f = new WelcomeSceneFixture(new TestBoard());
        f.Press(Key.Enter);
        Assert.Equal(LoadFirst.EmptyNameMessage, f.Error);

        f.Press(Key.Backspace);

        Assert.Equal(LoadFirst.EmptyNameMessage, f.Error);
    }

    public static TheoryData<int, string, bool> NoBoardAnswers => new()
    {
        // status, body, hangs
        { 200, "<html><head><title>Sign in to Airport Wi-Fi</title></head><body>Accept the terms</body></html>", false },
        { 200, "ERROR", false },
        { 200, "Ace|many\n", false },
        { 502, "<html><body><h1>502 Bad Gateway</h1></body></html>", false },
        { 404, "Not found", false },
        { 500, "", false },
        { 200, "", true },
    };

    [Theory]
    [MemberData(nameof(NoBoardAnswers))]
    public void A_first_start_without_a_board_answer_goes_on_within_the_wait_and_says_the_name_was_not_checked(int status, string body, bool hangs)
    {
        using var log = new LogCapture();
        using var board = new TestBoard(body) { Status = status, Hangs = hangs };
        using var f = new WelcomeSceneFixture(board);
        f.Type("Ace");
        f.Press(Key.Enter);
        float confirmedAt = Time.UnscaledTime;
        bool sawChecking = false;

        Assert.True(f.RunUntil(() =>
        {
            sawChecking |= f.Checking == LoadFirst.CheckingMessage && f.Error is null && f.FormShown;
            return f.Loading;
        }), "the name form never went on");

        float waited = Time.UnscaledTime - confirmedAt;
        Assert.InRange(waited, 0f, LoadFirst.CheckWaitSeconds + 0.1f);
        if (hangs)
        {
            Assert.True(sawChecking, "the form did not say it was checking");
        }
        Assert.Null(f.Checking);
        Assert.Null(f.Error);
        Assert.Equal(LoadFirst.UncheckedMessage, f.UncheckedNote);
        Assert.Equal("Ace", f.Save.PlayerName);
        Assert.Equal(1, board.BoardRequests);
        Assert.Single(log.AtLeast(LogLevel.Warning), l => l.Contains("could not be checked", StringComparison.Ordinal));

        f.Host.RunSeconds(LoadFirst.LoadDelaySeconds + 0.05f);
        Assert.Equal(GameScene.Name, f.SceneName);
    }

    [Fact]
    public void A_board_that_answers_says_nothing_of_an_unchecked_name()
    {
        using var board = new TestBoard("Bob|4\n");
        using var f = new WelcomeSceneFixture(board);
        f.Type("Ace");
        f.Press(Key.Enter);

        Assert.True(f.RunUntil(() => f.Loading));
        Assert.Null(f.UncheckedNote);
        Assert.Null(f.Checking);
    }

    [Fact]
    public void Confirms_while_the_board_is_asked_wait_for_its_answer()
    {
        using var board = new TestBoard { Hangs = true };
        using var f = new WelcomeSceneFixture(board);
        f.Type("Ace");
        f.Press(Key.Enter);
        f.Host.RunSeconds(1f);
        Assert.Equal(LoadFirst.CheckingMessage, f.Checking);

        f.Press(Key.Enter);
        f.Click(f.Confirm.GameObject);
        f.Type("r");
        Assert.Equal(LoadFirst.CheckingMessage, f.Checking);

        Assert.True(f.RunUntil(() => f.Loading));
        Assert.Equal(1, board.BoardRequests);
        Assert.Equal("Ace", f.Save.PlayerName);
    }

    public static TheoryData<SaveFaultKind> SaveFaults => new()
    {
        SaveFaultKind.BlockedTemporaryPath,
        SaveFaultKind.DirectoryAtSavePath,
        SaveFaultKind.FolderNotWritable,
    };

    [Theory]
    [MemberData(nameof(SaveFaults))]
    public void A_name_whose_save_fails_is_still_the_game_scenes_name_and_the_one_uploaded(SaveFaultKind kind)
    {
        using var board = new TestBoard();
        using var f = new WelcomeSceneFixture(board);
        using SaveFault fault = SaveFault.Apply(kind);
        f.Type("Sky Ace");
        f.Press(Key.Enter);
        Assert.True(f.RunUntil(() => f.Loading));
        Assert.True(SaveManager.Instance.IsSaveFailing);

        f.Host.RunSeconds(LoadFirst.LoadDelaySeconds + 0.05f);
        Assert.Equal(GameScene.Name, f.SceneName);
        Assert.Equal("Sky Ace", f.Save.PlayerName);
        f.Host.Scene!.FindFirst<LeaderBoardManager>(true)!.SetPlayerLeaderBoardData();
        Assert.True(f.RunUntil(() => board.UploadedNames.Count > 0), "nothing was uploaded");
        Assert.Equal("Sky Ace", Assert.Single(board.UploadedNames));

        // Once the disk takes writes again, the name reaches it within a retry.
        fault.Remove();
        f.Host.RunSeconds(SaveManager.RetrySeconds + 0.1f);
        Assert.False(SaveManager.Instance.IsSaveFailing);
        Assert.Equal("Sky Ace", SaveFiles.ReadFile(SaveManager.SaveFilePath).PlayerName);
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
        Text placeholder = f.Host.Scene!.Find(NameFormScreen.Placeholder)!.GetComponent<Text>()!;
        Assert.True(placeholder.Enabled);
        Assert.True(f.Field.CaretVisible);

        f.Type("A");
        Assert.False(placeholder.Enabled);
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
