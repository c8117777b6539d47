/*
 * Tests the generated art and the track sandbox scene without opening a window. Mesh primitives
 * are measured directly, while cars, passengers and the sandbox are built in a HeadlessHost scene,
 * advanced by frames or simulated seconds, and then looked up by object name to read their
 * transforms and components. The sandbox tests steer through HeldKeys: they change its fields and
 * then run a frame, since the scene sees a change only once the device is polled. Each test builds
 * its own host, so no scene state passes between tests.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Scenes;

namespace Skelvorn.Desktop.Tests;

public sealed class ArtAndSandboxTests
{
    /// <summary>Volume enclosed by a closed mesh: positive when every face points out by the engine's winding.</summary>
    private static double SignedVolume(Mesh m)
    {
        double v = 0;
        var p = m.vertices;
        var t = m.triangles;
        // Each triangle forms a tetrahedron with the origin, of signed volume a·(b×c)/6. The parts
        // outside the solid cancel, so the origin need not lie inside it: the rotated box stands
        // around x = 5 and still sums to 1.
        for (int i = 0; i < t.Length; i += 3)
            v += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]])) / 6.0;
        return v;
    }

    /// <summary>
    /// The volumes follow from the arguments: the box is given by its full size, 2·1·4 = 8; the
    /// cylinder has radius 1 and length 2, giving 2π; the cone has radius 1 and height 3, giving
    /// π·3/3 = π. The last row moves and turns a unit box, which must leave both its volume and its
    /// sign alone.
    /// </summary>
    public static TheoryData<string, Func<MeshBuilder, MeshBuilder>, double> Solids => new()
    {
        { "box", b => { b.Box(new Vector3(1, 2, 3), new Vector3(2, 1, 4), Color.white); return b; }, 8 },
        { "cylinder", b => { b.Cylinder(Vector3.Zero, new Vector3(0, 0, 2), 1f, 64, Color.white); return b; }, Math.PI * 2 },
        { "cone", b => { b.Frustum(Vector3.Zero, new Vector3(3, 0, 0), 1f, 0f, 64, Color.white); return b; }, Math.PI },
        { "sphere", b => { b.Sphere(Vector3.Zero, new Vector3(1), 24, 48, Color.white); return b; }, 4 * Math.PI / 3 },
        { "rotated box", b => { b.At(new Vector3(5, 0, 0), Quat.Euler(30, 40, 50)); b.Box(Vector3.Zero, Vector3.One, Color.white); return b; }, 1 },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Primitives_face_outwards_and_enclose_their_volume(string name, Func<MeshBuilder, MeshBuilder> build, double volume)
    {
        var mesh = build(new MeshBuilder()).ToMesh(name);
        // The 3 % tolerance is for flat facets standing in for round surfaces; a regular 64-sided
        // section inscribed in a circle has about 0.16 % less area. Reversed winding gives a
        // negative sum and fails by far more.
        Assert.Equal(volume, SignedVolume(mesh), volume * 0.03);
        // the stored normals agree with the winding
        var p = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product's length is twice the triangle's area, so the threshold below
            // skips slivers whose direction is only rounding noise. A positive dot product asks
            // for the same side, not the same direction, which leaves room for smoothed normals.
            var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            if (face.LengthSquared() > 1e-10f) Assert.True(Vector3.Dot(face, mesh.normals[t[i]]) > 0, $"{name}: triangle {i / 3} disagrees with its normal.");
        }
    }

    [Fact]
    public void Six_coaster_styles_differ_and_every_car_has_wheels_and_seats()
    {
        Assert.Equal(6, CoasterStyle.All.Length);
        Assert.Equal(6, CoasterStyle.All.Select(s => s.Name).Distinct().Count());
        Assert.Equal(6, CoasterStyle.All.Select(s => s.Body).Distinct().Count());
        Assert.Equal(6, CoasterStyle.All.Select(s => s.Nose).Distinct().Count());
        // Get wraps its index in both directions: 7 lands on 1 and -1 on 5. A bare % would not do
        // for the second, as -1 % 6 is -1 in C#.
        Assert.Same(CoasterStyle.All[1], CoasterStyle.Get(7));
        Assert.Same(CoasterStyle.All[5], CoasterStyle.Get(-1));

        using var host = new HeadlessHost();
        host.LoadScene("cars", _ =>
        {
            // The style index goes into each name because the cars are found again by name after
            // loading.
            foreach (var style in CoasterStyle.All)
            {
                CoasterCarArt.CreateCar("lead " + style.Index, style, lead: true);
                CoasterCarArt.CreateCar("car " + style.Index, style, lead: false);
            }
        });
        foreach (var style in CoasterStyle.All)
        {
            var lead = GameObject.Find("lead " + style.Index)!;
            var car = GameObject.Find("car " + style.Index)!;
            var names = lead.transform.children.Select(c => c.gameObject.name).ToArray();
            // The comparison is exact and ordered, so adding, renaming or reordering a direct
            // child of the lead car breaks it.
            Assert.Equal(["Wheel FL", "Wheel FR", "Wheel BL", "Wheel BR", "Seat 0", "Seat 1", "Seat 2", "Seat 3"], names);
            // the nose makes the lead car longer than the others
            Assert.True(lead.GetComponent<MeshFilter>()!.mesh!.bounds.size.Z > car.GetComponent<MeshFilter>()!.mesh!.bounds.size.Z + 0.3f, style.Name);
            var wheel = lead.transform.Find("Wheel FL")!;
            // The wheel's centre is one radius up, which puts the rail top at the car's local
            // height 0. The last argument is a number of decimal places.
            Assert.Equal(CoasterCarArt.WheelRadius, wheel.localPosition.Y, 3); // sitting on the rail top
            Assert.Equal(-TrackMeshTemplates.RailOffset, wheel.localPosition.X, 3);
        }
    }

    [Theory]
    [InlineData("excited1", true)]
    [InlineData("idle", false)]
    public void Excited_passengers_put_their_hands_above_their_heads(string trigger, bool handsUp)
    {
        using var host = new HeadlessHost();
        host.LoadScene("figure", _ => PassengerFigureArt.Create("Figure", 3));
        var figure = GameObject.Find("Figure")!;
        figure.GetComponent<PassengerPoser>()!.SetTrigger(trigger);
        // The pose is read only after 1.5 simulated seconds, which gives it time to move from the
        // starting pose.
        host.RunFor(1.5f);
        var head = figure.transform.Find("Body/Head")!.position.Y + 0.26f;
        foreach (var arm in new[] { "Body/Arm L", "Body/Arm R" })
        {
            var a = figure.transform.Find(arm)!;
            // The hand is the point one arm length down the arm's own -Y axis, so transforming it
            // to world space follows whatever rotation the pose gives the arm.
            float hand = a.TransformPoint(new Vector3(0, -PassengerFigureArt.ArmLength, 0)).Y;
            Assert.Equal(handsUp, hand > head);
        }
    }

    [Fact]
    public void Seated_passengers_fold_their_legs_forward_and_walkers_swing_them()
    {
        using var host = new HeadlessHost();
        host.LoadScene("figures", _ =>
        {
            PassengerFigureArt.Create("Sitter", 1).GetComponent<PassengerPoser>()!.SetTrigger("enter");
            PassengerFigureArt.Create("Walker", 2).GetComponent<PassengerPoser>()!.SetTrigger("walking");
        });
        host.RunFor(1.0f);
        var sitter = GameObject.Find("Sitter")!.transform;
        // The shin's own position serves as the knee. It is read in world space, so the limits
        // below hold only while the figure stands where the scene created it.
        var knee = sitter.Find("Body/Leg L/Shin")!.position;
        Assert.True(knee.Z > 0.35f && MathF.Abs(knee.Y) < 0.15f, $"knee at {knee}");

        // This is the transform of the whole left leg, which swings from its upper end.
        var shin = GameObject.Find("Walker")!.transform.Find("Body/Leg L")!;
        var angles = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            host.RunFrame();
            // The value kept is the forward part of the leg's downward direction, the sine of its
            // swing rather than an angle: 0.3 is about 17 degrees. Both extremes must fall within
            // the 90 sampled frames.
            angles.Add(shin.TransformDirection(-Vector3.UnitY).Z);
        }
        Assert.True(angles.Max() > 0.3f && angles.Min() < -0.3f, "the walking legs do not swing");
    }

    /// <summary>
    /// An input device whose state is whatever the test last put in its fields; a key or button
    /// stays held over frames until the test releases it.
    /// </summary>
    private sealed class HeldKeys : IInputDevice
    {
        public readonly HashSet<Key> Down = new();
        public Vector2 Mouse;
        public bool Pressed;
        public void Poll(InputSnapshot state)
        {
            // Clearing first is what turns a key removed from Down into a released one at the next
            // poll.
            Array.Clear(state.Keys);
            foreach (var k in Down) state.Keys[(int)k] = true;
            state.MousePosition = Mouse;
            state.MouseButtons[0] = Pressed;
            // This must match the size passed to WorldToScreenPoint in the click test, or the
            // projected point and the pointer would disagree.
            state.ScreenSize = new Vector2(1280, 720);
        }
    }

    [Fact]
    public void Clicking_the_switch_stand_in_the_world_throws_the_switch_and_the_button_does_too()
    {
        var input = new HeldKeys();
        using var host = new HeadlessHost(new HeadlessHostOptions { InputDevice = input });
        host.Register(TrackSandbox.SceneName, TrackSandbox.BuildWithStandIn);
        host.LoadScene(TrackSandbox.SceneName);
        host.RunFrames(2);
        var control = GameObject.Find("Control")!.GetComponent<TrackSandboxController>()!;
        var cam = control.chaseCamera!;
        // Left enabled, the chase camera could move the view away from the position set by hand
        // below.
        cam.GetComponent<TrackSandboxChaseCamera>()!.enabled = false;
        var stand = GameObject.Find("Switch Stand")!.transform;
        var aim = stand.position + new Vector3(0, 1.4f, 0);
        cam.transform.position = aim + new Vector3(8, 4, -8);
        cam.transform.LookAt(aim);
        host.RunFrame();

        void Click(Vector2 at)
        {
            // Pointer move, press and release each get a frame of their own, so the scene can see
            // the button go down and up with the pointer already in place.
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
        // The stand had set the flag to true, so the button must flip it exactly once; a press
        // handled twice would leave it true.
        Assert.False(control.sidingSelected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sandbox_circuit_closes_and_the_train_follows_the_slider_and_the_switch(bool physicalTrain)
    {
        var keys = new HeldKeys();
        using var host = new HeadlessHost(new HeadlessHostOptions { InputDevice = keys });
        host.Register(TrackSandbox.SceneName, physicalTrain ? TrackSandbox.Build : TrackSandbox.BuildWithStandIn);
        host.LoadScene(TrackSandbox.SceneName);
        host.RunFrames(2);
        // An open circuit shows up as a logged warning, not an exception, so the log has to be
        // searched.
        Assert.False(host.Log.Contains("does not close"), string.Join("\n", host.Log.Messages(LogLevel.Warning)));

        var train = GameObject.Find("Cart1")!.GetComponent<TrackSandboxRide>()!;
        var control = GameObject.Find("Control")!.GetComponent<TrackSandboxController>()!;
        // Siding pieces are left out, and the junction is excused from alignment because its next
        // piece depends on the switch. It still needs a NextTrack, as that is read before the
        // exception for it is tested.
        var main = control.pieces.Where(p => !p.name.StartsWith("Siding", StringComparison.Ordinal)).ToList();
        // every piece's end meets the next one's start: a closed circuit
        foreach (var p in main)
            Assert.True(Track.IsAligned(p.TrackAbsoluteEnd, p.NextTrack!.TrackAbsoluteStart) || p == control.junction, p.name);

        // The distance is measured from here because the train may already have moved in the first
        // two frames.
        float start = train.odometer;
        keys.Down.Add(Key.Up);
        host.RunFor(2f);
        keys.Down.Clear();
        Assert.Equal(1f, control.speedSlider, 3);
        host.RunFor(3f);
        Assert.True(train.speed > 10f, $"speed {train.speed}");
        Assert.True(train.odometer - start > 30f);
        var lead = train.leadCar!.transform;
        // the car rides on its piece's curve, upright to the track
        var piece = train.currentTrack!;
        var near = piece.NearestPointAbsolute(lead.position);
        Assert.True(Vector3.Distance(near.position, lead.position) < 0.05f, $"the lead car is {Vector3.Distance(near.position, lead.position):0.000} m off the track");

        // C swaps to the driver's camera, riding in the lead car
        keys.Down.Add(Key.C);
        // The key is down for one frame and up for the next, so the swap is triggered by a single
        // press.
        host.RunFrame();
        keys.Down.Clear();
        host.RunFrame();
        Assert.True(control.driverView);
        Assert.Same(control.driverCamera, SceneRenderer.FindActiveCamera(host.Runtime));
        Assert.True(control.driverCamera!.transform.IsChildOf(lead));

        // J sets the junction to the siding, and the train goes round it
        keys.Down.Add(Key.J);
        host.RunFrame();
        keys.Down.Clear();
        Assert.True(control.sidingSelected);
        // The switch works by relinking the junction's NextTrack, the link that decides which
        // piece comes next.
        Assert.Same(control.sidingRoute, control.junction!.NextTrack);
        // The siding must be seen first; waiting only for the main-line piece could succeed before
        // the train had taken the detour. RunUntil gives false when its simulated seconds run out.
        bool onSiding = host.RunUntil(() => train.currentTrack!.name.StartsWith("Siding", StringComparison.Ordinal), 120f);
        Assert.True(onSiding, "the train never took the siding");
        Assert.True(host.RunUntil(() => train.currentTrack!.name == "After Passing", 60f), "the train did not come back onto the main line");
    }
}
