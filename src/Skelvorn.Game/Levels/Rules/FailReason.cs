namespace Corvane.Track;

/// <summary>Why a run was lost: the failed screen says it, and analytics reports it by name.</summary>
public enum FailReason
{
    /// <summary>The run is not lost (or nothing said why).</summary>
    None = 0,
    /// <summary>Too fast for a marked curve: the lever was set at or over its limit.</summary>
    CurveCrash,
    /// <summary>Ran into the other train.</summary>
    OtherTrain,
    /// <summary>A coupling between two cars broke.</summary>
    CouplingBroke,
    /// <summary>Took a branch that ends off the track.</summary>
    LeftTrack,
    /// <summary>Ran through the station without stopping.</summary>
    MissedStation,
    /// <summary>The countdown reached 0:00.</summary>
    TimeUp,
}

/// <summary>A lost run as the failed screen tells it: the reason and, for a curve, which one and how fast.</summary>
/// <param name="level">The level that was lost.</param>
/// <param name="curve">The marked curve's number along the course (1 is the first), 0 when no curve is to blame.</param>
/// <param name="limitKmh">That curve's limit on the lever, km/h.</param>
/// <param name="setKmh">What the lever was set to when the train reached it, km/h.</param>
public sealed record LevelFailure(int level, FailReason reason, int curve = 0, float limitKmh = 0f, float setKmh = 0f)
{
    /// <summary>The failed screen's headline.</summary>
    public string title => reason switch
    {
        FailReason.CurveCrash => curve > 0 ? $"CRASHED ON CURVE {curve}" : "CRASHED ON A CURVE",
        FailReason.OtherTrain => "HIT THE OTHER TRAIN",
        FailReason.CouplingBroke => "A COUPLING BROKE",
        FailReason.LeftTrack => "LEFT THE TRACK",
        FailReason.MissedStation => "MISSED THE STATION",
        FailReason.TimeUp => "TIME UP",
        _ => "LEVEL FAILED",
    };

    /// <summary>What went wrong and what to do instead, in a line.</summary>
    public string advice => reason switch
    {
        FailReason.CurveCrash => curve > 0
            ? $"The lever was at {Round(setKmh)} km/h; the board before the curve says {Round(limitKmh)}. Press {Down} to set the lever below the red band."
            : $"Press {Down} to set the lever below the red band before a marked curve.",
        FailReason.OtherTrain => $"When the warning shows the other train, press {Down}, wait for it to pass, then press {Up}.",
        FailReason.CouplingBroke => "Rough track ahead weakens the couplings: keep the lever low over the bumps.",
        FailReason.LeftTrack => $"That branch ends off the track. Press {Switch} at the junction to take the other one.",
        FailReason.MissedStation => $"Press {Down} before the platform and let the train stop at the station.",
        FailReason.TimeUp => "Keep the lever up on the straights and ease off only for the marked curves.",
        _ => "Mind your speed on the curves and stop at every station.",
    };

    // the advice names the keys as the player has bound them
    private static string Up => Skelvorn.Game.Options.KeyBindings.KeyWord(Skelvorn.Game.Options.GameAction.SpeedUp);
    private static string Down => Skelvorn.Game.Options.KeyBindings.KeyWord(Skelvorn.Game.Options.GameAction.SpeedDown);
    private static string Switch => Skelvorn.Game.Options.KeyBindings.KeyWord(Skelvorn.Game.Options.GameAction.Switch);

    private static string Round(float kmh) => MathF.Round(kmh).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
}
