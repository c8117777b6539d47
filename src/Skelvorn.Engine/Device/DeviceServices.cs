namespace Skelvorn.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>What the game may ask of the machine and the application around it.</summary>
public interface IDeviceServices
{
    NetworkReachability internetReachability { get; }
    int screenWidth { get; }
    int screenHeight { get; }
    float dpi { get; }
    /// <summary>Seconds before the screen sleeps; -1 never sleeps.</summary>
    int sleepTimeout { get; set; }
    bool fullScreen { get; set; }
    string systemLanguage { get; }
    string deviceModel { get; }
    string deviceUniqueIdentifier { get; }
    int systemMemorySize { get; }
    string processorType { get; }
    int processorCount { get; }
    string graphicsDeviceName { get; }
    string platform { get; }
    string operatingSystem { get; }
    /// <summary>Opens an address in the user's browser or the matching application.</summary>
    void OpenURL(string url);
    void Quit();

    /// <summary>Full screen or a window as the player's own choice (a host remembers it, as it does F11), where <see cref="fullScreen"/> is the game asking.</summary>
    void ChooseFullScreen(bool on) => fullScreen = on;

    /// <summary>Resizes the window (when not full screen); hosts without a window ignore it.</summary>
    void SetWindowSize(int width, int height) { }
    /// <summary>Whether drawing waits for the monitor.</summary>
    bool vSync { get => false; set { } }
    /// <summary>Most frames drawn a second; 0 leaves the host's own pace.</summary>
    int targetFrameRate { get => 0; set { } }
    /// <summary>The renderer's quality level, 0 (lowest) .. <see cref="QualitySettings.Highest"/>.</summary>
    int graphicsQuality { get => QualitySettings.Highest; set { } }
}

/// <summary>Device facts for headless runs; opened addresses and quits are recorded, not acted on.</summary>
public sealed class HeadlessDeviceServices : IDeviceServices
{
    public NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public int screenWidth { get; set; } = 1280;
    public int screenHeight { get; set; } = 720;
    public float dpi { get; set; } = 96f;
    public int sleepTimeout { get; set; } = -1;
    public bool fullScreen { get; set; }
    public string systemLanguage { get; set; } = "English";
    public string deviceModel { get; set; } = "Headless";
    public string deviceUniqueIdentifier { get; set; } = "headless-0000";
    public int systemMemorySize { get; set; } = 8192;
    public string processorType { get; set; } = "Simulated CPU";
    public int processorCount { get; set; } = Environment.ProcessorCount;
    public string graphicsDeviceName { get; set; } = "Null Device";
    public string platform { get; set; } = "Headless";
    public string operatingSystem { get; set; } = Environment.OSVersion.ToString();
    public (int width, int height) windowSize { get; private set; } = (1280, 720);
    public bool vSync { get; set; } = true;
    public int targetFrameRate { get; set; }
    public int graphicsQuality { get; set; } = QualitySettings.Highest;
    public List<string> OpenedUrls { get; } = new();

    public void SetWindowSize(int width, int height)
    {
        windowSize = (width, height);
        screenWidth = width;
        screenHeight = height;
    }
    public int QuitCount { get; private set; }

    public void OpenURL(string url) => OpenedUrls.Add(url);
    public void Quit() => QuitCount++;
}
