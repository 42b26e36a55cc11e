/*
 * Checks where the engine places its data, config, cache and log paths. Some tests redirect Paths
 * to a temporary folder through TempDataDirectory and read its properties, while others set
 * environment variables and inspect the layout that PlatformLayout computes from them. Paths, the
 * environment and the current directory are shared by the whole process, so tests that change the
 * latter two restore them in a finally block.
 */
using Skylane.Engine.Tests.Persistence;

namespace Skylane.Engine.Tests.Platform;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps changes to
/// process-wide state from overlapping within it.
/// </summary>
[Collection(ProcessEnvironment.Name)]
public sealed class PathsTests
{
    [Fact]
    public void A_data_directory_holds_every_folder_and_the_save_file_text_lands_inside_it()
    {
        using var dir = new TempDataDirectory();

        Assert.Equal(Path.Combine(dir.Root, "Skylane"), Paths.PersistentDataPath);
        Assert.Equal(Path.Combine(dir.Root, "config"), Paths.ConfigPath);
        Assert.Equal(Path.Combine(dir.Root, "cache"), Paths.TemporaryCachePath);
        Assert.Equal(Path.Combine(dir.Root, "skylane.log"), Paths.LogPath);
        Assert.True(Paths.UsingDataDirectory);

        // The save file's place is the folder's path text with the file name appended, no separator.
        string savePath = Paths.PersistentDataPath + "userPersistentData.af";
        // PersistentDataPath must have no trailing separator: root/Skylane plus the name gives
        // root/SkylaneuserPersistentData.af, a file beside the folder and not in it.
        Assert.Equal(dir.Root, Path.GetDirectoryName(savePath));
        Assert.Equal("SkylaneuserPersistentData.af", Path.GetFileName(savePath));
    }

    [Fact]
    public void Folders_are_created_when_first_asked_for()
    {
        using var dir = new TempDataDirectory();
        // Pointing Paths at a directory creates nothing in it; reading the properties below does.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Root));

        Assert.True(Directory.Exists(Paths.ConfigPath));
        Assert.True(Directory.Exists(Paths.PersistentDataPath));
        Assert.True(Directory.Exists(Paths.TemporaryCachePath));
        Assert.True(Directory.Exists(Path.GetDirectoryName(Paths.LogPath)));
        // Asking for the log path prepares its folder but does not create the file.
        Assert.False(File.Exists(Paths.LogPath));
    }

    [Fact]
    public void A_trailing_separator_or_relative_form_of_the_directory_gives_the_same_places()
    {
        using var dir = new TempDataDirectory();
        Paths.UseDataDirectory(dir.Root + Path.DirectorySeparatorChar);
        Assert.Equal(Path.Combine(dir.Root, "Skylane"), Paths.PersistentDataPath);

        string previous = Environment.CurrentDirectory;
        try
        {
            // A relative directory is resolved against the current one, so "nested" has to end up
            // below the temporary root.
            Environment.CurrentDirectory = dir.Root;
            Paths.UseDataDirectory("nested");
            Assert.Equal(Path.Combine(dir.Root, "nested", "config"), Paths.ConfigPath);
        }
        finally
        {
            // Leaves the temporary folder before dir is disposed, as Windows refuses to delete a
            // process's current directory.
            Environment.CurrentDirectory = previous;
            Paths.UseDataDirectory(dir.Root);
        }
    }

    [Fact]
    public void Linux_defaults_follow_the_xdg_variables_and_ignore_relative_ones()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var dir = new TempDataDirectory();
        // The data directory variable is included because, when set, it replaces the XDG folders
        // and would hide what is tested here.
        string[] names = { "XDG_DATA_HOME", "XDG_CACHE_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME", Paths.DataDirectoryVariable };
        var saved = names.ToDictionary(n => n, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(Paths.DataDirectoryVariable, null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(dir.Root, "data"));
            // The trailing slash must make no difference to the resulting path.
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(dir.Root, "cache") + "/");
            // A relative value is ignored, so the config folder falls back to .config in the home
            // folder.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/config");
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(dir.Root, "state"));

            // Read without touching the disk: the home folder must stay untouched by tests.
            Paths.Layout layout = Paths.PlatformLayout();
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(dir.Root, "data", "Skylane"), layout[Paths.Kind.PersistentData]);
            Assert.Equal(Path.Combine(dir.Root, "cache", "Skylane"), layout[Paths.Kind.Cache]);
            Assert.Equal(Path.Combine(home, ".config", "Skylane"), layout[Paths.Kind.Config]);
            Assert.Equal(Path.Combine(dir.Root, "state", "Skylane", "skylane.log"), layout[Paths.Kind.Log]);
            Assert.False(layout.Custom);

            // The layout is computed anew on each call, so the second one sees the variable gone
            // and uses .local/share.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.Equal(Path.Combine(home, ".local/share", "Skylane"), Paths.PlatformLayout()[Paths.Kind.PersistentData]);
        }
        finally
        {
            foreach (var (name, value) in saved)
            {
                // A variable that was unset was saved as null, and setting null removes it again.
                Environment.SetEnvironmentVariable(name, value);
            }
        }
    }

    /// <summary>
    /// The variable gives the same folder names as UseDataDirectory and marks the layout as custom.
    /// Only the computed layout is examined, not the paths in use.
    /// </summary>
    [Fact]
    public void The_data_directory_variable_replaces_the_platform_folders()
    {
        using var dir = new TempDataDirectory();
        string? saved = Environment.GetEnvironmentVariable(Paths.DataDirectoryVariable);
        try
        {
            Environment.SetEnvironmentVariable(Paths.DataDirectoryVariable, dir.Root);
            Paths.Layout layout = Paths.PlatformLayout();
            Assert.True(layout.Custom);
            Assert.Equal(Path.Combine(dir.Root, "Skylane"), layout[Paths.Kind.PersistentData]);
            Assert.Equal(Path.Combine(dir.Root, "config"), layout[Paths.Kind.Config]);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Paths.DataDirectoryVariable, saved);
        }
    }
}
