using System.Collections;
using Skylane.Engine;
using Skylane.Game.Platform.Desktop;

namespace Skylane.Game.Flow;

/// <summary>Takes a screenshot of the game to a file and hands it, with a text and the game's store link, to the share sheet.</summary>
public class ShareManager : Behaviour
{
    public const string ScreenshotFileName = "Screenshot.png";

    /// <summary>Frames a capture may take to be written before it counts as failed.</summary>
    private const int CaptureFrames = 3;

    public string shareText = "Can you beat my score!!!";
    public string shareSubject = "Share With";
    public string appUrl = LinkSettings.Defaults.AppUrl;

    /// <summary>The platform's share sheet; a desktop has none, so the stand-in copies what a sheet would send.</summary>
    public INativeShareSheet shareSheet = new DesktopShareSheet();

    /// <summary>Tells the player what a share or a screenshot did; may be left empty.</summary>
    public ShareToast? toast;

    private Action<string>? _onCaptured;
    private string? _captured;

    public string AppUrl => appUrl;

    /// <summary>The last screenshot, in the temporary cache folder; each capture replaces it.</summary>
    public static string ScreenshotFilePath => Path.Combine(Paths.TemporaryCachePath, ScreenshotFileName);

    /// <summary>Hand the last screenshot, as it is on disk, with the share text and the store link to the share sheet.</summary>
    public void NativeShare()
    {
        ShareOutcome outcome = new NativeShareRequest()
            .AddFile(ScreenshotFilePath)
            .SetSubject(shareSubject)
            .SetText(shareText + " " + appUrl)
            .Share(shareSheet);
        toast?.Show(outcome.Message);
    }

    /// <summary>Capture the screen to <see cref="ScreenshotFilePath"/> once the current frame has been drawn.</summary>
    public void CreateScreenshot() => StartCoroutine(CRTakeScreenshot());

    private IEnumerator CRTakeScreenshot()
    {
        string path = Path.GetFullPath(ScreenshotFilePath);
        if (!ScreenCapture.IsSupported)
        {
            ScreenCapture.CaptureScreenshot(path);
            toast?.Show("Screenshots need the game window.");
            yield break;
        }
        _captured = null;
        _onCaptured ??= written => _captured = written;
        ScreenCapture.Captured += _onCaptured;
        try
        {
            // The host reads the picture back after the frame is drawn, replacing any earlier file.
            ScreenCapture.CaptureScreenshot(path);
            for (int i = 0; i < CaptureFrames && !string.Equals(_captured, path, StringComparison.Ordinal); i++)
            {
                yield return WaitForEndOfFrame.Instance;
            }
        }
        finally
        {
            ScreenCapture.Captured -= _onCaptured;
        }
        if (string.Equals(_captured, path, StringComparison.Ordinal))
        {
            Log.Info($"Screenshot saved to {path}");
            toast?.Show("Screenshot taken. Press SHARE to send it.");
        }
        else
        {
            toast?.Show("The screenshot could not be saved.");
        }
    }
}
