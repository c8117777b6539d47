using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>
/// Where a UI element sits inside its parent's rectangle, in canvas units (reference pixels, y up).
/// The anchors pick a point or a stretch of the parent (0..1 each way); the pivot is the element's own
/// origin (0..1 of its size); <see cref="anchoredPosition"/> is the pivot's offset from the anchor point
/// and is the object's <c>transform.localPosition</c> x and y, so tweens that move the object move the element.
/// The object's local scale scales the element about its pivot; its local rotation turns it (a turn about
/// x or y foreshortens it, as seen straight on).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);

    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 pivot { get => _pivot; set => _pivot = value; }

    /// <summary>Size beyond the anchored stretch; with both anchors at one point it is the size.</summary>
    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    public Vector2 anchoredPosition
    {
        get
        {
            var p = transform.localPosition;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(value.X, value.Y, p.Z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * _pivot;
        }
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>Anchors (and pivot) at one point of the parent, with a fixed size and offset.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        sizeDelta = size;
        anchoredPosition = position;
    }

    // ---- results of the latest layout ----
    [NonSerialized] internal Rect LaidRect;
    [NonSerialized] internal Matrix3x2 LaidToWindow;
    [NonSerialized] internal int LaidStamp;

    /// <summary>The element's rectangle around its pivot, in its own canvas units, as last laid out.</summary>
    public Rect rect
    {
        get
        {
            runtime.Ui.EnsureLayout();
            return LaidRect;
        }
    }

    /// <summary>Bounding rectangle in window pixels (top-left origin), as last laid out; zero when not on a canvas.</summary>
    public Rect windowRect
    {
        get
        {
            var ui = runtime.Ui;
            ui.EnsureLayout();
            return LaidStamp == ui.LayoutStamp ? UiDrawItem.Bounds(LaidToWindow, LaidRect) : Rect.zero;
        }
    }

    /// <summary>
    /// The element-local point (canvas units around the pivot) under a screen point (pixels, bottom-left
    /// origin, as <see cref="Input.mousePosition"/>); false when the element is not laid out or is seen edge-on.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        var ui = runtime.Ui;
        ui.EnsureLayout();
        local = default;
        if (LaidStamp != ui.LayoutStamp) return false;
        var window = new Vector2(screenPoint.X, ui.ScreenSize.Y - screenPoint.Y);
        return UiDrawItem.ToLocal(LaidToWindow, window, out local);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocal(screenPoint, out var local) && UiDrawItem.Inside(LaidRect, local);
}
