using System.Net;

/// <summary>Addresses of the publisher's pages in the app store, opened from the menus.</summary>
public static class PublisherPage
{
    public const string DefaultStoreHost = "play.google.com";
    public const string DefaultPublisher = "Quillane";

    /// <summary>The store's web page listing the publisher's games: "/store/apps/developer" with the store name as "id" (spaces as "+").</summary>
    public static string DeveloperPage(string storeHost, string publisher)
    {
        // the host is a setting; anything that is not a bare host name falls back to the store's own
        string host = Uri.CheckHostName(storeHost) is UriHostNameType.Dns or UriHostNameType.IPv4 ? storeHost : DefaultStoreHost;
        return "https://" + host + "/store/apps/developer?id=" + WebUtility.UrlEncode(publisher);
    }

    /// <summary>The store app's search for the publisher's games.</summary>
    public static string StoreSearch(string publisher) => "market://search?q=pub:" + WebUtility.UrlEncode(publisher);
}
