/*
 * Drives components from creation through Awake, OnEnable, Start and the update callbacks to
 * OnDisable and OnDestroy. OnComponentAdded files a component in the update lists its type needs
 * and wakes it, or leaves that to EndDeferredWake while a scene is being built. Enable queues it
 * for RunPendingStarts, and RunList skips it until Started is set. The flags Awoken, EnabledCalled
 * and Started on the component record how far it has come and keep callbacks paired. Destroyed
 * components stay in the update lists until CompactLists, so that a pass over them can go by
 * index.
 */
using System.Reflection;

namespace Skelvorn.Engine;

/// <summary>Calls components' life-cycle methods in order and keeps one component's failure from stopping the frame.</summary>
public sealed class Lifecycle
{
    private readonly Runtime _rt;
    private readonly List<Component> _update = new();
    private readonly List<Component> _lateUpdate = new();
    private readonly List<Component> _fixedUpdate = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _deferredWake = new();
    private readonly List<(EngineObject obj, float due)> _destroyQueue = new();
    private int _deferDepth;
    private bool _listsDirty;

    private static readonly Dictionary<Type, Overrides> OverrideCache = new();

    [Flags]
    private enum Overrides { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

    internal Lifecycle(Runtime rt) => _rt = rt;

    internal int UpdateListCount => _update.Count;

    /// <summary>
    /// A method whose declaring type is still Component isn't overridden, so the component stays
    /// out of that list and costs nothing there per frame. The answer is cached because it depends
    /// on the type alone.
    /// </summary>
    private static Overrides OverridesOf(Type t)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(t, out var o)) return o;
            o = Overrides.None;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            if (t.GetMethod(nameof(Component.Update), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component)) o |= Overrides.Update;
            if (t.GetMethod(nameof(Component.LateUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component)) o |= Overrides.LateUpdate;
            if (t.GetMethod(nameof(Component.FixedUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component)) o |= Overrides.FixedUpdate;
            OverrideCache[t] = o;
            return o;
        }
    }

    internal void BeginDeferredWake() => _deferDepth++;

    /// <summary>Wakes everything created while a scene was built, after all its data is in place.</summary>
    internal void EndDeferredWake()
    {
        // Deferrals nest: with two open, the first End lowers the depth to 1 and returns, and only
        // the second wakes the components.
        if (--_deferDepth > 0) return;
        // waking may create more components; those wake at once
        for (int i = 0; i < _deferredWake.Count; i++)
        {
            var c = _deferredWake[i];
            if (!c.destroyed && !c.Awoken && c.gameObject.activeInHierarchy) Wake(c);
        }
        _deferredWake.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        var o = OverridesOf(c.GetType());
        if ((o & Overrides.Update) != 0) _update.Add(c);
        if ((o & Overrides.LateUpdate) != 0) _lateUpdate.Add(c);
        if ((o & Overrides.FixedUpdate) != 0) _fixedUpdate.Add(c);

        if (_deferDepth > 0) { _deferredWake.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        // Set before Awake runs, so that an activation from inside it doesn't wake the component
        // again.
        c.Awoken = true;
        Call(c, Callback.Awake);
        // Awake may have disabled, deactivated or destroyed the component, or already led to its
        // OnEnable, so all of this is checked afterwards.
        if (c.enabled && !c.destroyed && c.gameObject.activeInHierarchy && !c.EnabledCalled) Enable(c);
    }

    private void Enable(Component c)
    {
        c.EnabledCalled = true;
        Call(c, Callback.OnEnable);
        // A component disabled and enabled again before its Start gets queued twice;
        // RunPendingStarts skips the second entry because Started is set by then.
        if (!c.Started) _pendingStart.Add(c);
    }

    private void Disable(Component c)
    {
        c.EnabledCalled = false;
        Call(c, Callback.OnDisable);
    }

    internal void OnActivated(Component c)
    {
        // While a scene is being built, a component not yet awake is left to EndDeferredWake,
        // which finds it in the deferred list.
        if (c.destroyed || _deferDepth > 0 && !c.Awoken) return;
        if (!c.Awoken) Wake(c);
        else if (c.enabled && !c.EnabledCalled) Enable(c);
    }

    internal void OnDeactivated(Component c)
    {
        if (c.EnabledCalled) Disable(c);
        // Deactivation stops coroutines even on a disabled component, while OnEnabledChanged
        // doesn't touch them. Neither cancels scheduled invokes; DestroyComponent does that.
        _rt.Coroutines.StopAll(c);
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!c.Awoken || !c.gameObject.activeInHierarchy) return;
        if (c.enabled && !c.EnabledCalled) Enable(c);
        else if (!c.enabled && c.EnabledCalled) Disable(c);
    }

    internal void RunPendingStarts()
    {
        // Start may create components whose Start must also run before their first update
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || c.destroyed || !c.isActiveAndEnabled) continue;
            // Set first, so a Start that throws isn't retried and the component still gets its
            // updates.
            c.Started = true;
            Call(c, Callback.Start);
        }
        _pendingStart.Clear();
    }

    internal void RunFixedUpdate() => RunList(_fixedUpdate, Callback.FixedUpdate);
    internal void RunUpdate() => RunList(_update, Callback.Update);
    internal void RunLateUpdate() => RunList(_lateUpdate, Callback.LateUpdate);

    private void RunList(List<Component> list, Callback cb)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.destroyed) { _listsDirty = true; continue; }
            if (!c.Started || !c.EnabledCalled) continue;
            Call(c, cb);
        }
    }

    // ---- events from physics and input ----
    public void SendTriggerEnter(GameObject target, Collider other) => Send(target, Callback.TriggerEnter, other, null, 0);
    public void SendTriggerExit(GameObject target, Collider other) => Send(target, Callback.TriggerExit, other, null, 0);
    public void SendCollisionEnter(GameObject target, Collision collision) => Send(target, Callback.CollisionEnter, null, collision, 0);
    public void SendJointBreak(GameObject target, float breakForce) => Send(target, Callback.JointBreak, null, null, breakForce);
    public void SendMouseDown(GameObject target) => Send(target, Callback.MouseDown, null, null, 0);
    public void SendMouseUp(GameObject target) => Send(target, Callback.MouseUp, null, null, 0);

    private void Send(GameObject target, Callback cb, Collider? other, Collision? collision, float value)
    {
        if (target.destroyed || !target.activeInHierarchy) return;
        var comps = target.Components;
        int n = comps.Count;
        // The first bound leaves out components added by a callback; the second guards against the
        // list shrinking when one is removed meanwhile.
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.EnabledCalled) continue;
            Call(c, cb, other, collision, value);
        }
    }

    // ---- destruction ----
    internal void Destroy(EngineObject obj, float delay)
    {
        float due = _rt.Time.frameTime + MathF.Max(0, delay);
        // A delay of 2 at time 10 gives 12, while zero or less becomes negative infinity, which is
        // due in the next pass whatever the clock reads.
        _destroyQueue.Add((obj, delay <= 0 ? float.NegativeInfinity : due));
    }

    internal void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        float now = _rt.Time.frameTime;
        int write = 0;
        // destroying may queue more; those wait for the next pass
        int n = _destroyQueue.Count;
        // Entries not yet due are moved down in place. For [A due, B later] where destroying A
        // queues C, B goes to slot 0, C to slot 1, and RemoveRange drops the one leftover slot.
        for (int i = 0; i < n; i++)
        {
            var entry = _destroyQueue[i];
            if (entry.due <= now) DestroyNow(entry.obj);
            else _destroyQueue[write++] = entry;
        }
        for (int i = n; i < _destroyQueue.Count; i++) _destroyQueue[write++] = _destroyQueue[i];
        _destroyQueue.RemoveRange(write, _destroyQueue.Count - write);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            // A Transform is also a Component, so this case must come first; destroying a
            // transform takes its whole object along.
            case Transform t:
                DestroyObject(t.gameObject);
                break;
            case Component c:
                DestroyComponent(c);
                c.gameObject.Components.Remove(c);
                break;
        }
        _listsDirty = true;
    }

    private void DestroyObject(GameObject go)
    {
        if (go.destroyed) return;
        // Children go first, and from a copy, because each destroyed child removes itself from
        // this list.
        foreach (var child in go.transform.Children.ToArray()) DestroyObject(child.gameObject);
        var comps = go.Components;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponent(comps[i]);
        go.destroyed = true;
        go.transform.parent?.Children.Remove(go.transform);
        go.scene.RemoveObject(go);
    }

    /// <summary>
    /// Runs OnDisable before OnDestroy, and OnDestroy only for a component that was awake. Invokes
    /// and coroutines are cancelled last, which also catches those started by the two callbacks.
    /// </summary>
    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.EnabledCalled) Disable(c);
        if (c.Awoken) Call(c, Callback.OnDestroy);
        c.destroyed = true;
        _rt.Invokes.Cancel(c, null);
        _rt.Coroutines.StopAll(c);
    }

    internal void UnloadScene(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects()) DestroyObject(root);
        _listsDirty = true;
        CompactLists();
    }

    /// <summary>
    /// Must not run during RunList, whose fixed count would then point past the end of a shortened
    /// list.
    /// </summary>
    internal void CompactLists()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        _update.RemoveAll(c => c.destroyed);
        _lateUpdate.RemoveAll(c => c.destroyed);
        _fixedUpdate.RemoveAll(c => c.destroyed);
    }

    // ---- guarded calls ----
    private enum Callback { Awake, OnEnable, Start, Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy, TriggerEnter, TriggerExit, CollisionEnter, MouseDown, MouseUp, JointBreak }

    /// <summary>
    /// Callbacks pass through here, so an exception is logged and the caller goes on with the next
    /// component or step.
    /// </summary>
    private void Call(Component c, Callback cb, Collider? other = null, Collision? collision = null, float value = 0)
    {
        try
        {
            switch (cb)
            {
                case Callback.Awake: c.Awake(); break;
                case Callback.OnEnable: c.OnEnable(); break;
                case Callback.Start: c.Start(); break;
                case Callback.Update: c.Update(); break;
                case Callback.LateUpdate: c.LateUpdate(); break;
                case Callback.FixedUpdate: c.FixedUpdate(); break;
                case Callback.OnDisable: c.OnDisable(); break;
                case Callback.OnDestroy: c.OnDestroy(); break;
                case Callback.TriggerEnter: c.OnTriggerEnter(other!); break;
                case Callback.TriggerExit: c.OnTriggerExit(other!); break;
                case Callback.CollisionEnter: c.OnCollisionEnter(collision!); break;
                case Callback.MouseDown: c.OnMouseDown(); break;
                case Callback.MouseUp: c.OnMouseUp(); break;
                case Callback.JointBreak: c.OnJointBreak(value); break;
            }
        }
        catch (Exception e)
        {
            _rt.Log.Error($"{c.GetType().Name}.{cb} on '{SafeName(c)}' threw: {e}");
        }
    }

    /// <summary>
    /// Called while an exception is being handled, so a failing name lookup must not throw a second
    /// one past the guard.
    /// </summary>
    internal static string SafeName(Component c)
    {
        try { return c.gameObject.name; } catch { return "?"; }
    }
}
