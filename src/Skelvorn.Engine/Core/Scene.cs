/*
 * Holds the objects and the lazily created physics world of one scene. Unload marks the scene as
 * unloaded and disposes only the physics world, so its callers destroy the objects first through
 * Lifecycle.UnloadScene.
 */
namespace Skelvorn.Engine;

/// <summary>A loaded set of objects with its own physics world.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Objects = new();
    private PhysicsWorld? _physics;

    public string name { get; }
    public Runtime Runtime { get; }
    public bool isLoaded { get; internal set; } = true;
    public bool IsPersistent { get; }
    public RenderSettings renderSettings { get; } = new();

    internal Scene(Runtime runtime, string name, bool persistent = false)
    {
        Runtime = runtime;
        this.name = name;
        IsPersistent = persistent;
    }

    /// <summary>The scene's physics world, created on first use and disposed with the scene.</summary>
    public PhysicsWorld physics => _physics ??= new PhysicsWorld(this);

    /// <summary>
    /// Lets the frame loop step physics without creating a world for a scene that has none.
    /// </summary>
    internal PhysicsWorld? PhysicsIfCreated => _physics;

    public int objectCount => Objects.Count;
    public IReadOnlyList<GameObject> objects => Objects;

    public GameObject[] GetRootGameObjects()
    {
        var roots = new List<GameObject>();
        foreach (var o in Objects)
            if (o.transform.parent is null && !o.destroyed) roots.Add(o);
        // A copy, so that UnloadScene can destroy the roots while it walks them.
        return roots.ToArray();
    }

    internal void AddObject(GameObject go) => Objects.Add(go);
    internal void RemoveObject(GameObject go) => Objects.Remove(go);

    internal void Unload()
    {
        isLoaded = false;
        _physics?.Dispose();
        _physics = null;
    }

    public override string ToString() => name;
}
