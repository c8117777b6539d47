using System.Globalization;
using System.Text;

namespace Skelvorn.Desktop;

/// <summary>Command-line options of the desktop executable.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public string? Scene { get; private set; }
    /// <summary>True for --fullscreen, false for --windowed, null to use the saved choice.</summary>
    public bool? FullScreen { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    /// <summary>Quit after this many game frames (each 1/60 s of game time).</summary>
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public List<(int Frame, string Path)> ScreenshotsAt { get; } = new();
    public bool FrameReport { get; private set; }
    public InputScript? Script { get; private set; }
    public string? ConfigDir { get; private set; }
    public bool Mute { get; private set; }
    public bool NoVsync { get; private set; }
    public bool Help { get; private set; }
    /// <summary>The autopilot that drives every level, or none.</summary>
    public Skelvorn.Game.Levels.AutopilotPolicy? Autopilot { get; private set; }

    public static string HelpText => """
        Usage: Skelvorn [options]

          --scene NAME             start in the scene NAME (e.g. TrackSandbox)
          --windowed               run in a window (the default; overrides the saved choice)
          --fullscreen             run full screen (F11 switches at any time)
          --width N, --height N    window size in pixels (default 1280 x 720)
          --frames N               quit after N game frames (60 a second)
          --screenshot PATH        save the last frame as a PNG on exit
          --screenshot-at N:PATH   save the frame after game frame N as a PNG (may repeat)
          --frame-report           print median and worst frame times on exit
          --script "N:ACTION;..."  scripted input by game frame, for tests and demos:
                                   KEY-down, KEY-up, KEY (one-frame tap), mouse-X,Y,
                                   press-X,Y, release, click-X,Y (KEY as in Up, W, C, Space)
          --config-dir DIR         keep settings.json in DIR (also: SKELVORN_CONFIG_DIR)
          --mute                   no sound, even when a sound card is present
          --no-vsync               do not wait for the monitor (frames still paced at 60 a second)
          --autopilot [POLICY]     levels drive themselves: careful (the default) plays
                                   to the end, reckless goes flat out and crashes
          --help                   this text

        Keys: Escape = back, F11 = full screen, F12 = screenshot into the settings folder.
        Exit codes: 0 normal, 1 bad option, 2 no display could be opened.
        """;

    /// <summary>Parses arguments; on failure <paramref name="error"/> says which argument is wrong and why.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string? Value()
            {
                if (inlineValue is not null) return inlineValue;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    options.Help = true;
                    break;
                case "--windowed":
                    options.FullScreen = false;
                    break;
                case "--fullscreen":
                    options.FullScreen = true;
                    break;
                case "--frame-report":
                    options.FrameReport = true;
                    break;
                case "--mute":
                    options.Mute = true;
                    break;
                case "--autopilot":
                {
                    var v = inlineValue ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "careful");
                    if (!Enum.TryParse<Skelvorn.Game.Levels.AutopilotPolicy>(v, ignoreCase: true, out var policy) || !Enum.IsDefined(policy))
                    {
                        error = $"--autopilot drives careful or reckless, not '{v}'.";
                        return false;
                    }
                    options.Autopilot = policy;
                    break;
                }
                case "--no-vsync":
                    options.NoVsync = true;
                    break;
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name."; return false; }
                    options.Scene = v;
                    break;
                }
                case "--width" or "--height":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 160 || n > 16384)
                    {
                        error = $"{arg} needs a whole number of pixels from 160 to 16384, not '{v}'.";
                        return false;
                    }
                    if (arg == "--width") options.Width = n; else options.Height = n;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames needs a positive whole number, not '{v}'.";
                        return false;
                    }
                    options.Frames = n;
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file path."; return false; }
                    options.ScreenshotPath = v;
                    break;
                }
                case "--screenshot-at":
                {
                    var v = Value() ?? "";
                    int colon = v.IndexOf(':');
                    if (colon <= 0 || colon == v.Length - 1
                        || !int.TryParse(v.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                    {
                        error = $"--screenshot-at needs FRAME:PATH with a positive frame, not '{v}'.";
                        return false;
                    }
                    options.ScreenshotsAt.Add((frame, v[(colon + 1)..]));
                    break;
                }
                case "--script":
                {
                    var v = Value();
                    if (v is null) { error = "--script needs a script, e.g. \"60:Up-down;120:Up-up\"."; return false; }
                    if (!InputScript.TryParse(v, out var script, out var scriptError))
                    {
                        error = "--script: " + scriptError;
                        return false;
                    }
                    options.Script = script;
                    break;
                }
                case "--config-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--config-dir needs a folder."; return false; }
                    options.ConfigDir = v;
                    break;
                }
                default:
                    error = $"Unknown option '{args[i]}'. Try --help.";
                    return false;
            }
        }
        return true;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{Width}x{Height}");
        if (Scene is not null) sb.Append(" scene=").Append(Scene);
        if (FullScreen is { } fs) sb.Append(fs ? " fullscreen" : " windowed");
        if (Frames is { } f) sb.Append(CultureInfo.InvariantCulture, $" frames={f}");
        return sb.ToString();
    }
}
