/*
 * Checks how the pictures folder is chosen. The table passes the user-dirs text and the home path
 * as plain strings, so it needs no real home folder, while the second test covers a data directory
 * taking over.
 */
using Skylane.Engine.Tests.Persistence;

namespace Skylane.Engine.Tests.Platform;

public sealed class UserFoldersTests
{
    private const string Home = "/home/pilot";

    /// <summary>
    /// Accepted values have $HOME expanded, a trailing slash dropped and escaped quotes unescaped,
    /// and the last assignment wins. A value that is $HOME itself, relative, unquoted or unclosed
    /// falls back to Pictures, as do a commented line and a longer variable name.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/pilot/Pictures")]
    [InlineData("", "/home/pilot/Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/pilot/Bilder")]
    [InlineData("# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Images/\"\n", "/home/pilot/Images")]
    [InlineData("XDG_PICTURES_DIR=\"/data/photos\"", "/data/photos")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"\r\nXDG_PICTURES_DIR=\"$HOME/Pics\"\r\n", "/home/pilot/Pics")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/My \\\"Shots\\\"\"", "/home/pilot/My \"Shots\"")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Old\"\nXDG_PICTURES_DIR=\"$HOME/New\"", "/home/pilot/New")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME\"", "/home/pilot/Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"photos\"", "/home/pilot/Pictures")]
    [InlineData("XDG_PICTURES_DIR=$HOME/unquoted", "/home/pilot/Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/never closed", "/home/pilot/Pictures")]
    [InlineData("#XDG_PICTURES_DIR=\"$HOME/commented\"", "/home/pilot/Pictures")]
    [InlineData("XDG_PICTURES_DIRECTORY=\"$HOME/other\"", "/home/pilot/Pictures")]
    public void The_pictures_folder_is_the_one_user_dirs_names_or_else_Pictures_in_the_home_folder(string? userDirs, string expected)
    {
        Assert.Equal(expected, UserFolders.XdgPictures(userDirs, Home));
    }

    [Fact]
    public void With_a_data_directory_pictures_stay_inside_it()
    {
        using var dir = new TempDataDirectory();
        Assert.Equal(Path.Combine(dir.Root, "Pictures"), UserFolders.PicturesPath);
        // Reading PicturesPath, unlike the folders in Paths, does not create the directory.
        Assert.False(Directory.Exists(UserFolders.PicturesPath));
    }
}
