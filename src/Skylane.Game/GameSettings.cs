using System.Text.Json;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flow;
using Skylane.Game.Online;

namespace Skylane.Game;

/// <summary>
/// The game's deployment settings, read once at start-up from "settings.json" in the config folder and the
/// environment, and handed to the scene builders. Each part of the game has its own section class: the leaderboard,
/// the links and the ads; a new part adds its class as a property here and one line in <see cref="Load"/>, reading
/// its section of the same file.
/// </summary>
public sealed record GameSettings
{
    public const string FileName = "settings.json";

    public GameSettings(LeaderboardSettings leaderboard)
    {
        Leaderboard = leaderboard;
    }

    /// <summary>Built-in values throughout: what tests and tools get unless they say otherwise.</summary>
    public static GameSettings Defaults { get; } = new(LeaderboardSettings.Defaults);

    /// <summary>Where the leaderboard service is and the codes of its board.</summary>
    public LeaderboardSettings Leaderboard { get; init; }

    /// <summary>The pages the settings screen opens and the store link a share carries.</summary>
    public LinkSettings Links { get; init; } = LinkSettings.Defaults;

    /// <summary>Which ad networks are used and when ads show; <c>"ads": { "enabled": false }</c> is a build without ads.</summary>
    public AdSettings Ads { get; init; } = AdSettings.Defaults;

    /// <summary>Read "settings.json" in <paramref name="configFolder"/> (missing is fine) and the environment over it.</summary>
    public static GameSettings Load(string configFolder, Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        string path = Path.Combine(configFolder, FileName);
        JsonElement? root = SettingsFile.ReadRoot(path, "Settings");
        return new GameSettings(LeaderboardSettings.Load(root, path, env))
        {
            Links = LinkSettings.Load(root, path),
            Ads = AdSettings.Load(root, path),
        };
    }
}

/// <summary>Reads the settings file's JSON object, logging (never echoing) what is wrong with it.</summary>
internal static class SettingsFile
{
    private const long MaxBytes = 1024 * 1024;

    /// <summary>The root object, or null when there is no file or it cannot be used (logged with <paramref name="what"/> in front).</summary>
    public static JsonElement? ReadRoot(string? path, string what)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return null;
        }
        try
        {
            if (new FileInfo(path).Length > MaxBytes)
            {
                Log.Warning($"{what}: {path} is larger than {MaxBytes} bytes; ignored, using the defaults and the environment");
                return null;
            }
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{what}: {path} does not hold a JSON object; ignored, using the defaults and the environment");
                return null;
            }
            return doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            // The parser's message names a position, never the file's content, so it cannot leak a secret.
            Log.Warning($"{what}: {path} is not valid JSON ({ex.Message}); ignored, using the defaults and the environment");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{what}: {path} cannot be read ({ex.Message}); ignored, using the defaults and the environment");
        }
        return null;
    }
}
