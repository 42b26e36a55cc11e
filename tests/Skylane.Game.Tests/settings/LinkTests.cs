using System.Diagnostics;
using System.Text.Json;
using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Screens;

namespace Skylane.Game.Tests.Settings;

/// <summary>The settings screen's outbound links: where each button goes, from settings.json, and only to the web.</summary>
public sealed class LinkTests
{
    private const string SettingsJson = """
        {
          "leaderboard": { "url": "http://127.0.0.1:8075/lb/" },
          "links": {
            "privacyPolicyUrl": "https://maker.test/privacy",
            "termsUrl": "https://maker.test/terms",
            "contactUrl": "https://maker.test/contact",
            "tikTokUrl": "https://social.test/@maker",
            "instagramUrl": "https://photos.test/maker/",
            "discordUrl": "https://chat.test/invite/maker",
            "androidStoreUrl": "https://android-store.test/dev?id=maker",
            "appleStoreUrl": "https://apple-store.test/developer/maker",
            "appUrl": "https://android-store.test/app?id=skylane",
          }
        }
        """;

    /// <summary>A settings file in a folder of its own, read as the host reads it at start-up.</summary>
    private static GameSettings SettingsFromFile(string json)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"skylane-links-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, GameSettings.FileName), json);
            return GameSettings.Load(folder, _ => null);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(SettingsScreen.PrivacyButton, "https://maker.test/privacy", true)]
    [InlineData(SettingsScreen.TermsButton, "https://maker.test/terms", true)]
    [InlineData(SettingsScreen.RateButton, "https://android-store.test/app?id=skylane", true)]
    [InlineData(SettingsScreen.ContactButton, "https://maker.test/contact", false)]
    [InlineData(SettingsScreen.TikTokButton, "https://social.test/@maker", false)]
    [InlineData(SettingsScreen.InstagramButton, "https://photos.test/maker/", false)]
    [InlineData(SettingsScreen.DiscordButton, "https://chat.test/invite/maker", false)]
    [InlineData(SettingsScreen.MoreGamesButton, "https://android-store.test/dev?id=maker", false)]
    [InlineData(SettingsScreen.AppStoreButton, "https://apple-store.test/developer/maker", false)]
    public void Each_link_button_opens_its_address_from_the_settings_file_in_the_browser_as_one_argument(
        string button, string url, bool clickSound)
    {
        using var f = new SettingsFixture(settings: SettingsFromFile(SettingsJson));
        f.Open();
        int effects = f.EffectsPlaying;

        f.Scene.Click(button);

        ProcessStartInfo start = Assert.Single(f.Launched);
        Assert.Equal([url], start.ArgumentList);
        Assert.False(start.UseShellExecute);
        Assert.Equal(Application.Platform switch
        {
            RuntimePlatform.Windows => "explorer.exe",
            RuntimePlatform.MacOS => "open",
            _ => "xdg-open",
        }, start.FileName);
        Assert.Equal(effects + (clickSound ? 1 : 0), f.EffectsPlaying);
        Assert.False(f.Toast.IsShowing);
    }

    [Fact]
    public void Without_a_settings_file_the_buttons_open_the_built_in_pages()
    {
        using var f = new SettingsFixture();
        f.Open();
        string[] buttons = [SettingsScreen.PrivacyButton, SettingsScreen.TermsButton, SettingsScreen.RateButton, SettingsScreen.ContactButton, SettingsScreen.TikTokButton, SettingsScreen.InstagramButton, SettingsScreen.DiscordButton, SettingsScreen.MoreGamesButton, SettingsScreen.AppStoreButton];
        foreach (string button in buttons)
        {
            f.Scene.Click(button);
        }

        LinkSettings d = LinkSettings.Defaults;
        string[] expected = [d.PrivacyPolicyUrl, d.TermsUrl, d.AppUrl, d.ContactUrl, d.TikTokUrl, d.InstagramUrl, d.DiscordUrl, d.AndroidStoreUrl, d.AppleStoreUrl];
        Assert.Equal(expected, f.Launched.Select(s => s.ArgumentList.Single()));
        Assert.Equal(d.AppUrl, f.Share.AppUrl);
        Assert.All(expected, url => Assert.StartsWith("https://", url, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\"javascript:alert(1)\"", "is not an http or https address")]
    [InlineData("\"file:///etc/passwd\"", "is not an http or https address")]
    [InlineData("\"/privacy\"", "is not an http or https address")]
    [InlineData("\"https://\"", "is not an absolute address")]
    [InlineData("\"https://evil.test/a b\"", "holds a space or a control character")]
    [InlineData("\"https://user:secret@maker.test/\"", "carries a login")]
    [InlineData("\"\"", "is empty")]
    [InlineData("42", "is not a string")]
    public void A_bad_address_in_the_settings_file_keeps_the_built_in_one_and_the_log_says_which_and_why(string value, string why)
    {
        var lines = new List<string>();
        void OnLine(LogLevel level, string text) => lines.Add(text);
        Log.LineWritten += OnLine;
        LinkSettings links;
        try
        {
            using JsonDocument doc = JsonDocument.Parse($$"""{ "termsUrl": {{value}}, "contactUrl": "https://maker.test/contact" }""");
            links = LinkSettings.FromSection(doc.RootElement, "settings.json");
        }
        finally
        {
            Log.LineWritten -= OnLine;
        }

        Assert.Equal(LinkSettings.Defaults.TermsUrl, links.TermsUrl);
        Assert.Equal("https://maker.test/contact", links.ContactUrl);
        string line = Assert.Single(lines);
        Assert.Contains("\"termsUrl\"", line, StringComparison.Ordinal);
        Assert.Contains(why, line, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{ \"links\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"links\": [\"https://maker.test/\"] }")]
    public void A_damaged_settings_file_gives_the_built_in_links_and_a_log_line(string json)
    {
        var lines = new List<string>();
        void OnLine(LogLevel level, string text) => lines.Add(text);
        Log.LineWritten += OnLine;
        try
        {
            Assert.Equal(LinkSettings.Defaults, SettingsFromFile(json).Links);
            Assert.Contains(lines, l => l.Contains("settings.json", StringComparison.Ordinal)
                && (l.Contains("using the built-in links", StringComparison.Ordinal) || l.Contains("using the defaults", StringComparison.Ordinal)));
        }
        finally
        {
            Log.LineWritten -= OnLine;
        }
    }

    [Fact]
    public void An_address_the_browser_must_not_get_is_refused_before_any_process_starts_and_the_player_is_told()
    {
        using var f = new SettingsFixture();
        f.Open();
        f.Settings.links = LinkSettings.Defaults with { TermsUrl = "file:///etc/passwd" };
        f.Settings.appleStoreUrl = "https://maker.test/x;$(reboot)\n";

        f.Scene.Click(SettingsScreen.TermsButton);
        f.Scene.Click(SettingsScreen.AppStoreButton);

        Assert.Empty(f.Launched);
        Assert.True(f.Toast.IsShowing);
        Assert.Equal("The page could not be opened.", f.Toast.Message);
        Assert.Equal(2, f.LogLines.Count(l => l.StartsWith("OpenURL refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_browser_that_does_not_start_is_logged_and_the_player_is_told()
    {
        using var f = new SettingsFixture();
        f.Open();
        f.LaunchSucceeds = false;

        f.Scene.Click(SettingsScreen.DiscordButton);

        Assert.Single(f.Launched);
        Assert.True(f.Toast.IsShowing);
        Assert.Contains(f.LogLines, l => l.StartsWith("OpenURL could not start", StringComparison.Ordinal));
    }
}
