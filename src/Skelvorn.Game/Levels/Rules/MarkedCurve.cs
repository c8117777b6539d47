using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// A "speedCheck" zone's curve: its number along the course and its limit on the speed lever. The lever
/// sets a target speed, and that set speed, not the speed the train happens to make, is what the curve
/// judges: at or over the limit the train crashes. The speed board beside the track and the lever's red
/// band show the same number, in the lever's km/h.
/// </summary>
public sealed class MarkedCurve : Component
{
    /// <summary>The lever's set speeds are m/s of target speed; the HUD and the boards show them in km/h.</summary>
    public const float KmhPerSpeed = 3.6f;

    /// <summary>1 for the first marked curve of the course, and so on.</summary>
    public int number;

    /// <summary>The limit on the lever, km/h; 0 keeps the rule every curve had before limits: the cart's top less the margin.</summary>
    public float limitKmh;

    /// <summary>The piece its zone stands on, so the HUD can tell which curve is next on the route.</summary>
    public Track? piece;

    /// <summary>The speed board that announces the curve.</summary>
    public GameObject? board;

    /// <summary>The set speed (m/s) at or over which the curve crashes the train.</summary>
    public float LimitSpeed(float cartMaxSpeed) => limitKmh > 0f ? limitKmh / KmhPerSpeed : cartMaxSpeed - CartTriggerCheck.SpeedMargin;

    /// <summary>The limit in km/h, as the board shows it.</summary>
    public float LimitKmh(float cartMaxSpeed) => LimitSpeed(cartMaxSpeed) * KmhPerSpeed;
}
