using System.Diagnostics;
using Skylane.Engine;
using Skylane.Game.Progress;

namespace Skylane.Game.Tests.Progress;

/// <summary>The ways a save can fail on a real disk.</summary>
public enum SaveFaultKind
{
    /// <summary>A directory where the temporary file of the write goes.</summary>
    BlockedTemporaryPath,

    /// <summary>A directory where the save file itself goes.</summary>
    DirectoryAtSavePath,

    /// <summary>The save's folder cannot be written: read-only for a user, immutable for root (who ignores permissions).</summary>
    FolderNotWritable,

    /// <summary>No space left: the data folder is a small file system filled to the last byte (root only: it is mounted).</summary>
    DiskFull,
}

/// <summary>One fault put on the save file's place on disk, held while a test plays, and taken away again.</summary>
internal sealed class SaveFault : IDisposable
{
    private readonly SaveFaultKind _kind;
    private readonly string _path;
    private readonly string _temporary;
    private readonly string _folder;
    private bool _on;
    private bool _immutable;

    private SaveFault(SaveFaultKind kind)
    {
        _kind = kind;
        _path = Path.GetFullPath(SaveManager.SaveFilePath);
        _temporary = _path + AtomicFile.TemporarySuffix;
        _folder = Path.GetDirectoryName(_path)!;
    }

    /// <summary>Put <paramref name="kind"/> in place; the data folder must be the one the scene uses.</summary>
    public static SaveFault Apply(SaveFaultKind kind)
    {
        var fault = new SaveFault(kind);
        fault.On();
        return fault;
    }

    /// <summary>A full disk needs a file system of its own, which only root may mount.</summary>
    public static bool CanFillADisk => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    public void Remove()
    {
        if (!_on)
        {
            return;
        }
        _on = false;
        switch (_kind)
        {
            case SaveFaultKind.BlockedTemporaryPath:
                Directory.Delete(_temporary);
                break;
            case SaveFaultKind.DirectoryAtSavePath:
                Directory.Delete(_path);
                break;
            case SaveFaultKind.FolderNotWritable:
                if (_immutable)
                {
                    Run("chattr", "-i", _folder);
                }
                SetMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                break;
            case SaveFaultKind.DiskFull:
                // The folder's own content, hidden while the small disk lay over it, comes back as it was.
                Run("umount", _folder);
                break;
        }
    }

    public void Dispose() => Remove();

    private void On()
    {
        _on = true;
        switch (_kind)
        {
            case SaveFaultKind.BlockedTemporaryPath:
                Directory.CreateDirectory(_temporary);
                break;
            case SaveFaultKind.DirectoryAtSavePath:
                File.Delete(_path);
                Directory.CreateDirectory(_path);
                break;
            case SaveFaultKind.FolderNotWritable:
                SetMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                if (CanWriteIn(_folder))
                {
                    // Root writes whatever the permissions say; an immutable folder stops root too.
                    Run("chattr", "+i", _folder);
                    _immutable = true;
                }
                Assert.False(CanWriteIn(_folder), $"no way to make {_folder} unwritable here");
                break;
            case SaveFaultKind.DiskFull:
                FillDisk();
                break;
        }
    }

    /// <summary>Lay a small file system over the data folder with the save on it, then fill it up.</summary>
    private void FillDisk()
    {
        Assert.True(CanFillADisk, "filling a disk needs root");
        byte[]? save = File.Exists(_path) ? File.ReadAllBytes(_path) : null;
        Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", _folder);
        Directory.CreateDirectory(Path.Combine(_folder, Paths.ApplicationName));
        Directory.CreateDirectory(Path.Combine(_folder, "config"));
        if (save is not null)
        {
            File.WriteAllBytes(_path, save);
        }
        try
        {
            using var filler = new FileStream(Path.Combine(_folder, "filler"), FileMode.Create);
            byte[] block = new byte[4096];
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
        Assert.False(CanWriteIn(_folder), "the small disk still takes writes");
    }

    private static void SetMode(string folder, UnixFileMode mode)
    {
        Assert.False(OperatingSystem.IsWindows(), "folder permissions are a Unix fixture");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, mode);
        }
    }

    private static bool CanWriteIn(string folder)
    {
        string probe = Path.Combine(folder, "probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Run(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        using Process process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', arguments)}: {error}");
    }
}
