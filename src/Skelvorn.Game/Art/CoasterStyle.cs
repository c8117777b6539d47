using Skelvorn.Engine;

namespace Skelvorn.Game.Art;

/// <summary>How the front of a train's lead car is shaped.</summary>
public enum NoseShape { Rounded, Wedge, Snake, Locomotive, Bullet, Dragon }

/// <summary>The look of one of the six coasters: colours, nose and train length.</summary>
public sealed record CoasterStyle(
    int Index,
    string Name,
    Color Body,
    Color Trim,
    Color Seat,
    Color Wheel,
    NoseShape Nose,
    int CarCount)
{
    public const int Count = 6;

    public static readonly CoasterStyle[] All =
    [
        new(0, "Red Comet", new Color(0.82f, 0.12f, 0.10f), new Color(0.95f, 0.95f, 0.92f), new Color(0.15f, 0.15f, 0.18f), new Color(0.25f, 0.25f, 0.28f), NoseShape.Rounded, 4),
        new(1, "Blue Thunder", new Color(0.10f, 0.30f, 0.85f), new Color(1.00f, 0.82f, 0.10f), new Color(0.10f, 0.12f, 0.25f), new Color(0.20f, 0.20f, 0.22f), NoseShape.Wedge, 5),
        new(2, "Green Viper", new Color(0.16f, 0.62f, 0.20f), new Color(0.08f, 0.10f, 0.08f), new Color(0.85f, 0.80f, 0.20f), new Color(0.18f, 0.18f, 0.18f), NoseShape.Snake, 4),
        new(3, "Gold Rush", new Color(0.55f, 0.34f, 0.16f), new Color(0.92f, 0.72f, 0.22f), new Color(0.35f, 0.20f, 0.10f), new Color(0.12f, 0.12f, 0.12f), NoseShape.Locomotive, 6),
        new(4, "Night Phantom", new Color(0.38f, 0.14f, 0.58f), new Color(0.80f, 0.82f, 0.86f), new Color(0.08f, 0.06f, 0.10f), new Color(0.30f, 0.30f, 0.34f), NoseShape.Bullet, 3),
        new(5, "Fire Dragon", new Color(0.96f, 0.50f, 0.08f), new Color(0.72f, 0.08f, 0.06f), new Color(0.20f, 0.08f, 0.05f), new Color(0.22f, 0.16f, 0.12f), NoseShape.Dragon, 4),
    ];

    /// <summary>The style for a coaster number, wrapping out-of-range numbers instead of failing.</summary>
    public static CoasterStyle Get(int index) => All[((index % Count) + Count) % Count];
}
