/*
 * Checks how RemoteConfigHandler combines the advert switches of its scene with the JSON the
 * publisher server sends. Each test sets the server's answer first, loads a scene with the
 * handler, runs frames until the answer has landed, and compares the handler's switches and its
 * isInitialized flag.
 */
using Skelvorn.Game.Platform;
using Skelvorn.Publisher;

namespace Skelvorn.Game.Tests.Promo;

[Collection(PromoCollection.Name)]
public sealed class RemoteSwitchTests
{
    /// <summary>
    /// The order matters, as the expected arrays follow it: banner, interstitial, rewarded,
    /// rewarded interstitial, app open, MREC.
    /// </summary>
    private static bool[] Switches(RemoteConfigHandler h) =>
        [h.CanShowBannerAd(), h.CanShowInterstitialAd(), h.CanShowRewardedAd(), h.CanShowRewardedInterstitialAd(), h.CanShowAppOpenAd(), h.CanShowMRECAd()];

    /// <summary>
    /// A switch changes only when its exact name carries true or false: "MrecAd" turns the last one
    /// off, while "MRECAd", the text "false" and the number 0 are passed over. Test mode shows
    /// every kind whatever arrives. Broken JSON, or a list in place of an object, changes nothing
    /// and leaves the handler uninitialized.
    /// </summary>
    [Theory]
    [InlineData("""{"InterstitialAd": false}""", false, new[] { true, false, true, true, true, true }, true)]
    [InlineData("""{"BannerAd": false, "MrecAd": false, "MRECAd": true, "AppOpenAd": "false", "RewardedAd": 0}""", false, new[] { false, true, true, true, true, false }, true)]
    [InlineData("""{"InterstitialAd": false}""", true, new[] { true, true, true, true, true, true }, true)]
    [InlineData("""{"InterstitialAd": fals""", false, new[] { true, true, true, true, true, true }, false)]
    [InlineData("""[false]""", false, new[] { true, true, true, true, true, true }, false)]
    public void Remote_switches_override_only_the_booleans_they_carry(string json, bool testMode, bool[] expected, bool initialized)
    {
        using var server = new LocalPublisher();
        server.Content.SwitchesJson = json;
        using var rig = server.Rig();
        rig.Host.Register("Switches", s => new Skelvorn.Engine.GameObject("Remote", s).AddComponent<RemoteConfigHandler>(h => h.isTestMode = testMode));
        rig.Host.LoadScene("Switches");
        rig.Frames(3);
        var h = RemoteConfigHandler.Instance!;
        Assert.Equal(expected, Switches(h));
        Assert.Equal(initialized, h.isInitialized);
        Assert.Single(server.Requests(RemoteSwitchEndpoints.Path));
    }

    [Fact]
    public void Unreachable_switches_keep_the_scene_values_for_the_run()
    {
        using var server = new LocalPublisher();
        server.Content.Fail(RemoteSwitchEndpoints.Path);
        using var rig = server.Rig().Start();
        // Differs from the other switches, so the check below shows that a failed request neither
        // resets nor overwrites it.
        RemoteConfigHandler.Instance!.InterstitialAd = false; // as the scene might set it
        rig.RunFor(2f);
        Assert.False(RemoteConfigHandler.Instance.isInitialized);
        Assert.Equal([true, false, true, true, true, true], Switches(RemoteConfigHandler.Instance));
    }

    [Fact]
    public void The_sample_switches_of_the_publisher_server_arrive_at_start_up()
    {
        using var server = new LocalPublisher();
        using var rig = server.Rig().Start();
        rig.Frames(3);
        Assert.True(RemoteConfigHandler.Instance!.isInitialized);
        Assert.False(RemoteConfigHandler.Instance.RewardedInterstitialAd);
        Assert.True(RemoteConfigHandler.Instance.InterstitialAd);
    }
}
