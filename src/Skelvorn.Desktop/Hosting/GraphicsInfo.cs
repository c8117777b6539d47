/*
 * Asks the OpenGL driver for text about itself, choosing the native import by operating system.
 * Both public methods go through Get, which needs a context current on the calling thread and
 * returns null on other systems or when the library or its entry point is missing.
 */
using System.Runtime.InteropServices;

namespace Skelvorn.Desktop;

/// <summary>The OpenGL driver's own name for the graphics device, read once the window's context exists.</summary>
internal static partial class GraphicsInfo
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetStringLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetStringWindows(uint name);

    public static string? Renderer() => Get(GlRenderer);
    public static string? Version() => Get(GlVersion);

    private static string? Get(uint name)
    {
        try
        {
            // An import is bound at its first call, so the library of the branch not taken is
            // never looked for.
            IntPtr p = OperatingSystem.IsWindows() ? GlGetStringWindows(name) : OperatingSystem.IsLinux() ? GlGetStringLinux(name) : IntPtr.Zero;
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
