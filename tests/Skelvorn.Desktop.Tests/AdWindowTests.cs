using System.Globalization;
using Skelvorn.Engine;

namespace Skelvorn.Desktop.Tests;

/// <summary>
/// The house-ad network and the consent form in the real window, reached the way a player reaches
/// them: from start-up through the menus by pointer. Game frames are fixed, so the script's frames land
/// on the same screens on every machine (menu from frame 60, its buttons in by 250, each scene change
/// 0.3 s after its press, the coaster screen by 500).
/// </summary>
public sealed class AdWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skelvorn-ads-" + Guid.NewGuid().ToString("N"));

    public AdWindowTests() => Directory.CreateDirectory(Path.Combine(_dir, "config"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // centres of the buttons on a 1280x720 window
    private const string Consent = "810,498", Play = "640,374", Level1 = "260,374", Level2 = "640,374",
        CoinVideo = "1020,172", CloseAd = "1044,136", Continue = "1100,432", FailedHome = "310,617";

    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    private GameProcess.Result Run(string settingsJson, string script, int frames, string[] extra, params (int frame, string name)[] shots)
    {
        File.WriteAllText(Path.Combine(_dir, "config", "settings.json"), settingsJson);
        var args = new List<string>
        {
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--windowed", "--width", "1280", "--height", "720", "--mute", "--verbose",
            "--config-dir", Path.Combine(_dir, "config"), "--script", script,
        };
        args.AddRange(extra);
        foreach (var (frame, name) in shots)
        {
            args.Add("--screenshot-at");
            args.Add(frame.ToString(CultureInfo.InvariantCulture) + ":" + Shot(name));
        }
        return GameProcess.Run(args, xvfb: true);
    }

    private FileSettingsStore Stored() => new(Path.Combine(_dir, "config", "settings.json"));

    private static void InOrder(string log, params string[] lines)
    {
        int at = 0;
        foreach (var line in lines)
        {
            int i = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(i >= 0, $"'{line}' is missing after position {at} of the log:\n{log}");
            at = i + line.Length;
        }
    }

    // the advert card is a large dark slate panel with a bright picture on it
    private static int CardPixels(Png png) => png.Count(p => p.r is > 20 and < 40 && p.g is > 22 and < 42 && p.b is > 30 and < 52, 230, 130, 1050, 570);

    [Fact]
    public void A_first_start_in_the_regulated_region_asks_for_consent_and_a_coin_video_pays_500_after_its_countdown()
    {
        string script = string.Join(";", $"130:click-{Consent}", $"250:click-{Play}", $"340:click-{Level1}", $"520:click-{CoinVideo}", $"840:click-{CloseAd}");
        var r = Run("""{"version":1,"values":{"consent.region":{"t":"string","v":"EEA"}}}""", script, 900, [],
            (100, "consent"), (560, "rewarded"), (830, "rewarded-earned"), (880, "after"));

        Assert.True(r.ExitCode == 0, r.ToString());
        InOrder(r.StdOut, "GDPR Consent Provided", "Initializing Advertiser...", "Rewarded ad loaded.",
            "Rewarded ad opening.", "Congratulations! 500 Coins added", "Rewarded ad closed.", "Requesting Rewarded ad.");
        var stored = Stored();
        Assert.Equal(1, stored.GetInt("GDPRConsent"));
        Assert.Equal("granted", stored.GetString("consent.choice"));
        Assert.Equal(500, stored.GetInt("totalMoney"));

        Assert.True(CardPixels(Png.Load(Shot("rewarded"))) > 40000, "no advert card over the coaster screen");
        Assert.True(CardPixels(Png.Load(Shot("after"))) < 20000, "the advert did not close");
    }

    [Fact]
    public void A_failed_level_opens_its_result_screen_with_an_interstitial_and_leads_home_to_the_menu()
    {
        // level 2, driven flat out by the reckless autopilot, crashes at its marked curve; the advert is
        // closed and Home on the result screen goes back to the menu
        string script = string.Join(";", $"250:click-{Play}", $"340:click-{Level2}", $"520:click-{Continue}",
            $"2600:click-{CloseAd}", $"2660:click-{FailedHome}");
        var r = Run("""{"version":1,"values":{"unlockLevels":{"t":"int","v":2},"ads.levelEnds":{"t":"int","v":3}}}""", script, 2800, ["--autopilot", "reckless"],
            (2590, "interstitial"), (2790, "menu"));

        Assert.True(r.ExitCode == 0, r.ToString());
        InOrder(r.StdOut, "Interstitial ad loaded.", "Level2", "crashed", "Interstitial Call Count: 1", "Interstitial ad opening.",
            "Interstitial ad closed.", "CheckSignInn");
        Assert.True(CardPixels(Png.Load(Shot("interstitial"))) > 40000, "no advert card over the result screen");
        Assert.True(CardPixels(Png.Load(Shot("menu"))) < 20000, "the advert is still up over the menu");
    }
}
