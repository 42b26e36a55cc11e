namespace Skylane.Engine.Platform;

/// <summary>
/// The user's own folders that the game hands files to (a shared screenshot). On Linux they follow
/// xdg-user-dirs (XDG_PICTURES_DIR in user-dirs.dirs), else ~/Pictures; Windows and macOS have their own.
/// While <see cref="Paths.UseDataDirectory"/> is in effect they live under that folder, so a test or a
/// portable run never writes into the real home folder.
/// </summary>
public static class UserFolders
{
    public const string UserDirsFileName = "user-dirs.dirs";

    private const string PicturesKey = "XDG_PICTURES_DIR";
    private const long MaxUserDirsBytes = 64 * 1024;

    /// <summary>The user's pictures folder; not created here.</summary>
    public static string PicturesPath
    {
        get
        {
            if (Paths.UsingDataDirectory)
            {
                // The data folder keeps the application's data in DIR/Skylane; its parent is DIR itself.
                string root = Path.GetDirectoryName(Paths.PersistentDataPath) ?? Paths.PersistentDataPath;
                return Path.Combine(root, "Pictures");
            }
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home))
            {
                home = Path.GetTempPath();
            }
            if (OperatingSystem.IsWindows())
            {
                string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
                return string.IsNullOrEmpty(pictures) ? Path.Combine(home, "Pictures") : pictures;
            }
            if (OperatingSystem.IsMacOS())
            {
                return Path.Combine(home, "Pictures");
            }
            string file = Path.Combine(Paths.XdgFolder("XDG_CONFIG_HOME", home, ".config"), UserDirsFileName);
            return XdgPictures(ReadUserDirs(file), home);
        }
    }

    private static string? ReadUserDirs(string file)
    {
        try
        {
            if (!File.Exists(file) || new FileInfo(file).Length > MaxUserDirsBytes)
            {
                return null;
            }
            return File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{file} cannot be read ({ex.Message}); using ~/Pictures");
            return null;
        }
    }

    /// <summary>
    /// The pictures folder that the text of a user-dirs.dirs file names: a line XDG_PICTURES_DIR="$HOME/…" or
    /// XDG_PICTURES_DIR="/absolute/…". Anything else (no file, no such line, a relative path, the home folder
    /// itself, which means "disabled") gives ~/Pictures.
    /// </summary>
    internal static string XdgPictures(string? userDirs, string home)
    {
        string fallback = Path.Combine(home, "Pictures");
        if (string.IsNullOrEmpty(userDirs))
        {
            return fallback;
        }
        string? found = null;
        foreach (string raw in userDirs.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#' || !line.StartsWith(PicturesKey + "=", StringComparison.Ordinal))
            {
                continue;
            }
            // The last assignment wins, as when the file is sourced by a shell.
            found = Unquote(line[(PicturesKey.Length + 1)..]);
        }
        if (found is null)
        {
            return fallback;
        }
        string path;
        if (found == "$HOME" || found == "$HOME/")
        {
            return fallback;
        }
        if (found.StartsWith("$HOME/", StringComparison.Ordinal))
        {
            path = Path.Combine(home, found["$HOME/".Length..]);
        }
        else if (found.StartsWith('/'))
        {
            path = found;
        }
        else
        {
            return fallback;
        }
        path = Path.TrimEndingDirectorySeparator(path);
        return Path.IsPathFullyQualified(path) && path.IndexOf('\0', StringComparison.Ordinal) < 0 ? path : fallback;
    }

    /// <summary>The value between double quotes, with backslash escapes resolved; null when it is not quoted.</summary>
    private static string? Unquote(string value)
    {
        if (value.Length < 2 || value[0] != '"')
        {
            return null;
        }
        var text = new System.Text.StringBuilder(value.Length);
        for (int i = 1; i < value.Length; i++)
        {
            char c = value[i];
            if (c == '\\' && i + 1 < value.Length)
            {
                text.Append(value[++i]);
            }
            else if (c == '"')
            {
                return text.ToString();
            }
            else
            {
                text.Append(c);
            }
        }
        return null;
    }
}
