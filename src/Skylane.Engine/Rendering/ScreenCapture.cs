namespace Skylane.Engine.Rendering;

/// <summary>
/// Screenshots of the frame as drawn. A request is fulfilled by the windowed host at the end of the current
/// frame (after drawing), as an RGB PNG; a host without a window cannot capture and says so in the log.
/// Requests belong to the current <see cref="EngineContext"/>.
/// </summary>
public static class ScreenCapture
{
    private static CaptureQueue Q => EngineContext.Current.Capture;

    /// <summary>Set by a host that can read back what it drew.</summary>
    public static bool IsSupported
    {
        get => Q.IsSupported;
        set => Q.IsSupported = value;
    }

    /// <summary>Write the current frame to <paramref name="path"/> (PNG) once it has been drawn.</summary>
    public static void CaptureScreenshot(string path)
    {
        CaptureQueue q = Q;
        if (!q.IsSupported)
        {
            Log.Warning($"Screen capture is not available without a window; \"{path}\" was not written");
            return;
        }
        q.Pending.Enqueue(Path.GetFullPath(path));
    }

    /// <summary>The host takes the next request to fulfil.</summary>
    public static bool TryTakeRequest(out string path) => Q.Pending.TryDequeue(out path!);

    /// <summary>Raised by the host after a file was written (path), for share code waiting on it.</summary>
    public static event Action<string>? Captured
    {
        add => Q.Captured += value;
        remove => Q.Captured -= value;
    }

    public static void ReportCaptured(string path) => Q.RaiseCaptured(path);
}

/// <summary>The screenshot requests of one <see cref="EngineContext"/>.</summary>
internal sealed class CaptureQueue
{
    public readonly Queue<string> Pending = new();
    public bool IsSupported;

    public event Action<string>? Captured;

    public void RaiseCaptured(string path) => Captured?.Invoke(path);

    public void Clear()
    {
        Pending.Clear();
        IsSupported = false;
        Captured = null;
    }
}
