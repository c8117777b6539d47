/*
 * Times one physics step in which two trains circle two rings of track, and one raycast into the
 * same world. Setup builds the rings, trains and zones, runs the host for 12 seconds and throws if
 * a car has strayed or slowed. In StepLevel each CircleCar first places its guide for the coming
 * step, and only then does the world solve the joints holding the car to it. The world is not
 * reset between runs, so each step carries on from the last.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skelvorn.Engine;

namespace Skelvorn.Benchmarks.Physics;

/// <summary>
/// One physics step of a level-sized world: two six-car trains, each car on a guide re-locked every
/// step and coupled to the car ahead, riding two circuits of about 10,000 static track triangles each,
/// past 30 trigger zones. Target: under 1 ms single-threaded and nothing allocated per step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    /// <summary>
    /// A car predicts its position with Time.fixedDeltaTime while StepLevel advances the world by
    /// this value, so the two have to match for guides to land where the cars will be.
    /// </summary>
    private const float Step = 0.02f;
    private HeadlessHost _host = null!;
    private Runtime _runtime = null!;
    private PhysicsWorld _world = null!;
    private Ray _probe;

    /// <summary>A car held on a circle by a guide that is moved to the track ahead of it and re-locked every step.</summary>
    private sealed class CircleCar : Component
    {
        public float Radius;
        public Rigidbody Body = null!;
        private Transform? _guide;
        private ConfigurableJoint? _weld;

        protected internal override void Awake() => Body = GetComponent<Rigidbody>()!;

        protected internal override void FixedUpdate()
        {
            if (_guide is null) MakeGuide();
            // Aims at where the car would be after one step at its present velocity, pulled onto
            // the circle: 0.5 ahead at 25 units/s and 0.02 s.
            Pose(Body.position + Body.velocity * Time.fixedDeltaTime, out var pos, out var rot);
            // The weld rests with no connected body, so Body stands in during the move and null
            // goes back after it. Restoring the old value has to come after the guide is placed,
            // so that the weld locks at the new pose.
            var old = _weld!.connectedBody;
            _weld.connectedBody = old is not null ? null : Body;
            _guide!.SetPositionAndRotation(pos, rot);
            _weld.connectedBody = old;
        }

        /// <summary>
        /// Height is dropped and only the angle kept, so the result lies on the circle at y = 0,
        /// facing the way the angle grows. With radius 40, near (0, 0.3, 41) gives position (0, 0,
        /// 40) and forward (-1, 0, 0).
        /// </summary>
        private void Pose(Vector3 near, out Vector3 position, out Quaternion rotation)
        {
            float angle = MathF.Atan2(near.Z, near.X);
            position = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * Radius;
            rotation = Quat.LookRotation(new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle)), Vector3.UnitY);
        }

        private void MakeGuide()
        {
            var g = new GameObject("TrackCartGuide", gameObject.scene);
            g.transform.SetPositionAndRotation(transform.position, transform.rotation);
            g.AddComponent<Rigidbody>(r => { r.drag = 0; r.angularDrag = 0; });
            _weld = g.AddComponent<ConfigurableJoint>(j => { All(j, ConfigurableJointMotion.Locked); j.swapBodies = true; });
            g.AddComponent<ConfigurableJoint>(j =>
            {
                All(j, ConfigurableJointMotion.Locked);
                // Has to follow All, which locks z as well. The car can then slide along this axis
                // while the other five hold it to the guide.
                j.zMotion = ConfigurableJointMotion.Free;
                j.connectedBody = Body;
            });
            _guide = g.transform;
        }

        private static void All(ConfigurableJoint j, ConfigurableJointMotion m) =>
            j.xMotion = j.yMotion = j.zMotion = j.angularXMotion = j.angularYMotion = j.angularZMotion = m;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessHostOptions { FrameTime = Step });
        _runtime = _host.Runtime;
        _host.LoadScene("Level", _ =>
        {
            foreach (var radius in new[] { 40f, 60f })
            {
                var pieces = Circuit(radius, pieces: 10, trianglesPerPiece: 1000);
                var train = Train(radius, cars: 6, speed: 25f);
                // Each car's box reaches down to 0.55 - 0.6 = -0.05, the height of the strip's
                // ridges, so without this the cars would touch the track they ride over.
                foreach (var car in train)
                    foreach (var piece in pieces)
                        Skelvorn.Engine.Physics.IgnoreCollision(car, piece);
                for (int i = 0; i < 15; i++)
                {
                    float a = i * MathF.Tau / 15;
                    var zone = new GameObject("Zone" + i);
                    zone.transform.position = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius + new Vector3(0, 1, 0);
                    zone.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(4, 3, 4); });
                }
            }
        });
        _world = _host.ActiveScene.physics;
        _probe = new Ray(new Vector3(40, 10, 0.3f), -Vector3.UnitY);
        // guides made, trains settled, every trigger met at least once
        _host.RunFor(12f);
        foreach (var car in Component.FindObjectsOfType<CircleCar>())
        {
            var p = car.transform.position;
            // Radial and height errors are added, so one limit covers both. Cars start at 25
            // units/s without drag, which makes anything under 20 a stall.
            float off = MathF.Abs(MathF.Sqrt(p.X * p.X + p.Z * p.Z) - car.Radius) + MathF.Abs(p.Y);
            if (off > 0.01f || car.Body.velocity.Length() < 20f) throw new InvalidOperationException($"{car.name} left its circle ({off:0.000}) or stalled.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The cars' per-step code (moving and re-locking their guides), then the world step with its events.</summary>
    [Benchmark]
    public void StepLevel()
    {
        using var _ = _runtime.MakeCurrent();
        _runtime.Lifecycle.RunFixedUpdate();
        _world.Step(Step);
    }

    /// <summary>A ray down onto the track mesh, through the same world.</summary>
    [Benchmark]
    public bool RaycastTrack() => _world.Raycast(_probe, out _, 20f);

    private static List<MeshCollider> Circuit(float radius, int pieces, int trianglesPerPiece)
    {
        var colliders = new List<MeshCollider>();
        const int across = 10;
        // 1000 triangles at two per cell and 10 cells across give 50 rows, so 51 * 11 = 561
        // vertices and 3000 indices. The division drops any remainder, so pass a multiple of 20.
        int along = trianglesPerPiece / (2 * across);
        for (int p = 0; p < pieces; p++)
        {
            float a0 = p * MathF.Tau / pieces, a1 = (p + 1) * MathF.Tau / pieces;
            var verts = new Vector3[(along + 1) * (across + 1)];
            for (int i = 0; i <= along; i++)
            {
                float a = a0 + (a1 - a0) * i / along;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                for (int k = 0; k <= across; k++)
                    verts[i * (across + 1) + k] = dir * (radius - 1.2f + 2.4f * k / across) + new Vector3(0, -0.05f - 0.1f * (k % 2), 0);
            }
            var tris = new int[along * across * 6];
            int t = 0;
            for (int i = 0; i < along; i++)
                for (int k = 0; k < across; k++)
                {
                    int v = i * (across + 1) + k;
                    // The cell at v = 0 becomes (0, 1, 11) and (1, 12, 11), two triangles with the
                    // same winding.
                    tris[t++] = v; tris[t++] = v + 1; tris[t++] = v + across + 1;
                    tris[t++] = v + 1; tris[t++] = v + across + 2; tris[t++] = v + across + 1;
                }
            var mesh = new Mesh();
            mesh.Set(verts, tris);
            var go = new GameObject($"Track{radius}_{p}");
            colliders.Add(go.AddComponent<MeshCollider>(m => m.sharedMesh = mesh));
        }
        return colliders;
    }

    private static List<BoxCollider> Train(float radius, int cars, float speed)
    {
        const float spacing = 3.5f;
        var colliders = new List<BoxCollider>();
        Rigidbody? ahead = null;
        for (int i = 0; i < cars; i++)
        {
            // Later cars take smaller angles and so sit behind the first, 3.5 apart along the arc:
            // 0.0875 rad each at radius 40.
            float a = -i * spacing / radius;
            var pos = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius;
            var fwd = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
            var go = new GameObject($"Car{radius}_{i}");
            go.transform.SetPositionAndRotation(pos, Quat.LookRotation(fwd, Vector3.UnitY));
            var rb = go.AddComponent<Rigidbody>(r => { r.mass = 1000; r.drag = 0; r.angularDrag = 0; });
            rb.velocity = fwd * speed;
            colliders.Add(go.AddComponent<BoxCollider>(b => { b.size = new Vector3(1.6f, 1.2f, 3f); b.center = new Vector3(0, 0.55f, 0); }));
            go.AddComponent<CircleCar>(c => c.Radius = radius);
            if (ahead is not null)
            {
                // The lambda captures this copy because ahead is reassigned at the end of the loop
                // body.
                var front = ahead;
                go.AddComponent<ConfigurableJoint>(j =>
                {
                    j.anchor = new Vector3(0, 0, spacing * 0.5f);
                    j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
                    j.breakForce = 1e7f;
                    j.connectedBody = front;
                });
            }
            ahead = rb;
        }
        return colliders;
    }
}
