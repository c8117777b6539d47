/*
 * Checks the value types Bounds, Ray, Rect and Color at their edges: touching faces, inverted or
 * negative sizes, zero directions and out-of-range channels. The two box types differ on purpose
 * in these tests: Bounds includes its faces and counts touching as intersecting, whereas Rect
 * leaves out its max edges and does not count touching as overlap. Most comparisons are exact,
 * with inputs chosen so that float arithmetic gives the expected value.
 */
using System.Numerics;
using static Skelvorn.Engine.Tests.Mathematics.MathAssert;

namespace Skelvorn.Engine.Tests.Mathematics;

public class ShapeTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    [Fact]
    public void Bounds_grow_to_enclose_points_and_other_bounds()
    {
        // A zero-size box is still a point to be enclosed, not an empty box, so (1, 1, 1) counts.
        // The point stretches it to (-1, 1, 1)..(1, 4, 1), and the second box spans (4, -1,
        // -1)..(6, 1, 1).
        var b = new Bounds(V(1, 1, 1), Vector3.Zero);
        b.Encapsulate(V(-1, 4, 1));
        b.Encapsulate(new Bounds(V(5, 0, 0), V(2, 2, 2)));
        Assert.Equal(V(-1, -1, -1), b.min);
        Assert.Equal(V(6, 4, 1), b.max);
        Assert.Equal(V(7, 5, 2), b.size);
        Assert.Equal(V(2.5f, 1.5f, 0), b.center);

        // Expand adds to the full size, so each face moves by half the amount: min goes from -1 to
        // -2.
        b.Expand(2f);
        Assert.Equal(V(-2, -2, -2), b.min);
        // Shrinking by more than the size stops at zero rather than turning the box inside out.
        b.Expand(-100f);
        Assert.Equal(Vector3.Zero, b.size);
    }

    [Fact]
    public void Bounds_from_swapped_corners_or_negative_size_are_still_valid_boxes()
    {
        // Corners are sorted per axis, giving 0..2 on all three.
        Assert.Equal(new Bounds(V(1, 1, 1), V(2, 2, 2)), Bounds.FromMinMax(V(2, 0, 2), V(0, 2, 0)));
        Assert.Equal(V(-1, 0, 0), new Bounds(Vector3.Zero, V(-2, 0, 0)).min);
    }

    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(1, 1, 1, true)] // corners count
    [InlineData(1.001f, 0, 0, false)]
    [InlineData(0, -1, 0.5f, true)]
    [InlineData(0, 0, -1.5f, false)]
    public void Bounds_contain_points_on_their_faces(float x, float y, float z, bool inside)
    {
        Assert.Equal(inside, new Bounds(Vector3.Zero, V(2, 2, 2)).Contains(V(x, y, z)));
    }

    /// <summary>
    /// Both boxes are 2 wide, so centres 2 apart share a face at x = 1. The test runs both ways
    /// round because the answer must not depend on which box asks.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 0, true)] // touching faces
    [InlineData(2.01f, 0, 0, false)]
    [InlineData(1.5f, 1.5f, -1.5f, true)]
    [InlineData(0, 0, 3, false)]
    public void Bounds_intersect_when_they_overlap_or_touch(float x, float y, float z, bool expected)
    {
        var a = new Bounds(Vector3.Zero, V(2, 2, 2));
        var b = new Bounds(V(x, y, z), V(2, 2, 2));
        Assert.Equal(expected, a.Intersects(b));
        Assert.Equal(expected, b.Intersects(a));
    }

    /// <summary>
    /// The distance is in world units along the normalized direction. In the last row the ray goes
    /// from (3, 3) to the corner (1, 1), which is 2√2, although (-1, -1) as given would need only 2
    /// steps.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 0, 1, 0, 0, true, 4)]
    [InlineData(-5, 0.5f, 0.5f, 1, 0, 0, true, 4)]
    [InlineData(-5, 0, 0, -1, 0, 0, false, 0)] // box behind the ray
    [InlineData(-5, 2, 0, 1, 0, 0, false, 0)] // parallel, outside the slab
    [InlineData(0, 0, 0, 0, 1, 1, true, 0)] // starts inside
    [InlineData(3, 3, 0, -1, -1, 0, true, 2.828427f)]
    public void Bounds_IntersectRay_reports_entry_distance(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        var box = new Bounds(Vector3.Zero, V(2, 2, 2));
        Assert.Equal(hit, box.IntersectRay(new Ray(V(ox, oy, oz), V(dx, dy, dz)), out float d));
        if (hit) Near(distance, d);
    }

    [Fact]
    public void Ray_direction_is_unit_length()
    {
        var ray = new Ray(V(1, 0, 0), V(0, 0, 10));
        Assert.Equal(Vec3.forward, ray.direction);
        // Three units along the ray, not thirty: the length of the direction passed in is dropped,
        // by the constructor and by the setter below.
        Assert.Equal(V(1, 0, 3), ray.GetPoint(3));
        ray.direction = V(0, -4, 0);
        Assert.Equal(Vec3.down, ray.direction);
        // A zero direction stays zero instead of becoming NaN.
        Assert.Equal(Vector3.Zero, new Ray(Vector3.Zero, Vector3.Zero).direction);
    }

    [Theory]
    [InlineData(10, 20, true)]
    [InlineData(14.9f, 29.9f, true)]
    [InlineData(15, 25, false)] // max edge is outside, so neighbours never share a point
    [InlineData(12, 30, false)]
    [InlineData(9.99f, 25, false)]
    public void Rect_contains_is_half_open(float x, float y, bool inside)
    {
        Assert.Equal(inside, new Rect(10, 20, 5, 10).Contains(new Vector2(x, y)));
    }

    [Fact]
    public void Rect_with_negative_size_reports_true_corners()
    {
        // The rectangle covers x 6 to 10 and y 8 to 10.
        var r = new Rect(10, 10, -4, -2);
        Assert.Equal(new Vector2(6, 8), r.min);
        Assert.Equal(new Vector2(10, 10), r.max);
        Assert.Equal(new Vector2(8, 9), r.center);
        Assert.True(r.Contains(new Vector2(7, 9)));
        Assert.True(r.Overlaps(Rect.MinMaxRect(9, 9, 20, 20)));
        // Starts exactly at the max x edge, so the two only touch.
        Assert.False(r.Overlaps(Rect.MinMaxRect(10, 0, 20, 20)));
    }

    [Fact]
    public void Color_bytes_round_trip_for_every_value()
    {
        // b / 255f may land just under the exact fraction, so a conversion that truncates could
        // lose one; all 256 values are tried.
        for (int i = 0; i < 256; i++)
        {
            byte b = (byte)i;
            Assert.Equal((b, b, b, b), Color.FromBytes(b, b, b, b).ToBytes());
        }
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), Color.FromBytes(255, 128, 0));
        // Channels outside 0 to 1 clamp and do not wrap round.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), new Color(7, -1, 0, 2).ToBytes());
    }

    [Fact]
    public void Color_arithmetic_and_equality()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), Color.Lerp(Color.black, Color.white, 0.5f));
        Assert.Equal(Color.white, Color.Lerp(Color.black, Color.white, 4f));
        Assert.Equal(new Color(1, 0, 0, 0.25f), Color.red.WithAlpha(0.25f));
        // Scaling by a number affects alpha too; multiplying two colors works channel by channel.
        Assert.Equal(new Color(0.5f, 0, 0, 0.5f), Color.red * 0.5f);
        Assert.Equal(new Color(0, 0, 0, 1), Color.red * Color.cyan);
        Assert.Equal(Color.gray, Color.grey);
        Assert.NotEqual(Color.clear, Color.black);
        Assert.Equal(Color.yellow.GetHashCode(), new Color(1, 1, 0).GetHashCode());
        Assert.True(Color.magenta == new Color(1, 0, 1) && Color.magenta != Color.blue);
    }
}
