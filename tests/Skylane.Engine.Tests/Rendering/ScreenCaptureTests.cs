/*
 * Plays both sides of the static screenshot queue: the caller that asks for a capture, and the
 * host that takes the request and reports it done. With support off, requests are logged and
 * dropped; with it on, a path is queued, handed out once and then passed to Captured subscribers.
 * IsSupported and the log subscription outlive the test, so the finally block puts them back.
 */
using Skylane.Engine;

namespace Skylane.Engine.Tests.Rendering;

public sealed class ScreenCaptureTests
{
    [Fact]
    public void Requests_queue_for_a_host_that_can_capture_and_are_refused_with_a_log_line_otherwise()
    {
        var lines = new List<string>();
        void OnLine(LogLevel level, string text) => lines.Add(text);
        Log.LineWritten += OnLine;
        try
        {
            ScreenCapture.IsSupported = false;
            ScreenCapture.CaptureScreenshot("a.png");
            ScreenCapture.CaptureScreenshot("b.png");
            // The refused requests leave no entry behind, so switching support on later does not
            // bring back a.png or b.png.
            Assert.False(ScreenCapture.TryTakeRequest(out _));
            Assert.Equal(2, lines.Count(l => l.Contains("Screen capture is not available", StringComparison.Ordinal)));

            ScreenCapture.IsSupported = true;
            string dir = Path.Combine(Path.GetTempPath(), "skylane-capture");
            ScreenCapture.CaptureScreenshot(Path.Combine(dir, "shot.png"));
            Assert.True(ScreenCapture.TryTakeRequest(out string path));
            Assert.Equal(Path.Combine(dir, "shot.png"), path);
            Assert.False(ScreenCapture.TryTakeRequest(out _));

            string? captured = null;
            void OnCaptured(string p) => captured = p;
            ScreenCapture.Captured += OnCaptured;
            ScreenCapture.ReportCaptured(path);
            ScreenCapture.Captured -= OnCaptured;
            Assert.Equal(path, captured);
        }
        finally
        {
            ScreenCapture.IsSupported = false;
            Log.LineWritten -= OnLine;
        }
    }
}
