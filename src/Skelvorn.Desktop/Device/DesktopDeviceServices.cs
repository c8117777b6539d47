using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Raylib_cs;
using Skelvorn.Engine;

namespace Skelvorn.Desktop;

/// <summary>Facts about this machine and the window, and the few things the game may ask of the desktop.</summary>
internal sealed class DesktopDeviceServices : IDeviceServices, IGraphicsFacts
{
    /// <summary>
    /// Lazy runs the reader at the first access and keeps the answer, so the files are not read
    /// again and later changes to them go unnoticed until the next start.
    /// </summary>
    private readonly Lazy<string> _processor = new(ReadProcessor);
    private readonly Lazy<string> _model = new(ReadModel);
    private readonly Lazy<string> _uniqueId = new(ReadUniqueId);
    private readonly Lazy<string> _language = new(() => LanguageNames.FromLocale(LanguageNames.CurrentLocale()));

    /// <summary>Switches full screen for the host (the window belongs to it).</summary>
    public Action<bool>? FullScreenChanger { get; set; }

    /// <summary>Switches full screen as the player's own choice, for the host (which remembers it).</summary>
    public Action<bool>? FullScreenChooser { get; set; }

    public void ChooseFullScreen(bool on) => FullScreenChooser?.Invoke(on);

    /// <summary>Resizes the window for the host.</summary>
    public Action<int, int>? WindowSizer { get; set; }
    /// <summary>Switches waiting for the monitor for the host.</summary>
    public Action<bool>? VSyncChanger { get; set; }

    public bool QuitRequested { get; private set; }

    public void SetWindowSize(int width, int height) => WindowSizer?.Invoke(width, height);

    private bool _vSync = true;

    public bool vSync
    {
        get => _vSync;
        set
        {
            if (value == _vSync) return;
            _vSync = value;
            VSyncChanger?.Invoke(value);
        }
    }

    public int targetFrameRate { get; set; } = 60;
    public int graphicsQuality { get; set; } = QualitySettings.Highest;
    /// <summary>
    /// The default stands until the host, with its window open, writes the renderer's name.
    /// </summary>
    public string GraphicsDevice { get; set; } = "OpenGL 3.3";

    // the driver's answers, read by the host once the window's context exists
    public string graphicsDeviceVendor { get; set; } = "Unknown";
    public string graphicsDeviceVersion { get; set; } = "Unknown";
    public int graphicsMemorySize { get; set; }
    public int graphicsDeviceID { get; set; }
    public int graphicsDeviceVendorID { get; set; }

    public DesktopDeviceServices(Logger log) => Log = log;

    /// <summary>
    /// Starts as the startup logger; the host replaces it with the runtime's log once the runtime
    /// exists, because the runtime itself needs this object first.
    /// </summary>
    public Logger Log { get; set; }

    public NetworkReachability internetReachability
    {
        get
        {
            try
            {
                // Tells whether some network connection is up, not whether the internet answers.
                // Wi-Fi, too, is reported as a local area network.
                return NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                // A failed query counts as offline, so the getter does not throw this to the game.
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>
    /// The window can only be asked once it is open; until then the default size is given, even if
    /// --width asked for another.
    /// </summary>
    public int screenWidth => Raylib.IsWindowReady() ? Raylib.GetScreenWidth() : DesktopOptions.DefaultWidth;
    public int screenHeight => Raylib.IsWindowReady() ? Raylib.GetScreenHeight() : DesktopOptions.DefaultHeight;
    /// <summary>
    /// Takes 96 dots per inch as scale 1, so a horizontal scale of 1.5 gives 144.
    /// </summary>
    public float dpi => Raylib.IsWindowReady() ? 96f * Raylib.GetWindowScaleDPI().X : 96f;

    /// <summary>Kept for the game to read back; the desktop screen saver is the user's business.</summary>
    public int sleepTimeout { get; set; } = -1;

    public bool fullScreen
    {
        // The borderless mode has to count, since that is the one the host's SetFullScreen
        // toggles; with the first test alone a switched window would still read as not full
        // screen.
        get => Raylib.IsWindowReady() && (Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
        set
        {
            // Setting the current state again does nothing, which also spares the settings write
            // in the host's handler. Without a handler the request is dropped.
            if (value != fullScreen) FullScreenChanger?.Invoke(value);
        }
    }

    public string systemLanguage => _language.Value;
    public string deviceModel => _model.Value;
    public string deviceUniqueIdentifier => _uniqueId.Value;
    /// <summary>
    /// Bytes become mebibytes, so 17179869184 gives 16384, and Math.Min keeps the cast from
    /// overflowing. The figure is what the garbage collector may use, so a container limit can make
    /// it smaller than the installed memory.
    /// </summary>
    public int systemMemorySize => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public string processorType => _processor.Value;
    public int processorCount => Environment.ProcessorCount;
    public string graphicsDeviceName => GraphicsDevice;
    public string platform => OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";
    public string operatingSystem => RuntimeInformation.OSDescription;

    public void OpenURL(string url)
    {
        // From here on only the translated address is used; the raw one appears just in the
        // refusal message.
        var target = TranslateUrl(url);
        if (target is null)
        {
            Log.Warning($"Not opening '{url}': only http, https and mailto addresses are opened.");
            return;
        }
        try
        {
            // an argument list, never a shell: the address cannot smuggle a command
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                psi.FileName = "rundll32";
                psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else psi.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            psi.ArgumentList.Add(target);
            // Disposing releases our handle and does not end the launched program.
            using var p = Process.Start(psi);
            // Says that the launcher started; whether a page appeared is not known here.
            Log.Info($"Opened {target}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Reached, for example, when xdg-open is not installed; the game carries on.
            Log.Warning($"Could not open {target}: {e.Message}");
        }
    }

    /// <summary>The address to hand to the browser, or null when it is not one we open.</summary>
    internal static string? TranslateUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        url = url.Trim();
        // store links of the phone version open the store's web page
        const string market = "market://details?", marketSearch = "market://search?";
        // Must come before the scheme test, which would refuse "market". Only the prefix is
        // replaced; the query after the question mark is kept as written.
        if (url.StartsWith(market, StringComparison.OrdinalIgnoreCase))
            return "https://play.google.com/store/apps/details?" + url[market.Length..];
        if (url.StartsWith(marketSearch, StringComparison.OrdinalIgnoreCase))
            return "https://play.google.com/store/search?" + url[marketSearch.Length..];
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        // Uri gives the scheme in lower case, so "HTTPS" matches as well. AbsoluteUri is the
        // escaped form, in which a space becomes %20. Other schemes, such as file, give null.
        return uri.Scheme is "http" or "https" or "mailto" ? uri.AbsoluteUri : null;
    }

    public void Quit() => QuitRequested = true;

    private static string ReadProcessor()
    {
        try
        {
            if (File.Exists("/proc/cpuinfo"))
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                    if (line.StartsWith("model name", StringComparison.Ordinal))
                        return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Used where the file is absent, as on Windows, or has no "model name" line; gives a name
        // such as X64 or Arm64.
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static string ReadModel()
    {
        // The first path is the firmware's product name on PCs, the second the board name on
        // device-tree machines; the first text that is not empty wins.
        foreach (var path in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (File.Exists(path))
                {
                    // Device-tree strings end in a NUL character, which a plain Trim would leave
                    // in place.
                    var s = File.ReadAllText(path).Trim('\0', ' ', '\n', '\r');
                    if (s.Length > 0) return s;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return "PC";
    }

    private static string ReadUniqueId()
    {
        // Used only if neither id file can be read. The seed, the prefix and the user name all go
        // into the hash, so changing any of them, or their order, gives existing players a new id.
        // Two accounts on one machine get different ids.
        string seed = Environment.MachineName;
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path)) { seed = File.ReadAllText(path).Trim(); break; }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // the machine id itself is private; hand out a stable hash of it for this game only
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("skelvorn:" + seed + ":" + Environment.UserName));
        // The first 16 of the 32 hash bytes, written as 32 hex digits.
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }
}

/// <summary>The system language by English name, from the POSIX locale variables.</summary>
internal static class LanguageNames
{
    /// <summary>
    /// Keyed by language code without region, ignoring case. Several codes may share a name: nb, nn
    /// and no all give Norwegian.
    /// </summary>
    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["zh"] = "Chinese", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch",
        ["en"] = "English", ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French",
        ["de"] = "German", ["el"] = "Greek", ["he"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian",
        ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish",
        ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese", ["hi"] = "Hindi",
    };

    public static string? CurrentLocale()
    {
        // The order is the precedence: LC_ALL overrides the others, and a blank variable counts as
        // unset.
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrWhiteSpace(v)) return v;
        }
        return null;
    }

    /// <summary>"de_DE.UTF-8" → "German"; no locale, "C" and "POSIX" → "English"; a language not in the list → "Unknown".</summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return "English";
        // LANGUAGE may hold a list by preference: "de:en" gives "de".
        var code = locale.Split(':')[0];
        // Cuts at whichever separator comes first: "pt_BR.UTF-8" becomes "pt" and "sr@latin"
        // becomes "sr".
        int cut = code.IndexOfAny(['_', '.', '@', '-']);
        if (cut >= 0) code = code[..cut];
        // The cut has already reduced "C.UTF-8" to "C", so it gives English too, while "ga_IE"
        // becomes "ga", which is not in the table, and gives Unknown.
        return Names.TryGetValue(code, out var n) ? n : code.Equals("C", StringComparison.OrdinalIgnoreCase) || code.Equals("POSIX", StringComparison.OrdinalIgnoreCase) ? "English" : "Unknown";
    }
}
