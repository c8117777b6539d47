namespace Corvane.Track;

/// <summary>
/// One step of a course as level data describes it. Which values count depends on <see cref="kind"/>;
/// the factories fill in the right ones.
/// </summary>
public sealed class CourseSegment
{
    public CourseSegmentKind kind { get; init; }
    /// <summary>Straight, hill and bank: length along the ground.</summary>
    public float length { get; init; }
    /// <summary>Curve: degrees turned.</summary>
    public float angle { get; init; }
    /// <summary>Curve: radius of the bend.</summary>
    public float radius { get; init; }
    public TurnDirection direction { get; init; }
    /// <summary>Hill: height gained, negative to go down.</summary>
    public float rise { get; init; }
    /// <summary>Bank: roll reached at the end, in degrees; positive tilts the track's up to the left.</summary>
    public float roll { get; init; }
    /// <summary>Object name of the piece (or the first of the pieces) this step creates; none for a numbered name.</summary>
    public string? name { get; init; }

    public static CourseSegment Straight(float length, string? name = null) =>
        new() { kind = CourseSegmentKind.Straight, length = length, name = name };

    public static CourseSegment Curve(float angle, float radius, TurnDirection direction, string? name = null) =>
        new() { kind = CourseSegmentKind.Curve, angle = angle, radius = radius, direction = direction, name = name };

    public static CourseSegment Hill(float rise, float length, string? name = null) =>
        new() { kind = CourseSegmentKind.Hill, rise = rise, length = length, name = name };

    public static CourseSegment Bank(float roll, float length, string? name = null) =>
        new() { kind = CourseSegmentKind.Bank, roll = roll, length = length, name = name };

    public override string ToString() => kind switch
    {
        CourseSegmentKind.Straight => $"straight {length}",
        CourseSegmentKind.Curve => $"curve {direction} {angle}° r {radius}",
        CourseSegmentKind.Hill => $"hill {rise} over {length}",
        CourseSegmentKind.Bank => $"bank to {roll}° over {length}",
        _ => kind.ToString(),
    };
}
