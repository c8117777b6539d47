namespace Skelvorn.Engine;

public enum RuntimePlatform { Unknown, Headless, LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, WebGLPlayer }

/// <summary>
/// Parse matches these names against the device's text, so renaming a member changes which answers
/// are recognised.
/// </summary>
public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian,
    Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Hindi, Unknown,
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    /// <summary>
    /// Also what Screen.sleepTimeout reports when the device fails to answer.
    /// </summary>
    public const int SystemSetting = -2;
}

/// <summary>The application around the game, for the current runtime. Answers from the device services; a failing service is logged and a neutral answer given.</summary>
public static class Application
{
    private static Runtime Rt => Runtime.RequireCurrent();

    public static RuntimePlatform platform => Parse(platformName, RuntimePlatform.Unknown);

    /// <summary>The device services' own platform name ("LinuxPlayer", "Headless" ...).</summary>
    public static string platformName => Ask(d => d.platform, "Unknown");

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static SystemLanguage systemLanguage => Parse(Ask(d => d.systemLanguage, "Unknown"), SystemLanguage.Unknown);

    public static NetworkReachability internetReachability => Ask(d => d.internetReachability, NetworkReachability.NotReachable);

    /// <summary>
    /// Reads Runtime.Current rather than Rt, so it can answer false when there is no runtime.
    /// </summary>
    public static bool isPlaying => Runtime.Current is not null;

    /// <summary>Most frames drawn a second; 0 leaves the host's own pace.</summary>
    public static int targetFrameRate
    {
        get => Ask(d => d.targetFrameRate, 0);
        set => Ask(d => { d.targetFrameRate = Math.Max(0, value); return true; }, false);
    }

    /// <summary>Opens an address in the user's browser or the matching application.</summary>
    public static void OpenURL(string url)
    {
        var rt = Rt;
        if (string.IsNullOrWhiteSpace(url))
        {
            rt.Log.Error("OpenURL was given an empty address.");
            return;
        }
        try { rt.Device.OpenURL(url); }
        catch (Exception e) { rt.Log.Error($"Opening '{url}' failed: {e.Message}"); }
    }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public static void Quit()
    {
        var rt = Rt;
        // A device failure is only logged, so the runtime is still told to quit below.
        try { rt.Device.Quit(); }
        catch (Exception e) { rt.Log.Error($"Quitting through the device failed: {e.Message}"); }
        rt.Quit();
    }

    internal static T Ask<T>(Func<IDeviceServices, T> question, T fallback)
    {
        // Fetched outside the try: the catch needs its log, and a failure to get the runtime
        // reaches the caller instead of becoming the fallback.
        var rt = Rt;
        try { return question(rt.Device); }
        catch (Exception e)
        {
            rt.Log.Error($"The device services failed to answer: {e.Message}");
            return fallback;
        }
    }

    /// <summary>
    /// Spaces and hyphens are dropped and case ignored, so "Serbo-Croatian" gives SerboCroatian.
    /// TryParse also accepts numbers, so IsDefined turns "99" into the fallback; "3" would still
    /// pass as the member with that value. Null text gives the fallback.
    /// </summary>
    private static TEnum Parse<TEnum>(string? text, TEnum fallback) where TEnum : struct, Enum =>
        Enum.TryParse<TEnum>(text?.Replace(" ", "").Replace("-", ""), ignoreCase: true, out var v) && Enum.IsDefined(v) ? v : fallback;
}

/// <summary>The screen the game shows on, for the current runtime.</summary>
public static class Screen
{
    /// <summary>
    /// A failed read gives 0, so code dividing by the width or height must allow for it.
    /// </summary>
    public static int width => Application.Ask(d => d.screenWidth, 0);
    public static int height => Application.Ask(d => d.screenHeight, 0);
    public static float dpi => Application.Ask(d => d.dpi, 0f);

    public static bool fullScreen
    {
        get => Application.Ask(d => d.fullScreen, false);
        // Ask needs a result, so the delegate returns a dummy true that is discarded. If the
        // device throws, the assignment is logged and the caller continues without an exception.
        set => Application.Ask(d => { d.fullScreen = value; return true; }, false);
    }

    /// <summary>Full screen or a window as the player chose it on the options page: remembered, and winning over what the game asks for.</summary>
    public static void ChooseFullScreen(bool on) => Application.Ask(d => { d.ChooseFullScreen(on); return true; }, false);

    /// <summary>Resizes the window; a full-screen window takes the size when it goes back to a window.</summary>
    public static void SetResolution(int width, int height) =>
        Application.Ask(d => { d.SetWindowSize(Math.Max(320, width), Math.Max(180, height)); return true; }, false);

    /// <summary>Seconds before the screen dims; <see cref="SleepTimeout.NeverSleep"/> keeps it on.</summary>
    public static int sleepTimeout
    {
        get => Application.Ask(d => d.sleepTimeout, SleepTimeout.SystemSetting);
        set => Application.Ask(d => { d.sleepTimeout = value; return true; }, false);
    }
}

/// <summary>Facts about the machine, for the current runtime.</summary>
public static class SystemInfo
{
    public static string deviceModel => Application.Ask(d => d.deviceModel, "Unknown");
    public static string deviceUniqueIdentifier => Application.Ask(d => d.deviceUniqueIdentifier, "");
    /// <summary>Megabytes.</summary>
    public static int systemMemorySize => Application.Ask(d => d.systemMemorySize, 0);
    public static string processorType => Application.Ask(d => d.processorType, "Unknown");
    /// <summary>
    /// Falls back to 1 rather than 0, so work divided by this count still has a valid divisor after
    /// a failed read.
    /// </summary>
    public static int processorCount => Application.Ask(d => d.processorCount, 1);
    public static string graphicsDeviceName => Application.Ask(d => d.graphicsDeviceName, "Unknown");
    public static string operatingSystem => Application.Ask(d => d.operatingSystem, "Unknown");
}

/// <summary>How the renderer draws, for the current runtime.</summary>
public static class QualitySettings
{
    /// <summary>The highest quality level; levels run 0 (fastest) to this.</summary>
    public const int Highest = 2;

    /// <summary>1 waits for the monitor, 0 does not.</summary>
    public static int vSyncCount
    {
        get => Application.Ask(d => d.vSync, false) ? 1 : 0;
        set => Application.Ask(d => { d.vSync = value > 0; return true; }, false);
    }

    public static int GetQualityLevel() => Application.Ask(d => d.graphicsQuality, Highest);

    public static void SetQualityLevel(int level) =>
        Application.Ask(d => { d.graphicsQuality = Math.Clamp(level, 0, Highest); return true; }, false);
}
