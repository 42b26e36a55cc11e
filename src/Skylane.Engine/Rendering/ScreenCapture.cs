namespace Skylane.Engine;

/// <summary>
/// Screenshots of the frame as drawn. A request is fulfilled by the windowed host at the end of the current
/// frame (after drawing), as an RGB PNG; a host without a window cannot capture and says so in the log.
/// </summary>
public static class ScreenCapture
{
    private static readonly Queue<string> Pending = new();

    /// <summary>Set by a host that can read back what it drew.</summary>
    public static bool IsSupported { get; set; }

    /// <summary>Write the current frame to <paramref name="path"/> (PNG) once it has been drawn.</summary>
    public static void CaptureScreenshot(string path)
    {
        if (!IsSupported)
        {
            Log.Warning($"Screen capture is not available without a window; \"{path}\" was not written");
            return;
        }
        Pending.Enqueue(Path.GetFullPath(path));
    }

    /// <summary>The host takes the next request to fulfil.</summary>
    public static bool TryTakeRequest(out string path) => Pending.TryDequeue(out path!);

    /// <summary>Raised by the host after a file was written (path), for share code waiting on it.</summary>
    public static event Action<string>? Captured;

    public static void ReportCaptured(string path) => Captured?.Invoke(path);

    /// <summary>Forget pending requests and the host's support (a host starting or ending).</summary>
    internal static void Reset()
    {
        Pending.Clear();
        IsSupported = false;
    }
}
