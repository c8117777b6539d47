/*
 * Checks what a Track does as a piece of a level: its default state, joining and moving, curve
 * rebuilding, repair of bad ends, mesh ownership and cart events. Tests build pieces inside a
 * StepRig scene, change them through their public members, and run frames by hand. The Dirty flag
 * ties much of this together: a change of geometry raises it and drops the cached curve, and the
 * next frame regenerates the mesh and lowers it. Many tests therefore run a frame first, so that a
 * raised flag afterwards can only come from the change under test.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using static Skelvorn.Game.Tests.GameAssert;

namespace Skelvorn.Game.Tests.Tracks;

public class TrackPieceTests
{
    private static readonly Quaternion Yaw30 = Quat.Euler(0, 30, 0);

    /// <summary>
    /// Creation alone has to give a usable piece: the curve can be read and the mesh is already in
    /// the MeshFilter before any frame has run. The mesh is still empty at that point and the piece
    /// is dirty, which makes the first frame do the initial build.
    /// </summary>
    [Fact]
    public void A_new_piece_is_a_straight_five_units_long_with_inactive_speed_settings_and_its_own_mesh()
    {
        using var scene = new StepRig();
        Track t = null!;
        scene.Build(() => t = StepRig.Piece("piece", new Vector3(1, 2, 3)));

        Near(5f, t.Length);
        Near(5f, t.Distance);
        Near(new Vector3(0, 0, 2.5f), t.Curve.GetPointAt(0.5f).position);
        Assert.Equal(CurveType.HermiteV2, t.curveType);
        Assert.Equal(EndOfLineBehavior.FallOffTrack, t.outOfTrack);
        // Tiny and large speeds of both signs are tried, so an inactive record cannot pass just
        // because zero happens to ask for no force.
        foreach (float speed in new[] { -100f, -0.002f, 0f, 0.002f, 100f })
        {
            Assert.Equal(0, t.acceleration.IsActive(speed));
            Assert.Equal(0, t.brakes.IsActive(speed));
        }
        Assert.NotNull(t.generatedMesh);
        Assert.Same(t.generatedMesh, t.GetComponent<MeshFilter>()!.mesh);
        Assert.NotNull(t.GetComponent<MeshRenderer>());
        Assert.True(t.Dirty);

        scene.Host.RunFrame();
        Assert.False(t.Dirty);
        Assert.Equal(0, t.generatedMesh!.vertexCount); // no templates: nothing to show
        Assert.Null(t.PrevTrack);
        Assert.Null(t.NextTrack);
    }

    /// <summary>
    /// The setup callback stands for scene data that leaves both records null. The piece must fill
    /// them with two separate objects, or a change to the brakes would also change the
    /// acceleration.
    /// </summary>
    [Fact]
    public void Speed_records_left_unset_by_the_scene_are_created_on_creation()
    {
        using var scene = new StepRig();
        Track t = null!;
        scene.Build(() => t = StepRig.Piece("piece", Vector3.Zero, null, p => { p.acceleration = null!; p.brakes = null!; }));
        Assert.NotNull(t.acceleration);
        Assert.NotNull(t.brakes);
        Assert.NotSame(t.acceleration, t.brakes);
    }

    /// <summary>
    /// The calling piece gives way: its end pose moves onto the start of b, while its own start and
    /// the whole of b stay put. The link is written on both pieces, and the outer links remain
    /// null.
    /// </summary>
    [Fact]
    public void ConnectTo_moves_this_end_onto_the_next_start_and_links_both_ways()
    {
        using var scene = new StepRig();
        Track a = null!, b = null!;
        scene.Build(() =>
        {
            a = StepRig.Piece("a", Vector3.Zero);
            b = StepRig.Piece("b", new Vector3(3, 1, 10), Yaw30);
        });
        a.ConnectTo(b);

        Assert.True(Track.IsAligned(a.TrackAbsoluteEnd, b.TrackAbsoluteStart));
        Assert.Equal(new Vector3(3, 1, 10), b.transform.position);
        Assert.Equal(Vector3.Zero, a.transform.position);
        Assert.Same(b, a.NextTrack);
        Assert.Same(a, b.PrevTrack);
        Assert.Null(a.PrevTrack);
        Assert.Null(b.NextTrack);
    }

    /// <summary>
    /// snapEnd chooses which end of me takes part, and target joins with its opposite end. snapMe
    /// chooses who moves: true bends me to meet target, false bends target to meet me.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void SnapTogether_aligns_the_chosen_side_and_moves_the_chosen_piece(bool snapMe, bool snapEnd)
    {
        using var scene = new StepRig();
        Track me = null!, target = null!;
        scene.Build(() =>
        {
            me = StepRig.Piece("me", Vector3.Zero);
            target = StepRig.Piece("target", new Vector3(-4, 2, 12), Yaw30);
        });
        // Both pairs of poses are recorded before the snap, because the checks below compare each
        // piece with where it used to be.
        var meBefore = (me.TrackAbsoluteStart, me.TrackAbsoluteEnd);
        var targetBefore = (target.TrackAbsoluteStart, target.TrackAbsoluteEnd);

        me.SnapTogether(target, snapMe, snapEnd);

        var joinMine = snapEnd ? me.TrackAbsoluteEnd : me.TrackAbsoluteStart;
        var joinTheirs = snapEnd ? target.TrackAbsoluteStart : target.TrackAbsoluteEnd;
        Assert.True(Track.IsAligned(joinMine, joinTheirs));
        // whichever piece is not snapped keeps both its ends; the snapped one keeps its far end
        var (still, stillBefore) = snapMe ? (target, targetBefore) : (me, meBefore);
        Assert.True(still.TrackAbsoluteStart == stillBefore.TrackAbsoluteStart && still.TrackAbsoluteEnd == stillBefore.TrackAbsoluteEnd);
        var moved = snapMe ? me : target;
        var movedBefore = snapMe ? meBefore : targetBefore;
        // With both flags true, the end of me moves and its start is the far end. With both false,
        // the end of target moves to the start of me, so the far end is again a start. In the
        // mixed cases a start moves and the far end is an end.
        bool farEndIsStart = snapMe == snapEnd;
        Assert.True(farEndIsStart ? moved.TrackAbsoluteStart == movedBefore.Item1 : moved.TrackAbsoluteEnd == movedBefore.Item2);

        // Just the joined side is linked, in both directions; the other side of either piece must
        // still be null.
        Assert.Same(snapEnd ? target : null, me.NextTrack);
        Assert.Same(snapEnd ? null : target, me.PrevTrack);
        Assert.Same(snapEnd ? me : null, target.PrevTrack);
        Assert.Same(snapEnd ? null : me, target.NextTrack);
    }

    /// <summary>
    /// Moving the start moves the piece's transform, and the end is stored relative to that
    /// transform. The setter therefore has to work out a new local end, or the join to b would be
    /// pulled apart.
    /// </summary>
    [Fact]
    public void Moving_the_start_of_a_connected_piece_keeps_its_world_end()
    {
        using var scene = new StepRig();
        Track a = null!, b = null!;
        scene.Build(() =>
        {
            a = StepRig.Piece("a", Vector3.Zero);
            b = StepRig.Piece("b", new Vector3(0, 0, 8));
        });
        a.ConnectTo(b);
        // The frame lowers the Dirty flag raised by building and connecting, so the flag seen
        // below comes from moving the start.
        scene.Host.RunFrame();
        var curveBefore = a.Curve;

        a.TrackAbsoluteStart = new SimpleTransform(new Vector3(-2, 1, 0), Yaw30);

        Assert.True(Track.IsAligned(a.TrackAbsoluteEnd, b.TrackAbsoluteStart));
        Near(new Vector3(-2, 1, 0), a.transform.position);
        SameRotation(Yaw30, a.transform.rotation);
        Assert.True(a.Dirty);
        Assert.NotSame(curveBefore, a.Curve);
    }

    /// <summary>
    /// The local end (0, 0, 5) under a parent scale of (2, 1, 3) becomes (0, 0, 15), so Length is
    /// 15 while Distance stays 5. The piece's own offset is scaled too: local (1, 0, 0) lands at
    /// world (2, 0, 0), which gives the absolute end (2, 0, 15).
    /// </summary>
    [Fact]
    public void World_scale_stretches_the_curve_and_absolute_ends_round_trip()
    {
        using var scene = new StepRig();
        Track t = null!;
        scene.Build(() =>
        {
            var parent = new GameObject("parent");
            parent.transform.localScale = new Vector3(2, 1, 3);
            t = StepRig.Piece("piece", Vector3.Zero);
            t.transform.SetParent(parent.transform, false);
            t.transform.localPosition = new Vector3(1, 0, 0);
        });
        Near(new Vector3(0, 0, 15), t.TrackEnd.position);
        Near(15f, t.Length);
        Near(5f, t.Distance); // before scale
        Near(new Vector3(2, 0, 15), t.TrackAbsoluteEnd.position);

        var target = new SimpleTransform(new Vector3(8, 3, 9), Quat.Euler(10, 40, 20));
        t.TrackAbsoluteEnd = target;
        Assert.True(Track.IsAligned(target, t.TrackAbsoluteEnd));
        Near(new Vector3(3, 3, 3), t.endTransform.position); // (8-2, 3, 9) divided by the scale
        Near(Vector3.Distance(new Vector3(2, 0, 0), target.position), t.TrackEnd.position.Length());
        // This is the midpoint of the two world ends, (2, 0, 0) and (8, 3, 9).
        Near(new Vector3(5, 1.5f, 4.5f), t.Centeroid);
    }

    /// <summary>
    /// Reading TrackEnd gives a new object every time, so changing the returned pose does not
    /// change the piece. Writing it stores the very object passed in, drops the curve and marks the
    /// piece dirty, and the curve holds an end object of its own.
    /// </summary>
    [Fact]
    public void TrackEnd_is_a_fresh_copy_and_writing_it_replaces_the_end()
    {
        using var scene = new StepRig();
        Track t = null!;
        scene.Build(() => t = StepRig.Piece("piece", Vector3.Zero));
        Assert.NotSame(t.endTransform, t.TrackEnd);
        Assert.NotSame(t.TrackEnd, t.TrackEnd);
        Assert.NotSame(t.endTransform, t.Curve.end);

        scene.Host.RunFrame();
        var newEnd = new SimpleTransform(new Vector3(0, 0, 9), Quaternion.Identity);
        t.TrackEnd = newEnd;
        Assert.Same(newEnd, t.endTransform);
        Assert.True(t.Dirty);
        Near(9f, t.Length);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory names its neighbours with this enum and
    /// Pick turns them into the pieces built for the run.
    /// </summary>
    public enum Link { None, A, B }

    /// <summary>
    /// What counts is whether a neighbour is there, not which one. Going from A to B leaves the
    /// curve object and the flag alone, while going from none to A or from A to none rebuilds; none
    /// to none changes nothing.
    /// </summary>
    [Theory]
    [InlineData(Link.None, Link.A, true)]
    [InlineData(Link.A, Link.B, false)]
    [InlineData(Link.A, Link.None, true)]
    [InlineData(Link.None, Link.None, false)]
    public void Relinking_drops_the_curve_only_when_a_neighbour_appears_or_goes(Link from, Link to, bool rebuilt)
    {
        // The same rule is checked on both sides of the piece, with a new scene for each so no
        // links carry over.
        foreach (bool next in new[] { true, false })
        {
            using var scene = new StepRig();
            Track t = null!, a = null!, b = null!;
            scene.Build(() =>
            {
                t = StepRig.Piece("t", Vector3.Zero);
                a = StepRig.Piece("a", new Vector3(0, 0, 20));
                b = StepRig.Piece("b", new Vector3(0, 0, 40));
            });
            Track? Pick(Link l) => l switch { Link.A => a, Link.B => b, _ => null };
            if (next) t.NextTrack = Pick(from); else t.PrevTrack = Pick(from);
            // Clears the flag left by creation and by the first link, and curve is read afterwards
            // so that it is the settled one.
            scene.Host.RunFrame();
            var curve = t.Curve;
            Assert.False(t.Dirty);

            if (next) t.NextTrack = Pick(to); else t.PrevTrack = Pick(to);

            Assert.Equal(rebuilt, t.Dirty);
            Assert.Equal(rebuilt, !ReferenceEquals(curve, t.Curve));
            Assert.Same(Pick(to), next ? t.NextTrack : t.PrevTrack);
            // relinking one side never touches the other piece's link
            Assert.Null(a.PrevTrack);
            Assert.Null(a.NextTrack);
        }
    }

    /// <summary>
    /// A curve needs some length, so an end lying on the start is pushed to (0, 0, 1) in the
    /// piece's own space. The end's rotation survives the repair, and the piece is left dirty so
    /// that its mesh follows.
    /// </summary>
    [Fact]
    public void An_end_on_the_start_is_repaired_to_one_unit_with_an_error_then_a_warning()
    {
        using var scene = new StepRig();
        Track t = null!;
        var rolled = Quat.Euler(0, 0, 45);
        scene.Build(() => t = StepRig.Piece("broken", Vector3.Zero, null, p => p.endTransform = new SimpleTransform(Vector3.Zero, rolled)));

        Near(1f, t.Length);
        var entries = scene.Log.Entries;
        Assert.Equal(2, entries.Count);
        Assert.Equal((LogLevel.Error, "This track's end is coincident with the start.", "broken"), (entries[0].Level, entries[0].Message, entries[0].Context));
        Assert.Equal((LogLevel.Warning, "Moving start and end apart.", "broken"), (entries[1].Level, entries[1].Message, entries[1].Context));
        Assert.Equal(new Vector3(0, 0, 1), t.endTransform.position);
        Assert.Equal(rolled, t.endTransform.rotation);
        Assert.True(t.Dirty);

        scene.Host.RunFrames(2);
        Assert.Equal(2, scene.Log.Entries.Count); // repaired once, stays repaired
    }

    /// <summary>
    /// The caller says which piece it came from and gets the one on the other side, so the same
    /// call works in both directions along a line of pieces. A piece that is linked on neither side
    /// gives null and a warning that ends with the name of the piece that was asked.
    /// </summary>
    [Fact]
    public void GetNext_walks_on_from_a_neighbour_and_warns_about_strangers()
    {
        using var scene = new StepRig();
        Track a = null!, b = null!, c = null!, stranger = null!, lone = null!;
        scene.Build(() =>
        {
            a = StepRig.Piece("a", Vector3.Zero);
            b = StepRig.Piece("b", new Vector3(0, 0, 5));
            c = StepRig.Piece("c", new Vector3(0, 0, 10));
            stranger = StepRig.Piece("stranger", new Vector3(9, 0, 0));
            lone = StepRig.Piece("lone", new Vector3(-9, 0, 0));
        });
        a.ConnectTo(b);
        b.ConnectTo(c);
        lone.NextTrack = c; // a one-sided link, as a junction leaves it

        Assert.Same(c, b.GetNext(a));
        Assert.Same(a, b.GetNext(c));
        Assert.Same(b, a.GetNext(null)); // no previous piece: coming from nowhere goes on to the next
        Assert.Same(c, lone.GetNext(null));
        // The empty log shows that walks from a real neighbour, or from none, are ordinary and
        // raise no warning.
        Assert.Empty(scene.Log.Entries);

        Assert.Null(b.GetNext(stranger));
        var warning = Assert.Single(scene.Log.Entries);
        Assert.Equal((LogLevel.Warning, "called Track.getNext with a previous track that's not connected - b"), (warning.Level, warning.Message));
    }

    /// <summary>
    /// Near 5, floats lie about 4.8e-7 apart, so adding 0.001 really moves the point by about
    /// 0.00099993, just inside the limit. For rotations the dot product is the cosine of half the
    /// angle: 0.15 degrees gives about 0.99999914 and counts as no angle, while 0.2 degrees gives
    /// about 0.9999985 and is measured.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0.001f, 0f, true)]
    [InlineData(0.0011f, 0f, false)]
    [InlineData(0f, 0.09f, true)]
    // rotations closer than a dot product of 0.999999 (about 0.16°) measure as no angle at all
    [InlineData(0f, 0.15f, true)]
    [InlineData(0f, 0.2f, false)]
    public void Poses_align_within_a_millimetre_and_a_tenth_of_a_degree(float offset, float degrees, bool aligned)
    {
        var a = new SimpleTransform(new Vector3(5, 5, 5), Yaw30);
        var b = new SimpleTransform(a.position + new Vector3(0, offset, 0), Quat.AngleAxis(degrees, Vec3.right) * Yaw30);
        Assert.Equal(aligned, Track.IsAligned(a, b));
        // The order of the two poses must not matter.
        Assert.Equal(aligned, Track.IsAligned(b, a));
    }

    /// <summary>
    /// The piece covers X from 10 to 15. A point beside it maps to its foot on the curve, and
    /// points beyond either end map to that end. NearestPointAbsolute takes and returns world
    /// poses, while NearestPoint works in the piece's own space, where the piece runs along +Z
    /// whatever its pose.
    /// </summary>
    [Fact]
    public void Nearest_points_clamp_to_the_piece_and_respect_its_world_pose()
    {
        using var scene = new StepRig();
        Track t = null!;
        scene.Build(() => t = StepRig.Piece("piece", new Vector3(10, 0, 0), Quat.Euler(0, 90, 0))); // runs along +X

        Near(new Vector3(12.5f, 0, 0), t.NearestPointAbsolute(new Vector3(12.5f, 3, 1)).position);
        Near(new Vector3(10, 0, 0), t.NearestPointAbsolute(new Vector3(0, 0, 0)).position);
        Near(new Vector3(15, 0, 0), t.NearestPointAbsolute(new Vector3(40, 0, 0)).position);
        SameRotation(Quat.Euler(0, 90, 0), t.NearestPointAbsolute(new Vector3(12, 0, 0)).rotation);
        Near(new Vector3(0, 0, 5), t.NearestPoint(new Vector3(0, 0, 7)).position);

        // At 12.4 the start is 2.4 away and the end 2.6.
        Assert.True(t.IsStartNearest(new Vector3(12.4f, 0, 0)));
        Assert.False(t.IsStartNearest(new Vector3(12.5f, 0, 0))); // a tie is not strictly nearer
        Assert.False(t.IsStartNearest(new Vector3(20, 0, 0)));
    }

    /// <summary>
    /// The repair works on each component: the NaN becomes 0 while the good Z of 5 is kept, and the
    /// rotation (0, 0, 0, 3) is brought to unit length, which is the identity.
    /// </summary>
    [Fact]
    public void The_first_frame_repairs_a_broken_end_pose()
    {
        using var scene = new StepRig();
        Track t = null!;
        scene.Build(() => t = StepRig.Piece("piece", Vector3.Zero, null,
            p => p.endTransform = new SimpleTransform { position = new Vector3(float.NaN, 0, 5), rotation = new Quaternion(0, 0, 0, 3) }));
        scene.Host.RunFrame();
        Assert.Equal(new Vector3(0, 0, 5), t.endTransform.position);
        Assert.Equal(Quaternion.Identity, t.endTransform.rotation);
        Near(5f, t.Length);
    }

    /// <summary>
    /// The mesh version tells whether a rebuild took place. Several changes before a frame cost one
    /// rebuild, since they raise a flag and the frame does the work.
    /// </summary>
    [Fact]
    public void Geometry_changes_regenerate_the_mesh_once_on_the_next_frame()
    {
        using var scene = new StepRig();
        Track t = null!;
        scene.Build(() => t = StepRig.Railed("piece", Vector3.Zero));
        scene.Host.RunFrame();
        var mesh = t.generatedMesh!;
        Assert.True(mesh.vertexCount > 0);
        int version = mesh.version;

        scene.Host.RunFrames(3);
        Assert.Equal(version, mesh.version); // clean pieces leave their mesh alone

        t.TrackAbsoluteEnd = new SimpleTransform(new Vector3(0, 0, 12), Quaternion.Identity);
        t.Dirty = true;
        t.resolution = 2f;
        // Still the old version: none of the three changes above may touch the mesh straight away.
        Assert.Equal(version, mesh.version);
        scene.Host.RunFrame();
        Assert.False(t.Dirty);
        int rebuilt = mesh.version;
        Assert.NotEqual(version, rebuilt);
        // The bounds reaching almost to 12 show that the rebuild used the new end and not the old
        // one at 5.
        Assert.True(mesh.bounds.max.Z > 11.9f);
        scene.Host.RunFrame();
        Assert.Equal(rebuilt, mesh.version);
        Assert.Same(mesh, t.generatedMesh);
    }

    /// <summary>
    /// Destruction takes effect at the end of the frame, so the neighbours find their links gone
    /// and their flags raised too late to rebuild in that frame. Their rails stay uncapped at the
    /// gap until the following one.
    /// </summary>
    [Fact]
    public void Destroying_a_piece_marks_both_neighbours_and_they_close_their_rails_next_frame()
    {
        using var scene = new StepRig();
        Track a = null!, b = null!, c = null!;
        scene.Build(() =>
        {
            a = StepRig.Railed("a", Vector3.Zero);
            b = StepRig.Railed("b", new Vector3(0, 0, 5));
            c = StepRig.Railed("c", new Vector3(0, 0, 10));
        });
        a.ConnectTo(b);
        b.ConnectTo(c);
        scene.Host.RunFrame();
        // At this point a has a cap at its start and c at its end; the joined ends have none.
        int aVertices = a.generatedMesh!.vertexCount;
        int cVertices = c.generatedMesh!.vertexCount;

        Component.Destroy(b.gameObject);
        scene.Host.RunFrame(); // destroyed at the end of this frame
        Assert.True(a.Dirty);
        Assert.True(c.Dirty);
        Assert.Null(a.NextTrack);
        Assert.Null(c.PrevTrack);

        scene.Host.RunFrame();
        Assert.False(a.Dirty);
        Assert.False(c.Dirty);
        Assert.True(a.generatedMesh.vertexCount > aVertices); // the open end got its cap
        Assert.True(c.generatedMesh.vertexCount > cVertices);
    }

    /// <summary>
    /// Dropping the generator also drops what it split from the templates. The piece is marked
    /// dirty, so the next frame creates a new generator and a new mesh with it.
    /// </summary>
    [Fact]
    public void ResetMeshGenerator_drops_the_generator_and_the_curve()
    {
        using var scene = new StepRig();
        Track t = null!;
        scene.Build(() => t = StepRig.Railed("piece", Vector3.Zero));
        scene.Host.RunFrame();
        var generator = t.meshGenerator;
        var curve = t.Curve;
        Assert.NotNull(generator);

        t.ResetMeshGenerator();
        Assert.Null(t.meshGenerator);
        Assert.True(t.Dirty);
        Assert.NotSame(curve, t.Curve);
        scene.Host.RunFrame();
        Assert.NotNull(t.meshGenerator);
        Assert.NotSame(generator, t.meshGenerator);
    }

    /// <summary>
    /// Two pieces writing into one mesh would overwrite each other's geometry, so one of them has
    /// to take a new mesh. The test does not say which of the two keeps the shared one.
    /// </summary>
    [Fact]
    public void Copies_that_show_one_mesh_each_get_their_own_and_unshared_meshes_are_kept()
    {
        using var scene = new StepRig();
        var shared = new Mesh { name = "shared" };
        var solo = new Mesh { name = "solo" };
        var preset = new Mesh { name = "preset" };
        Track first = null!, copy = null!, alone = null!, given = null!;
        scene.Build(() =>
        {
            Track WithMesh(string name, Mesh shown, Action<Track>? setup = null)
            {
                var go = new GameObject(name);
                go.AddComponent<MeshFilter>().mesh = shown;
                return setup is null ? go.AddComponent<Track>() : go.AddComponent(setup);
            }
            first = WithMesh("first", shared);
            copy = WithMesh("copy", shared);
            alone = WithMesh("alone", solo);
            // A generatedMesh set beforehand wins over the mesh the filter already shows, and the
            // filter is switched to it.
            given = WithMesh("given", new Mesh(), t => t.generatedMesh = preset);
        });

        Assert.NotSame(first.generatedMesh, copy.generatedMesh);
        Assert.Contains(shared, new[] { first.generatedMesh, copy.generatedMesh });
        Assert.Same(preset, given.generatedMesh);
        Assert.Same(solo, alone.generatedMesh);
        // Whatever mesh a piece ends up with, its filter must show that same object, or the
        // generated geometry would not be seen.
        foreach (var t in new[] { first, copy, alone, given })
            Assert.Same(t.generatedMesh, t.GetComponent<MeshFilter>()!.mesh);
    }

    /// <summary>
    /// A copy starts out with the original's field values, including its reference to the generated
    /// mesh. The copy has to let go of that mesh before its first build, or the build would change
    /// the original.
    /// </summary>
    [Fact]
    public void A_copied_piece_builds_its_own_mesh_and_leaves_the_original_alone()
    {
        using var scene = new StepRig();
        Track original = null!;
        scene.Build(() => original = StepRig.Railed("original", Vector3.Zero));
        scene.Host.RunFrame();
        var originalMesh = original.generatedMesh!;
        // A snapshot, so that a write into the original's mesh during the copy's first frame would
        // be noticed.
        var originalVertices = originalMesh.vertices.ToArray();

        var copy = Component.Instantiate(original, new Vector3(0, 0, 20), Quat.Euler(0, 90, 0));
        Assert.NotSame(originalMesh, copy.generatedMesh);
        Assert.Same(copy.generatedMesh, copy.GetComponent<MeshFilter>()!.mesh);
        Assert.True(copy.Dirty);
        Assert.Empty(copy.ignoredColliders);
        scene.Host.RunFrame();

        Assert.Equal(originalVertices.Length, copy.generatedMesh!.vertexCount);
        Assert.Equal(originalVertices, originalMesh.vertices);
        Assert.Same(originalMesh, original.GetComponent<MeshFilter>()!.mesh);
        // The collider has to follow as well, or the copy would be touched where the original's
        // shape is.
        Assert.Same(copy.generatedMesh, copy.GetComponent<MeshCollider>()!.sharedMesh);

        // its end and speed records are its own, with the original's values
        Assert.True(copy.endTransform == original.endTransform);
        copy.TrackAbsoluteEnd = new SimpleTransform(new Vector3(3, 0, 30), Quat.Euler(0, 90, 0));
        copy.brakes.maxForce = 900;
        Assert.Equal(new Vector3(0, 0, 5), original.endTransform.position);
        Assert.Equal(0f, original.brakes.maxForce);
        Assert.NotSame(original.acceleration, copy.acceleration);
        // Splitting the records of a runtime copy is normal and must be silent, unlike the level
        // data in the next test.
        Assert.False(scene.Log.Contains("shares its", LogLevel.Warning));
    }

    /// <summary>
    /// Two pieces that hold the same record object would change together. The later piece therefore
    /// gets copies with the same values, so b still has a target speed of 5 and its end at (0, 0,
    /// 8).
    /// </summary>
    [Fact]
    public void Records_a_level_gives_to_two_pieces_are_split_with_a_warning_naming_the_piece()
    {
        using var scene = new StepRig();
        Track a = null!, b = null!;
        var end = new SimpleTransform(new Vector3(0, 0, 8), Quaternion.Identity);
        var drive = new SpeedAndForce(5f, 100f, ActDirection.Forward);
        scene.Build(() =>
        {
            a = StepRig.Piece("a", Vector3.Zero, null, t => { t.endTransform = end; t.acceleration = drive; });
            // The setup reads a.brakes, so a must already exist when b is built. That makes three
            // shared records, the end, the acceleration and the brakes, and so three warnings.
            b = StepRig.Piece("b", new Vector3(10, 0, 0), null, t => { t.endTransform = end; t.acceleration = drive; t.brakes = a.brakes; });
        });

        Assert.NotSame(a.acceleration, b.acceleration);
        Assert.NotSame(a.brakes, b.brakes);
        Assert.NotSame(a.endTransform, b.endTransform);
        Assert.Equal(5f, b.acceleration.targetSpeed);
        Assert.Equal(new Vector3(0, 0, 8), b.endTransform.position);
        var warnings = scene.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("shares its")).ToArray();
        Assert.Equal(3, warnings.Length);
        // The context names the piece that received the copies, and the message names the piece it
        // shared them with.
        Assert.All(warnings, w => Assert.Equal("b", w.Context));
        Assert.All(warnings, w => Assert.Contains("'a'", w.Message));
    }

    /// <summary>
    /// The first two calls run without listeners and must not throw. After that the journal shows
    /// that an enter listener hears nothing of a leave, and that two listeners on one event run in
    /// the order they were added.
    /// </summary>
    [Fact]
    public void Cart_events_reach_every_listener_and_need_none()
    {
        using var scene = new StepRig();
        Track t = null!;
        TrackCart cart = null!;
        scene.Build(() =>
        {
            t = StepRig.Piece("piece", Vector3.Zero);
            cart = new GameObject("cart").AddComponent<TrackCart>();
        });
        t.FireCartEnter(cart);
        t.FireCartLeave(cart);

        var journal = new List<string>();
        t.onCartEnter += c => journal.Add("enter " + c.name);
        t.onCartLeave += c => journal.Add("leave " + c.name);
        t.onCartEnter += _ => journal.Add("enter again");
        t.FireCartLeave(cart);
        t.FireCartEnter(cart);
        Assert.Equal(new[] { "leave cart", "enter cart", "enter again" }, journal);
    }
}
