/*
 * Turns counted play data into charts for a web page, drawn as SVG text on the server. Each chart
 * method starts from Model for the common look, adds its axes and series, and returns a PlotModel
 * without rendering it; those comparing several named series also add the shared Legend. Svg then
 * renders a finished model, measuring its text through BrowserTextMeasure. The chart methods keep
 * no state between calls; the one thing shared is the counter Svg uses to keep element ids apart.
 */
using System.Globalization;
using OxyPlot;
using OxyPlot.Annotations;
using OxyPlot.Axes;
using OxyPlot.Legends;
using OxyPlot.Series;
using Skelvorn.Game.BestRuns;
using Skelvorn.Game.PlayData;
using Skelvorn.Publisher.Storage;

namespace Skelvorn.Publisher;

/// <summary>The dashboard's charts: OxyPlot models exported as inline SVG on the server.</summary>
public static class DashboardCharts
{
    private static readonly OxyColor Ink = OxyColor.FromRgb(0x1c, 0x21, 0x30);
    public static readonly OxyColor CrashColor = OxyColor.FromRgb(0xe0, 0x1b, 0x24);
    /// <summary>
    /// Indexed by a reason's position in the funnel's reason list, so reordering that list
    /// recolours the reasons.
    /// </summary>
    private static readonly OxyColor[] ReasonColors =
        [OxyColor.FromRgb(0xc6, 0x46, 0x00), OxyColor.FromRgb(0xf5, 0xc2, 0x11), OxyColor.FromRgb(0x9a, 0x4d, 0xc7),
         OxyColor.FromRgb(0x86, 0x5e, 0x3c), OxyColor.FromRgb(0xd6, 0x4f, 0x9a), OxyColor.FromRgb(0x77, 0x77, 0x77)];
    /// <summary>The first fail reason's colour in the funnel, used nowhere else on the page.</summary>
    public static OxyColor FirstReasonColor => ReasonColors[0];
    public static readonly OxyColor StartedColor = OxyColor.FromRgb(0x35, 0x84, 0xe4);
    public static readonly OxyColor CompletedColor = OxyColor.FromRgb(0x2e, 0xa0, 0x43);

    /// <summary>
    /// Counts charts for the life of the process and is never reset, so two charts get different
    /// prefixes even when requests draw at the same time.
    /// </summary>
    private static long _drawn;

    /// <summary>
    /// The chart as an inline SVG element. The exporter names its clip paths the same in every chart,
    /// and one page holds many: each chart's ids get a prefix of their own, or all would clip to the first.
    /// </summary>
    public static string Svg(PlotModel model, int width, int height)
    {
        // The false asks for a bare svg element without the XML document header, which could not
        // stand inside an HTML page.
        string svg = SvgExporter.ExportToString(model, width, height, false, new BrowserTextMeasure());
        string prefix = "c" + Interlocked.Increment(ref _drawn).ToString(CultureInfo.InvariantCulture);
        // The definitions and the url references must get the same prefix: for the third chart
        // drawn, clipPath becomes c3clipPath in both. Renaming only one side would leave
        // references pointing at nothing.
        return svg.Replace("id=\"clipPath", $"id=\"{prefix}clipPath", StringComparison.Ordinal)
                  .Replace("url(#clipPath", $"url(#{prefix}clipPath", StringComparison.Ordinal);
    }

    private static PlotModel Model(string title) => new()
    {
        Title = title, TitleFontSize = 14, DefaultFont = "sans-serif", DefaultFontSize = 11,
        Background = OxyColors.White, TextColor = Ink, PlotAreaBorderColor = OxyColor.FromRgb(0xcc, 0xcc, 0xcc),
    };

    /// <summary>
    /// The entries are the series' titles, so a series needs a Title to be named here.
    /// </summary>
    private static void Legend(PlotModel m) => m.Legends.Add(new Legend
    {
        LegendPosition = LegendPosition.BottomCenter, LegendPlacement = LegendPlacement.Outside, LegendOrientation = LegendOrientation.Horizontal,
        LegendBorderThickness = 0, LegendFontSize = 11,
        LegendItemSpacing = 24,
    });

    /// <summary>
    /// Draws one point per day and line for the last daysShown UTC days, today included. A day
    /// without a row counts as 0, and rows outside that window are not drawn.
    /// </summary>
    public static PlotModel Days(IReadOnlyList<DayCounts> days, int daysShown)
    {
        var m = Model("Installs and sessions per day");
        // Read once, so the axis range and the points agree even if midnight passes during the
        // call.
        var today = DateTime.UtcNow.Date;
        // Half a day of room is left at both ends: with daysShown 7 the axis runs from 6.5 days
        // before today's midnight to 0.5 after it, around points at -6 to 0.
        m.Axes.Add(new DateTimeAxis
        {
            Position = AxisPosition.Bottom, StringFormat = "MM-dd", IntervalType = DateTimeIntervalType.Days, MinorIntervalType = DateTimeIntervalType.Days,
            Minimum = DateTimeAxis.ToDouble(today.AddDays(-daysShown + 0.5)), Maximum = DateTimeAxis.ToDouble(today.AddDays(0.5)),
        });
        // The minimum range keeps a readable scale when the counts are all zero or tiny, and a
        // major step of at least 1 avoids fractions of a count.
        m.Axes.Add(new LinearAxis { Position = AxisPosition.Left, Minimum = 0, AbsoluteMinimum = 0, MinimumRange = 5, MinimumMajorStep = 1, MaximumPadding = 0.08, MajorGridlineStyle = LineStyle.Dot, Title = "per day", AxisTitleDistance = 8 });
        // Days must be unique, since a repeated key makes ToDictionary throw.
        var byDay = days.ToDictionary(d => d.Day, StringComparer.Ordinal);
        foreach (var (title, color, pick) in new (string, OxyColor, Func<DayCounts, long>)[]
                 {
                     ("installs", CompletedColor, d => d.Installs), ("sessions", StartedColor, d => d.Sessions),
                     ("players", OxyColor.FromRgb(0xf5, 0x8a, 0x07), d => d.Players),
                 })
        {
            var s = new LineSeries { Title = title, Color = color, StrokeThickness = 2, MarkerType = MarkerType.Circle, MarkerSize = 3, MarkerFill = color };
            for (int i = daysShown - 1; i >= 0; i--)
            {
                var day = today.AddDays(-i);
                // Day keys are matched as text, so they have to be spelled exactly yyyy-MM-dd; any
                // other spelling would show as 0.
                long v = byDay.TryGetValue(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), out var d) ? pick(d) : 0;
                s.Points.Add(new DataPoint(DateTimeAxis.ToDouble(day), v));
            }
            m.Series.Add(s);
        }
        Legend(m);
        return m;
    }

    /// <summary>
    /// Gives each level three bars side by side: started, completed and failed. The fail reasons
    /// share one stack group, so they add up to a single bar. Bars find their level by position
    /// alone, so every series must hold one item per level in funnel order.
    /// </summary>
    public static PlotModel Funnel(IReadOnlyList<LevelFunnel> funnel, IReadOnlyList<string> reasons, IReadOnlyList<TrackMap?> maps)
    {
        var m = Model("Level funnel: started, completed, failed by reason");
        // Start 1 and end 0 turn the axis over, putting the first level at the top instead of the
        // bottom.
        var levels = new CategoryAxis { Position = AxisPosition.Left, StartPosition = 1, EndPosition = 0, GapWidth = 0.3 };
        // A level without a map, or with only a null entry for it, is labelled by its number; Trim
        // removes the space left behind.
        foreach (var f in funnel)
            levels.Labels.Add($"{f.Level} {maps.FirstOrDefault(x => x?.Level == f.Level)?.Title ?? ""}".Trim());
        m.Axes.Add(levels);
        m.Axes.Add(new LinearAxis { Position = AxisPosition.Bottom, Minimum = 0, AbsoluteMinimum = 0, MinimumRange = 5, MinimumMajorStep = 1, MaximumPadding = 0.08, MajorGridlineStyle = LineStyle.Dot, Title = "runs" });
        // The left margin is fixed to hold the level names; NaN leaves the other three to OxyPlot.
        m.PlotMargins = new OxyThickness(150, double.NaN, double.NaN, double.NaN);
        var started = new BarSeries { Title = "started", FillColor = StartedColor, StackGroup = "started", IsStacked = true };
        var completed = new BarSeries { Title = "completed", FillColor = CompletedColor, StackGroup = "completed", IsStacked = true };
        foreach (var f in funnel)
        {
            started.Items.Add(new BarItem(f.Started));
            completed.Items.Add(new BarItem(f.Completed));
        }
        m.Series.Add(started);
        m.Series.Add(completed);
        for (int r = 0; r < reasons.Count; r++)
        {
            // Colours repeat once the reasons outnumber them: with six colours, the seventh reason
            // (r = 6) takes the first again.
            var s = new BarSeries { Title = "failed: " + reasons[r], FillColor = ReasonColors[r % ReasonColors.Length], StackGroup = "failed", IsStacked = true };
            // A level without this reason still gets a 0 item; skipping it would shift the later
            // levels' counts onto the wrong rows. Reasons missing from the list are not drawn, so
            // the failed bar covers listed ones only.
            foreach (var f in funnel) s.Items.Add(new BarItem(f.FailedBy.GetValueOrDefault(reasons[r])));
            m.Series.Add(s);
        }
        Legend(m);
        return m;
    }

    /// <summary>The level's track from above with its crash places, each circle as large as the runs that ended there.</summary>
    public static PlotModel CrashMap(TrackMap map, IEnumerable<CrashPlace> crashes)
    {
        var m = Model($"{map.Level} {map.Title}");
        // Cartesian gives both axes the same scale, so the track keeps its true shape.
        m.PlotType = PlotType.Cartesian;
        m.Axes.Add(new LinearAxis { Position = AxisPosition.Bottom, Title = "x (m)", FontSize = 9 });
        m.Axes.Add(new LinearAxis { Position = AxisPosition.Left, Title = "z (m)", FontSize = 9 });
        foreach (var piece in map.Pieces)
        {
            var s = new LineSeries
            {
                Color = piece.OtherTrain ? OxyColor.FromRgb(0xa0, 0xa6, 0xb4) : Ink, StrokeThickness = piece.OtherTrain ? 1.5 : 2.5,
                LineStyle = piece.OtherTrain ? LineStyle.Dash : LineStyle.Solid,
            };
            // The points are two-dimensional: their Y is what the vertical axis shows as z.
            foreach (var p in piece.Points) s.Points.Add(new DataPoint(p.X, p.Y));
            m.Series.Add(s);
        }
        if (map.Station is { } st)
            m.Series.Add(Marker("station", st.X, st.Y, MarkerType.Triangle, StartedColor));
        if (map.Park is { } pk)
            m.Series.Add(Marker("park", pk.X, pk.Y, MarkerType.Square, CompletedColor));
        var spots = new ScatterSeries { Title = "lost runs", MarkerType = MarkerType.Circle, MarkerFill = CrashColor, MarkerStroke = OxyColors.White, MarkerStrokeThickness = 1 };
        // Starting at 1 keeps the division below defined when all counts are zero.
        long most = 1;
        var placed = new List<(double x, double y, long n)>();
        foreach (var c in crashes)
        {
            // A crash the map cannot locate is skipped before the maximum is taken, so it does not
            // affect the other circles' sizes.
            if (map.Locate(c.Piece, c.Metres) is not { } at) continue;
            placed.Add((at.X, at.Y, c.Count));
            most = Math.Max(most, c.Count);
        }
        // Sizes need the final maximum, hence the second pass. They run from 4 to 12 with the
        // square root of the share: if the worst place has 16 runs, one with 4 gets 4 + 8 * 0.5 =
        // 8.
        foreach (var (x, y, n) in placed) spots.Points.Add(new ScatterPoint(x, y, 4 + 8 * Math.Sqrt((double)n / most)));
        // Added last, so the circles lie over the track and the markers.
        m.Series.Add(spots);
        return m;
    }

    private static ScatterSeries Marker(string title, double x, double y, MarkerType type, OxyColor color)
    {
        var s = new ScatterSeries { Title = title, MarkerType = type, MarkerSize = 6, MarkerFill = color };
        s.Points.Add(new ScatterPoint(x, y));
        return s;
    }

    /// <summary>Completed runs' times in 2 s bins, with the level's medal times drawn across.</summary>
    public static PlotModel RunTimes(int level, string title, List<(double seconds, long count)> times, MedalTimes medals)
    {
        // The list must not be empty, because Min and Max below throw on an empty one.
        var m = Model($"{level} {title}: run times");
        const double bin = 2;
        // Rounds outward to whole bins and adds a spare one: a fastest run of 31.4 s with gold at
        // 33 gives 30 - 2 = 28. Only gold and bronze widen the range, so silver is in view when it
        // lies between them.
        double lo = Math.Floor(Math.Min(times.Min(t => t.seconds), medals.gold) / bin) * bin - bin;
        double hi = Math.Ceiling(Math.Max(times.Max(t => t.seconds), medals.bronze) / bin) * bin + bin;
        m.Axes.Add(new LinearAxis { Position = AxisPosition.Bottom, Minimum = Math.Max(0, lo), Maximum = hi, Title = "seconds" });
        m.Axes.Add(new LinearAxis { Position = AxisPosition.Left, Minimum = 0, AbsoluteMinimum = 0, MinimumRange = 3, MinimumMajorStep = 1, MaximumPadding = 0.08, Title = "runs", AxisTitleDistance = 8, MajorGridlineStyle = LineStyle.Dot });
        var bins = new SortedDictionary<double, long>();
        foreach (var (s, n) in times)
        {
            // A bin includes its start but not its end: 31.9 s falls in the bin at 30, 32.0 s in
            // the one at 32.
            double start = Math.Floor(s / bin) * bin;
            bins[start] = bins.GetValueOrDefault(start) + n;
        }
        var h = new HistogramSeries { FillColor = StartedColor, StrokeThickness = 0.5, StrokeColor = OxyColors.White };
        // A histogram item takes an area and draws area divided by width as its height. Seven runs
        // are passed as 7 * 2 = 14, so the bar stands at 7. The separate count is an int, hence
        // the cap.
        foreach (var (start, n) in bins) h.Items.Add(new HistogramItem(start, start + bin, n * bin, (int)Math.Min(int.MaxValue, n)));
        m.Series.Add(h);
        foreach (var (name, t, color) in new[]
                 {
                     ("gold", medals.gold, OxyColor.FromRgb(0xd4, 0xa0, 0x17)), ("silver", medals.silver, OxyColor.FromRgb(0x90, 0x98, 0xa8)),
                     ("bronze", medals.bronze, OxyColor.FromRgb(0xb0, 0x6a, 0x2c)),
                 })
            m.Annotations.Add(new LineAnnotation { Type = LineAnnotationType.Vertical, X = t, Color = color, StrokeThickness = 2, Text = $"{name} {t:0.#} s", TextColor = color });
        return m;
    }

    /// <summary>
    /// The four counts of a format are unstacked bars beside each other. As in the funnel, items
    /// match the format labels by position, so both loops must walk the list in the same order.
    /// </summary>
    public static PlotModel Adverts(IReadOnlyList<AdvertCounts> adverts)
    {
        var m = Model("Adverts: impressions by format");
        var formats = new CategoryAxis { Position = AxisPosition.Left, StartPosition = 1, EndPosition = 0, GapWidth = 0.3 };
        foreach (var a in adverts) formats.Labels.Add(a.Format);
        m.Axes.Add(formats);
        m.Axes.Add(new LinearAxis { Position = AxisPosition.Bottom, Minimum = 0, AbsoluteMinimum = 0, MinimumRange = 5, MinimumMajorStep = 1, MaximumPadding = 0.08, MajorGridlineStyle = LineStyle.Dot });
        m.PlotMargins = new OxyThickness(150, double.NaN, double.NaN, double.NaN);
        foreach (var (title, color, pick) in new (string, OxyColor, Func<AdvertCounts, long>)[]
                 {
                     ("shown", StartedColor, a => a.Shown), ("closed", OxyColor.FromRgb(0x90, 0x98, 0xa8), a => a.Closed),
                     ("rewarded", CompletedColor, a => a.Rewarded), ("no fill", OxyColor.FromRgb(0x64, 0x64, 0x64), a => a.NoFill),
                 })
        {
            var s = new BarSeries { Title = title, FillColor = color };
            foreach (var a in adverts) s.Items.Add(new BarItem(pick(a)));
            m.Series.Add(s);
        }
        Legend(m);
        return m;
    }
}

/// <summary>
/// Text measured with the standard Helvetica metrics, widened to what a browser's sans-serif (DejaVu Sans
/// on Debian) draws, so legends and labels laid out on the server are not clipped in the page.
/// </summary>
internal sealed class BrowserTextMeasure() : PdfRenderContext(1000, 1000, OxyColors.White)
{
    /// <summary>
    /// Applied to widths only. Too small a factor lets text overrun the room laid out for it; a
    /// larger one only spends more space.
    /// </summary>
    private const double Widening = 1.45;

    public override OxySize MeasureText(string text, string fontFamily, double fontSize, double fontWeight)
    {
        var size = base.MeasureText(text, fontFamily, fontSize, fontWeight);
        return new OxySize(size.Width * Widening, size.Height);
    }
}
