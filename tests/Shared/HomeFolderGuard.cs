using System.Runtime.CompilerServices;
using Skylane.Engine;

namespace Skylane.Tests.Shared;

/// <summary>
/// Before any test runs, every engine path (save file, preferences, cache, log) points into a temporary folder
/// of this test run, so a test that forgets to choose its own folder still never touches the home folder; and only
/// warnings and errors are written to standard error.
/// </summary>
internal static class HomeFolderGuard
{
#pragma warning disable CA2255 // Deliberate: it must run before any test touches the paths.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void PointPathsAtTemporaryFolder()
    {
        string root = Path.Combine(Path.GetTempPath(), "skylane-tests", $"run-{Environment.ProcessId}");
        // The process's defaults: every context a test makes (or a host makes from it) starts in this folder.
        using (EngineContext.Root.Enter())
        {
            Paths.UseDataDirectory(root);
            // The game's info lines (scenes loaded, ads shown, saves written) would all go down the test host's
            // standard error, which the runner reads and throws away, from every test at once through one lock.
            // Tests that read log lines listen to the log itself, which still gets every line; warnings and errors
            // still reach standard error.
            Log.ConsoleLevel = Skylane.Engine.Platform.LogLevel.Warning;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        };
    }
}
