/*
 * Maps a gamepad button to the label the player sees on it. The pad's reported name is first
 * sorted into a family by substring, and family and button together then pick the label. Nothing
 * is cached, so each lookup sorts the name again and a swapped pad needs no reset.
 */
using Skelvorn.Engine;

namespace Skelvorn.Game.Options;

/// <summary>Gamepad buttons by the names printed on the pad the player holds, told by the pad's reported name.</summary>
public static class PadNames
{
    public enum Family { Xbox, PlayStation, Nintendo }

    public static Family FamilyOf(string padName)
    {
        // Lower-casing lets the literals below match any capitalisation; they must stay lower case
        // themselves. A null name throws here.
        var n = padName.ToLowerInvariant();
        if (n.Contains("playstation") || n.Contains("dualshock") || n.Contains("dualsense") || n.Contains("ps4") || n.Contains("ps5") || n.Contains("sony"))
            return Family.PlayStation;
        if (n.Contains("nintendo") || n.Contains("switch pro") || n.Contains("joy-con")) return Family.Nintendo;
        // Unrecognised and empty names land here, so an unknown pad gets the Xbox labels.
        return Family.Xbox;
    }

    /// <summary>
    /// Arms are tried top to bottom, so the family rows must stay above the wildcard rows. South on
    /// a Nintendo pad gives "B", while on an Xbox pad it falls through to "A". The D-pad rows serve
    /// all families, and a button without a row shows its enum name.
    /// </summary>
    public static string Name(string padName, GamepadButton b) => (FamilyOf(padName), b) switch
    {
        (Family.PlayStation, GamepadButton.South) => "Cross",
        (Family.PlayStation, GamepadButton.East) => "Circle",
        (Family.PlayStation, GamepadButton.West) => "Square",
        (Family.PlayStation, GamepadButton.North) => "Triangle",
        (Family.PlayStation, GamepadButton.Start) => "Options",
        (Family.PlayStation, GamepadButton.Back) => "Share",
        (Family.PlayStation, GamepadButton.LeftBumper) => "L1",
        (Family.PlayStation, GamepadButton.RightBumper) => "R1",
        (Family.Nintendo, GamepadButton.South) => "B",
        (Family.Nintendo, GamepadButton.East) => "A",
        (Family.Nintendo, GamepadButton.West) => "Y",
        (Family.Nintendo, GamepadButton.North) => "X",
        (Family.Nintendo, GamepadButton.Start) => "+",
        (Family.Nintendo, GamepadButton.Back) => "-",
        (Family.Nintendo, GamepadButton.LeftBumper) => "L",
        (Family.Nintendo, GamepadButton.RightBumper) => "R",
        (_, GamepadButton.South) => "A",
        (_, GamepadButton.East) => "B",
        (_, GamepadButton.West) => "X",
        (_, GamepadButton.North) => "Y",
        (_, GamepadButton.Start) => "Menu",
        (_, GamepadButton.Back) => "View",
        (_, GamepadButton.LeftBumper) => "LB",
        (_, GamepadButton.RightBumper) => "RB",
        (_, GamepadButton.DpadUp) => "D-pad ↑",
        (_, GamepadButton.DpadDown) => "D-pad ↓",
        (_, GamepadButton.DpadLeft) => "D-pad ←",
        (_, GamepadButton.DpadRight) => "D-pad →",
        _ => b.ToString(),
    };
}
