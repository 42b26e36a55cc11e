using Skylane.Engine;

namespace Skylane.Game.Progress;

/// <summary>Owns the one save record in memory and writes it to the save file on every change.</summary>
public class SaveManager : Behaviour
{
    public static SaveManager? instance;

    public SaveState? save;

    public static SaveManager Instance => instance!;

    public event Action<SaveState>? OnLoad;

    public event Action<SaveState>? OnSave;

    public event Action? OnCoinsChanged;

    protected override void Awake()
    {
        instance = this;
        save ??= new SaveState();
    }

    public void Load()
    {
        OnLoad?.Invoke(save!);
    }

    public void Save()
    {
        save ??= new SaveState();
        save.LastSaveTime = DateTime.Now;
        OnSave?.Invoke(save);
    }

    public void AddCoins(int newAmount)
    {
        save!.Coins += newAmount;
        Save();
        OnCoinsChanged?.Invoke();
    }

    public void AddCoinsInThisSession()
    {
        save!.Coins += Skylane.Game.Flow.GameStats.instance!.coinCollectedThisSession;
        Save();
    }

    public void SetCoins(int newAmount)
    {
        save!.Coins = newAmount;
        Save();
    }

    public void Bought(int price)
    {
        save!.Coins -= price;
        Save();
        OnCoinsChanged?.Invoke();
    }

    public void AddHighScore(int newHighScore)
    {
        save!.HighScore = newHighScore;
        Save();
    }

    public int GetSelectedCharacterIndex() => save!.CurrentSelectedStyle;
}
