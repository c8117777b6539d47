using System.Reflection;

namespace Skelvorn.Engine;

/// <summary>
/// An operation called by name on a component, or on every component of an object that has it, with an
/// optional float argument. Methods are bound once per type into open delegates, so calling each frame
/// neither reflects nor boxes.
/// </summary>
internal readonly struct NamedCall
{
    private readonly EngineObject? _target;
    private readonly string? _name;

    public NamedCall(EngineObject target, string name)
    {
        _target = target;
        _name = name;
    }

    public bool IsSet => _target is not null;
    public string Name => _name ?? "";

    /// <summary>True when at least one receiver has the operation; the error text says why not.</summary>
    public bool Check(out string error)
    {
        error = "";
        if (_target is null) return true;
        switch (_target)
        {
            case Component c when Bind(c.GetType(), _name!) is not null:
                return true;
            case GameObject go:
                foreach (var c in go.Components)
                    if (Bind(c.GetType(), _name!) is not null) return true;
                error = $"No component on '{go.name}' has an operation named '{_name}'.";
                return false;
            default:
                error = $"{_target.GetType().Name} has no operation named '{_name}'.";
                return false;
        }
    }

    /// <summary>Calls the receivers; false when the target is gone.</summary>
    public bool Call(float value)
    {
        if (_target is null || _target.destroyed) return false;
        if (_target is Component c)
        {
            Bind(c.GetType(), _name!)?.Invoke(c, value);
            return true;
        }
        var go = (GameObject)_target;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.destroyed || !comp.enabled) continue;
            Bind(comp.GetType(), _name!)?.Invoke(comp, value);
        }
        return true;
    }

    private static readonly Dictionary<(Type, string), Action<Component, float>?> Cache = new();

    private static Action<Component, float>? Bind(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var bound)) return bound;
            bound = Create(type, name);
            Cache[(type, name)] = bound;
            return bound;
        }
    }

    private static Action<Component, float>? Create(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            // a float parameter takes the tween's value; a parameterless one is called as is
            var withArg = t.GetMethod(name, flags, [typeof(float)]);
            if (withArg is not null && withArg.ReturnType == typeof(void))
                return (Action<Component, float>)typeof(NamedCall).GetMethod(nameof(WithArg), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(t).Invoke(null, [withArg])!;
            var noArg = t.GetMethod(name, flags, Type.EmptyTypes);
            if (noArg is not null)
                return (Action<Component, float>)typeof(NamedCall).GetMethod(nameof(NoArg), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(t).Invoke(null, [noArg])!;
        }
        return null;
    }

    private static Action<Component, float> WithArg<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T, float>>();
        return (c, v) => d((T)c, v);
    }

    private static Action<Component, float> NoArg<T>(MethodInfo m) where T : Component
    {
        if (m.ReturnType == typeof(void))
        {
            var d = m.CreateDelegate<Action<T>>();
            return (c, _) => d((T)c);
        }
        // an operation that returns something is still callable by name; its result is dropped
        return (c, _) => m.Invoke(c, null);
    }
}
