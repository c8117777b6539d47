/*
 * Stands eight figures in a row on a PlayRig, gives each its own animation trigger and measures
 * how far the joints of every pair drift apart. A trigger, its figure and its row in the angle
 * table share one index, so the order of the trigger array steers the whole pose comparison. A
 * separate test checks that the state machine validates and knows each listed name as a trigger
 * parameter.
 */
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.Play;

/// <summary>Each animation trigger shows as its own pose of the figure's joints.</summary>
[Collection(GameStatics.Name)]
public class PassengerPoseTests
{
    private static readonly string[] Joints = ["Body", "Body/Head", "Body/Arm L", "Body/Arm R", "Body/Leg L", "Body/Leg R", "Body/Leg L/Shin", "Body/Leg R/Shin"];

    [Fact]
    public void The_passenger_state_machine_is_sound()
    {
        Assert.Empty(PassengerAnimations.Controller.Validate());
        foreach (var trigger in PassengerAnimations.Triggers)
            Assert.True(PassengerAnimations.Controller.TryGetParameter(trigger, out var type, out _) && type == AnimatorParameterType.Trigger, trigger);
    }

    [Fact]
    public void Every_trigger_shows_a_visibly_different_pose()
    {
        // "idle" and "walking" on their feet; the rest in a seat, as riders meet them
        string[] triggers = ["idle", "walking", "enter", "idle2", "idle3", "excited1", "excited2", "die"];
        var figures = new List<Transform>();
        using var rig = new PlayRig(extra: () =>
        {
            for (int i = 0; i < triggers.Length; i++)
            {
                var f = PassengerFigureArt.Create("Figure " + triggers[i], 7);
                f.transform.position = new Vector3(20f + 2f * i, 0f, -20f);
                var poser = f.GetComponent<PassengerPoser>()!;
                // Figures from index 2 on are seated first. Figure 2 is the "enter" sample itself
                // and stays as it is, which is why the later trigger loop starts at 3.
                if (i >= 2) poser.SetTrigger("enter");
                figures.Add(f.transform);
            }
        });
        rig.Seconds(1.5f);
        for (int i = 3; i < triggers.Length; i++) figures[i].GetComponent<PassengerPoser>()!.SetTrigger(triggers[i]);
        figures[0].GetComponent<PassengerPoser>()!.SetTrigger("idle");
        figures[1].GetComponent<PassengerPoser>()!.SetTrigger("walking");
        rig.Seconds(1.5f);

        // the largest joint angle between two figures over two seconds of their animation
        var apart = new float[triggers.Length, triggers.Length];
        // Keeps the largest angle seen per pair, because two moving poses can cross at a single
        // frame and would look alike if sampled only then.
        for (int frame = 0; frame < 100; frame++)
        {
            rig.Steps(1);
            for (int a = 0; a < triggers.Length; a++)
                for (int b = a + 1; b < triggers.Length; b++)
                    foreach (var joint in Joints)
                        apart[a, b] = MathF.Max(apart[a, b], Quat.Angle(figures[a].Find(joint)!.localRotation, figures[b].Find(joint)!.localRotation));
        }
        for (int a = 0; a < triggers.Length; a++)
            for (int b = a + 1; b < triggers.Length; b++)
                Assert.True(apart[a, b] > 15f, $"\"{triggers[a]}\" and \"{triggers[b]}\" look alike: no joint more than {apart[a, b]:F1}° apart");
        // "die" is last in the trigger array, so the last figure is the limp one.
        Assert.Equal(FigurePose.Limp, figures[^1].GetComponent<PassengerPoser>()!.pose);
    }
}
