using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Art;

/// <summary>
/// Coaster cars: an open tub with two benches, lap bars and four running wheels; the lead car also
/// carries its coaster's nose. The car's origin is on the track centre line at rail height, +Z forward.
/// Wheels are child objects named "Wheel FL", "Wheel FR", "Wheel BL", "Wheel BR" (they spin about their
/// local X), and "Seat 0".."Seat 3" mark where passengers' hips go.
/// </summary>
public static class CoasterCarArt
{
    public const float Length = 2.4f;
    public const float Width = 1.4f;
    public const float FloorHeight = 0.32f;
    public const float WheelRadius = 0.13f;
    /// <summary>Sideways offset of the wheels: over the stock rails.</summary>
    public const float WheelTrack = Corvane.Track.TrackMeshTemplates.RailOffset;
    /// <summary>Distance between car origins in a train (body plus coupling).</summary>
    public const float Pitch = 2.75f;

    private static readonly Dictionary<(int style, bool lead), Mesh> BodyCache = new();
    private static readonly Dictionary<int, Mesh> WheelCache = new();
    private static readonly Lock CacheLock = new();

    /// <summary>Seat positions (hips) in car space: two rows of two.</summary>
    public static readonly Vector3[] SeatPositions =
    [
        new(-0.33f, FloorHeight + 0.32f, 0.35f), new(0.33f, FloorHeight + 0.32f, 0.35f),
        new(-0.33f, FloorHeight + 0.32f, -0.65f), new(0.33f, FloorHeight + 0.32f, -0.65f),
    ];

    public static readonly (string name, Vector3 position)[] WheelPositions =
    [
        ("Wheel FL", new(-WheelTrack, WheelRadius, 0.8f)), ("Wheel FR", new(WheelTrack, WheelRadius, 0.8f)),
        ("Wheel BL", new(-WheelTrack, WheelRadius, -0.8f)), ("Wheel BR", new(WheelTrack, WheelRadius, -0.8f)),
    ];

    /// <summary>A car with its wheels and seat marks, as scene objects.</summary>
    public static GameObject CreateCar(string name, CoasterStyle style, bool lead, Transform? parent = null)
    {
        var car = new GameObject(name);
        if (parent is not null) car.transform.SetParent(parent, false);
        car.AddComponent<MeshFilter>(f => f.mesh = BodyMesh(style, lead));
        car.AddComponent<MeshRenderer>();
        // body, wheels and riders: one draw instead of a dozen
        car.AddComponent<DrawnAsOne>();
        var wheel = WheelMesh(style);
        foreach (var (wheelName, pos) in WheelPositions)
        {
            var w = new GameObject(wheelName);
            w.transform.SetParent(car.transform, false);
            w.transform.localPosition = pos;
            w.AddComponent<MeshFilter>(f => f.mesh = wheel);
            w.AddComponent<MeshRenderer>(r => r.castShadows = false);
        }
        for (int i = 0; i < SeatPositions.Length; i++)
        {
            var seat = new GameObject("Seat " + i);
            seat.transform.SetParent(car.transform, false);
            seat.transform.localPosition = SeatPositions[i];
        }
        return car;
    }

    /// <summary>The car body (shared between cars of one style; do not edit it).</summary>
    public static Mesh BodyMesh(CoasterStyle style, bool lead)
    {
        lock (CacheLock)
        {
            if (!BodyCache.TryGetValue((style.Index, lead), out var mesh))
                BodyCache[(style.Index, lead)] = mesh = BuildBody(style, lead);
            return mesh;
        }
    }

    public static Mesh WheelMesh(CoasterStyle style)
    {
        lock (CacheLock)
        {
            if (!WheelCache.TryGetValue(style.Index, out var mesh))
            {
                var b = new MeshBuilder();
                b.Cylinder(new Vector3(-0.05f, 0, 0), new Vector3(0.05f, 0, 0), WheelRadius, 10, style.Wheel);
                b.Cylinder(new Vector3(-0.06f, 0, 0), new Vector3(0.06f, 0, 0), WheelRadius * 0.45f, 6, MeshBuilder.Shade(style.Trim, 0.8f));
                WheelCache[style.Index] = mesh = b.ToMesh("wheel " + style.Name);
            }
            return mesh;
        }
    }

    private static Mesh BuildBody(CoasterStyle s, bool lead)
    {
        var b = new MeshBuilder();
        float hl = Length / 2, hw = Width / 2;
        float floor = FloorHeight;
        float top = floor + 0.78f;
        var body = s.Body;
        var dark = MeshBuilder.Shade(body, 0.7f);
        var trim = s.Trim;

        // chassis and axles
        b.Box(new Vector3(0, floor - 0.08f, 0), new Vector3(Width * 0.8f, 0.16f, Length * 0.9f), MeshBuilder.Shade(s.Wheel, 1.1f));
        b.Box(new Vector3(0, WheelRadius, 0.8f), new Vector3(WheelTrack * 2f - 0.1f, 0.08f, 0.12f), s.Wheel);
        b.Box(new Vector3(0, WheelRadius, -0.8f), new Vector3(WheelTrack * 2f - 0.1f, 0.08f, 0.12f), s.Wheel);
        // floor of the tub
        b.Box(new Vector3(0, floor + 0.03f, 0), new Vector3(Width, 0.06f, Length), dark);
        // side walls with a trim stripe along the top
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (hw - 0.05f);
            b.Box(new Vector3(x, (floor + top) / 2 - 0.04f, 0), new Vector3(0.1f, top - floor - 0.08f, Length), body);
            b.Box(new Vector3(x, top - 0.04f, 0), new Vector3(0.14f, 0.08f, Length + 0.02f), trim);
            b.Box(new Vector3(side * (hw + 0.005f), floor + 0.35f, 0), new Vector3(0.02f, 0.12f, Length * 0.86f), trim);
        }
        // back wall, and a front wall (lower on following cars, so the riders behind see the track)
        b.Box(new Vector3(0, (floor + top) / 2, -hl + 0.05f), new Vector3(Width - 0.2f, top - floor, 0.1f), body);
        float frontTop = lead ? top : floor + 0.55f;
        b.Box(new Vector3(0, (floor + frontTop) / 2, hl - 0.05f), new Vector3(Width - 0.2f, frontTop - floor, 0.1f), body);
        // the trim sits on the wall, not in it: coplanar tops would flicker
        b.Box(new Vector3(0, frontTop + 0.03f, hl - 0.05f), new Vector3(Width - 0.18f, 0.06f, 0.14f), trim);

        // two benches with backrests, and a lap bar in front of each
        foreach (float z in new[] { 0.35f, -0.65f })
        {
            b.Box(new Vector3(0, floor + 0.2f, z), new Vector3(Width - 0.24f, 0.24f, 0.5f), s.Seat, MeshBuilder.Shade(s.Seat, 1.25f));
            b.Box(new Vector3(0, floor + 0.5f, z - 0.3f), new Vector3(Width - 0.24f, 0.62f, 0.12f), s.Seat);
            b.Cylinder(new Vector3(-hw + 0.12f, floor + 0.62f, z + 0.38f), new Vector3(hw - 0.12f, floor + 0.62f, z + 0.38f), 0.035f, 6, trim);
        }
        // couplings
        b.Box(new Vector3(0, floor - 0.05f, hl + 0.12f), new Vector3(0.12f, 0.1f, 0.3f), s.Wheel);
        b.Box(new Vector3(0, floor - 0.05f, -hl - 0.12f), new Vector3(0.12f, 0.1f, 0.3f), s.Wheel);

        if (lead) AddNose(b, s, hl, hw, floor, top);
        return b.ToMesh((lead ? "lead car " : "car ") + s.Name);
    }

    private static void AddNose(MeshBuilder b, CoasterStyle s, float hl, float hw, float floor, float top)
    {
        var body = s.Body;
        var trim = s.Trim;
        float z0 = hl;
        switch (s.Nose)
        {
            case NoseShape.Rounded:
            {
                // a half-round bumper with a headlamp
                // kept in front of the front wall and below its top, out of the driver's way
                b.Sphere(new Vector3(0, floor + 0.35f, z0 + 0.35f), new Vector3(hw - 0.05f, 0.38f, 0.5f), 5, 12, body);
                b.Sphere(new Vector3(0, floor + 0.45f, z0 + 0.82f), new Vector3(0.12f, 0.12f, 0.06f), 3, 8, new Color(1f, 0.95f, 0.7f));
                break;
            }
            case NoseShape.Wedge:
            {
                Span<Vector3> back = [new(-hw, floor, z0), new(hw, floor, z0), new(hw, top, z0), new(-hw, top, z0)];
                Span<Vector3> front = [new(-hw * 0.8f, floor, z0 + 1.1f), new(hw * 0.8f, floor, z0 + 1.1f), new(hw * 0.8f, floor + 0.12f, z0 + 1.1f), new(-hw * 0.8f, floor + 0.12f, z0 + 1.1f)];
                b.Loft(back, front, body);
                b.Box(new Vector3(0, floor + 0.04f, z0 + 1.12f), new Vector3(Width * 0.85f, 0.08f, 0.08f), trim);
                break;
            }
            case NoseShape.Snake:
            {
                // a tapering head with eyes and a forked tongue
                b.Frustum(new Vector3(0, floor + 0.4f, z0 - 0.05f), new Vector3(0, floor + 0.3f, z0 + 1.2f), hw * 0.9f, 0.18f, 10, body);
                foreach (float side in new[] { -1f, 1f })
                {
                    b.Sphere(new Vector3(side * 0.32f, floor + 0.62f, z0 + 0.55f), new Vector3(0.1f, 0.1f, 0.1f), 3, 6, new Color(1f, 0.9f, 0.1f));
                    b.Box(new Vector3(side * 0.06f, floor + 0.28f, z0 + 1.38f), new Vector3(0.03f, 0.02f, 0.25f), new Color(0.85f, 0.1f, 0.15f));
                }
                b.Box(new Vector3(0, floor + 0.52f, z0 + 0.3f), new Vector3(0.2f, 0.05f, 0.9f), trim);
                break;
            }
            case NoseShape.Locomotive:
            {
                // boiler, chimney, cab front and a cow-catcher
                b.Cylinder(new Vector3(0, floor + 0.45f, z0), new Vector3(0, floor + 0.45f, z0 + 1.2f), 0.4f, 12, s.Wheel);
                b.Cylinder(new Vector3(0, floor + 0.45f, z0 + 1.15f), new Vector3(0, floor + 0.45f, z0 + 1.25f), 0.42f, 12, trim);
                b.Frustum(new Vector3(0, floor + 0.8f, z0 + 0.9f), new Vector3(0, floor + 1.35f, z0 + 0.9f), 0.12f, 0.2f, 8, MeshBuilder.Shade(s.Wheel, 0.7f));
                b.Box(new Vector3(0, floor + 0.95f, z0 + 0.35f), new Vector3(0.16f, 0.2f, 0.16f), trim);
                Span<Vector3> back = [new(-hw * 0.7f, floor - 0.12f, z0 + 1.1f), new(hw * 0.7f, floor - 0.12f, z0 + 1.1f), new(hw * 0.7f, floor + 0.2f, z0 + 1.1f), new(-hw * 0.7f, floor + 0.2f, z0 + 1.1f)];
                Span<Vector3> front = [new(-0.1f, floor - 0.12f, z0 + 1.6f), new(0.1f, floor - 0.12f, z0 + 1.6f), new(0.1f, floor - 0.05f, z0 + 1.55f), new(-0.1f, floor - 0.05f, z0 + 1.55f)];
                b.Loft(back, front, body);
                b.Sphere(new Vector3(0, floor + 0.55f, z0 + 1.27f), new Vector3(0.12f, 0.12f, 0.05f), 3, 8, new Color(1f, 0.95f, 0.6f));
                break;
            }
            case NoseShape.Bullet:
            {
                b.Frustum(new Vector3(0, floor + 0.32f, z0 - 0.02f), new Vector3(0, floor + 0.3f, z0 + 0.7f), hw * 0.78f, hw * 0.55f, 14, body);
                b.Frustum(new Vector3(0, floor + 0.3f, z0 + 0.7f), new Vector3(0, floor + 0.26f, z0 + 1.35f), hw * 0.55f, 0.05f, 14, body);
                b.Box(new Vector3(0, floor + 0.68f, z0 + 0.3f), new Vector3(0.08f, 0.2f, 0.7f), trim);
                break;
            }
            case NoseShape.Dragon:
            {
                // snout, horns, eyes and teeth
                b.Frustum(new Vector3(0, floor + 0.4f, z0 - 0.05f), new Vector3(0, floor + 0.38f, z0 + 1.0f), 0.45f, 0.3f, 8, body);
                b.Box(new Vector3(0, floor + 0.32f, z0 + 1.05f), new Vector3(0.7f, 0.28f, 0.3f), body);
                foreach (float side in new[] { -1f, 1f })
                {
                    b.Frustum(new Vector3(side * 0.32f, floor + 0.8f, z0 + 0.35f), new Vector3(side * 0.5f, floor + 1.35f, z0 - 0.05f), 0.09f, 0f, 6, trim);
                    b.Sphere(new Vector3(side * 0.3f, floor + 0.7f, z0 + 0.6f), new Vector3(0.1f, 0.08f, 0.1f), 3, 6, new Color(1f, 0.95f, 0.2f));
                    b.Frustum(new Vector3(side * 0.22f, floor + 0.2f, z0 + 1.15f), new Vector3(side * 0.22f, floor + 0.06f, z0 + 1.15f), 0.04f, 0f, 4, new Color(0.96f, 0.94f, 0.88f));
                }
                b.Box(new Vector3(0, floor + 0.78f, z0 - 0.2f), new Vector3(0.06f, 0.24f, 0.5f), trim);
                break;
            }
        }
    }
}
