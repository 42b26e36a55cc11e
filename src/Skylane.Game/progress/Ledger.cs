using System.Text.Json;
using Skylane.Engine;

namespace Skylane.Game.Progress;

/// <summary>
/// The one place where what the player owns changes: the coin total, owned and rented planes, the selected
/// plane, claimed calendar days and used offers. A trade changes both sides at once and saves them in the same
/// step; count-ups and count-downs on screen only show what a trade already did.
/// </summary>
/// <remarks>
/// What a trade touches lives in two files: the save record (coins, unlock flags, selected plane) and the
/// preference store (day stamps and flags, rental stamps, the free-coins flag). Neither file can be written
/// together with the other, so a trade first writes its outcome — the new values, not the differences — to a
/// small journal beside the save file, then changes the record and the store and writes both, then removes the
/// journal. Whatever moment the process stops at, the next start finds either no journal (both files hold the
/// trade, or neither does) or a journal it applies again; applying absolute values twice is harmless.
/// </remarks>
public sealed class Ledger
{
    public const string JournalSuffix = ".trade";
    private const int JournalVersion = 1;

    /// <summary>Far above any real journal; a bigger file is not ours.</summary>
    private const long MaximumJournalBytes = 256 * 1024;

    private readonly SaveManager _saves;

    // The outcome of every trade whose files have not both been written yet. Kept until they have, so a journal
    // written after a failed save still carries the trades before it.
    private readonly Pending _pending = new();
    private string? _loggedFailure;

    // Set while a trade writes the save file itself, so the save's own "saved" call does not settle it twice.
    private bool _writing;

    public Ledger(SaveManager saves)
    {
        _saves = saves;
    }

    /// <summary>Beside the save file, so both live and fail together.</summary>
    public static string JournalPath => SaveManager.SaveFilePath + JournalSuffix;

    /// <summary>How many trades have been committed since the scene was built (every one saved at once).</summary>
    public int Trades { get; private set; }

    /// <summary>A trade's outcome has not reached both files yet (the disk refused a write); it is retried with the save.</summary>
    public bool IsUnsettled => !_pending.IsEmpty;

    private SaveState Record => _saves.save ??= new SaveState();

    /// <summary>Start a trade; nothing changes until <see cref="Trade.Commit"/>.</summary>
    /// <param name="what">What the trade is for, in the log and the journal ("buy Biplane", "claim DAY_3").</param>
    public Trade Begin(string what) => new(this, what);

    /// <summary>
    /// Finish a trade the last process stopped in the middle of. Called once the save file is loaded and before
    /// anything reads the record.
    /// </summary>
    public void Recover()
    {
        string path = JournalPath;
        Pending? journal;
        try
        {
            journal = ReadJournal(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException
            or FormatException or InvalidOperationException)
        {
            Log.Warning($"Trade journal '{path}' is unreadable ({ex.GetType().Name}: {ex.Message}); it is kept aside and the save is used as it is");
            TryKeepAside(path);
            return;
        }
        if (journal is null)
        {
            return;
        }
        Log.Info($"Finishing a trade the game stopped in the middle of ({journal.What})");
        _pending.MergeFrom(journal);
        ApplyToMemory(journal);
        WriteBoth();
    }

    /// <summary>The save file has just been written: a trade still waiting for it is settled now.</summary>
    internal void OnSaved()
    {
        if (!_pending.IsEmpty && !_writing)
        {
            FinishIfWritten();
        }
    }

    private void Commit(Trade trade)
    {
        // The outcome in absolute values, worked out from the record as it is now.
        var outcome = new Pending { What = trade.What };
        if (trade.CoinDelta != 0 || trade.TouchesCoins)
        {
            outcome.Coins = Record.Coins + trade.CoinDelta;
        }
        outcome.Style = trade.SelectedStyle;
        foreach (KeyValuePair<string, int> flag in trade.Flags)
        {
            outcome.Flags[flag.Key] = flag.Value;
        }
        foreach (KeyValuePair<string, int> entry in trade.Ints)
        {
            outcome.Ints[entry.Key] = entry.Value;
        }
        foreach (KeyValuePair<string, string> entry in trade.Strings)
        {
            outcome.Strings[entry.Key] = entry.Value;
        }

        _pending.MergeFrom(outcome);
        _pending.What = trade.What;
        WriteJournal();
        ApplyToMemory(outcome);
        WriteBoth();
        Trades++;
    }

    private void ApplyToMemory(Pending outcome)
    {
        SaveState record = Record;
        if (outcome.Coins is int coins)
        {
            record.Coins = coins;
        }
        if (outcome.Style is int style)
        {
            record.CurrentSelectedStyle = style;
        }
        if (outcome.Flags.Count > 0)
        {
            record.UnlockedCharacters ??= SaveState.NewUnlockedCharacters();
            foreach (KeyValuePair<string, int> flag in outcome.Flags)
            {
                record.UnlockedCharacters[flag.Key] = flag.Value;
            }
        }
        foreach (KeyValuePair<string, int> entry in outcome.Ints)
        {
            PreferenceStore.SetInt(entry.Key, entry.Value);
        }
        foreach (KeyValuePair<string, string> entry in outcome.Strings)
        {
            PreferenceStore.SetString(entry.Key, entry.Value);
        }
    }

    private void WriteBoth()
    {
        _writing = true;
        try
        {
            _saves.Save();
        }
        finally
        {
            _writing = false;
        }
        FinishIfWritten();
    }

    private void FinishIfWritten()
    {
        if (_saves.IsSaveFailing)
        {
            return;
        }
        if (_pending.TouchesPreferences)
        {
            PreferenceStore.Save();
            if (PreferenceStore.LastWriteFailed)
            {
                return;
            }
        }
        try
        {
            File.Delete(JournalPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left behind, it is applied again at the next start: the same values, so no harm.
            LogOnce($"Trade journal '{JournalPath}' could not be removed ({ex.Message}); it will be applied again at the next start");
        }
        _pending.Clear();
        _loggedFailure = null;
    }

    private void WriteJournal()
    {
        string path = JournalPath;
        try
        {
            AtomicFile.WriteAllBytes(path, _pending.ToJson());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LogOnce($"Trade journal '{path}' could not be written ({ex.GetType().Name}: {ex.Message}); the trade is kept in memory and saved when the disk takes it");
        }
    }

    private void LogOnce(string line)
    {
        if (line != _loggedFailure)
        {
            _loggedFailure = line;
            Log.Warning(line);
        }
    }

    private static Pending? ReadJournal(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return null;
        }
        if (info.Length > MaximumJournalBytes)
        {
            throw new InvalidDataException($"{info.Length} bytes is far more than a trade");
        }
        return Pending.FromJson(File.ReadAllBytes(path));
    }

    private static void TryKeepAside(string path)
    {
        try
        {
            AtomicFile.KeepAside(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Trade journal '{path}' could not be moved aside: {ex.Message}");
        }
    }

    /// <summary>
    /// One exchange: what it gives and what it costs, applied together by <see cref="Commit"/>. Built fluently,
    /// e.g. <c>ledger.Begin("buy Biplane").Coins(-150).Own("BiplaneUnlocked").Select(2).Commit()</c>.
    /// </summary>
    public sealed class Trade
    {
        private readonly Ledger _ledger;
        private bool _committed;

        internal Trade(Ledger ledger, string what)
        {
            _ledger = ledger;
            What = what;
        }

        public string What { get; }

        internal int CoinDelta { get; private set; }

        internal bool TouchesCoins { get; private set; }

        internal int? SelectedStyle { get; private set; }

        internal Dictionary<string, int> Flags { get; } = new(StringComparer.Ordinal);

        internal Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

        internal Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

        /// <summary>Coins in (positive) or out (negative).</summary>
        public Trade Coins(int delta)
        {
            CoinDelta += delta;
            TouchesCoins = true;
            return this;
        }

        /// <summary>Set an unlock flag of the save record (a plane's key, "…Unlocked"): 1 owned, 0 locked.</summary>
        public Trade Flag(string unlockedKey, int value)
        {
            Flags[unlockedKey] = value;
            return this;
        }

        public Trade Own(string unlockedKey) => Flag(unlockedKey, 1);

        /// <summary>Fly this plane from now on.</summary>
        public Trade Select(int style)
        {
            SelectedStyle = style;
            return this;
        }

        /// <summary>A preference entry that belongs to the trade (a claimed day, a used offer).</summary>
        public Trade Set(string key, int value)
        {
            Ints[key] = value;
            return this;
        }

        /// <summary>A preference entry that belongs to the trade (a stamp: a day's wait, a rental's start).</summary>
        public Trade Set(string key, string value)
        {
            Strings[key] = value;
            return this;
        }

        /// <summary>Apply the trade and save it; a trade commits once.</summary>
        public void Commit()
        {
            if (_committed)
            {
                throw new InvalidOperationException($"The trade \"{What}\" was committed already");
            }
            _committed = true;
            _ledger.Commit(this);
        }
    }

    /// <summary>The outcome of one or more trades in absolute values: what the journal holds.</summary>
    private sealed class Pending
    {
        public string What { get; set; } = "";

        public int? Coins { get; set; }

        public int? Style { get; set; }

        public Dictionary<string, int> Flags { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

        public bool IsEmpty => Coins is null && Style is null && Flags.Count == 0 && !TouchesPreferences;

        public bool TouchesPreferences => Ints.Count > 0 || Strings.Count > 0;

        public void MergeFrom(Pending other)
        {
            Coins = other.Coins ?? Coins;
            Style = other.Style ?? Style;
            foreach (KeyValuePair<string, int> e in other.Flags)
            {
                Flags[e.Key] = e.Value;
            }
            foreach (KeyValuePair<string, int> e in other.Ints)
            {
                Ints[e.Key] = e.Value;
            }
            foreach (KeyValuePair<string, string> e in other.Strings)
            {
                Strings[e.Key] = e.Value;
            }
        }

        public void Clear()
        {
            What = "";
            Coins = null;
            Style = null;
            Flags.Clear();
            Ints.Clear();
            Strings.Clear();
        }

        public byte[] ToJson()
        {
            using var buffer = new MemoryStream(256);
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteNumber("version", JournalVersion);
                w.WriteString("trade", What);
                if (Coins is int coins)
                {
                    w.WriteNumber("coins", coins);
                }
                if (Style is int style)
                {
                    w.WriteNumber("selected", style);
                }
                WriteInts(w, "unlocked", Flags);
                WriteInts(w, "ints", Ints);
                w.WriteStartObject("strings");
                foreach (KeyValuePair<string, string> e in Strings)
                {
                    w.WriteString(e.Key, e.Value);
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            return buffer.ToArray();
        }

        public static Pending FromJson(byte[] json)
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out JsonElement version)
                || version.ValueKind != JsonValueKind.Number || version.GetInt32() != JournalVersion)
            {
                throw new InvalidDataException("not a trade journal of this version");
            }
            var p = new Pending();
            if (root.TryGetProperty("trade", out JsonElement what) && what.ValueKind == JsonValueKind.String)
            {
                p.What = what.GetString() ?? "";
            }
            if (root.TryGetProperty("coins", out JsonElement coins))
            {
                p.Coins = coins.GetInt32();
            }
            if (root.TryGetProperty("selected", out JsonElement style))
            {
                p.Style = style.GetInt32();
            }
            ReadInts(root, "unlocked", p.Flags);
            ReadInts(root, "ints", p.Ints);
            if (root.TryGetProperty("strings", out JsonElement strings) && strings.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty e in strings.EnumerateObject())
                {
                    p.Strings[e.Name] = e.Value.GetString() ?? throw new InvalidDataException($"\"{e.Name}\" is not text");
                }
            }
            return p;
        }

        private static void WriteInts(Utf8JsonWriter w, string name, Dictionary<string, int> values)
        {
            w.WriteStartObject(name);
            foreach (KeyValuePair<string, int> e in values)
            {
                w.WriteNumber(e.Key, e.Value);
            }
            w.WriteEndObject();
        }

        private static void ReadInts(JsonElement root, string name, Dictionary<string, int> into)
        {
            if (root.TryGetProperty(name, out JsonElement values) && values.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty e in values.EnumerateObject())
                {
                    into[e.Name] = e.Value.GetInt32();
                }
            }
        }
    }
}
