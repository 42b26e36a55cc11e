/*
 * Holds the save format to a reference, from both directions. Fixture files from other runtimes
 * and reference-written records must read to their values, and what SaveStateSerializer writes
 * must equal the fixtures byte for byte and be readable by the reference. The refusal tests then
 * feed truncated, damaged and foreign bytes to SaveFiles.Read, which has to throw unless the bytes
 * still form a usable record. Nearly all comparisons go through AssertSame, and Ace is the sample
 * record that matches the main fixture.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;
using Skylane.Engine;
using Skylane.Game.Progress;

namespace Skylane.Game.Tests.Progress;

public sealed class SaveFileFormatTests
{
    /// <summary>
    /// Local kind matters: the tests compare the kind as well as the ticks.
    /// </summary>
    private static readonly DateTime March7 = new(2024, 3, 7, 9, 5, 0, DateTimeKind.Local);

    /// <summary>
    /// Returns a fresh record on each call. Its values and the order of its flags must stay those
    /// of written-by-dotnet.af, because the byte comparison expects that file from this record.
    /// </summary>
    private static SaveState Ace() => new()
    {
        PlayerName = "Ace",
        HighScore = 120,
        Coins = 15,
        CurrentSelectedStyle = 2,
        LastSaveTime = March7,
        UnlockedCharacters = new() { ["noneUnlocked"] = 1, ["jetUnlocked"] = 1 },
    };

    /// <summary>
    /// The last two rows keep a missing flag table, described as "(null)", apart from an empty one,
    /// described as "".
    /// </summary>
    [Theory]
    [InlineData("written-by-dotnet.af", "Ace", 120, 15, 2, "2024-03-07 09:05:00", "noneUnlocked=1,jetUnlocked=1")]
    [InlineData("written-by-mono.af", "Ace", 120, 15, 2, "2024-03-07 09:05:00", "noneUnlocked=1,jetUnlocked=1")]
    [InlineData("no-name.af", null, 120, 15, 2, "2024-03-07 09:05:00", "noneUnlocked=1,jetUnlocked=1")]
    [InlineData("no-dictionary.af", null, 0, 0, 0, "0001-01-01 00:00:00", "(null)")]
    [InlineData("empty-dictionary.af", null, 0, 0, 0, "0001-01-01 00:00:00", "")]
    public void Files_written_by_other_runtimes_read_to_their_values(
        string file, string? name, int highScore, int coins, int style, string time, string flags)
    {
        SaveState save = SaveFiles.Read(SaveFiles.FixtureBytes(file));

        Assert.Equal(name, save.PlayerName);
        Assert.Equal(highScore, save.HighScore);
        Assert.Equal(coins, save.Coins);
        Assert.Equal(style, save.CurrentSelectedStyle);
        Assert.Equal(time, save.LastSaveTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        // The formatted time above drops the kind, so it is checked by itself. Even the files
        // holding the default time must read as Local.
        Assert.Equal(DateTimeKind.Local, save.LastSaveTime.Kind);
        Assert.Equal(flags, SaveFiles.Describe(save.UnlockedCharacters));
    }

    /// <summary>
    /// The default LastSaveTime has an unspecified kind, yet the bytes written for it must equal
    /// those of files whose time reads back as Local.
    /// </summary>
    public static TheoryData<string, SaveState> FixtureRecords() => new()
    {
        { "written-by-dotnet.af", Ace() },
        { "no-name.af", new SaveState { PlayerName = null, HighScore = 120, Coins = 15, CurrentSelectedStyle = 2, LastSaveTime = March7, UnlockedCharacters = Ace().UnlockedCharacters } },
        { "no-dictionary.af", new SaveState { LastSaveTime = default, UnlockedCharacters = null } },
        { "empty-dictionary.af", new SaveState { LastSaveTime = default, UnlockedCharacters = new() } },
    };

    [Theory]
    [MemberData(nameof(FixtureRecords))]
    public void The_bytes_written_are_the_bytes_the_reference_serializer_writes(string file, SaveState record)
    {
        // The library name is part of the bytes, so it has to be the one in the fixtures. Left
        // unset, the serializer names the assembly of SaveState instead.
        var serializer = new SaveStateSerializer { LibraryName = SaveFiles.ProbeLibrary };
        Assert.Equal(SaveFiles.FixtureBytes(file), serializer.Serialize(record));
    }

    /// <summary>
    /// Edge values for both directions: null against empty for name and flags, negative coins, both
    /// ends of int, text outside ASCII with a surrogate pair, and one extra tick, which a time
    /// rounded to seconds would lose.
    /// </summary>
    public static TheoryData<SaveState> Records()
    {
        var many = new Dictionary<string, int>();
        for (int i = 0; i < 40; i++)
        {
            // The flags alternate: plane0Unlocked is 0, plane1Unlocked is 1, and so on up to
            // plane39Unlocked.
            many[$"plane{i}Unlocked"] = i % 2;
        }
        return new TheoryData<SaveState>
        {
            Ace(),
            new SaveState { PlayerName = null, UnlockedCharacters = null, LastSaveTime = March7 },
            new SaveState { PlayerName = "", Coins = -10, HighScore = int.MaxValue, UnlockedCharacters = new(), LastSaveTime = March7 },
            new SaveState { PlayerName = "P\u00eal\u00e9 \u98db\u884c\u58eb \U0001F6E9", Coins = int.MinValue, UnlockedCharacters = many, LastSaveTime = March7.AddTicks(1) },
        };
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void The_reference_serializer_reads_what_is_written(SaveState record)
    {
        var read = (SaveState)SaveFiles.ReferenceRead(new SaveStateSerializer().Serialize(record));
        AssertSame(record, read);
        // Records with null or empty flags stop here; Ace and the forty-plane record go on to use
        // the table.
        if (read.UnlockedCharacters is { Count: > 0 } flags)
        {
            // The table works after reading: its comparer and buckets were rebuilt from what was written.
            string firstKey = record.UnlockedCharacters!.Keys.First();
            Assert.Equal(record.UnlockedCharacters[firstKey], flags[firstKey]);
            flags["addedAfterReading"] = 1;
            Assert.True(flags.ContainsKey("addedAfterReading"));
        }
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void What_the_reference_serializer_writes_is_read(SaveState record)
    {
        AssertSame(record, SaveFiles.Read(SaveFiles.ReferenceWrite(record)));
        // Written under the class's own full name and library, as a build without renaming would.
        AssertSame(record, SaveFiles.Read(SaveFiles.ReferenceWrite(record, new BinaryFormatter())));
    }

    [Fact]
    public void Each_file_written_by_another_runtime_is_also_read_by_the_reference()
    {
        foreach (string file in new[] { "written-by-dotnet.af", "written-by-mono.af" })
        {
            var read = (SaveState)SaveFiles.ReferenceRead(SaveFiles.FixtureBytes(file));
            // Both sides come from the same bytes, so this proves agreement only. The values
            // themselves are pinned by the first test above.
            AssertSame(SaveFiles.Read(SaveFiles.FixtureBytes(file)), read);
        }
    }

    [Fact]
    public void Bytes_after_the_end_record_are_ignored()
    {
        byte[] file = SaveFiles.FixtureBytes("written-by-dotnet.af").Concat(new byte[] { 0xde, 0xad, 0xbe, 0xef, 0x00 }).ToArray();
        AssertSame(Ace(), SaveFiles.Read(file));
    }

    [Fact]
    public void Every_truncation_of_a_file_is_refused()
    {
        byte[] whole = SaveFiles.FixtureBytes("written-by-dotnet.af");
        // Runs from an empty file up to one that lacks only its last byte, the end record. A
        // reader that stopped once the members were filled would fail on that last cut.
        for (int length = 0; length < whole.Length; length++)
        {
            Assert.ThrowsAny<Exception>(() => SaveFiles.Read(whole[..length]));
        }
    }

    [Fact]
    public void Damaged_bytes_are_refused_or_read_to_a_record_that_survives_a_round_trip()
    {
        byte[] whole = SaveFiles.FixtureBytes("written-by-dotnet.af");
        // The fixed seed repeats the same damage on each run, so a failing round can be
        // reproduced.
        var random = new Random(1234);
        int refused = 0;
        for (int round = 0; round < 400; round++)
        {
            byte[] damaged = (byte[])whole.Clone();
            // One to three replacements, as the upper bound is exclusive. A new byte can equal the
            // old one, so a round may leave the file intact and readable.
            for (int flips = random.Next(1, 4); flips > 0; flips--)
            {
                damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            }
            SaveState read;
            try
            {
                read = SaveFiles.Read(damaged);
            }
            catch (Exception)
            {
                refused++;
                continue;
            }
            // Damage that hits only a value can still read. Such a record must then survive being
            // written and read again.
            AssertSame(read, SaveFiles.Read(new SaveStateSerializer().Serialize(read)));
        }
        Assert.True(refused > 0);
    }

    /// <summary>
    /// Shares PlayerName and its value with Ace, so a familiar member alone must not get a file
    /// accepted.
    /// </summary>
    [Serializable]
    private sealed class OtherRecord
    {
        public string? PlayerName { get; set; } = "Ace";
    }

    /// <summary>
    /// The "random bytes" come from a formula and are the same each time: 11, 48, 85, and at index
    /// 7, 270 wraps to 14.
    /// </summary>
    public static TheoryData<string, byte[]> ForeignFiles() => new()
    {
        { "another class", SaveFiles.ReferenceWrite(new OtherRecord()) },
        { "a string", SaveFiles.ReferenceWrite("SaveState") },
        { "a dictionary", SaveFiles.ReferenceWrite(new Dictionary<string, int> { ["a"] = 1 }) },
        { "members of the wrong kind", WrongKinds() },
        { "random bytes", Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray() },
        { "text", "{\"PlayerName\":\"Ace\"}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void Anything_but_a_save_record_is_refused(string label, byte[] file)
    {
        Exception error = Assert.ThrowsAny<Exception>(() => SaveFiles.Read(file));
        // A refusal has to be deliberate; running into a null while reading foreign data does not
        // count.
        Assert.False(error is NullReferenceException, label);
    }

    /// <summary>A record named SaveState whose player name is a number and whose flags are a string.</summary>
    private static byte[] WrongKinds()
    {
        using var buffer = new MemoryStream();
        // The inner block closes the writer before the buffer is copied, and leaveOpen keeps the
        // buffer usable after that.
        using (var w = new NrbfWriter(buffer, leaveOpen: true))
        {
            // The ids tie the records together: the header names object 1 as root, the class takes
            // id 1 and points to library 2, and the string below gets the unused id 3.
            w.WriteHeader(1);
            w.WriteLibrary(2, SaveFiles.ProbeLibrary);
            w.WriteClassWithMembersAndTypes(1, "SaveState", 2, new[]
            {
                NrbfMember.OfPrimitive(SaveStateSerializer.MemberName("PlayerName"), NrbfPrimitiveType.Int32),
                NrbfMember.OfString(SaveStateSerializer.MemberName("UnlockedCharacters")),
            });
            // Values follow in the order the members were declared: the number for PlayerName,
            // then the string for UnlockedCharacters.
            w.WriteInt32(5);
            w.WriteString(3, "noneUnlocked");
            w.WriteMessageEnd();
        }
        return buffer.ToArray();
    }

    [Fact]
    public void The_record_carries_the_six_members_in_order_under_the_class_name_SaveState()
    {
        // Decoded by the platform's own NRBF reader, which shows the names and order in the file
        // without building a SaveState.
        ClassRecord root = NrbfDecoder.DecodeClassRecord(new MemoryStream(new SaveStateSerializer().Serialize(Ace())));
        Assert.Equal("SaveState", root.TypeName.FullName);
        Assert.Equal(typeof(SaveState).Assembly.FullName, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(
            new[] { "PlayerName", "HighScore", "Coins", "CurrentSelectedStyle", "LastSaveTime", "UnlockedCharacters" }
                .Select(SaveStateSerializer.MemberName),
            root.MemberNames);
        Assert.Equal(DateTimeKind.Local, root.GetDateTime(SaveStateSerializer.MemberName("LastSaveTime")).Kind);
    }

    private static void AssertSame(SaveState expected, SaveState actual)
    {
        Assert.Equal(expected.PlayerName, actual.PlayerName);
        Assert.Equal(expected.HighScore, actual.HighScore);
        Assert.Equal(expected.Coins, actual.Coins);
        Assert.Equal(expected.CurrentSelectedStyle, actual.CurrentSelectedStyle);
        // Equality of DateTime ignores the kind, so ticks and kind are compared separately.
        Assert.Equal(expected.LastSaveTime.Ticks, actual.LastSaveTime.Ticks);
        Assert.Equal(expected.LastSaveTime.Kind, actual.LastSaveTime.Kind);
        Assert.Equal(SaveFiles.Describe(expected.UnlockedCharacters), SaveFiles.Describe(actual.UnlockedCharacters));
    }
}
