/*
 * Exercises the start-up connectivity check and the publisher's social service over real HTTP.
 * Each test starts a ServicesRig, registers the pages its Collector will serve, starts the game
 * and then runs frames until the reply has changed FBMainMenu's static state. Pages and delays
 * must be set before the action that requests them, as the requests run in real time beside the
 * frames.
 */
using Skelvorn.Engine;
using Skelvorn.Game.Tests.Analytics;
using static Skelvorn.Game.Tests.Social.ScriptedSocialService;

namespace Skelvorn.Game.Tests.Social;

/// <summary>The social stand-in and the connectivity test against a local server on 127.0.0.1.</summary>
public sealed class SocialServerTests
{
    /// <summary>Runs frames until the condition holds, letting real time pass for the network; false after <paramref name="seconds"/>.</summary>
    private static bool RunUntil(ServicesRig rig, Func<bool> condition, double seconds = 5)
    {
        // The limit is wall-clock time, not game time. The condition is tested after a frame has
        // run, and the 5 ms sleep gives the network time to answer between frames.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            rig.Host.RunFrame();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    [Fact]
    public async Task The_connectivity_test_reads_the_set_page_without_holding_up_start_up()
    {
        await using var rig = await ServicesRig.StartAsync();
        rig.Collector.Page("/ok", "{}");
        // The 300 ms delay keeps the answer outstanding after the first frame, so the flag must
        // still be false there.
        rig.Collector.Delay = TimeSpan.FromMilliseconds(300);
        rig.StartGame();
        rig.Host.RunFrame();
        Assert.False(FBMainMenu.IsInternetON);
        Assert.True(rig.Host.Log.Contains("Has internet... Check Authentication"));
        Assert.True(RunUntil(rig, () => FBMainMenu.IsInternetON), "the page answered, so the internet is on");
    }

    /// <summary>
    /// The first case asks for a page that was never registered; the second delays a good page by
    /// 4000 ms against a time-out of 0.3 s; the third has no network, so the log line that goes
    /// with asking must be missing.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "/missing", 0, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "/ok", 4000, true)]
    [InlineData(NetworkReachability.NotReachable, "/ok", 0, false)]
    public async Task No_answer_a_failing_page_or_no_network_leaves_the_internet_off(NetworkReachability reach, string page, int delayMs, bool asks)
    {
        await using var rig = await ServicesRig.StartAsync(device: new HeadlessDeviceServices { internetReachability = reach });
        rig.Collector.Page("/ok", "{}");
        rig.Collector.Delay = TimeSpan.FromMilliseconds(delayMs);
        var accounts = rig.Accounts() with { ConnectivityUrl = rig.Collector.BaseAddress + page, ConnectivityTimeoutSeconds = 0.3f, AnalyticsTrackingId = "" };
        rig.StartGame(accounts);
        // The condition never holds, so this simply runs frames for 0.6 s, twice the time-out,
        // before the flag is checked.
        RunUntil(rig, () => false, seconds: 0.6);
        Assert.False(FBMainMenu.IsInternetON);
        Assert.Equal(asks, rig.Host.Log.Contains("Has internet... Check Authentication"));
    }

    [Fact]
    public async Task The_publisher_stand_in_logs_in_and_answers_friends_and_pictures_in_the_network_format()
    {
        await using var rig = await ServicesRig.StartAsync();
        var c = rig.Collector;
        c.Page("/social/me?fields=id,first_name", """{"id":"900","first_name":"Ada"}""");
        rig.StartGame(rig.Accounts(trackingId: null));
        var menu = FBMainMenu.Instance;
        // Registered after the start because the path comes from the menu instance. Friend 1 is in
        // both lists and must stay with the playing friends, leaving 3 as the one invitable
        // friend.
        c.Page("/social" + menu.meQueryString, MeReply([Friend("1", "Bo"), Friend("2", "Cy")], [Friend("3", "Di"), Friend("1", "Bo")]));
        c.Page("/social" + Util.GetPictureURL("1", 128, 128), "{\"data\":{\"url\":\"" + c.BaseAddress + "/pictures/1.png\"}}");
        c.Pages["/pictures/1.png"] = ("image/png", Skelvorn.Publisher.PngMaker.Poster("Bo", 20, 20));

        menu.LogIn();
        Assert.True(RunUntil(rig, () => FBMainMenu.InvitableFriends.Count > 0));
        Assert.Equal(["1", "2"], FBMainMenu.PlayingFriends.Select(f => f.ID));
        Assert.Equal(["3"], FBMainMenu.InvitableFriends.Select(f => f.ID));
        Assert.True(FBMainMenu.service!.IsLoggedIn);

        menu.LoadPicture("1");
        Assert.True(RunUntil(rig, () => FBMainMenu.friendImages.ContainsKey("1")));
        Assert.Equal((20, 20), (FBMainMenu.friendImages["1"].width, FBMainMenu.friendImages["1"].height));

        // No page exists for friend 2's picture, so the request ends in a logged 404 and no image.
        menu.LoadPicture("2");
        RunUntil(rig, () => false, seconds: 0.3);
        Assert.False(FBMainMenu.friendImages.ContainsKey("2"));
        Assert.True(rig.Host.Log.Contains("404", LogLevel.Warning));
    }
}
