using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Benchmarks.Cart;

/// <summary>
/// One physics step of a six-car coupled train riding a circuit at 40 units/s: the cart code alone
/// (every physics-step callback, with the world advanced between measurements so the cars keep rolling
/// from piece to piece), and the whole step including the physics world.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneStepPerIteration))]
public class TrainStepBenchmarks : PhysicsStepBenchmark
{
    private readonly List<TrackCart> _train = new();

    [GlobalSetup]
    public void Setup()
    {
        Start();
        List<Track> pieces = null!;
        _host.LoadScene("Bench", _ =>
        {
            pieces = LayCircuit();
            PlaceTrain(pieces[0], 6);
        });
        foreach (var p in pieces)
        {
            p.acceleration = new SpeedAndForce(40f, 20000f);
            p.brakes = new SpeedAndForce(40f, 20000f);
        }
        _world = _host.ActiveScene.physics;
        // Up to speed and settled, with every piece's mesh built.
        _host.RunFor(8f);
        if (_train.Exists(c => c.CurrentTrack is null)) throw new InvalidOperationException("The train left the track while settling.");
    }

    [IterationSetup(Target = nameof(CartCode))]
    public void AdvanceWorld()
    {
        using var _ = _runtime.MakeCurrent();
        _world.Step(Step);
        _runtime.Coroutines.ResumeFixed();
    }

    /// <summary>The train's own per-step code: tracking, rolling over, guide re-locking, forces.</summary>
    [Benchmark]
    public void CartCode()
    {
        using var _ = _runtime.MakeCurrent();
        _runtime.Lifecycle.RunFixedUpdate();
    }

    private static List<Track> LayCircuit()
    {
        var course = new CourseBuilder(Vector3.Zero, 0f) { namePrefix = "Circuit" };
        course.Straight(20f)
            .Right(90f, 25f)
            .Hill(5f, 25f).Hill(-5f, 25f)
            .Bank(-25f, 10f).Right(90f, 25f).Bank(0f, 10f)
            .Left(20f, 30f).Right(40f, 30f).Left(20f, 30f)
            .Straight(10f)
            .Right(90f, 25f)
            .Hill(-3f, 30f).Hill(3f, 30f)
            .Right(90f, 25f);
        course.Straight(-course.end.position.Z);
        course.Close();
        return course.pieces.ToList();
    }

    private void PlaceTrain(Track piece, int cars)
    {
        const float spacing = 3f;
        float length = piece.Length;
        var start = piece.TrackAbsoluteStart;
        for (int i = 0; i < cars; i++)
        {
            var pose = start * piece.Curve.GetPointAt((length - 2f - i * spacing) / length);
            var go = new GameObject("Cart" + (i + 1));
            go.transform.SetPositionAndRotation(pose.position, pose.rotation);
            go.AddComponent<Rigidbody>(rb => { rb.mass = 500f; rb.drag = 0f; rb.angularDrag = 0f; });
            // reaching down around the rails, as the test carts do: the pieces must ignore it
            go.AddComponent<BoxCollider>(b => { b.size = new Vector3(1.4f, 1.2f, 2.2f); b.center = new Vector3(0f, 0.55f, 0f); });
            if (i > 0)
            {
                var ahead = _train[i - 1].GetComponent<Rigidbody>();
                go.AddComponent<ConfigurableJoint>(j =>
                {
                    j.connectedBody = ahead;
                    j.autoConfigureConnectedAnchor = false;
                    j.anchor = new Vector3(0f, 0f, spacing * 0.5f);
                    j.connectedAnchor = new Vector3(0f, 0f, -spacing * 0.5f);
                    // a ball coupling: locked in position, free to turn
                    j.xMotion = ConfigurableJointMotion.Locked;
                    j.yMotion = ConfigurableJointMotion.Locked;
                    j.zMotion = ConfigurableJointMotion.Locked;
                });
            }
            _train.Add(go.AddComponent<TrackCart>(c => c._currentTrack = piece));
        }
    }
}
