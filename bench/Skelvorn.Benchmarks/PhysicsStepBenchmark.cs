using BenchmarkDotNet.Attributes;
using Skelvorn.Engine;

namespace Skelvorn.Benchmarks;

/// <summary>
/// A headless world measured one physics step at a time: a subclass builds its scene with
/// <see cref="Start"/> in its set-up; the whole step is every physics-step callback, the world step and
/// the routines waiting on the step.
/// </summary>
public abstract class PhysicsStepBenchmark
{
    protected const float Step = 0.02f;

    protected HeadlessHost _host = null!;
    protected Runtime _runtime = null!;
    protected PhysicsWorld _world = null!;

    /// <summary>A host whose frames are one physics step each.</summary>
    protected void Start()
    {
        _host = new HeadlessHost(new HeadlessHostOptions { FrameTime = Step });
        _runtime = _host.Runtime;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void WholeStep()
    {
        using var _ = _runtime.MakeCurrent();
        _runtime.Lifecycle.RunFixedUpdate();
        _world.Step(Step);
        _runtime.Coroutines.ResumeFixed();
    }
}
