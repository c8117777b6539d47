using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Levels;

namespace Skelvorn.Benchmarks.Level;

/// <summary>
/// Level 2 on the headless host, driven by the careful autopilot and measured once the train is under
/// way: one physics step of the level world (train, riders and station passengers, the other train's
/// line, zones, track meshes), and one whole game frame of 1/60 s (input, the steps due, every
/// component, routines, delayed calls and tweens). Real time over frame time is the headless speed-up.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OnePerIteration))]
public class LevelBenchmarks
{
    private HeadlessHost _host = null!;
    private Runtime _runtime = null!;
    private PhysicsWorld _world = null!;

    /// <summary>Each iteration is one step or frame: the level must move on between two measurements.</summary>
    private sealed class OnePerIteration : OneStepPerIteration
    {
        public OnePerIteration() : base(warmups: 100, iterations: 600) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        LevelAutopilot.policy = AutopilotPolicy.Careful;
        LevelSelection.selectedLevel = 2;
        _host = new HeadlessHost();
        _runtime = _host.Runtime;
        var level = LevelScenes.Find(2) ?? throw new InvalidOperationException("Level 2 is not shipped.");
        _host.LoadScene(level.sceneName, scene => LevelBuilder.Build(scene, level));
        _world = _host.ActiveScene.physics;
        // past the intro and rolling towards the junction
        _host.RunFor(GameManager.IntroTime + 3f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        LevelAutopilot.policy = null;
    }

    /// <summary>One physics step: every component's step code, the world step, routines waiting on the step.</summary>
    [Benchmark]
    public void PhysicsStep()
    {
        using var _ = _runtime.MakeCurrent();
        _runtime.Lifecycle.RunFixedUpdate();
        _world.Step(_runtime.Time.fixedDeltaTime);
        _runtime.Coroutines.ResumeFixed();
    }

    /// <summary>One game frame of 1/60 s as the headless host runs it.</summary>
    [Benchmark]
    public void Frame() => _host.RunFrame();
}
