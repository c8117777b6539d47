/*
 * Drives an animator through a small state graph and checks which state it is in after each step.
 * Controller() builds a fresh graph with its parameters, and Rig puts it on one object in a
 * headless host that advances 0.02 s a frame. Tests set parameters, run frames and read the state
 * name. A parameter change takes effect on the state only when a frame runs, while Play and a
 * newly assigned controller act at once.
 */
using Skelvorn.Engine;

namespace Skelvorn.Engine.Tests.Animation;

/// <summary>States, transitions, parameters and time of the animator, frame by frame on the headless host.</summary>
public class AnimatorTests
{
    /// <summary>Rest ⇄ run on a trigger or a speed, a one-second jump back to rest, and death from anywhere.</summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("Test");
        c.AddTriggers("jump", "die");
        c.AddParameter("speed", AnimatorParameterType.Float);
        c.AddParameter("tired", AnimatorParameterType.Bool);
        // Starts at 3 because a start of 0 would meet the "less than 1" condition below and send
        // the figure to Dead on the first frame.
        c.AddParameter("lives", AnimatorParameterType.Int, 3);
        var rest = c.AddState("Rest");
        var run = c.AddState("Run", 0.5f);
        var jump = c.AddState("Jump", 1f, loop: false);
        c.AddState("Dead", 1f, loop: false);
        // Two separate transitions make either cause enough. Conditions chained on one transition
        // must all hold, as with speed and tired below.
        c.AddAnyStateTransition("Dead").When("die");
        c.AddAnyStateTransition("Dead").When("lives", AnimatorConditionMode.Less, 1f);
        // The limits for entering and leaving Run lie apart: at a speed of 0.3 neither transition
        // opens, so the figure stays in the state it is in.
        rest.AddTransition("Run").When("speed", AnimatorConditionMode.Greater, 0.5f).WhenNot("tired");
        run.AddTransition("Rest").When("speed", AnimatorConditionMode.Less, 0.1f);
        rest.AddTransition("Jump").When("jump");
        run.AddTransition("Jump").When("jump");
        // No condition is attached, so time alone ends the jump, after one full pass of its 1 s.
        jump.AddTransition("Rest").AfterExitTime(1f);
        return c;
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(new HeadlessHostOptions { FrameTime = 0.02f });
        public readonly Animator Anim;

        public Rig()
        {
            Animator? anim = null;
            // The object is made inside the scene builder so that it belongs to the loaded scene.
            // The non-null assignment below relies on LoadScene running the builder before it
            // returns.
            Host.LoadScene("Animator test", _ => anim = new GameObject("Figure").AddComponent<Animator>(a => a.controller = Controller()));
            Anim = anim!;
        }

        public string State => Anim.currentStateName!;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it_and_is_used_up_by_it()
    {
        using var rig = new Rig();
        Assert.Equal("Rest", rig.State);
        rig.Anim.SetTrigger("jump");
        Assert.True(rig.Anim.GetTrigger("jump"));
        rig.Host.RunFrame();
        Assert.Equal("Jump", rig.State);
        Assert.False(rig.Anim.GetTrigger("jump"));

        // set while jumping, where nothing tests it: it waits, and fires once the jump is over
        rig.Anim.SetTrigger("jump");
        rig.Host.RunFor(0.5f);
        Assert.Equal("Jump", rig.State);
        // The two runs add up to 1.05 s, past the end of the first jump and far from the end of
        // the second. The state name cannot tell the two jumps apart; the trigger being used up
        // does.
        rig.Host.RunFor(0.55f);
        Assert.Equal("Jump", rig.State); // back to rest after 1 s, then straight into the waiting jump
        Assert.False(rig.Anim.GetTrigger("jump"));

        rig.Anim.SetTrigger("jump");
        rig.Anim.ResetTrigger("jump");
        // Long enough for the second jump to end. The trigger was withdrawn before a frame could
        // use it, so the figure stays at rest.
        rig.Host.RunFor(1.1f);
        Assert.Equal("Rest", rig.State);
    }

    [Fact]
    public void Number_and_bool_conditions_pick_the_state_and_any_state_transitions_come_first()
    {
        using var rig = new Rig();
        rig.Anim.SetBool("tired", true);
        rig.Anim.SetFloat("speed", 1f);
        rig.Host.RunFrames(3);
        Assert.Equal("Rest", rig.State);
        rig.Anim.SetBool("tired", false);
        rig.Host.RunFrame();
        Assert.Equal("Run", rig.State);
        rig.Anim.SetFloat("speed", 0f);
        rig.Host.RunFrame();
        Assert.Equal("Rest", rig.State);

        // Two ways out of Rest are open in the same frame. The any-state one wins, and the jump
        // trigger stays set because its transition was not taken.
        rig.Anim.SetInteger("lives", 0);
        rig.Anim.SetTrigger("jump");
        rig.Host.RunFrame();
        Assert.Equal("Dead", rig.State);
        rig.Host.RunFrames(5);
        Assert.Equal("Dead", rig.State); // an any-state transition does not restart its own state
        Assert.True(rig.Anim.GetTrigger("jump"));
    }

    [Fact]
    public void Time_in_a_state_follows_scaled_time_and_a_frozen_game_freezes_the_animator()
    {
        using var rig = new Rig();
        rig.Anim.SetFloat("speed", 1f);
        rig.Host.RunFrame();
        rig.Host.RunFor(0.4f);
        var info = rig.Anim.GetCurrentAnimatorStateInfo();
        Assert.True(info.IsName("Run"));
        // 0.4 s in a state 0.5 s long is 0.8. One frame is worth 0.04, so the range would catch a
        // single frame counted too many, such as the one that enters Run.
        Assert.InRange(info.normalizedTime, 0.78f, 0.82f);

        rig.Host.Time.timeScale = 0f;
        // A trigger set while time stands still is kept: no transition happens during the frozen
        // second, and the first frame with moving time uses it.
        rig.Anim.SetTrigger("die");
        rig.Host.RunFor(1f);
        Assert.Equal("Run", rig.State);
        rig.Host.Time.timeScale = 1f;
        rig.Host.RunFrame();
        Assert.Equal("Dead", rig.State);
    }

    [Fact]
    public void Unknown_parameters_and_states_are_reported_once_and_change_nothing()
    {
        using var rig = new Rig();
        rig.Anim.SetTrigger("fly");
        rig.Anim.SetTrigger("fly");
        rig.Anim.SetBool("jump", true); // a trigger may be set as a bool
        rig.Anim.SetInteger("speed", 2); // but not a float as a number of another kind
        rig.Anim.Play("Swim");
        rig.Host.RunFrame();
        // Only the SetBool call had an effect. The unknown state left the figure where it was, and
        // the rejected speed stayed at 0.
        Assert.Equal("Jump", rig.State);
        Assert.Equal(1, rig.Host.Log.Count("parameter 'fly' does not exist"));
        Assert.Equal(1, rig.Host.Log.Count("parameter 'speed' is a Float, not a Int"));
        Assert.Equal(1, rig.Host.Log.Count("no state 'Swim'"));
        Assert.Equal(0f, rig.Anim.GetFloat("speed"));
    }

    [Fact]
    public void Play_jumps_to_a_state_and_a_new_controller_starts_over()
    {
        using var rig = new Rig();
        var entered = new List<string>();
        rig.Anim.stateEntered += entered.Add;
        // The second argument is a share of the state's length, not seconds: 0.5 of Run's 0.5 s is
        // 0.25 s.
        rig.Anim.Play("Run", 0.5f);
        Assert.Equal("Run", rig.State);
        Assert.Equal(0.25f, rig.Anim.GetCurrentAnimatorStateInfo().time, 4);
        rig.Anim.SetBool("tired", true);
        rig.Anim.controller = Controller();
        // A new controller takes effect without a frame and brings its own starting values, so
        // tired is false again and lives is 3.
        Assert.Equal("Rest", rig.State);
        Assert.False(rig.Anim.GetBool("tired"));
        Assert.Equal(3, rig.Anim.GetInteger("lives"));
        // Play raises the event, but the return to the first state through a new controller does
        // not.
        Assert.Equal(["Run"], entered);
    }

    [Fact]
    public void A_controller_names_its_broken_transitions()
    {
        var c = Controller();
        Assert.Empty(c.Validate());
        c.FindState("Rest")!.AddTransition("Fly").When("wings");
        // One transition can give several messages, the missing target before the missing
        // parameter. A duplicate state name, by contrast, throws as soon as it is added.
        Assert.Equal(["'Rest' -> 'Fly': no such state", "'Rest' -> 'Fly': no parameter 'wings'"], c.Validate());
        Assert.Throws<ArgumentException>(() => c.AddState("Rest"));
    }
}
