/*
 * Describes an axis-aligned rectangle by one corner and a size that may be negative. The fields
 * keep whatever sign they were given, while xMin, xMax, yMin and yMax sort the corners on each
 * read. Contains and Overlaps use those sorted edges, but equality and hashing use the raw fields.
 */
using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>
/// 2D rectangle from a corner (x, y) and a size. Contains is half-open ([min, max)) so rects that
/// share an edge never both claim a point.
/// </summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>
    /// The arguments are not reordered: xmin 5 with xmax 2 stores x 5 and width -3, which xMin and
    /// xMax still report as 2 and 5.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public static Rect zero => new(0f, 0f, 0f, 0f);

    public Vector2 position
    {
        readonly get => new(x, y);
        set { x = value.X; y = value.Y; }
    }

    public Vector2 size
    {
        readonly get => new(width, height);
        // The corner (x, y) stays put, so the centre moves.
        set { width = value.X; height = value.Y; }
    }

    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        // Uses the current size, so set size before center when changing both.
        set { x = value.X - width * 0.5f; y = value.Y - height * 0.5f; }
    }

    // Negative sizes are allowed (dragging a selection leftwards); min/max always report the true corners.
    public readonly float xMin => MathF.Min(x, x + width);
    public readonly float xMax => MathF.Max(x, x + width);
    public readonly float yMin => MathF.Min(y, y + height);
    public readonly float yMax => MathF.Max(y, y + height);
    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);

    /// <summary>
    /// A rectangle with zero width or height contains no point, as min equals max there.
    /// </summary>
    public readonly bool Contains(Vector2 point) =>
        point.X >= xMin && point.X < xMax && point.Y >= yMin && point.Y < yMax;

    /// <summary>
    /// Strict comparisons mean that spans 0 to 2 and 2 to 4 only touch and do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>
    /// Rectangles covering the same area can differ: x 2 with width -2 is not equal to x 0 with
    /// width 2.
    /// </summary>
    public readonly bool Equals(Rect other) =>
        x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() => $"Rect(x {x}, y {y}, width {width}, height {height})";
}
