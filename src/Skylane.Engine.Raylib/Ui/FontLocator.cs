using System.Diagnostics;

namespace Skylane.Engine.Raylib.Ui;

/// <summary>Where a face was found: shipped beside the game, named by fontconfig, or in one of the system's font folders.</summary>
public enum FontOrigin
{
    Shipped,
    Fontconfig,
    SystemFolder,
}

/// <summary>A font file that may be loaded, and where it was found.</summary>
public readonly record struct FontCandidate(string Path, FontOrigin Origin);

/// <summary>
/// Finds the interface's TrueType faces, in order: the faces shipped in the <c>fonts</c> folder beside the game (so
/// every system draws the same letters), then the system's own (fontconfig where it exists, then the usual font
/// folders of Windows, macOS and Linux). Only files that start like a TrueType or OpenType font are offered; raylib
/// cannot read collections (.ttc), so those are passed over.
/// </summary>
public sealed class FontLocator
{
    /// <summary>The folder beside the executable that releases carry their faces in.</summary>
    public const string ShippedFolderName = "fonts";

    /// <summary>The faces a release ships (DejaVu Sans, from the Debian package fonts-dejavu-core).</summary>
    public const string ShippedRegular = "DejaVuSans.ttf";

    public const string ShippedBold = "DejaVuSans-Bold.ttf";

    // Sans-serif faces a system commonly has, best first: (regular, bold) file names.
    private static readonly (string Regular, string Bold)[] SystemFaces =
    {
        (ShippedRegular, ShippedBold),
        ("segoeui.ttf", "segoeuib.ttf"),
        ("arial.ttf", "arialbd.ttf"),
        ("Arial.ttf", "Arial Bold.ttf"),
        ("tahoma.ttf", "tahomabd.ttf"),
        ("Verdana.ttf", "Verdana Bold.ttf"),
        ("verdana.ttf", "verdanab.ttf"),
        ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
        ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
    };

    private readonly string? _shippedFolder;
    private readonly IReadOnlyList<string> _systemFolders;
    private readonly Func<string, string?>? _fontconfig;

    /// <param name="shippedFolder">The folder of shipped faces, or null for none.</param>
    /// <param name="systemFolders">The system's font folders, searched in order.</param>
    /// <param name="fontconfig">Asks fontconfig for a pattern ("sans", "sans:bold"); null where there is none.</param>
    public FontLocator(string? shippedFolder, IReadOnlyList<string> systemFolders, Func<string, string?>? fontconfig)
    {
        _shippedFolder = shippedFolder;
        _systemFolders = systemFolders;
        _fontconfig = fontconfig;
    }

    /// <summary>The lookup of this machine: beside the executable, then its system's fonts.</summary>
    public static FontLocator ForThisMachine() => new(
        Path.Combine(AppContext.BaseDirectory, ShippedFolderName),
        SystemFolders(OperatingSystem.IsWindows(), OperatingSystem.IsMacOS(), Environment.GetFolderPath),
        OperatingSystem.IsWindows() ? null : AskFontconfig);

    /// <summary>Where the shipped faces are looked for.</summary>
    public string? ShippedFolder => _shippedFolder;

    /// <summary>The font folders of a system, most specific first.</summary>
    public static IReadOnlyList<string> SystemFolders(bool windows, bool macOS, Func<Environment.SpecialFolder, string> folder)
    {
        var list = new List<string>();
        void Add(string? path)
        {
            if (!string.IsNullOrEmpty(path) && !list.Contains(path, StringComparer.OrdinalIgnoreCase))
            {
                list.Add(path);
            }
        }
        string home = folder(Environment.SpecialFolder.UserProfile);
        if (windows)
        {
            Add(folder(Environment.SpecialFolder.Fonts));
            string windowsDir = folder(Environment.SpecialFolder.Windows);
            Add(string.IsNullOrEmpty(windowsDir) ? null : Path.Combine(windowsDir, "Fonts"));
            string local = folder(Environment.SpecialFolder.LocalApplicationData);
            Add(string.IsNullOrEmpty(local) ? null : Path.Combine(local, "Microsoft", "Windows", "Fonts"));
        }
        else if (macOS)
        {
            Add(string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Library", "Fonts"));
            Add("/Library/Fonts");
            Add("/System/Library/Fonts/Supplemental");
            Add("/System/Library/Fonts");
        }
        else
        {
            Add(string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "share", "fonts"));
            Add(string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".fonts"));
            Add("/usr/local/share/fonts");
            Add("/usr/share/fonts/truetype/dejavu");
            Add("/usr/share/fonts/dejavu");
            Add("/usr/share/fonts/TTF");
            Add("/usr/share/fonts/truetype/liberation");
            Add("/usr/share/fonts/truetype/noto");
        }
        return list;
    }

    /// <summary>The files to try for a face, best first; each is a readable TrueType or OpenType file.</summary>
    public IEnumerable<FontCandidate> Candidates(bool bold)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (_shippedFolder is not null)
        {
            string shipped = Path.Combine(_shippedFolder, bold ? ShippedBold : ShippedRegular);
            if (IsFontFile(shipped, report: true) && seen.Add(Path.GetFullPath(shipped)))
            {
                yield return new FontCandidate(shipped, FontOrigin.Shipped);
            }
        }
        if (_fontconfig?.Invoke(bold ? "sans:bold" : "sans") is { } matched && IsFontFile(matched, report: true)
            && seen.Add(Path.GetFullPath(matched)))
        {
            yield return new FontCandidate(matched, FontOrigin.Fontconfig);
        }
        foreach (string folder in _systemFolders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            foreach ((string regular, string boldName) in SystemFaces)
            {
                string path = Path.Combine(folder, bold ? boldName : regular);
                if (IsFontFile(path, report: false) && seen.Add(Path.GetFullPath(path)))
                {
                    yield return new FontCandidate(path, FontOrigin.SystemFolder);
                }
            }
        }
    }

    /// <summary>
    /// True when the file exists and begins like a single TrueType or OpenType font. A file that is there but is
    /// not one (damaged, a collection, something else under the name) is logged when <paramref name="report"/> is set.
    /// </summary>
    public static bool IsFontFile(string path, bool report)
    {
        Span<byte> head = stackalloc byte[4];
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }
            using FileStream stream = File.OpenRead(path);
            if (stream.Length < 12 || stream.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4)
            {
                return Skip(path, "it is too short to be a font", report);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Skip(path, ex.Message, report);
        }
        bool trueType = head[0] == 0 && head[1] == 1 && head[2] == 0 && head[3] == 0;
        bool apple = head.SequenceEqual("true"u8);
        bool openType = head.SequenceEqual("OTTO"u8);
        return trueType || apple || openType || Skip(path, "it is not a TrueType or OpenType font", report);
    }

    private static bool Skip(string path, string why, bool report)
    {
        if (report)
        {
            Log.Warning($"font file \"{path}\" skipped: {why}");
        }
        return false;
    }

    /// <summary>The font file fontconfig picks for a pattern, or null when fontconfig is missing or answers nothing usable.</summary>
    public static string? AskFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using Process? p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            string path = output.Trim();
            string ext = Path.GetExtension(path).ToLowerInvariant();
            return p.ExitCode == 0 && ext is ".ttf" or ".otf" ? path : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
