/*
 * Keeps a flat list of delayed and repeating calls and fires the due ones once per frame. Schedule
 * turns a method name into a delegate through Resolve, which caches its result per type and name,
 * and appends an entry with a due time. Cancel only flags entries as dead, so a called method may
 * schedule or cancel while Run is indexing the list. Flagged entries are removed at the end of a
 * Run.
 */
using System.Reflection;

namespace Skelvorn.Engine;

/// <summary>Delayed and repeating calls of a component's parameterless method by name, on game time.</summary>
public sealed class InvokeScheduler
{
    private struct Entry
    {
        public Component Owner;
        public string Name;
        public Action<Component> Call;
        public float Due;
        public float Repeat; // < 0: once
        public bool Dead;
    }

    private readonly Runtime _rt;
    private readonly List<Entry> _entries = new();
    private static readonly Dictionary<(Type, string), Action<Component>?> MethodCache = new();

    internal InvokeScheduler(Runtime rt) => _rt = rt;

    internal int Count => _entries.Count;

    internal void Schedule(Component owner, string methodName, float delay, float repeat)
    {
        var call = Resolve(owner.GetType(), methodName);
        if (call is null)
        {
            _rt.Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        if (repeat == 0)
        {
            _rt.Log.Error($"InvokeRepeating of {owner.GetType().Name}.{methodName} needs a repeat rate above 0; calling it once.");
            repeat = -1;
        }
        _entries.Add(new Entry { Owner = owner, Name = methodName, Call = call, Due = _rt.Time.frameTime + MathF.Max(0, delay), Repeat = repeat });
    }

    internal void Cancel(Component owner, string? methodName)
    {
        // The span reaches the stored structs themselves; indexing the list would return copies,
        // and setting Dead on a copy would be lost.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Owner == owner && (methodName is null || span[i].Name == methodName)) span[i].Dead = true;
    }

    internal bool IsInvoking(Component owner, string? methodName)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Owner == owner && (methodName is null || e.Name == methodName)) return true;
        return false;
    }

    internal void Run()
    {
        float now = _rt.Time.frameTime;
        // Entries added by the called methods lie past this count and wait for the next Run.
        int n = _entries.Count;
        bool anyDead = false;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Dead) { anyDead = true; continue; }
            if (e.Due > now) continue;
            if (e.Owner.destroyed) { MarkDead(i); anyDead = true; continue; }
            if (e.Repeat > 0)
            {
                e.Due += e.Repeat;
                // With Due 1.0, Repeat 0.5 and now 3.0, the sum 1.5 is still past, so one call
                // happens and the next is due at 3.5.
                if (e.Due <= now) e.Due = now + e.Repeat; // never fire a burst after a stall
                // Written back before the call, so that a Cancel made inside the called method
                // marks the stored entry and isn't overwritten.
                _entries[i] = e;
            }
            else
            {
                MarkDead(i);
                anyDead = true;
            }
            try { e.Call(e.Owner); }
            catch (Exception ex)
            {
                _rt.Log.Error($"{e.Owner.GetType().Name}.{e.Name} on '{Lifecycle.SafeName(e.Owner)}' threw: {ex}");
            }
        }
        if (anyDead) _entries.RemoveAll(static e => e.Dead);
    }

    private void MarkDead(int i)
    {
        var e = _entries[i];
        e.Dead = true;
        _entries[i] = e;
    }

    private static Action<Component>? Resolve(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? method = null;
            // GetMethod doesn't return private methods of base classes, so each level is searched
            // for its own, most derived first.
            for (var t = type; t is not null && method is null; t = t.BaseType)
                method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            Action<Component>? call = null;
            if (method is not null)
            {
                var m = method;
                call = c => m.Invoke(c, null);
            }
            // A miss is cached as null too, so a wrong name costs the reflection search only once
            // per type.
            MethodCache[(type, name)] = call;
            return call;
        }
    }
}
