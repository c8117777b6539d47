using Skelvorn.Engine;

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

    private readonly Uri? _server;
    private readonly HttpClient _http;
    private readonly Logger? _log;

    /// <param name="serverAddress">Base address of the server's social answers, e.g. http://127.0.0.1:5080/social.</param>
    public PublisherSocialService(string serverAddress, TimeSpan timeout, Logger? log = null)
    {
        _log = log;
        if (Uri.TryCreate(serverAddress.Trim().TrimEnd('/'), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            _server = uri;
        else if (!string.IsNullOrWhiteSpace(serverAddress))
            _log?.Warning($"Social server address '{serverAddress}' is not an http or https address; the social stand-in stays offline.");
        _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = timeout, MaxResponseContentBufferSize = MaxPictureBytes };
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
        if (!graphPath.StartsWith('/') || graphPath.StartsWith("//", StringComparison.Ordinal) || graphPath.Contains("..", StringComparison.Ordinal))
        {
            _log?.Warning($"Social query '{graphPath}' is not a graph path; not asked.");
            return null;
        }
        var bytes = await GetAsync(new Uri(_server + graphPath), MaxReplyBytes, cancel).ConfigureAwait(false);
        return bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes.Value.body);
    }

    public async Task<SocialPicture?> DownloadPictureAsync(string url, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            _log?.Warning($"Picture address '{url}' is not an http or https address; not downloaded.");
            return null;
        }
        var got = await GetAsync(uri, MaxPictureBytes, cancel).ConfigureAwait(false);
        return got is { } g ? new SocialPicture(url, g.type, g.body) : null;
    }

    private async Task<(byte[] body, string type)?> GetAsync(Uri uri, int cap, CancellationToken cancel)
    {
        try
        {
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                _log?.Warning($"Social server answered {(int)response.StatusCode} for {uri.AbsolutePath}.");
                return null;
            }
            if (response.Content.Headers.ContentLength > cap)
            {
                _log?.Warning($"Social reply from {uri.AbsolutePath} is over {cap} bytes; ignored.");
                return null;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > cap)
                {
                    _log?.Warning($"Social reply from {uri.AbsolutePath} is over {cap} bytes; ignored.");
                    return null;
                }
                buffer.Write(chunk, 0, n);
            }
            return (buffer.ToArray(), response.Content.Headers.ContentType?.MediaType ?? "application/octet-stream");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            _log?.Warning($"Social request {uri.AbsolutePath} failed: {e.Message}");
            return null;
        }
    }

    public void Dispose() => _http.Dispose();
}
