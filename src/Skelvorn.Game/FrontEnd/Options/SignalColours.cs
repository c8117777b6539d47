using Skelvorn.Engine;

namespace Skelvorn.Game.Options;

/// <summary>
/// The colours that tell something on their own (medals, owned or locked, the lever's danger band),
/// in the game's palette or, with the colour-blind option, in one whose colours stay apart for every
/// kind of colour blindness (the Okabe–Ito set) and differ in lightness as well.
/// </summary>
public static class SignalColours
{
    private static bool ColourBlind => Runtime.Current is not null && GameOptions.ColourBlind.On;

    public static Color Gold => ColourBlind ? new Color(0.94f, 0.89f, 0.26f) : new Color(1f, 0.80f, 0.18f);
    public static Color Silver => ColourBlind ? new Color(0.34f, 0.71f, 0.91f) : new Color(0.80f, 0.84f, 0.90f);
    public static Color Bronze => ColourBlind ? new Color(0.84f, 0.37f, 0f) : new Color(0.80f, 0.50f, 0.24f);
    public static Color Owned => ColourBlind ? new Color(0.34f, 0.71f, 0.91f) : new Color(0.45f, 0.9f, 0.5f);
    public static Color Locked => ColourBlind ? new Color(0.90f, 0.62f, 0f) : new Color(0.86f, 0.26f, 0.28f);
    /// <summary>Over a limit: the lever's band, warnings.</summary>
    public static Color Danger => ColourBlind ? new Color(0.84f, 0.37f, 0f) : new Color(0.92f, 0.16f, 0.14f);
    /// <summary>Within the limits.</summary>
    public static Color Safe => ColourBlind ? new Color(0.34f, 0.71f, 0.91f) : new Color(0.22f, 0.72f, 0.38f);
}
