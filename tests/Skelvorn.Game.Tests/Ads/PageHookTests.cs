/*
 * Exercises the page hooks of AdManger_Int on a headless host, both as if on a phone and off it.
 * The constructor loads a scene holding the component, and each test calls hooks directly and
 * looks at pending invokes, stored settings and opened addresses. The hooks read the statics
 * onPhone and gameConfigs.LcAdDelay, so Dispose restores both.
 */
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Ads;

[Collection(Cart.GameStatics.Name)]
public sealed class PageHookTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AdManger_Int _hooks;
    private readonly float _lc = gameConfigs.LcAdDelay;

    public PageHookTests()
    {
        AdManger_Int? hooks = null;
        _host.LoadScene("Hooks", _ => hooks = new GameObject("Hooks").AddComponent<AdManger_Int>(h => h.PackageNameForRate = "com.quillane.skelvorn"));
        _hooks = hooks!;
    }

    public void Dispose()
    {
        AdManger_Int.onPhone = () => Application.platform == RuntimePlatform.Android;
        gameConfigs.LcAdDelay = _lc;
        _host.Dispose();
    }

    /// <summary>
    /// With 1.3 the delayed call is still pending at 1.2 s and gone at 1.35 s. With -2 the short
    /// run of 0.15 s is enough. Two calls in a row leave the later level, 5, in LevelCount.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(1.3f, 1.3f)]
    public void The_level_complete_hook_waits_its_delay_with_a_negative_delay_counting_as_none(float delay, float waits)
    {
        AdManger_Int.onPhone = () => true;
        gameConfigs.LcAdDelay = delay;
        _hooks.LC_Ad_INT(4);
        _hooks.LC_Ad_INT(5);
        Assert.Equal(5, _hooks.LevelCount);
        if (waits > 0f)
        {
            _host.RunFor(waits - 0.1f);
            Assert.True(_hooks.IsInvoking(nameof(AdManger_Int.LC_Delay_Ad_INT)));
        }
        _host.RunFor(0.15f);
        Assert.False(_hooks.IsInvoking(nameof(AdManger_Int.LC_Delay_Ad_INT)));
    }

    [Fact]
    public void Off_the_phone_no_page_hook_does_anything_and_the_buttons_still_work()
    {
        _hooks.Menu_Ad_INT(3);
        _hooks.InGame_Ad_INT(3);
        _hooks.LC_Ad_INT(3);
        _hooks.LF_Ad_INT(3);
        Assert.Equal(0, _hooks.LevelCount);
        Assert.False(_hooks.IsInvoking());

        _hooks.Rate_INT();
        var device = (HeadlessDeviceServices)_host.Runtime.Device;
        Assert.Equal(["market://details?id=com.quillane.skelvorn"], device.OpenedUrls);

        _hooks.GP_Authentication();
        // An existing value must survive a repeated authentication, so 7 is a marker that would
        // show an overwrite.
        StoredSettings.SetInt("PlayingForFirstTime", 7);
        _hooks.GP_Authentication();
        Assert.Equal(7, StoredSettings.GetInt("PlayingForFirstTime"));
        _hooks.GP_SignIn();
        Assert.True(_host.Log.Contains("out??"));
    }
}
