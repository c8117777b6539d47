/*
 * Runs enumerator-based routines cooperatively, with no threads: each runs until it yields
 * something to wait for, and the wait is stored on its Coroutine handle. CoroutineScheduler.Start
 * performs the first step at once; after that ResumeFrame and ResumeFixed test the stored waits
 * and call Step for those that are over. Step is the one place that advances an enumerator and
 * translates a yielded object into a wait kind. Ending a routine only marks its handle, and
 * ResumeFrame later removes marked handles from the running list.
 */
using System.Collections;

namespace Skelvorn.Engine;

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// The innermost enumerator is last: a yielded IEnumerator is pushed, and when it finishes, the
    /// one that yielded it continues.
    /// </summary>
    internal readonly List<IEnumerator> Stack = new(2);
    internal readonly Component Owner;
    /// <summary>
    /// Tells which of the fields below counts. Step sets only those the new wait needs, so the
    /// others may hold leftovers from earlier waits.
    /// </summary>
    internal WaitKind Kind;
    internal float Until;
    internal int FrameStarted;
    internal Func<bool>? Condition;
    internal bool ConditionValue;
    internal Coroutine? WaitingOn;
    internal CustomYieldInstruction? Custom;
    internal SceneLoadOperation? Load;

    public bool isDone { get; internal set; }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Add(routine);
    }

    internal enum WaitKind { NextFrame, Seconds, SecondsRealtime, FixedStep, Until, Routine, Custom, Load }
}

public sealed class WaitForSeconds(float seconds) { public float seconds { get; } = seconds; }
public sealed class WaitForSecondsRealtime(float seconds) { public float seconds { get; } = seconds; }
public sealed class WaitForFixedUpdate { }
public sealed class WaitForEndOfFrame { }
public sealed class WaitUntil(Func<bool> predicate) { public Func<bool> predicate { get; } = predicate; }
public sealed class WaitWhile(Func<bool> predicate) { public Func<bool> predicate { get; } = predicate; }

/// <summary>Yield one to wait while <see cref="keepWaiting"/> is true.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Runs routines: first step at once, then resumes each on what it yielded.</summary>
public sealed class CoroutineScheduler
{
    private readonly Runtime _rt;
    /// <summary>
    /// Finished routines stay here until Compact, because removing one during a resume loop would
    /// shift the indexes still to be visited.
    /// </summary>
    private readonly List<Coroutine> _running = new();

    internal CoroutineScheduler(Runtime rt) => _rt = rt;

    internal int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        // A refused start still returns a handle, already done, so callers need no null check and
        // a routine that yields it goes straight on.
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            _rt.Log.Error($"Coroutine couldn't be started because the game object '{Lifecycle.SafeName(owner)}' is inactive!");
            co.isDone = true;
            return co;
        }
        // Added before the first step so that StopAll, called from the routine's own body, finds
        // it.
        _running.Add(co);
        Step(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        co.isDone = true;
        co.Stack.Clear();
    }

    internal void StopAll(Component owner)
    {
        // Stop only marks the handle and leaves the list alone, so this loop may call it while
        // enumerating.
        foreach (var co in _running)
            if (co.Owner == owner) Stop(co);
    }

    /// <summary>Resumes routines waiting on frames, time or conditions.</summary>
    internal void ResumeFrame()
    {
        var time = _rt.Time;
        // The count is taken once: routines started by a resumed one are appended beyond it and
        // are first tested in the next pass.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.isDone) continue;
            // FixedStep falls to the last arm and is left to ResumeFixed. A Routine wait also ends
            // when the other routine was stopped or threw, since both set isDone.
            bool ready = co.Kind switch
            {
                Coroutine.WaitKind.NextFrame => time.frameCount > co.FrameStarted,
                Coroutine.WaitKind.Seconds => time.frameTime >= co.Until,
                Coroutine.WaitKind.SecondsRealtime => time.unscaledTime >= co.Until,
                Coroutine.WaitKind.Until => Evaluate(co),
                Coroutine.WaitKind.Routine => co.WaitingOn!.isDone,
                Coroutine.WaitKind.Custom => !co.Custom!.keepWaiting,
                Coroutine.WaitKind.Load => co.Load!.isDone,
                _ => false,
            };
            if (ready) Step(co);
        }
        Compact();
    }

    internal void ResumeFixed()
    {
        // Finished entries are only skipped here; they leave the list at the next ResumeFrame.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (!co.isDone && co.Kind == Coroutine.WaitKind.FixedStep) Step(co);
        }
    }

    private void Compact()
    {
        // Runs backwards so that a removal does not move entries that are still to be checked.
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].isDone) { _running.RemoveAt(i); }
    }

    private bool Evaluate(Coroutine co)
    {
        // ConditionValue is true for WaitUntil and false for WaitWhile, so one comparison serves
        // both. A throwing predicate ends the routine, and false keeps the caller from stepping
        // it.
        try { return co.Condition!() == co.ConditionValue; }
        catch (Exception e)
        {
            _rt.Log.Error($"A wait condition of a routine on '{Lifecycle.SafeName(co.Owner)}' threw: {e}");
            Stop(co);
            return false;
        }
    }

    private void Step(Coroutine co)
    {
        // Loops so that a wait already over, or a nested enumerator just entered or finished,
        // continues in the same call without losing a frame.
        while (!co.isDone)
        {
            if (co.Owner.destroyed) { Stop(co); return; }
            var top = co.Stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _rt.Log.Error($"A routine of {co.Owner.GetType().Name} on '{Lifecycle.SafeName(co.Owner)}' threw: {e}");
                Stop(co);
                return;
            }
            // Stop has emptied the stack by then, so the removal below would fail on it.
            if (co.isDone) return; // stopped from inside
            if (!moved)
            {
                co.Stack.RemoveAt(co.Stack.Count - 1);
                if (co.Stack.Count == 0) { co.isDone = true; return; }
                continue;
            }
            var time = _rt.Time;
            switch (top.Current)
            {
                case null:
                case WaitForEndOfFrame:
                    co.Kind = Coroutine.WaitKind.NextFrame;
                    // Yielded in frame 7, the routine is ready once frameCount reaches 8.
                    co.FrameStarted = time.frameCount;
                    return;
                case WaitForSeconds w:
                    co.Kind = Coroutine.WaitKind.Seconds;
                    // Yielding 0.5 seconds at frameTime 10 gives 10.5, and the first pass at or
                    // after that resumes it. It uses frameTime even during a physics step,
                    // matching the test in ResumeFrame.
                    co.Until = time.frameTime + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Kind = Coroutine.WaitKind.SecondsRealtime;
                    co.Until = time.unscaledTime + w.seconds;
                    return;
                case WaitForFixedUpdate:
                    co.Kind = Coroutine.WaitKind.FixedStep;
                    return;
                case WaitUntil w:
                    co.Kind = Coroutine.WaitKind.Until;
                    co.Condition = w.predicate;
                    co.ConditionValue = true;
                    // Tested at once, so a condition that already holds costs no wait. If the
                    // predicate throws, Evaluate has stopped the routine and the return below just
                    // leaves.
                    if (Evaluate(co)) continue;
                    return;
                case WaitWhile w:
                    co.Kind = Coroutine.WaitKind.Until;
                    co.Condition = w.predicate;
                    co.ConditionValue = false;
                    if (Evaluate(co)) continue;
                    return;
                case IEnumerator nested:
                    co.Stack.Add(nested);
                    continue;
                case Coroutine other:
                    if (other.isDone) continue;
                    co.Kind = Coroutine.WaitKind.Routine;
                    co.WaitingOn = other;
                    return;
                case CustomYieldInstruction custom:
                    if (!custom.keepWaiting) continue;
                    co.Kind = Coroutine.WaitKind.Custom;
                    co.Custom = custom;
                    return;
                case SceneLoadOperation load:
                    if (load.isDone) continue;
                    co.Kind = Coroutine.WaitKind.Load;
                    co.Load = load;
                    return;
                // Any other yielded value, such as a number, waits one frame just as null does.
                default:
                    co.Kind = Coroutine.WaitKind.NextFrame;
                    co.FrameStarted = time.frameCount;
                    return;
            }
        }
    }
}
