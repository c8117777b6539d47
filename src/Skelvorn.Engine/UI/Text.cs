using System.Numerics;

namespace Skelvorn.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>An outline or drop shadow drawn behind text: the text again in <see cref="color"/>, offset by <see cref="distance"/> canvas units (y up).</summary>
public struct TextEffect
{
    public Color color;
    public Vector2 distance;

    public TextEffect(Color color, Vector2 distance)
    {
        this.color = color;
        this.distance = distance;
    }

    public static TextEffect Default => new(new Color(0, 0, 0, 0.5f), new Vector2(1, -1));
}

/// <summary>
/// A text label. <see cref="fontSize"/> is in canvas units (the drawn size scales with the canvas);
/// the text is placed in the rectangle by <see cref="alignment"/>, wrapped at its width when <see cref="wrap"/>.
/// An outline draws the text shifted by ±distance in x and y; a shadow draws it once at +distance.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public Text() => color = new Color(50 / 255f, 50 / 255f, 50 / 255f);

    public override UiDrawKind drawKind => UiDrawKind.Text;

    public string text { get => _text; set => _text = value ?? ""; }

    /// <summary>The text as the player sees it: through the UI's <see cref="UiSystem.translator"/> (the player's language) when one is set.</summary>
    public string shownText => _text.Length > 0 && Runtime.Current?.Ui.translator is { } tr ? tr(_text) : _text;

    public int fontSize { get; set; } = 14;
    /// <summary>Font resource name; none is the host's default font.</summary>
    public string? font { get; set; }
    public FontStyle fontStyle { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public float lineSpacing { get; set; } = 1f;
    public bool wrap { get; set; } = true;
    public TextEffect? outline { get; set; }
    public TextEffect? shadow { get; set; }
}

/// <summary>
/// Text standing in the world at its object's transform, facing along the object's forward axis (readable
/// from a camera looking along +z at it). One line is <c>characterSize × fontSize / 10</c> world units tall
/// before the object's scale; <see cref="anchor"/> says which point of the text block sits at the object's origin.
/// </summary>
public sealed class Text3D : Component
{
    private string _text = "";

    public string text { get => _text; set => _text = value ?? ""; }

    /// <summary>The text as the player sees it: through the UI's <see cref="UiSystem.translator"/> when one is set.</summary>
    public string shownText => _text.Length > 0 && Runtime.Current?.Ui.translator is { } tr ? tr(_text) : _text;

    public int fontSize { get; set; } = 13;
    public float characterSize { get; set; } = 1f;
    public Color color { get; set; } = Color.white;
    public TextAnchor anchor { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Left, centre or right alignment of the lines within the block (the column of the anchor is ignored).</summary>
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public float lineSpacing { get; set; } = 1f;
    public string? font { get; set; }
    public FontStyle fontStyle { get; set; }

    /// <summary>World units of one line before the transform's scale.</summary>
    public float lineHeight => characterSize * fontSize / 10f;

    protected internal override void OnEnable() => runtime.Ui.Register(this);
    protected internal override void OnDisable() => runtime.Ui.Unregister(this);
}
