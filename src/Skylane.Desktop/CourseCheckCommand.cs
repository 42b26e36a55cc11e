using Skylane.Engine;
using Skylane.Game;
using Skylane.Game.Ads;
using Skylane.Game.Scenes;
using Skylane.Game.World;

namespace Skylane.Desktop;

/// <summary>
/// <c>--check-course</c>: builds the game scene headless in a throwaway data folder (the player's saves are not
/// touched), flies the course check with its plane and prints the table. Exit code 0 when every stretch is flyable.
/// </summary>
internal static class CourseCheckCommand
{
    public static int Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "skylane-course-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Paths.UseDataDirectory(dir);
        PreferenceStore.Reload();
        try
        {
            List<CourseCheck.Verdict> verdicts;
            // The table is the answer: the scene's own chatter goes to its log file only, warnings aside.
            Log.ConsoleLevel = LogLevel.Warning;
            using (var host = new HeadlessHost(1f / 60f))
            {
                GameScene.Register(GameSettings.Defaults with { Ads = AdSettings.Disabled });
                host.LoadScene(GameScene.Name);
                host.RunFrame();
                verdicts = CourseCheck.OfScene();
            }
            Console.Write(CourseCheck.Table(verdicts));
            return verdicts.TrueForAll(v => v.Flyable) ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // A folder left in the temporary folder is no harm.
            }
        }
    }
}
