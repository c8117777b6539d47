/*
 * Shared checks for the level tests, which read a LevelRig's state and put what was found, often
 * the last 20 log messages, into the failure text.
 */
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Level;

/// <summary>The level tests' checks, each saying what the level did instead.</summary>
internal static class LevelAssert
{
    public static void EndsOn(LevelRig rig, string scene, float maxSeconds = 240f)
    {
        Assert.True(rig.PlayUntilScene(scene, maxSeconds),
            $"expected the level to end on '{scene}' within {maxSeconds} s of game time; it is on '{rig.SceneName}'. Last log lines: "
            + string.Join(" | ", rig.Log.Messages().TakeLast(20)));
    }

    /// <summary>
    /// A negative count asks for at least one such line; zero asks for none, and a positive number
    /// must match exactly.
    /// </summary>
    public static void Logged(LevelRig rig, string line, int times = -1)
    {
        int count = rig.Log.Count(line);
        if (times < 0) Assert.True(count > 0, $"expected the log line '{line}'; the log: {string.Join(" | ", rig.Log.Messages().TakeLast(20))}");
        else Assert.True(count == times, $"expected the log line '{line}' {times} time(s), found {count}");
    }

    public static void Frozen(LevelRig rig, bool frozen) =>
        Assert.True((rig.TimeScale == 0f) == frozen, $"expected the time scale at {(frozen ? 0 : 1)}, it is {rig.TimeScale}");

    /// <summary>
    /// A null object fails either way, so a missing object does not pass as hidden.
    /// </summary>
    public static void Shown(GameObject? go, bool shown, string what) =>
        Assert.True(go is not null && go.activeSelf == shown, $"expected {what} {(shown ? "shown" : "hidden")}");

    /// <summary>
    /// The list must be checked for entries first, since Assert.All passes on an empty one.
    /// </summary>
    public static void Wrecked(LevelRig rig)
    {
        var carts = rig.FindObject<CartTriggerCheck>().allCarts;
        Assert.NotEmpty(carts);
        Assert.All(carts, c => Assert.False(c.enabled, $"cart '{c.name}' is still on the track"));
        Assert.All(carts, c => Assert.Equal(CartTriggerCheck.WreckMass, c.GetComponent<Rigidbody>()!.mass));
    }
}
