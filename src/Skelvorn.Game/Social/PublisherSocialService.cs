using Skelvorn.Engine;
using Skelvorn.Game.Platform;

/// <summary>
/// The desktop's stand-in for the social network: graph paths are asked of the publisher's server
/// (the address is a setting), which answers in the network's reply format: the friend query with
/// "friends" and "invitable_friends" lists, picture paths with "data" → "url". Logging in succeeds when
/// the server answers the player's own profile. Replies are size-capped and time-limited.
/// </summary>
public sealed class PublisherSocialService : ISocialService, IDisposable
{
    public const int MaxReplyBytes = 256 * 1024;
    public const int MaxPictureBytes = 2 * 1024 * 1024;

    private readonly string? _server;
    private readonly HttpWebFetcher _fetcher;
    private readonly Logger? _log;

    /// <param name="serverAddress">Base address of the server's social answers, e.g. http://127.0.0.1:5080/social.</param>
    public PublisherSocialService(string serverAddress, TimeSpan timeout, Logger? log = null)
    {
        _log = log;
        if (HttpWebFetcher.CheckAddress(serverAddress) is not null) _server = serverAddress.Trim().TrimEnd('/');
        else if (!string.IsNullOrWhiteSpace(serverAddress))
            _log?.Warning($"Social server address '{serverAddress}' is not an http or https address; the social stand-in stays offline.");
        _fetcher = new HttpWebFetcher(timeout, MaxPictureBytes);
    }

    public bool IsLoggedIn { get; private set; }

    public async Task<bool> LogInAsync(CancellationToken cancel)
    {
        var reply = await QueryAsync("/me?fields=id,first_name", cancel).ConfigureAwait(false);
        IsLoggedIn = reply is not null && Util.ParseJson(reply) is IDictionary<string, object?> me && me.TryGetValue("id", out var id) && id is string;
        return IsLoggedIn;
    }

    public void LogOut() => IsLoggedIn = false;

    public async Task<string?> QueryAsync(string graphPath, CancellationToken cancel)
    {
        if (_server is null) return null;
        // a graph path stays on the server's social answers
        if (!graphPath.StartsWith('/') || graphPath.StartsWith("//", StringComparison.Ordinal) || graphPath.Contains("..", StringComparison.Ordinal))
        {
            _log?.Warning($"Social query '{graphPath}' is not a graph path; not asked.");
            return null;
        }
        var body = await GetAsync(_server + graphPath, MaxReplyBytes, cancel).ConfigureAwait(false);
        return body is null ? null : System.Text.Encoding.UTF8.GetString(body);
    }

    public Task<byte[]?> DownloadPictureAsync(string url, CancellationToken cancel) => GetAsync(url, MaxPictureBytes, cancel);

    private async Task<byte[]?> GetAsync(string url, int cap, CancellationToken cancel)
    {
        var response = await _fetcher.GetAsync(url, cancel).ConfigureAwait(false);
        if (response.error is { } error)
        {
            _log?.Warning($"Social request {url} failed: {error}");
            return null;
        }
        if (response.body!.Length > cap)
        {
            _log?.Warning($"Social reply from {url} is over {cap} bytes; ignored.");
            return null;
        }
        return response.body;
    }

    public void Dispose() => _fetcher.Dispose();
}
