using Skylane.Engine;
using Skylane.Game.Flow;

namespace Skylane.Game.Progress;

/// <summary>Owns the one save record in memory and writes it to the save file on every change.</summary>
public class SaveManager : Behaviour
{
    public const string saveFileName = "userPersistentData.af";

    /// <summary>Far above any real record; a bigger file is not ours.</summary>
    private const long MaximumFileBytes = 1024 * 1024;

    /// <summary>Seconds of real time between attempts while saving fails, so progress reaches the disk once it can.</summary>
    public const float RetrySeconds = 3f;

    private static readonly ContextLocal<SaveManager> Instances = new();

    /// <summary>The scene's one SaveManager: each engine context (each host) has its own.</summary>
#pragma warning disable IDE1006 // the name the game's code uses
    public static SaveManager? instance
#pragma warning restore IDE1006
    {
        get => Instances.Value;
        set => Instances.Value = value;
    }

    // The record of the last save the disk refused, by file: a scene switch replaces this manager, and the next
    // one must go on from this record, not from the older file (a name typed on the first scene, say).
    // It belongs to the engine context (the host) that made it: a new host starts without it.
    private static readonly ContextLocal<UnsavedRecord> UnsavedRecords = new();

    private static UnsavedRecord? Unsaved
    {
        get => UnsavedRecords.Value;
        set => UnsavedRecords.Value = value;
    }

    public SaveState? save;

    private SaveStateSerializer? formatter;
    private Ledger? _ledger;
    private bool _failing;
    private string? _loggedFailure;
    private float _retryAt;

    /// <summary>The record in memory; there is always one once the manager has loaded (it is created when it wakes).</summary>
    public SaveState Record => save ?? throw new InvalidOperationException("SaveManager.save is not loaded");

    /// <summary>The record's unlock flags by plane key (a record read from an older file gets the starting set).</summary>
    public Dictionary<string, int> UnlockFlags => Record.UnlockedCharacters ??= SaveState.NewUnlockedCharacters();

    public static SaveManager Instance => instance ?? throw new InvalidOperationException("SaveManager.instance is not set");

    /// <summary>Where coins, planes, days and offers change: each trade saved in the step that makes it.</summary>
    public Ledger Ledger => _ledger ??= new Ledger(this);

    /// <summary>
    /// The persistent data folder's path text with the file name appended directly (no separator), so the
    /// file lies beside that folder. Every save the game has made is at this place.
    /// </summary>
    public static string SaveFilePath => Paths.PersistentDataPath + saveFileName;

    public event Action<SaveState>? OnLoad;

    public event Action<SaveState>? OnSave;

    public event Action? OnCoinsChanged;

    /// <summary>The last save did not reach the disk; the record in memory is ahead of the file.</summary>
    public bool IsSaveFailing => _failing;

    /// <summary>How many times saving has started to fail (each run of failures counts once).</summary>
    public int SaveFailures { get; private set; }

    protected override void Awake()
    {
        instance = this;
        formatter = new SaveStateSerializer();
        SaveState? handedOver = TakeUnsaved();
        Load();
        if (handedOver is not null)
        {
            save = handedOver;
            Save();
        }
        if (Record.UnlockedCharacters is null)
        {
            Record.UnlockedCharacters = SaveState.NewUnlockedCharacters();
            Save();
        }
        Ledger.Recover();
    }

    /// <summary>
    /// Read the save file into <see cref="save"/>. A missing or unusable file leaves <see cref="save"/> as it
    /// was and writes a new record; an unusable one is first moved aside (NAME.bad) so nothing is lost.
    /// </summary>
    public void Load()
    {
        formatter ??= new SaveStateSerializer();
        string path = SaveFilePath;
        SaveState? loaded = null;
        try
        {
            loaded = Read(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // Removed between the check and the read: the same as no file.
        }
        catch (Exception ex)
        {
            KeepAside(path, ex);
        }

        if (loaded is null)
        {
            Log.Info("Save file not found, let's create a new one!");
            Save();
            return;
        }
        save = loaded;
        OnLoad?.Invoke(save);
    }

    /// <summary>
    /// Write <see cref="save"/> (a new record if there is none) with the time now as its save time. A write the
    /// disk refuses does not reach the caller: the game goes on with the record in memory, the cause is logged
    /// once, and the record is written again every few seconds until it succeeds.
    /// </summary>
    public void Save()
    {
        save ??= new SaveState();
        save.LastSaveTime = Clock.Now;
        formatter ??= new SaveStateSerializer();
        byte[] bytes = formatter.Serialize(save);
        string path = saveFileName;
        try
        {
            path = SaveFilePath;
            // Written beside the old file and renamed over it: a crash mid-save leaves the previous save whole.
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SaveFailed(path, ex);
            Unsaved = new UnsavedRecord(path, save);
            return;
        }
        if (Unsaved?.Path == path)
        {
            Unsaved = null;
        }
        if (_failing)
        {
            _failing = false;
            _loggedFailure = null;
            Log.Info($"Progress saved to '{path}' again");
        }
        _ledger?.OnSaved();
        OnSave?.Invoke(save);
    }

    protected override void Update()
    {
        if (_failing && Time.UnscaledTime >= _retryAt)
        {
            Save();
        }
    }

    public void AddCoins(int newAmount)
    {
        Ledger.Begin("add coins").Coins(newAmount).Commit();
        OnCoinsChanged?.Invoke();
    }

    public void AddCoinsInThisSession()
    {
        Ledger.Begin("run coins").Coins(GameStats.Instance.coinCollectedThisSession).Commit();
    }

    public void SetCoins(int newAmount)
    {
        Ledger.Begin("set coins").Coins(newAmount - Record.Coins).Commit();
    }

    public void Bought(int price)
    {
        Ledger.Begin("pay").Coins(-price).Commit();
        OnCoinsChanged?.Invoke();
    }

    /// <summary>Tell the coin total's readers that it changed (a count on screen that showed a trade has ended).</summary>
    public void NotifyCoinsChanged() => OnCoinsChanged?.Invoke();

    public void AddHighScore(int newHighScore)
    {
        Record.HighScore = newHighScore;
        Save();
    }

    public int GetSelectedCharacterIndex() => Record.CurrentSelectedStyle;

    private static SaveState? TakeUnsaved()
    {
        if (Unsaved is not { } unsaved || unsaved.Path != SaveFilePath)
        {
            return null;
        }
        Unsaved = null;
        return unsaved.Record;
    }

    private SaveState? Read(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return null;
        }
        if (info.Length == 0)
        {
            throw new EndOfStreamException("the file is empty");
        }
        if (info.Length > MaximumFileBytes)
        {
            throw new InvalidDataException($"{info.Length} bytes is far more than a save record");
        }
        using var stream = new MemoryStream(File.ReadAllBytes(path), writable: false);
        return (formatter ??= new SaveStateSerializer()).Deserialize(stream);
    }

    private void SaveFailed(string path, Exception ex)
    {
        _retryAt = Time.UnscaledTime + RetrySeconds;
        if (!_failing)
        {
            _failing = true;
            SaveFailures++;
        }
        // Once per cause: the retries of a disk that stays full or locked say nothing new.
        string cause = $"{ex.GetType().Name}: {ex.Message}";
        if (cause != _loggedFailure)
        {
            _loggedFailure = cause;
            Log.Warning($"Progress could not be saved to '{path}' ({cause}); the game goes on and tries again");
        }
    }

    private static void KeepAside(string path, Exception reason)
    {
        string detail = $"{reason.GetType().Name}: {reason.Message}";
        try
        {
            // An empty file holds nothing worth keeping.
            string? keptAs = new FileInfo(path).Length > 0 ? AtomicFile.KeepAside(path) : null;
            string where = keptAs is null ? "" : $"; kept as '{keptAs}'";
            Log.Warning($"Save file '{path}' is unreadable ({detail}){where}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Save file '{path}' is unreadable ({detail}) and could not be moved aside: {ex.Message}");
        }
    }
}

/// <summary>A save the disk refused: where it was to go and what it held.</summary>
internal sealed record UnsavedRecord(string Path, SaveState Record);
