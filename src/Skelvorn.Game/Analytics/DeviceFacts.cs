/*
 * Describes the player's device as a list of analytics events, which Analytics.Awake sends one by
 * one. General facts come from the engine, and the graphics details from the running device when
 * it also implements IGraphicsFacts.
 */
using Skelvorn.Engine;

/// <summary>Graphics facts a host may add to its device services; without them the device-information events report neutral values.</summary>
public interface IGraphicsFacts
{
    /// <summary>Megabytes.</summary>
    int graphicsMemorySize { get; }
    string graphicsDeviceVendor { get; }
    int graphicsDeviceID { get; }
    int graphicsDeviceVendorID { get; }
    string graphicsDeviceVersion { get; }
}

/// <summary>The device-information events sent once per installation: (action, label or null, value or -1).</summary>
public static class DeviceFacts
{
    public static List<(string action, string? label, int value)> Collect()
    {
        // Null when there is no current runtime or its device lacks the interface; the fallbacks
        // below then give 0 or "Unknown".
        var g = Runtime.Current?.Device as IGraphicsFacts;
        int dpi = (int)Screen.dpi;
        // The label is rounded down by integer division while the value stays exact: 8100 gives
        // the label 63 * 128 = 8064 and the value 8100. Graphics memory does the same in steps of
        // 16.
        int memory = SystemInfo.systemMemorySize;
        int graphicsMemory = g?.graphicsMemorySize ?? 0;
        int cpus = SystemInfo.processorCount;
        // A missing id is still sent as 0, since only -1 leaves the value out.
        int deviceId = g?.graphicsDeviceID ?? 0, vendorId = g?.graphicsDeviceVendorID ?? 0;
        return
        [
            ("ScreenDPI", dpi.ToString(), dpi),
            ("operatingSystem", SystemInfo.operatingSystem, -1),
            ("processorType", SystemInfo.processorType, -1),
            ("processorCount", cpus.ToString(), cpus),
            ("systemMemorySize", (memory / 128 * 128).ToString(), memory),
            ("graphicsMemorySize", (graphicsMemory / 16 * 16).ToString(), graphicsMemory),
            ("graphicsDeviceName", SystemInfo.graphicsDeviceName, -1),
            ("graphicsDeviceVendor", g?.graphicsDeviceVendor ?? "Unknown", -1),
            ("graphicsDeviceID", deviceId.ToString(), deviceId),
            ("graphicsDeviceVendorID", vendorId.ToString(), vendorId),
            ("graphicsDeviceVersion", g?.graphicsDeviceVersion ?? "Unknown", -1),
            ("deviceModel", SystemInfo.deviceModel, -1),
        ];
    }
}
