using System.Globalization;
using Skelvorn.Engine;
using Skelvorn.Game.Levels;

namespace Skelvorn.Game.BestRuns;

/// <summary>What a run's time earns against its level's medal times; stored as its number.</summary>
public enum Medal
{
    None = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
}

/// <summary>A level's medal times in the level file (<c>"medals": { "gold": 40, "silver": 46, "bronze": 60 }</c>), seconds of run time.</summary>
public sealed class MedalsData
{
    public float gold { get; set; }
    public float silver { get; set; }
    public float bronze { get; set; }
}

/// <summary>The three times of one level, each at most the next (gold ≤ silver ≤ bronze).</summary>
public readonly record struct MedalTimes(float gold, float silver, float bronze)
{
    /// <summary>Without medal times of its own, a level's countdown is its par: gold at 60 %, silver 75 %, bronze 90 % of it.</summary>
    public const float GoldShare = 0.60f, SilverShare = 0.75f, BronzeShare = 0.90f;

    public static MedalTimes For(LevelData? level)
    {
        if (level?.medals is { } m && m.gold > 0f && m.silver >= m.gold && m.bronze >= m.silver) return new MedalTimes(m.gold, m.silver, m.bronze);
        float par = level is null ? 120f : level.countdown.minutes * 60f + level.countdown.seconds;
        if (!(par > 0f)) par = 120f;
        return new MedalTimes(par * GoldShare, par * SilverShare, par * BronzeShare);
    }

    public static MedalTimes For(int level) => For(LevelScenes.Find(level));

    public Medal Earned(float seconds) =>
        seconds <= gold ? Medal.Gold : seconds <= silver ? Medal.Silver : seconds <= bronze ? Medal.Bronze : Medal.None;

    public float TimeOf(Medal medal) => medal switch
    {
        Medal.Gold => gold,
        Medal.Silver => silver,
        Medal.Bronze => bronze,
        _ => float.PositiveInfinity,
    };
}

/// <summary>How medals and run times read on screen.</summary>
public static class MedalLook
{
    public static readonly Color NoneColor = new(0.36f, 0.40f, 0.52f);

    /// <summary>The medal's colour now: the colour-blind option swaps the three for ones that stay apart.</summary>
    public static Color ColorOf(Medal medal) => medal switch
    {
        Medal.Gold => Skelvorn.Game.Ui.UiKit.Palette.MedalGold,
        Medal.Silver => Skelvorn.Game.Ui.UiKit.Palette.MedalSilver,
        Medal.Bronze => Skelvorn.Game.Ui.UiKit.Palette.MedalBronze,
        _ => NoneColor,
    };

    public static string NameOf(Medal medal) => medal switch
    {
        Medal.Gold => "GOLD",
        Medal.Silver => "SILVER",
        Medal.Bronze => "BRONZE",
        _ => "NO MEDAL",
    };

    /// <summary>"1:23.45" (or "1:23.4" with one decimal); minutes need not stop at 59.</summary>
    public static string Clock(float seconds, int decimals = 2)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        double scale = decimals == 1 ? 10.0 : 100.0;
        long units = (long)Math.Floor(seconds * scale + 1e-6);
        long whole = units / (long)scale;
        long fraction = units % (long)scale;
        return string.Create(CultureInfo.InvariantCulture,
            $"{whole / 60}:{whole % 60:00}.{fraction.ToString(decimals == 1 ? "0" : "00", CultureInfo.InvariantCulture)}");
    }

    /// <summary>The difference to a record: "-1.25" when faster, "+0.40" when slower.</summary>
    public static string Difference(float seconds)
    {
        string sign = seconds < 0f ? "-" : "+";
        return sign + MathF.Abs(seconds).ToString("0.00", CultureInfo.InvariantCulture);
    }
}
