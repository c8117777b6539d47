using Skelvorn.Engine;

namespace Skelvorn.Game.Ui;

/// <summary>
/// Every colour the screens and the level HUD use, by role. The kit reads the palette in use when a screen
/// is built, so a different palette (a colour-blind one, say) is a new instance handed to
/// <see cref="UiKit.UsePalette"/> before the next screen loads; nothing else names a colour of its own.
/// </summary>
public sealed record UiPalette
{
    /// <summary>The game's own colours.</summary>
    public static readonly UiPalette Standard = new();

    // backdrops
    public Color SkyTop { get; init; } = new(0.06f, 0.09f, 0.22f);
    public Color SkyBottom { get; init; } = new(0.32f, 0.16f, 0.34f);
    public Color Skyline { get; init; } = new(0.05f, 0.06f, 0.14f);
    public Color Night { get; init; } = new(0.05f, 0.07f, 0.15f);

    // panels
    public Color Card { get; init; } = new(0.11f, 0.14f, 0.27f, 0.95f);
    public Color CardRim { get; init; } = new(0.97f, 0.76f, 0.22f);
    public Color Row { get; init; } = new(0.06f, 0.09f, 0.19f, 0.9f);
    public Color Well { get; init; } = new(0.03f, 0.04f, 0.1f, 0.85f);
    public Color Veil { get; init; } = new(0.02f, 0.02f, 0.06f, 1f);

    // text
    public Color Ink { get; init; } = new(0.96f, 0.96f, 1f);
    public Color SoftInk { get; init; } = new(0.78f, 0.82f, 0.94f);
    public Color Gold { get; init; } = new(1f, 0.82f, 0.22f);

    // actions and states
    /// <summary>The coaster orange: the main action on a screen.</summary>
    public Color Accent { get; init; } = new(0.98f, 0.59f, 0.15f);
    public Color Teal { get; init; } = new(0.12f, 0.66f, 0.70f);
    public Color Blue { get; init; } = new(0.18f, 0.45f, 0.86f);
    public Color Plum { get; init; } = new(0.49f, 0.29f, 0.74f);
    public Color Slate { get; init; } = new(0.28f, 0.33f, 0.46f);
    /// <summary>Go, done, safe: cleared levels, the continue button, speed inside the limit.</summary>
    public Color Go { get; init; } = new(0.21f, 0.70f, 0.34f);
    /// <summary>Stop, failed, danger: quitting, a failed level, speed over the limit.</summary>
    public Color Stop { get; init; } = new(0.85f, 0.23f, 0.23f);
    /// <summary>A caution between the two: speed nearing the limit, a hint that wants attention.</summary>
    public Color Caution { get; init; } = new(1f, 0.76f, 0.18f);

    // medals
    public Color MedalGold { get; init; } = new(1f, 0.80f, 0.18f);
    public Color MedalSilver { get; init; } = new(0.80f, 0.84f, 0.90f);
    public Color MedalBronze { get; init; } = new(0.80f, 0.50f, 0.24f);

    /// <summary>
    /// The player's colour-blind option: everything that colour alone tells (go and stop, the medals) in
    /// colours of the Okabe–Ito set, which stay apart for every kind of colour blindness and differ in lightness too.
    /// </summary>
    public static readonly UiPalette ColourBlind = new()
    {
        Go = new(0.34f, 0.71f, 0.91f),
        Stop = new(0.84f, 0.37f, 0f),
        Caution = new(0.94f, 0.89f, 0.26f),
        MedalGold = new(0.94f, 0.89f, 0.26f),
        MedalSilver = new(0.34f, 0.71f, 0.91f),
        MedalBronze = new(0.84f, 0.37f, 0f),
    };
}
