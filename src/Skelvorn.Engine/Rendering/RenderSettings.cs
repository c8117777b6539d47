using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>Per-scene look: sun, ambient light, fog and sky. The host's renderer reads it.</summary>
public sealed class RenderSettings
{
    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public Vector3 sunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Color sunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public Color ambientColor { get; set; } = new(0.42f, 0.45f, 0.52f);
    public bool fog { get; set; } = true;
    public Color fogColor { get; set; } = new(0.72f, 0.80f, 0.90f);
    public float fogStart { get; set; } = 150f;
    public float fogEnd { get; set; } = 700f;
    public Color skyTopColor { get; set; } = new(0.30f, 0.52f, 0.85f);
    public Color skyHorizonColor { get; set; } = new(0.75f, 0.84f, 0.94f);
    public Color groundColor { get; set; } = new(0.36f, 0.55f, 0.27f);
    /// <summary>The sun's (or moon's) disc in the sky, towards <c>-sunDirection</c>; clear (alpha 0) shows none.</summary>
    public Color sunDiscColor { get; set; } = new(1f, 0.97f, 0.85f, 0f);
    /// <summary>The disc's radius, degrees of the sky.</summary>
    public float sunDiscSize { get; set; } = 2.2f;
    /// <summary>The glow round the sun, added to the sky's colours and fading over about <see cref="sunGlowSpread"/> degrees.</summary>
    public Color sunGlowColor { get; set; } = new(0f, 0f, 0f, 0f);
    public float sunGlowSpread { get; set; } = 25f;
    /// <summary>Height of the ground plane the host draws; NaN draws none.</summary>
    public float groundHeight { get; set; }
}
