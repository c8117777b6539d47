using System.Reflection;
using System.Runtime.CompilerServices;

namespace Skelvorn.Desktop;

/// <summary>
/// Compiles the game's code (engine, game, physics library, this host) on a background thread while the
/// window opens and the first scene loads. Without it, the first time a path runs (the first station
/// stop, the first junction throw, the first rebuild of a piece's collider) its methods are compiled in
/// that game frame, and a frame that should take a fraction of a millisecond took 3 to 25 ms. Methods
/// with loops are compiled fully optimised at once (<c>TieredCompilationQuickJitForLoops</c> off in the
/// project), so they are never re-compiled in the middle of a frame either.
/// </summary>
internal static class JitWarmUp
{
    private const BindingFlags Declared =
        BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Starts compiling in the background; the game does not wait for it.</summary>
    public static Thread Start()
    {
        var thread = new Thread(RunQuietly) { IsBackground = true, Name = "JIT warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    private static void RunQuietly()
    {
        // only ever a head start: whatever goes wrong here, the methods still compile when first called
        try { Run(); }
        catch (Exception) { }
    }

    /// <summary>The assemblies worth compiling ahead: ours and the physics library's.</summary>
    public static Assembly[] Assemblies =>
    [
        typeof(Skelvorn.Engine.Runtime).Assembly,
        typeof(Skelvorn.Game.GameInfo).Assembly,
        typeof(Jitter2.World).Assembly,
        typeof(JitWarmUp).Assembly,
    ];

    /// <summary>Compiles every concrete, non-generic method and constructor of the assemblies; returns how many.</summary>
    public static int Run()
    {
        int count = 0;
        foreach (var assembly in Assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                // delegates' methods are the runtime's own
                if (type.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(type)) continue;
                foreach (var method in type.GetMethods(Declared))
                    if (!method.IsAbstract && !method.ContainsGenericParameters && Prepare(method.MethodHandle)) count++;
                foreach (var ctor in type.GetConstructors(Declared))
                    if (Prepare(ctor.MethodHandle)) count++;
            }
        }
        return count;
    }

    private static bool Prepare(RuntimeMethodHandle handle)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(handle);
            return true;
        }
        // some methods cannot be compiled ahead (native stubs, special signatures): they compile when called
        catch (Exception)
        {
            return false;
        }
    }
}
