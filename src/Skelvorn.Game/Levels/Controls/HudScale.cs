using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Levels;

/// <summary>
/// Scales the HUD's corner controls by the player's UI scale, each about its own anchor (the kit puts
/// an element's pivot there), so a bigger button grows away from its corner and never off the screen.
/// Growth stops at <see cref="MostScale"/>, where the corners' controls would reach each other.
/// </summary>
public sealed class HudScale : Component
{
    public const float MostScale = 1.5f;

    public Transform[] pieces = [];
    /// <summary>A control placed to the right of another in the same corner (the camera button after the pause button): it moves over as the first one grows.</summary>
    public (RectTransform first, RectTransform after)? row;
    private float _applied = -1f;
    private float _gap = float.NaN;

    protected override void LateUpdate()
    {
        float s = MathF.Min(runtime.Ui.userScale, MostScale);
        if (s == _applied) return;
        _applied = s;
        foreach (var p in pieces)
            if (!p.destroyed) p.localScale = new Vector3(s, s, 1f);
        if (row is var (first, after))
        {
            if (float.IsNaN(_gap)) _gap = after.anchoredPosition.X - first.anchoredPosition.X - first.sizeDelta.X;
            after.anchoredPosition = new Vector2(first.anchoredPosition.X + first.sizeDelta.X * s + _gap * s, after.anchoredPosition.Y);
        }
    }
}
