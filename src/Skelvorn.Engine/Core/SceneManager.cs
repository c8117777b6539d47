/*
 * Loading a scene by name swaps the active scene for a freshly built one, while a second,
 * persistent scene stays in place. Load and LoadAsync only record a request, and the later request
 * displaces the earlier one. Runtime calls EndOfFrame once the frame's callbacks and deferred
 * destruction are over, and there Replace unloads the old scene and runs the registered builder,
 * so a requested swap does not pull objects away in mid-update. The finders search the active
 * scene before the persistent one. The static class forwards to the registry of the runtime
 * current on the calling thread and throws when there is none.
 */
namespace Skelvorn.Engine;

/// <summary>Progress of an asynchronous scene load; completes on a later frame.</summary>
public sealed class SceneLoadOperation
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public string sceneName { get; }
    /// <summary>When false the load waits at 0.9 until set back to true.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? completed;

    internal int FramesWaited;

    internal SceneLoadOperation(string name) => sceneName = name;

    /// <summary>
    /// State is set before the event is raised, so handlers already see a finished operation. A
    /// handler added afterwards is not called; check isDone first.
    /// </summary>
    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>Scenes by name: registration, loading, the persistent scene, and finding objects across both.</summary>
public sealed class SceneRegistry
{
    private readonly Runtime _rt;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private string? _pendingLoad;
    private SceneLoadOperation? _pendingAsync;
    private Scene? _building;

    public Scene Active { get; private set; }
    public Scene Persistent { get; }

    public event Action<Scene>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;

    internal SceneRegistry(Runtime rt)
    {
        _rt = rt;
        // An empty scene stands in until the first load, so Active is never null. Replace unloads
        // it like any other, and sceneUnloaded is raised for it too.
        Active = new Scene(rt, "Empty");
        Persistent = new Scene(rt, "DontDestroyOnLoad", persistent: true);
    }

    internal Scene SceneForNewObjects => _building ?? Active;

    public bool IsBuilding => _building is not null;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IReadOnlyCollection<string> RegisteredNames => _builders.Keys;

    /// <summary>Replaces the current scene once this frame ends.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _rt.Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }
        _pendingLoad = name;
        // Dropping the operation here means it never completes: isDone stays false and completed
        // is not raised.
        _pendingAsync = null;
    }

    public SceneLoadOperation? LoadAsync(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _rt.Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return null;
        }
        var op = new SceneLoadOperation(name);
        _pendingAsync = op;
        _pendingLoad = null;
        return op;
    }

    /// <summary>Loads a scene at once, outside the frame loop (hosts use it for the first scene).</summary>
    public void LoadImmediately(string name)
    {
        // Requests already recorded by Load or LoadAsync are left alone and still run at the end
        // of the frame.
        if (!_builders.TryGetValue(name, out var builder))
        {
            _rt.Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }
        Replace(name, builder);
    }

    internal void EndOfFrame()
    {
        if (_pendingAsync is { } op)
        {
            // With activation allowed, the first frame end gives 0.5 and the second swaps the
            // scene and gives 1. If it is held back, progress sits at 0.9 from the second on, and
            // the swap comes at the first frame end after the flag is true again.
            op.FramesWaited++;
            // two frames of visible progress before activation, so loading screens can show it
            if (op.FramesWaited == 1) op.progress = 0.5f;
            else if (!op.allowSceneActivation) op.progress = 0.9f;
            else
            {
                // Cleared before the swap so that a LoadAsync made by the builder or a handler is
                // kept for the next frame instead of being wiped.
                _pendingAsync = null;
                Replace(op.sceneName, _builders[op.sceneName]);
                op.Complete();
            }
        }
        // Checked after the async branch, so a Load called while that scene was being built or
        // completed is carried out in this same call.
        if (_pendingLoad is { } name)
        {
            _pendingLoad = null;
            Replace(name, _builders[name]);
        }
    }

    private void Replace(string name, Action<Scene> builder)
    {
        var old = Active;
        _rt.Lifecycle.UnloadScene(old);
        old.Unload();
        // Active still refers to the old, already unloaded scene while these handlers run.
        sceneUnloaded?.Invoke(old);

        var scene = new Scene(_rt, name);
        Active = scene;
        _building = scene;
        // Waking is deferred until the builder has returned. EndDeferredWake comes after _building
        // is cleared, when Active is already the new scene, so objects made from then on still
        // land in it.
        _rt.Lifecycle.BeginDeferredWake();
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            // A failed builder does not bring the old scene back: whatever was built so far stays
            // active, and sceneLoaded is still raised.
            _rt.Log.Error($"Building scene '{name}' failed: {e}");
        }
        finally
        {
            _building = null;
        }
        _rt.Lifecycle.EndDeferredWake();
        try { sceneLoaded?.Invoke(scene); }
        catch (Exception e) { _rt.Log.Error($"A scene-loaded handler failed: {e}"); }
    }

    internal void MakePersistent(GameObject go)
    {
        // The whole tree moves, so calling this on a child also takes its parents and siblings
        // along.
        var root = go.transform.root.gameObject;
        if (root.scene.IsPersistent) return;
        MoveToScene(root, Persistent);
    }

    internal void MoveToScene(GameObject go, Scene target)
    {
        // Children are not visited when the parent is already in the target, so a tree is expected
        // to share one scene.
        if (go.scene == target) return;
        go.scene.RemoveObject(go);
        go.scene = target;
        target.AddObject(go);
        foreach (var c in go.transform.Children) MoveToScene(c.gameObject, target);
    }

    // ---- finding ----
    public GameObject? FindByName(string name)
    {
        // a path "A/B" finds child B of root A
        if (name.Contains('/'))
        {
            // Only the first slash splits: "A/B/C" looks for a root "A" and passes "B/C" to its
            // transform. A root without that child does not end the search, since another root may
            // share the name.
            var slash = name.IndexOf('/');
            var rootName = name[..slash];
            foreach (var scene in Scenes())
                foreach (var o in scene.Objects)
                    if (o.transform.parent is null && o.name == rootName && o.activeInHierarchy && !o.destroyed)
                    {
                        var t = o.transform.Find(name[(slash + 1)..]);
                        if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
                    }
            return null;
        }
        foreach (var scene in Scenes())
            foreach (var o in scene.Objects)
                if (o.name == name && o.activeInHierarchy && !o.destroyed) return o;
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        foreach (var scene in Scenes())
            foreach (var o in scene.Objects)
                if (o.tag == tag && o.activeInHierarchy && !o.destroyed) return o;
        return null;
    }

    public GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var scene in Scenes())
            foreach (var o in scene.Objects)
                if (o.tag == tag && o.activeInHierarchy && !o.destroyed) list.Add(o);
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var scene in Scenes())
            foreach (var o in scene.Objects)
            {
                if (o.destroyed || (!includeInactive && !o.activeInHierarchy)) continue;
                // Includes interfaces, as T need only be a class type. A Transform matches
                // whatever its enabled flag says; includeInactive lifts the active and enabled
                // tests but not the destroyed ones.
                foreach (var c in o.Components)
                    if (c is T t && !c.destroyed && (includeInactive || c.enabled || c is Transform)) return t;
            }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes())
            foreach (var o in scene.Objects)
            {
                if (o.destroyed || (!includeInactive && !o.activeInHierarchy)) continue;
                foreach (var c in o.Components)
                    if (c is T t && !c.destroyed && (includeInactive || c.enabled || c is Transform)) list.Add(t);
            }
        return list.ToArray();
    }

    private IEnumerable<Scene> Scenes()
    {
        // The comparison keeps a scene that is both active and being built from being searched
        // twice, which would duplicate results in the array finders.
        if (_building is not null && _building != Active) yield return _building;
        yield return Active;
        yield return Persistent;
    }
}

/// <summary>Static view of the current runtime's scenes, as game code reads it.</summary>
public static class SceneManager
{
    private static SceneRegistry Registry => Runtime.RequireCurrent().Scenes;

    public static void LoadScene(string name) => Registry.Load(name);
    public static SceneLoadOperation? LoadSceneAsync(string name) => Registry.LoadAsync(name);
    public static Scene GetActiveScene() => Registry.Active;
    public static string activeSceneName => Registry.Active.name;
    /// <summary>Whether a scene of that name can be loaded.</summary>
    public static bool IsRegistered(string name) => Registry.IsRegistered(name);

    public static event Action<Scene>? sceneLoaded
    {
        // The handler is attached to the runtime current at this moment, so it must be removed
        // while that same runtime is current.
        add => Registry.sceneLoaded += value;
        remove => Registry.sceneLoaded -= value;
    }
}
