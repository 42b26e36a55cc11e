namespace Skylane.Game.Progress;

/// <summary>The persisted record: the root object of the save file.</summary>
[Serializable]
public sealed class SaveState
{
    public string? PlayerName { get; set; }

    public int HighScore { get; set; }

    public int Coins { get; set; }

    public int CurrentSelectedStyle { get; set; }

    public DateTime LastSaveTime { get; set; } = DateTime.Now;

    public Dictionary<string, int>? UnlockedCharacters { get; set; } = new() { ["noneUnlocked"] = 1 };
}
