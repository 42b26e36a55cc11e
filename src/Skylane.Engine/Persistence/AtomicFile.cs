namespace Skylane.Engine.Persistence;

/// <summary>
/// Replaces files in one step: the new content goes to a temporary file beside the target, reaches the disk,
/// and is then renamed over the target. A crash at any moment leaves either the old file or the new one.
/// </summary>
public static class AtomicFile
{
    public const string TemporarySuffix = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) =>
        Replace(path, bytes, static (stream, content) => stream.Write(content));

    /// <summary>Like <see cref="WriteAllBytes"/> for content written in parts, so a large file need not be built in memory first.</summary>
    public static void Write(string path, Action<Stream> write) =>
        Replace(path, write, static (stream, content) => content(stream));

    private delegate void ContentWriter<T>(Stream stream, T content)
        where T : allows ref struct;

    private static void Replace<T>(string path, T content, ContentWriter<T> write)
        where T : allows ref struct
    {
        string full = Path.GetFullPath(path);
        string temp = full + TemporarySuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream, content);
                // Without this a power cut after the rename can leave an empty file on some file systems.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Move a file that could not be used out of the way (to NAME.bad, NAME.bad.1, …) so that writing a fresh
    /// one loses nothing. Returns the new path, or null when there was no file.
    /// </summary>
    public static string? KeepAside(string path, string suffix = ".bad")
    {
        string full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            return null;
        }
        string target = full + suffix;
        for (int n = 1; File.Exists(target); n++)
        {
            target = $"{full}{suffix}.{n}";
        }
        File.Move(full, target, overwrite: false);
        return target;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The next write truncates it anyway.
        }
    }
}
