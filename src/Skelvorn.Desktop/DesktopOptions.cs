using System.Globalization;
using System.Text;

namespace Skelvorn.Desktop;

/// <summary>Command-line options of the desktop executable.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// DesktopDeviceServices also reports this size while no window is ready.
    /// </summary>
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public string? Scene { get; private set; }
    /// <summary>True for --fullscreen, false for --windowed, null to use the saved choice.</summary>
    public bool? FullScreen { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    /// <summary>Whether --width or --height was given (else the window takes the player's size option).</summary>
    public bool SizeGiven { get; private set; }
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
    /// <summary>Every log line on the terminal, not only warnings and errors (all of them go to skelvorn.log either way).</summary>
    public bool Verbose { get; private set; }
    public bool Help { get; private set; }
    /// <summary>A push message file handed to the game at start, as if it was opened from that message.</summary>
    public string? PushFile { get; private set; }
    /// <summary>A folder of custom level files read besides the settings folder's "levels".</summary>
    public string? LevelsDir { get; private set; }
    /// <summary>Level files to copy into the custom level folder at start.</summary>
    public List<string> Imports { get; } = new();
    /// <summary>A level file to open (or start) in the level editor.</summary>
    public string? EditFile { get; private set; }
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
          --frame-report           print frame times on exit (median, p99, worst; by phase)
          --script "N:ACTION;..."  scripted input by game frame, for tests and demos:
                                   KEY-down, KEY-up, KEY (one-frame tap), mouse-X,Y,
                                   press-X,Y, release, click-X,Y (KEY as in Up, W, C, Space)
          --config-dir DIR         keep settings.json in DIR (also: SKELVORN_CONFIG_DIR)
          --mute                   no sound, even when a sound card is present
          --no-vsync               do not wait for the monitor (frames still paced at 60 a second)
          --push FILE              start as if opened from the push message in FILE (JSON)
          --autopilot POLICY       levels drive themselves: careful plays to the end,
                                   expert too, at each marked curve's limit,
                                   reckless goes flat out and crashes at the marked curves
          --verbose                every log line on the terminal (by default only warnings
                                   and errors; skelvorn.log in the settings folder has them all)
          --levels-dir DIR         also list the custom level files in DIR
          --import FILE            copy the level file FILE into the custom levels (may repeat)
          --edit FILE              open the level file FILE in the level editor (a new level if it does not exist)
          --help                   this text

        Keys: Escape = back, F11 = full screen, F12 = screenshot into the settings folder.
        Exit codes: 0 normal, 1 bad option, 2 no display could be opened, 3 a screenshot could not be saved,
        4 another game is running on the same settings folder.
        """;

    /// <summary>One option: its name, the value it takes (null for a switch) and what it does with it.</summary>
    /// <param name="Apply">Sets the option from its value (null for a switch); returns what is wrong, or null.</param>
    private sealed record Option(string Name, string? ValueHint, Func<DesktopOptions, string?, string?> Apply);

    // Each option is one line here; the parser around it handles "--name value" and "--name=value" alike.
    private static readonly Option[] All =
    [
        new("--help", null, (o, _) => { o.Help = true; return null; }),
        new("-h", null, (o, _) => { o.Help = true; return null; }),
        new("-?", null, (o, _) => { o.Help = true; return null; }),
        new("--windowed", null, (o, _) => { o.FullScreen = false; return null; }),
        new("--fullscreen", null, (o, _) => { o.FullScreen = true; return null; }),
        new("--frame-report", null, (o, _) => { o.FrameReport = true; return null; }),
        new("--mute", null, (o, _) => { o.Mute = true; return null; }),
        new("--no-vsync", null, (o, _) => { o.NoVsync = true; return null; }),
        new("--verbose", null, (o, _) => { o.Verbose = true; return null; }),
        new("--scene", "a scene name", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "--scene needs a scene name.";
            o.Scene = v;
            return null;
        }),
        new("--width", "a number of pixels", (o, v) => Pixels("--width", v, n => { o.Width = n; o.SizeGiven = true; })),
        new("--height", "a number of pixels", (o, v) => Pixels("--height", v, n => { o.Height = n; o.SizeGiven = true; })),
        new("--frames", "a number of frames", (o, v) =>
        {
            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
                return $"--frames needs a positive whole number, not '{v}'.";
            o.Frames = n;
            return null;
        }),
        new("--screenshot", "a file path", (o, v) =>
        {
            var path = ScreenshotFile(v, out var problem);
            if (path is null) return "--screenshot " + problem;
            o.ScreenshotPath = path;
            return null;
        }),
        new("--screenshot-at", "FRAME:PATH", (o, v) =>
        {
            v ??= "";
            int colon = v.IndexOf(':');
            if (colon <= 0 || colon == v.Length - 1
                || !int.TryParse(v.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                return $"--screenshot-at needs FRAME:PATH with a positive frame, not '{v}'.";
            var path = ScreenshotFile(v[(colon + 1)..], out var problem);
            if (path is null) return "--screenshot-at " + problem;
            o.ScreenshotsAt.Add((frame, path));
            return null;
        }),
        new("--script", "a script", (o, v) =>
        {
            if (v is null) return "--script needs a script, e.g. \"60:Up-down;120:Up-up\".";
            if (!InputScript.TryParse(v, out var script, out var scriptError)) return "--script: " + scriptError;
            o.Script = script;
            return null;
        }),
        new("--config-dir", "a folder", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "--config-dir needs a folder.";
            o.ConfigDir = v;
            return null;
        }),
        new("--push", "a message file", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "--push needs a message file.";
            o.PushFile = v;
            return null;
        }),
        new("--levels-dir", "a folder", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "--levels-dir needs a folder.";
            o.LevelsDir = v;
            return null;
        }),
        new("--import", "a level file", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "--import needs a level file.";
            o.Imports.Add(v);
            return null;
        }),
        new("--edit", "a level file", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "--edit needs a level file.";
            if (Directory.Exists(v)) return $"--edit needs a level file, not the folder '{v}'.";
            o.EditFile = v;
            o.Scene ??= Skelvorn.Game.Editor.LevelEditor.SceneName;
            return null;
        }),
        new("--autopilot", "careful, expert or reckless", (o, v) =>
        {
            if (!Enum.TryParse<Skelvorn.Game.Levels.AutopilotPolicy>(v, ignoreCase: true, out var policy) || !Enum.IsDefined(policy) || int.TryParse(v, out _))
                return $"--autopilot drives careful, expert or reckless, not '{v}'.";
            o.Autopilot = policy;
            return null;
        }),
    ];

    /// <summary>
    /// Shared by --width and --height: passes a number in range to the setter and returns null, or
    /// returns the message and leaves the option as it was. Both ends count, so 160 and 16384 are
    /// accepted and 159 is not.
    /// </summary>
    private static string? Pixels(string name, string? v, Action<int> set)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 160 || n > 16384)
            return $"{name} needs a whole number of pixels from 160 to 16384, not '{v}'.";
        set(n);
        return null;
    }

    /// <summary>
    /// The file a screenshot goes to: the path as given when it names a .png, else with ".png" added;
    /// null (and why) for no path or a folder.
    /// </summary>
    public static string? ScreenshotFile(string? path, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(path)) { problem = "needs a file path."; return null; }
        // The length test asks for a name before the extension: "shots/a.png" is returned
        // unchanged, while "shots/.png" is not accepted here and ends as "shots/.png.png".
        if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && Path.GetFileName(path).Length > 4) return path;
        // Catches folders by their form (a trailing separator, "." or "..") even when they do not
        // exist, and by a disk lookup otherwise.
        if (path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar)
            || path is "." or ".." || path.EndsWith(Path.DirectorySeparatorChar + ".") || path.EndsWith(Path.DirectorySeparatorChar + "..")
            || Directory.Exists(path))
        {
            problem = $"needs a file path, not the folder '{path}'.";
            return null;
        }
        // Another extension is kept, not replaced: "shot.jpg" becomes "shot.jpg.png".
        return path + ".png";
    }

    /// <summary>Parses arguments; on failure <paramref name="error"/> says which argument is wrong and why.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        // Filled as the loop goes, so after a false result it may hold the settings of the
        // arguments before the wrong one.
        options = new DesktopOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string? value = null;
            bool inline = false;
            // The first equals sign splits, so the value may contain others.
            int eq = name.IndexOf('=');
            // Needs at least one character between the dashes and the sign, so "--=x" stays whole
            // and is reported as unknown. Single-dash names such as "-h" are not split either.
            if (name.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
                // Kept apart from value because "--scene=" has an inline value that is empty;
                // without the flag the next argument would be taken instead.
                inline = true;
            }

            // An exact, case-sensitive match: "--Mute" is unknown.
            var option = Array.Find(All, o => o.Name == name);
            if (option is null)
            {
                error = $"Unknown option '{args[i]}'. Try --help.";
                return false;
            }
            if (option.ValueHint is null)
            {
                // A switch does not look at the next argument, so in "--mute x" the x is read as
                // an option of its own and refused.
                if (inline) { error = $"{name} takes no value, not '{value}'."; return false; }
            }
            else if (!inline)
            {
                // the next argument is the value, unless it is itself an option: then the value is missing
                if (i + 1 < args.Count && !IsOption(args[i + 1])) value = args[++i];
                else
                {
                    // Two messages, so that "--scene --mute" names the argument in the way, while
                    // a line ending in "--scene" only says what is needed.
                    error = i + 1 < args.Count
                        ? $"{name} needs {option.ValueHint}, but the next argument is the option '{args[i + 1]}'."
                        : $"{name} needs {option.ValueHint}.";
                    return false;
                }
            }
            // Apply returns null for success, so the pattern matches only when there is something
            // to report.
            if (option.Apply(options, value) is { } problem)
            {
                error = problem;
                return false;
            }
        }

        // a frame the run never reaches would be skipped without a word
        if (options.Frames is { } frames)
            foreach (var (frame, path) in options.ScreenshotsAt)
                if (frame > frames)
                {
                    // The last frame itself is allowed: with --frames 300, a shot at 300 passes
                    // and one at 301 is refused.
                    error = $"--screenshot-at {frame}:{path} is never reached: the run ends after --frames {frames}.";
                    return false;
                }
        return true;
    }

    /// <summary>
    /// Any double dash counts, even an unknown name, so a value starting that way must be given as
    /// "--name=value". A single dash counts only if listed: in "--width -5" the -5 is taken as the
    /// value, and Pixels then reports the range.
    /// </summary>
    private static bool IsOption(string arg) =>
        arg.StartsWith("--", StringComparison.Ordinal) || Array.Exists(All, o => o.Name == arg);

    /// <summary>
    /// A short summary of size, scene, window mode and frame limit, leaving out what was not set,
    /// e.g. "1280x720 scene=TrackSandbox windowed frames=600".
    /// </summary>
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
