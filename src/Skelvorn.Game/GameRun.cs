using System.Reflection;

namespace Skelvorn.Game;

/// <summary>
/// The game's static state, put back to what a fresh launch has. A launch runs one game, so the game
/// itself never calls this; tests and tools that start many runs in one process do, before each.
/// </summary>
/// <remarks>
/// There is no list to keep here: every class that holds run state in static fields puts it back in
/// its own method marked <see cref="ResetsRunStateAttribute"/>, next to the fields, and this finds
/// them all. A static field that is not run state (a cache that stays true for the whole process)
/// says so with <see cref="KeptAcrossRunsAttribute"/>.
/// </remarks>
public static class GameRun
{
    private static readonly MethodInfo[] Resets = typeof(GameRun).Assembly.GetTypes()
        .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(m => m.IsDefined(typeof(ResetsRunStateAttribute)))
        .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal)
        .ToArray();

    /// <summary>Every method that puts a class's run state back, in a fixed order.</summary>
    public static IReadOnlyList<MethodInfo> ResetMethods => Resets;

    public static void ResetStatics()
    {
        foreach (var reset in Resets) reset.Invoke(null, null);
    }
}

/// <summary>
/// On a static method without parameters that puts its class's static run state back to what a
/// launch has; <see cref="GameRun.ResetStatics"/> calls every one.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ResetsRunStateAttribute : Attribute
{
}

/// <summary>On a static field that holds no run state and stays as it is between runs in one process (a cache of shipped data).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptAcrossRunsAttribute : Attribute
{
}
