/*
 * Runs the level-speed command when the first argument names it, and otherwise leaves the
 * arguments to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;
using Skelvorn.Benchmarks.Levels;

namespace Skelvorn.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == LevelSpeed.Command) return LevelSpeed.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
