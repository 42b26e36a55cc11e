using System.Text.Json;
using Skylane.Engine;

namespace Skylane.Game.Flow;

/// <summary>
/// The addresses the settings screen opens and the store link a share carries: deployment settings, read from the
/// "links" section of settings.json over built-in defaults. Each value must be an absolute http or https address;
/// anything else is logged and the default kept.
/// </summary>
/// <remarks>
/// The defaults are placeholders on a reserved domain: a build that ships sets its own pages.
/// <code>
/// {
///   "links": {
///     "privacyPolicyUrl": "https://…", "termsUrl": "https://…", "contactUrl": "https://…",
///     "tikTokUrl": "https://…", "instagramUrl": "https://…", "discordUrl": "https://…",
///     "androidStoreUrl": "https://…", "appleStoreUrl": "https://…", "appUrl": "https://…"
///   }
/// }
/// </code>
/// </remarks>
public sealed record LinkSettings
{
    public const string SectionName = "links";

    private const int MaxUrlLength = 2048;

    public string PrivacyPolicyUrl { get; init; } = "https://skylane.example/privacy";
    public string TermsUrl { get; init; } = "https://skylane.example/terms";
    public string ContactUrl { get; init; } = "https://skylane.example/contact";
    public string TikTokUrl { get; init; } = "https://skylane.example/tiktok";
    public string InstagramUrl { get; init; } = "https://skylane.example/instagram";
    public string DiscordUrl { get; init; } = "https://skylane.example/discord";
    public string AndroidStoreUrl { get; init; } = "https://skylane.example/more-games/android";
    public string AppleStoreUrl { get; init; } = "https://skylane.example/more-games/apple";

    /// <summary>The game's own store page: appended to a share's text and opened by the rate button.</summary>
    public string AppUrl { get; init; } = "https://skylane.example/app";

    public static LinkSettings Defaults { get; } = new();

    /// <summary>The "links" section of the settings file's root object; no file or no section gives the defaults.</summary>
    public static LinkSettings Load(JsonElement? root, string where) =>
        root is { } r && r.TryGetProperty(SectionName, out JsonElement section) ? FromSection(section, where) : Defaults;

    /// <summary>The links of a "links" section (a JSON object); <paramref name="where"/> names it in log lines.</summary>
    public static LinkSettings FromSection(JsonElement section, string where)
    {
        if (section.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"Link settings: \"{SectionName}\" in {where} is not a JSON object; ignored, using the built-in links");
            return Defaults;
        }
        LinkSettings d = Defaults;
        return new LinkSettings
        {
            PrivacyPolicyUrl = Url(section, "privacyPolicyUrl", d.PrivacyPolicyUrl, where),
            TermsUrl = Url(section, "termsUrl", d.TermsUrl, where),
            ContactUrl = Url(section, "contactUrl", d.ContactUrl, where),
            TikTokUrl = Url(section, "tikTokUrl", d.TikTokUrl, where),
            InstagramUrl = Url(section, "instagramUrl", d.InstagramUrl, where),
            DiscordUrl = Url(section, "discordUrl", d.DiscordUrl, where),
            AndroidStoreUrl = Url(section, "androidStoreUrl", d.AndroidStoreUrl, where),
            AppleStoreUrl = Url(section, "appleStoreUrl", d.AppleStoreUrl, where),
            AppUrl = Url(section, "appUrl", d.AppUrl, where),
        };
    }

    private static string Url(JsonElement section, string name, string fallback, string where)
    {
        if (!section.TryGetProperty(name, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            Log.Warning($"Link settings: \"{name}\" in {where} is not a string; the built-in link is kept");
            return fallback;
        }
        string url = (value.GetString() ?? "").Trim();
        string? problem = Problem(url);
        if (problem is null)
        {
            return url;
        }
        // An address with "@" may carry a login, so it is not echoed.
        string shown = url.Contains('@') || url.Length > 200 ? "" : $" ({url})";
        Log.Warning($"Link settings: \"{name}\" in {where}{shown} {problem}; the built-in link is kept");
        return fallback;
    }

    private static string? Problem(string url)
    {
        if (url.Length == 0)
        {
            return "is empty";
        }
        if (url.Length > MaxUrlLength)
        {
            return "is too long";
        }
        foreach (char c in url)
        {
            if (c <= ' ' || c == '\u007f' || char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return "holds a space or a control character";
            }
        }
        // Checked on the text: the parser would take "/path" for a file on some systems.
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return "is not an http or https address";
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            return "is not an absolute address";
        }
        if (string.IsNullOrEmpty(uri.Host))
        {
            return "has no host";
        }
        return uri.UserInfo.Length > 0 ? "carries a login" : null;
    }
}
