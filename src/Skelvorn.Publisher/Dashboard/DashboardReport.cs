/*
 * Turns the store's counted events into the figures the dashboard shows. ReadAsync goes once
 * through the level events, adding their counts to per-level tallies, then folds the rarer fail
 * reasons together, sums the adverts by format and fetches the remaining figures from the store.
 * DashboardPage relies on the result's shape: the funnel has a row for every level in order, and
 * Reasons names the columns to look up in each row's FailedBy.
 */
using System.Globalization;
using Skelvorn.Game.PlayData;
using Skelvorn.Publisher.Storage;

namespace Skelvorn.Publisher;

/// <summary>One level's line of the funnel: runs started, completed, and failed by reason.</summary>
public sealed record LevelFunnel(int Level, long Started, long Completed, IReadOnlyDictionary<string, long> FailedBy)
{
    /// <summary>
    /// Summed anew on each read; a level with no fails has an empty dictionary and gives 0.
    /// </summary>
    public long Failed => FailedBy.Values.Sum();
}

/// <summary>A crash place on a level's track and how many runs ended there.</summary>
public sealed record CrashPlace(int Level, string Piece, float Metres, string Reason, long Count);

/// <summary>One advert format's counts; fill is shown over shown plus asked-for-but-none.</summary>
public sealed record AdvertCounts(string Format, long Shown, long Closed, long Rewarded, long NoFill)
{
    /// <summary>
    /// Null when nothing was asked for, which avoids 0 / 0. The cast comes before the division to
    /// keep the fraction: 3 shown and 1 with no fill give 0.75.
    /// </summary>
    public double? Fill => Shown + NoFill == 0 ? null : (double)Shown / (Shown + NoFill);
}

/// <summary>Everything the dashboard shows, read from the store in one go.</summary>
public sealed class DashboardReport
{
    /// <summary>
    /// Sets the accepted label range, the funnel's rows and the number of maps DashboardPage lays,
    /// so these change together.
    /// </summary>
    public const int Levels = 15;
    public const int DaysShown = 30;
    /// <summary>Fail reasons named apart in the funnel; the rest are counted together as "other".</summary>
    public const int ReasonsShown = 6;

    public required string Engine { get; init; }
    public required long SizeBytes { get; init; }
    public required StoreTotals Totals { get; init; }
    public required int KeepRawDays { get; init; }
    public required IReadOnlyList<DayCounts> Days { get; init; }
    public required IReadOnlyList<LevelFunnel> Funnel { get; init; }
    /// <summary>
    /// Most frequent first, at most ReasonsShown entries, counting "other" when it is there.
    /// </summary>
    public required IReadOnlyList<string> Reasons { get; init; }
    /// <summary>
    /// Places keep the reason as it was reported, so a reason here may be missing from Reasons
    /// after folding.
    /// </summary>
    public required IReadOnlyList<CrashPlace> Crashes { get; init; }
    /// <summary>Level → (run time in seconds, runs).</summary>
    public required IReadOnlyDictionary<int, List<(double seconds, long count)>> RunTimes { get; init; }
    public required IReadOnlyList<AdvertCounts> Adverts { get; init; }
    public required IReadOnlyList<(string kind, long count)> CounterKinds { get; init; }
    public required IReadOnlyList<(string document, string version, long count, DateTimeOffset last)> Served { get; init; }

    public static async Task<DashboardReport> ReadAsync(PublisherData data, CancellationToken cancel)
    {
        var store = data.Store;
        // Each row carries a Count, so the loop below adds g.Count rather than 1. The columns
        // named here include the label, value and dimensions that the loop reads.
        var levelEvents = await store.EventsAsync(PlayEvents.LevelCategory,
            EventColumns.Label | EventColumns.Value | DimFlag(PlayEvents.ReasonDimension) | DimFlag(PlayEvents.PieceDimension) | DimFlag(PlayEvents.MetresDimension), cancel);

        // One slot more than there are levels lets the level number be the index; slot 0 stays
        // unused.
        var started = new long[Levels + 1];
        var completed = new long[Levels + 1];
        var failed = Enumerable.Range(0, Levels + 1).Select(_ => new Dictionary<string, long>(StringComparer.Ordinal)).ToArray();
        var reasonTotals = new Dictionary<string, long>(StringComparer.Ordinal);
        var crashes = new Dictionary<(int, string, float, string), long>();
        var runTimes = new Dictionary<int, Dictionary<double, long>>();
        // NumberStyles.None takes bare digits only, so "3" passes while "+3" and " 3" are skipped,
        // as is "16" by the range check.
        foreach (var g in levelEvents)
        {
            // a label that is not one of the levels is someone else's data
            if (!int.TryParse(g.Label, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level is < 1 or > Levels) continue;
            switch (g.Action)
            {
                case PlayEvents.Start:
                    started[level] += g.Count;
                    break;
                case PlayEvents.Complete:
                    completed[level] += g.Count;
                    // A completion without a value still counts as completed but adds no run time.
                    if (g.Value is long ms)
                    {
                        var times = runTimes.TryGetValue(level, out var t) ? t : runTimes[level] = new();
                        // Rounding to tenths of a second pools close runs: 83412 ms and 83449 ms
                        // both land on 83.4.
                        double s = Math.Round(ms / 1000.0, 1);
                        times[s] = times.GetValueOrDefault(s) + g.Count;
                    }
                    break;
                case PlayEvents.Fail:
                    // Dimensions are numbered from 1 but stored from index 0, hence the - 1.
                    string reason = g.Dimensions[PlayEvents.ReasonDimension - 1] ?? PlayEvents.UnknownReason;
                    failed[level][reason] = failed[level].GetValueOrDefault(reason) + g.Count;
                    reasonTotals[reason] = reasonTotals.GetValueOrDefault(reason) + g.Count;
                    // A fail lacking a piece or a readable distance has no place on the map, but
                    // is already in the funnel counts above.
                    if (g.Dimensions[PlayEvents.PieceDimension - 1] is { } piece
                        && float.TryParse(g.Dimensions[PlayEvents.MetresDimension - 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float metres))
                    {
                        // The distance is compared as a number, so "12.5" and "12.50" are one
                        // place.
                        var key = (level, piece, metres, reason);
                        crashes[key] = crashes.GetValueOrDefault(key) + g.Count;
                    }
                    break;
            }
        }

        // Equal totals fall back to the name, which keeps the column order steady between renders.
        var reasons = reasonTotals.OrderByDescending(r => r.Value).ThenBy(r => r.Key, StringComparer.Ordinal).Select(r => r.Key).ToList();
        // "Other" takes one of the six columns: with seven reasons, five keep their names and two
        // are folded.
        if (reasons.Count > ReasonsShown)
        {
            var kept = reasons.Take(ReasonsShown - 1).ToHashSet(StringComparer.Ordinal);
            // ToList copies the keys first, because the loop body adds to and removes from the
            // same dictionary.
            foreach (var f in failed)
                foreach (var r in f.Keys.Where(k => !kept.Contains(k)).ToList())
                {
                    f["other"] = f.GetValueOrDefault("other") + f[r];
                    f.Remove(r);
                }
            reasons = reasons.Take(ReasonsShown - 1).Append("other").ToList();
        }

        // Formats with none of the four counted actions drop out. The rest are ranked by adverts
        // asked for, shown plus no fill, and cut at 12, which also bounds the chart's height.
        var adverts = (await store.EventsAsync(PlayEvents.AdvertCategory, EventColumns.Label, cancel))
            .Where(g => g.Label is { Length: > 0 })
            .GroupBy(g => g.Label!, StringComparer.Ordinal)
            .Select(f => new AdvertCounts(f.Key,
                f.Where(g => g.Action == PlayEvents.Shown).Sum(g => g.Count),
                f.Where(g => g.Action == PlayEvents.Closed).Sum(g => g.Count),
                f.Where(g => g.Action == PlayEvents.Rewarded).Sum(g => g.Count),
                f.Where(g => g.Action == PlayEvents.NoFill).Sum(g => g.Count)))
            .Where(a => a.Shown + a.Closed + a.Rewarded + a.NoFill > 0)
            .OrderByDescending(a => a.Shown + a.NoFill)
            .Take(12)
            .ToList();

        return new DashboardReport
        {
            Engine = store.Engine,
            SizeBytes = await store.SizeBytesAsync(cancel),
            Totals = await store.TotalsAsync(cancel),
            KeepRawDays = data.Options.KeepRawDays,
            Days = await store.DaysAsync(DaysShown, cancel),
            Funnel = Enumerable.Range(1, Levels).Select(l => new LevelFunnel(l, started[l], completed[l], failed[l])).ToList(),
            Reasons = reasons,
            Crashes = crashes.Select(c => new CrashPlace(c.Key.Item1, c.Key.Item2, c.Key.Item3, c.Key.Item4, c.Value)).ToList(),
            RunTimes = runTimes.ToDictionary(r => r.Key, r => r.Value.OrderBy(v => v.Key).Select(v => (v.Key, v.Value)).ToList()),
            Adverts = adverts,
            CounterKinds = await store.CounterKindsAsync(cancel),
            Served = await store.ServedAsync(cancel),
        };
    }

    /// <summary>
    /// Dimension 1 gives 4, 2 gives 8 and 3 gives 16, so EventColumns must keep its dimension flags
    /// in consecutive bits from 4 up.
    /// </summary>
    private static EventColumns DimFlag(int dimension) => (EventColumns)(4 << (dimension - 1));
}
