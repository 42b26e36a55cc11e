/*
 * Exercises AtomicFile on real files: a write that replaces older content, a write that is
 * blocked, and moving a file out of the way. Each test builds its own TempDataDirectory, so no
 * file carries over from one to the next.
 */
namespace Skylane.Engine.Tests.Persistence;

public sealed class AtomicFileTests
{
    [Fact]
    public void Writing_replaces_the_whole_file_and_leaves_no_temporary_file()
    {
        using var dir = new TempDataDirectory();
        string path = Path.Combine(dir.Root, "sub", "file.bin");
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3, 4, 5 });
        // One byte replaces five, so remains of the longer content would show up in the comparison
        // below.
        AtomicFile.WriteAllBytes(path, new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_write_that_cannot_complete_leaves_the_old_file_untouched_and_reaches_the_caller()
    {
        using var dir = new TempDataDirectory();
        string path = Path.Combine(dir.Root, "file.bin");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        // The temporary file's place is taken by a folder: the write fails before the old file is touched.
        Directory.CreateDirectory(path + AtomicFile.TemporarySuffix);

        Exception error = Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllBytes(path, new byte[] { 7, 7 }));
        Assert.True(error is IOException or UnauthorizedAccessException, error.ToString());
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void Keeping_aside_never_overwrites_an_earlier_kept_file()
    {
        using var dir = new TempDataDirectory();
        string path = Path.Combine(dir.Root, "file.bin");
        // With no file at the path there is nothing to move, and the result is null.
        Assert.Null(AtomicFile.KeepAside(path));
        for (int i = 0; i < 3; i++)
        {
            // Each round writes its own number, so the content tells which round ended under which
            // name: 0 in ".bad", 1 in ".bad.1", 2 in ".bad.2".
            File.WriteAllBytes(path, new[] { (byte)i });
            AtomicFile.KeepAside(path);
        }
        Assert.False(File.Exists(path));
        Assert.Equal(new byte[] { 0 }, File.ReadAllBytes(path + ".bad"));
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(path + ".bad.1"));
        Assert.Equal(new byte[] { 2 }, File.ReadAllBytes(path + ".bad.2"));
    }
}
