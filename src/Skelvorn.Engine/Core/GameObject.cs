/*
 * Holds the components of one scene object and works out whether that object is active.
 * Construction makes the Transform, puts it first in the component list and only then registers
 * the object with its scene. Components added later are attached and listed before the runtime's
 * lifecycle is told about them. Lookups walk that list, and the child and parent searches follow
 * the Transform links from object to object. Activity is cached per object and pushed down the
 * hierarchy whenever a flag changes.
 */
using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>A named thing in a scene: a transform plus components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Kept in the order of adding, which decides which match GetComponent returns. Destroyed
    /// components can still be listed, so the lookups skip them.
    /// </summary>
    internal readonly List<Component> Components = new(4);
    private bool _activeSelf = true;
    private string _name;

    public Transform transform { get; }
    public Scene scene { get; internal set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    public override string name { get => _name; set => _name = value ?? ""; }

    public bool activeSelf => _activeSelf;
    /// <summary>
    /// Cached result of this object's own flag and its ancestors' flags; RefreshActiveInHierarchy
    /// must run when one of these changes.
    /// </summary>
    public bool activeInHierarchy { get; private set; } = true;

    /// <summary>Creates an object in the scene being built, or else the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, Runtime.RequireCurrent().Scenes.SceneForNewObjects) { }

    public GameObject(string name, Scene scene)
    {
        _name = name ?? "";
        this.scene = scene;
        transform = new Transform();
        transform.Attach(this);
        // Listed directly, without OnComponentAdded, unlike components added later.
        Components.Add(transform);
        scene.AddObject(this);
    }

    public GameObject(string name, params Type[] components) : this(name)
    {
        // Each component is reported to the lifecycle before the next type is created, so an
        // earlier one cannot count on a later one at that point.
        foreach (var t in components) AddComponent(t);
    }

    public Runtime runtime => scene.Runtime;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component and sets it up before it wakes, as scene data would be.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        Components.Add(c);
        // Runs once the component is attached and listed, so setup can use its gameObject, but
        // before the lifecycle hears of it.
        setup(c);
        scene.Runtime.Lifecycle.OnComponentAdded(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already made the object's one.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        c.Attach(this);
        Components.Add(c);
        scene.Runtime.Lifecycle.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Emptied first, so a caller can reuse one list without keeping old matches.
        results.Clear();
        foreach (var c in Components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>
    /// Searches depth first, this object before its children. With an inactive first child and an
    /// active second child that both match, the second one's component is returned, or the first
    /// one's if includeInactive is true.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        // An object under an inactive one is inactive too, so the whole branch can be skipped.
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in Components)
            if (c is T t && !c.destroyed) result.Add(t);
        foreach (var child in transform.Children) child.gameObject.CollectInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and, unlike the child searches, ignores whether objects are
        // active.
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Under an inactive parent this only records the wish; it takes effect when the parent
        // becomes active.
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = transform.parent;
        bool now = _activeSelf && !destroyed && (parent is null || parent.gameObject.activeInHierarchy);
        // Descendants depend on this object only through activeInHierarchy, so if that stays the
        // same the branch below needs no visit.
        if (now == activeInHierarchy) return;
        // Must be set before the children refresh, since they read it. If an inactive parent with
        // a child whose own flag is true is switched on, the parent becomes true first and the
        // child then computes true as well.
        activeInHierarchy = now;
        var lifecycle = scene.Runtime.Lifecycle;
        if (now)
        {
            // Works on a snapshot, because callbacks may add or remove components while the loop
            // runs.
            foreach (var c in Components.ToArray()) lifecycle.OnActivated(c);
        }
        else
        {
            foreach (var c in Components.ToArray()) lifecycle.OnDeactivated(c);
        }
        foreach (var child in transform.Children.ToArray()) child.gameObject.RefreshActiveInHierarchy();
    }

    /// <summary>Sets the flag without callbacks; used while an object is built inactive.</summary>
    internal void SetActiveInHierarchySilently(bool value) => activeInHierarchy = value;

    // Finding, Unity-style statics: active objects in the loaded scene and the persistent scene.
    public static GameObject? Find(string name) => Runtime.RequireCurrent().Scenes.FindByName(name);
    public static GameObject? FindWithTag(string tag) => Runtime.RequireCurrent().Scenes.FindByTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.RequireCurrent().Scenes.FindAllByTag(tag);

    /// <summary>
    /// The new object has only its Transform; no shape or collider is added.
    /// </summary>
    public static GameObject CreatePrimitive(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go;
    }
}
