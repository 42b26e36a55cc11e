using Skylane.Engine;

namespace Skylane.Game.Progress;

/// <summary>
/// The persisted record: the root object of the save file. Auto-properties on purpose: their backing fields
/// (&lt;PlayerName&gt;k__BackingField, …) are the member names the file has always carried.
/// </summary>
[Serializable]
public sealed class SaveState
{
    public const string NoneUnlockedKey = "noneUnlocked";

    public string? PlayerName { get; set; }

    public int HighScore { get; set; }

    public int Coins { get; set; }

    public int CurrentSelectedStyle { get; set; }

    public DateTime LastSaveTime { get; set; } = Clock.Now;

    public Dictionary<string, int>? UnlockedCharacters { get; set; } = NewUnlockedCharacters();

    /// <summary>The flags of a new record: only the placeholder entry.</summary>
    public static Dictionary<string, int> NewUnlockedCharacters() => new() { [NoneUnlockedKey] = 1 };
}
