using System.Net;
using Skelvorn.Engine;

namespace Skelvorn.Game.Results;

/// <summary>
/// The publisher's developer page in the app store, opened by the "more games" buttons. The store's
/// scheme and host come from the stored setting <see cref="StoreHostKey"/> ("https://play.google.com"
/// when absent); a value that is not a plain http(s) address is refused and the default used.
/// </summary>
public static class PublisherPage
{
    public const string StoreHostKey = "storeWebHost";
    public const string DefaultStoreHost = "https://play.google.com";
    public const string PublisherName = "Quillane";
    public const string Path = "/store/apps/developer";

    /// <summary>The page's address: the store host, the developer path and the publisher's name as the "id" query.</summary>
    public static string Url() => StoreHost() + Path + "?id=" + WebUtility.UrlEncode(PublisherName);

    public static void Open() => Application.OpenURL(Url());

    private static string StoreHost()
    {
        var host = StoredSettings.GetString(StoreHostKey, DefaultStoreHost).Trim();
        // only a scheme and a host: anything more could turn the page into some other address
        if (Uri.TryCreate(host, UriKind.Absolute, out var uri) && uri.Scheme is "https" or "http" &&
            uri.PathAndQuery == "/" && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0)
            return uri.GetLeftPart(UriPartial.Authority);
        Debug.LogError($"The stored setting \"{StoreHostKey}\" is not a plain http(s) host: '{host}'; using {DefaultStoreHost}.");
        return DefaultStoreHost;
    }
}
