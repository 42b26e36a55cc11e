/*
 * Runs PreferenceStore against real files and checks what reaches the disk and what is read back.
 * The store is static and shared by the tests, so each one first creates a TempDataDirectory,
 * which points Paths, and with it the store, at an empty folder. Setters change values in memory;
 * Save, the end of a frame, quitting or a change of folder brings them to the file. FlushIfDirty
 * and the frame loop write in the background, so a test calls WaitForPendingWrites before it looks
 * at the file or the log. Reload reads the file again and so plays the part of a restart.
 */
using System.Text;

namespace Skylane.Engine.Tests.Persistence;

public sealed class PreferenceStoreTests
{
    /// <summary>
    /// Worked out on each use, because Paths.ConfigPath follows the current data directory. A test
    /// that needs the old location after a move has to copy the string first.
    /// </summary>
    private static string StoreFile => Path.Combine(Paths.ConfigPath, PreferenceStore.FileName);

    [Fact]
    public void Typed_values_survive_a_restart_and_missing_or_other_typed_keys_give_defaults()
    {
        using var dir = new TempDataDirectory();
        PreferenceStore.SetInt("amountShowedChunks", 7);
        PreferenceStore.SetInt("negative", int.MinValue);
        PreferenceStore.SetFloat("musicSliderValue", 0.35f);
        PreferenceStore.SetFloat("tiny", float.Epsilon);
        // JSON has no number literal for NaN or the infinities, so the file needs another form for
        // them, and these two keys prove that it reads back.
        PreferenceStore.SetFloat("nan", float.NaN);
        PreferenceStore.SetFloat("inf", float.NegativeInfinity);
        PreferenceStore.SetString("TIME_DAY_1", "2024:3:7:9:5:0");
        // Covers the characters that need escaping (quote, backslash, newline) and characters of
        // two, three and four UTF-8 bytes, the last being a surrogate pair in the string.
        PreferenceStore.SetString("quoted", "\"a\"\\b\n\u00e9\u6f22\U0001F600");
        PreferenceStore.SetString("empty", "");
        PreferenceStore.Save();

        PreferenceStore.Reload();

        Assert.Equal(StoreFile, PreferenceStore.FilePath);
        Assert.Equal(7, PreferenceStore.GetInt("amountShowedChunks"));
        Assert.Equal(int.MinValue, PreferenceStore.GetInt("negative"));
        Assert.Equal(0.35f, PreferenceStore.GetFloat("musicSliderValue"));
        Assert.Equal(float.Epsilon, PreferenceStore.GetFloat("tiny"));
        Assert.True(float.IsNaN(PreferenceStore.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, PreferenceStore.GetFloat("inf"));
        Assert.Equal("2024:3:7:9:5:0", PreferenceStore.GetString("TIME_DAY_1"));
        Assert.Equal("\"a\"\\b\n\u00e9\u6f22\U0001F600", PreferenceStore.GetString("quoted"));
        // An empty string is a stored value and not a missing one, so the key exists and
        // "fallback" is not used.
        Assert.True(PreferenceStore.HasKey("empty"));
        Assert.Equal("", PreferenceStore.GetString("empty", "fallback"));

        Assert.False(PreferenceStore.HasKey("missing"));
        Assert.Equal(0, PreferenceStore.GetInt("missing"));
        Assert.Equal(0f, PreferenceStore.GetFloat("missing"));
        Assert.Equal("", PreferenceStore.GetString("missing"));
        Assert.Equal(3, PreferenceStore.GetInt("missing", 3));
        Assert.Equal(1f, PreferenceStore.GetFloat("missing", 1f));
        // A key holding another type reads as missing.
        Assert.Equal(-1, PreferenceStore.GetInt("musicSliderValue", -1));
        // Numbers are not converted either: the stored int 7 does not come back as 7f, the
        // caller's default 2f does.
        Assert.Equal(2f, PreferenceStore.GetFloat("amountShowedChunks", 2f));
        Assert.Equal("d", PreferenceStore.GetString("amountShowedChunks", "d"));
    }

    [Fact]
    public void Setting_a_key_to_another_type_replaces_it_and_deletes_reach_the_file()
    {
        using var dir = new TempDataDirectory();
        PreferenceStore.SetInt("k", 1);
        // A key holds one value across all types, so the int 1 is gone after this and GetInt("k")
        // falls back to 0 below.
        PreferenceStore.SetString("k", "text");
        PreferenceStore.SetInt("gone", 1);
        PreferenceStore.SetInt("kept", 2);
        PreferenceStore.DeleteKey("gone");
        PreferenceStore.Save();
        PreferenceStore.Reload();
        Assert.Equal("text", PreferenceStore.GetString("k"));
        Assert.Equal(0, PreferenceStore.GetInt("k"));
        Assert.False(PreferenceStore.HasKey("gone"));
        Assert.Equal(2, PreferenceStore.GetInt("kept"));

        PreferenceStore.DeleteAll();
        PreferenceStore.Save();
        PreferenceStore.Reload();
        Assert.False(PreferenceStore.HasKey("k"));
        Assert.False(PreferenceStore.HasKey("kept"));
    }

    [Fact]
    public void The_file_is_written_at_the_end_of_a_frame_that_changed_something_and_only_then()
    {
        using var dir = new TempDataDirectory();
        // The host has its own block so that it is disposed, and the last values written, while
        // the data folder still exists and before the final Reload.
        using (var host = new HeadlessHost())
        {
            host.LoadScene("prefs", _ => new GameObject("writer").AddComponent<Writer>());
            host.RunFrame();
            // The frame hands the snapshot to the background writer.
            PreferenceStore.WaitForPendingWrites();
            Assert.True(File.Exists(StoreFile));
            Assert.Contains("\"frame\"", File.ReadAllText(StoreFile));

            Writer.Active = false;
            // With the writer silenced and the file deleted, a file that reappears can only come
            // from a write that no change called for.
            File.Delete(StoreFile);
            host.RunFrames(3);
            PreferenceStore.WaitForPendingWrites();
            Assert.False(File.Exists(StoreFile));

            // Setting the same value again is no change either.
            PreferenceStore.SetInt("frame", PreferenceStore.GetInt("frame"));
            host.RunFrame();
            PreferenceStore.WaitForPendingWrites();
            Assert.False(File.Exists(StoreFile));

            // No frame runs after this line, so only the disposal of the host can bring the value
            // to the file.
            PreferenceStore.SetInt("afterLastFrame", 5);
        }
        // Disposing the host is the application quitting: what is pending is written then.
        PreferenceStore.Reload();
        Assert.Equal(5, PreferenceStore.GetInt("afterLastFrame"));
    }

    private sealed class Writer : Behaviour
    {
        /// <summary>
        /// Static because the component is created inside the scene callback and the test keeps no
        /// reference to it.
        /// </summary>
        public static bool Active = true;

        /// <summary>
        /// The test leaves the static flag false, so a new writer switches it on again before its
        /// first Update.
        /// </summary>
        protected internal override void Awake() => Active = true;

        protected internal override void Update()
        {
            if (Active)
            {
                PreferenceStore.SetInt("frame", Time.FrameCount);
            }
        }
    }

    /// <summary>
    /// Each row is a label and the raw file content. Where "values" has an entry its key is "a", so
    /// the test can check that nothing of a broken file is taken in, not even the valid int in "two
    /// types". "truncated" lacks its last two closing braces. 4294967296 is 2^32, which would wrap
    /// to 0 if it were cut to 32 bits. In "invalid utf8" the byte 0xc3 opens a two-byte sequence
    /// that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "garbage", new byte[] { 0xff, 0xfe, 0x00, 0x13, 0x37 } },
        { "truncated", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"a\":{\"int\":1}") },
        { "array root", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "unknown version", Encoding.UTF8.GetBytes("{\"version\":99,\"values\":{}}") },
        { "no values", Encoding.UTF8.GetBytes("{\"version\":1}") },
        { "bare value", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"a\":1}}") },
        { "two types", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"a\":{\"int\":1,\"float\":2}}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"a\":{\"int\":4294967296}}}") },
        { "string as int", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"a\":{\"int\":\"1\"}}}") },
        { "unknown type", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"a\":{\"bool\":true}}}") },
        { "invalid utf8", new byte[] { (byte)'{', (byte)'"', 0xc3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' } },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_logged_and_read_as_empty(string label, byte[] content)
    {
        using var dir = new TempDataDirectory();
        File.WriteAllBytes(StoreFile, content);
        // Must subscribe before Reload, since it collects only the lines written while it lives.
        using var log = new LogCapture();

        PreferenceStore.Reload();

        // The label goes in as the failure message, so a failing row names itself.
        Assert.False(PreferenceStore.HasKey("a"), label);
        string warning = Assert.Single(log.Warnings);
        Assert.Contains(StoreFile, warning);
        Assert.Contains(".bad", warning);
        Assert.False(File.Exists(StoreFile));
        // The content is kept byte for byte, so whatever was in the damaged file can still be
        // looked at.
        Assert.Equal(content, File.ReadAllBytes(StoreFile + ".bad"));

        // The damaged file no longer occupies the path, so the store has to work normally again:
        // set, save and read back.
        PreferenceStore.SetInt("a", 2);
        PreferenceStore.Save();
        PreferenceStore.Reload();
        Assert.Equal(2, PreferenceStore.GetInt("a"));
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_one_kept_aside()
    {
        using var dir = new TempDataDirectory();
        // Plain text is not valid JSON, so Reload moves this file to ".bad". The second one finds
        // that name taken and goes to ".bad.1".
        File.WriteAllText(StoreFile, "first");
        PreferenceStore.Reload();
        File.WriteAllText(StoreFile, "second");
        PreferenceStore.Reload();
        Assert.Equal("first", File.ReadAllText(StoreFile + ".bad"));
        Assert.Equal("second", File.ReadAllText(StoreFile + ".bad.1"));
    }

    [Fact]
    public void A_write_that_fails_is_logged_and_retried_at_quit_without_throwing()
    {
        using var dir = new TempDataDirectory();
        // A file where the folder should be: the store's folder cannot be created.
        string blocker = Path.Combine(dir.Root, "blocker");
        File.WriteAllText(blocker, "");
        // Overrides the default location until UseFile(null) at the end of the test.
        PreferenceStore.UseFile(Path.Combine(blocker, "preferences.json"));
        using var log = new LogCapture();

        PreferenceStore.SetInt("a", 1);
        PreferenceStore.FlushIfDirty();
        PreferenceStore.WaitForPendingWrites();
        Assert.Single(log.Warnings);
        // The second flush adds no warning, so a lasting failure does not fill the log frame after
        // frame. The value stays in memory for the Save below.
        PreferenceStore.FlushIfDirty();
        PreferenceStore.WaitForPendingWrites();
        Assert.Single(log.Warnings);

        // With the blocking file gone, a folder of that name can be created, and Save writes the
        // value that failed before.
        File.Delete(blocker);
        PreferenceStore.Save();
        PreferenceStore.Reload();
        Assert.Equal(1, PreferenceStore.GetInt("a"));
        PreferenceStore.UseFile(null);
    }

    [Fact]
    public void Moving_the_data_directory_writes_pending_values_to_the_old_place_and_reads_the_new_one()
    {
        using var first = new TempDataDirectory();
        PreferenceStore.SetInt("where", 1);
        // Has to be read before the second directory is created, because StoreFile points into
        // that one afterwards.
        string firstFile = StoreFile;
        // Creating the directory switches the store over: the unsaved value goes to the first file
        // and leaves memory, so "where" is missing here.
        using var second = new TempDataDirectory();
        Assert.False(PreferenceStore.HasKey("where"));
        Assert.Contains("\"where\"", File.ReadAllText(firstFile));

        PreferenceStore.UseFile(firstFile);
        Assert.Equal(1, PreferenceStore.GetInt("where"));
        // Null ends the override, and the path follows Paths again, which by now means the second
        // directory.
        PreferenceStore.UseFile(null);
        Assert.Equal(StoreFile, PreferenceStore.FilePath);
    }
}
