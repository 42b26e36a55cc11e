/*
 * Checks how SoundBank.Create uses its cache folder across starts: what it keeps, what it reads
 * back, and what it does when a kept file or the folder itself is unusable. Each test has its own
 * temporary folder and collects log lines through Log.LineWritten. To avoid synthesizing
 * everything again, the harm tests copy the result of one shared first start, spoil one file and
 * create a bank from the copy. The counts Synthesized and LoadedFromCache then show which path
 * each sound took.
 */
using System.Collections.Concurrent;
using Skylane.Engine;
using Skylane.Game.Content;

namespace Skylane.Game.Tests.Audio;

/// <summary>The made sounds are kept in the cache folder, and a later start reads them instead of making them again.</summary>
public sealed class SoundCacheTests : IDisposable
{
    // One first start for the whole class: later starts copy what it kept.
    private static readonly Lazy<(string Folder, SoundBank Bank)> FirstStart = new(() =>
    {
        string folder = Directory.CreateTempSubdirectory("skylane-sound-cache-first-").FullName;
        return (folder, SoundBank.Create(folder));
    });

    private readonly string _cache = Directory.CreateTempSubdirectory("skylane-sound-cache-").FullName;
    /// <summary>
    /// A concurrent queue, so that lines logged from several threads at once can be added without a
    /// lock.
    /// </summary>
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _log = new();

    public SoundCacheTests()
    {
        Log.LineWritten += Listen;
    }

    public void Dispose()
    {
        // The event is static, so a listener left on it would keep this object alive and go on
        // collecting lines from later tests.
        Log.LineWritten -= Listen;
        Directory.Delete(_cache, recursive: true);
    }

    private void Listen(LogLevel level, string text) => _log.Enqueue((level, text));

    private string Kept(string clip) => Path.Combine(_cache, SoundBank.CacheFolderName, clip + ".wav");

    /// <summary>
    /// Works on a copy so that a harmed file never reaches the shared folder. File.Copy throws if
    /// the target exists, so call this on a cache that is still empty.
    /// </summary>
    private void CopyFirstStart()
    {
        string from = Path.Combine(FirstStart.Value.Folder, SoundBank.CacheFolderName);
        Directory.CreateDirectory(Path.Combine(_cache, SoundBank.CacheFolderName));
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(_cache, SoundBank.CacheFolderName, Path.GetFileName(file)));
        }
    }

    /// <summary>
    /// Compares by position, so both banks must list their sounds in the same order. The format is
    /// checked as well, since a clip read back must be held as 16-bit like one just made.
    /// </summary>
    private static void AssertSameSounds(SoundBank expected, SoundBank actual)
    {
        for (int k = 0; k < expected.All.Count; k++)
        {
            Assert.Equal(expected.All[k].Name, actual.All[k].Name);
            Assert.Equal(expected.All[k].Channels, actual.All[k].Channels);
            Assert.Equal(WavSampleFormat.Pcm16, actual.All[k].Format);
            Assert.Equal(expected.All[k].Samples, actual.All[k].Samples);
        }
    }

    [Fact]
    public void A_first_start_keeps_every_sound_and_a_later_one_reads_them_back()
    {
        SoundBank first = SoundBank.Create(_cache);
        // Counted before the second start, so the number is what the first start alone left
        // behind.
        int keptFiles = Directory.GetFiles(Path.Combine(_cache, SoundBank.CacheFolderName)).Length;
        SoundBank later = SoundBank.Create(_cache);

        // The nine are the seven effects and two loops; each is either made or loaded, so the two
        // counts add up to nine.
        Assert.Equal((9, 0), (first.Synthesized, first.LoadedFromCache));
        Assert.Equal(first.All.Count, keptFiles);
        Assert.Equal((0, 9), (later.Synthesized, later.LoadedFromCache));
        AssertSameSounds(SoundBank.Shared, first);
        AssertSameSounds(first, later);
        Assert.Contains(_log, l => l.Text.StartsWith("Sounds synthesized in", StringComparison.Ordinal));
        Assert.Contains(_log, l => l.Text.StartsWith("Sounds loaded from the cache in", StringComparison.Ordinal));
        Assert.DoesNotContain(_log, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>A kept file harmed between two starts, and the log level it earns.</summary>
    public static TheoryData<string, string, Action<string>, LogLevel, string> Harms => new()
    {
        { "cut short", "Music", path => Truncate(path, new FileInfo(path).Length / 2), LogLevel.Warning, "is damaged" },
        { "emptied", "Reward", path => Truncate(path, 0), LogLevel.Warning, "is damaged" },
        { "a sample changed", "CoinPickup", path => FlipByte(path, -500), LogLevel.Warning, "is damaged" },
        { "overwritten with text", "Crash", path => File.WriteAllText(path, "not a sound at all, but long enough to look at"), LogLevel.Warning, "is damaged" },
        { "made by another version", "PowerUp", path => Rewrite(path, SoundBank.SynthesisVersion - 1, 1, 44100), LogLevel.Info, "is out of date" },
        { "made for another rate", "ButtonClick", path => Rewrite(path, SoundBank.SynthesisVersion, 1, 22050), LogLevel.Info, "is out of date" },
        { "made in stereo", "EngineLoop", path => Rewrite(path, SoundBank.SynthesisVersion, 2, 44100), LogLevel.Info, "is out of date" },
    };

    private static void Truncate(string path, long length)
    {
        using var file = new FileStream(path, FileMode.Open);
        file.SetLength(length);
    }

    private static void FlipByte(string path, int fromEnd)
    {
        byte[] bytes = File.ReadAllBytes(path);
        // Flipping one bit 500 bytes before the end always changes the byte but leaves the file
        // length as it was, so the size cannot give the harm away.
        bytes[bytes.Length + fromEnd] ^= 0x40;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Goes through ClipCache.Write to get a well-formed file of 64 silent frames, so that the
    /// version, channel count or rate passed in is what rules it out.
    /// </summary>
    private static void Rewrite(string path, int version, int channels, int rate) =>
        ClipCache.Write(path, new short[64 * channels], channels, rate, version);

    [Theory]
    [MemberData(nameof(Harms))]
    public void A_harmed_kept_sound_is_logged_once_made_again_and_kept_whole(string _, string clip, Action<string> harm,
        LogLevel level, string says)
    {
        CopyFirstStart();
        // The harm must come after the copy and before Create, which reads the files.
        harm(Kept(clip));

        SoundBank bank = SoundBank.Create(_cache);

        Assert.Equal((1, 8), (bank.Synthesized, bank.LoadedFromCache));
        AssertSameSounds(FirstStart.Value.Bank, bank);
        (LogLevel Level, string Text) line = Assert.Single(_log, l => l.Text.Contains(Kept(clip), StringComparison.Ordinal));
        Assert.Equal(level, line.Level);
        Assert.Contains(says, line.Text);
        Assert.Contains(_log, l => l.Text.EndsWith("8 loaded from the cache, 1 synthesized", StringComparison.Ordinal));
        // Reading the file again shows that the remade sound has replaced the harmed one on disk,
        // so the next start can load it.
        Assert.Equal(ClipCacheState.Loaded,
            ClipCache.Read(Kept(clip), SoundBank.SynthesisVersion, bank.All.Single(c => c.Name == clip).Channels, 44100).State);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_is_logged_once_and_the_sounds_are_made_anyway()
    {
        // A plain file that already has the folder's name prevents the folder from being created,
        // which works as a write failure without changing any permissions.
        File.WriteAllText(Path.Combine(_cache, SoundBank.CacheFolderName), "a file where the folder should be");

        SoundBank first = SoundBank.Create(_cache);
        SoundBank later = SoundBank.Create(_cache);

        Assert.Equal((9, 0), (first.Synthesized, first.LoadedFromCache));
        // Nothing could be kept by the first start, so the second has to make all nine sounds
        // again.
        Assert.Equal((9, 0), (later.Synthesized, later.LoadedFromCache));
        AssertSameSounds(FirstStart.Value.Bank, later);
        // One warning for each of the two starts, not one for each of the nine sounds. The next
        // count shows that nothing else was logged at that level.
        Assert.Equal(2, _log.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Sounds cannot be kept in", StringComparison.Ordinal)));
        Assert.Equal(2, _log.Count(l => l.Level >= LogLevel.Warning));
    }
}
