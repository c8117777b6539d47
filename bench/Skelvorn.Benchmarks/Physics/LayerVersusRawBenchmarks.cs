/*
 * Builds one physics scene twice, as game objects on a headless host and as bodies in a bare
 * Jitter2 world, and times a single step of each. Setup creates both for the chosen ground and
 * runs each for 250 rounds before measuring. GuidePosition, PhaseOf, FreeBoxAt and GroundGrid
 * supply the layout to both sides, so a change there keeps them alike, while sizes, joints and
 * masses are written out in BuildLayer and BuildRaw and must be changed in both.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Skelvorn.Engine;
using JWorld = Jitter2.World;

namespace Skelvorn.Benchmarks.Physics;

/// <summary>
/// The same world stepped through the engine's physics layer and by Jitter2 directly: ten kinematic
/// guides circling above the ground, each with a car below it on a sliding joint (the track's way of
/// holding a car), ten free boxes resting on the ground beside them, and the ground a box or a triangle
/// mesh. The layer's step is its whole step (poses in, Jitter, poses, triggers and contacts out).
/// Target: the layer within 1.25x of Jitter2 alone on either ground.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneStepPerIteration))]
public class LayerVersusRawBenchmarks
{
    public enum GroundKind { Box, Mesh }

    private const float Step = 0.02f;
    private const int Guides = 10;
    private const int FreeBoxes = 10;
    private const float CircleRadius = 20f;
    /// <summary>
    /// Radians a second: on the 20 m circle this is 6 m/s, or about 0.12 m a step.
    /// </summary>
    private const float GuideSpeed = 0.3f;

    [Params(GroundKind.Box, GroundKind.Mesh)]
    public GroundKind Ground;

    private HeadlessHost _host = null!;
    private Runtime _runtime = null!;
    private PhysicsWorld _layer = null!;
    private JWorld _raw = null!;
    /// <summary>
    /// Entry i must be the guide built with PhaseOf(i), because RawStep works out its target from
    /// the index.
    /// </summary>
    private readonly List<RigidBody> _rawGuides = new();
    private float _rawTime;

    /// <summary>Moves its kinematic body round the circle, as the track moves a car's guide.</summary>
    private sealed class Circler : Component
    {
        public float Phase;
        private Rigidbody _body = null!;
        private float _time;

        protected internal override void Awake() => _body = GetComponent<Rigidbody>()!;

        protected internal override void FixedUpdate()
        {
            // Time moves on before the target is taken, so the first step already heads for a new
            // place; RawStep uses the same order.
            _time += Time.fixedDeltaTime;
            _body.MovePosition(GuidePosition(Phase, _time));
        }
    }

    private static Vector3 GuidePosition(float phase, float time)
    {
        float a = phase + time * GuideSpeed;
        return new Vector3(MathF.Cos(a) * CircleRadius, 2f, MathF.Sin(a) * CircleRadius);
    }

    private static float PhaseOf(int i) => i * MathF.Tau / Guides;

    /// <summary>
    /// Centres run from x = -10 to 9.8, leaving 1.2 m between unit boxes and keeping the row well
    /// inside the cars' circle. At y = 0.5 they start out touching the ground.
    /// </summary>
    private static Vector3 FreeBoxAt(int i) => new(-10f + i * 2.2f, 0.5f, 0f);

    [GlobalSetup]
    public void Setup()
    {
        BuildLayer();
        BuildRaw();
        // settled: the free boxes have come to rest and the cars are moving with their guides
        _host.RunFrames(250);
        for (int i = 0; i < 250; i++) RawStep();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _raw.Dispose();
    }

    private void BuildLayer()
    {
        _host = new HeadlessHost(new HeadlessHostOptions { FrameTime = Step });
        _runtime = _host.Runtime;
        _host.LoadScene("Layer versus raw", _ =>
        {
            var ground = new GameObject("Ground");
            if (Ground == GroundKind.Box)
            {
                // Half the box's thickness down, so its top is at y = 0, level with the mesh
                // ground.
                ground.transform.position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>(b => b.size = new Vector3(100, 1, 100));
            }
            else
            {
                var (verts, tris) = GroundGrid();
                var mesh = new Skelvorn.Engine.Mesh();
                mesh.Set(verts, tris);
                ground.AddComponent<MeshCollider>(m => m.sharedMesh = mesh);
            }
            for (int i = 0; i < Guides; i++)
            {
                var guide = new GameObject("Guide" + i);
                guide.transform.position = GuidePosition(PhaseOf(i), 0);
                guide.AddComponent<Rigidbody>(r => r.isKinematic = true);
                guide.AddComponent<BoxCollider>(b => b.size = new Vector3(0.5f, 0.5f, 0.5f));
                // Added after the Rigidbody, which Circler looks up in Awake.
                guide.AddComponent<Circler>(c => c.Phase = PhaseOf(i));
                var car = new GameObject("Car" + i);
                // Guides are at y = 2, so the car's centre is at 0.5 and its unit box just meets
                // the ground, clear of the guide's box above.
                car.transform.position = guide.transform.position - new Vector3(0, 1.5f, 0);
                var carBody = car.AddComponent<Rigidbody>(r => r.mass = 1);
                car.AddComponent<BoxCollider>(b => b.size = Vector3.One);
                // Only movement along y is free: the guide drags the car sideways and holds its
                // rotation, while the ground carries its weight.
                guide.AddComponent<ConfigurableJoint>(j =>
                {
                    j.xMotion = j.zMotion = ConfigurableJointMotion.Locked;
                    j.yMotion = ConfigurableJointMotion.Free;
                    j.angularXMotion = j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Locked;
                    j.connectedBody = carBody;
                });
            }
            for (int i = 0; i < FreeBoxes; i++)
            {
                var box = new GameObject("Box" + i);
                box.transform.position = FreeBoxAt(i);
                box.AddComponent<Rigidbody>(r => r.mass = 1);
                box.AddComponent<BoxCollider>(b => b.size = Vector3.One);
            }
        });
        _layer = _host.ActiveScene.physics;
    }

    private void BuildRaw()
    {
        // Solver iterations are read from a default PhysicsSettings instead of being repeated
        // here, so a change to those defaults reaches this world too.
        var settings = new PhysicsSettings();
        _raw = new JWorld
        {
            SubstepCount = 1,
            SolverIterations = (settings.SolverIterations, settings.SolverVelocityIterations),
            AllowDeactivation = true,
            Gravity = new JVector(0, -9.81f, 0),
        };
        var ground = _raw.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        if (Ground == GroundKind.Box)
        {
            ground.AddShape(new BoxShape(100, 1, 100));
            ground.Position = new JVector(0, -0.5f, 0);
        }
        else
        {
            var (verts, tris) = GroundGrid();
            var mesh = TriangleMesh.Create<Vector3>(verts, tris);
            var shapes = new List<RigidBodyShape>();
            // Each triangle becomes its own shape: 50 x 50 cells of two make 5,000.
            for (int i = 0; i < mesh.Indices.Length; i++) shapes.Add(new TriangleShape(mesh, i));
            ground.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
        for (int i = 0; i < Guides; i++)
        {
            var p = GuidePosition(PhaseOf(i), 0);
            var guide = Body(new BoxShape(0.5f), p, MotionType.Kinematic);
            var car = Body(new BoxShape(1f), p - new Vector3(0, 1.5f, 0), MotionType.Dynamic);
            // Two constraints stand in for the layer's joint: the car's centre may slide without
            // limit along the vertical line through the guide, and FixedAngle holds their relative
            // rotation. Zero softness keeps both stiff.
            var line = _raw.CreateConstraint<PointOnLine>(guide, car);
            line.Initialize(JVector.UnitY, guide.Position, car.Position, LinearLimit.Full);
            line.Softness = 0;
            var angle = _raw.CreateConstraint<FixedAngle>(guide, car);
            angle.Initialize();
            angle.Softness = 0;
            _rawGuides.Add(guide);
        }
        for (int i = 0; i < FreeBoxes; i++) Body(new BoxShape(1f), FreeBoxAt(i), MotionType.Dynamic);
    }

    /// <summary>
    /// Mass comes from the shape at Jitter2's default density of 1, so a unit box weighs 1, as on
    /// the layer's side. A body that stays below the thresholds for half a second may go to sleep.
    /// </summary>
    private RigidBody Body(RigidBodyShape shape, Vector3 position, MotionType motion)
    {
        var b = _raw.CreateRigidBody();
        b.AddShape(shape);
        b.Position = new JVector(position.X, position.Y, position.Z);
        b.MotionType = motion;
        b.DeactivationThreshold = (0.1f, 0.1f);
        b.DeactivationTime = TimeSpan.FromSeconds(0.5);
        return b;
    }

    /// <summary>A flat 100 m square of ground in 2 m cells, facing up.</summary>
    private static (Vector3[] verts, int[] tris) GroundGrid()
    {
        const int cells = 50;
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts[z * (cells + 1) + x] = new Vector3(-50 + x * 2f, 0, -50 + z * 2f);
        var tris = new int[cells * cells * 6];
        int t = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Rows are 51 vertices apart, so cell 0 gives triangles 0, 51, 1 and 1, 51, 52.
                // This order makes both normals point up; swapping two corners would turn a
                // triangle over.
                int v = z * (cells + 1) + x;
                tris[t++] = v; tris[t++] = v + cells + 1; tris[t++] = v + 1;
                tris[t++] = v + 1; tris[t++] = v + cells + 1; tris[t++] = v + cells + 2;
            }
        return (verts, tris);
    }

    /// <summary>The engine's whole step: components' step code, the world step with its events.</summary>
    [Benchmark]
    public void LayerStep()
    {
        // Step code runs before the world step so that the guides' MovePosition targets are in
        // place when the bodies move.
        using var _ = _runtime.MakeCurrent();
        _runtime.Lifecycle.RunFixedUpdate();
        _layer.Step(Step);
    }

    /// <summary>Jitter2 alone: the guides' velocities towards their next place, then the step.</summary>
    [Benchmark(Baseline = true)]
    public void RawStep()
    {
        _rawTime += Step;
        for (int i = 0; i < _rawGuides.Count; i++)
        {
            var g = _rawGuides[i];
            var target = GuidePosition(PhaseOf(i), _rawTime);
            // Distance over step time gives the speed that brings the guide to its target by the
            // end of this step: 0.12 m in 0.02 s is 6 m/s. Starting from the actual position keeps
            // errors from adding up.
            g.Velocity = (new JVector(target.X, target.Y, target.Z) - g.Position) * (1f / Step);
        }
        _raw.Step(Step, multiThread: false);
    }
}
