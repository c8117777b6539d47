/*
 * Turns per-frame draw requests into reusable scene objects. Picture and FullScreenText each claim
 * a graphic through Take, which stamps it with the current frame number, then overwrite its
 * content and layout. LateUpdate hides whatever lacks this frame's stamp, so a caller must ask
 * again each frame to keep something visible.
 */
using System.Numerics;
using Skelvorn.Engine;

/// <summary>
/// Draws what <see cref="Util.DrawActualSizeTexture"/> and <see cref="Util.DrawSimpleText"/> ask for,
/// for one frame: a persistent canvas with a small pool of pictures and texts, each hidden again at
/// the end of a frame in which nobody drew it.
/// </summary>
internal sealed class ImmediateOverlay : Component
{
    private const int MaxItems = 32;

    /// <summary>
    /// The frame is when the graphic was last handed out: it is taken for that frame and free in a
    /// later one.
    /// </summary>
    private readonly List<(Graphic graphic, int frame)> _items = new();

    public static ImmediateOverlay Instance
    {
        get
        {
            // Inactive objects count too, so a disabled overlay is reused instead of a second
            // being created.
            var found = FindObjectOfType<ImmediateOverlay>(includeInactive: true);
            if (found is not null) return found;
            var canvas = UiFactory.CreateCanvas("ImmediateOverlay", sortingOrder: 900);
            DontDestroyOnLoad(canvas.gameObject);
            var overlay = canvas.gameObject.AddComponent<ImmediateOverlay>();
            return overlay;
        }
    }

    public void Picture(Vector2 screenPos, string texture, Vector2 size)
    {
        var raw = Take<RawImage>();
        if (raw is null) return;
        raw.texture = texture;
        var rt = raw.rectTransform;
        // screen pixels to canvas units
        float scale = GetComponent<Canvas>() is { scaleFactor: > 0f } canvas ? canvas.scaleFactor : 1f;
        // Anchors and pivot at zero make the position the picture's lower left corner. At scale
        // factor 2, a 200 pixel width becomes 100 units.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = size / scale;
        rt.anchoredPosition = screenPos / scale;
    }

    public void FullScreenText(int fontSize, Color color, string text)
    {
        var label = Take<Text>();
        if (label is null) return;
        var rt = label.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        label.fontSize = fontSize;
        label.color = color;
        label.text = text;
    }

    private T? Take<T>() where T : Graphic, new()
    {
        int frame = Time.frameCount;
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].frame != frame && _items[i].graphic is T free)
            {
                _items[i] = (free, frame);
                free.gameObject.SetActive(true);
                return free;
            }
        // Pictures and texts share the 32 places, hidden ones included; with none of type T free,
        // the request is dropped.
        if (_items.Count >= MaxItems) return null;
        var go = new GameObject(typeof(T).Name);
        go.transform.SetParent(transform, false);
        go.AddComponent<RectTransform>();
        var g = go.AddComponent<T>();
        // Keeps the overlay from catching clicks meant for the UI beneath.
        g.raycastTarget = false;
        _items.Add((g, frame));
        return g;
    }

    protected override void LateUpdate()
    {
        int frame = Time.frameCount;
        foreach (var (graphic, drawn) in _items)
            if (drawn != frame && graphic.gameObject.activeSelf) graphic.gameObject.SetActive(false);
    }
}
