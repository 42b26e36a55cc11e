using System.Text.RegularExpressions;
using Skylane.Engine;
using Skylane.Game.Online;

namespace Skylane.Game.Tests.Online;

public sealed class LeaderboardSettingsTests : IDisposable
{
    private const string FileWriteCode = "FileWriteCode_0123456789abcdefghijklmnopqrst";
    private const string EnvWriteCode = "EnvWriteCode_9876543210zyxwvutsrqponmlkjihgf";

    private readonly string _dir = Directory.CreateTempSubdirectory("skylane-settings-").FullName;
    private readonly Dictionary<string, string?> _env = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string SettingsFile(string json)
    {
        string path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    private LeaderboardSettings Load(string? path) => LeaderboardSettings.Load(path, name => _env.GetValueOrDefault(name));

    private const string FullFile = """
        {
          "window": { "width": 1080 },
          "leaderboard": {
            "url": "http://board.test:9000/lb/",
            "httpsUrl": "https://secure.test/lb/",
            "privateCode": "FileWriteCode_0123456789abcdefghijklmnopqrst",
            "publicCode": "aaaabbbbccccddddeeeeffff",
          }
        }
        """;

    [Fact]
    public void Without_file_or_environment_the_defaults_hold_codes_of_the_service_form()
    {
        LeaderboardSettings s = Load(Path.Combine(_dir, "missing.json"));

        Assert.Equal("http://127.0.0.1:8075/lb/", s.BaseUrl);
        Assert.Equal("https://127.0.0.1:8075/lb/", s.HttpsBaseUrl);
        Assert.Matches(new Regex("^[A-Za-z0-9_]{44}$"), s.PrivateCode);
        Assert.Matches(new Regex("^[0-9a-f]{24}$"), s.PublicCode);
        Assert.Equal(LeaderboardSettings.Defaults.PrivateCode, s.PrivateCode);
    }

    [Fact]
    public void The_file_overrides_the_defaults_and_leaves_other_sections_alone()
    {
        LeaderboardSettings s = Load(SettingsFile(FullFile));

        Assert.Equal("http://board.test:9000/lb/", s.BaseUrl);
        Assert.Equal("https://secure.test/lb/", s.HttpsBaseUrl);
        Assert.Equal(FileWriteCode, s.PrivateCode);
        Assert.Equal("aaaabbbbccccddddeeeeffff", s.PublicCode);
    }

    [Fact]
    public void The_environment_overrides_the_file_and_blank_variables_count_as_unset()
    {
        _env[LeaderboardSettings.UrlVariable] = " http://env.test/lb/ ";
        _env[LeaderboardSettings.PrivateCodeVariable] = EnvWriteCode;
        _env[LeaderboardSettings.PublicCodeVariable] = "   ";
        _env[LeaderboardSettings.HttpsUrlVariable] = "";

        LeaderboardSettings s = Load(SettingsFile(FullFile));

        Assert.Equal("http://env.test/lb/", s.BaseUrl);
        Assert.Equal(EnvWriteCode, s.PrivateCode);
        Assert.Equal("aaaabbbbccccddddeeeeffff", s.PublicCode);
        Assert.Equal("https://secure.test/lb/", s.HttpsBaseUrl);
    }

    [Fact]
    public void Without_an_https_url_the_https_form_is_the_base_url_over_https()
    {
        _env[LeaderboardSettings.UrlVariable] = "http://board.test:9000/games/lb/";

        Assert.Equal("https://board.test:9000/games/lb/", Load(null).HttpsBaseUrl);
    }

    [Theory]
    [InlineData("{ \"leaderboard\": { \"url\": ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"leaderboard\": \"http://x/lb/\" }")]
    public void A_damaged_file_is_logged_and_ignored_while_the_environment_still_applies(string json)
    {
        string path = SettingsFile(json);
        _env[LeaderboardSettings.PublicCodeVariable] = "0123456789abcdef01234567";
        using var log = new LogCapture();

        LeaderboardSettings s = Load(path);

        Assert.Equal(LeaderboardSettings.DefaultBaseUrl, s.BaseUrl);
        Assert.Equal(LeaderboardSettings.DefaultPrivateCode, s.PrivateCode);
        Assert.Equal("0123456789abcdef01234567", s.PublicCode);
        string warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning).Text;
        Assert.Contains(path, warning);
    }

    [Theory]
    [InlineData("url", "http://board.test/lb")]
    [InlineData("url", "ftp://board.test/lb/")]
    [InlineData("url", "http://user:pass@board.test/lb/")]
    [InlineData("url", "http://board.test/lb/?x=1")]
    [InlineData("url", "http://board.test/l b/")]
    [InlineData("url", "lb/")]
    [InlineData("httpsUrl", "http://board.test/lb/")]
    [InlineData("publicCode", "abc/../def")]
    [InlineData("publicCode", "abc?x")]
    [InlineData("privateCode", "secret with spaces")]
    [InlineData("privateCode", "secret/slash")]
    public void An_invalid_value_is_logged_without_its_secret_and_the_default_kept(string field, string value)
    {
        string path = SettingsFile($$"""{ "leaderboard": { "{{field}}": "{{value}}" } }""");
        using var log = new LogCapture();

        LeaderboardSettings s = Load(path);

        Assert.Equal(LeaderboardSettings.Defaults.ToString(), s.ToString());
        Assert.Equal(LeaderboardSettings.DefaultPrivateCode, s.PrivateCode);
        string warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning).Text;
        Assert.Contains(field, warning);
        Assert.DoesNotContain("pass", warning);
        Assert.DoesNotContain("secret", warning);
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_logged_and_ignored()
    {
        string path = SettingsFile("""{ "leaderboard": { "privateCode": 12345, "publicCode": "bbbbccccddddeeeeffff0000" } }""");
        using var log = new LogCapture();

        LeaderboardSettings s = Load(path);

        Assert.Equal(LeaderboardSettings.DefaultPrivateCode, s.PrivateCode);
        Assert.Equal("bbbbccccddddeeeeffff0000", s.PublicCode);
        Assert.Contains(log.AtLeast(LogLevel.Warning), t => t.Contains("privateCode") && t.Contains("not a string"));
    }

    [Fact]
    public void The_write_code_never_reaches_the_log_or_the_description()
    {
        _env[LeaderboardSettings.PrivateCodeVariable] = EnvWriteCode;
        using var log = new LogCapture();

        LeaderboardSettings s = Load(SettingsFile(FullFile));

        Assert.Equal(EnvWriteCode, s.PrivateCode);
        Assert.NotEmpty(log.Texts);
        Assert.Contains(log.Texts, t => t.Contains(LeaderboardSettings.PrivateCodeVariable));
        Assert.DoesNotContain(log.Texts, t => t.Contains(EnvWriteCode) || t.Contains(FileWriteCode));
        Assert.DoesNotContain(EnvWriteCode, s.ToString());
        Assert.Contains(s.PublicCode, s.ToString());
    }

    [Fact]
    public void A_missing_file_or_section_is_not_a_warning()
    {
        using var log = new LogCapture();

        Load(null);
        Load(Path.Combine(_dir, "missing.json"));
        Load(SettingsFile("""{ "audio": { "music": 1 } }"""));

        Assert.Empty(log.AtLeast(LogLevel.Warning));
    }

    [Theory]
    [InlineData("http://board.example/lb/", true)]
    [InlineData("http://127.0.0.1:9000/lb/", false)]
    public void The_development_write_code_with_a_remote_service_is_warned_about(string url, bool warned)
    {
        _env[LeaderboardSettings.UrlVariable] = url;
        using var log = new LogCapture();

        Load(null);

        Assert.Equal(warned, log.AtLeast(LogLevel.Warning).Any(t => t.Contains(LeaderboardSettings.PrivateCodeVariable)));
    }
}
