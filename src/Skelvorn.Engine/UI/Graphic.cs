namespace Skelvorn.Engine;

public enum UiDrawKind { Image, RawImage, Text }

/// <summary>Base of drawn UI elements: a colour and whether the pointer can hit it. Adds a <see cref="RectTransform"/> when woken without one.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;

    /// <summary>Hit-testable: presses on it go to it or the nearest ancestor that takes pointer events.</summary>
    public bool raycastTarget { get; set; } = true;

    public abstract UiDrawKind drawKind { get; }

    /// <summary>Opacity only, keeping the colour.</summary>
    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    // The selectable whose state tints this graphic (a button's image, a slider's handle).
    [NonSerialized] internal Selectable? TintedBy;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>();
    }
}
