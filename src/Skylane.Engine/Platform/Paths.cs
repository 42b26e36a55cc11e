namespace Skylane.Engine;

/// <summary>Where the game keeps its files: persistent data, cache, configuration and the log.</summary>
public static class Paths
{
    /// <summary>Keep every file (save, preferences, cache, log) under <paramref name="directory"/>.</summary>
    public static void UseDataDirectory(string directory)
    {
    }
}
