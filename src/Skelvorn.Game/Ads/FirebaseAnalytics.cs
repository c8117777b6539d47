using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// Stands in for the analytics service's start-up and events: there is no such service on the desktop,
/// so the dependency check always succeeds and each event is logged ("Analytics event: NAME") and kept
/// for tests.
/// </summary>
public static class FirebaseAnalytics
{
    private static readonly List<string> SentEvents = new();

    public static IReadOnlyList<string> Sent { get { lock (SentEvents) return SentEvents.ToArray(); } }

    /// <summary>The dependency check: completes on a worker thread, as the service's does.</summary>
    public static Task<bool> CheckAndFixDependenciesAsync() => Task.Run(() => true);

    public static void LogEvent(string name)
    {
        lock (SentEvents) SentEvents.Add(name);
        Debug.Log("Analytics event: " + name);
    }

    [ResetsRunState]
    public static void Reset() { lock (SentEvents) SentEvents.Clear(); }
}
