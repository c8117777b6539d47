using Skelvorn.Game.Platform;

/// <summary>
/// Whether a public web page can be opened for reading, within a short time-out. Runs off the main
/// thread: the caller polls the task, so a dead network never holds up the game. Only the answer's
/// headers are read.
/// </summary>
public static class ConnectivityCheck
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 3, UseCookies = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>True when <paramref name="url"/> answered with success within <paramref name="timeout"/>; false for any failure.</summary>
    public static async Task<bool> CheckAsync(string url, TimeSpan timeout)
    {
        if (HttpWebFetcher.CheckAddress(url) is not { } uri) return false;
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return false;
        }
    }
}
