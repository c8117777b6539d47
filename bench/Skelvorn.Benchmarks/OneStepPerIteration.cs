using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Skelvorn.Benchmarks;

/// <summary>
/// Each iteration is a single physics step (or frame): the world must move on between two measured
/// steps. A few hundred single steps are over before tiered compilation has promoted the step's
/// methods (a Level 2 step measured 281 µs that way, 171 µs optimised), so these jobs compile every
/// method fully optimised at its first call, without profile-guided re-compiles, as the game's own
/// warmed-up frames run.
/// </summary>
public class OneStepPerIteration : ManualConfig
{
    public OneStepPerIteration() : this(warmups: 200, iterations: 1500) { }

    protected OneStepPerIteration(int warmups, int iterations) =>
        AddJob(Job.Default
            .WithInvocationCount(1).WithUnrollFactor(1)
            .WithWarmupCount(warmups).WithIterationCount(iterations)
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0"), new EnvironmentVariable("DOTNET_TieredPGO", "0")));
}
