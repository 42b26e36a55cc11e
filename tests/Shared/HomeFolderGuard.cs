using System.Runtime.CompilerServices;
using Skylane.Engine;

namespace Skylane.Tests.Shared;

/// <summary>
/// Before any test runs, every engine path (save file, preferences, cache, log) points into a temporary folder
/// of this test run, so a test that forgets to choose its own folder still never touches the home folder.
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
