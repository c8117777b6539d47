using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Scenes;

namespace Skelvorn.Game.Tests.Sandbox;

/// <summary>The track sandbox scenes on the headless host: controls, the circuit, both trains, the station.</summary>
public sealed class SandboxTests
{
    private sealed class HeldKeys : IInputDevice
    {
        public readonly HashSet<Key> Down = new();
        public Vector2 Mouse;
        public bool Pressed;
        public void Poll(InputSnapshot state)
        {
            Array.Clear(state.Keys);
            foreach (var k in Down) state.Keys[(int)k] = true;
            state.MousePosition = Mouse;
            state.MouseButtons[0] = Pressed;
            state.ScreenSize = new Vector2(1280, 720);
        }
    }

    [Fact]
    public void Clicking_the_switch_stand_in_the_world_throws_the_switch_and_the_button_does_too()
    {
        var input = new HeldKeys();
        using var host = new HeadlessHost(new HeadlessHostOptions { InputDevice = input });
        host.Register(GameNames.Scenes.TrackSandbox, TrackSandbox.BuildWithStandIn);
        host.LoadScene(GameNames.Scenes.TrackSandbox);
        host.RunFrames(2);
        var control = GameObject.Find("Control")!.GetComponent<TrackSandboxController>()!;
        var cam = control.chaseCamera!;
        cam.GetComponent<TrackSandboxChaseCamera>()!.enabled = false;
        var stand = GameObject.Find("Switch Stand")!.transform;
        var aim = stand.position + new Vector3(0, 1.4f, 0);
        cam.transform.position = aim + new Vector3(8, 4, -8);
        cam.transform.LookAt(aim);
        host.RunFrame();

        void Click(Vector2 at)
        {
            input.Mouse = at;
            host.RunFrame();
            input.Pressed = true;
            host.RunFrame();
            input.Pressed = false;
            host.RunFrame();
        }

        var p = cam.WorldToScreenPoint(aim, new Vector2(1280, 720));
        Click(new Vector2(p.X, p.Y));
        Assert.True(control.sidingSelected, "a click on the stand did not reach it");

        // the on-screen button: the UI takes the press before the world does
        var button = GameObject.Find("Switch Button")!.GetComponent<RectTransform>()!;
        var r = button.windowRect;
        Click(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        Assert.False(control.sidingSelected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sandbox_circuit_closes_and_the_train_follows_the_slider_and_the_switch(bool physicalTrain)
    {
        var keys = new HeldKeys();
        using var host = new HeadlessHost(new HeadlessHostOptions { InputDevice = keys });
        host.Register(GameNames.Scenes.TrackSandbox, physicalTrain ? TrackSandbox.Build : TrackSandbox.BuildWithStandIn);
        host.LoadScene(GameNames.Scenes.TrackSandbox);
        host.RunFrames(2);
        Assert.False(host.Log.Contains("does not close"), string.Join("\n", host.Log.Messages(LogLevel.Warning)));

        var train = host.Runtime.Scenes.FindObjectOfType<TrackSandboxRide>(false)!;
        var control = GameObject.Find("Control")!.GetComponent<TrackSandboxController>()!;
        Assert.Equal(physicalTrain, control.speedControl is not null);
        var main = control.pieces.Where(p => !p.name.StartsWith("Siding", StringComparison.Ordinal)).ToList();
        // every piece's end meets the next one's start: a closed circuit
        foreach (var p in main)
            Assert.True(Track.IsAligned(p.TrackAbsoluteEnd, p.NextTrack!.TrackAbsoluteStart) || p == control.junction, p.name);

        float start = train.odometer;
        keys.Down.Add(Key.Up);
        host.RunFor(2f);
        keys.Down.Clear();
        Assert.Equal(TrackSandboxController.SliderMax, control.speedSlider, 3);
        // the physical train first waits at the platform
        Assert.True(host.RunUntil(() => train.currentTrack?.name == "Station Exit", 10f), "the train never left the station");
        host.RunFor(3f);
        Assert.True(train.speed > 10f, $"speed {train.speed}");
        Assert.True(train.odometer - start > 30f);
        // the slider's target is the speed control's: value × frame time × 30
        Assert.Equal(MathF.Min(TrackSandboxController.SliderMax / 60f * 30f, 100f), control.targetSpeed, 2);
        var lead = train.leadCar!.transform;
        // the car rides on its piece's curve, upright to the track
        var piece = train.currentTrack!;
        var near = piece.NearestPointAbsolute(lead.position);
        Assert.True(Vector3.Distance(near.position, lead.position) < 0.05f, $"the lead car is {Vector3.Distance(near.position, lead.position):0.000} m off the track");

        // C swaps to the driver's camera, riding in the lead car
        keys.Down.Add(Key.C);
        host.RunFrame();
        keys.Down.Clear();
        host.RunFrame();
        Assert.True(control.driverView);
        // the driver's camera is the one enabled camera, so it is the one the window draws from
        Assert.Single(host.Runtime.Scenes.FindObjectsOfType<Camera>(false), c => c.enabled && c.gameObject.activeInHierarchy);
        Assert.True(control.driverCamera!.enabled);
        Assert.True(control.driverCamera!.transform.IsChildOf(lead));

        // the switch button swings the junction to the siding (linked within the frame of the click),
        // and the train goes round it at the slider's speed
        Assert.False(control.switchLocked);
        var button = GameObject.Find("Switch Button")!.GetComponent<RectTransform>()!.windowRect;
        keys.Mouse = new Vector2(button.x + button.width / 2, button.y + button.height / 2);
        host.RunFrame();
        keys.Pressed = true;
        host.RunFrame();
        keys.Pressed = false;
        host.RunFrame();
        Assert.True(control.sidingSelected);
        Assert.True(host.RunUntil(() => !control.switching, TrackSandbox.SwitchTime + 0.5f), "the junction never finished its swing");
        Assert.Same(control.sidingRoute, control.junction!.NextTrack);
        bool onSiding = host.RunUntil(() => train.currentTrack!.name.StartsWith("Siding", StringComparison.Ordinal), 120f);
        Assert.True(onSiding, "the train never took the siding");
        // the switch is locked under the train: J does nothing until it has passed
        Assert.True(control.switchLocked);
        keys.Down.Add(Key.J);
        host.RunFrame();
        keys.Down.Clear();
        Assert.True(control.sidingSelected);
        host.RunFrame();
        // the siding was off the speed control's course walk when the slider moved: it has the speed now
        var sidingPieces = control.pieces.Where(p => p.name.StartsWith("Siding", StringComparison.Ordinal)).ToList();
        Assert.All(sidingPieces, p => Assert.Equal(control.targetSpeed, p.acceleration.targetSpeed));
        Assert.All(sidingPieces, p => Assert.Equal(control.targetSpeed, p.brakes.targetSpeed));
        Assert.True(host.RunUntil(() => train.currentTrack!.name == "After Passing", 60f), "the train did not come back onto the main line");
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The coupled train from the platform, round the circuit at the slider's opening speed, into the
    /// station again: it stops beside the platform, boards and leaves, every car on the rails and on its
    /// couplings all the way.
    /// </summary>
    [Fact]
    public void The_coupled_train_rides_the_circuit_and_stops_boards_and_leaves_at_the_station()
    {
        using var host = new HeadlessHost();
        host.Register(GameNames.Scenes.TrackSandbox, TrackSandbox.Build);
        host.LoadScene(GameNames.Scenes.TrackSandbox);
        var train = host.Runtime.Scenes.FindObjectOfType<TrackSandboxPhysicalTrain>(false)!;
        var platform = GameObject.Find("Station")!;
        var station = platform.GetComponent<Station>()!;
        var events = new List<(string what, float at)>();
        station.onCartArriving += _ => events.Add(("arriving", host.Time.fixedTime));
        station.onCartArrived += _ => events.Add(("arrived", host.Time.fixedTime));
        station.onCartLeaving += _ => events.Add(("leaving", host.Time.fixedTime));
        station.onCartLeft += _ => events.Add(("left", host.Time.fixedTime));

        var carts = train.carts;
        Assert.Equal(4, carts.Count);
        // each car behind the lead hangs on the one ahead
        for (int i = 1; i < carts.Count; i++)
            Assert.Same(carts[i - 1].GetComponent<Rigidbody>(), carts[i].GetComponent<ConfigurableJoint>()!.connectedBody);
        Assert.All(carts, c => Assert.NotNull(c.GetComponent<TrackCartSound>()));

        var visited = new HashSet<string>();
        float worstDrift = 0f, worstGap = 0f;
        Vector3 stoppedAt = default;
        bool RideUntil(Func<bool> done, float seconds)
        {
            for (int frame = 0; frame < seconds * 60f; frame++)
            {
                Step();
                if (done()) return true;
            }
            return false;
        }
        void Step()
        {
            host.RunFrame();
            for (int i = 0; i < carts.Count; i++)
            {
                var piece = carts[i].CurrentTrack;
                Assert.True(piece is not null, $"{carts[i].name} left the track at {host.Time.time:0.00} s");
                if (i == 0) visited.Add(piece.name);
                var at = carts[i].transform.position;
                // just past a join after a step, a car is judged against the neighbours too
                float drift = Cart.CircuitRideTests.DistanceToSpline(piece, at);
                if (piece.NextTrack is { } next) drift = MathF.Min(drift, Cart.CircuitRideTests.DistanceToSpline(next, at));
                if (piece.PrevTrack is { } prev) drift = MathF.Min(drift, Cart.CircuitRideTests.DistanceToSpline(prev, at));
                worstDrift = MathF.Max(worstDrift, drift);
                if (i == 0) continue;
                // the coupling holds: front of this car at the back of the one ahead
                var front = carts[i].transform.TransformPoint(new Vector3(0, 0, CoasterCarArt.Pitch / 2));
                var back = carts[i - 1].transform.TransformPoint(new Vector3(0, 0, -CoasterCarArt.Pitch / 2));
                worstGap = MathF.Max(worstGap, Vector3.Distance(front, back));
            }
            // the second arrival: the stop after the lap
            if (events.Count == 6 && stoppedAt == default) stoppedAt = carts[0].transform.position;
        }

        // boarding at the start, then sent off
        Assert.True(RideUntil(() => events.Count == 4, 20f), string.Join(", ", events));
        Assert.Equal(["arriving", "arrived", "leaving", "left"], events.Select(e => e.what));
        Assert.Equal(TrackSandbox.BoardingTime, events[2].at - events[1].at, 1);
        float sentAt = events[3].at;

        // once round, and the same cycle again at the platform
        Assert.True(RideUntil(() => events.Count == 8, 120f), string.Join(", ", events));
        Assert.Equal(["arriving", "arrived", "leaving", "left"], events.Skip(4).Select(e => e.what));
        Assert.InRange(events[4].at - sentAt, 30f, 90f);
        Assert.Equal(TrackSandbox.BoardingTime, events[6].at - events[5].at, 1);
        // it stood beside the platform, where it started, its lead car on the station piece
        var startPose = platform.GetComponent<Track>()!.TrackAbsoluteStart;
        Assert.InRange(startPose.InverseTransformPoint(stoppedAt).Z, TrackSandbox.PlatformStop - 1f, TrackSandbox.PlatformStop + 1f);
        host.RunFor(2f);
        Assert.True(train.speed > TrackSandbox.DepartSpeed - 0.5f, $"the train did not leave: {train.speed:0.0} m/s");

        var mainLine = GameObject.Find("Control")!.GetComponent<TrackSandboxController>()!.pieces
            .Where(p => !p.name.StartsWith("Siding", StringComparison.Ordinal)).Select(p => p.name);
        Assert.Subset(visited, mainLine.ToHashSet());
        Assert.True(worstDrift < 0.01f, $"a car was {worstDrift * 1000:0.0} mm off the rails");
        // where the curvature changes between two cars the guides win and a coupling gives a few centimetres
        Assert.True(worstGap < 0.1f, $"a coupling opened {worstGap * 1000:0.0} mm");
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
