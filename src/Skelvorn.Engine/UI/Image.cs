using System.Numerics;

namespace Skelvorn.Engine;

public enum ImageType { Simple, Sliced, Tiled, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left, Right. Vertical: Bottom, Top. Radial 90: the corner
/// (BottomLeft, TopLeft, TopRight, BottomRight). Radial 180 and 360: the edge (Bottom, Left, Top, Right).</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3;
    public const int Radial180Bottom = 0, Radial180Left = 1, Radial180Top = 2, Radial180Right = 3;
    public const int Radial360Bottom = 0, Radial360Right = 1, Radial360Top = 2, Radial360Left = 3;
}

/// <summary>
/// A sprite (by texture name; none draws a plain rectangle of <see cref="Graphic.color"/>). With
/// <see cref="type"/> Filled only <see cref="fillAmount"/> of it shows, cut by <see cref="fillMethod"/>;
/// <see cref="GetFillRegion"/> and <see cref="GetRadialFillPolygon"/> give the shown part.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public override UiDrawKind drawKind => UiDrawKind.Image;

    public string? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>Draw the sprite at its own aspect ratio, centred and fitted in the rectangle.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Whether only part of the image shows.</summary>
    public bool isPartiallyFilled => type == ImageType.Filled && _fillAmount < 1f;

    /// <summary>
    /// For a straight fill (horizontal or vertical, or any image not partially filled): the shown part of
    /// <paramref name="rect"/> and the matching texture coordinates (0..1, v up). False for radial fills.
    /// </summary>
    public bool GetFillRegion(Rect rect, out Rect shown, out Rect uv)
    {
        shown = rect;
        uv = new Rect(0, 0, 1, 1);
        if (!isPartiallyFilled) return true;
        float f = _fillAmount;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                shown.width = rect.width * f;
                uv.width = f;
                if (fillOrigin == FillOrigin.Right)
                {
                    shown.x = rect.x + rect.width * (1 - f);
                    uv.x = 1 - f;
                }
                return true;
            case FillMethod.Vertical:
                shown.height = rect.height * f;
                uv.height = f;
                if (fillOrigin == FillOrigin.Top)
                {
                    shown.y = rect.y + rect.height * (1 - f);
                    uv.y = 1 - f;
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The shown part of a radial fill of <paramref name="rect"/> as a fan around its first point (the
    /// centre of the sweep), written to <paramref name="points"/> (7 points always suffice). Returns the
    /// number of points; 0 when nothing shows or the image is not radial. Coordinates are the rectangle's (y up).
    /// </summary>
    public int GetRadialFillPolygon(Rect rect, Span<Vector2> points)
    {
        float f = type == ImageType.Filled ? _fillAmount : 1f;
        if (f <= 0 || points.Length < 7) return 0;
        Vector2 min = rect.min, max = rect.max, mid = rect.center;
        int o = fillOrigin & 3;
        Vector2 centre;
        float start, sweep; // start: where a clockwise fill begins, degrees anticlockwise from +x
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                centre = o switch { 0 => min, 1 => new(min.X, max.Y), 2 => max, _ => new(max.X, min.Y) };
                start = o switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                sweep = 90f;
                break;
            case FillMethod.Radial180:
                centre = o switch { 0 => new(mid.X, min.Y), 1 => new(min.X, mid.Y), 2 => new(mid.X, max.Y), _ => new(max.X, mid.Y) };
                start = o switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                sweep = 180f;
                break;
            case FillMethod.Radial360:
                centre = mid;
                start = o switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = 360f;
                break;
            default:
                return 0;
        }
        float dir = -1f;
        if (!fillClockwise)
        {
            // an anticlockwise part-circle starts from the other end of its arc
            dir = 1f;
            if (sweep < 360f) start -= sweep;
        }
        float covered = sweep * f;

        int n = 0;
        points[n++] = centre;
        points[n++] = Edge(centre, start, min, max);
        Span<float> travel = stackalloc float[4];
        Span<Vector2> passed = stackalloc Vector2[4];
        int k = 0;
        ReadOnlySpan<Vector2> corners = [min, new(min.X, max.Y), max, new(max.X, min.Y)];
        foreach (var c in corners)
        {
            var d = c - centre;
            if (d.LengthSquared() < 1e-10f) continue;
            float t = ((MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg - start) * dir) % 360f;
            if (t < 0) t += 360f;
            if (t <= 1e-3f || t >= covered - 1e-3f) continue;
            int i = k++;
            while (i > 0 && travel[i - 1] > t) { travel[i] = travel[i - 1]; passed[i] = passed[i - 1]; i--; }
            travel[i] = t;
            passed[i] = c;
        }
        for (int i = 0; i < k; i++) points[n++] = passed[i];
        points[n++] = Edge(centre, start + dir * covered, min, max);
        return n;
    }

    // where a ray from the centre at angle deg leaves the rectangle
    private static Vector2 Edge(Vector2 c, float deg, Vector2 min, Vector2 max)
    {
        float r = deg * Mathx.Deg2Rad;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (max.X - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (min.X - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (max.Y - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (min.Y - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return Vector2.Clamp(c + d * t, min, max);
    }
}

/// <summary>A texture by name drawn stretched over the rectangle, showing the <see cref="uvRect"/> part of it.</summary>
public sealed class RawImage : Graphic
{
    public override UiDrawKind drawKind => UiDrawKind.RawImage;

    public string? texture { get; set; }

    /// <summary>Texture coordinates shown (0..1, v up); (0, 0, 1, 1) is the whole texture.</summary>
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);
}
