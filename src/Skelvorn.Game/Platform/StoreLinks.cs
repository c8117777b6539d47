namespace Skelvorn.Game.Platform;

/// <summary>
/// Store addresses of the phone version ("market://details?id=...") as the desktop opens them: the
/// store's web page from the settings file, with the same query. Other addresses pass unchanged.
/// </summary>
public static class StoreLinks
{
    public const string MarketPrefix = "market://details?";

    /// <summary>The address to open, or null for a store link when no store page is set.</summary>
    public static string? ForDesktop(string url)
    {
        if (!url.StartsWith(MarketPrefix, StringComparison.OrdinalIgnoreCase)) return url;
        var store = PublisherSettings.StoreWebUrl;
        if (store.Length == 0) return null;
        if (!store.EndsWith('?') && !store.EndsWith('&')) store += store.Contains('?') ? "&" : "?";
        return store + url[MarketPrefix.Length..];
    }

    /// <summary>Opens an address in the browser, store links on the store's web page.</summary>
    public static void Open(string url)
    {
        var target = ForDesktop(url);
        if (target is null)
        {
            Engine.Debug.LogWarning($"Not opening '{url}': no store page ({PublisherSettings.StoreWebUrlKey}) is set.");
            return;
        }
        Engine.Application.OpenURL(target);
    }
}
