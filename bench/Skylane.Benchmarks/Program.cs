/*
 * Sends `--render-bench` or else `--game-bench` to its own runner, and hands other command lines
 * unchanged to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Skylane.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (Array.IndexOf(args, "--render-bench") >= 0)
        {
            return RenderBench.Run(args);
        }
        if (Array.IndexOf(args, "--game-bench") >= 0)
        {
            return GameBench.Run(args);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
