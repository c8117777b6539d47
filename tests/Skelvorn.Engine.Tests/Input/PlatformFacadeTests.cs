/*
 * Checks that the Application, Screen and SystemInfo facades pass calls and values between game
 * code and the device behind the host. One group of tests uses a headless device that records what
 * it receives; the last uses a device that throws from every member. Together they show that a
 * failing device costs an error line and a neutral value, not an exception in game code.
 */
namespace Skelvorn.Engine.Tests.InputHandling;

// The device and application facades (kept beside input: both are the platform as game code sees it).
public class PlatformFacadeTests
{
    [Fact]
    public void Quit_and_open_url_go_to_the_device_and_bad_addresses_are_reported()
    {
        var device = new HeadlessDeviceServices();
        using var host = new HeadlessHost(new HeadlessHostOptions { Device = device });
        Application.OpenURL("market://details?id=com.example");
        // A blank address is logged and stops at the facade, so the device's list holds just the
        // first one.
        Application.OpenURL("  ");
        Assert.Equal(["market://details?id=com.example"], device.OpenedUrls);
        Assert.True(host.Log.Contains("empty address", LogLevel.Error));
        Application.Quit();
        // Quitting has two effects, a call to the device and a flag on the runtime; the
        // failing-device test relies on them being independent.
        Assert.Equal(1, device.QuitCount);
        Assert.True(host.Runtime.QuitRequested);
    }

    /// <summary>
    /// Names may contain spaces, as "Chinese Simplified" does, and a name with no matching kind
    /// becomes Unknown while platformName still returns the raw text.
    /// </summary>
    [Theory]
    [InlineData("Android", "German", RuntimePlatform.Android, SystemLanguage.German)]
    [InlineData("LinuxPlayer", "Chinese Simplified", RuntimePlatform.LinuxPlayer, SystemLanguage.ChineseSimplified)]
    [InlineData("Amiga", "Klingon", RuntimePlatform.Unknown, SystemLanguage.Unknown)]
    public void Platform_and_language_names_become_their_kinds(string platform, string language, RuntimePlatform p, SystemLanguage l)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Device = new HeadlessDeviceServices { platform = platform, systemLanguage = language } });
        Assert.Equal(p, Application.platform);
        Assert.Equal(l, Application.systemLanguage);
        Assert.Equal(platform, Application.platformName);
    }

    [Fact]
    public void Screen_and_system_facts_come_from_the_device_and_settings_go_back_to_it()
    {
        var device = new HeadlessDeviceServices { screenWidth = 1920, screenHeight = 1080, dpi = 120, deviceModel = "Test Rig", systemMemorySize = 4096 };
        using var host = new HeadlessHost(new HeadlessHostOptions { Device = device });
        Assert.Equal((1920, 1080, 120f), (Screen.width, Screen.height, Screen.dpi));
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Screen.fullScreen = true;
        // NeverSleep reaches the device as the plain number -1.
        Assert.Equal((-1, true), (device.sleepTimeout, device.fullScreen));
        Assert.Equal(("Test Rig", 4096), (SystemInfo.deviceModel, SystemInfo.systemMemorySize));
        // The test sets no reachability, so this value is the headless device's default.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
    }

    private sealed class BrokenDevice : IDeviceServices
    {
        /// <summary>
        /// The type parameter lets one throwing helper stand in for a member of any type; it never
        /// returns a value. The void members and setters use int merely because some type is
        /// needed.
        /// </summary>
        private static T Fail<T>() => throw new InvalidOperationException("service gone");
        public NetworkReachability internetReachability => Fail<NetworkReachability>();
        public int screenWidth => Fail<int>();
        public int screenHeight => Fail<int>();
        public float dpi => Fail<float>();
        public int sleepTimeout { get => Fail<int>(); set => Fail<int>(); }
        public bool fullScreen { get => Fail<bool>(); set => Fail<bool>(); }
        public string systemLanguage => Fail<string>();
        public string deviceModel => Fail<string>();
        public string deviceUniqueIdentifier => Fail<string>();
        public int systemMemorySize => Fail<int>();
        public string processorType => Fail<string>();
        public int processorCount => Fail<int>();
        public string graphicsDeviceName => Fail<string>();
        public string platform => Fail<string>();
        public string operatingSystem => Fail<string>();
        public void OpenURL(string url) => Fail<int>();
        public void Quit() => Fail<int>();
    }

    [Fact]
    public void A_failing_device_gives_neutral_answers_and_quitting_still_ends_the_game()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Device = new BrokenDevice() });
        // Each read falls back to the neutral value of its own type: not reachable, zero or
        // Unknown.
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        Assert.Equal(0, Screen.width);
        Assert.Equal(RuntimePlatform.Unknown, Application.platform);
        Application.OpenURL("https://example.com");
        Application.Quit();
        // The device's own Quit threw, so the flag can't depend on that call succeeding.
        Assert.True(host.Runtime.QuitRequested);
        // Five calls above meet the failing device; the test asks for at least four lines, not an
        // exact number.
        Assert.True(host.Log.Count("service gone", LogLevel.Error) >= 4);
    }
}
