using Skelvorn.Game.Platform;

/// <summary>
/// Addresses of the publisher's counter and e-mail endpoints. Every value is URL-encoded: the values
/// come from documents, referrers and the player, and must not be able to add or change query fields.
/// </summary>
public static class PromoCounters
{
    private static string E(string? value) => Uri.EscapeDataString(value ?? "");

    /// <summary>The address on <paramref name="host"/>, or null when no host is set (the counter is then not there).</summary>
    private static string? On(string host, string pathAndQuery) => HttpWebFetcher.CheckAddress(host) is null ? null : host + pathAndQuery;

    public static string? Click(string from, string to, string type) =>
        On(PublisherSettings.CounterHost, "/gamedownload/click.php?click_from=" + E(from) + "&click_to=" + E(to) + "&click_type=" + E(type));

    public static string? Install(string gamesId) =>
        On(PublisherSettings.CounterHost, "/gamedownload/installcount.php?gamesid=" + E(gamesId));

    public static string? Download(string from, string to, string? type) =>
        On(PublisherSettings.CounterHost, "/gamedownload/download.php?download_from=" + E(from) + "&download_to=" + E(to) + (type is null ? "" : "&d_type=" + E(type)));

    public static string? Email(string email, int gameNo) =>
        On(PublisherSettings.EmailHost, "/apps/parvell_emailid.php?emailid=" + E(email) + "&gameno=" + gameNo.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Sends the request (a missing host fails at once); <paramref name="done"/> gets the error, or null on success. Yield it from a routine.</summary>
    public static System.Collections.IEnumerator Send(string? url, string hostKey, Action<string?> done)
    {
        var request = url is null ? WebRequests.Failed($"{hostKey} is not set") : WebRequests.Get(url);
        yield return request;
        done(request.error);
    }
}

/// <summary>
/// Events for the analytics sender. The analytics front end sets <see cref="sender"/> when it starts;
/// until then events are only logged.
/// </summary>
public static class PromoAnalytics
{
    /// <summary>category, action, label (or null), value (-1 for none).</summary>
    public static Action<string, string, string?, long>? sender;

    public static void Event(string category, string action, string? label = null, long value = -1)
    {
        var s = sender;
        if (s is null) return;
        try { s(category, action, label, value); }
        catch (Exception e) { Skelvorn.Engine.Debug.LogError($"Analytics event {category}/{action} failed: {e.Message}"); }
    }
}
