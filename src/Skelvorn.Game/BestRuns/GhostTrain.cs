using Skelvorn.Engine;
using Skelvorn.Game.Art;

namespace Skelvorn.Game.BestRuns;

/// <summary>
/// The best run's train drawn as a translucent copy of its coaster: car bodies only, no wheels, riders,
/// colliders or shadows, placed from the ghost's poses every frame. Hidden until play starts.
/// </summary>
public sealed class GhostTrain : Component
{
    /// <summary>How much of the ghost shows: enough to read its coaster, little enough to see the track through it.</summary>
    public static readonly Color Tint = new(0.80f, 0.92f, 1f, 0.38f);

    public GhostRun run = null!;
    private readonly List<Transform> _cars = new();

    public IReadOnlyList<Transform> cars => _cars;

    public static GhostTrain Create(GhostRun run, Transform? parent = null)
    {
        var root = new GameObject("Ghost Train");
        if (parent is not null) root.transform.SetParent(parent, false);
        var ghost = root.AddComponent<GhostTrain>(g => g.run = run);
        var style = CoasterStyle.Get(Math.Max(1, run.coaster) - 1);
        for (int c = 0; c < run.carCount; c++)
        {
            var car = new GameObject("Ghost Car " + (c + 1));
            car.transform.SetParent(root.transform, false);
            var mesh = CoasterCarArt.BodyMesh(style, lead: c == 0);
            car.AddComponent<MeshFilter>(f => f.mesh = mesh);
            car.AddComponent<MeshRenderer>(r =>
            {
                r.material = new Material(Tint);
                r.castShadows = false;
            });
            ghost._cars.Add(car.transform);
        }
        root.SetActive(false);
        return ghost;
    }

    /// <summary>Places the cars where the ghost was at run time <paramref name="time"/>.</summary>
    public void Show(float time)
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        for (int c = 0; c < _cars.Count; c++)
        {
            run.Sample(time, c, out var p, out var r);
            _cars[c].SetPositionAndRotation(p, r);
        }
    }
}
