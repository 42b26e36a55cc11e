using System.Text.Json;
using Skylane.Engine;

namespace Skylane.Game.Online;

/// <summary>
/// Where the leaderboard service is and the two codes of its board: deployment settings, not scene content.
/// Each value comes from the first of: an environment variable, the "leaderboard" section of the settings file,
/// the built-in default. The write code is a secret: it never appears in a log line or in <see cref="ToString"/>.
/// </summary>
/// <remarks>
/// The settings file is a JSON object; other sections belong to other parts of the game and are left alone:
/// <code>
/// {
///   "leaderboard": {
///     "url": "http://127.0.0.1:8075/lb/",
///     "httpsUrl": "https://127.0.0.1:8075/lb/",
///     "privateCode": "…",
///     "publicCode": "…"
///   }
/// }
/// </code>
/// </remarks>
public sealed class LeaderboardSettings
{
    public const string DefaultBaseUrl = "http://127.0.0.1:8075/lb/";

    // Codes of a local development board on this machine, not of any shared one; a deployment sets its own.
    public const string DefaultPrivateCode = "Vd3Nq8Rk1Tz6Wm0Hs5Jb9Lc2Xf7Gp4Ya_Ue8Ki3Oo6Rw";
    public const string DefaultPublicCode = "5e2b9d0f7a3c1e8b6d4f0a2c";

    public const string UrlVariable = "SKYLANE_LEADERBOARD_URL";
    public const string HttpsUrlVariable = "SKYLANE_LEADERBOARD_HTTPS_URL";
    public const string PrivateCodeVariable = "SKYLANE_LEADERBOARD_PRIVATE_CODE";
    public const string PublicCodeVariable = "SKYLANE_LEADERBOARD_PUBLIC_CODE";

    /// <summary>The section of the settings file read here.</summary>
    public const string SectionName = "leaderboard";

    private const int MaxCodeLength = 128;

    public LeaderboardSettings(string baseUrl, string httpsBaseUrl, string privateCode, string publicCode)
    {
        BaseUrl = baseUrl;
        HttpsBaseUrl = httpsBaseUrl;
        PrivateCode = privateCode;
        PublicCode = publicCode;
    }

    public static LeaderboardSettings Defaults { get; } =
        new(DefaultBaseUrl, ToHttps(DefaultBaseUrl), DefaultPrivateCode, DefaultPublicCode);

    private static readonly ContextLocal<LeaderboardSettings> Chosen = new(inherited: true);

    /// <summary>
    /// The settings a leaderboard manager starts from when its scene configures none (small test scenes, tools),
    /// chosen per engine context (a host's, or the code's that makes the host); the game scene is given its settings
    /// when it is built.
    /// </summary>
    public static LeaderboardSettings Current
    {
        get => Chosen.Value ?? Defaults;
        set => Chosen.Value = value;
    }

    /// <summary>Plain-HTTP base URL of the service, ending in "/".</summary>
    public string BaseUrl { get; }

    /// <summary>HTTPS base URL, used by a manager whose <c>isHttps</c> is set.</summary>
    public string HttpsBaseUrl { get; }

    /// <summary>Write code of the board (secret).</summary>
    public string PrivateCode { get; }

    /// <summary>Read code of the board.</summary>
    public string PublicCode { get; }

    /// <summary>
    /// Read the settings: <paramref name="env"/> (e.g. <c>Environment.GetEnvironmentVariable</c>) over the file at
    /// <paramref name="settingsFilePath"/> (may be null or missing) over the defaults. A damaged file or an invalid
    /// value is logged and ignored.
    /// </summary>
    public static LeaderboardSettings Load(string? settingsFilePath, Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        JsonElement? root = SettingsFile.ReadRoot(settingsFilePath, "Leaderboard settings");
        return Load(root, settingsFilePath, env);
    }

    /// <summary>
    /// The settings from the "leaderboard" section of an already read settings file (<paramref name="root"/>, null
    /// when there is none), the environment over it.
    /// </summary>
    public static LeaderboardSettings Load(JsonElement? root, string? settingsFilePath, Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        string baseUrl = DefaultBaseUrl;
        string? httpsUrl = null;
        string privateCode = DefaultPrivateCode;
        string publicCode = DefaultPublicCode;
        string privateSource = "the built-in development default";

        if (Section(root, settingsFilePath) is { } section)
        {
            string where = $"\"{SectionName}\" of {settingsFilePath}";
            if (FileValue(section, "url", where) is { } url && CheckUrl(url, httpsOnly: false, $"\"url\" in {where}"))
            {
                baseUrl = url;
            }
            if (FileValue(section, "httpsUrl", where) is { } https && CheckUrl(https, httpsOnly: true, $"\"httpsUrl\" in {where}"))
            {
                httpsUrl = https;
            }
            if (FileValue(section, "privateCode", where) is { } write && CheckCode(write, $"\"privateCode\" in {where}"))
            {
                privateCode = write;
                privateSource = settingsFilePath ?? privateSource;
            }
            if (FileValue(section, "publicCode", where) is { } read && CheckCode(read, $"\"publicCode\" in {where}"))
            {
                publicCode = read;
            }
        }

        if (EnvValue(env, UrlVariable) is { } envUrl && CheckUrl(envUrl, httpsOnly: false, UrlVariable))
        {
            baseUrl = envUrl;
        }
        if (EnvValue(env, HttpsUrlVariable) is { } envHttps && CheckUrl(envHttps, httpsOnly: true, HttpsUrlVariable))
        {
            httpsUrl = envHttps;
        }
        if (EnvValue(env, PrivateCodeVariable) is { } envWrite && CheckCode(envWrite, PrivateCodeVariable))
        {
            privateCode = envWrite;
            privateSource = PrivateCodeVariable;
        }
        if (EnvValue(env, PublicCodeVariable) is { } envRead && CheckCode(envRead, PublicCodeVariable))
        {
            publicCode = envRead;
        }

        var settings = new LeaderboardSettings(baseUrl, httpsUrl ?? ToHttps(baseUrl), privateCode, publicCode);
        Log.Info($"Leaderboard service {settings}; write code from {privateSource}");
        if (privateCode == DefaultPrivateCode && !IsLoopback(baseUrl))
        {
            Log.Warning($"Leaderboard: the built-in development write code is used with a service that is not on this machine; set {PrivateCodeVariable}");
        }
        return settings;
    }

    /// <summary>Describes the settings with the write code masked.</summary>
    public override string ToString() =>
        $"{BaseUrl} (https: {HttpsBaseUrl}), read code {PublicCode}, write code {Mask(PrivateCode)}";

    private static string Mask(string secret) => secret.Length == 0 ? "(empty)" : "****";

    private static JsonElement? Section(JsonElement? root, string? path)
    {
        if (root is not { } r || !r.TryGetProperty(SectionName, out JsonElement section))
        {
            return null;
        }
        if (section.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"Leaderboard settings: \"{SectionName}\" in {path} is not a JSON object; ignored, using the defaults and the environment");
            return null;
        }
        return section;
    }

    private static string? FileValue(JsonElement section, string name, string where)
    {
        if (!section.TryGetProperty(name, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            Log.Warning($"Leaderboard settings: \"{name}\" in {where} is not a string; ignored");
            return null;
        }
        string text = (value.GetString() ?? "").Trim();
        return text.Length == 0 ? null : text;
    }

    private static string? EnvValue(Func<string, string?> env, string name)
    {
        string? value = env(name)?.Trim();
        return string.IsNullOrEmpty(value) ? null : value;
    }

    // Logs name the source, never the value: a rejected write code is still a secret.
    private static bool CheckCode(string code, string source)
    {
        if (code.Length <= MaxCodeLength && IsUrlSafeCode(code))
        {
            return true;
        }
        Log.Warning($"Leaderboard settings: {source} is not a valid code (1 to {MaxCodeLength} letters, digits, '_' or '-'); ignored");
        return false;
    }

    private static bool IsUrlSafeCode(string code)
    {
        foreach (char c in code)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
            {
                return false;
            }
        }
        return code.Length > 0;
    }

    private static bool CheckUrl(string url, bool httpsOnly, string source)
    {
        string? problem = UrlProblem(url, httpsOnly);
        if (problem is null)
        {
            return true;
        }
        // A URL with "@" may carry credentials, so it is not echoed.
        string shown = url.Contains('@') ? "" : $" ({url})";
        Log.Warning($"Leaderboard settings: {source}{shown} {problem}; ignored");
        return false;
    }

    private static string? UrlProblem(string url, bool httpsOnly)
    {
        foreach (char c in url)
        {
            if (c <= ' ' || c > '~')
            {
                return "holds a space, a control character or a non-ASCII character";
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            return "is not an absolute URL";
        }
        if (httpsOnly ? uri.Scheme != Uri.UriSchemeHttps : uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return httpsOnly ? "is not an https URL" : "is not an http or https URL";
        }
        if (uri.UserInfo.Length > 0)
        {
            return "carries user credentials";
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || url.Contains('?') || url.Contains('#'))
        {
            return "has a query or a fragment";
        }
        return url.EndsWith('/') ? null : "does not end in \"/\"";
    }

    private static string ToHttps(string baseUrl) =>
        baseUrl.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ? "https://" + baseUrl["http://".Length..] : baseUrl;

    private static bool IsLoopback(string url) => Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.IsLoopback;
}
