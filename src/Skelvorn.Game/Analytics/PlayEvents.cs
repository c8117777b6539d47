using System.Globalization;
using Skelvorn.Game.BestRuns;
using Skelvorn.Measurement;

namespace Skelvorn.Game.PlayData;

/// <summary>
/// The events a publisher reads how players play from, sent through the same sender as every other hit
/// (so: nothing without a tracking id, nothing after the opt-out). Nothing personal is in them: a level,
/// a coaster, a run time, a medal, why and where a run ended, an advert's format. The publisher server's
/// dashboard reads them by these names.
/// </summary>
public static class PlayEvents
{
    public const string LevelCategory = "Level", CoasterCategory = "Coaster", AdvertCategory = "Advert";
    public const string Start = "Start", Complete = "Complete", Fail = "Fail";
    public const string Bought = "Bought", Unlocked = "Unlocked";
    public const string Shown = "Shown", Closed = "Closed", Rewarded = "Rewarded", NoFill = "NoFill";

    /// <summary>Custom dimensions (cd1 … cd5) the events carry.</summary>
    public const int CoasterDimension = 1, MedalDimension = 2, ReasonDimension = 3, PieceDimension = 4, MetresDimension = 5;

    /// <summary>Why a run was lost, as the level tells it.</summary>
    public const string TooFastInCurve = "tooFastInCurve", CouplingBroke = "couplingBroke", HitOtherTrain = "hitOtherTrain",
        TimeUp = "timeUp", RanPastStation = "ranPastStation", WrongWay = "wrongWay";

    /// <summary>A fail whose cause the game did not tell apart.</summary>
    public const string UnknownReason = "unknown";

    public static Hit LevelStart(int level, int coaster) =>
        Hit.Event(LevelCategory, Start, Number(level)).Set(Dim(CoasterDimension), Number(coaster));

    /// <summary>A parked run: its time (milliseconds, the event's value) and the medal it earned.</summary>
    public static Hit LevelComplete(int level, int coaster, long runMilliseconds, Medal medal) =>
        Hit.Event(LevelCategory, Complete, Number(level), Math.Max(0, runMilliseconds))
            .Set(Dim(CoasterDimension), Number(coaster))
            .Set(Dim(MedalDimension), medal.ToString().ToLowerInvariant());

    /// <summary>A lost run: why, and where the lead car was (a piece and metres along it) when it was lost.</summary>
    public static Hit LevelFail(int level, int coaster, string? reason, string? piece, float metres, long runMilliseconds) =>
        Hit.Event(LevelCategory, Fail, Number(level), Math.Max(0, runMilliseconds))
            .Set(Dim(CoasterDimension), Number(coaster))
            .Set(Dim(ReasonDimension), string.IsNullOrWhiteSpace(reason) ? UnknownReason : Clip(reason))
            .Set(Dim(PieceDimension), string.IsNullOrEmpty(piece) ? null : Clip(piece))
            .Set(Dim(MetresDimension), string.IsNullOrEmpty(piece) ? null : Math.Max(0f, metres).ToString("0.0", CultureInfo.InvariantCulture));

    public static Hit CoasterBought(int coaster, int price) => Hit.Event(CoasterCategory, Bought, Number(coaster), Math.Max(0, price));

    public static Hit CoasterUnlocked(int coaster) => Hit.Event(CoasterCategory, Unlocked, Number(coaster));

    /// <summary>An advert of a format ("interstitial", "rewarded", …) shown, closed, rewarded, or asked for with none to show.</summary>
    public static Hit Advert(string action, string format) => Hit.Event(AdvertCategory, action, Clip(format));

    /// <summary>An advert event of one of the ad service's formats.</summary>
    public static void SendAdvert(string action, AdFormat format) =>
        Send(Advert(action, char.ToLowerInvariant(format.ToString()[0]) + format.ToString()[1..]));

    /// <summary>Hands the hit to the game's sender, when there is one; it drops it while the player has opted out.</summary>
    public static void Send(Hit hit) => global::Analytics.gua?.send(hit);

    public static string Dim(int index) => "cd" + index.ToString(CultureInfo.InvariantCulture);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    // custom dimensions hold 150 bytes; the names sent here are short, this keeps a long one valid
    private static string Clip(string text) => text.Length <= 60 ? text : text[..60];
}
