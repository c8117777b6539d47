using System.Globalization;
using System.Numerics;
using Skelvorn.Engine;
using static Skelvorn.Game.Ui.UiKit;

namespace Skelvorn.Desktop.Tests;

/// <summary>
/// The real executable from start-up through the menus, played once with the pointer at the buttons'
/// real places and once with the keyboard alone. Game frames are fixed, so the script's frame numbers
/// land on the same screens on every machine: the loader moves on at frame 60, the menu buttons have
/// swung in 3 s after the menu opens, and every scene change waits 0.3 s after its press.
/// </summary>
[Collection(Name)]
public sealed class FrontEndWindowTests : IDisposable
{
    // X servers started side by side by xvfb-run -a can pick the same display: these run on their own
    public const string Name = "Front end in a real window";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skelvorn-frontend-" + Guid.NewGuid().ToString("N"));

    public FrontEndWindowTests()
    {
        // a configured game: its ad account set and no app-open advert over the menu at start-up
        var config = Path.Combine(_dir, "config");
        Directory.CreateDirectory(config);
        var store = new FileSettingsStore(Path.Combine(config, "settings.json"));
        store.SetInt("ads.showAppOpen", 0);
        store.SetString("publisher.adMobId", "ca-app-pub-test");
        store.Save();
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string Click(int frame, Vector2 at) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame}:click-{at.X:0},{at.Y:0}");

    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    private GameProcess.Result Run(string script, int frames, params (int frame, string name)[] shots)
    {
        var args = new List<string>
        {
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--windowed", "--width", "1280", "--height", "720", "--mute", "--verbose",
            "--config-dir", Path.Combine(_dir, "config"), "--script", script,
        };
        foreach (var (frame, name) in shots)
        {
            args.Add("--screenshot-at");
            args.Add(frame.ToString(CultureInfo.InvariantCulture) + ":" + Shot(name));
        }
        return GameProcess.Run(args, xvfb: true);
    }

    private static int OrangePixels(Png png) => png.Count(p =>
    {
        var (h, s, v) = Png.Hsv(p);
        return h is > 25 and < 45 && s > 0.7f && v > 0.8f;
    });

    private static int GreenPixels(Png png) => png.Count(p =>
    {
        var (h, s, v) = Png.Hsv(p);
        return h is > 120 and < 150 && s > 0.5f && v > 0.55f;
    });

    private static void AssertOrder(string log, params string[] lines)
    {
        int at = 0;
        foreach (var line in lines)
        {
            int i = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(i >= 0, $"'{line}' is missing after position {at} of the log:\n{log}");
            at = i + line.Length;
        }
    }

    [Fact]
    public void The_pointer_plays_from_the_loader_through_the_menus_to_the_coaster_selection()
    {
        var settings = ButtonPixel(Centre, MenuScreen.SettingsAt, new Vector2(380, 74));
        var back = ButtonPixel(TopLeft, SettingsScreen.BackAt, new Vector2(140, 64));
        var quit = ButtonPixel(BottomRight, MenuScreen.QuitAt, MenuScreen.QuitSize);
        var no = ButtonPixel(Centre, MenuScreen.QuitNoAt, new Vector2(200, 70));
        var play = ButtonPixel(Centre, MenuScreen.PlayAt, new Vector2(380, 96));
        var level1 = ReferencePixel(Centre, LevelSelectionScreen.TileCentre(1, 0));
        string script = string.Join(";",
            Click(250, settings), Click(330, back), Click(540, quit), Click(560, no), Click(580, play), Click(670, level1));

        var r = Run(script, 760, (40, "loader"), (240, "menu"), (300, "settings"), (550, "quit"), (660, "level-selection"), (691, "loading"),
            (750, "coaster-selection"));

        Assert.True(r.ExitCode == 0, r.ToString());
        AssertOrder(r.StdOut,
            "current Sound Key0 (MenuSoundBg)", "CheckSignInn", "current Sound Key0 (Settings canvas)", "CheckSignInn",
            "time 1", "gamobjec 1", "Level1", "this is cart 1");
        Assert.DoesNotContain("threw", r.StdErr);
        foreach (var name in new[] { "loader", "menu", "settings", "quit", "level-selection", "loading", "coaster-selection" })
            NotBlank(Png.Load(Shot(name)), name);
        Assert.True(OrangePixels(Png.Load(Shot("menu"))) > 20000, "the orange Play button is not on the menu");
        Assert.True(GreenPixels(Png.Load(Shot("settings"))) > 15000, "the sound switch does not show on");
        var quitShot = Png.Load(Shot("quit"));
        Assert.True(OrangePixels(quitShot) < 2000, "the quit question does not veil the menu");
    }

    [Fact]
    public void The_keyboard_alone_switches_the_sound_off_plays_a_level_and_quits_the_next_run()
    {
        string script = string.Join(";",
            "250:Down", "262:Down", "274:Enter",   // focus on Play, then Settings, press it
            "320:Enter",                           // the sound switch: off
            "330:Escape",                          // back to the menu
            "540:Down", "552:Enter",               // the focus shows on Play: press it
            "640:Enter");                          // the highest open level
        var r = Run(script, 740, (256, "menu-focus"), (325, "settings-off"), (620, "level-selection-focus"), (730, "coaster-selection-keys"));

        Assert.True(r.ExitCode == 0, r.ToString());
        AssertOrder(r.StdOut, "CheckSignInn", "current Sound Key1 (Settings canvas)", "CheckSignInn", "time 1", "gamobjec 1", "Level1",
            "this is cart 1");
        foreach (var name in new[] { "menu-focus", "settings-off", "level-selection-focus", "coaster-selection-keys" })
            NotBlank(Png.Load(Shot(name)), name);
        Assert.True(GreenPixels(Png.Load(Shot("settings-off"))) < 2000, "the sound switch still shows on");

        // the next start finds the sound off; Escape asks, Left and Enter say yes, and the game ends before its frame limit
        var again = Run("200:Escape;212:Left;224:Enter", 2000, (1900, "never"));
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.False(File.Exists(Shot("never")), "the game ran on to its frame limit instead of quitting");
        Assert.Contains("current Sound Key1 (MenuSoundBg)", again.StdOut);
        var stored = new FileSettingsStore(Path.Combine(_dir, "config", "settings.json"));
        Assert.Equal(1, stored.GetInt("soundKey"));
        Assert.Equal(1, stored.GetInt("unlockLevels"));
        Assert.Equal(1, stored.GetInt("PlayingForFirstTime"));
    }

    // a drawn screen has many colours and some contrast; a blank or black one has neither
    private static void NotBlank(Png png, string name)
    {
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var colours = new HashSet<int>();
        for (int y = 0; y < png.Height; y += 6)
            for (int x = 0; x < png.Width; x += 6)
            {
                var (r, g, b) = png[x, y];
                colours.Add(r << 16 | g << 8 | b);
            }
        Assert.True(colours.Count > 60, $"{name} looks blank: {colours.Count} colours.");
    }
}

[CollectionDefinition(FrontEndWindowTests.Name, DisableParallelization = true)]
public sealed class FrontEndWindowCollection;
