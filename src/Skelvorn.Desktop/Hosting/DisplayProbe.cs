using System.Runtime.InteropServices;

namespace Skelvorn.Desktop;

/// <summary>
/// Checks that a window can be opened before raylib tries: its window layer crashes the process
/// when no X display is reachable, where we want a message and exit code 2.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <returns>Null when a display is there; otherwise why not.</returns>
    public static string? Check()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
                return string.IsNullOrEmpty(display)
                    ? "no display: DISPLAY is not set. Start the game from a desktop session, or under Xvfb: xvfb-run -a -s \"-screen 0 1280x720x24\" Skelvorn"
                    : $"no display: cannot open the X display '{display}'. Check that the X server is running and that this user may connect to it.";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display: the X11 client library (libX11.so.6) is not installed, so no window can be opened.";
        }
    }
}
