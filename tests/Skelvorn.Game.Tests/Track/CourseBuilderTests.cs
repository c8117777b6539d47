/*
 * Checks the course builder by laying pieces through its chained calls or from segment data, then
 * comparing end poses, samples along the curves and the links between neighbours with plain
 * geometry. Each test owns a StepRig, disposed when the test ends, and lays its pieces inside a
 * scene callback, mostly through Lay. AssertChained holds the shared rule that neighbours point at
 * each other and meet. Poses, links and names are read straight after laying, while the tests that
 * look at generated meshes run a frame first.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using static Skelvorn.Game.Tests.GameAssert;

namespace Skelvorn.Game.Tests.Tracks;

public class CourseBuilderTests
{
    /// <summary>
    /// Runs the laying calls inside the scene's build callback and hands back the finished builder.
    /// Without a start the course begins at the origin facing +Z, so a right turn leads towards +X
    /// and a left turn towards -X.
    /// </summary>
    private static CourseBuilder Lay(StepRig scene, Action<CourseBuilder> lay, SimpleTransform? start = null)
    {
        // Only the callback assigns b, so the return relies on Build having run it before coming
        // back.
        CourseBuilder b = null!;
        scene.Build(() =>
        {
            b = new CourseBuilder(start ?? new SimpleTransform());
            lay(b);
        });
        return b;
    }

    /// <summary>Every piece's world curve, sampled finely.</summary>
    private static IEnumerable<SimpleTransform> Samples(Track t, int count = 50) =>
        Enumerable.Range(0, count + 1).Select(i => t.TrackAbsoluteStart * t.Curve.GetPointAt(i / (float)count));

    /// <summary>
    /// Compares piece i with piece i + 1, so four pieces give three checks and a list of none or
    /// one passes unchecked. The link from the last piece back to the first is not covered; a
    /// closed course has to assert that itself.
    /// </summary>
    private static void AssertChained(IReadOnlyList<Track> pieces)
    {
        for (int i = 0; i + 1 < pieces.Count; i++)
        {
            Assert.Same(pieces[i + 1], pieces[i].NextTrack);
            Assert.Same(pieces[i], pieces[i + 1].PrevTrack);
            Assert.True(Track.IsAligned(pieces[i].TrackAbsoluteEnd, pieces[i + 1].TrackAbsoluteStart));
        }
    }

    [Fact]
    public void Straights_and_flat_curves_end_where_the_geometry_says()
    {
        using var scene = new StepRig();
        // The straight reaches z 10 and the right quarter of radius 20 adds 20 to x and z, giving
        // (20, 0, 30) facing +X. Five more units lead to x 25, and the left quarter of radius 10
        // adds 10 to both, ending at (35, 0, 40). The two turns cancel, so the end faces +Z again.
        var b = Lay(scene, c => c.Straight(10).Right(90, 20).Straight(5).Left(90, 10));

        Assert.Equal(4, b.pieces.Count);
        AssertChained(b.pieces);
        Near(new Vector3(0, 0, 10), b.pieces[0].TrackAbsoluteEnd.position);
        Near(new Vector3(20, 0, 30), b.pieces[1].TrackAbsoluteEnd.position);
        SameRotation(Quat.Euler(0, 90, 0), b.pieces[1].TrackAbsoluteEnd.rotation);
        Near(new Vector3(25, 0, 30), b.pieces[2].TrackAbsoluteEnd.position);
        Near(new Vector3(35, 0, 40), b.end.position);
        SameRotation(Quaternion.Identity, b.end.rotation);
        Assert.Equal(new[] { "Track 1", "Track 2", "Track 3", "Track 4" }, b.pieces.Select(p => p.name));
        // An open course leaves its outer ends unlinked; only Close joins them.
        Assert.Null(b.pieces[0].PrevTrack);
        Assert.Null(b.pieces[^1].NextTrack);
    }

    [Theory]
    [InlineData(90f, 20f, TurnDirection.Right)]
    [InlineData(45f, 50f, TurnDirection.Left)]
    [InlineData(270f, 15f, TurnDirection.Right)]
    public void Curves_follow_their_circle(float angle, float radius, TurnDirection direction)
    {
        using var scene = new StepRig();
        var b = Lay(scene, c => c.Curve(angle, radius, direction));
        // One piece is expected for each started 90 degrees: 45 and 90 give one, 270 gives three.
        Assert.Equal((int)MathF.Ceiling(angle / 90f), b.pieces.Count);
        // Seen from the origin facing +Z, the centre lies one radius away on the side the track
        // turns to.
        var centre = new Vector3(direction == TurnDirection.Right ? radius : -radius, 0, 0);
        foreach (var piece in b.pieces)
            foreach (var s in Samples(piece))
            {
                // The tolerance grows with the circle: 0.02 at radius 20, 0.05 at radius 50.
                Near(radius, Vector3.Distance(centre, s.position), radius * 0.001f);
                // a cubic follows a quarter circle to within about a tenth of a degree of heading
                Assert.InRange(Vec3.Angle(s.position - centre, s.forward), 89.85f, 90.15f);
                Near(Vec3.up, s.up, 1e-3f);
            }
        // The piece lengths together must make up the arc, which for 90 degrees at radius 20 is
        // about 31.4.
        Near(MathF.PI * radius * angle / 180f, b.pieces.Sum(p => p.Length), 0.01f * radius);
    }

    [Fact]
    public void Vertical_curves_pitch_the_track_and_refuse_to_go_over_the_top()
    {
        using var scene = new StepRig();
        var b = Lay(scene, c => c.Curve(30, 20, TurnDirection.Up).Straight(10).Curve(30, 20, TurnDirection.Down));
        var ramp = b.pieces[0].TrackAbsoluteEnd;
        // Climbing 30 degrees on radius 20 rises 20 * (1 - cos 30), about 2.68, and advances 20 *
        // sin 30 = 10.
        Near(new Vector3(0, 20 * (1 - MathF.Cos(MathF.PI / 6)), 20 * MathF.Sin(MathF.PI / 6)), ramp.position);
        Near(Vector3.Normalize(new Vector3(0, 0.5f, MathF.Sqrt(3) / 2)), ramp.forward);
        SameRotation(Quaternion.Identity, b.end.rotation);
        // The straight adds 10 * sin 30 = 5 of height at the ramp's pitch, and the downward curve
        // rises another 2.68 while it levels out, about 10.36 in all.
        Near(ramp.position.Y + 5 + 20 * (1 - MathF.Cos(MathF.PI / 6)), b.end.position.Y);

        int laid = b.pieces.Count;
        scene.Host.LoadScene("again", _ =>
        {
            var c = new CourseBuilder(new SimpleTransform()).Curve(60, 10, TurnDirection.Up);
            // 60 + 45 would pitch beyond 90 degrees. The refusal must leave the course as it was,
            // because the same builder goes on below to 60 + 30 = 90.
            Assert.Throws<ArgumentOutOfRangeException>(() => c.Curve(45, 10, TurnDirection.Up));
            Assert.Single(c.pieces);
            c.Curve(30, 10, TurnDirection.Up); // exactly vertical is allowed...
            Assert.Throws<InvalidOperationException>(() => c.Right(10, 10)); // ...but cannot turn sideways
        });
    }

    [Fact]
    public void Hills_climb_in_a_smooth_s_and_end_level()
    {
        using var scene = new StepRig();
        // The second hill takes back the rise of the first, so the course ends at height 0 after
        // 80 units of ground.
        var b = Lay(scene, c => c.Hill(8, 40).Hill(-8, 40));
        Near(new Vector3(0, 8, 40), b.pieces[0].TrackAbsoluteEnd.position);
        SameRotation(Quaternion.Identity, b.pieces[0].TrackAbsoluteEnd.rotation);
        Near(new Vector3(0, 0, 80), b.end.position);

        var climb = Samples(b.pieces[0]).ToList();
        // Height may stand still, with a little room for rounding, but z has to grow at each
        // sample, so the climb never doubles back.
        for (int i = 1; i < climb.Count; i++)
        {
            Assert.True(climb[i].position.Y >= climb[i - 1].position.Y - 1e-4f);
            Assert.True(climb[i].position.Z > climb[i - 1].position.Z);
        }
        // Of the 51 samples, number 25 is parameter 0.5, where half the rise and half the ground
        // must be covered.
        Near(4f, climb[25].position.Y, 1e-3f);
        Near(20f, climb[25].position.Z, 1e-3f); // ground is covered evenly
        // An S that starts and ends level is steepest halfway, at one and a half times its average
        // slope: 1.5 * 8 / 40 = 0.3, about 16.7 degrees.
        Near(MathF.Atan(1.5f * 8 / 40) * Mathx.Rad2Deg, Vec3.Angle(Vec3.forward, climb[25].forward), 0.1f);
    }

    [Fact]
    public void Banks_roll_the_track_and_curves_keep_the_roll()
    {
        using var scene = new StepRig();
        // Bank is given the roll to arrive at, not an amount to add, so Bank(0) brings the track
        // back to level.
        var b = Lay(scene, c => c.Straight(5).Bank(30, 10).Left(90, 25).Bank(0, 10));
        Near(0f, RollOf(b.pieces[0].TrackAbsoluteEnd.rotation), 0.01f);
        Near(30f, RollOf(b.pieces[1].TrackAbsoluteEnd.rotation), 0.01f);
        Near(new Vector3(0, 0, 15), b.pieces[1].TrackAbsoluteEnd.position);

        var turn = Samples(b.pieces[2]).ToList();
        Assert.All(turn, s => Near(30f, RollOf(s.rotation), 0.5f)); // banked all the way round
        Near(0f, RollOf(b.end.rotation), 0.01f);
        // Rolling does not shift the centre line: the left quarter of radius 25 leads from z 15 to
        // (-25, 0, 40), and the last bank runs 10 units on along -X.
        Near(new Vector3(-25, 0, 40), b.pieces[2].TrackAbsoluteEnd.position);
        Near(new Vector3(-35, 0, 40), b.end.position);

        // the roll change is spread along the bank piece
        var bank = Samples(b.pieces[1], 10).Select(s => RollOf(s.rotation)).ToList();
        // Zip pairs each sample with the next. Ten steps share 30 degrees, 3 on average, so the
        // range leaves room for an uneven pace but catches a jump or a roll backwards.
        Assert.All(bank.Zip(bank.Skip(1)), p => Assert.InRange(p.Second - p.First, 1f, 5f));
    }

    [Fact]
    public void A_circuit_closes_onto_its_first_piece()
    {
        using var scene = new StepRig();
        // The half circles of radius 15 move the track 30 across and 30 back, and the equal
        // straights cancel, so the course returns exactly to the origin. Each half circle is two
        // pieces, six in all.
        var b = Lay(scene, c => c.Straight(30).Right(180, 15).Straight(30).Right(180, 15).Close());
        Assert.Same(b.pieces[0], b.pieces[^1].NextTrack);
        Assert.Same(b.pieces[^1], b.pieces[0].PrevTrack);
        AssertChained(b.pieces);
        Assert.True(Track.IsAligned(b.pieces[^1].TrackAbsoluteEnd, b.pieces[0].TrackAbsoluteStart));
        // An exact closure has nothing to bend and must not log the warning that a gap causes.
        Assert.Empty(scene.Log.Entries);

        scene.Host.RunFrame();
        // closed all round: no piece has an open end to cap
        var generator = b.pieces[0].meshGenerator!;
        // GetSteps gives the cuts along a piece, one more than its rail sections, and each section
        // adds a full copy of the rail template's vertices. With the tie vertices added the count
        // must match exactly, so a stray cap would show.
        foreach (var piece in b.pieces)
            Assert.Equal((piece.meshGenerator!.GetSteps(piece).Length - 1) * generator.railMesh!.verts.Count
                + CountTies(piece), piece.generatedMesh!.vertexCount);
    }

    /// <summary>
    /// Returns the vertices that the ties add, not the number of ties: the whole intervals that fit
    /// into the length, times the vertices of one tie. A length of 10.5 at an interval of 1 would
    /// count ten ties.
    /// </summary>
    private static int CountTies(Track t) => (int)MathF.Floor(t.Length / t.tieInterval) * t.tieMesh!.vertexCount;

    [Fact]
    public void A_course_that_misses_its_start_is_bent_shut_with_a_warning()
    {
        using var scene = new StepRig();
        // The way back is 25 instead of 30, so the last half circle would end at (0, 0, 5), facing
        // the right way. That gives the 5 units and 0° in the message, and the sixth and last
        // piece takes the bend.
        var b = Lay(scene, c => c.Straight(30).Right(180, 15).Straight(25).Right(180, 15).Close());
        Assert.True(Track.IsAligned(b.pieces[^1].TrackAbsoluteEnd, b.pieces[0].TrackAbsoluteStart));
        var warning = Assert.Single(scene.Log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal("Course 'Track 1' does not close by 5 units and 0°; 'Track 6' is bent to meet the start.", warning.Message);
    }

    /// <summary>
    /// Each row pairs a segment with the beginning of its expected message. NaN and infinity are
    /// listed beside zero and negatives because a plain check for a value above zero would let
    /// infinity through.
    /// </summary>
    public static TheoryData<CourseSegment, string> BadSegments => new()
    {
        { CourseSegment.Straight(0), "A straight needs a positive length; got 0." },
        { CourseSegment.Straight(-3), "A straight needs a positive length; got -3." },
        { CourseSegment.Straight(float.NaN), "A straight needs a positive length; got NaN." },
        { CourseSegment.Straight(float.PositiveInfinity), "A straight needs a positive length; got ∞." },
        { CourseSegment.Curve(0, 10, TurnDirection.Left), "A curve needs a positive angle; got 0." },
        { CourseSegment.Curve(90, -1, TurnDirection.Left), "A curve needs a positive radius; got -1." },
        { CourseSegment.Curve(90, 10, (TurnDirection)9), "A curve turns Left, Right, Up or Down." },
        { CourseSegment.Hill(5, 0), "A hill needs a positive length; got 0." },
        { CourseSegment.Hill(float.NaN, 10), "A hill needs a finite rise." },
        { CourseSegment.Bank(200, 10), "A bank rolls to between -180 and 180 degrees." },
        { CourseSegment.Bank(20, 0), "A bank needs a positive length; got 0." },
        { new CourseSegment { kind = (CourseSegmentKind)12 }, "Unknown course segment kind." },
    };

    [Theory, MemberData(nameof(BadSegments))]
    public void Bad_segments_are_refused_with_a_reason_and_lay_nothing(CourseSegment segment, string reason)
    {
        using var scene = new StepRig();
        Lay(scene, c =>
        {
            c.Straight(5);
            var before = c.end;
            // ThrowsAny also accepts types derived from ArgumentException, and matching only the
            // beginning leaves room for the parameter text that .NET appends to such messages.
            var e = Assert.ThrowsAny<ArgumentException>(() => c.Add(segment));
            Assert.StartsWith(reason, e.Message);
            Assert.Single(c.pieces);
            // This is SimpleTransform's own tolerance comparison, not a check for the same object.
            Assert.True(before == c.end);
        });
    }

    [Fact]
    public void Level_data_lays_the_same_course_as_code_with_names_parent_and_settings()
    {
        using var scene = new StepRig();
        var start = new SimpleTransform(new Vector3(5, 2, -3), Quat.Euler(0, 45, 0));
        CourseBuilder fromData = null!, fromCode = null!;
        scene.Build(() =>
        {
            var root = new GameObject("Track").transform;
            fromData = new CourseBuilder(start, root)
            {
                namePrefix = "Main",
                pieceSetup = t => t.outOfTrack = EndOfLineBehavior.EndStop,
            };
            fromData.AddRange(new[]
            {
                CourseSegment.Straight(12, "TrackMain"),
                CourseSegment.Curve(120, 18, TurnDirection.Left),
                CourseSegment.Hill(-4, 30),
                CourseSegment.Bank(-20, 8),
            });
            // The extra callback applies to the piece laid by this call alone; the first piece's
            // brake force of 0, checked below, shows that it does not spread.
            fromData.Add(CourseSegment.Straight(4), t => t.brakes.maxForce = 500);
            // The same shapes without parent, prefix or setup, so a difference in the poses would
            // mean that one of those settings moves the track.
            fromCode = new CourseBuilder(start).Straight(12).Left(120, 18).Hill(-4, 30).Bank(-20, 8).Straight(4);
        });

        Assert.Equal(fromCode.pieces.Count, fromData.pieces.Count);
        for (int i = 0; i < fromCode.pieces.Count; i++)
        {
            Assert.True(fromCode.pieces[i].TrackAbsoluteStart == fromData.pieces[i].TrackAbsoluteStart);
            Assert.True(Track.IsAligned(fromCode.pieces[i].TrackAbsoluteEnd, fromData.pieces[i].TrackAbsoluteEnd));
        }
        Assert.Same(fromData.pieces[0].gameObject, GameObject.Find("TrackMain"));
        // Numbers count pieces, not segments: the 120 degree curve takes 2 and 3, and the named
        // first piece still uses up 1.
        Assert.Equal(new[] { "TrackMain", "Main 2", "Main 3", "Main 4", "Main 5", "Main 6" }, fromData.pieces.Select(p => p.name));
        Assert.All(fromData.pieces, p => Assert.Equal("Track", p.transform.parent!.name));
        Assert.All(fromData.pieces, p => Assert.Equal(EndOfLineBehavior.EndStop, p.outOfTrack));
        Assert.Equal(500f, fromData.pieces[^1].brakes.maxForce);
        Assert.Equal(0f, fromData.pieces[0].brakes.maxForce);
        Assert.Same(fromData.railMesh, fromData.pieces[3].railMesh); // one template for the whole course
        // The closing straight keeps the roll that the bank before it reached.
        Near(-20f, fromData.roll);
    }

    [Fact]
    public void Laid_pieces_show_meshes_with_rails_cut_to_their_bends()
    {
        using var scene = new StepRig();
        var b = Lay(scene, c => c.Straight(40).Right(90, 30).Bank(45, 9));
        scene.Host.RunFrame();
        Assert.All(b.pieces, p => Assert.True(p.generatedMesh!.vertexCount > 0));
        // The straight is a single section, while the turn's 18 and the bank's 9 both work out at
        // 5 degrees a section.
        Assert.Equal(new[] { 1, 18, 9 }, b.pieces.Select(p => p.meshGenerator!.GetSteps(p).Length - 1));
    }
}
