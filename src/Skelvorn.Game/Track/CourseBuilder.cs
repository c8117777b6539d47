using System.Globalization;
using System.Numerics;
using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// Lays a course of connected track pieces from a start pose, one segment at a time, so level data can
/// say "straight 20, curve right 90 at radius 30, hill up 8 over 40" instead of listing end poses.
/// Every segment starts where the last one ended; pieces are linked with <see cref="Track.ConnectTo"/>.
/// </summary>
/// <remarks>
/// Headings follow the engine's Euler angles: yaw turns right, pitch tips the nose down, and roll tilts
/// the track's up to the left (so a positive roll banks a left turn). Curves are split into pieces of at
/// most <see cref="maxPieceAngle"/> degrees, since one Hermite piece bends a circle badly beyond that.
/// </remarks>
public sealed class CourseBuilder
{
    private readonly List<Track> _pieces = new();
    private Vector3 _position;
    private float _yaw;
    private float _pitch;
    private float _roll;

    /// <summary>Parent of the piece objects; none puts them at the scene root.</summary>
    public Transform? parent { get; }
    /// <summary>Pieces without a name of their own are called this plus a running number.</summary>
    public string namePrefix { get; set; } = "Track";
    /// <summary>Rail template given to every piece; the stock rail unless replaced.</summary>
    public Mesh? railMesh { get; set; } = TrackMeshTemplates.CreateRail();
    /// <summary>Tie template given to every piece; the stock tie unless replaced.</summary>
    public Mesh? tieMesh { get; set; } = TrackMeshTemplates.CreateTie();
    /// <summary>
    /// Runs on every new piece before it wakes, after the builder's own settings. Give each piece records
    /// of its own (<c>t.brakes = new SpeedAndForce(...)</c>, not one shared instance): pieces never share
    /// their end pose or speed records, and a shared one is split with a warning when the pieces wake.
    /// </summary>
    public Action<Track>? pieceSetup { get; set; }
    /// <summary>Largest bend one piece makes.</summary>
    public float maxPieceAngle { get; set; } = 90f;
    /// <summary>Bend, in degrees, that one rail segment of the mesh may cover.</summary>
    public float degreesPerSegment { get; set; } = 5f;

    public CourseBuilder(SimpleTransform start, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(start);
        var pose = start.Clone().MakeValid();
        _position = pose.position;
        var euler = Quat.EulerAngles(pose.rotation);
        _pitch = Signed(euler.X);
        _yaw = Signed(euler.Y);
        _roll = Signed(euler.Z);
        this.parent = parent;
    }

    public CourseBuilder(Vector3 position, float yaw = 0f, Transform? parent = null)
        : this(new SimpleTransform(position, Quat.Euler(0f, yaw, 0f)), parent) { }

    /// <summary>The pieces laid so far, in course order.</summary>
    public IReadOnlyList<Track> pieces => _pieces;

    public Track? last => _pieces.Count > 0 ? _pieces[^1] : null;

    /// <summary>Where the next segment starts: a fresh copy.</summary>
    public SimpleTransform end => new(_position, Orientation(_pitch, _yaw, _roll));

    /// <summary>The current bank, in degrees.</summary>
    public float roll => _roll;

    public CourseBuilder Straight(float length, string? name = null, Action<Track>? setup = null)
    {
        RequirePositive(length, "A straight", "length");
        var start = end;
        _position += Forward(_pitch, _yaw) * length;
        AddPiece(start, end, 1f, 1, name, setup);
        return this;
    }

    /// <summary>A circular bend of <paramref name="angle"/> degrees at <paramref name="radius"/>.</summary>
    public CourseBuilder Curve(float angle, float radius, TurnDirection direction, string? name = null, Action<Track>? setup = null)
    {
        RequirePositive(angle, "A curve", "angle");
        RequirePositive(radius, "A curve", "radius");
        if (!Enum.IsDefined(direction)) throw new ArgumentOutOfRangeException(nameof(direction), direction, "A curve turns Left, Right, Up or Down.");
        bool vertical = direction is TurnDirection.Up or TurnDirection.Down;
        if (vertical)
        {
            float endPitch = _pitch + (direction == TurnDirection.Up ? -angle : angle);
            if (MathF.Abs(endPitch) > 90f + 1e-3f)
                throw new ArgumentOutOfRangeException(nameof(angle), angle,
                    $"A curve {direction} by {Format(angle)}° would turn the track past vertical (pitch {Format(_pitch)}°); loops are not supported.");
        }
        else if (MathF.Abs(_pitch) > 89f)
        {
            throw new InvalidOperationException($"The track points straight {(_pitch < 0 ? "up" : "down")}; it cannot turn {direction} there.");
        }

        int count = (int)MathF.Ceiling(angle / MathF.Max(1f, maxPieceAngle) - 1e-4f);
        count = Math.Max(1, count);
        float step = angle / count;
        float strength = CircleStrength(step);
        int segments = SegmentsFor(step);
        for (int i = 0; i < count; i++)
        {
            var start = end;
            if (vertical) StepVertical(step, radius, direction == TurnDirection.Up);
            else StepHorizontal(step, radius, direction == TurnDirection.Right);
            AddPiece(start, end, strength, segments, i == 0 ? name : null, setup);
        }
        return this;
    }

    public CourseBuilder Left(float angle, float radius, string? name = null, Action<Track>? setup = null) =>
        Curve(angle, radius, TurnDirection.Left, name, setup);

    public CourseBuilder Right(float angle, float radius, string? name = null, Action<Track>? setup = null) =>
        Curve(angle, radius, TurnDirection.Right, name, setup);

    /// <summary>Climbs <paramref name="rise"/> (falls, if negative) over <paramref name="length"/> of ground, in a smooth S.</summary>
    public CourseBuilder Hill(float rise, float length, string? name = null, Action<Track>? setup = null)
    {
        RequirePositive(length, "A hill", "length");
        if (!float.IsFinite(rise)) throw new ArgumentOutOfRangeException(nameof(rise), rise, "A hill needs a finite rise.");
        var start = end;
        var offset = HorizontalForward(_yaw) * length + Vec3.up * rise;
        _position += offset;
        // Tangents as long as the ground covered keep the climb an even S: level, steepest mid-way, level.
        float strength = length / offset.Length();
        float steepest = MathF.Atan(1.5f * MathF.Abs(rise) / length) * Mathx.Rad2Deg;
        AddPiece(start, end, strength, SegmentsFor(2f * steepest), name, setup);
        return this;
    }

    /// <summary>Runs straight for <paramref name="length"/> while rolling to <paramref name="roll"/> degrees.</summary>
    public CourseBuilder Bank(float roll, float length, string? name = null, Action<Track>? setup = null)
    {
        RequirePositive(length, "A bank", "length");
        if (!float.IsFinite(roll) || MathF.Abs(roll) > 180f)
            throw new ArgumentOutOfRangeException(nameof(roll), roll, "A bank rolls to between -180 and 180 degrees.");
        var start = end;
        float change = MathF.Abs(Mathx.DeltaAngle(_roll, roll));
        _position += Forward(_pitch, _yaw) * length;
        _roll = roll;
        AddPiece(start, end, 1f, SegmentsFor(change), name, setup);
        return this;
    }

    /// <summary>Adds one step of level data.</summary>
    public CourseBuilder Add(CourseSegment segment, Action<Track>? setup = null)
    {
        ArgumentNullException.ThrowIfNull(segment);
        return segment.kind switch
        {
            CourseSegmentKind.Straight => Straight(segment.length, segment.name, setup),
            CourseSegmentKind.Curve => Curve(segment.angle, segment.radius, segment.direction, segment.name, setup),
            CourseSegmentKind.Hill => Hill(segment.rise, segment.length, segment.name, setup),
            CourseSegmentKind.Bank => Bank(segment.roll, segment.length, segment.name, setup),
            _ => throw new ArgumentOutOfRangeException(nameof(segment), segment.kind, "Unknown course segment kind."),
        };
    }

    public CourseBuilder AddRange(IEnumerable<CourseSegment> segments)
    {
        ArgumentNullException.ThrowIfNull(segments);
        foreach (var s in segments) Add(s);
        return this;
    }

    /// <summary>
    /// Links the last piece to the first, making a circuit. The last piece's end is snapped onto the
    /// first piece's start, so a small gap left by the segments is bent away (with a warning if it shows).
    /// </summary>
    public CourseBuilder Close()
    {
        if (_pieces.Count < 2) throw new InvalidOperationException("A course needs at least two pieces to close into a circuit.");
        var first = _pieces[0];
        var lastPiece = _pieces[^1];
        var from = lastPiece.TrackAbsoluteEnd;
        var to = first.TrackAbsoluteStart;
        float gap = Vector3.Distance(from.position, to.position);
        float turn = Quat.Angle(from.rotation, to.rotation);
        if (gap > 0.01f || turn > 1f)
            Debug.LogWarning($"Course '{first.name}' does not close by {Format(gap)} units and {Format(turn)}°; '{lastPiece.name}' is bent to meet the start.", lastPiece);
        lastPiece.ConnectTo(first);
        var pose = to.MakeValid();
        _position = pose.position;
        var euler = Quat.EulerAngles(pose.rotation);
        _pitch = Signed(euler.X);
        _yaw = Signed(euler.Y);
        _roll = Signed(euler.Z);
        return this;
    }

    private void StepHorizontal(float angle, float radius, bool right)
    {
        float a = angle * Mathx.Deg2Rad;
        float side = right ? 1f : -1f;
        var forward = HorizontalForward(_yaw);
        var rightDir = new Vector3(forward.Z, 0f, -forward.X);
        // On a slope the bend becomes a helix: the climb keeps the grade over the arc's ground length.
        float climb = -MathF.Tan(_pitch * Mathx.Deg2Rad) * radius * a;
        _position += forward * (radius * MathF.Sin(a)) + rightDir * (side * radius * (1f - MathF.Cos(a))) + Vec3.up * climb;
        _yaw = Signed(_yaw + side * angle);
    }

    private void StepVertical(float angle, float radius, bool up)
    {
        float a = angle * Mathx.Deg2Rad;
        var rot = Orientation(_pitch, _yaw, 0f);
        var forward = Vector3.Transform(Vec3.forward, rot);
        var upDir = Vector3.Transform(Vec3.up, rot);
        float side = up ? 1f : -1f;
        _position += forward * (radius * MathF.Sin(a)) + upDir * (side * radius * (1f - MathF.Cos(a)));
        _pitch = Mathx.Clamp(_pitch - side * angle, -90f, 90f);
    }

    private Track AddPiece(SimpleTransform start, SimpleTransform end, float strength, int segments, string? name, Action<Track>? setup)
    {
        var go = new GameObject(name ?? namePrefix + " " + (_pieces.Count + 1).ToString(CultureInfo.InvariantCulture));
        if (parent is not null) go.transform.SetParent(parent, false);
        start.ApplyTo(go.transform);
        var track = go.AddComponent<Track>(t =>
        {
            t.railMesh = railMesh;
            t.tieMesh = tieMesh;
            t.curveStartStrength = strength;
            t.curveEndStrength = strength;
            t.TrackAbsoluteEnd = end;
            t.resolution = segments / t.Length;
            pieceSetup?.Invoke(t);
            setup?.Invoke(t);
        });
        if (_pieces.Count > 0) _pieces[^1].ConnectTo(track);
        _pieces.Add(track);
        return track;
    }

    private int SegmentsFor(float degrees)
    {
        float per = degreesPerSegment > 0f ? degreesPerSegment : 5f;
        return Math.Clamp((int)MathF.Ceiling(degrees / per - 1e-4f), 1, TrackMeshGenerator.MaxSegments);
    }

    /// <summary>Tangent strength, in chord lengths, at which a Hermite piece best follows a circular arc.</summary>
    internal static float CircleStrength(float angle)
    {
        float a = angle * Mathx.Deg2Rad;
        if (a < 1e-4f) return 1f;
        return 2f * MathF.Tan(a / 4f) / MathF.Sin(a / 2f);
    }

    private static Quaternion Orientation(float pitch, float yaw, float roll) => Quat.Euler(pitch, yaw, roll);

    private static Vector3 Forward(float pitch, float yaw) => Vector3.Transform(Vec3.forward, Quat.Euler(pitch, yaw, 0f));

    private static Vector3 HorizontalForward(float yaw)
    {
        float y = yaw * Mathx.Deg2Rad;
        return new Vector3(MathF.Sin(y), 0f, MathF.Cos(y));
    }

    private static float Signed(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    private static void RequirePositive(float value, string what, string name)
    {
        if (!(value > 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, $"{what} needs a positive {name}; got {Format(value)}.");
    }

    private static string Format(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
