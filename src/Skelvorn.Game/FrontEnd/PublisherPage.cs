using System.Net;
using Skelvorn.Engine;

/// <summary>
/// The publisher's pages in the app store, opened by the "more games" buttons of the menus and result
/// screens. The store's scheme and host come from the stored setting <see cref="StoreHostKey"/>
/// ("https://play.google.com" when absent); a value that is not a plain http(s) host is refused with a
/// log line and the default used, so a setting can never turn the page into some other address.
/// </summary>
public static class PublisherPage
{
    public const string StoreHostKey = "storeWebHost";
    public const string DefaultStoreHost = "play.google.com";
    public const string DefaultPublisher = "Quillane";
    public const string DeveloperPath = "/store/apps/developer";

    /// <summary>The store's web page listing the publisher's games: the developer path with the store name as "id" (spaces as "+").</summary>
    public static string DeveloperPage(string storeHost, string publisher)
    {
        string host = Uri.CheckHostName(storeHost) is UriHostNameType.Dns or UriHostNameType.IPv4 ? storeHost : DefaultStoreHost;
        return "https://" + host + DeveloperPath + "?id=" + WebUtility.UrlEncode(publisher);
    }

    /// <summary>The developer page on the host of the stored setting.</summary>
    public static string Url() => StoreOrigin() + DeveloperPath + "?id=" + WebUtility.UrlEncode(DefaultPublisher);

    public static void Open() => Application.OpenURL(Url());

    /// <summary>The store app's search for the publisher's games.</summary>
    public static string StoreSearch(string publisher) => "market://search?q=pub:" + WebUtility.UrlEncode(publisher);

    private static string StoreOrigin()
    {
        const string fallback = "https://" + DefaultStoreHost;
        var host = StoredSettings.GetString(StoreHostKey, fallback).Trim();
        // only a scheme and a host: anything more could turn the page into some other address
        if (Uri.TryCreate(host, UriKind.Absolute, out var uri) && uri.Scheme is "https" or "http" &&
            uri.PathAndQuery == "/" && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0)
            return uri.GetLeftPart(UriPartial.Authority);
        Debug.LogError($"The stored setting \"{StoreHostKey}\" is not a plain http(s) host: '{host}'; using {fallback}.");
        return fallback;
    }
}
