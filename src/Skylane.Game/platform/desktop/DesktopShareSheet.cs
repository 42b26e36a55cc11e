using System.Globalization;
using Skylane.Engine;
using Skylane.Game.Flow;

namespace Skylane.Game.Platform.Desktop;

/// <summary>
/// The share sheet of a desktop, which has none: the text with its link goes to the clipboard, and the attached
/// screenshot is copied into the user's pictures folder under a dated name, so both can be pasted or attached
/// wherever the player wants to share them.
/// </summary>
public sealed class DesktopShareSheet : INativeShareSheet
{
    public const string PictureNamePrefix = "Skylane-";

    /// <summary>Where pictures go; the user's pictures folder unless a test or a tool says otherwise.</summary>
    public Func<string> PicturesFolder { get; set; } = static () => UserFolders.PicturesPath;

    public ShareOutcome Share(NativeShareRequest request)
    {
        Clipboard.SetText(request.Text);
        const string copied = "Message and link copied to the clipboard.";
        string? file = request.FilePath;
        if (string.IsNullOrEmpty(file) || !File.Exists(file))
        {
            Log.Info("Share: the message was copied to the clipboard; there is no screenshot to attach yet");
            return new ShareOutcome(true, null, copied + "\nNo screenshot yet: take one with SCREENSHOT.");
        }
        string folder = PicturesFolder();
        try
        {
            Directory.CreateDirectory(folder);
            string target = FreeName(folder, Clock.Now);
            File.Copy(file, target, overwrite: false);
            Log.Info($"Share: the message was copied to the clipboard and the screenshot to {target}");
            return new ShareOutcome(true, target, copied + $"\nScreenshot saved in {Shown(folder)}\nas {Path.GetFileName(target)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Share: the screenshot could not be copied to {folder}: {ex.Message}");
            return new ShareOutcome(true, null, copied + $"\nThe screenshot could not be saved to {Shown(folder)}.");
        }
    }

    /// <summary>Skylane-YYYY-MM-DD-HHMMSS.png in <paramref name="folder"/>, with -2, -3… when that name is taken.</summary>
    internal static string FreeName(string folder, DateTime now)
    {
        string stem = PictureNamePrefix + now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}.png");
        }
        return path;
    }

    /// <summary>The folder as the player knows it: under the home folder it starts with "~".</summary>
    private static string Shown(string folder)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (home.Length > 0 && full.StartsWith(Path.TrimEndingDirectorySeparator(home) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return "~" + full[Path.TrimEndingDirectorySeparator(home).Length..];
        }
        return full;
    }
}
