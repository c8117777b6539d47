using System.Reflection;
using Skelvorn.Engine;

namespace Skelvorn.Game.Platform;

/// <summary>
/// Calls an operation by name on every component of a scene object, as the publisher's plugins and
/// pages reach the game: no receiver is fine, and a receiver that throws is logged, not passed on.
/// Only parameterless operations and ones taking one text are reached.
/// </summary>
public static class SceneMessages
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>True when some component took the message.</summary>
    public static bool Send(GameObject? target, string method, string? argument = null)
    {
        if (target is null || target.destroyed) return false;
        bool taken = false;
        foreach (var c in target.GetComponents<Component>())
        {
            if (c.destroyed) continue;
            var m = Find(c.GetType(), method, argument is not null);
            if (m is null) continue;
            taken = true;
            try { m.Invoke(c, m.GetParameters().Length == 1 ? [argument ?? ""] : []); }
            catch (TargetInvocationException e)
            {
                Debug.LogError($"{c.GetType().Name}.{method} failed: {e.InnerException?.Message}", c);
            }
        }
        return taken;
    }

    /// <summary>Sends to the active object named <paramref name="objectName"/>, when there is one.</summary>
    public static bool Send(string objectName, string method, string? argument = null) =>
        Send(GameObject.Find(objectName), method, argument);

    private static MethodInfo? Find(Type type, string name, bool withArgument)
    {
        MethodInfo? bare = null;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ReturnType != typeof(void) && m.ReturnType != typeof(bool)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) { if (withArgument) return m; bare ??= m; }
                else if (ps.Length == 0) bare ??= m;
            }
        return bare;
    }
}
