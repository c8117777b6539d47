using System.Numerics;
using Corvane.Track;
using Skelvorn.Game.BestRuns;

namespace Skelvorn.Game.PlayData;

/// <summary>
/// Reports a level run to the publisher as it goes: its start, then either its completion (time, medal,
/// coaster) or its loss, once, with why and where the lead car was. The level's own code calls this at
/// the moments these happen; everything else (what the hits say, who gets them) is here.
/// </summary>
public static class PlayReport
{
    /// <summary>The level currently reported; 0 between runs.</summary>
    private static int _level;
    private static bool _ended;

    /// <summary>Between runs again, as at a fresh launch.</summary>
    [ResetsRunState]
    public static void Reset() => (_level, _ended) = (0, false);

    public static void LevelStarted()
    {
        // a player's own level is nobody else's business, and its number is no level of the publisher's
        _level = Skelvorn.Game.Levels.CustomLevels.IsCustom(LevelSelection.selectedLevel) ? 0 : LevelSelection.selectedLevel;
        _ended = false;
        if (_level > 0) PlayEvents.Send(PlayEvents.LevelStart(_level, Coaster()));
    }

    /// <summary>The run is lost (or marked lost, to be shown later); only the first cause of a run is reported.</summary>
    public static void LevelLost(string reason)
    {
        if (_level <= 0 || _ended) return;
        _ended = true;
        var (piece, metres) = LeadCarPlace();
        long ms = (long)MathF.Round((BestRun.instance?.runTime ?? 0f) * 1000f);
        PlayEvents.Send(PlayEvents.LevelFail(_level, Coaster(), reason, piece, metres, ms));
    }

    /// <summary>The run parked and its result stands; a run already lost is not also a completion.</summary>
    public static void LevelCompleted()
    {
        if (_level <= 0 || _ended) return;
        _ended = true;
        var result = BestRun.lastResult;
        float seconds = result?.seconds ?? BestRun.instance?.runTime ?? 0f;
        var medal = result?.medal ?? MedalTimes.For(_level).Earned(seconds);
        PlayEvents.Send(PlayEvents.LevelComplete(_level, result?.coaster ?? Coaster(), (long)MathF.Round(seconds * 1000f), medal));
    }

    private static int Coaster() => BestRun.instance?.train?.coasterNumber ?? Math.Max(1, CoasterSlection.currentCoaster);

    /// <summary>The lead car's piece and how far along it the car is; none when the car has left the track.</summary>
    private static (string? piece, float metres) LeadCarPlace()
    {
        var carts = BestRun.instance?.train?.carts;
        var lead = carts is { Count: > 0 } ? carts[0] : null;
        if (lead?.CurrentTrack is not { } track) return (null, 0f);
        return (track.name, DistanceAlong(track, lead.transform.position));
    }

    /// <summary>Arc length of the point of <paramref name="piece"/> nearest to <paramref name="point"/>, to half a metre.</summary>
    public static float DistanceAlong(Track piece, Vector3 point)
    {
        float length = piece.Curve.Length, best = 0f, bestSq = float.MaxValue;
        for (float d = 0f; d <= length + 0.25f; d += 0.5f)
        {
            float sq = Vector3.DistanceSquared(TrackPoses.At(piece, d).position, point);
            if (sq < bestSq) (best, bestSq) = (Math.Min(d, length), sq);
        }
        return best;
    }
}
