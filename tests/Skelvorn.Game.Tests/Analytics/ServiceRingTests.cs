using Skelvorn.Engine;
using Skelvorn.Publisher;

namespace Skelvorn.Game.Tests.Analytics;

/// <summary>The game's services against the real publisher server on 127.0.0.1: its collector and its social stand-in.</summary>
public sealed class ServiceRingTests
{
    [Fact]
    public async Task The_publisher_collects_every_hit_valid_and_answers_the_social_stand_in()
    {
        await using var server = await PublisherServer.StartAsync();
        ServicesRig.ResetStatics();
        try
        {
            using var host = new HeadlessHost();
            var accounts = new ServiceAccounts
            {
                AnalyticsTrackingId = ServicesRig.TrackingId,
                AnalyticsEndpoint = new Uri(server.BaseAddress).Authority,
                SocialServer = server.Url("/social"),
            };
            host.LoadScene("Loader", s => SocialServices.AddTo(s, accounts));
            host.LoadScene("Menu", _ => { });
            PromoAnalytics.Event("NewAd", "MenuAdClick");
            host.LoadScene("Level1", _ => { });

            FBMainMenu.Instance.LogIn();
            Assert.True(RunUntil(host, () => FBMainMenu.InvitableFriends.Count > 0));
            FBMainMenu.Instance.LoadPicture("1001");
            Assert.True(RunUntil(host, () => FBMainMenu.friendImages.ContainsKey("1001")));
            Assert.True(global::Analytics.gua!.Flush(TimeSpan.FromSeconds(10)));

            Assert.Equal(["1001", "1002", "1003"], FBMainMenu.PlayingFriends.Select(f => f.ID));
            Assert.Equal(["2001", "2002"], FBMainMenu.InvitableFriends.Select(f => f.ID));
            Assert.Equal(".png", FBMainMenu.friendImages["1001"].format);

            var hits = ServiceRingEndpoints.CollectorFor(server.Content).Hits;
            Assert.All(hits, h => Assert.True(h.Valid, string.Join("; ", h.AllProblems)));
            Assert.Equal(["mylevel-Loader", "mylevel-Loader", "mylevel-Menu", "NewAd/MenuAdClick", "mylevel-Level1"],
                hits.Where(h => h["ec"] != global::Analytics.SystemInfoCategory).Select(h => h["cd"] ?? h["ec"] + "/" + h["ea"]));
            Assert.Equal(12, hits.Count(h => h["ec"] == global::Analytics.SystemInfoCategory));
        }
        finally { ServicesRig.ResetStatics(); }
    }

    private static bool RunUntil(HeadlessHost host, Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < until)
        {
            host.RunFrame();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }
}
