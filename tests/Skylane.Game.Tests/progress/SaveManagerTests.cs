/*
 * Plays the save system against real files in a sandbox folder and checks three things together:
 * the record in memory, the file on disk and the lines logged. A test first puts a file at the
 * sandbox's save path, or leaves it missing, and then calls Start, which builds a small headless
 * scene and lets the manager do its first load. After that it works the manager directly and
 * compares manager.save with OnDisk, which reads the file anew. A file meant for the first load
 * must therefore be in place before Start, and event handlers added after Start don't see that
 * load or its save.
 */
using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Progress;

namespace Skylane.Game.Tests.Progress;

/// <summary>
/// xUnit makes a new instance for each fact and each theory case, so the sandbox and host below
/// belong to a single case and nothing carries over to the next.
/// </summary>
public sealed class SaveManagerTests : IDisposable
{
    /// <summary>
    /// Made before the test body runs, so a test can write to the save path before there is any
    /// scene.
    /// </summary>
    private readonly SaveSandbox _box = new();
    /// <summary>
    /// Null until Start is called. Tests that need time to pass run it further through this field.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose()
    {
        // The host goes first because its SaveManager works on files in the sandbox. It is null if
        // a test fails before Start.
        _host?.Dispose();
        _box.Dispose();
    }

    /// <summary>The game scene's singletons as far as the save system needs them.</summary>
    private SaveManager Start()
    {
        // Call Start once per test: Dispose only knows the host held last in this field.
        _host = new HeadlessHost();
        _host.LoadScene("save", _ =>
        {
            var managers = new GameObject("Managers");
            // AddCoinsInThisSession takes its amount from GameStats, so the manager can't do
            // without this neighbour.
            managers.AddComponent<GameStats>();
            managers.AddComponent<SaveManager>();
        });
        // Tests look at the file and the log as soon as Start returns, so the first load has to be
        // over within this frame.
        _host.RunFrame();
        return SaveManager.Instance;
    }

    /// <summary>
    /// Each call parses the file again and gives a separate object, so a change made only in memory
    /// doesn't show up here.
    /// </summary>
    private SaveState OnDisk() => SaveFiles.ReadFile(_box.SavePath);

    [Fact]
    public void First_start_without_a_file_logs_once_and_writes_a_new_record()
    {
        SaveManager manager = Start();

        Assert.Equal(1, _box.NotFoundLines);
        Assert.Empty(_box.Warnings);
        // The same new record seen three ways: in memory, through the game's own reader, and
        // through the reference reader, which shows that the written bytes are a valid stream for
        // BinaryFormatter too.
        foreach (SaveState save in new[] { manager.save!, OnDisk(), (SaveState)SaveFiles.ReferenceRead(File.ReadAllBytes(_box.SavePath)) })
        {
            Assert.Null(save.PlayerName);
            Assert.Equal(0, save.Coins);
            Assert.Equal(0, save.HighScore);
            Assert.Equal(0, save.CurrentSelectedStyle);
            // Exact equality works because the test doesn't advance the sandbox's clock between
            // the save and this check.
            Assert.Equal(_box.Time.Now, save.LastSaveTime);
            Assert.Equal("noneUnlocked=1", SaveFiles.Describe(save.UnlockedCharacters));
        }
        Assert.Same(manager, SaveManager.instance);
        // GetFiles lists the files directly in the folder, so a temporary file left behind by the
        // write, or a .bad copy, would fail this.
        Assert.Equal(new[] { _box.SavePath }, Directory.GetFiles(_box.Root));
    }

    [Theory]
    [InlineData("written-by-dotnet.af")]
    [InlineData("written-by-mono.af")]
    [InlineData("empty-dictionary.af")]
    public void An_existing_file_is_loaded_and_left_as_it_was(string fixture)
    {
        // Copied before Start so that the manager's first load finds it.
        File.Copy(SaveFiles.Fixture(fixture), _box.SavePath);
        SaveManager manager = Start();

        Assert.Equal(0, _box.NotFoundLines);
        // Byte equality shows that loading didn't save: a save would at least have put a new
        // LastSaveTime in the file.
        Assert.Equal(SaveFiles.FixtureBytes(fixture), File.ReadAllBytes(_box.SavePath));
        Assert.Equal(SaveFiles.Describe(SaveFiles.ReadFile(SaveFiles.Fixture(fixture)).UnlockedCharacters), SaveFiles.Describe(manager.save!.UnlockedCharacters));
        Assert.Equal(SaveFiles.ReadFile(SaveFiles.Fixture(fixture)).Coins, manager.save.Coins);
    }

    [Fact]
    public void A_record_without_flags_gets_the_placeholder_and_is_written_back_at_once()
    {
        // Differs from empty-dictionary.af above: a dictionary that is there but empty is left
        // alone, while one that is missing is filled in.
        File.Copy(SaveFiles.Fixture("no-dictionary.af"), _box.SavePath);
        SaveManager manager = Start();

        Assert.Equal(0, _box.NotFoundLines);
        Assert.Equal("noneUnlocked=1", SaveFiles.Describe(manager.save!.UnlockedCharacters));
        SaveState disk = OnDisk();
        Assert.Equal("noneUnlocked=1", SaveFiles.Describe(disk.UnlockedCharacters));
        // The sandbox's time in the file shows that this start wrote it, not that the fixture's
        // old time was kept.
        Assert.Equal(_box.Time.Now, disk.LastSaveTime);
    }

    // The cases carry only their labels: a theory's arguments are serialized for every listing of the tests, and the
    // two megabytes of the largest file made listing them take seconds. The test makes each file from its label.
    public static TheoryData<string, bool> UnusableFiles() => new()
    {
        { "empty", false },
        { "truncated", true },
        { "last byte missing", true },
        { "random bytes", true },
        { "another class", true },
        { "a string", true },
        { "too big", true },
    };

    /// <summary>
    /// Labels must match those in UnusableFiles; an unknown one throws instead of testing nothing.
    /// </summary>
    private static byte[] UnusableFile(string label)
    {
        byte[] good = SaveFiles.FixtureBytes("written-by-dotnet.af");
        // The cases fail at different depths. Two are a good file cut short, two are well-formed
        // streams holding the wrong kind of object, and "too big" is 2,097,152 zero bytes. The
        // "random" bytes are the same in each run: i = 0, 1, 2 give 7, 138 and 13, as the cast
        // keeps the low eight bits of 269.
        return label switch
        {
            "empty" => Array.Empty<byte>(),
            "truncated" => good[..(good.Length / 2)],
            "last byte missing" => good[..^1],
            "random bytes" => Enumerable.Range(0, 500).Select(i => (byte)(i * 131 + 7)).ToArray(),
            "another class" => SaveFiles.ReferenceWrite(new Uri("https://example.com")),
            "a string" => SaveFiles.ReferenceWrite("SaveState"),
            "too big" => new byte[2 * 1024 * 1024],
            _ => throw new ArgumentOutOfRangeException(nameof(label), label, "no such case"),
        };
    }

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_file_is_kept_aside_and_a_new_record_takes_its_place(string label, bool keptAside)
    {
        byte[] content = UnusableFile(label);
        File.WriteAllBytes(_box.SavePath, content);
        SaveManager manager = Start();

        // An unusable file is logged like a missing one, plus one warning that names the path.
        Assert.Equal(1, _box.NotFoundLines);
        Assert.Contains(_box.SavePath, Assert.Single(_box.Warnings));
        Assert.Equal(0, manager.save!.Coins);
        Assert.Equal("noneUnlocked=1", SaveFiles.Describe(OnDisk().UnlockedCharacters));
        // Only the empty file leaves no .bad copy, as it holds nothing to keep.
        Assert.Equal(keptAside, File.Exists(_box.SavePath + ".bad"));
        if (keptAside)
        {
            Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(_box.SavePath + ".bad")), label);
        }
    }

    [Fact]
    public void A_failed_load_later_on_keeps_the_record_in_memory_and_writes_it()
    {
        SaveManager manager = Start();
        manager.SetCoins(42);
        // Replaces the good save, which holds 42 coins, behind the manager's back.
        File.WriteAllBytes(_box.SavePath, new byte[] { 1, 2, 3 });
        SaveState before = manager.save!;

        manager.Load();

        // With a record already in memory, a failed load doesn't start a new one. The same object
        // stays, its 42 coins are written over the broken file, and the three bytes move to .bad.
        Assert.Same(before, manager.save);
        Assert.Equal(42, OnDisk().Coins);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(_box.SavePath + ".bad"));
    }

    [Fact]
    public void Loading_raises_OnLoad_with_the_record_read()
    {
        File.Copy(SaveFiles.Fixture("written-by-mono.af"), _box.SavePath);
        SaveManager manager = Start();
        var loaded = new List<SaveState>();
        // Added after Start, so the list holds only the explicit Load below and not the first one.
        manager.OnLoad += loaded.Add;

        manager.Load();

        Assert.Equal("Ace", Assert.Single(loaded).PlayerName);
        // Listeners get the manager's own record, not a copy, so what they change in it is changed
        // for the manager too.
        Assert.Same(manager.save, loaded[0]);
    }

    [Fact]
    public void Coin_operations_change_the_total_in_the_file_and_only_some_raise_OnCoinsChanged()
    {
        SaveManager manager = Start();
        int changed = 0;
        var saved = new List<SaveState>();
        manager.OnCoinsChanged += () => changed++;
        manager.OnSave += saved.Add;

        // The pairs below are total in the file and events so far. SetCoins and
        // AddCoinsInThisSession save silently; AddCoins and Bought also raise the event.
        manager.SetCoins(10);
        Assert.Equal((10, 0), (OnDisk().Coins, changed));

        manager.AddCoins(5);
        Assert.Equal((15, 1), (OnDisk().Coins, changed));

        GameStats.Instance.coinCollectedThisSession = 7;
        manager.AddCoinsInThisSession();
        Assert.Equal((22, 1), (OnDisk().Coins, changed));

        manager.SetCoins(20);
        // 20 - 30 = -10: Bought subtracts without checking the balance, so its caller has to make
        // sure the price can be paid.
        manager.Bought(30);
        Assert.Equal((-10, 2), (OnDisk().Coins, changed));

        manager.AddHighScore(1234);
        Assert.Equal(1234, OnDisk().HighScore);

        // One save for each call: SetCoins twice, and AddCoins, AddCoinsInThisSession, Bought and
        // AddHighScore once each.
        Assert.Equal(6, saved.Count);
        Assert.All(saved, s => Assert.Same(manager.save, s));
    }

    [Fact]
    public void Every_save_rewrites_the_save_time()
    {
        SaveManager manager = Start();
        Assert.Equal(_box.Time.Now, OnDisk().LastSaveTime);

        _box.Time.Advance(TimeSpan.FromMinutes(3));
        manager.AddHighScore(5);
        Assert.Equal(_box.Time.Now, OnDisk().LastSaveTime);
        // The time is set on the record in memory as well, so both sides agree after a save.
        Assert.Equal(_box.Time.Now, manager.save!.LastSaveTime);

        _box.Time.Advance(TimeSpan.FromDays(1));
        // Nothing in the record has changed since the last save, yet a plain Save still writes and
        // stamps it.
        manager.Save();
        Assert.Equal(_box.Time.Now, OnDisk().LastSaveTime);
    }

    [Fact]
    public void Changes_without_a_save_reach_the_file_with_the_next_one()
    {
        SaveManager manager = Start();
        // Writing to the record's properties doesn't save; only the manager's own methods do.
        manager.save!.CurrentSelectedStyle = 3;
        manager.save.PlayerName = "Ace";
        Assert.Equal(0, OnDisk().CurrentSelectedStyle);
        Assert.Equal(3, manager.GetSelectedCharacterIndex());

        // Any save writes the whole record, so adding one coin carries the style and the name
        // along.
        manager.AddCoins(1);
        Assert.Equal((3, "Ace"), (OnDisk().CurrentSelectedStyle, OnDisk().PlayerName));
    }

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_record_logs_once_and_writes_as_soon_as_it_can()
    {
        SaveManager manager = Start();
        // The last total to reach the disk before the fault; the file must still show it while
        // writes fail.
        manager.SetCoins(10);
        int saves = 0;
        manager.OnSave += _ => saves++;
        // Taking the temporary file's place makes the next write fail before it touches the save.
        Directory.CreateDirectory(_box.SavePath + AtomicFile.TemporarySuffix);

        manager.SetCoins(99);
        manager.AddCoins(1);
        // 99 + 1: the second change builds on the first although neither was written.
        Assert.Equal(100, manager.save!.Coins);
        Assert.Equal(10, OnDisk().Coins);
        Assert.True(manager.IsSaveFailing);
        // Two failed writes with the same cause count as one failure and give one warning. OnSave
        // stays silent, since nothing was saved.
        Assert.Equal(1, manager.SaveFailures);
        Assert.Equal(0, saves);
        string warning = Assert.Single(_box.Warnings);
        Assert.Contains(_box.SavePath, warning);

        // Tried again by itself every few seconds, without a word while the cause stays the same.
        _host!.RunSeconds(SaveManager.RetrySeconds * 3f);
        Assert.Single(_box.Warnings);
        Assert.Equal(10, OnDisk().Coins);

        Directory.Delete(_box.SavePath + AtomicFile.TemporarySuffix);
        // A little longer than one retry interval, so a retry falls inside it wherever the timer
        // stood.
        _host.RunSeconds(SaveManager.RetrySeconds + 0.1f);
        // No manager method was called since the folder went away: the retry wrote the record by
        // itself and raised OnSave once.
        Assert.Equal(100, OnDisk().Coins);
        Assert.False(manager.IsSaveFailing);
        Assert.Equal(1, saves);
        Assert.Contains(_box.Lines, l => l.Text.Contains("saved", StringComparison.Ordinal) && l.Text.Contains("again", StringComparison.Ordinal));

        // A new failure later is a new one: logged and counted again.
        Directory.CreateDirectory(_box.SavePath + AtomicFile.TemporarySuffix);
        manager.AddCoins(1);
        Assert.Equal(2, manager.SaveFailures);
        Assert.Equal(2, _box.Warnings.Count());
    }

    /// <summary>
    /// Each fixture is paired with the stored field name that both the exception and the logged
    /// warning must mention.
    /// </summary>
    public static TheoryData<string, string> DamagedMemberNames() => new()
    {
        { "pilot-highscore-name-damaged.af", "<HighScore>k__BackingField" },
        { "pilot-unlocked-name-damaged.af", "<UnlockedCharacters>k__BackingField" },
    };

    [Theory]
    [MemberData(nameof(DamagedMemberNames))]
    public void A_record_missing_a_member_is_damaged_kept_aside_and_replaced(string fixture, string member)
    {
        byte[] good = SaveFiles.FixtureBytes("pilot.af");
        byte[] damaged = SaveFiles.FixtureBytes(fixture);
        // One byte apart, in the member's name.
        Assert.Single(Enumerable.Range(0, good.Length), i => good[i] != damaged[i]);
        // BinaryFormatter reads it and leaves the member at its default: a high score of 0, no planes.
        var silent = (SaveState)SaveFiles.ReferenceRead(damaged);
        // Each fixture damages one of the two members, so either default will do.
        Assert.True(silent.HighScore == 0 || silent.UnlockedCharacters is null);
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => SaveFiles.Read(damaged));
        Assert.Contains(member, error.Message);

        File.WriteAllBytes(_box.SavePath, damaged);
        SaveManager manager = Start();

        Assert.Equal(1, _box.NotFoundLines);
        Assert.Contains(member, Assert.Single(_box.Warnings));
        Assert.Equal(damaged, File.ReadAllBytes(_box.SavePath + ".bad"));
        // The whole record is replaced, not just the damaged member: the 250 coins that pilot.af
        // holds are not carried over.
        Assert.Equal((0, 0, "noneUnlocked=1"), (manager.save!.HighScore, manager.save.Coins, SaveFiles.Describe(manager.save.UnlockedCharacters)));
        Assert.Equal(0, OnDisk().HighScore);
    }

    /// <summary>
    /// The counterpart to the test above: the file that is one byte away from the damaged ones
    /// loads in full and without a warning.
    /// </summary>
    [Fact]
    public void The_undamaged_record_loads_with_its_high_score_coins_and_planes()
    {
        File.Copy(SaveFiles.Fixture("pilot.af"), _box.SavePath);
        SaveManager manager = Start();
        Assert.Empty(_box.Warnings);
        Assert.Equal((1119, 250, 1, "Ace"), (manager.save!.HighScore, manager.save.Coins, manager.save.CurrentSelectedStyle, manager.save.PlayerName));
        Assert.Equal("noneUnlocked=1,classicUnlocked=1,biplaneUnlocked=1", SaveFiles.Describe(manager.save.UnlockedCharacters));
        var reference = (SaveState)SaveFiles.ReferenceRead(SaveFiles.FixtureBytes("pilot.af"));
        Assert.Equal(1119, reference.HighScore);
    }
}
