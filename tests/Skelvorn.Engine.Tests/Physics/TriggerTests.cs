/*
 * Drops boxes and a ball through trigger volumes in a headless scene and compares the recorded
 * enter and exit messages with an expected list. Each test builds its scene inside LoadScene,
 * advances time through the host, then reads the journal. One journal list is shared by the
 * objects of a test, so the order of messages between two objects is checked as well as their
 * presence.
 */
using System.Numerics;

namespace Skelvorn.Engine.Tests.Physics;

public class TriggerTests
{
    public enum Mover { Falling, Kinematic }

    [Theory]
    [InlineData(Mover.Falling)]
    [InlineData(Mover.Kinematic)]
    public void A_body_passing_through_a_trigger_enters_and_exits_once_on_both_sides(Mover mover)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        GameObject body = null!;
        host.LoadScene("S", _ =>
        {
            Build.Trigger("Zone", new Vector3(0, 5, 0), new Vector3(4, 2, 4), journal);
            body = Build.Box("Crate", new Vector3(0, 10, 0), Vector3.One * 0.5f, journal, mass: 5);
            // Set while the scene loads, so the first simulated step already sees the right kind
            // of body.
            body.GetComponent<Rigidbody>()!.isKinematic = mover == Mover.Kinematic;
        });
        var rb = body.GetComponent<Rigidbody>()!;
        // A kinematic body does not fall, so the test moves it. At 60 frames a second this is 8
        // units a second, taking the crate from 10 to about -14 in three seconds, well past the
        // zone, which spans 4 to 6.
        if (mover == Mover.Kinematic)
            host.BeforeFrame = _ => rb.MovePosition(rb.position + new Vector3(0, -8f / 60f, 0));

        host.RunFor(3f);

        Assert.True(body.transform.position.Y < 2f, $"the crate stopped at {body.transform.position.Y}");
        // Comparing the whole list catches repeated events, missing events and a changed order.
        Assert.Equal(new[] { "Zone enter Crate", "Crate enter Zone", "Zone exit Crate", "Crate exit Zone" }, journal);
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_stays_inside_until_it_leaves()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        GameObject crate = null!;
        host.LoadScene("S", _ =>
        {
            Build.Ground();
            Build.Trigger("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), journal);
            crate = Build.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, journal, mass: 5);
        });
        var rb = crate.GetComponent<Rigidbody>()!;

        Assert.True(host.RunUntil(rb.IsSleeping, 5f), "the crate never fell asleep");
        // Runs on with the crate asleep, so an exit or a second enter caused by sleeping would
        // show up in the journal.
        host.RunFor(2f);
        Assert.True(rb.IsSleeping());
        Assert.Equal(new[] { "Zone enter Crate", "Crate enter Zone" }, TriggerEvents(journal));

        // Moves the sleeping body directly. The zone ends at x = 2 and the crate now starts at
        // 9.5, so the overlap is gone.
        rb.position = new Vector3(10, 0.5f, 0);
        host.RunFor(0.1f);
        Assert.Equal(new[] { "Zone enter Crate", "Crate enter Zone", "Zone exit Crate", "Crate exit Zone" }, TriggerEvents(journal));
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_body_tells_the_child_and_the_body_and_pushes_nothing()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        GameObject cart = null!, ball = null!;
        host.LoadScene("S", _ =>
        {
            cart = Build.Box("Cart", new Vector3(0, 1, 0), new Vector3(2, 1, 3), journal, mass: 100);
            cart.GetComponent<Rigidbody>()!.isKinematic = true;
            var seat = new GameObject("Seat");
            seat.transform.SetParent(cart.transform, false);
            // Puts the seat's centre at world height 3, so its trigger spans 2.5 to 3.5, clear of
            // the cart's roof at 1.5.
            seat.transform.localPosition = new Vector3(0, 2, 0);
            seat.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(1, 1, 1); });
            seat.AddComponent<PhysicsEvents>(e => e.Journal = journal);
            ball = new GameObject("Ball");
            ball.transform.position = new Vector3(0, 5, 0);
            ball.AddComponent<Rigidbody>();
            ball.AddComponent<SphereCollider>(s => s.radius = 0.2f);
        });

        // Free fall from 5 to the resting height of 1.7 (roof 1.5 plus radius 0.2) takes about
        // 0.82 s.
        host.RunFor(0.9f);

        Assert.Contains("Seat enter Ball", journal);
        Assert.Contains("Cart enter Ball", journal);
        Assert.Contains("Seat exit Ball", journal);
        Assert.Single(journal, "Seat enter Ball");
        // the ball fell through the seat and came to rest on the cart's roof
        Assert.InRange(ball.transform.position.Y, 1.6f, 1.8f);
    }

    private static IEnumerable<string> TriggerEvents(List<string> journal) => journal.Where(s => s.Contains(" enter ") || s.Contains(" exit "));
}
