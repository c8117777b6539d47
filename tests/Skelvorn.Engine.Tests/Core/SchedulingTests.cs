/*
 * Checks calls scheduled by name and coroutines against simulated time. Each test builds its own
 * headless host, loads a scene with a Recorder in it, then moves the clock with RunFrame or RunFor
 * and looks at the journal or mark lists. Nothing happens between those calls, so the amount of
 * time run decides what is expected.
 */
using System.Collections;
using Skelvorn.Engine;

namespace Skelvorn.Engine.Tests.Core;

public class SchedulingTests
{
    [Fact]
    public void Delayed_calls_by_name_fire_at_their_game_time_and_wait_while_time_is_frozen()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Recorder r = null!;
        host.LoadScene("S", _ => { r = new GameObject("A").AddComponent<Recorder>(); r.Journal = journal; });
        // Runs the start-up calls before the journal is cleared, so later entries come from the
        // scheduled call.
        host.RunFrame();
        journal.Clear();

        r.Invoke(nameof(Recorder.Ping), 0.5f);
        Assert.True(r.IsInvoking(nameof(Recorder.Ping)));
        host.RunFor(0.25f);
        host.Runtime.Time.timeScale = 0;
        // Two seconds is far beyond the 0.25 s still to wait, so a timer that ignored the frozen
        // clock would fire here.
        host.RunFor(2f);
        Assert.DoesNotContain(journal, j => j.StartsWith("r.Ping"));
        host.Runtime.Time.timeScale = 1;
        host.RunFor(0.3f);
        var ping = Assert.Single(journal, j => j.StartsWith("r.Ping"));
        float at = float.Parse(ping.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        // The call fires on a frame, not exactly when due, so the window reaches 0.025 s past the
        // delay, up to 0.525.
        Assert.InRange(at, 0.5f, 0.5f + 1.5f / 60f);
        Assert.False(r.IsInvoking());
    }

    [Fact]
    public void Repeating_calls_repeat_until_cancelled_and_unknown_names_are_logged()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Recorder r = null!;
        host.LoadScene("S", _ => { r = new GameObject("A").AddComponent<Recorder>(); r.Journal = journal; });
        r.InvokeRepeating(nameof(Recorder.Ping), 0.1f, 0.2f);
        r.Invoke("NoSuchMethod", 0.1f);
        host.RunFor(1.0f);
        // Calls fall due at 0.1, 0.3, 0.5, 0.7 and 0.9 s; the sixth, at 1.1 s, lies outside the
        // second that was run.
        Assert.Equal(5, journal.Count(j => j.StartsWith("r.Ping")));
        r.CancelInvoke(nameof(Recorder.Ping));
        host.RunFor(1.0f);
        Assert.Equal(5, journal.Count(j => j.StartsWith("r.Ping")));
        Assert.True(host.Log.Contains("NoSuchMethod", LogLevel.Error));
    }

    /// <summary>
    /// Passes through one kind of wait after another and logs on each resume, so the log shows how
    /// far it has come.
    /// </summary>
    private static IEnumerator Sequence(List<string> log)
    {
        log.Add("begin");
        yield return null;
        log.Add("frame");
        yield return new WaitForFixedUpdate();
        log.Add("fixed");
        // Yielding another enumerator holds this one until that has finished, which puts "inner"
        // before "after-inner".
        yield return Inner(log);
        log.Add("after-inner");
        yield return new WaitForSecondsRealtime(0.5f);
        log.Add("realtime");
    }

    private static IEnumerator Inner(List<string> log)
    {
        yield return new WaitForSeconds(0.1f);
        log.Add("inner");
    }

    [Fact]
    public void Routines_run_their_first_step_at_once_and_resume_on_what_they_yield()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Recorder r = null!;
        host.LoadScene("S", _ => r = new GameObject("A").AddComponent<Recorder>());
        var co = r.StartCoroutine(Sequence(log));
        Assert.Equal(new[] { "begin" }, log);
        host.RunFrame();
        Assert.Equal(new[] { "begin", "frame" }, log);
        // Long enough for a fixed step and the 0.1 s inner wait, but too short for the 0.5 s
        // realtime wait that follows.
        host.RunFor(0.2f);
        Assert.Equal(new[] { "begin", "frame", "fixed", "inner", "after-inner" }, log);
        host.Runtime.Time.timeScale = 0; // realtime waits ignore the freeze
        host.RunFor(0.6f);
        Assert.Equal("realtime", log[^1]);
        Assert.True(co.isDone);
    }

    [Fact]
    public void Routines_die_with_their_component_across_a_scene_load_and_persistent_ones_live_on()
    {
        using var host = new HeadlessHost();
        var sceneMarks = new List<float>();
        var keptMarks = new List<float>();
        host.Register("A", _ =>
        {
            var local = new GameObject("Local").AddComponent<Recorder>();
            var kept = new GameObject("Kept").AddComponent<Recorder>();
            Component.DontDestroyOnLoad(kept.gameObject);
            local.OnStart = c => c.StartCoroutine(c.Ticker(sceneMarks));
            kept.OnStart = c => c.StartCoroutine(c.Ticker(keptMarks));
        });
        host.Register("B", _ => { });
        host.LoadScene("A");
        host.RunFor(2.5f);
        // Marks fall near 1 s and 2 s; the third wait is still pending when the scene changes.
        Assert.Equal(2, sceneMarks.Count);

        SceneManager.LoadScene("B");
        host.RunFor(3f);
        Assert.Equal(2, sceneMarks.Count);
        // The kept ticker has run 2.5 + 3 = 5.5 s, giving five marks, while the local one stays at
        // two.
        Assert.Equal(5, keptMarks.Count);
        Assert.Equal(1, host.Runtime.Coroutines.Count);
    }

    [Fact]
    public void Stopping_a_routine_by_handle_and_waiting_until_a_condition()
    {
        using var host = new HeadlessHost();
        Recorder r = null!;
        host.LoadScene("S", _ => r = new GameObject("A").AddComponent<Recorder>());
        var marks = new List<float>();
        bool flag = false;
        var ticker = r.StartCoroutine(r.Ticker(marks));
        var waiter = r.StartCoroutine(WaitFor(() => flag, marks));
        host.RunFor(1.5f);
        r.StopCoroutine(ticker);
        host.RunFor(2f);
        // The ticker marks once near 1 s and is stopped at 1.5 s. The waiter writes to the same
        // list, but its condition is still false.
        Assert.Single(marks);
        flag = true;
        host.RunFrame();
        // A mark of -1 can't be a game time, so it must come from the waiter.
        Assert.Equal(-1f, marks[^1]);
        Assert.True(waiter.isDone);
    }

    private static IEnumerator WaitFor(Func<bool> cond, List<float> marks)
    {
        yield return new WaitUntil(cond);
        marks.Add(-1f);
    }
}
