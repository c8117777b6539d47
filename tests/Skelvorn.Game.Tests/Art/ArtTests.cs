/*
 * Builds meshes, cars and figures from code and checks their geometry by measurement, not against
 * stored pictures. Primitives are tested as bare meshes through SignedVolume and their normals.
 * Cars and passengers need a headless host: they are created inside a scene callback, found again
 * by name, and for poses the host runs some frames before any transform is read.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Scenes;

namespace Skelvorn.Game.Tests.Sandbox;

/// <summary>The game's procedural art: primitives, coaster cars and passenger poses.</summary>
public sealed class ArtTests
{
    /// <summary>Volume enclosed by a closed mesh: positive when every face points out by the engine's winding.</summary>
    private static double SignedVolume(Mesh m)
    {
        // Each triangle forms a tetrahedron with the origin, whose signed volume is a · (b × c) /
        // 6. On a closed mesh the parts outside the solid cancel, so the position does not matter:
        // the unit box moved to x = 5 still gives 1. A face wound the wrong way enters with the
        // opposite sign.
        double v = 0;
        var p = m.vertices;
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
            v += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]])) / 6.0;
        return v;
    }

    /// <summary>
    /// The last value is the exact volume: 2 × 1 × 4 = 8 for the box, πr²h = 2π for the cylinder
    /// and πr²h / 3 = π for the cone of height 3.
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
        // The 3% tolerance allows for flat facets: a 64-sided polygon inscribed in a circle covers
        // about 99.8% of its area.
        Assert.Equal(volume, SignedVolume(mesh), volume * 0.03);
        // the stored normals agree with the winding
        var p = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            // Triangles with almost no area are skipped, since their cross product has no usable
            // direction. For the others a positive dot product puts the first corner's normal
            // within 90 degrees of the face.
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
        // Indexes wrap round the six styles in both directions: 7 gives 1 and -1 gives 5, where a
        // bare C# remainder would leave -1.
        Assert.Same(CoasterStyle.All[1], CoasterStyle.Get(7));
        Assert.Same(CoasterStyle.All[5], CoasterStyle.Get(-1));

        using var host = new HeadlessHost();
        host.LoadScene("cars", _ =>
        {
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
            // The order of the children is compared too, so adding, renaming or reordering a part
            // of the lead car fails here.
            Assert.Equal(["Wheel FL", "Wheel FR", "Wheel BL", "Wheel BR", "Seat 0", "Seat 1", "Seat 2", "Seat 3"], names);
            // the nose makes the lead car longer than the others
            Assert.True(lead.GetComponent<MeshFilter>()!.mesh!.bounds.size.Z > car.GetComponent<MeshFilter>()!.mesh!.bounds.size.Z + 0.3f, style.Name);
            var wheel = lead.transform.Find("Wheel FL")!;
            Assert.Equal(CoasterCarArt.WheelRadius, wheel.localPosition.Y, 3); // sitting on the rail top
            // Left wheels lie on the negative X side, at the same offset as the rail under them.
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
        host.RunFor(1.5f);
        var head = figure.transform.Find("Body/Head")!.position.Y + 0.26f;
        foreach (var arm in new[] { "Body/Arm L", "Body/Arm R" })
        {
            var a = figure.transform.Find(arm)!;
            // The hand is the point one arm length down the arm's own Y axis, taken to world space
            // so that it follows the pose's rotation.
            float hand = a.TransformPoint(new Vector3(0, -PassengerFigureArt.ArmLength, 0)).Y;
            // Comparing with handsUp checks both cases: idle hands must not rise above the head's
            // mark.
            Assert.Equal(handsUp, hand > head);
        }
    }

    [Fact]
    public void Seated_passengers_fold_their_legs_forward_and_walkers_swing_them()
    {
        using var host = new HeadlessHost();
        host.LoadScene("figures", _ =>
        {
            // Triggers are set while the scene is built, so the one second run below already plays
            // the requested poses.
            PassengerFigureArt.Create("Sitter", 1).GetComponent<PassengerPoser>()!.SetTrigger("enter");
            PassengerFigureArt.Create("Walker", 2).GetComponent<PassengerPoser>()!.SetTrigger("walking");
        });
        host.RunFor(1.0f);
        var sitter = GameObject.Find("Sitter")!.transform;
        var knee = sitter.Find("Body/Leg L/Shin")!.position;
        // The shin's origin is the knee. It must lie well forward in Z and close to the figure's
        // origin in height.
        Assert.True(knee.Z > 0.35f && MathF.Abs(knee.Y) < 0.15f, $"knee at {knee}");

        // This is the whole left leg, the parent of the shin, so the angles below are those of the
        // leg at its upper joint.
        var shin = GameObject.Find("Walker")!.transform.Find("Body/Leg L")!;
        var angles = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            host.RunFrame();
            // The Z part of the leg's downward direction is zero when it hangs straight and
            // changes sign as it passes from front to back.
            angles.Add(shin.TransformDirection(-Vector3.UnitY).Z);
        }
        // Both signs are required, so a leg merely held forward fails; 0.3 is about 17 degrees
        // from vertical.
        Assert.True(angles.Max() > 0.3f && angles.Min() < -0.3f, "the walking legs do not swing");
    }
}
