using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>What the pointer is over: the top-most hit-testable element and the object that takes its presses, if any.</summary>
public readonly record struct UiHit(Graphic graphic, GameObject? receiver, Canvas canvas)
{
    /// <summary>The control the press goes to, when the receiver is one.</summary>
    public Selectable? selectable => receiver?.GetComponent<Selectable>();

    /// <summary>Whether a press here stays in the UI instead of going on to objects in the world.</summary>
    public bool takesPress => receiver is not null || canvas.blocksWorldPointer;
}

/// <summary>
/// The runtime's screen UI: the enabled canvases, their layout into window pixels, the draw list, and
/// hit-testing. Hosts call <see cref="Layout"/> with the window size before drawing; the pointer router
/// lays out with the input snapshot's screen size before routing presses. See UI/README.md.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _rt;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<Text3D> _texts = new();
    private readonly List<UiDrawItem> _items = new(128);
    private int _layoutFrame = -1;

    internal UiSystem(Runtime rt)
    {
        _rt = rt;
        ScreenSize = new Vector2(1280, 720);
    }

    /// <summary>Window size of the latest layout, in pixels.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>Bumped by every layout; elements carry the stamp of the layout that placed them.</summary>
    internal int LayoutStamp { get; private set; }

    public bool hasCanvases => _canvases.Count > 0;

    /// <summary>
    /// Turns a text as the game wrote it into the text the player reads (another language); null shows
    /// texts as written. Applied as texts are drawn, so a change shows at once on every screen.
    /// </summary>
    public Func<string, string>? translator { get; set; }

    private float _userScale = 1f;

    /// <summary>The player's UI scale (0.5..3) for canvases marked <see cref="Canvas.userScaled"/>.</summary>
    public float userScale
    {
        get => _userScale;
        set => _userScale = float.IsFinite(value) ? Mathx.Clamp(value, 0.5f, 3f) : 1f;
    }

    /// <summary>Enabled canvases in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> canvases => _canvases;

    /// <summary>Enabled 3D texts, for the world renderer.</summary>
    public IReadOnlyList<Text3D> worldTexts => _texts;

    /// <summary>The latest layout's elements in draw order.</summary>
    public IReadOnlyList<UiDrawItem> drawList => _items;

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void Register(Text3D t) { if (!_texts.Contains(t)) _texts.Add(t); }

    private readonly List<FocusNavigator> _navigators = new();

    /// <summary>
    /// The focus navigator that takes keyboard and gamepad input: the one on the highest canvas (by sorting
    /// order), and of those the one enabled last. So a panel drawn over everything keeps the keys even when
    /// a scene loading under it brings a navigator of its own.
    /// </summary>
    public FocusNavigator? activeNavigator
    {
        get
        {
            FocusNavigator? best = null;
            int bestOrder = int.MinValue;
            for (int i = _navigators.Count - 1; i >= 0; i--)
            {
                var n = _navigators[i];
                int order = n.sortingOrder;
                if (best is null || order > bestOrder)
                {
                    best = n;
                    bestOrder = order;
                }
            }
            return best;
        }
    }

    internal void Register(FocusNavigator n) { _navigators.Remove(n); _navigators.Add(n); }
    internal void Unregister(FocusNavigator n) => _navigators.Remove(n);
    internal void Unregister(Text3D t) => _texts.Remove(t);

    /// <summary>Lays out every canvas for a window of <paramref name="windowSize"/> pixels and returns the draw list.</summary>
    public IReadOnlyList<UiDrawItem> Layout(Vector2 windowSize)
    {
        if (!(windowSize.X > 0) || !(windowSize.Y > 0)) windowSize = ScreenSize;
        ScreenSize = windowSize;
        LayoutStamp++;
        _layoutFrame = _rt.Time.frameCount;
        _items.Clear();

        // root canvases by sorting order, ties in enabling order (insertion sort keeps it stable)
        _roots.Clear();
        foreach (var c in _canvases)
        {
            if (c.destroyed || !c.isActiveAndEnabled || InsideAnotherCanvas(c)) continue;
            int i = _roots.Count;
            _roots.Add(c);
            while (i > 0 && _roots[i - 1].sortingOrder > c.sortingOrder)
            {
                _roots[i] = _roots[i - 1];
                i--;
            }
            _roots[i] = c;
        }

        foreach (var canvas in _roots)
        {
            float s = canvas.ScaleFor(windowSize, _userScale);
            canvas.scaleFactor = s;
            canvas.size = windowSize / s;
            // canvas units have y up from the bottom-left; window pixels have y down from the top-left
            var toWindow = new Matrix3x2(s, 0, 0, -s, 0, windowSize.Y);
            Visit(canvas.gameObject, canvas, new Rect(0, 0, canvas.size.X, canvas.size.Y), toWindow, 1f, true, root: true);
        }
        return _items;
    }

    /// <summary>Lays out again at the latest window size unless this frame already did.</summary>
    internal void EnsureLayout()
    {
        if (_layoutFrame != _rt.Time.frameCount || LayoutStamp == 0) Layout(ScreenSize);
    }

    private static bool InsideAnotherCanvas(Canvas c)
    {
        for (var t = c.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    private void Visit(GameObject go, Canvas canvas, in Rect parentRect, in Matrix3x2 parentToWindow, float alpha, bool blocks, bool root)
    {
        if (!go.activeInHierarchy || go.destroyed) return;
        var rt = go.GetComponent<RectTransform>();
        Rect rect;
        Matrix3x2 toWindow;
        if (root)
        {
            rect = parentRect;
            toWindow = parentToWindow;
        }
        else
        {
            Place(go.transform, rt, parentRect, out rect, out var local);
            toWindow = local * parentToWindow;
            var nested = go.GetComponent<Canvas>();
            if (nested is not null && !nested.enabled) return;
        }
        if (rt is not null)
        {
            rt.LaidRect = rect;
            rt.LaidToWindow = toWindow;
            rt.LaidStamp = LayoutStamp;
        }

        var group = go.GetComponent<CanvasGroup>();
        if (group is { enabled: true })
        {
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
            blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
        }

        var g = go.GetComponent<Graphic>();
        if (g is { enabled: true })
        {
            // a control given its image after it woke adopts it here
            if (g.TintedBy is null && go.GetComponent<Selectable>() is { targetGraphic: null, EnabledCalled: true } adopter) adopter.targetGraphic = g;
            var color = g.color;
            if (g.TintedBy is { tint: true } s && s.isActiveAndEnabled && s.targetGraphic == g)
                color *= s.colors.For(s.currentState);
            color.a *= alpha;
            _items.Add(new UiDrawItem(g, canvas, toWindow, rect, color, alpha, g.raycastTarget && blocks, _items.Count));
        }

        var tr = go.transform;
        for (int i = 0; i < tr.childCount; i++)
            Visit(tr.GetChild(i).gameObject, canvas, rect, toWindow, alpha, blocks, root: false);
    }

    /// <summary>The element's rectangle around its pivot and the map from its space into its parent's.</summary>
    private static void Place(Transform tr, RectTransform? rt, in Rect parent, out Rect rect, out Matrix3x2 local)
    {
        // an object without a rect transform fills its parent, offset by its local position
        Vector2 aMin = rt?.anchorMin ?? Vector2.Zero;
        Vector2 aMax = rt?.anchorMax ?? Vector2.One;
        Vector2 pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
        Vector2 sizeDelta = rt?.sizeDelta ?? Vector2.Zero;
        var lp = tr.localPosition;

        float w = parent.width * (aMax.X - aMin.X) + sizeDelta.X;
        float h = parent.height * (aMax.Y - aMin.Y) + sizeDelta.Y;
        float px = parent.x + parent.width * (aMin.X + (aMax.X - aMin.X) * pivot.X) + lp.X;
        float py = parent.y + parent.height * (aMin.Y + (aMax.Y - aMin.Y) * pivot.Y) + lp.Y;
        rect = new Rect(-pivot.X * w, -pivot.Y * h, w, h);

        // rotation seen straight on: the turned x and y axes, flattened onto the screen
        var q = tr.localRotation;
        var s = tr.localScale;
        var ax = Vector3.Transform(Vector3.UnitX, q);
        var ay = Vector3.Transform(Vector3.UnitY, q);
        local = new Matrix3x2(ax.X * s.X, ax.Y * s.X, ay.X * s.Y, ay.Y * s.Y, px, py);
    }

    // ---- hit-testing (window pixels, top-left origin) ----

    /// <summary>The top-most hit-testable element under the point, in this frame's layout (made now if there is none yet).</summary>
    public bool Raycast(Vector2 windowPoint, out UiHit hit)
    {
        EnsureLayout();
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (!item.Hittable || !item.Contains(windowPoint)) continue;
            hit = new UiHit(item.graphic, ReceiverOf(item.graphic.gameObject, item.canvas), item.canvas);
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>The top-most interactable control under the point, if the element there belongs to one.</summary>
    public Selectable? PickInteractable(Vector2 windowPoint) =>
        Raycast(windowPoint, out var hit) && hit.selectable is { } s && s.IsInteractable() ? s : null;

    /// <summary>Whether a press at the point would stay in the UI.</summary>
    public bool IsPointerOverUi(Vector2 windowPoint) => Raycast(windowPoint, out var hit) && hit.takesPress;

    /// <summary>The nearest object from <paramref name="go"/> up to its canvas with a component that takes pointer events.</summary>
    internal static GameObject? ReceiverOf(GameObject go, Canvas canvas)
    {
        var stop = canvas.transform;
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerHandler && comps[i].enabled && !comps[i].destroyed) return t.gameObject;
            if (t == stop) break;
        }
        return null;
    }
}
