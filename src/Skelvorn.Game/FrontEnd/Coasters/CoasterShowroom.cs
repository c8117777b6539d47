using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Art;

namespace Skelvorn.Game.FrontEnd.Coasters;

/// <summary>
/// The 3D half of the coaster selection: six short trains, one per coaster, each on its own turntable
/// with a piece of track, in a row across a park; and one camera view point per train, framing it above
/// the screen's bottom panel.
/// </summary>
public static class CoasterShowroom
{
    /// <summary>Metres between the turntables along x.</summary>
    public const float Spacing = 22f;
    public const float PlinthHeight = 0.4f;
    /// <summary>Cars of each display train, at most.</summary>
    public const int DisplayCars = 3;

    private static readonly Color Grass = new(0.34f, 0.56f, 0.27f);
    private static readonly Color Stone = new(0.74f, 0.72f, 0.68f);
    private static readonly Color Rail = new(0.62f, 0.64f, 0.70f);
    private static readonly Color Tie = new(0.42f, 0.30f, 0.20f);

    /// <summary>Where coaster <paramref name="n"/> (1 … 6) stands.</summary>
    public static Vector3 Spot(int n) => new((n - 1) * Spacing, 0f, 0f);

    public static (List<GameObject> trains, List<GameObject> viewPoints) Build(Scene scene)
    {
        var rs = scene.renderSettings;
        rs.sunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.6f));
        rs.groundHeight = 0f;
        rs.groundColor = Grass;
        rs.fogStart = 60f;
        rs.fogEnd = 260f;

        var park = new GameObject("Showroom");
        var plinth = PlinthMesh();
        var trains = new List<GameObject>();
        var views = new List<GameObject>();
        for (int n = 1; n <= CoasterStyle.Count; n++)
        {
            var spot = Spot(n);
            SceneryArt.Place("Turntable" + n, plinth, spot, Quaternion.Identity, parent: park.transform);
            trains.Add(Train(n, spot + new Vector3(0f, PlinthHeight + 0.12f, 0f)));
            views.Add(ViewPoint(n, spot));
        }
        Landscape(park.transform);
        return (trains, views);
    }

    /// <summary>A short train of coaster <paramref name="n"/>, nose towards the camera side (−z), turned a little.</summary>
    private static GameObject Train(int n, Vector3 at)
    {
        var style = CoasterStyle.Get(n - 1);
        var train = new GameObject("Coaster" + n);
        train.transform.position = at;
        train.transform.rotation = Quat.Euler(0f, 200f, 0f);
        int cars = Math.Min(style.CarCount, DisplayCars);
        float first = (cars - 1) * CoasterCarArt.Pitch * 0.5f;
        for (int i = 0; i < cars; i++)
        {
            var car = CoasterCarArt.CreateCar(i == 0 ? "Lead Car" : "Car " + (i + 1), style, lead: i == 0, train.transform);
            car.transform.localPosition = new Vector3(0f, 0f, first - i * CoasterCarArt.Pitch);
        }
        return train;
    }

    // Looking down at the train from the front quarter, aimed low so the train sits above the bottom panel.
    private static GameObject ViewPoint(int n, Vector3 spot)
    {
        var view = new GameObject("Char" + n + "MovePos");
        var eye = spot + new Vector3(-8.2f, 5.4f, -11.8f);
        var aim = spot + new Vector3(0f, -1.15f, 1.2f);
        view.transform.SetPositionAndRotation(eye, Quat.LookRotation(aim - eye));
        return view;
    }

    /// <summary>A round stone turntable with a straight of track across it.</summary>
    private static Mesh PlinthMesh()
    {
        var b = new MeshBuilder();
        b.Frustum(Vector3.Zero, new Vector3(0f, PlinthHeight, 0f), 6.2f, 5.9f, 40, Stone);
        b.Frustum(new Vector3(0f, PlinthHeight - 0.02f, 0f), new Vector3(0f, PlinthHeight + 0.01f, 0f), 5.2f, 5.2f, 40, MeshBuilder.Shade(Stone, 0.85f));
        float railX = CoasterCarArt.WheelTrack;
        float top = PlinthHeight + 0.12f;
        for (float z = -5.2f; z <= 5.21f; z += 0.8f)
            b.Box(new Vector3(0f, PlinthHeight + 0.04f, z), new Vector3(railX * 2f + 0.5f, 0.08f, 0.22f), Tie);
        foreach (float x in new[] { -railX, railX })
            b.Cylinder(new Vector3(x, top - 0.05f, -5.4f), new Vector3(x, top - 0.05f, 5.4f), 0.05f, 8, Rail);
        var mesh = b.ToMesh("Turntable");
        return mesh;
    }

    private static void Landscape(Transform parent)
    {
        var rng = new Random(77);
        var trees = new StaticBatcher();
        float end = Spot(CoasterStyle.Count).X;
        for (int i = 0; i < 90; i++)
        {
            var p = new Vector3(-40f + rng.NextSingle() * (end + 80f), 0f, 12f + rng.NextSingle() * 60f);
            float size = 0.9f + rng.NextSingle() * 0.6f;
            trees.Add(SceneryArt.TreeMesh(rng.Next(SceneryArt.TreeVariants)), p, Quat.Euler(0, rng.NextSingle() * 360f, 0), size, castShadows: false);
            trees.Add(SceneryArt.BlobShadowMesh(1.8f * size, Grass), p + new Vector3(-1.0f, 0, 0.8f) * size, Quaternion.Identity, 1f, castShadows: false);
        }
        for (int i = 0; i < 24; i++)
        {
            // a few trees in front too, between the turntables, so the camera glides past something
            var p = new Vector3(Spacing * (0.5f + (i % 5)) + rng.NextSingle() * 4f - 2f, 0f, -14f - rng.NextSingle() * 20f);
            trees.Add(SceneryArt.TreeMesh(rng.Next(SceneryArt.TreeVariants)), p, Quat.Euler(0, rng.NextSingle() * 360f, 0), 1f, castShadows: false);
        }
        trees.Build("Trees", parent);

        var hills = new StaticBatcher(400f);
        (Vector3 at, float radius, float height)[] mounds =
            [(new(-30, 0, 120), 70, 24), (new(70, 0, 150), 90, 34), (new(160, 0, 120), 80, 28), (new(240, 0, 160), 100, 40)];
        for (int i = 0; i < mounds.Length; i++)
            hills.Add(SceneryArt.HillMesh(mounds[i].radius, mounds[i].height, i), mounds[i].at, Quat.Euler(0, i * 47f, 0), 1f, castShadows: false);
        hills.Build("Hills", parent);
    }
}
