/*
 * Wraps UiFactory.CreateButton to restyle the label, which it finds as a Text component among the
 * new button's children.
 */
using System.Numerics;
using Skelvorn.Engine;

/// <summary>The advert and consent panels' buttons: coloured, with a white label.</summary>
internal static class AdUi
{
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label,
        Action onClick, Color color)
    {
        var button = UiFactory.CreateButton(name, parent, anchor, position, size, label, onClick, color);
        if (button.GetComponentInChildren<Text>() is { } text)
        {
            text.color = Color.white;
            text.fontStyle = FontStyle.Bold;
            // Only ever shrinks the label: size 30 becomes 26, while 20 stays 20.
            text.fontSize = (int)MathF.Min(text.fontSize, 26);
        }
        return button;
    }
}
