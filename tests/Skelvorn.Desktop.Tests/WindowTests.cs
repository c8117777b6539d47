/*
 * Runs the built game as a child process and judges it from outside: by its exit code, the text it
 * prints, the files it leaves and the pixels of its screenshots. Tests that need a picture or a
 * live window have GameProcess.Run wrap the game in an X server; tests of refusals run without one
 * and remove or replace DISPLAY. What a test writes goes under _dir, which the constructor creates
 * and Dispose deletes. Screenshots are loaded as Png and measured by counting, averaging or
 * comparing pixels that meet a colour rule, so no reference pictures are needed.
 */
namespace Skelvorn.Desktop.Tests;

/// <summary>
/// The real executable in a real (virtual) window: the sandbox driven by scripted keys, the renderer's
/// handedness, and the clean refusal when there is no display. One class, so the X servers start one
/// after another.
/// </summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder
    /// and no screenshot or settings file from an earlier run can satisfy a check.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skelvorn-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Only an IOException, such as a file still in use, is let go, so that failed tidying does
        // not fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Hue is a circle in degrees and red lies across its join, hence two ranges: 355 and 5 both
    /// pass, 20 does not. The floors on s and v keep out greys and near-black pixels.
    /// </summary>
    private static bool TrackRed((byte r, byte g, byte b) p)
    {
        var (h, s, v) = Png.Hsv(p);
        return (h < 14 || h > 350) && s > 0.6f && v > 0.3f;
    }

    // the "Night Phantom" coaster's purple: nothing else in the sandbox is that colour in bulk
    private static bool TrainPurple((byte r, byte g, byte b) p)
    {
        // The brightness floor is half the one for the track, so darker purple pixels still count
        // as train.
        var (h, s, v) = Png.Hsv(p);
        return h > 265 && h < 300 && s > 0.45f && v > 0.15f;
    }

    /// <summary>
    /// The first picture is taken at frame 90, while Up is still held, and the second at 590, long
    /// after its release at 140 and ten frames before the run ends.
    /// </summary>
    [Fact]
    public void Sandbox_runs_600_frames_with_the_train_moving_and_saves_screenshots()
    {
        string early = Path.Combine(_dir, "early.png");
        string late = Path.Combine(_dir, "late.png");
        string last = Path.Combine(_dir, "last.png");
        // Run returns only once the game has exited, so the pictures can be read straight
        // afterwards.
        var r = GameProcess.Run(
        [
            "--scene", "TrackSandbox", "--frames", "600", "--windowed", "--width", "1280", "--height", "720",
            "--mute", "--frame-report", "--config-dir", Path.Combine(_dir, "config"),
            // coaster 5 (purple), then hold Up from frame 20 to 140: the slider goes to full speed
            "--script", "5:5;20:Up-down;140:Up-up",
            "--screenshot-at", "90:" + early, "--screenshot-at", "590:" + late, "--screenshot", last,
        ], xvfb: true);

        // Assert.True with r.ToString() puts the game's whole output into the failure message,
        // which Assert.Equal on the code would not.
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("frame report: 1280x720", r.StdOut);
        foreach (var path in new[] { early, late, last })
        {
            Assert.True(File.Exists(path), $"{path} was not written.\n{r}");
            var png = Png.Load(path);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            AssertNotBlank(png, path);
            // Both floors are small parts of the 921,600 pixels: 600 is about 0.07% and 1500 about
            // 0.16%.
            Assert.True(png.Count(TrackRed) > 600, $"{Path.GetFileName(path)}: too little track in view ({png.Count(TrackRed)} red pixels).");
            Assert.True(png.Count(TrainPurple) > 1500, $"{Path.GetFileName(path)}: the train is not in view ({png.Count(TrainPurple)} purple pixels).");
        }

        // the chase camera keeps the train in the picture; the world behind it must have moved on
        var a = Png.Load(early);
        var b = Png.Load(late);
        int changed = 0;
        // Every second pixel each way gives 640 x 360 = 230,400 samples. The size check above
        // keeps b[x, y] in range.
        for (int y = 0; y < a.Height; y += 2)
            for (int x = 0; x < a.Width; x += 2)
            {
                var p = a[x, y];
                var q = b[x, y];
                // The three channel differences are added, so 20 on each makes 60 and does not yet
                // count as a change.
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 60) changed++;
            }
        // This matches the number of samples because both sides are even; an odd side would give
        // the loop one more step than the division. More than 34,560 changed samples are needed to
        // pass.
        double fraction = changed / (double)(a.Width / 2 * (a.Height / 2));
        Assert.True(fraction > 0.15, $"Only {fraction:P0} of the picture changed between frames 90 and 590: the train did not go anywhere.");
    }

    /// <summary>
    /// A mirrored picture would swap the red and blue boxes, and an upside-down one would put green
    /// at the bottom, since y counts downwards from the top. The bounds are fractions of the
    /// picture: at a width of 1280, red must lie beyond 704 and blue before 576.
    /// </summary>
    [Fact]
    public void A_box_at_plus_X_is_drawn_on_the_right_of_a_camera_looking_along_plus_Z()
    {
        string shot = Path.Combine(_dir, "check.png");
        var r = GameProcess.Run(["--scene", "RenderCheck", "--frames", "20", "--mute", "--config-dir", Path.Combine(_dir, "config"), "--screenshot", shot], xvfb: true);
        Assert.True(r.ExitCode == 0, r.ToString());
        var png = Png.Load(shot);

        // The colour rules here and below exclude one another, so no pixel can pull two centroids.
        var red = png.Centroid(p => p.r > 150 && p.g < 60 && p.b < 60);
        var blue = png.Centroid(p => p.b > 150 && p.r < 60 && p.g < 90);
        var green = png.Centroid(p => p.g > 130 && p.r < 60 && p.b < 60);
        var yellow = png.Centroid(p => p.r > 200 && p.g > 170 && p.b < 60);
        Assert.NotNull(red);
        Assert.NotNull(blue);
        Assert.NotNull(green);
        Assert.NotNull(yellow); // a one-sided panel facing the camera: wrong culling would hide it
        Assert.True(red.Value.x > png.Width * 0.55, $"+X box at x={red.Value.x:0}, expected on the right.");
        Assert.True(blue.Value.x < png.Width * 0.45, $"-X box at x={blue.Value.x:0}, expected on the left.");
        Assert.True(green.Value.y < png.Height * 0.4, $"+Y box at y={green.Value.y:0}, expected at the top.");
        Assert.InRange(yellow.Value.x, png.Width * 0.4, png.Width * 0.6);
        // the debug line: a thin magenta band across the lower half
        var magenta = png.Centroid(p => p.r > 200 && p.g < 60 && p.b > 200);
        Assert.NotNull(magenta);
        Assert.InRange(magenta.Value.x, png.Width * 0.4, png.Width * 0.6);
        Assert.True(magenta.Value.y > png.Height * 0.6, $"debug line at y={magenta.Value.y:0}");
        // A few stray pixels could also average out to the right place, so the line needs a
        // minimum area too.
        Assert.True(png.Count(p => p.r > 200 && p.g < 60 && p.b > 200) > 300, "the debug line is missing");
    }

    /// <summary>
    /// Nothing can be created beneath a plain file, whatever rights the user has, so the save fails
    /// even for root, where a read-only folder would not stop it.
    /// </summary>
    [Fact]
    public void A_screenshot_that_cannot_be_written_says_so_and_exits_with_code_3()
    {
        // a plain file where the screenshot's folder should be
        string blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        string shot = Path.Combine(blocker, "shot.png");
        var r = GameProcess.Run(["--scene", "RenderCheck", "--frames", "10", "--mute", "--config-dir", Path.Combine(_dir, "config"), "--screenshot", shot], xvfb: true);
        Assert.True(r.ExitCode == 3, r.ToString());
        Assert.Contains("Could not save the screenshot to " + shot, r.StdErr);
    }

    /// <summary>
    /// The order matters: the pipe exists before the first game starts, the second game runs while
    /// the first is still up, and the log is checked only after the signal has ended the first.
    /// </summary>
    [Fact]
    public async Task A_second_game_on_the_same_settings_is_refused_and_a_terminated_game_shuts_down_cleanly_with_its_settings()
    {
        string config = Path.Combine(_dir, "shared");
        Directory.CreateDirectory(config);
        // a settings file that is a pipe would hang a plain read at start-up
        using (var p = System.Diagnostics.Process.Start("mkfifo", Path.Combine(config, "settings.json"))) p.WaitForExit();
        // Run blocks until the game exits, so it goes to another thread. With no --frames the game
        // is meant to run until signalled; if the test fails earlier, Run's three-minute timeout
        // kills it.
        var first = Task.Run(() => GameProcess.Run(["--scene", "RenderCheck", "--fullscreen", "--mute", "--config-dir", config], xvfb: true));
        string log = Path.Combine(config, "skelvorn.log");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        int pid = 0;
        // pid stays 0 if time runs out or the game exits early, and the assertion after the loop
        // tells the two apart. A pipe has length 0, so the length test also holds back the later
        // read of the settings until a regular file is there.
        while (DateTime.UtcNow < deadline && !first.IsCompleted)
        {
            // the game is up once its full-screen choice reached the disk (the save a second after a change)
            if (File.Exists(Path.Combine(config, "settings.json")) && new FileInfo(Path.Combine(config, "settings.json")).Length > 0
                && File.Exists(log) && ReadShared(log) is var text
                && System.Text.RegularExpressions.Regex.Match(text, @"started as process (\d+)") is { Success: true } m)
            {
                // The number is taken from the game's log because the process Run started is
                // xvfb-run, not the game.
                pid = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                break;
            }
            await Task.Delay(100);
        }
        Assert.True(pid > 0, "the first game did not start: " + (first.IsCompleted ? (await first).ToString() : "no lock or settings after 60 s"));
        Assert.Contains("desktop.fullScreen", File.ReadAllText(Path.Combine(config, "settings.json")));

        // With DISPLAY removed, code 4 instead of the 2 for a missing display shows that the
        // settings are checked first.
        var second = GameProcess.Run(["--scene", "RenderCheck", "--frames", "10", "--mute", "--config-dir", config], xvfb: false,
            new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(second.ExitCode == 4, second.ToString());
        Assert.Contains("already running with the settings in", second.StdErr);

        // Process.Kill would send SIGKILL on Unix and leave the game no chance to shut down, so
        // the kill command sends SIGTERM.
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        // WhenAny limits the wait to 30 seconds; if the delay finishes first, the comparison is
        // false.
        Assert.True(await Task.WhenAny(first, Task.Delay(TimeSpan.FromSeconds(30))) == first, "SIGTERM did not end the game");
        var ended = await first;
        // a signal ends the game through its own shutdown (a plain SIGTERM death would be exit 143)
        Assert.True(ended.ExitCode == 0, ended.ToString());
        // the pipe was set aside with a line in the game's log, and a real file written in its place
        Assert.Contains("is a pipe, not a regular file", File.ReadAllText(log));
        Assert.Single(Directory.GetFiles(config, "settings.json.unusable-*"));
    }

    /// <summary>
    /// Reads a log that the game may still hold open for writing, which FileShare.ReadWrite
    /// permits. A failed read gives an empty string, which matches nothing, so the polling loop
    /// just tries again.
    /// </summary>
    private static string ReadShared(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    /// <summary>
    /// A null display makes Run remove the variable, while ':8917' names a display where no server
    /// is expected. WAYLAND_DISPLAY goes too, so a desktop session running the tests cannot offer
    /// another way to a window.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":8917", "cannot open the X display ':8917'")]
    public void Without_a_display_the_game_exits_with_code_2_and_says_why(string? display, string message)
    {
        var r = GameProcess.Run(["--scene", "TrackSandbox", "--frames", "10", "--config-dir", Path.Combine(_dir, "config")], xvfb: false,
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["XAUTHORITY"] = null });
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("no display", r.StdErr);
        Assert.Contains(message, r.StdErr);
    }

    /// <summary>
    /// DISPLAY is removed in all three runs, so one that went as far as opening a window would not
    /// end with the expected code. The refusal of an unknown scene must also name a real one, and
    /// help goes to standard output with code 0.
    /// </summary>
    [Fact]
    public void Bad_options_and_unknown_scenes_are_refused_with_code_1_before_any_window_opens()
    {
        var bad = GameProcess.Run(["--frames", "many"], xvfb: false, new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(1, bad.ExitCode);
        Assert.Contains("--frames needs a positive whole number", bad.StdErr);

        var scene = GameProcess.Run(["--scene", "Nowhere"], xvfb: false, new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(1, scene.ExitCode);
        Assert.Contains("there is no scene 'Nowhere'", scene.StdErr);
        Assert.Contains("TrackSandbox", scene.StdErr);

        var help = GameProcess.Run(["--help"], xvfb: false, new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--frame-report", help.StdOut);
    }

    /// <summary>
    /// Samples every fourth pixel each way, 57,600 of them at 1280x720, and asks for both many
    /// colours and a wide brightness spread. Half black and half white has a spread of 127.5 but
    /// only two colours, so it still fails.
    /// </summary>
    private static void AssertNotBlank(Png png, string path)
    {
        var colors = new HashSet<int>();
        double sum = 0, sum2 = 0;
        int n = 0;
        for (int y = 0; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4)
            {
                var (r, g, b) = png[x, y];
                // Packs the channels into one number so that the set counts distinct colours: (1,
                // 2, 3) becomes 66051.
                colors.Add(r << 16 | g << 8 | b);
                double l = 0.3 * r + 0.59 * g + 0.11 * b;
                sum += l;
                sum2 += l * l;
                n++;
            }
        // The spread is the root of the mean square less the squared mean. On an even picture
        // rounding can push that slightly below zero, and Max keeps the root from being NaN.
        double sd = Math.Sqrt(Math.Max(0, sum2 / n - (sum / n) * (sum / n)));
        Assert.True(colors.Count > 200 && sd > 12, $"{Path.GetFileName(path)} looks blank: {colors.Count} colours, brightness spread {sd:0.0}.");
    }
}
