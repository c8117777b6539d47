/*
 * Builds the dashboard as one HTML string. Each RenderAsync call reads a new DashboardReport from
 * the store, takes the track maps from a list shared by all calls, and then appends the sections
 * in page order to a single StringBuilder, with DashboardCharts drawing the SVG. The maps and the
 * report meet by level number: level n is at index n - 1 of the map list, and a null there means
 * the level has no map, which the sections using maps have to allow for.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Skelvorn.Game.BestRuns;
using Skelvorn.Game.Levels;
using Skelvorn.Game.PlayData;

namespace Skelvorn.Publisher;

/// <summary>
/// The dashboard's one page: figures and tables in HTML, charts as inline SVG, no script. Every value
/// that came from outside is HTML-encoded; the level maps are laid once from the game's level files.
/// </summary>
public sealed class DashboardPage(PublisherData data)
{
    /// <summary>
    /// The first render to ask for Value runs LayMaps; renders arriving meanwhile wait and get the
    /// same list. This mode also keeps an exception that escapes LayMaps and throws it again on
    /// later calls.
    /// </summary>
    private readonly Lazy<IReadOnlyList<TrackMap?>> _maps = new(LayMaps, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Gives one entry per level, null included, so that index n - 1 stays right for the levels
    /// after a missing one. ToList makes the work happen inside the Lazy; without it each reader
    /// would lay the maps again while enumerating.
    /// </summary>
    private static IReadOnlyList<TrackMap?> LayMaps() =>
        Enumerable.Range(1, DashboardReport.Levels).Select(n =>
        {
            // An unknown level and one that fails with a listed exception both end as null, which
            // costs the page that level's map and title but not its other figures.
            try { return LevelScenes.Find(n) is { } level ? TrackMap.Of(level) : null; }
            catch (Exception e) when (e is LevelFileException or ArgumentException or InvalidOperationException) { return null; }
        }).ToList();

    public async Task<string> RenderAsync(CancellationToken cancel)
    {
        var report = await DashboardReport.ReadAsync(data, cancel);
        // Laying the maps runs on a pool thread. The token can stop the task only before it
        // starts, as LayMaps itself doesn't see it, so a cancelled request can't leave a
        // half-built list.
        var maps = await Task.Run(() => _maps.Value, cancel);
        var html = new StringBuilder(256 * 1024);
        // Styles are inline because the Content-Security-Policy sent by MapDashboard allows inline
        // styles and data: images only; a linked stylesheet or a script added here would be
        // blocked.
        html.Append("""
            <!doctype html><html lang="en"><head><meta charset="utf-8"><title>Skelvorn publisher dashboard</title>
            <style>
            body{font-family:sans-serif;margin:0;background:#f3f4f7;color:#1c2130}
            header{background:#1c2130;color:#fff;padding:14px 24px}header h1{margin:0;font-size:22px}
            header p{margin:4px 0 0;color:#c9cdd8;font-size:13px}
            main{padding:8px 24px 32px}section{background:#fff;border-radius:8px;margin:16px 0;padding:12px 16px;box-shadow:0 1px 3px #0002}
            h2{font-size:17px;margin:4px 0 10px}.grid{display:flex;flex-wrap:wrap;gap:12px}.grid figure{margin:0}
            table{border-collapse:collapse;font-size:13px;margin:8px 0}th,td{padding:3px 10px;border-bottom:1px solid #e3e5ea;text-align:right}
            th:first-child,td:first-child{text-align:left}.note{color:#667;font-size:13px}.figures{display:flex;gap:28px;flex-wrap:wrap}
            .figures div{font-size:13px;color:#556}.figures b{display:block;font-size:22px;color:#1c2130}
            </style></head><body>
            """);
        html.Append("<header><h1>Skelvorn publisher dashboard</h1><p>")
            .Append(E($"{report.Engine} store, {Size(report.SizeBytes)} on disk; raw hits kept {report.KeepRawDays} days, older ones rolled up by day; "))
            .Append(E(DateTimeOffset.UtcNow.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture))).Append("</p></header><main>");

        html.Append("<section id=\"totals\"><h2>Totals</h2><div class=\"figures\">");
        Figure(html, "database size", Size(report.SizeBytes));
        Figure(html, "raw hits", N(report.Totals.RawHits));
        Figure(html, "rolled-up hits", N(report.Totals.RolledUpHits));
        Figure(html, "counter requests", N(report.Totals.Counters));
        Figure(html, "documents served", N(report.Totals.Served));
        foreach (var (kind, count) in report.CounterKinds) Figure(html, kind + " counts", N(count));
        html.Append("</div></section>");

        html.Append("<section id=\"days\"><h2>Installs and sessions per day</h2>")
            .Append(DashboardCharts.Svg(DashboardCharts.Days(report.Days, DashboardReport.DaysShown), 1000, 300))
            .Append("<p class=\"note\">Installs are the install counter's requests; sessions are app views at start-up; players are distinct client ids.</p></section>");

        html.Append("<section id=\"funnel\"><h2>Level funnel</h2>")
            .Append(DashboardCharts.Svg(DashboardCharts.Funnel(report.Funnel, report.Reasons, maps), 1000, 560));
        html.Append("<table id=\"funnel-table\"><tr><th>level</th><th>started</th><th>completed</th><th>failed</th>");
        // The reason columns and the cells of each row below both loop over report.Reasons, which
        // keeps counts under their headings.
        foreach (var r in report.Reasons) html.Append("<th>").Append(E(r)).Append("</th>");
        html.Append("</tr>");
        foreach (var f in report.Funnel)
        {
            // Level 1 reads maps[0]. A level with no map keeps its row and number, with an empty
            // title.
            html.Append("<tr data-level=\"").Append(f.Level).Append("\"><td>").Append(f.Level).Append(' ').Append(E(maps[f.Level - 1]?.Title ?? "")).Append("</td><td>")
                .Append(N(f.Started)).Append("</td><td>").Append(N(f.Completed)).Append("</td><td>").Append(N(f.Failed)).Append("</td>");
            // FailedBy holds only reasons this level has seen, so a missing one prints 0.
            foreach (var r in report.Reasons) html.Append("<td>").Append(N(f.FailedBy.GetValueOrDefault(r))).Append("</td>");
            html.Append("</tr>");
        }
        html.Append("</table></section>");

        html.Append("<section id=\"crashes\"><h2>Where players crash</h2><p class=\"note\">Each level's track from above (the other train's line dashed); ")
            .Append("red circles are where runs were lost, larger for more runs; the triangle is the station, the square the park.</p><div class=\"grid\">");
        foreach (var map in maps)
        {
            // A level without a map gets no figure here; its lost runs still count in the funnel.
            if (map is null) continue;
            var crashes = report.Crashes.Where(c => c.Level == map.Level).ToList();
            // data-crashes adds up runs, not places: two places with 3 and 2 runs give 5.
            html.Append("<figure id=\"crash-map-").Append(map.Level).Append("\" data-crashes=\"").Append(crashes.Sum(c => c.Count)).Append("\">")
                .Append(DashboardCharts.Svg(DashboardCharts.CrashMap(map, crashes), 420, 340)).Append("</figure>");
        }
        html.Append("</div></section>");

        html.Append("<section id=\"run-times\"><h2>Run times against the medal times</h2>");
        if (report.RunTimes.Count == 0) html.Append("<p class=\"note\">No completed runs yet.</p>");
        html.Append("<div class=\"grid\">");
        // A dictionary promises no order, hence the sort by level. Only levels with a timed
        // completion are keys, so there may be fewer figures than levels.
        foreach (var (level, times) in report.RunTimes.OrderBy(r => r.Key))
        {
            // Inside this loop, data is the level and hides the constructor's PublisherData of the
            // same name.
            var data = LevelScenes.Find(level);
            html.Append("<figure id=\"run-times-").Append(level).Append("\">")
                .Append(DashboardCharts.Svg(DashboardCharts.RunTimes(level, data?.title ?? "", times, MedalTimes.For(data)), 480, 260)).Append("</figure>");
        }
        html.Append("</div></section>");

        html.Append("<section id=\"adverts\"><h2>Adverts</h2>");
        if (report.Adverts.Count == 0) html.Append("<p class=\"note\">No advert events yet.</p>");
        else
        {
            // The height grows by 60 for each format, so 3 formats make a chart 260 high.
            html.Append(DashboardCharts.Svg(DashboardCharts.Adverts(report.Adverts), 1000, 80 + 60 * report.Adverts.Count));
            html.Append("<table><tr><th>format</th><th>shown</th><th>closed</th><th>rewarded</th><th>no fill</th><th>fill</th></tr>");
            // Fill is a fraction that the percent sign in the format multiplies by 100, so 0.375
            // prints as 37.5 %. A null fill, where nothing was asked for, prints a dash.
            foreach (var a in report.Adverts)
                html.Append("<tr><td>").Append(E(a.Format)).Append("</td><td>").Append(N(a.Shown)).Append("</td><td>").Append(N(a.Closed))
                    .Append("</td><td>").Append(N(a.Rewarded)).Append("</td><td>").Append(N(a.NoFill)).Append("</td><td>")
                    .Append(a.Fill is { } fill ? fill.ToString("0.0 %", CultureInfo.InvariantCulture) : "–").Append("</td></tr>");
            html.Append("</table><p class=\"note\">Fill: adverts shown out of those asked for (shown plus none to show).</p>");
        }
        html.Append("</section>");

        html.Append("<section id=\"documents\"><h2>Documents served</h2>");
        if (report.Served.Count == 0) html.Append("<p class=\"note\">None yet.</p>");
        else
        {
            html.Append("<table><tr><th>document</th><th>version</th><th>served</th><th>last</th></tr>");
            foreach (var (document, version, count, last) in report.Served)
                html.Append("<tr><td>").Append(E(document)).Append("</td><td>").Append(E(version)).Append("</td><td>").Append(N(count)).Append("</td><td>")
                    .Append(E(last.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))).Append("</td></tr>");
            html.Append("</table>");
        }
        html.Append("</section></main></body></html>");
        return html.ToString();
    }

    /// <summary>
    /// The value comes before its label because the style sheet makes b a block, which puts the
    /// large figure on its own line above the label.
    /// </summary>
    private static void Figure(StringBuilder html, string label, string value) =>
        html.Append("<div><b>").Append(E(value)).Append("</b>").Append(E(label)).Append("</div>");

    private static string E(string text) => WebUtility.HtmlEncode(text);
    /// <summary>
    /// The invariant culture keeps the separators the same on any server: 1234567 gives 1,234,567.
    /// </summary>
    private static string N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Arms are tried from the top and each unit starts at its exact power of 1024: 1023 gives 1023
    /// B, 1536 gives 1.5 KB and 1048576 gives 1.0 MB. Rounding comes after the choice, so 1048575
    /// shows as 1024.0 KB.
    /// </summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.0 'KB'", CultureInfo.InvariantCulture),
        < 1024L * 1024 * 1024 => (bytes / 1048576.0).ToString("0.0 'MB'", CultureInfo.InvariantCulture),
        _ => (bytes / 1073741824.0).ToString("0.00 'GB'", CultureInfo.InvariantCulture),
    };
}
