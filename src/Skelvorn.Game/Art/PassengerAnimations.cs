using Skelvorn.Engine;

namespace Skelvorn.Game.Art;

/// <summary>
/// The passengers' animation state machine. Triggers: "walking", "enter" (sit down), "idle", "idle2",
/// "idle3", "excited1", "excited2", "die"; the bool "seated" keeps a seated figure from standing up to
/// walk. States carry the same names capitalised: "Idle" is standing or seated rest, "Enter" settles into
/// the seat and rests after a second, "Die" is final. <see cref="PassengerPoser"/> turns the state into
/// joint angles.
/// </summary>
public static class PassengerAnimations
{
    public const string Idle = "Idle";
    public const string Walking = "Walking";
    public const string Enter = "Enter";
    public const string Idle2 = "Idle2";
    public const string Idle3 = "Idle3";
    public const string Excited1 = "Excited1";
    public const string Excited2 = "Excited2";
    public const string Die = "Die";

    public const string SeatedParameter = "seated";

    public static readonly string[] Triggers = ["walking", "enter", "idle", "idle2", "idle3", "excited1", "excited2", "die"];

    /// <summary>Shared by every figure; never change it.</summary>
    public static AnimatorController Controller { get; } = Build();

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Passenger");
        c.AddTriggers(Triggers);
        c.AddParameter(SeatedParameter, AnimatorParameterType.Bool);

        var idle = c.AddState(Idle, 2f);
        var walking = c.AddState(Walking, 1.2f);
        var enter = c.AddState(Enter, 1f, loop: false);
        var idle2 = c.AddState(Idle2, 4f);
        var idle3 = c.AddState(Idle3, 4f);
        var excited1 = c.AddState(Excited1, 2f);
        var excited2 = c.AddState(Excited2, 2f);
        c.AddState(Die, 1f, loop: false);

        c.AddAnyStateTransition(Die).When("die");
        enter.AddTransition(Idle).AfterExitTime(1f);
        walking.AddTransition(Enter).When("enter").WhenNot(SeatedParameter);
        walking.AddTransition(Idle).When("idle");
        // rest, looking about and cheering all lead to one another; a seated figure never gets up
        foreach (var s in new[] { idle, idle2, idle3, excited1, excited2 })
        {
            s.AddTransition(Walking).When("walking").WhenNot(SeatedParameter);
            s.AddTransition(Enter).When("enter").WhenNot(SeatedParameter);
            // a state may restart itself: that uses the trigger up instead of leaving it waiting
            s.AddTransition(Idle).When("idle");
            s.AddTransition(Idle2).When("idle2");
            s.AddTransition(Idle3).When("idle3");
            s.AddTransition(Excited1).When("excited1");
            s.AddTransition(Excited2).When("excited2");
        }
        return c;
    }
}
