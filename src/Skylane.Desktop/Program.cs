using Skylane.Engine;

namespace Skylane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        SceneManager.Register("Demo", _ => new GameObject("Demo"));
        using var host = new HeadlessHost();
        host.LoadScene("Demo");
        host.RunFrames(60);
        Console.WriteLine($"{{\"frames\":{host.FramesRun}}}");
        return 0;
    }
}
