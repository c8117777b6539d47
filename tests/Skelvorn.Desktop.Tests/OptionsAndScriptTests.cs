/*
 * Pins down the parts of the desktop program that can be checked without opening a window: command
 * line options, scripted input, the frame clock, the frame time report, the JIT warm-up, the
 * locale lookup and the address filter. Each test builds its own objects, so nothing carries over
 * from one to the next. The two parsers share one shape, a bool with the result and an error text
 * as out values, and the tests hold them to the wording of that text as well as to the refusal.
 * The clock, the script player and the report keep state between calls, so their tests feed them
 * in time order.
 */
using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Desktop.Tests;

public sealed class OptionsAndScriptTests
{
    [Fact]
    public void All_options_parse_in_both_spellings()
    {
        // Arguments are evaluated left to right, so the error passed as the assert's message is
        // already filled in by TryParse and a failed parse prints its own reason.
        Assert.True(DesktopOptions.TryParse(
        [
            "--scene", "TrackSandbox", "--fullscreen", "--width=1600", "--height", "900", "--frames", "600",
            "--screenshot", "a.png", "--screenshot-at", "60:b.png", "--screenshot-at=90:c:/d.png", "--frame-report",
            "--script", "60:Up-down", "--config-dir", "cfg", "--mute", "--no-vsync",
        ], out var o, out var error), error);
        Assert.Equal("TrackSandbox", o.Scene);
        Assert.True(o.FullScreen);
        Assert.Equal((1600, 900), (o.Width, o.Height));
        Assert.Equal(600, o.Frames);
        Assert.Equal("a.png", o.ScreenshotPath);
        // Repeated options add up in the order given. Only the first colon parts the frame from
        // the path, so "90:c:/d.png" keeps its drive letter.
        Assert.Equal([(60, "b.png"), (90, "c:/d.png")], o.ScreenshotsAt);
        Assert.True(o.FrameReport && o.Mute && o.NoVsync);
        Assert.Equal("cfg", o.ConfigDir);
        Assert.Single(o.Script!.Actions);

        // FullScreen has three states: true for --fullscreen, false for --windowed, and null when
        // neither is given.
        Assert.True(DesktopOptions.TryParse(["--windowed"], out var w, out _));
        Assert.False(w.FullScreen);
        Assert.True(DesktopOptions.TryParse([], out var none, out _));
        Assert.Null(none.FullScreen); // the saved choice decides
        Assert.Equal((1280, 720), (none.Width, none.Height));
    }

    [Theory]
    [InlineData("--frames", "0", "--frames needs a positive whole number")]
    [InlineData("--frames", "ten", "--frames needs a positive whole number")]
    [InlineData("--width", "99999", "--width needs a whole number of pixels")]
    [InlineData("--height", "-5", "--height needs a whole number of pixels")]
    [InlineData("--screenshot-at", "late.png", "--screenshot-at needs FRAME:PATH")]
    [InlineData("--screenshot-at", "0:a.png", "--screenshot-at needs FRAME:PATH")]
    [InlineData("--script", "60:Warp-down", "'Warp' is not a key or action")]
    [InlineData("--bogus", "", "Unknown option '--bogus'")]
    public void Bad_options_say_what_is_wrong(string option, string value, string message)
    {
        // An empty value in a row means the option stands alone; passing the empty string on would
        // hand the parser a second argument.
        var args = value.Length > 0 ? new[] { option, value } : new[] { option };
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_missing_value_is_an_error_not_a_crash()
    {
        // Each option is the last argument here, so there is nothing after it to read. The message
        // must open with the option's name.
        foreach (var option in new[] { "--scene", "--width", "--frames", "--screenshot", "--script", "--config-dir" })
        {
            Assert.False(DesktopOptions.TryParse([option], out _, out var error));
            Assert.StartsWith(option, error);
        }
    }

    /// <summary>
    /// The rows with --frames and --screenshot-at come in both orders, so the two can only be
    /// compared once all arguments are read. Frame 61 of a 60 frame run is refused, while the next
    /// test accepts frame 3 of 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot", "--mute" }, "--screenshot needs a file path, but the next argument is the option '--mute'")]
    [InlineData(new[] { "--config-dir", "--mute" }, "--config-dir needs a folder, but the next argument is the option '--mute'")]
    [InlineData(new[] { "--scene", "-h" }, "--scene needs a scene name, but the next argument is the option '-h'")]
    [InlineData(new[] { "--frames", "--frame-report" }, "--frames needs a number of frames, but the next argument")]
    [InlineData(new[] { "--mute=yes" }, "--mute takes no value")]
    [InlineData(new[] { "--frames", "60", "--screenshot-at", "61:a.png" }, "--screenshot-at 61:a.png is never reached: the run ends after --frames 60")]
    [InlineData(new[] { "--screenshot-at", "90:b.png", "--frames", "30" }, "--screenshot-at 90:b.png is never reached")]
    [InlineData(new[] { "--screenshot", "/" }, "--screenshot needs a file path, not the folder '/'")]
    [InlineData(new[] { "--screenshot-at", "5:shots/" }, "--screenshot-at needs a file path, not the folder 'shots/'")]
    public void An_option_never_takes_another_option_or_an_unusable_value(string[] args, string message)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        Assert.Contains(message, error);
    }

    /// <summary>
    /// The extension is matched without regard to case, and a missing one is added, not swapped in:
    /// "out/frame.60" keeps its ".60". A bare ".png" counts as a name without an extension and
    /// becomes ".png.png".
    /// </summary>
    [Theory]
    [InlineData("shot.png", "shot.png")]
    [InlineData("out/Shot.PNG", "out/Shot.PNG")]
    [InlineData("shot", "shot.png")]
    [InlineData("out/frame.60", "out/frame.60.png")]
    [InlineData(".png", ".png.png")]
    public void A_screenshot_path_is_used_as_given_when_it_names_a_png(string given, string used)
    {
        // The same path goes through both screenshot options, which must complete it alike.
        Assert.True(DesktopOptions.TryParse(["--screenshot", given, "--screenshot-at", "3:" + given, "--frames", "3"], out var o, out var error), error);
        Assert.Equal(used, o.ScreenshotPath);
        Assert.Equal(used, o.ScreenshotsAt[0].Path);
        // the frame a run ends on can still be shot
        Assert.Equal(3, o.ScreenshotsAt[0].Frame);
    }

    /// <summary>
    /// Script frames count from 1, so 0 is refused in the same words as a missing or unreadable
    /// frame number.
    /// </summary>
    [Theory]
    [InlineData("60", "should start with a frame number")]
    [InlineData("x:Up", "should start with a frame number")]
    [InlineData("0:Up", "should start with a frame number")]
    [InlineData("10:Up-sideways", "-down, -up or nothing")]
    [InlineData("10:click-40", "needs a pixel position")]
    [InlineData("10:Count", "is not a key")]
    public void Bad_scripts_are_refused(string script, string message)
    {
        Assert.False(InputScript.TryParse(script, out _, out var error));
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Puts the pointer at (5, 5) on every poll, so a different position after a poll must have
    /// come from the script.
    /// </summary>
    private sealed class StillDevice : IInputDevice
    {
        public void Poll(InputSnapshot state) { state.MousePosition = new Vector2(5, 5); }
    }

    [Fact]
    public void A_script_holds_keys_taps_for_one_frame_and_clicks_where_it_says()
    {
        // The entries are out of frame order and padded with spaces on purpose; neither may
        // matter. The last one, "5:1", taps the digit key 1 on frame 5.
        Assert.True(InputScript.TryParse(" 3:Up-down ; 2:C; 6:Up-up;4:click-640,360; 5:1", out var script, out var error), error);
        int frame = 0;
        // The player asks for the frame number through this closure, so the loop below has to
        // advance this very variable and not one of its own.
        var player = new InputScriptPlayer(new StillDevice(), script, () => frame);
        var state = new InputSnapshot();
        var seen = new List<string>();
        for (frame = 1; frame <= 7; frame++)
        {
            // Everything is released before each poll, so a key seen as held on several frames was
            // pressed again by the player each time, not left over in the state.
            Array.Clear(state.Keys);
            state.MouseButtons[0] = false;
            player.Poll(state);
            seen.Add($"{(state.Keys[(int)Key.Up] ? "U" : "-")}{(state.Keys[(int)Key.C] ? "C" : "-")}{(state.Keys[(int)Key.Digit1] ? "1" : "-")}{(state.MouseButtons[0] ? "M" : "-")}");
        }
        // One string a frame, from 1 to 7. Up is held on 3, 4 and 5 and is already released on 6,
        // the frame of its "up" entry; C, the click and 1 each last a single frame.
        Assert.Equal(["----", "-C--", "U---", "U--M", "U-1-", "----", "----"], seen);
        Assert.Equal(new Vector2(640, 360), state.MousePosition); // the scripted pointer stays where it went
        // The last entry is for frame 6 and the loop polls through frame 7, so nothing is left to
        // play.
        Assert.True(player.Finished);
    }

    [Theory]
    [InlineData(new[] { 1 / 60.0, 1 / 60.0, 1 / 60.0 }, new[] { 1, 1, 1 })]
    // vsync jitter just either side of a frame still gives one frame each
    [InlineData(new[] { 0.0165, 0.0169, 0.0164, 0.0168 }, new[] { 1, 1, 1, 1 })]
    // a 144 Hz monitor: mostly no frame, one every 2.4 draws
    [InlineData(new[] { 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0 }, new[] { 0, 0, 1, 0, 1 })]
    // 30 Hz: two a draw
    [InlineData(new[] { 1 / 30.0, 1 / 30.0 }, new[] { 2, 2 })]
    // a stall runs the cap and forgets the rest
    [InlineData(new[] { 1.0, 1 / 60.0 }, new[] { 4, 1 })]
    [InlineData(new[] { double.NaN, -1.0, 1 / 60.0 }, new[] { 0, 0, 1 })]
    public void The_frame_clock_runs_fixed_frames_as_real_time_passes(double[] intervals, int[] expected)
    {
        // One second is worth 60 frames, but the cap lets 4 run. The 56 left over are dropped,
        // which is why the next 1/60 s yields 1 frame and not another 4.
        var clock = new FrameClock(maxFramesPerDraw: 4);
        // One clock takes the intervals in order and carries the remainder along. At 144 Hz the
        // third draw reaches 20.8 ms, runs one frame of 16.7 ms and keeps 4.2 ms, so the fifth
        // draw, at 18.1 ms, runs the next. NaN and negative intervals run nothing and leave the
        // clock usable.
        Assert.Equal(expected, intervals.Select(clock.Advance).ToArray());
    }

    /// <summary>
    /// Builds one frame's timings in milliseconds. Phases left out count as zero, and the interval
    /// is fixed because these tests check only the phases.
    /// </summary>
    private static FrameTimeReport.Frame Times(double update, double physics = 0, double render = 0, double present = 0, bool collected = false) =>
        new() { UpdateMs = update, PhysicsMs = physics, RenderMs = render, PresentMs = present, IntervalMs = 16.7, Collected = collected };

    [Fact]
    public void The_frame_report_ignores_the_first_second_and_reports_each_phase()
    {
        var report = new FrameTimeReport(warmUpSeconds: 1.0);
        report.First(3.25, 0, 0.5);
        // This frame falls inside the warm-up, so neither its 90 ms nor its collection may show up
        // below. The next one, at exactly 1.0 s, already counts.
        report.Add(0.5, Times(80, 5, 5, collected: true));
        report.Add(1.0, Times(0.5, 0.5, 2, 1));
        report.Add(1.1, Times(3, 1, 1, 1, collected: true));
        report.Add(1.2, Times(1, 2, 12, 5));
        Assert.Equal(3, report.Count);
        // Work is the sum of the four phases: the counted frames come to 4, 6 and 20 ms, so the
        // median is 6 and the worst is 20, at 1.2 s. The last argument is the number of decimals
        // compared.
        Assert.Equal(6, report.Median(FramePhase.Work), 6);
        Assert.Equal(20, report.Worst(FramePhase.Work), 6);
        Assert.Equal(1.2, report.WorstAt(FramePhase.Work), 6);
        Assert.Equal(3, report.Worst(FramePhase.Update), 6);
        Assert.Equal(1, report.FramesWithCollection);
        var text = report.Format(1280, 720);
        Assert.Contains("work median 6.00 ms", text);
        Assert.Contains("worst 20.00 ms (at 1.20 s)", text);
        // each phase apart: a hitch in the game logic shows apart from a slow picture
        Assert.Contains("update median 1.00 ms, p99 3.00 ms, worst 3.00 ms (at 1.10 s)", text);
        Assert.Contains("physics median 1.00 ms", text);
        Assert.Contains("render median 2.00 ms, p99 12.00 ms", text);
        Assert.Contains("present median 1.00 ms, p99 5.00 ms", text);
        Assert.Contains("a collection in 1 frames", text);
        Assert.Contains("first frame 3.25 ms with 0 game frames, shown 0.50 s after start", text);
    }

    [Fact]
    public void The_frame_report_keeps_fixed_slots_and_reads_percentiles_to_a_hundredth_of_a_millisecond()
    {
        var report = new FrameTimeReport(warmUpSeconds: 0);
        // a long run: whatever the count, the report holds the same bins
        for (int i = 0; i < 100_000; i++) report.Add(i, Times(i % 100 == 0 ? 12.34 : 2.0 + (i % 10) * 0.1));
        Assert.Equal(100_000, report.Count);
        // Of every 100 samples one is 12.34, nine are 2.0 and ten each are 2.1 to 2.9. Counting
        // up, 2.4 ends at 49 and 2.5 at 59, so the median is 2.5; 2.9 ends at 99, so the 98th
        // percentile is still 2.9 and the 99.5th is 12.34.
        Assert.Equal(2.5, report.Median(FramePhase.Update), 6);
        Assert.Equal(2.9, report.Percentile(FramePhase.Update, 98), 6);
        Assert.Equal(12.34, report.Percentile(FramePhase.Update, 99.5), 6);
        // the worst is exact, and so is one past the last bin
        report.Add(1, Times(250));
        Assert.Equal(250, report.Worst(FramePhase.Update));
        Assert.Equal(250, report.Percentile(FramePhase.Update, 100));
    }

    /// <summary>
    /// The count is held only to a floor, so adding or removing some methods does not break the
    /// test, while a warm-up that finds next to nothing does.
    /// </summary>
    [Fact]
    public void The_warm_up_compiles_the_game_and_physics_code_without_throwing()
    {
        // every assembly it covers, each method compiled once; a method that cannot be is skipped
        Assert.True(JitWarmUp.Run() > 1000);
    }

    /// <summary>
    /// The region, the encoding after the dot and the modifier after the @ do not affect the
    /// result. No locale, "C" and "POSIX" mean English, but a language without an entry gives
    /// "Unknown" and does not fall back to English.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "German")]
    [InlineData("pt_BR", "Portuguese")]
    [InlineData("en_GB.UTF-8@euro", "English")]
    [InlineData("C", "English")]
    [InlineData("POSIX", "English")]
    [InlineData(null, "English")]
    [InlineData("tlh_KL", "Unknown")]
    public void The_system_language_comes_from_the_locale(string? locale, string language) =>
        Assert.Equal(language, LanguageNames.FromLocale(locale));

    /// <summary>
    /// Web and mail addresses pass unchanged. Store addresses become the matching web page with
    /// their query kept, and null stands for an address that is not to be opened, whether its
    /// scheme is not accepted or it is no address at all.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/a?b=c", "https://example.org/a?b=c")]
    [InlineData("mailto:someone@example.org", "mailto:someone@example.org")]
    [InlineData("market://details?id=com.example.game", "https://play.google.com/store/apps/details?id=com.example.game")]
    [InlineData("market://search?q=pub:Quillane", "https://play.google.com/store/search?q=pub:Quillane")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("not a url", null)]
    [InlineData("", null)]
    public void Only_web_and_mail_addresses_are_opened(string url, string? opened) =>
        Assert.Equal(opened, DesktopDeviceServices.TranslateUrl(url));
}
