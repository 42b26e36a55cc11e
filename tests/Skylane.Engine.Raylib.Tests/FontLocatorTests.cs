/*
 * Lays out small font files in throwaway folders, points a FontLocator at them and checks which
 * files it offers, in what order and with which origin. xUnit makes a new instance for each test
 * case, so the constructor and Dispose give each case its own root folder and its own list of
 * warnings. Tests build their folders with Folder and Write, then read the answer through Tried or
 * straight from Candidates. A delegate or null stands where fontconfig would be asked, so the
 * fonts installed on the machine do not decide the outcome. The last test checks the folder lists
 * alone, from platform flags.
 */
using Skylane.Engine;
using Skylane.Engine.Raylib.Ui;

namespace Skylane.Engine.Raylib.Tests;

/// <summary>
/// Which font files the interface tries, in which order, over real folders: the shipped faces, then fontconfig's
/// answer, then the system's font folders; damaged or unreadable files are passed over with a log line.
/// </summary>
public sealed class FontLocatorTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("skylane-fonts-").FullName;
    private readonly List<string> _warnings = new();

    public FontLocatorTests()
    {
        // Subscribed before a test builds its locator, so that a warning from any stage of the
        // search is caught.
        Log.LineWritten += Collect;
    }

    public void Dispose()
    {
        // Unhooked before the folder goes: a handler left on the event would keep this finished
        // instance alive and go on collecting lines from later tests.
        Log.LineWritten -= Collect;
        Directory.Delete(_root, recursive: true);
    }

    private void Collect(LogLevel level, string message)
    {
        // Lower and higher levels are dropped, so an empty list means "no warning", not "nothing
        // logged".
        if (level == LogLevel.Warning)
        {
            // A line may be raised on whichever thread logs it, and List is not made for
            // concurrent adds.
            lock (_warnings)
            {
                _warnings.Add(message);
            }
        }
    }

    // The start of a TrueType file: the sfnt version 1.0 and an empty table directory.
    private static readonly byte[] TrueTypeHead = { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };

    /// <summary>
    /// The name may hold several levels, such as "game/fonts": CreateDirectory makes the missing
    /// parents and accepts a folder that already exists.
    /// </summary>
    private string Folder(string name)
    {
        string dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Without bytes the file gets TrueTypeHead, a header with no tables. That is enough for the
    /// locator to offer it, since no test here loads the font.
    /// </summary>
    private static string Write(string folder, string file, byte[]? bytes = null)
    {
        string path = Path.Combine(folder, file);
        File.WriteAllBytes(path, bytes ?? TrueTypeHead);
        return path;
    }

    /// <summary>
    /// Runs the whole search to its end, fontconfig's delegate included, and keeps file names only,
    /// so expectations need not spell out the temp root.
    /// </summary>
    private static List<(string File, FontOrigin Origin)> Tried(FontLocator locator, bool bold) =>
        locator.Candidates(bold).Select(c => (Path.GetFileName(c.Path), c.Origin)).ToList();

    [Fact]
    public void Shipped_faces_come_first_then_fontconfig_then_the_system_folders()
    {
        string shipped = Folder("game/fonts");
        Write(shipped, "DejaVuSans.ttf");
        Write(shipped, "DejaVuSans-Bold.ttf");
        string configDir = Folder("fontconfig");
        string sans = Write(configDir, "FreeSans.ttf");
        // OTTO is the tag of OpenType files with CFF outlines. The locator has to accept it beside
        // the TrueType version number, or the bold search would lose its fontconfig answer and log
        // a warning.
        string sansBold = Write(configDir, "FreeSansBold.otf", "OTTO\0\0\0\0\0\0\0\0"u8.ToArray());
        string system = Folder("system");
        Write(system, "arial.ttf");
        Write(system, "arialbd.ttf");
        var asked = new List<string>();
        var locator = new FontLocator(shipped, new[] { system }, pattern =>
        {
            asked.Add(pattern);
            return pattern == "sans:bold" ? sansBold : sans;
        });

        Assert.Equal(new[] { ("DejaVuSans.ttf", FontOrigin.Shipped), ("FreeSans.ttf", FontOrigin.Fontconfig), ("arial.ttf", FontOrigin.SystemFolder) },
            Tried(locator, bold: false));
        Assert.Equal(new[] { ("DejaVuSans-Bold.ttf", FontOrigin.Shipped), ("FreeSansBold.otf", FontOrigin.Fontconfig), ("arialbd.ttf", FontOrigin.SystemFolder) },
            Tried(locator, bold: true));
        // One question per weight, in the order of the two searches above: the regular search must
        // not ask for bold, nor the reverse.
        Assert.Equal(new[] { "sans", "sans:bold" }, asked);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void The_first_shipped_face_is_the_only_one_asked_for_when_it_is_taken()
    {
        string shipped = Folder("game/fonts");
        Write(shipped, "DejaVuSans.ttf");
        int asked = 0;
        var locator = new FontLocator(shipped, Array.Empty<string>(), _ =>
        {
            asked++;
            return null;
        });

        // First() stops the enumeration at the shipped face. The delegate is then never called
        // only because Candidates yields lazily; building the full list up front would raise the
        // count to 1.
        FontCandidate first = locator.Candidates(bold: false).First();

        Assert.Equal(FontOrigin.Shipped, first.Origin);
        Assert.Equal(0, asked);
    }

    /// <summary>
    /// A null file name leaves that folder empty. The row with the same face in both folders
    /// expects two entries, so duplicates are told apart by full path and not by file name.
    /// </summary>
    public static TheoryData<string, string?, string?, string[]> Systems => new()
    {
        // case, regular file in the first folder, in the second folder, the files tried in order
        { "Windows: Segoe UI before Arial, folders in order", "segoeui.ttf", "arial.ttf", new[] { "segoeui.ttf", "arial.ttf" } },
        { "macOS: the user's Arial before the system's Verdana", "Arial.ttf", "Verdana.ttf", new[] { "Arial.ttf", "Verdana.ttf" } },
        { "the same face in both folders is tried from both", "DejaVuSans.ttf", "DejaVuSans.ttf", new[] { "DejaVuSans.ttf", "DejaVuSans.ttf" } },
        { "an empty first folder", null, "LiberationSans-Regular.ttf", new[] { "LiberationSans-Regular.ttf" } },
        { "no face anywhere: the built-in font", null, null, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Without_shipped_faces_or_fontconfig_the_system_folders_are_searched(string @case, string? inFirst, string? inSecond, string[] expected)
    {
        string first = Folder("first");
        string second = Folder("second");
        if (inFirst is not null)
        {
            Write(first, inFirst);
        }
        if (inSecond is not null)
        {
            Write(second, inSecond);
        }
        // Never created, and listed first, so the search must step over a missing folder and still
        // reach the two real ones without a warning. The shipped folder passed below does not
        // exist here either.
        string missing = Path.Combine(_root, "no-such-folder");
        var locator = new FontLocator(Path.Combine(_root, "game/fonts"), new[] { missing, first, second }, fontconfig: null);

        List<FontCandidate> tried = locator.Candidates(bold: false).ToList();

        // Names are compared with their capitals, so "Arial.ttf" must come back spelled as it was
        // written. The row with no face passes on an empty list, which also satisfies the origin
        // check below.
        Assert.True(expected.SequenceEqual(tried.Select(c => Path.GetFileName(c.Path))), @case);
        Assert.All(tried, c => Assert.Equal(FontOrigin.SystemFolder, c.Origin));
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// The "cut short" row starts with a valid version number but ends after four bytes, so looking
    /// at the tag alone would not reject it.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", Array.Empty<byte>() },
        { "cut short", new byte[] { 0, 1, 0, 0 } },
        { "text", "<html>not found</html>"u8.ToArray() },
        { "a collection (raylib reads single faces only)", "ttcf\0\u0001\0\0\0\0\0\u0001\0\0\0\u0010"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_shipped_face_is_logged_and_the_system_face_is_used(string @case, byte[] bytes)
    {
        string shipped = Folder("game/fonts");
        string broken = Write(shipped, "DejaVuSans.ttf", bytes);
        string system = Folder("system");
        Write(system, "DejaVuSans.ttf");
        // Fontconfig answers with the same broken file, so rejection is exercised on two routes in
        // one search.
        var locator = new FontLocator(shipped, new[] { system }, fontconfig: _ => broken);

        List<FontCandidate> tried = locator.Candidates(bold: false).ToList();

        FontCandidate only = Assert.Single(tried);
        // The full path is compared because the good file and the broken one share a file name.
        Assert.Equal(Path.Combine(system, "DejaVuSans.ttf"), only.Path);
        // Named once for the shipped look-up and once for fontconfig's answer.
        Assert.True(_warnings.Count == 2 && _warnings.All(w => w.Contains(broken, StringComparison.Ordinal) && w.Contains("skipped", StringComparison.Ordinal)),
            $"{@case}: {string.Join(" | ", _warnings)}");
    }

    /// <summary>
    /// The same path arrives by all three routes: shipped folder, fontconfig and system folder. It
    /// is offered once, with the origin of the route that came first.
    /// </summary>
    [Fact]
    public void A_face_named_twice_is_tried_once()
    {
        string shipped = Folder("game/fonts");
        string face = Write(shipped, "DejaVuSans.ttf");
        var locator = new FontLocator(shipped, new[] { shipped }, _ => face);

        Assert.Equal(new[] { ("DejaVuSans.ttf", FontOrigin.Shipped) }, Tried(locator, bold: false));
    }

    [Fact]
    public void Fontconfig_naming_a_missing_file_is_passed_over_quietly()
    {
        string system = Folder("system");
        Write(system, "NotoSans-Bold.ttf");
        // A null shipped folder is allowed and means there are no shipped faces. The path
        // fontconfig returns has neither file nor folder; unlike a damaged file, that must not be
        // logged.
        var locator = new FontLocator(null, new[] { system }, _ => Path.Combine(_root, "gone", "Sans.ttf"));

        Assert.Equal(new[] { ("NotoSans-Bold.ttf", FontOrigin.SystemFolder) }, Tried(locator, bold: true));
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Each_system_names_its_own_font_folders(bool windows, bool macOS)
    {
        // Takes the place of the real environment look-up, so the lists for all three systems can
        // be checked on any one of them.
        static string Known(Environment.SpecialFolder f) => f switch
        {
            Environment.SpecialFolder.UserProfile => "/home/pilot",
            Environment.SpecialFolder.Fonts => @"C:\Windows\Fonts",
            Environment.SpecialFolder.Windows => @"C:\Windows",
            Environment.SpecialFolder.LocalApplicationData => @"C:\Users\pilot\AppData\Local",
            _ => "",
        };

        IReadOnlyList<string> folders = FontLocator.SystemFolders(windows, macOS, Known);

        // Path.Combine uses the separator of the machine running the test, so joined paths are
        // built the same way here instead of being written out.
        string[] expected = windows
            ? new[] { @"C:\Windows\Fonts", Path.Combine(@"C:\Users\pilot\AppData\Local", "Microsoft", "Windows", "Fonts") }
            : macOS
                ? new[] { Path.Combine("/home/pilot", "Library", "Fonts"), "/Library/Fonts", "/System/Library/Fonts/Supplemental" }
                : new[] { Path.Combine("/home/pilot", ".local", "share", "fonts"), "/usr/share/fonts/truetype/dejavu" };
        // Only membership is checked: the list may hold further folders, in any order, as long as
        // none appears twice when case is ignored.
        Assert.All(expected, f => Assert.Contains(f, folders));
        Assert.Equal(folders.Count, folders.Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }
}
