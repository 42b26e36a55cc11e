namespace Skylane.Game.Audio;

/// <summary>The audio manager's reads of the stored volume settings.</summary>
internal static class AudioPreferences
{
    /// <summary>Stored float values by key; the engine's preference store is wired in here.</summary>
    internal static readonly Dictionary<string, float> Values = new(StringComparer.Ordinal);

    public static bool TryGetFloat(string key, out float value) => Values.TryGetValue(key, out value);
}
