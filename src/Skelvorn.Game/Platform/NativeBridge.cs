using Skelvorn.Engine;

namespace Skelvorn.Game.Platform;

/// <summary>One class of the phone's plugins: static operations by name, text arguments, an optional text answer.</summary>
public interface INativePlugin
{
    /// <summary>Runs <paramref name="method"/>; false when the class has no such operation.</summary>
    bool TryCall(string method, string[] args, out string? result);
}

/// <summary>
/// Static calls into the publisher's plugin classes by class and operation name, as the phone build
/// makes them. On the desktop each class is a plugin of our own; a test may put a recording one in.
/// Answers that a plugin sends back reach the game's receiver object by operation name.
/// </summary>
public static class NativeBridge
{
    public const string PassMsgClass = "com.example.passmsg.MainActivity";
    public const string WebViewClass = "com.parvell.moregames.webViewClass";

    private static readonly Dictionary<string, INativePlugin> Plugins = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    static NativeBridge() => RestoreDesktopPlugins();

    /// <summary>Puts <paramref name="plugin"/> in place of the class's plugin.</summary>
    public static void Register(string className, INativePlugin plugin)
    {
        lock (Gate) Plugins[className] = plugin;
    }

    public static void RestoreDesktopPlugins()
    {
        Register(PassMsgClass, new PassMsgPlugin());
        Register(WebViewClass, new WebViewPlugin());
    }

    /// <summary>Calls the operation; the answer, or null when it gives none or does not exist (logged).</summary>
    public static string? CallStatic(string className, string method, params string[] args)
    {
        INativePlugin? plugin;
        lock (Gate) Plugins.TryGetValue(className, out plugin);
        if (plugin is null)
        {
            Debug.LogWarning($"No plugin class {className} for {method}.");
            return null;
        }
        try
        {
            if (plugin.TryCall(method, args, out var result)) return result;
            Debug.LogWarning($"{className} has no operation {method} with {args.Length} argument(s).");
        }
        catch (Exception e)
        {
            Debug.LogError($"{className}.{method} failed: {e.Message}");
        }
        return null;
    }

    /// <summary>Delivers a plugin's answer to the receiver's entry point, as the phone's message passing does.</summary>
    public static void Answer(string entryPoint, string text)
    {
        if (!SceneMessages.Send(GameNames.Objects.NativeReceiver, entryPoint, text))
            Debug.LogWarning($"No receiver {GameNames.Objects.NativeReceiver} took {entryPoint}({text}).");
    }
}
