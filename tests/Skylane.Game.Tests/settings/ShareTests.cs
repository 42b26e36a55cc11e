/*
 * Presses the screenshot and share buttons of the settings screen and checks what comes out: the
 * files, the clipboard, the toast and the log. The first test puts a RecordingSheet in place of
 * the fixture's share sheet to see the request itself; the others keep that sheet, which copies
 * the text to the clipboard and the picture into PicturesFolder. A picture can only be shared
 * after the screenshot button has written ShareManager.ScreenshotFilePath, so the order of the
 * clicks matters. The fixture's captures are text naming the frame, which lets a test tell one
 * screenshot from another.
 */
using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Screens;

namespace Skylane.Game.Tests.Settings;

/// <summary>Screenshots and sharing from the settings screen, with the desktop standing in for the share sheet.</summary>
public sealed class ShareTests
{
    /// <summary>
    /// Keeps each request and answers with a fixed outcome, whose text the test then expects in the
    /// toast unchanged.
    /// </summary>
    private sealed class RecordingSheet : INativeShareSheet
    {
        public List<(string? File, string Subject, string Text)> Requests { get; } = new();

        public ShareOutcome Share(NativeShareRequest request)
        {
            Requests.Add((request.FilePath, request.Subject, request.Text));
            return new ShareOutcome(false, null, "shared");
        }
    }

    /// <summary>
    /// The joining space is added without trimming: "Beat me " already ends in one and gets a
    /// second, and an empty text leaves the result starting with a space.
    /// </summary>
    [Theory]
    [InlineData("Can you beat my score!!!", "https://skylane.example/app", "Can you beat my score!!! https://skylane.example/app")]
    [InlineData("Beat me ", "https://store.test/a?id=1", "Beat me  https://store.test/a?id=1")]
    [InlineData("", "https://store.test/", " https://store.test/")]
    public void The_share_hands_the_sheet_the_screenshot_file_the_subject_and_the_text_one_space_and_the_store_link(
        string text, string appUrl, string shared)
    {
        using var f = new SettingsFixture();
        var sheet = new RecordingSheet();
        f.Share.shareSheet = sheet;
        f.Share.shareText = text;
        f.Share.appUrl = appUrl;
        f.Open();

        f.Scene.Click(SettingsScreen.ShareButton);

        (string? file, string subject, string sent) = Assert.Single(sheet.Requests);
        // No screenshot is taken in this test, yet the request still names the path, so the sheet
        // has to cope with a file that is not there.
        Assert.Equal(ShareManager.ScreenshotFilePath, file);
        Assert.Equal(Path.Combine(Paths.TemporaryCachePath, "Screenshot.png"), file);
        Assert.Equal("Share With", subject);
        Assert.Equal(shared, sent);
        Assert.Equal("shared", f.Toast.Message);
    }

    [Fact]
    public void Sharing_before_any_screenshot_copies_the_text_and_says_there_is_no_picture_yet_without_a_click_sound()
    {
        using var f = new SettingsFixture();
        f.Open();
        int effects = f.EffectsPlaying;

        f.Scene.Click(SettingsScreen.ShareButton);

        Assert.Equal("Can you beat my score!!! " + LinkSettings.Defaults.AppUrl, Clipboard.GetText());
        // The folder may not exist at all, and enumerating a missing folder throws, so its
        // existence is checked first.
        Assert.False(Directory.Exists(f.PicturesFolder) && Directory.EnumerateFiles(f.PicturesFolder).Any());
        Assert.True(f.Toast.IsShowing);
        Assert.Contains("copied to the clipboard", f.Toast.Message, StringComparison.Ordinal);
        Assert.Contains("No screenshot yet", f.Toast.Message, StringComparison.Ordinal);
        // Unlike the screenshot button, which adds one effect, the share button leaves the count
        // as it was.
        Assert.Equal(effects, f.EffectsPlaying);
    }

    [Fact]
    public void The_screenshot_button_captures_the_frame_it_was_pressed_in_once_drawn_and_each_capture_replaces_the_last()
    {
        using var f = new SettingsFixture();
        f.Open();
        string path = ShareManager.ScreenshotFilePath;

        // The second round proves replacement: the whole file must equal the new frame's text, so
        // appended or stale content would fail.
        foreach (int round in new[] { 1, 2 })
        {
            int effects = f.EffectsPlaying;
            f.Scene.Click(SettingsScreen.ScreenshotButton);
            // The click lands in the second frame of Click, the one just run.
            int clicked = Time.FrameCount;

            Assert.Equal(round, f.CapturedFrames.Count);
            Assert.Equal(clicked, f.CapturedFrames[^1]);
            Assert.Equal($"frame {clicked}", File.ReadAllText(path));
            Assert.Equal(effects + 1, f.EffectsPlaying);
            Assert.Equal("Screenshot taken. Press SHARE to send it.", f.Toast.Message);
            Assert.Contains(f.LogLines, l => l == $"Screenshot saved to {path}");
            // Idle frames must not capture anything; an extra one here would break the exact count
            // in the second round.
            f.Scene.RunFrames(5);
        }
    }

    [Fact]
    public void Share_copies_the_last_screenshot_into_the_pictures_folder_under_the_time_it_was_shared()
    {
        using var f = new SettingsFixture();
        f.Open();
        f.Scene.Click(SettingsScreen.ScreenshotButton);
        string shot = File.ReadAllText(ShareManager.ScreenshotFilePath);

        // (minutes after the fixture's clock, the picture it gives)
        (int Minutes, string Name)[] shares =
        [
            (0, "Skylane-2024-03-07-090500.png"),
            (0, "Skylane-2024-03-07-090500-2.png"),
            (0, "Skylane-2024-03-07-090500-3.png"),
            (61, "Skylane-2024-03-07-100600.png"),
        ];
        // The fixture's clock stands at 09:05:00. Three shares in that same second give the plain
        // name, then -2 and -3; 61 minutes later the time is 10:06:00 and the plain form is free
        // again.
        foreach ((int minutes, string name) in shares)
        {
            // Set before the click, because the name comes from the time of sharing and not from
            // that of the screenshot.
            f.TestClock.Now = SettingsFixture.Now.AddMinutes(minutes);
            f.Scene.Click(SettingsScreen.ShareButton);

            string picture = Path.Combine(f.PicturesFolder, name);
            Assert.Equal(shot, File.ReadAllText(picture));
            Assert.Contains("copied to the clipboard", f.Toast.Message, StringComparison.Ordinal);
            Assert.Contains(f.PicturesFolder, f.Toast.Message, StringComparison.Ordinal);
            Assert.Contains(name, f.Toast.Message, StringComparison.Ordinal);
            Assert.Contains(f.LogLines, l => l.EndsWith($"the screenshot to {picture}", StringComparison.Ordinal));
        }
        // One file per share: none was overwritten and nothing else was left in the folder.
        Assert.Equal(shares.Length, Directory.GetFiles(f.PicturesFolder).Length);
        Assert.Equal("Can you beat my score!!! " + LinkSettings.Defaults.AppUrl, Clipboard.GetText());
        // The screenshot is copied, not moved, so it can be shared again.
        Assert.Equal(shot, File.ReadAllText(ShareManager.ScreenshotFilePath));
    }

    [Fact]
    public void A_pictures_folder_that_cannot_be_made_still_copies_the_text_and_tells_the_player_the_picture_was_not_saved()
    {
        using var f = new SettingsFixture();
        f.Open();
        f.Scene.Click(SettingsScreen.ScreenshotButton);
        // A plain file at the folder's path makes creating the folder fail. This works only
        // because nothing has been shared yet, so the folder does not exist.
        File.WriteAllText(f.PicturesFolder, "a file where the folder should be");

        f.Scene.Click(SettingsScreen.ShareButton);

        Assert.Equal("Can you beat my score!!! " + LinkSettings.Defaults.AppUrl, Clipboard.GetText());
        Assert.Contains("could not be saved", f.Toast.Message, StringComparison.Ordinal);
        Assert.Contains(f.LogLines, l => l.StartsWith("Share: the screenshot could not be copied to", StringComparison.Ordinal));
        Assert.True(File.Exists(ShareManager.ScreenshotFilePath));
    }

    [Fact]
    public void Without_a_window_a_screenshot_is_refused_with_a_log_line_and_the_player_is_told()
    {
        using var f = new SettingsFixture(canCapture: false);
        f.Open();

        f.Scene.Click(SettingsScreen.ScreenshotButton);
        // Captures are taken once a frame is drawn, so a few more frames give a late one time to
        // appear before its absence is checked.
        f.Scene.RunFrames(5);

        Assert.False(File.Exists(ShareManager.ScreenshotFilePath));
        Assert.Empty(f.CapturedFrames);
        Assert.Equal("Screenshots need the game window.", f.Toast.Message);
        Assert.Contains(f.LogLines, l => l.StartsWith("Screen capture is not available without a window", StringComparison.Ordinal));
    }

    [Fact]
    public void The_toast_lets_clicks_through_and_goes_after_four_seconds_of_real_time_even_in_a_paused_game()
    {
        using var f = new SettingsFixture();
        f.Open();
        f.Scene.Click(SettingsScreen.ShareButton);
        Assert.True(f.Toast.IsShowing);

        // The footer links lie under the toast.
        f.Scene.Click(SettingsScreen.PrivacyButton);
        // The launch shows that the click reached the link beneath the toast.
        Assert.Single(f.Launched);

        // Scaled time now stands still, so a toast timed by it would never go.
        Time.TimeScale = 0f;
        // 3.8 seconds is short of the four and 4.1 is past them; the 0.2 seconds to spare cover
        // the frames the clicks have used.
        f.Scene.RunSeconds(3.8f);
        Assert.True(f.Toast.IsShowing);
        f.Scene.RunSeconds(0.3f);
        Assert.False(f.Toast.IsShowing);
    }
}
