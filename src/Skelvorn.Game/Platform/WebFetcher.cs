using System.Net;
using System.Net.Http.Headers;

namespace Skelvorn.Game.Platform;

/// <summary>The body of a finished GET, or why there is none.</summary>
public sealed record WebResponse(byte[]? body, string? error)
{
    public static WebResponse Fail(string error) => new(null, error);
}

/// <summary>Plain GET requests for the publisher's documents, images and counters.</summary>
public interface IWebFetcher
{
    /// <summary>Never throws: every failure comes back as <see cref="WebResponse.error"/>.</summary>
    Task<WebResponse> GetAsync(string url, CancellationToken cancellation = default);
}

/// <summary>
/// GET over http or https with a time-out and a size cap. Addresses come from settings and from a
/// document on someone else's server, so anything that is not an absolute http(s) address is refused
/// before a socket opens, and an answer larger than the cap is cut off and reported, never buffered whole.
/// </summary>
public sealed class HttpWebFetcher : IWebFetcher, IDisposable
{
    private readonly HttpClient _client;

    public TimeSpan Timeout { get; }
    public long MaxBytes { get; }

    public HttpWebFetcher(TimeSpan timeout, long maxBytes)
    {
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout));
        if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        Timeout = timeout;
        MaxBytes = maxBytes;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            ConnectTimeout = timeout,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            UseCookies = false,
        };
        _client = new HttpClient(handler) { Timeout = timeout };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue(GameInfo.Title, "1.0"));
    }

    /// <summary>The address as a request target, or null when it is not an absolute http or https address.</summary>
    public static Uri? CheckAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        return uri.Scheme is "http" or "https" && !string.IsNullOrEmpty(uri.Host) ? uri : null;
    }

    /// <summary>
    /// One deadline, <see cref="Timeout"/> from the call, covers the whole request: connecting, the
    /// headers and every byte of the body, so a server that trickles its answer is given up on in time.
    /// </summary>
    public async Task<WebResponse> GetAsync(string url, CancellationToken cancellation = default)
    {
        var uri = CheckAddress(url);
        if (uri is null) return WebResponse.Fail($"Not an http or https address: '{url}'");
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        deadline.CancelAfter(Timeout);
        var token = deadline.Token;
        try
        {
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return WebResponse.Fail($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength is long declared && declared > MaxBytes)
                return WebResponse.Fail($"The answer from {uri.Host} is {declared} bytes, over the limit of {MaxBytes}");
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > MaxBytes)
                    return WebResponse.Fail($"The answer from {uri.Host} is over the limit of {MaxBytes} bytes");
                buffer.Write(chunk, 0, read);
            }
            return new WebResponse(buffer.ToArray(), null);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return WebResponse.Fail($"Request timeout ({Timeout.TotalSeconds:0.#} s) for {uri.Host}");
        }
        catch (OperationCanceledException)
        {
            return WebResponse.Fail("Request aborted");
        }
        catch (HttpRequestException e)
        {
            return WebResponse.Fail(e.Message);
        }
        catch (IOException e) when (token.IsCancellationRequested && !cancellation.IsCancellationRequested)
        {
            return WebResponse.Fail($"Request timeout ({Timeout.TotalSeconds:0.#} s) for {uri.Host}: {e.Message}");
        }
        catch (IOException e)
        {
            return WebResponse.Fail(e.Message);
        }
    }

    public void Dispose() => _client.Dispose();
}
