using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>Builds the usual UI pieces in code: canvases, panels, images, labels, buttons and sliders with their child visuals.</summary>
public static class UiFactory
{
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        return go.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
    }

    /// <summary>An element without a look, for grouping; anchored at <paramref name="anchor"/> (pivot there too).</summary>
    public static RectTransform CreateElement(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Place(anchor, position, size);
        return rt;
    }

    /// <summary>An element filling its parent, inset by <paramref name="inset"/> canvas units on every side.</summary>
    public static RectTransform CreateStretched(string name, Transform parent, float inset = 0f)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        rt.sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return rt;
    }

    public static Image CreateImage(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, string? sprite = null)
    {
        var rt = CreateElement(name, parent, anchor, position, size);
        return rt.gameObject.AddComponent<Image>(i =>
        {
            i.color = color ?? Color.white;
            i.sprite = sprite;
        });
    }

    public static Text CreateText(string name, Transform parent, string text, int fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = CreateElement(name, parent, anchor, position, size);
        return rt.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.alignment = alignment;
            if (color is { } c) t.color = c;
        });
    }

    /// <summary>A button with a background image and, when <paramref name="label"/> is given, a centred label that passes presses to it.</summary>
    public static Button CreateButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string? label = null,
        Action? onClick = null, Color? color = null, string? sprite = null)
    {
        var image = CreateImage(name, parent, anchor, position, size, color, sprite);
        var button = image.gameObject.AddComponent<Button>();
        if (label is not null)
        {
            var text = CreateStretched("Text", image.transform).gameObject.AddComponent<Text>(t =>
            {
                t.text = label;
                t.fontSize = (int)MathF.Max(10, size.Y * 0.45f);
                t.alignment = TextAnchor.MiddleCenter;
                t.raycastTarget = false;
            });
            _ = text;
        }
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A slider: a background, a fill area with the fill, and a handle slide area with the handle, laid out
    /// along <paramref name="direction"/>. The handle is <paramref name="handleSize"/> canvas units along the axis.
    /// </summary>
    public static Slider CreateSlider(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        SliderDirection direction = SliderDirection.LeftToRight, float min = 0f, float max = 1f, float handleSize = 20f)
    {
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var root = CreateElement(name, parent, anchor, position, size);
        var background = CreateStretched("Background", root.transform).gameObject.AddComponent<Image>(i => i.color = new Color(0.25f, 0.25f, 0.25f, 0.8f));
        _ = background;

        var fillArea = CreateStretched("Fill Area", root.transform);
        var fill = CreateStretched("Fill", fillArea.transform);
        fill.gameObject.AddComponent<Image>(i => i.color = new Color(0.3f, 0.7f, 1f));

        // the handle's centre travels the whole length, so the slide area is inset by half a handle
        var slideArea = CreateStretched("Handle Slide Area", root.transform);
        slideArea.sizeDelta = vertical ? new Vector2(0, -handleSize) : new Vector2(-handleSize, 0);
        var handle = CreateStretched("Handle", slideArea.transform);
        handle.sizeDelta = vertical ? new Vector2(0, handleSize) : new Vector2(handleSize, 0);
        var handleImage = handle.gameObject.AddComponent<Image>();

        return root.gameObject.AddComponent<Slider>(s =>
        {
            s.direction = direction;
            s.minValue = min;
            s.maxValue = max;
            s.fillRect = fill;
            s.handleRect = handle;
            s.targetGraphic = handleImage;
        });
    }
}
