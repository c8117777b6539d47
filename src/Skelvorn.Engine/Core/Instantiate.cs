/*
 * Copies an object and everything below it into new objects, then rewires references so that the
 * copy refers to itself where the original did. The public Instantiate overloads differ only in
 * parent and pose, and all lead to one private Clone method in ObjectCloner. That method builds
 * the hierarchy with CopyObject, places the root, copies fields and then sets the enabled and
 * active flags, all while waking is deferred. A map from each original to its copy, filled during
 * building, drives the rewiring and lets the component overloads find their result.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Skelvorn.Engine;

// Cloning objects, as scene code spawns copies of a template object.
public abstract partial class Component
{
    /// <summary>
    /// A copy of <paramref name="original"/> and everything below it, named "(Clone)", at the original's
    /// world pose in the active scene. See <see cref="Instantiate(GameObject, Transform?, bool)"/> for what is copied.
    /// </summary>
    public static GameObject Instantiate(GameObject original) =>
        ObjectCloner.Clone(original, null, worldPositionStays: true, null, null);

    /// <summary>
    /// A copy under <paramref name="parent"/>, keeping the original's local pose (or its world pose with
    /// <paramref name="worldPositionStays"/>). Each component's fields are copied one by one, except those
    /// marked [NonSerialized]: references to objects and components inside the original hierarchy point to
    /// their copies, arrays and lists are copied (their elements remapped the same way), anything else is
    /// shared. The copies wake (Awake, OnEnable) once all of them are in place.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays, null, null);

    /// <summary>
    /// The pose is in world space even when a parent is given.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent, worldPositionStays: true, position, rotation);

    /// <summary>Copies the component's whole object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original) where T : Component =>
        ObjectCloner.CloneFor(original, null, true, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : Component =>
        ObjectCloner.CloneFor(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        ObjectCloner.CloneFor(original, parent, true, position, rotation);
}

internal static class ObjectCloner
{
    /// <summary>
    /// Shared by the whole process, which is why FieldsOf locks it. It gains one entry per
    /// component type and drops none.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static T CloneFor<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        // Keyed by reference, so a component class that overrides Equals cannot make two originals
        // share one copy.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        Clone(original.gameObject, parent, worldPositionStays, position, rotation, map);
        return (T)map[original];
    }

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) =>
        Clone(original, parent, worldPositionStays, position, rotation, new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance));

    private static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation,
        Dictionary<EngineObject, EngineObject> map)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException($"'{original.name}' has been destroyed and cannot be copied.", nameof(original));
        if (parent is not null && parent.destroyed) throw new ArgumentException("The parent to copy under has been destroyed.", nameof(parent));

        var lifecycle = original.runtime.Lifecycle;
        // Collected while building and used afterwards, because a field may refer to an object
        // that is copied later than its holder.
        var pairs = new List<(Component from, Component to)>();
        GameObject? root = null;
        lifecycle.BeginDeferredWake();
        try
        {
            root = CopyObject(original, null, map, pairs);
            root.name = original.name + "(Clone)";
            var src = original.transform;
            var tr = root.transform;
            tr.localScale = src.localScale;
            if (position is { } p)
            {
                // The parent comes first so that the pose set next is the final world pose. Under
                // an unrotated, unscaled parent at x = 10, position x = 3 ends at world 3 and
                // local -7; the reverse order would end at world 13.
                if (parent is not null) tr.SetParent(parent, false);
                tr.SetPositionAndRotation(p, rotation ?? Quaternion.Identity);
            }
            else if (parent is not null && !worldPositionStays)
            {
                // Local values carry over unchanged: local x = 3 under an unrotated, unscaled
                // parent at x = 10 ends at world 13.
                tr.SetLocalPositionAndRotation(src.localPosition, src.localRotation);
                tr.SetParent(parent, false);
            }
            else
            {
                // The world pose is taken on while the copy has no parent, and attaching with true
                // then keeps it.
                tr.SetPositionAndRotation(src.position, src.rotation);
                if (parent is not null) tr.SetParent(parent, true);
            }

            foreach (var (from, to) in pairs) CopyFields(from, to, map);
            // Needs its own pass because the field copy leaves out what Component declares,
            // including the enabled flag. It follows all field copies, so the lifecycle hears of a
            // change only when the fields are filled.
            foreach (var (from, to) in pairs) to.enabled = from.enabled;
            root.SetActive(original.activeSelf);
        }
        catch
        {
            // A root that failed halfway is destroyed before the deferral ends, and the exception
            // still reaches the caller.
            if (root is not null) lifecycle.DestroyNow(root);
            throw;
        }
        finally
        {
            // In a finally block so that a failed copy does not leave the runtime deferring wakes.
            lifecycle.EndDeferredWake();
        }
        return root;
    }

    private static GameObject CopyObject(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.name, src.runtime.Scenes.SceneForNewObjects) { tag = src.tag, layer = src.layer };
        map[src] = dst;
        // Mapped by hand, since the component loop below skips the Transform, which the new object
        // already has.
        map[src.transform] = dst.transform;
        var s = src.transform;
        // Only the root comes without a parent; Clone places it afterwards.
        if (parent is not null)
        {
            dst.transform.SetParent(parent, false);
            dst.transform.SetLocalPositionAndRotation(s.localPosition, s.localRotation);
            dst.transform.localScale = s.localScale;
            // inactive children stay inactive; the root's own flag is set once it is placed
            if (!src.activeSelf) dst.SetActive(false);
        }
        foreach (var c in src.Components)
        {
            if (c is Transform || c.destroyed) continue;
            var type = c.GetType();
            // Checked up front so that the error names the component type and the object.
            if (type.GetConstructor(Type.EmptyTypes) is null)
                throw new InvalidOperationException($"{type.Name} on '{src.name}' has no public parameterless constructor, so it cannot be copied.");
            // The constructor and field initialisers run here; CopyFields later overwrites what
            // they set in the copied fields.
            var copy = dst.AddComponent(type);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in s.Children)
            if (!child.gameObject.destroyed) CopyObject(child.gameObject, dst.transform, map, pairs);
        return dst;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        // Both components have the same exact type, so the fields found for one fit the other.
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, Remap(f.GetValue(from), map));
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject o:
                // A reference to something outside the copied hierarchy is not in the map and
                // stays as it is. A field pointing to a copied child gets the new child, while one
                // pointing to an object elsewhere in the scene keeps that object.
                return map.TryGetValue(o, out var copy) ? copy : o;
            case ICopiedOnInstantiate c:
                return c.CopyForClone();
            case Array a:
            {
                var copy2 = (Array)a.Clone();
                // Elements go through Remap too, so an array of arrays gets new inner arrays.
                // Arrays of value types or of several dimensions keep the plain element copy.
                if (a.Rank == 1 && !a.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy2.Length; i++) copy2.SetValue(Remap(copy2.GetValue(i), map), i);
                return copy2;
            }
            // Matches List<> itself only; a class derived from it, or another collection such as a
            // dictionary, falls to the default case and is shared.
            case IList list when value.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() == typeof(List<>):
            {
                // The count selects the constructor that takes a capacity, so the new list starts
                // empty with enough room.
                var copy3 = (IList)Activator.CreateInstance(t, list.Count)!;
                bool refs = !t.GetGenericArguments()[0].IsValueType;
                foreach (var item in list) copy3.Add(refs ? Remap(item, map) : item);
                return copy3;
            }
            default:
                return value;
        }
    }

    /// <summary>Instance fields a copy takes over: those of the component's own classes, not the engine's bookkeeping in Component.</summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Walks up class by class with DeclaredOnly because reflection does not return a base
            // class's private fields when asked for the derived type. Backing fields of
            // auto-properties are found this way as well.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsDefined(typeof(NonSerializedAttribute), false)) list.Add(f);
            cached = list.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }
}
