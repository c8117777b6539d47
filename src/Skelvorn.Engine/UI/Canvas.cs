using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>
/// Root of a screen UI. Its elements are laid out in <see cref="referenceResolution"/> units (1280x720
/// by default) and scaled to the window: the factor is the window/reference ratio of the width, of the
/// height, or a blend of the two in log space by <see cref="matchWidthOrHeight"/> (0 = match width,
/// 1 = match height, 0.5 = halfway). The canvas spans the whole window, so on a wider window than the
/// reference the canvas gets wider, and elements anchored to its edges follow them.
/// Canvases draw by <see cref="sortingOrder"/> (higher on top), then in the order they were enabled;
/// a canvas inside another one is just part of it.
/// </summary>
public sealed class Canvas : Component
{
    private float _match = 0.5f;

    public Vector2 referenceResolution { get; set; } = new(1280f, 720f);

    public float matchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsNaN(value) ? 0.5f : Mathx.Clamp01(value);
    }

    public int sortingOrder { get; set; }

    /// <summary>
    /// Scale so the whole reference area always fits the window (the smaller of the width and height
    /// ratios) instead of blending them by <see cref="matchWidthOrHeight"/>: a screen laid out edge to edge
    /// at the reference never runs off a narrower or wider window; the spare room goes to the longer side.
    /// </summary>
    public bool expandToFit { get; set; }

    /// <summary>Window pixels per canvas unit for this canvas on a window of <paramref name="window"/> pixels.</summary>
    public float ScaleFor(Vector2 window) =>
        expandToFit && referenceResolution.X > 0 && referenceResolution.Y > 0 && window.X > 0 && window.Y > 0
            ? MathF.Min(window.X / referenceResolution.X, window.Y / referenceResolution.Y)
            : ScaleFor(window, referenceResolution, matchWidthOrHeight);

    /// <summary>
    /// Whether the player's UI scale (<see cref="UiSystem.userScale"/>) multiplies this canvas's scale: set on
    /// the screens laid out from their corners (the level HUD, panels that scroll), not on screens laid out
    /// edge to edge at the reference, which would run off the window.
    /// </summary>
    public bool userScaled { get; set; }

    /// <summary>The least room, in canvas units, a <see cref="userScaled"/> canvas keeps: the player's scale grows it only as far as this still fits the window.</summary>
    public Vector2 minimumSize { get; set; } = new(640f, 360f);

    /// <summary>Window pixels per canvas unit with the player's UI scale applied (see <see cref="userScaled"/>).</summary>
    public float ScaleFor(Vector2 window, float userScale)
    {
        float s = ScaleFor(window);
        if (!userScaled || !(userScale > 0)) return s;
        float most = MathF.Min(window.X / MathF.Max(1f, minimumSize.X), window.Y / MathF.Max(1f, minimumSize.Y));
        float scaled = s * userScale;
        // growing stops where the canvas would get too small for its content; shrinking always applies
        return userScale > 1f ? MathF.Max(s, MathF.Min(scaled, most)) : scaled;
    }

    /// <summary>When set, a press on any of the canvas's hit-testable elements stays in the UI even where no element takes it (modal screens).</summary>
    public bool blocksWorldPointer { get; set; }

    /// <summary>Window pixels per canvas unit, as of the latest layout.</summary>
    public float scaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas size in canvas units, as of the latest layout.</summary>
    public Vector2 size { get; internal set; } = new(1280f, 720f);

    public static float ScaleFor(Vector2 window, Vector2 reference, float matchWidthOrHeight)
    {
        if (!(reference.X > 0) || !(reference.Y > 0) || !(window.X > 0) || !(window.Y > 0)) return 1f;
        float logW = MathF.Log2(window.X / reference.X);
        float logH = MathF.Log2(window.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * Mathx.Clamp01(matchWidthOrHeight));
    }

    protected internal override void OnEnable() => runtime.Ui.Register(this);
    protected internal override void OnDisable() => runtime.Ui.Unregister(this);
}

/// <summary>
/// Opacity and input switches for an element and everything below it: <see cref="alpha"/> multiplies into
/// the subtree's drawn opacity; <see cref="interactable"/> false disables its buttons and sliders;
/// <see cref="blocksRaycasts"/> false lets the pointer pass through the subtree.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>Starts afresh instead of multiplying with the groups above.</summary>
    public bool ignoreParentGroups { get; set; }
}
