/*
 * Runs the game's start-up and scene changes and checks the hits that reach the rig's collector,
 * together with the settings that analytics keeps between launches. Those settings hold the client
 * id, the time the device facts were sent and the player's opt-out. Handing the same store to a
 * second ServicesRig therefore plays a later launch of the same installation. Hits are read only
 * after Flush.
 */
using System.Text.RegularExpressions;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Analytics;

public sealed class AnalyticsTests
{
    /// <summary>
    /// Stands before scene names in the screen hits. A name passed to changeScreen directly goes
    /// out without it, as Credits does below.
    /// </summary>
    private const string Prefix = "mylevel-";

    /// <summary>
    /// The order counts: the test compares it with the order in which the hits arrive and takes the
    /// last one for the device model.
    /// </summary>
    private static readonly string[] DeviceActions =
    [
        "ScreenDPI", "operatingSystem", "processorType", "processorCount", "systemMemorySize", "graphicsMemorySize",
        "graphicsDeviceName", "graphicsDeviceVendor", "graphicsDeviceID", "graphicsDeviceVendorID", "graphicsDeviceVersion", "deviceModel",
    ];

    [Fact]
    public async Task Start_up_sends_the_app_view_and_device_facts_once_then_one_screen_view_per_scene_change_every_hit_valid()
    {
        var settings = new MemorySettingsStore();
        // The values are picked to show how they are reported: 96.7 dpi becomes 96, and 3000 of
        // memory is sent as the value 3000 under the coarser label 2944.
        var device = new HeadlessDeviceServices { systemMemorySize = 3000, dpi = 96.7f, deviceModel = "Test Rig" };
        string clientId;
        await using (var rig = await ServicesRig.StartAsync(settings, device))
        {
            rig.StartGame();
            rig.Load("Menu");
            // Loading the scene that is already open must not add a second screen view.
            rig.Load("Menu");
            rig.Load("LevelSelection");
            rig.Flush();

            clientId = settings.GetString(GameNames.Keys.AnalyticsClientId);
            var hits = rig.Collector.Hits;
            Assert.All(hits, h => Assert.True(h.Valid, string.Join("; ", h.AllProblems)));
            Assert.All(hits, h =>
            {
                Assert.Equal(("1", ServicesRig.TrackingId, clientId, "Drennick", "0.0.1"), (h["v"], h["tid"], h["cid"], h["an"], h["av"]));
            });

            var appView = hits[0];
            Assert.Equal(("screenview", Prefix + "Loader", "1280x720", "1280x720", "English"),
                (appView.Type, appView["cd"], appView["sr"], appView["vp"], appView["ul"]));

            // Hit 0 is the app view, hits 1 to 12 are the twelve device facts, and the screen
            // views of the scenes follow from 13.
            var facts = hits.Skip(1).Take(DeviceActions.Length).ToList();
            Assert.All(facts, h => Assert.Equal(("event", "SystemInfo_since_v001"), (h.Type, h["ec"])));
            Assert.Equal(DeviceActions, facts.Select(h => h["ea"]));
            var memory = facts.Single(h => h["ea"] == "systemMemorySize");
            Assert.Equal(("2944", "3000"), (memory["el"], memory["ev"]));
            var dpi = facts.Single(h => h["ea"] == "ScreenDPI");
            Assert.Equal(("96", "96"), (dpi["el"], dpi["ev"]));
            Assert.Equal(("Test Rig", null), (facts[^1]["el"], facts[^1]["ev"]));

            // Cutting off the length of the screenview prefix also checks the type, since a hit of
            // another kind would give a wrong name or throw.
            Assert.Equal([Prefix + "Loader", Prefix + "Menu", Prefix + "LevelSelection"],
                hits.Skip(1 + DeviceActions.Length).Select(h => h.Type + ":" + h["cd"]).Select(s => s["screenview:".Length..]));
            // The mark is the time of sending in Unix seconds, and its presence keeps the facts
            // from being sent again.
            int sent = settings.GetInt(GameNames.Keys.AnalyticsSystemInfo);
            Assert.InRange(DateTimeOffset.UtcNow.ToUnixTimeSeconds() - sent, 0, 60);
        }

        // The second launch sends the app view and the Loader scene's own view, both under the
        // stored client id, and no device facts.
        await using (var again = await ServicesRig.StartAsync(settings, device))
        {
            again.StartGame();
            again.Flush();
            var hits = again.Collector.Hits;
            Assert.Equal([Prefix + "Loader", Prefix + "Loader"], hits.Select(h => h["cd"]));
            Assert.DoesNotContain(hits, h => h.Type == "event");
            Assert.All(hits, h => Assert.Equal(clientId, h["cid"]));
        }
    }

    /// <summary>
    /// The limit is eight characters: seven are replaced, eight are kept. A kept id stays as it is,
    /// even though its letter case may differ from that of a new one.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("1234567", true)]
    [InlineData("12345678", false)]
    [InlineData("5F3A9C10a1b2c3d4", false)]
    public async Task A_missing_or_short_client_id_is_replaced_by_a_new_stored_sixteen_digit_one(string? stored, bool replaced)
    {
        var settings = new MemorySettingsStore();
        if (stored is not null) settings.SetString(GameNames.Keys.AnalyticsClientId, stored);
        await using var rig = await ServicesRig.StartAsync(settings);
        rig.StartGame();
        string id = settings.GetString(GameNames.Keys.AnalyticsClientId);
        if (!replaced)
        {
            Assert.Equal(stored, id);
            return;
        }
        // The first eight digits, in upper case, are the creation time in Unix seconds written in
        // hex, and the last eight are in lower case. The time part is read back below.
        Assert.Matches(new Regex("^[0-9A-F]{8}[0-9a-f]{8}$"), id);
        long idTime = Convert.ToInt64(id[..8], 16);
        Assert.InRange(DateTimeOffset.UtcNow.ToUnixTimeSeconds() - idTime, 0, 60);
        Assert.True(settings.SaveCount > 0, "a new client id is saved at once");
    }

    [Theory]
    [InlineData("int", "1")]
    [InlineData("string", "1")]   // a hand edit or another tool's type: still an opt-out
    [InlineData("string", "true")]
    [InlineData("float", "1")]
    public async Task A_player_who_opted_out_sends_nothing_until_opting_in_again(string type, string stored)
    {
        var settings = new MemorySettingsStore();
        // The global:: prefix is needed because this namespace also ends in Analytics, and the
        // plain name would resolve to the namespace.
        const string key = global::Analytics.disableAnalyticsByUserOptOutPrefKey;
        if (type == "int") settings.SetInt(key, int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        else if (type == "float") settings.SetFloat(key, float.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        else settings.SetString(key, stored);
        await using var rig = await ServicesRig.StartAsync(settings);
        rig.StartGame();
        rig.Load("Menu");
        rig.Flush();
        // Opting out also leaves the device facts unmarked, so they are not taken as sent.
        Assert.Equal(0, rig.Collector.Collector.Requests);
        Assert.False(settings.HasKey(GameNames.Keys.AnalyticsSystemInfo));

        global::Analytics.setPlayerPref_disableAnalyticsByUserOptOut(false);
        Assert.Equal(0, settings.GetInt(GameNames.Keys.AnalyticsOptOut));
        rig.Load("Settings");
        global::Analytics.changeScreen("Credits");
        rig.Flush();
        // The Menu view from the opted-out time is missing here: hits held back by the opt-out are
        // dropped, not queued for later.
        Assert.Equal([Prefix + "Settings", "Credits"], rig.Collector.Hits.Select(h => h["cd"]));

        global::Analytics.setPlayerPref_disableAnalyticsByUserOptOut(true);
        rig.Load("Menu");
        rig.Flush();
        Assert.Equal(2, rig.Collector.Hits.Count);
        Assert.Equal(1, settings.GetInt(GameNames.Keys.AnalyticsOptOut));
    }

    [Fact]
    public async Task Without_network_or_a_tracking_id_at_start_nothing_is_sent_and_the_device_facts_wait_for_a_later_start()
    {
        var settings = new MemorySettingsStore();
        // An unreachable network holds back the device facts and their mark, while the two screen
        // views are still handed over.
        var offline = new HeadlessDeviceServices { internetReachability = NetworkReachability.NotReachable };
        await using (var rig = await ServicesRig.StartAsync(settings, offline))
        {
            rig.StartGame();
            rig.Flush();
            Assert.Equal(["screenview", "screenview"], rig.Collector.Hits.Select(h => h.Type));
            Assert.False(settings.HasKey(GameNames.Keys.AnalyticsSystemInfo));
        }
        await using (var rig = await ServicesRig.StartAsync(settings))
        {
            // The second launch has a network but no tracking id. No request goes out, the log
            // says why, and the facts stay unmarked for a later start.
            rig.StartGame(rig.Accounts(trackingId: null));
            rig.Load("Menu");
            rig.Flush();
            Assert.Equal(0, rig.Collector.Collector.Requests);
            Assert.True(rig.Host.Log.Contains("no tracking id is set"));
            Assert.False(settings.HasKey(GameNames.Keys.AnalyticsSystemInfo));
        }
    }
}
