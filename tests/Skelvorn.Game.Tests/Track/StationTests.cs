/*
 * Tests a Station that brakes listed carts on its platform, holds them and pushes them off again.
 * StationScene builds the three pieces, the carts and the station, and journals the four station
 * events with their physics time. Tests step the rig until the journal reaches a given length,
 * then compare the order of events, the times between them and the force records on the platform.
 * Some call Send at awkward moments, such as from inside an event handler, to check that the cycle
 * still closes and returns to waiting.
 */
using System.Numerics;
using Corvane.Track;

namespace Skelvorn.Game.Tests.Ride;

public class StationTests
{
    /// <summary>
    /// Approach (20, drives carts at the entry speed) → station (20) → exit (200, no forces), along +Z.
    /// Station events are journalled as "Event cart" with the physics time.
    /// </summary>
    private sealed class StationScene : IDisposable
    {
        public readonly StepRig Rig = new();
        public Track Approach = null!, Platform = null!, Exit = null!;
        public Station Station = null!;
        /// <summary>
        /// Holds unlisted carts as well, in the order of the constructor's arguments.
        /// </summary>
        public readonly List<TrackCart> Carts = new();
        public readonly List<(string what, float time)> Journal = new();

        /// <param name="carts">Name, start piece (0 approach, 1 platform), fraction, listed.</param>
        public StationScene(float entrySpeed, float waitTime, params (string name, int piece, float fraction, bool listed)[] carts)
        {
            Rig.Build(() =>
            {
                var line = StepRig.Line("Track", new Vector3(0f, 0f, -20f), 20f, 20f, 200f);
                (Approach, Platform, Exit) = (line[0], line[1], line[2]);
                // Drive and brakes share one target, so a 1 kg cart enters the platform at the
                // entry speed. From fraction 0.1 it has 18 units to reach it.
                Approach.acceleration = new SpeedAndForce(entrySpeed, 1000f, ActDirection.Forward);
                Approach.brakes = new SpeedAndForce(entrySpeed, 1000f);
                var listed = new List<TrackCart?>();
                foreach (var (name, piece, fraction, isListed) in carts)
                {
                    var cart = StepRig.LightCart(name, line[piece], fraction);
                    Carts.Add(cart);
                    // Keeps the argument order, which becomes the order of cartsToStop that the
                    // two-cart test relies on.
                    if (isListed) listed.Add(cart);
                }
                Station = Platform.gameObject.AddComponent<Station>(s =>
                {
                    s.waitTime = waitTime;
                    s.cartsToStop = listed.ToArray();
                });
            });
            // Subscribed before the test gets the scene, so an event is noted before a test's own
            // handler runs. That keeps "Arriving" ahead of "Leaving" when such a handler calls
            // Send.
            Station.onCartArriving += c => Note("Arriving", c);
            Station.onCartArrived += c => Note("Arrived", c);
            Station.onCartLeaving += c => Note("Leaving", c);
            Station.onCartLeft += c => Note("Left", c);
        }

        /// <summary>
        /// The station can raise its events without a cart; those are noted as "none".
        /// </summary>
        private void Note(string what, TrackCart? cart) => Journal.Add((what + " " + (cart?.name ?? "none"), Rig.FixedTime));

        public string[] Events => Journal.Select(j => j.what).ToArray();

        /// <summary>
        /// Gives the first match only and throws if the event was never noted.
        /// </summary>
        public float TimeOf(string what) => Journal.First(j => j.what == what).time;

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Cart_entering_at_speed_8_is_braked_held_five_seconds_and_pushed_off()
    {
        using var s = new StationScene(8f, 5f, ("Cart", 0, 0.1f, true));
        var cart = s.Carts[0];
        var body = StepRig.Body(cart);

        Assert.True(s.Rig.StepUntil(() => s.Journal.Count > 0, 10f));
        Assert.Equal(new[] { "Arriving Cart" }, s.Events);
        Assert.Same(s.Platform, cart.CurrentTrack);
        Assert.InRange(body.velocity.Length(), 7.8f, 8.2f);

        // The stopping brakes (10 force units on a 1 kg cart) slow it by at most 10 u/s each second.
        float last = body.velocity.Length();
        // The arrival is the second entry, so this loop covers the braking from entry to
        // standstill.
        while (s.Journal.Count == 1)
        {
            s.Rig.Steps(1);
            float now = body.velocity.Length();
            Assert.True(last - now <= 10f * StepRig.Step + 0.02f, $"decelerated {last - now} in one step");
            last = now;
            Assert.True(s.Rig.FixedTime < 10f, "never stopped");
        }
        Assert.Equal("Arrived Cart", s.Events[^1]);
        Assert.True(body.velocity.Length() <= s.Station.speedTolerance + 1e-4f);
        float stoppedAt = cart.transform.position.Z;
        Assert.InRange(stoppedAt, 2.5f, 4.5f); // 8² / (2 × 10) = 3.2 into the platform

        // Two seconds more than the wait, so a late departure fails the timing check below rather
        // than timing out here.
        Assert.True(s.Rig.StepUntil(() => s.Journal.Count == 3, 7f));
        Assert.Equal("Leaving Cart", s.Events[2]);
        // The hold can only end on a step, so it may last up to one step longer than the wait but
        // not shorter.
        Assert.InRange(s.TimeOf("Leaving Cart") - s.TimeOf("Arrived Cart"), 5f - 1e-3f, 5f + StepRig.Step + 1e-3f);
        // It stood still all the while.
        Assert.InRange(cart.transform.position.Z, stoppedAt - 0.01f, stoppedAt + 0.01f);
        // The platform must carry the station's own record, not a copy with equal values.
        Assert.Same(s.Station.startingForce, s.Platform.acceleration);
        Assert.Equal(0f, s.Platform.brakes.maxForce);

        Assert.True(s.Rig.StepUntil(() => s.Journal.Count == 4, 10f));
        Assert.Equal(new[] { "Arriving Cart", "Arrived Cart", "Leaving Cart", "Left Cart" }, s.Events);
        Assert.Same(s.Exit, cart.CurrentTrack);
        // Pushed at up to 5 u/s² until it reached 10 (or the platform ended).
        Assert.InRange(body.velocity.Length(), 9.8f, 10.05f);
        // About 16.8 units remain from z = 3.2. Reaching 10 at 5 u/s² takes 2 s and 10 units, and
        // the other 6.8 take 0.68 s, so about 2.7 s in all.
        Assert.InRange(s.TimeOf("Left Cart") - s.TimeOf("Leaving Cart"), 2.3f, 3.3f);
        Assert.Null(s.Station.currentCart);

        // Back to waiting: braking record on, push off.
        Assert.Same(s.Station.stoppingForce, s.Platform.brakes);
        Assert.Equal(0f, s.Platform.acceleration.maxForce);
    }

    /// <summary>
    /// From 30 u/s a stop would need 30² / (2 × 10) = 45 units and the platform has 20, so the cart
    /// leaves without "Arrived" or "Leaving". The brakes belong to the piece, so an unlisted cart
    /// is stopped too, but nothing sends it on.
    /// </summary>
    [Theory]
    [InlineData(true, 30f, new[] { "Arriving Cart", "Left Cart" })] // too fast to stop on the platform
    [InlineData(false, 8f, new string[0])] // not listed: no events, yet braked all the same
    public void Carts_the_station_does_not_stop_give_only_what_they_did(bool listed, float speed, string[] expected)
    {
        using var s = new StationScene(speed, 5f, ("Cart", 0, 0.1f, listed));
        var cart = s.Carts[0];

        s.Rig.Seconds(5f);

        Assert.Equal(expected, s.Events);
        if (listed)
        {
            Assert.Same(s.Exit, cart.CurrentTrack);
            // 30 u/s less at most 10 u/s² over the 20 units of the platform.
            Assert.InRange(StepRig.Body(cart).velocity.Length(), 22f, 27f);
            Assert.Same(s.Station.stoppingForce, s.Platform.brakes);
        }
        else
        {
            Assert.Same(s.Platform, cart.CurrentTrack);
            Assert.True(StepRig.Body(cart).velocity.Length() < 0.02f);
            Assert.InRange(cart.transform.position.Z, 2.5f, 4.5f);
        }
    }

    [Fact]
    public void Send_while_braking_skips_the_hold()
    {
        using var s = new StationScene(8f, 5f, ("Cart", 0, 0.1f, true));
        var cart = s.Carts[0];
        Assert.True(s.Rig.StepUntil(() => s.Journal.Count > 0, 10f));
        // Ten steps are 0.2 s, which takes about 2 off the 8 u/s, so Send meets a cart well short
        // of stopping.
        s.Rig.Steps(10);
        Assert.True(StepRig.Body(cart).velocity.Length() > 3f, "still braking");

        s.Station.Send();

        // No step has run since Send, so "Leaving" and the change of records must happen inside
        // the call itself.
        Assert.Equal(new[] { "Arriving Cart", "Leaving Cart" }, s.Events);
        Assert.Same(s.Station.startingForce, s.Platform.acceleration);
        Assert.Equal(0f, s.Platform.brakes.maxForce);
        Assert.False(s.Station.holdCart);

        Assert.True(s.Rig.StepUntil(() => s.Journal.Count == 3, 10f));
        Assert.Equal(new[] { "Arriving Cart", "Leaving Cart", "Left Cart" }, s.Events);
        Assert.Same(s.Exit, cart.CurrentTrack);
        s.Rig.Seconds(1f);
        // A further second shows that no late "Arrived" and no second "Left" follows.
        Assert.Equal(3, s.Journal.Count);
    }

    /// <summary>
    /// Send runs here while the station is still raising its own arriving event. The departure has
    /// to survive the return from that event, so the station must not go on to brake and hold the
    /// cart.
    /// </summary>
    [Fact]
    public void Send_from_an_arriving_handler_sends_the_cart_and_returns_to_waiting()
    {
        using var s = new StationScene(8f, 5f, ("Cart", 0, 0.1f, true));
        s.Station.onCartArriving += _ => s.Station.Send();

        Assert.True(s.Rig.StepUntil(() => s.Journal.Count == 3, 10f), string.Join(", ", s.Events));
        s.Rig.Seconds(1f);

        Assert.Equal(new[] { "Arriving Cart", "Leaving Cart", "Left Cart" }, s.Events);
        Assert.Same(s.Exit, s.Carts[0].CurrentTrack);
        Assert.Null(s.Station.currentCart);
        Assert.Same(s.Station.stoppingForce, s.Platform.brakes);
        Assert.Equal(0f, s.Platform.acceleration.maxForce);
    }

    [Fact]
    public void Send_in_the_step_the_cart_rolls_off_reports_its_departure_once()
    {
        using var s = new StationScene(30f, 5f, ("Cart", 0, 0.1f, true));
        // Fires as the platform loses the cart, while the station still counts it as its current
        // one. Send then adds a "Leaving" that this fast cart would not otherwise get, and "Left"
        // must still come only once.
        s.Platform.onCartLeave += _ => s.Station.Send();

        Assert.True(s.Rig.StepUntil(() => s.Carts[0].CurrentTrack == s.Exit, 5f));
        s.Rig.Seconds(1f);

        Assert.Equal(new[] { "Arriving Cart", "Leaving Cart", "Left Cart" }, s.Events);
    }

    [Fact]
    public void Negative_wait_holds_until_sent()
    {
        using var s = new StationScene(8f, -1f, ("Cart", 0, 0.1f, true));
        var cart = s.Carts[0];
        Assert.True(s.Rig.StepUntil(() => s.Journal.Count == 2, 10f));
        // A start time of infinity lies after any clock reading, so a wait counted from it cannot
        // run out.
        Assert.Equal(float.PositiveInfinity, s.Station.waitStartTime);

        s.Rig.Seconds(30f);
        Assert.Equal(new[] { "Arriving Cart", "Arrived Cart" }, s.Events);
        Assert.Same(s.Platform, cart.CurrentTrack);
        Assert.True(StepRig.Body(cart).velocity.Length() < 0.01f);

        s.Station.Send();
        Assert.True(s.Rig.StepUntil(() => s.Journal.Count == 4, 10f));
        Assert.Equal(new[] { "Arriving Cart", "Arrived Cart", "Leaving Cart", "Left Cart" }, s.Events);
    }

    [Fact]
    public void Two_listed_carts_on_the_platform_are_handled_in_list_order()
    {
        // Both stand on the platform from the start; the front one is listed first.
        using var s = new StationScene(0f, 1f, ("Front", 1, 0.8f, true), ("Back", 1, 0.2f, true));

        Assert.True(s.Rig.StepUntil(() => s.Journal.Count == 8, 20f), string.Join(", ", s.Events));

        Assert.Equal(new[]
        {
            "Arriving Front", "Arrived Front", "Leaving Front", "Left Front",
            "Arriving Back", "Arrived Back", "Leaving Back", "Left Back",
        }, s.Events);
        // The second is taken up in the very step the first is gone.
        Assert.Equal(s.TimeOf("Left Front"), s.TimeOf("Arriving Back"));
        Assert.All(s.Carts, c => Assert.Same(s.Exit, c.CurrentTrack));
    }

    [Fact]
    public void Send_with_no_cart_reports_none_and_goes_back_to_waiting()
    {
        using var s = new StationScene(8f, 5f, ("Cart", 0, 0.1f, true));
        // After one step the cart is still on the approach, so the station has nothing to send.
        s.Rig.Steps(1);
        Assert.Empty(s.Journal);

        s.Station.Send();
        s.Rig.Steps(1);

        Assert.Equal(new[] { "Leaving none", "Left none" }, s.Events);
        Assert.Same(s.Station.stoppingForce, s.Platform.brakes);
        // The cart still gets the full cycle when it comes.
        Assert.True(s.Rig.StepUntil(() => s.Journal.Count == 6, 15f), string.Join(", ", s.Events));
        Assert.Equal(new[] { "Arriving Cart", "Arrived Cart", "Leaving Cart", "Left Cart" }, s.Events[2..]);
    }
}
