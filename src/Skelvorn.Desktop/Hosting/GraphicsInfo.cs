/*
 * Asks the OpenGL driver about the graphics device through native calls, choosing the library by
 * operating system. The three string queries share one path through Get, while Device looks up a
 * GLX extension function at run time and calls it through a delegate. Both need the GL context
 * current on the calling thread, and both turn a missing library or entry point into null or zeros
 * instead of an exception.
 */
using System.Runtime.InteropServices;

namespace Skelvorn.Desktop;

/// <summary>The OpenGL driver's own name for the graphics device, read once the window's context exists.</summary>
internal static partial class GraphicsInfo
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;
    // GLX_MESA_query_renderer
    private const int RendererVendorIdMesa = 0x8183;
    private const int RendererDeviceIdMesa = 0x8184;
    private const int RendererVideoMemoryMesa = 0x8187;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetStringLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetStringWindows(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GlxGetProcAddress(string name);

    /// <summary>
    /// The single out value has room for one integer, which is all the three attributes asked for
    /// here write; an attribute that returns several would overrun it.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int QueryRendererInteger(int attribute, out uint value);

    public static string? Renderer() => Get(GlRenderer);
    public static string? Vendor() => Get(GlVendor);
    public static string? Version() => Get(GlVersion);

    /// <summary>What the driver tells of the device: vendor and device ids and video memory in MB; zeros where it tells nothing (only Mesa's drivers answer).</summary>
    public static (int vendorId, int deviceId, int memoryMb) Device()
    {
        if (!OperatingSystem.IsLinux()) return (0, 0, 0);
        try
        {
            IntPtr f = GlxGetProcAddress("glXQueryCurrentRendererIntegerMESA");
            if (f == IntPtr.Zero) return (0, 0, 0);
            var query = Marshal.GetDelegateForFunctionPointer<QueryRendererInteger>(f);
            // Each attribute falls back to 0 on its own, and a value above int.MaxValue, such as
            // 0x80000000, also gives 0 rather than a negative number.
            int Ask(int attribute) => query(attribute, out uint v) != 0 && v <= int.MaxValue ? (int)v : 0;
            return (Ask(RendererVendorIdMesa), Ask(RendererDeviceIdMesa), Ask(RendererVideoMemoryMesa));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (0, 0, 0);
        }
    }

    private static string? Get(uint name)
    {
        try
        {
            // Native libraries load on first call, so only the current system's is touched; other
            // systems get null. The driver owns the returned string: it is copied here and must
            // not be freed.
            IntPtr p = OperatingSystem.IsWindows() ? GlGetStringWindows(name) : OperatingSystem.IsLinux() ? GlGetStringLinux(name) : IntPtr.Zero;
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
