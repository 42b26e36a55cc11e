namespace Skylane.Engine.Platform;

/// <summary>
/// Where the game keeps its files: persistent data, cache, configuration and the log. Folders follow the
/// platform's conventions (XDG on Linux, %APPDATA%/%LOCALAPPDATA% on Windows, ~/Library on macOS) unless
/// <see cref="UseDataDirectory"/> moved everything under one folder. Each folder is created the first time
/// its path is asked for. The choice belongs to the current <see cref="EngineContext"/>; a new context starts in its
/// parent's folders.
/// </summary>
public static class Paths
{
    public const string ApplicationName = "Skylane";

    /// <summary>When set, the process starts as if <see cref="UseDataDirectory"/> had been called with its value.</summary>
    public const string DataDirectoryVariable = "SKYLANE_DATA_DIR";

    /// <summary>The application's own data folder (no trailing separator).</summary>
    public static string PersistentDataPath => Current.Get(Kind.PersistentData);

    /// <summary>Files that may be thrown away at any time.</summary>
    public static string TemporaryCachePath => Current.Get(Kind.Cache);

    /// <summary>Preferences and settings.json.</summary>
    public static string ConfigPath => Current.Get(Kind.Config);

    /// <summary>The log file of this run; its folder exists once this has been read.</summary>
    public static string LogPath => Current.Get(Kind.Log);

    /// <summary>True while <see cref="UseDataDirectory"/> is in effect.</summary>
    public static bool UsingDataDirectory => Current.Custom;

    /// <summary>
    /// Keep every file (save, preferences, cache, log) under <paramref name="directory"/>: data in DIR/Skylane,
    /// preferences in DIR/config, cache in DIR/cache, the log at DIR/skylane.log.
    /// </summary>
    public static void UseDataDirectory(string directory)
    {
        Switch(DataDirectoryLayout(directory));
    }

    /// <summary>Go back to the platform's own folders.</summary>
    public static void UsePlatformDefaults() => Switch(PlatformLayout());

    private static Layout Current => EngineContext.Current.Folders.Layout;

    private static void Switch(Layout layout)
    {
        // Preferences still pending belong to the old place: write them there before moving.
        PreferenceStore.FlushIfDirty();
        EngineContext.Current.Folders.Layout = layout;
        PreferenceStore.LocationChanged();
    }

    internal static Layout PlatformLayout()
    {
        // Lets a host or a CI run keep everything in one place without a code change.
        string? overridden = Environment.GetEnvironmentVariable(DataDirectoryVariable);
        if (!string.IsNullOrEmpty(overridden))
        {
            return DataDirectoryLayout(overridden);
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            // No home folder at all (a bare service account): better a temporary place than the working folder.
            home = Path.GetTempPath();
        }
        if (OperatingSystem.IsWindows())
        {
            string roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return new Layout(
                Path.Combine(roaming, ApplicationName),
                Path.Combine(local, ApplicationName, "Cache"),
                Path.Combine(roaming, ApplicationName, "Config"),
                Path.Combine(local, ApplicationName, "skylane.log"),
                custom: false);
        }
        if (OperatingSystem.IsMacOS())
        {
            string library = Path.Combine(home, "Library");
            return new Layout(
                Path.Combine(library, "Application Support", ApplicationName),
                Path.Combine(library, "Caches", ApplicationName),
                Path.Combine(library, "Application Support", ApplicationName, "Config"),
                Path.Combine(library, "Logs", ApplicationName, "skylane.log"),
                custom: false);
        }
        return new Layout(
            Path.Combine(XdgFolder("XDG_DATA_HOME", home, ".local/share"), ApplicationName),
            Path.Combine(XdgFolder("XDG_CACHE_HOME", home, ".cache"), ApplicationName),
            Path.Combine(XdgFolder("XDG_CONFIG_HOME", home, ".config"), ApplicationName),
            Path.Combine(XdgFolder("XDG_STATE_HOME", home, ".local/state"), ApplicationName, "skylane.log"),
            custom: false);
    }

    private static Layout DataDirectoryLayout(string directory)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
        return new Layout(
            Path.Combine(root, ApplicationName),
            Path.Combine(root, "cache"),
            Path.Combine(root, "config"),
            Path.Combine(root, "skylane.log"),
            custom: true);
    }

    /// <summary>An XDG base folder; relative values are invalid by that convention and are ignored.</summary>
    internal static string XdgFolder(string variable, string home, string fallback)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value))
        {
            return Path.TrimEndingDirectorySeparator(value);
        }
        return Path.Combine(home, fallback);
    }

    internal enum Kind
    {
        PersistentData,
        Cache,
        Config,
        Log,
    }

    internal sealed class Layout
    {
        private readonly string[] _paths;
        private readonly bool[] _ready = new bool[4];

        public Layout(string persistentData, string cache, string config, string log, bool custom)
        {
            _paths = new[] { persistentData, cache, config, log };
            Custom = custom;
        }

        public bool Custom { get; }

        /// <summary>The path without touching the disk.</summary>
        public string this[Kind kind] => _paths[(int)kind];

        /// <summary>The path, its folder created the first time.</summary>
        public string Get(Kind kind)
        {
            int i = (int)kind;
            if (!_ready[i])
            {
                Directory.CreateDirectory(kind == Kind.Log ? Path.GetDirectoryName(_paths[i])! : _paths[i]);
                _ready[i] = true;
            }
            return _paths[i];
        }
    }
}

/// <summary>The folders of one <see cref="EngineContext"/>.</summary>
internal sealed class FolderState
{
    private readonly object _gate = new();
    private readonly FolderState? _parent;
    private Paths.Layout? _layout;

    public FolderState(FolderState? parent) => _parent = parent;

    /// <summary>This context's folders: the ones chosen here, else the parent's, else the platform's.</summary>
    public Paths.Layout Layout
    {
        get
        {
            lock (_gate)
            {
                return _layout ??= _parent?.Layout ?? Paths.PlatformLayout();
            }
        }
        set
        {
            lock (_gate)
            {
                _layout = value;
            }
        }
    }
}
