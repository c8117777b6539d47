/*
 * Pins down the order in which the engine calls components and the moment at which scene changes
 * and destruction take effect. Recorder components append "label.callback" entries to a journal
 * list shared within a test, which is then compared or counted. Time comes from a headless host at
 * 1/60 s a frame unless a test sets another, while physics steps are 0.02 s apart, so not every
 * frame has one. Scene builders run inside a load; changes made after it show what is immediate
 * and what waits for a frame.
 */
using Skelvorn.Engine;

namespace Skelvorn.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Scene_objects_wake_after_the_scene_is_built_then_start_before_their_first_update()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // Tells three outcomes apart: -1 if Start never ran, 0 if it ran without the later label,
        // and 1 if it saw it.
        int seenWaitTime = -1;
        host.LoadScene("S", _ =>
        {
            var go = new GameObject("A");
            var r = go.AddComponent<Recorder>();
            r.Journal = journal;
            r.OnStart = rec => seenWaitTime = rec.Label == "set-after-add" ? 1 : 0;
            r.Label = "set-after-add"; // scene data arrives after AddComponent, yet before Awake
            journal.Add("built");
        });

        // No frame has run yet. Awake and OnEnable belong to the load itself and follow the whole
        // builder, while Start waits for the first frame.
        Assert.Equal(new[] { "built", "set-after-add.Awake", "set-after-add.OnEnable" }, journal);
        host.RunFrame(); // 1/60 s: no physics step due yet
        Assert.Equal(1, seenWaitTime);
        Assert.Equal(new[] { "built", "set-after-add.Awake", "set-after-add.OnEnable", "set-after-add.Start", "set-after-add.Update", "set-after-add.LateUpdate" }, journal);
    }

    [Fact]
    public void Physics_steps_run_every_0_02_s_of_game_time_before_the_frame_update()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.LoadScene("S", _ => new GameObject("A").AddComponent<Recorder>().Journal = journal);

        host.RunFor(1f);
        // One second holds 1 / 0.02 = 50 physics steps but 60 frames, so some frames pass without
        // a step.
        Assert.Equal(50, journal.Count(j => j.EndsWith("FixedUpdate")));
        Assert.Equal(60, journal.Count(j => j.EndsWith(".Update")));
        // within a frame: fixed steps, then update, then late update
        int firstFixed = journal.IndexOf("r.FixedUpdate");
        // The first frame gathers only 0.0167 s and makes no step, but it does call Start. The
        // second reaches 0.033 s and makes the first step, directly before its update.
        Assert.True(journal.IndexOf("r.Start") < firstFixed);
        Assert.Equal("r.Update", journal[firstFixed + 1]);

        // At scale 0 no game time gathers, so no physics step ever falls due, yet Update is still
        // called once a frame.
        host.Runtime.Time.timeScale = 0;
        journal.Clear();
        host.RunFor(1f);
        Assert.DoesNotContain("r.FixedUpdate", journal);
        Assert.Equal(60, journal.Count(j => j.EndsWith(".Update")));
    }

    [Fact]
    public void A_long_frame_is_clamped_to_a_tenth_of_a_second_of_game_time()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 2f });
        var journal = new List<string>();
        host.LoadScene("S", _ => new GameObject("A").AddComponent<Recorder>().Journal = journal);
        host.RunFrame();
        // Of the 2 s only 0.1 s become game time, which makes 0.1 / 0.02 = 5 physics steps instead
        // of 100. Unscaled time below still counts the full 2 s.
        Assert.Equal(0.1f, host.Time.frameTime, 5);
        Assert.Equal(5, journal.Count(j => j.EndsWith("FixedUpdate")));
        Assert.Equal(2f, host.Time.unscaledTime, 5);
    }

    [Fact]
    public void Disabled_components_and_inactive_objects_get_no_callbacks_and_resume_with_enable()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Recorder r = null!;
        GameObject go = null!;
        host.LoadScene("S", _ =>
        {
            go = new GameObject("A");
            r = go.AddComponent<Recorder>();
            r.Journal = journal;
            // Disabled inside the builder, before anything wakes. A disabled component on an
            // active object still gets Awake, but neither OnEnable nor Start.
            r.enabled = false;
        });
        host.RunFrames(3);
        Assert.Equal(new[] { "r.Awake" }, journal);

        r.enabled = true;
        host.RunFrame();
        // Physics steps are filtered out because whether one falls in this frame depends on the
        // time gathered before it.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, journal.Where(j => !j.EndsWith("FixedUpdate")));

        journal.Clear();
        go.SetActive(false);
        host.RunFrames(3);
        // Three frames add nothing after OnDisable, which comes from the SetActive call.
        Assert.Equal(new[] { "r.OnDisable" }, journal);

        journal.Clear();
        go.SetActive(true);
        host.RunFrame();
        // Start is missing on purpose: it runs once in a component's life, while OnEnable comes
        // with each activation.
        Assert.Equal(new[] { "r.OnEnable", "r.Update", "r.LateUpdate" }, journal.Where(j => !j.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void A_throwing_component_is_logged_with_its_object_name_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.LoadScene("S", _ =>
        {
            var bad = new GameObject("Broken").AddComponent<Recorder>();
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            bad.Label = "bad";
            var good = new GameObject("Fine").AddComponent<Recorder>();
            good.Journal = journal;
        });
        host.RunFrames(2);
        // The working component is created after the throwing one and still gets both updates, so
        // the exception ends neither the frame nor the run.
        Assert.Equal(2, journal.Count(j => j == "r.Update"));
        Assert.True(host.Log.Contains("'Broken'", LogLevel.Error));
        Assert.True(host.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_children_with_it()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        GameObject parent = null!, child = null!;
        host.LoadScene("S", _ =>
        {
            parent = new GameObject("P");
            child = new GameObject("C");
            child.transform.SetParent(parent.transform);
            var rp = parent.AddComponent<Recorder>(); rp.Journal = journal; rp.Label = "p";
            var rc = child.AddComponent<Recorder>(); rc.Journal = journal; rc.Label = "c";
        });
        host.RunFrame();
        journal.Clear();
        var killer = parent.AddComponent<Recorder>();
        killer.Label = "k";
        // Destroy is called from inside Update on the object that is running it; the object must
        // stay usable until the frame is over.
        killer.OnUpdate = k => { Component.Destroy(parent); Assert.False(parent.destroyed); };
        host.RunFrame();
        Assert.True(parent.destroyed);
        // The child was never destroyed by name. It goes because its transform hangs under the
        // parent, and it gets its own OnDestroy.
        Assert.True(child.destroyed);
        Assert.Contains("p.LateUpdate", journal); // still alive for the rest of the frame
        Assert.Contains("c.OnDestroy", journal);
        Assert.Contains("p.OnDestroy", journal);
        Assert.Null(GameObject.Find("C"));
        Assert.Equal(0, host.ActiveScene.objectCount);
    }

    [Fact]
    public void Finding_by_name_tag_and_type_sees_active_objects_in_the_scene_and_the_persistent_scene()
    {
        using var host = new HeadlessHost();
        // Register only stores the builder under a name, so that SceneManager can load the scene
        // by that name later.
        host.Register("A", _ =>
        {
            var keep = new GameObject("Keeper") { tag = "Music" };
            keep.AddComponent<Recorder>().Label = "keeper";
            Component.DontDestroyOnLoad(keep);
            new GameObject("OnlyInA") { tag = "Player" };
            var off = new GameObject("Off");
            off.SetActive(false);
        });
        host.Register("B", _ => new GameObject("OnlyInB"));
        host.LoadScene("A");

        Assert.NotNull(GameObject.Find("OnlyInA"));
        Assert.Null(GameObject.Find("Off"));
        Assert.NotNull(GameObject.FindWithTag("Player"));
        // The only Recorder sits on the object moved to the persistent scene, so finding it shows
        // that searches look there too.
        Assert.Equal("keeper", Component.FindObjectOfType<Recorder>()!.Label);

        SceneManager.LoadScene("B");
        Assert.Equal("A", SceneManager.activeSceneName); // replaced after the frame ends
        host.RunFrame();
        Assert.Equal("B", SceneManager.activeSceneName);
        Assert.Null(GameObject.Find("OnlyInA"));
        Assert.NotNull(GameObject.Find("OnlyInB"));
        // Scene A is gone, but the object marked with DontDestroyOnLoad outlived it and can still
        // be found by tag. The single Recorder below shows that it was kept, not copied.
        Assert.NotNull(GameObject.FindWithTag("Music"));
        Assert.Single(Component.FindObjectsOfType<Recorder>());
    }

    [Fact]
    public void Loading_an_unregistered_scene_logs_its_name_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        host.LoadScene("Here", _ => new GameObject("X"));
        SceneManager.LoadScene("Nowhere");
        // The asynchronous form returns null for an unknown name, so callers must check before
        // using the operation. Each of the two attempts logs its own error.
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        host.RunFrames(3);
        Assert.Equal("Here", SceneManager.activeSceneName);
        Assert.Equal(2, host.Log.Count("'Nowhere'", LogLevel.Error));
    }

    [Fact]
    public void Async_load_reports_progress_and_completes_on_a_later_frame()
    {
        using var host = new HeadlessHost();
        host.Register("Next", _ => new GameObject("N"));
        host.LoadScene("First", _ => new GameObject("F"));
        var loaded = new List<string>();
        // Subscribed after the first scene has loaded, so the list can hold only loads that come
        // later.
        host.Runtime.Scenes.sceneLoaded += s => loaded.Add(s.name);

        var op = SceneManager.LoadSceneAsync("Next")!;
        Assert.Equal(0f, op.progress);
        host.RunFrame();
        Assert.False(op.isDone);
        // One frame must show a value strictly between 0 and 1, so a loading bar has something to
        // draw before the scene changes.
        Assert.InRange(op.progress, 0.01f, 0.99f);
        // Waits at most 1 s for the load, so one that never completes fails here instead of
        // looping forever.
        Assert.True(host.RunUntil(() => op.isDone, 1f));
        Assert.Equal(1f, op.progress);
        Assert.Equal(new[] { "Next" }, loaded);
        Assert.NotNull(GameObject.Find("N"));
    }
}
