using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>
/// One UI element to draw, in draw order (later items on top). Geometry is in window pixels with the
/// origin at the top-left, y down. Kind-specific data (sprite, fill, text, uv rect) is read from
/// <see cref="graphic"/>; see UI/README.md.
/// </summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(Graphic graphic, Canvas canvas, in Matrix3x2 toWindow, Rect rect, Color color, float groupAlpha, bool hittable, int order)
    {
        this.graphic = graphic;
        this.canvas = canvas;
        localToWindow = toWindow;
        localRect = rect;
        this.color = color;
        this.groupAlpha = groupAlpha;
        Hittable = hittable;
        this.order = order;
    }

    public Graphic graphic { get; }
    public UiDrawKind kind => graphic.drawKind;
    public Canvas canvas { get; }

    /// <summary>Maps the element's own space (canvas units around its pivot, y up) to window pixels.</summary>
    public Matrix3x2 localToWindow { get; }

    /// <summary>The element's rectangle in its own space (y up; <c>y</c> is the bottom edge).</summary>
    public Rect localRect { get; }

    /// <summary>The colour to draw with: the graphic's colour times its control's state tint, alpha times <see cref="groupAlpha"/>.</summary>
    public Color color { get; }

    /// <summary>Product of the canvas groups' opacities above and at the element.</summary>
    public float groupAlpha { get; }

    public int order { get; }

    internal bool Hittable { get; }

    public Vector2 topLeft => Vector2.Transform(new Vector2(localRect.xMin, localRect.yMax), localToWindow);
    public Vector2 topRight => Vector2.Transform(new Vector2(localRect.xMax, localRect.yMax), localToWindow);
    public Vector2 bottomRight => Vector2.Transform(new Vector2(localRect.xMax, localRect.yMin), localToWindow);
    public Vector2 bottomLeft => Vector2.Transform(new Vector2(localRect.xMin, localRect.yMin), localToWindow);

    /// <summary>Axis-aligned bounds in window pixels; the exact rectangle when <see cref="isAxisAligned"/>.</summary>
    public Rect windowRect => Bounds(localToWindow, localRect);

    /// <summary>Neither turned nor mirrored: <see cref="windowRect"/> is the element itself.</summary>
    public bool isAxisAligned
    {
        get
        {
            var m = localToWindow;
            return MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f && m.M11 > 0 && m.M22 < 0;
        }
    }

    /// <summary>Window pixels per canvas unit along the element's own y axis: multiply font sizes by it.</summary>
    public float pixelScale => new Vector2(localToWindow.M21, localToWindow.M22).Length();

    /// <summary>Turn of the element's x axis on screen, degrees clockwise.</summary>
    public float rotation => MathF.Atan2(localToWindow.M12, localToWindow.M11) * Mathx.Rad2Deg;

    /// <summary>Maps a point of the element's own space to window pixels.</summary>
    public Vector2 ToWindow(Vector2 local) => Vector2.Transform(local, localToWindow);

    internal static Rect Bounds(in Matrix3x2 m, Rect r)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    // closed on all sides, so a press on the very edge of a control still counts
    internal static bool Inside(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    internal bool Contains(Vector2 window) => ToLocal(localToWindow, window, out var local) && Inside(localRect, local);

    /// <summary>Window point to element space; false for an element seen edge-on, which nothing can hit.</summary>
    internal static bool ToLocal(in Matrix3x2 m, Vector2 window, out Vector2 local)
    {
        local = default;
        float ax = new Vector2(m.M11, m.M12).Length(), ay = new Vector2(m.M21, m.M22).Length();
        if (MathF.Abs(m.GetDeterminant()) <= 1e-4f * ax * ay || !Matrix3x2.Invert(m, out var inv)) return false;
        local = Vector2.Transform(window, inv);
        return true;
    }
}
