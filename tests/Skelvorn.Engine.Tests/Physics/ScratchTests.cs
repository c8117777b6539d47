/*
 * Times 500 level steps and prints the average cost of a step, in total and for each phase of the
 * Jitter2 world, followed by its proxy and body counts. It asserts nothing, so only an exception
 * can fail it.
 */
using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;
namespace Skelvorn.Engine.Tests.Physics;
public class ScratchTests(ITestOutputHelper o)
{
    [Fact]
    public void Scratch()
    {
        var lw = new LevelWorld();
        lw.Setup();
        var w = lw._world;
        var timings = new double[16];
        var sw = new Stopwatch();
        long total = 0;
        int n = 500;
        for (int i = 0; i < n; i++)
        {
            sw.Restart();
            lw.StepLevel();
            total += sw.ElapsedTicks;
            var t = w.J.DebugTimings;
            for (int k = 0; k < t.Length; k++) timings[k] += t[k];
        }
        // Stopwatch ticks become microseconds through Frequency, and dividing by n gives the
        // average for one step.
        o.WriteLine($"total {total * 1e6 / Stopwatch.Frequency / n:F1} us");
        var names = Enum.GetNames(typeof(Jitter2.World.Timings));
        for (int k = 0; k < names.Length && k < timings.Length; k++) o.WriteLine($"{names[k]} {timings[k] * 1000 / n:F1} us");
        o.WriteLine($"proxies {w.J.DynamicTree.Proxies.Count} bodies {w.J.RigidBodies.Count}");
        lw.Cleanup();
    }
}
