using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Skelvorn.Benchmarks;

/// <summary>Each iteration is a single physics step: the world must move on between two measured steps.</summary>
public sealed class OneStepPerIteration : ManualConfig
{
    public OneStepPerIteration() =>
        AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(200).WithIterationCount(1500));
}
