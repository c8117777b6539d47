/*
 * Runs the game against a publisher server inside the test process and judges it from four sides:
 * screenshots, printed lines, the requests the server received and the settings left behind. The
 * usual path is to start the server, write a settings file that points at it, run a script of
 * timed input and then compare. Difference measures how closely a screen area matches a served
 * picture, and the server stays up until the test ends so its records can be read afterwards.
 * Click positions and picture rectangles assume a 1280 x 720 window.
 */
using Skelvorn.Publisher;

namespace Skelvorn.Desktop.Tests;

/// <summary>
/// The real executable against the local publisher server: the menu shows the promoted game's picture,
/// its close button clears it, and Escape on the menu opens the exit page with its promotion. The
/// panels over the advert take their own clicks, and the advert stays on the menu.
/// </summary>
public sealed class PublisherWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skelvorn-publisher-window-" + Guid.NewGuid().ToString("N"));

    public PublisherWindowTests() => Directory.CreateDirectory(Path.Combine(_dir, "config"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder holding Skelvorn.slnx, so it works from
    /// whatever build folder lies below the repository; past the root it throws.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Skelvorn.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("No repository above " + AppContext.BaseDirectory);
    }

    /// <summary>Mean difference per channel between the screen rectangle and the picture scaled into it.</summary>
    private static double Difference(Png screen, Png picture, int x0, int y0, int width, int height)
    {
        double sum = 0;
        int n = 0;
        // Samples one pixel in seven both ways and skips a 4 pixel rim, where scaling blends the
        // edges.
        for (int y = 4; y < height - 4; y += 7)
            for (int x = 4; x < width - 4; x += 7)
            {
                var s = screen[x0 + x, y0 + y];
                // Integer scaling picks the matching picture pixel: with 300 pixels shown at 375,
                // x = 100 reads picture column 80.
                var p = picture[x * picture.Width / width, y * picture.Height / height];
                sum += Math.Abs(s.r - p.r) + Math.Abs(s.g - p.g) + Math.Abs(s.b - p.b);
                // Three channels are added per sample, so the result runs from 0 for equal areas
                // to 255.
                n += 3;
            }
        return sum / n;
    }

    [Fact]
    public async Task The_menu_shows_the_promoted_game_and_escape_opens_the_exit_page()
    {
        await using var server = await PublisherServer.StartAsync();
        // Replaces the default address in the documented settings with that of this server, which
        // is known only after it has started.
        File.WriteAllText(Path.Combine(_dir, "config", "settings.json"),
            File.ReadAllText(RepoFile("docs/publisher-settings.json")).Replace(PublisherServer.DefaultUrls, server.BaseAddress));
        string advert = Path.Combine(_dir, "advert.png"), exit = Path.Combine(_dir, "exit.png");
        var r = GameProcess.Run(
        [
            "--frames", "200", "--windowed", "--width", "1280", "--height", "720", "--mute", "--verbose", "--config-dir", Path.Combine(_dir, "config"),
            // the advert's close button sits a twelfth of the width in from the right, 10 px down, a fifteenth wide
            "--script", "80:click-1216,52;140:Escape",
            "--screenshot-at", "60:" + advert, "--screenshot-at", "170:" + exit,
        ], xvfb: true);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("Exit page shown for", r.StdOut);

        // the 800 x 450 advert, centred at its own size
        var shot = Png.Load(advert);
        var poster = Png.Load(Save(PngMaker.Poster("menuad.png", 800, 450), "poster.png"));
        // The corner comes from (1280 - 800) / 2 = 240 and (720 - 450) / 2 = 135. The picture was
        // taken at frame 60, before the click at frame 80 closes the advert.
        double advertDiff = Difference(shot, poster, 240, 135, 800, 450);
        // The limit of 12 leaves room for small drawing differences; the other tests use the same
        // number from the other side to show that the advert is hidden.
        Assert.True(advertDiff < 12, $"the menu advert differs from the served picture by {advertDiff:0.0} a channel\n{r}");

        // the exit promotion: the 300 x 160 picture shown at 375 x 200 in the middle of the exit panel
        var page = Png.Load(exit);
        var promo = Png.Load(Save(PngMaker.Poster("exitpromo.png", 300, 160), "promo.png"));
        // 300 x 160 enlarged by 1.25 gives 375 x 200, and a left edge of 452 puts the middle at
        // about 640, half the window's width.
        double promoDiff = Difference(page, promo, 452, 215, 375, 200);
        Assert.True(promoDiff < 12, $"the exit promotion differs from the served picture by {promoDiff:0.0} a channel\n{r}");
        Assert.Contains(server.Content.Requests, q => q.Path == "/gamedownload/installcount.php");
    }

    /// <summary>
    /// Overwrites settings.json, so anything a test adds to the store must be written after this
    /// call.
    /// </summary>
    private string WriteSettings(RunningPublisher server, string? region = null)
    {
        string json = File.ReadAllText(RepoFile("docs/publisher-settings.json")).Replace(PublisherServer.DefaultUrls, server.BaseAddress);
        // The region is spliced in as text right after the opening of "values". The searched text
        // must match the documented file to the space, since Replace changes nothing when it finds
        // no match.
        if (region is not null)
            json = json.Replace("\"values\": {", "\"values\": {\n    \"consent.region\": { \"t\": \"string\", \"v\": \"" + region + "\" },");
        File.WriteAllText(Path.Combine(_dir, "config", "settings.json"), json);
        return Path.Combine(_dir, "config");
    }

    /// <summary>
    /// Below 12 the menu advert is visible at its place; above 12 it is closed or covered.
    /// </summary>
    private double AdvertDifference(string shot) =>
        Difference(Png.Load(shot), Png.Load(Save(PngMaker.Poster("menuad.png", 800, 450), "poster.png")), 240, 135, 800, 450);

    /// <summary>
    /// Looks for a click in three places: the game's output, the pages a click would request and
    /// the hits at the collector. A click that left its mark in only one of them is still caught.
    /// </summary>
    private static void AssertNothingOpenedAndNoAdvertHit(RunningPublisher server, GameProcess.Result r)
    {
        Assert.DoesNotContain("Opened ", r.StdOut);
        Assert.DoesNotContain("MenuAdClick", r.StdOut);
        Assert.Empty(server.Content.RequestsTo("/gamedownload/click.php"));
        Assert.Empty(server.Content.RequestsTo("/store/details"));
        // The pattern skips hits without an "ea" value, which would otherwise throw on StartsWith.
        Assert.DoesNotContain(ServiceRingEndpoints.CollectorFor(server.Content).Hits, h => h["ea"] is { } a && a.StartsWith("MenuAdClick", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Do_not_consent_and_the_exit_pages_buttons_over_the_menu_advert_open_nothing_and_send_no_advert_hit()
    {
        await using var server = await PublisherServer.StartAsync();
        // The script's first click is meant for the consent form, which this test gets by storing
        // the region EEA; the other tests store none.
        string config = WriteSettings(server, region: "EEA");
        string form = Path.Combine(_dir, "form.png"), closed = Path.Combine(_dir, "closed.png");
        var r = GameProcess.Run(
        [
            "--frames", "700", "--windowed", "--width", "1280", "--height", "720", "--mute", "--verbose", "--config-dir", config,
            // "Do not consent" on the form over the advert; Escape closes the advert, the next opens the exit
            // page; "Keep playing" closes it; Escape opens it again and "Quit" ends the game
            "--script", "130:click-470,498;200:Escape;260:Escape;330:click-885,550;400:Escape;470:click-640,550",
            "--screenshot-at", "100:" + form, "--screenshot-at", "230:" + closed,
        ], xvfb: true);
        Assert.True(r.ExitCode == 0, r.ToString());
        // A large difference is wanted here: the form covers enough of the advert to push the mean
        // over the limit.
        Assert.True(AdvertDifference(form) > 12, "the consent form is not over the advert");
        Assert.True(AdvertDifference(closed) > 12, "Escape did not close the menu advert");
        // Closing the advert has its own hit, so this also shows that hits do arrive and that the
        // missing click hits mean something.
        Assert.Contains(ServiceRingEndpoints.CollectorFor(server.Content).Hits, h => h["ea"] == "MenuAdClosed");
        Assert.Contains("Exit page shown for", r.StdOut);
        Assert.DoesNotContain("Screenshot of frame 600", r.StdOut);
        var stored = new Skelvorn.Engine.FileSettingsStore(Path.Combine(config, "settings.json"));
        // The refusal must be in the settings file, where the next start would find it.
        Assert.Equal("denied", stored.GetString("consent.choice"));
        AssertNothingOpenedAndNoAdvertHit(server, r);
    }

    [Fact]
    public async Task Enter_closes_the_menu_advert_first_and_the_advert_is_gone_in_the_level_selection()
    {
        await using var server = await PublisherServer.StartAsync();
        string config = WriteSettings(server);
        string advert = Path.Combine(_dir, "advert.png"), levels = Path.Combine(_dir, "levels.png");
        var r = GameProcess.Run(
        [
            "--frames", "420", "--windowed", "--width", "1280", "--height", "720", "--mute", "--verbose", "--config-dir", config,
            "--script", "150:Enter;250:Enter",
            "--screenshot-at", "140:" + advert, "--screenshot-at", "400:" + levels,
        ], xvfb: true);
        Assert.True(r.ExitCode == 0, r.ToString());
        // Taken at frame 140, ten frames before the first Enter. Without it the later check would
        // also pass if the advert had never appeared.
        Assert.True(AdvertDifference(advert) < 12, "no menu advert before the first Enter\n" + r);
        Assert.Contains("(Level selection canvas)", r.StdOut);
        // The second Enter, at frame 250, opens the level selection; the same rectangle must no
        // longer match the advert.
        Assert.True(AdvertDifference(levels) > 12, "the menu advert followed the player into the level selection");
        AssertNothingOpenedAndNoAdvertHit(server, r);

        // the first start's device facts name the graphics driver the window runs on
        var hits = ServiceRingEndpoints.CollectorFor(server.Content).Hits;
        // Returns the "el" value of the first hit with this category and action, or null if none
        // was sent.
        string? Fact(string action) => hits.FirstOrDefault(h => h["ec"] == "SystemInfo_since_v001" && h["ea"] == action)?["el"];
        // A fact that was never sent fails just like one sent as Unknown.
        Assert.False(Fact("graphicsDeviceVendor") is null or "Unknown", "graphics vendor: " + Fact("graphicsDeviceVendor"));
        Assert.StartsWith("OpenGL ", Fact("graphicsDeviceVersion") ?? "");
    }

    [Fact]
    public async Task The_terminal_shows_only_warnings_and_errors_and_the_log_file_keeps_every_line()
    {
        await using var server = await PublisherServer.StartAsync();
        string config = WriteSettings(server);
        // This run leaves out --verbose, which the other runs here pass; the quiet terminal
        // depends on that.
        var r = GameProcess.Run(
            ["--frames", "240", "--windowed", "--width", "1280", "--height", "720", "--mute", "--config-dir", config, "--script", "150:Enter"], xvfb: true);
        Assert.True(r.ExitCode == 0, r.ToString());
        string log = File.ReadAllText(Path.Combine(config, "skelvorn.log"));
        foreach (var line in new[] { "Has internet... Check Authentication", "CheckSignInn", "SHOW OPEN", "menu link to" })
        {
            // Finding the line in the log first proves that it was produced, so its absence from
            // the terminal is a matter of filtering.
            Assert.Contains(line, log);
            Assert.DoesNotContain(line, r.StdOut + r.StdErr);
        }
        Assert.DoesNotContain("Error", r.StdOut);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_players_remembered_full_screen_choice_outlasts_the_documents_value(bool chosen)
    {
        await using var server = await PublisherServer.StartAsync();
        string config = WriteSettings(server);
        // the served document asks for a window (isfullscreen="false"); the player chose full screen with F11
        if (chosen)
        {
            // Written after WriteSettings, which would have replaced the file and lost the choice.
            var store = new Skelvorn.Engine.FileSettingsStore(Path.Combine(config, "settings.json"));
            store.SetInt("desktop.fullScreen", 1);
            store.Save();
        }
        // No --windowed here, unlike the other runs: on the command line it would compete with the
        // two sources under test, the stored choice and the served document.
        var r = GameProcess.Run(
            ["--frames", "150", "--width", "1280", "--height", "720", "--mute", "--verbose", "--config-dir", config], xvfb: true);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("menu link to", r.StdOut);
        var stored = new Skelvorn.Engine.FileSettingsStore(Path.Combine(config, "settings.json"));
        if (chosen)
        {
            Assert.Contains("The game asks for a window; the player's choice stays.", r.StdOut);
            Assert.Equal(1, stored.GetInt("desktop.fullScreen"));
        }
        else
        {
            Assert.DoesNotContain("the player's choice stays", r.StdOut);
            // HasKey tells a value that was never stored from a stored 0, which GetInt alone could
            // not.
            Assert.False(stored.HasKey("desktop.fullScreen"), "the document's value was saved as the player's choice");
        }
    }

    /// <summary>
    /// Returns the path so that the call can be passed straight to Png.Load.
    /// </summary>
    private string Save(byte[] png, string name)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, png);
        return path;
    }
}
