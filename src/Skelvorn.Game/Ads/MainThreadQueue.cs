using System.Collections.Concurrent;
using Skelvorn.Engine;

/// <summary>
/// Runs actions posted from any thread on the game's main thread, at the next frame. The ad and consent
/// services' callbacks come through here, so every advert handler runs between frames like the rest of
/// the game. One queue a run, kept across scenes.
/// </summary>
/// <remarks>
/// Take the queue (<see cref="Instance"/>) on the main thread and keep it: a worker thread has no
/// runtime to look it up by, so it posts to the queue it was given.
/// </remarks>
public sealed class MainThreadQueue : Component
{
    private readonly ConcurrentQueue<Action> _actions = new();

    /// <summary>The queue of this run, made on first use; main thread only.</summary>
    public static MainThreadQueue Instance
    {
        get
        {
            if (FindObjectOfType<MainThreadQueue>() is { } queue) return queue;
            var go = new GameObject("MainThreadQueue");
            DontDestroyOnLoad(go);
            return go.AddComponent<MainThreadQueue>();
        }
    }

    /// <summary>Queues <paramref name="action"/> for the next frame on the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _actions.Enqueue(action);
    }

    public int pending => _actions.Count;

    protected override void Update() => RunPending();

    /// <summary>Runs what is queued now; actions posted while running wait for the next frame.</summary>
    public void RunPending()
    {
        for (int n = _actions.Count; n > 0 && _actions.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
