using System.Net;
using System.Text;
using System.Threading.Channels;

namespace Skelvorn.Measurement;

/// <summary>
/// Sends hits to a Measurement Protocol v1 collector. <see cref="Send"/> only queues and returns at
/// once; a background worker takes the queue in batches (up to 20 hits, 16 KB), posts them to
/// /collect or /batch with a time-out, and retries a failed post with a doubling back-off a bounded
/// number of times. Nothing is sent without a tracking id or an endpoint, and nothing while
/// <see cref="analyticsDisabled"/> is set (hits already queued are dropped too).
/// </summary>
public sealed class MeasurementSender : IDisposable
{
    // room kept in each hit for the queue time and cache buster added at the moment of posting
    private const int SendTimeParameterBytes = 40;

    private readonly SenderOptions _options;
    private readonly Action<ProtocolLogLevel, string> _log;
    private readonly Channel<Queued> _queue;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private HttpClient? _http;
    private Task? _worker;
    private Uri? _collectUri, _batchUri;
    private string _trackingId = "";
    private string _clientId = "";
    private string _appName = "";
    private string _appVersion = "";
    private volatile bool _disabled;
    private int _pending;
    private long _sent, _dropped, _posts;

    private sealed record Queued(Hit Hit, string Body);

    public MeasurementSender(SenderOptions options, Action<ProtocolLogLevel, string>? log = null)
    {
        _options = options;
        _log = log ?? ((_, _) => { });
        _queue = Channel.CreateBounded<Queued>(new BoundedChannelOptions(Math.Max(1, options.QueueCapacity))
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
        }, dropped =>
        {
            Interlocked.Decrement(ref _pending);
            Interlocked.Increment(ref _dropped);
            _log(ProtocolLogLevel.Warning, "Analytics queue full: the oldest hit was dropped.");
        });
    }

    /// <summary>True once initialised with a tracking id and a usable endpoint.</summary>
    public bool IsActive { get; private set; }

    public string TrackingId => _trackingId;
    public string ClientId => _clientId;

    /// <summary>The player's opt-out: while set, hits are dropped instead of sent.</summary>
    public bool analyticsDisabled
    {
        get => _disabled;
        set => _disabled = value;
    }

    /// <summary>Hits queued or being posted.</summary>
    public int Pending => Volatile.Read(ref _pending);
    public long SentHits => Interlocked.Read(ref _sent);
    public long DroppedHits => Interlocked.Read(ref _dropped);
    /// <summary>Requests made, retries included.</summary>
    public long Posts => Interlocked.Read(ref _posts);

    /// <summary>Sets the account, client and application every hit carries; a second call replaces them.</summary>
    public void Initialize(string trackingId, string clientId, string appName, string appVersion, bool useHttps)
    {
        lock (_gate)
        {
            _trackingId = trackingId.Trim();
            _clientId = clientId;
            _appName = appName;
            _appVersion = appVersion;
            IsActive = false;
            if (_trackingId.Length == 0)
            {
                _log(ProtocolLogLevel.Info, "Analytics: no tracking id is set, so no hits are sent.");
                return;
            }
            if (!HitValidator.IsTrackingId(_trackingId))
            {
                _log(ProtocolLogLevel.Error, $"Analytics: '{_trackingId}' is not a tracking id (UA-account-property); no hits are sent.");
                return;
            }
            if (!TryEndpoint(_options.Endpoint, useHttps, out var baseUri))
            {
                _log(ProtocolLogLevel.Warning, string.IsNullOrWhiteSpace(_options.Endpoint)
                    ? "Analytics: no collector endpoint is set, so no hits are sent."
                    : $"Analytics: the collector endpoint '{_options.Endpoint}' is not an http or https address; no hits are sent.");
                return;
            }
            _collectUri = new Uri(baseUri, "collect");
            _batchUri = new Uri(baseUri, "batch");
            _http ??= new HttpClient(new SocketsHttpHandler
            {
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                AllowAutoRedirect = false,
            })
            { Timeout = _options.Timeout };
            IsActive = true;
            _worker ??= Task.Run(() => WorkAsync(_stop.Token));
        }
    }

    /// <summary>The base address ending in '/', or false when <paramref name="endpoint"/> is empty or not http(s).</summary>
    public static bool TryEndpoint(string? endpoint, bool useHttps, out Uri baseUri)
    {
        baseUri = null!;
        if (string.IsNullOrWhiteSpace(endpoint)) return false;
        string text = endpoint.Trim();
        if (!text.Contains("://", StringComparison.Ordinal)) text = (useHttps ? "https://" : "http://") + text;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
            return false;
        var b = new UriBuilder(uri) { Query = "", Fragment = "" };
        if (!b.Path.EndsWith('/')) b.Path += "/";
        baseUri = b.Uri;
        return true;
    }

    /// <summary>Queues a hit; false when it is not going to be sent (inactive, opted out, too large).</summary>
    public bool Send(Hit hit)
    {
        if (!IsActive || _disabled) return false;
        hit.Set("an", hit.Get("an") ?? NullIfEmpty(_appName));
        hit.Set("av", hit.Get("av") ?? NullIfEmpty(_appVersion));
        string body = hit.Encode(_trackingId, _clientId);
        if (Encoding.UTF8.GetByteCount(body) + SendTimeParameterBytes > ProtocolLimits.MaxHitBytes)
        {
            Interlocked.Increment(ref _dropped);
            _log(ProtocolLogLevel.Warning, $"Analytics: a {hit.Type.WireName()} hit of {body.Length} bytes is over the 8 KB limit and was dropped.");
            return false;
        }
        Interlocked.Increment(ref _pending);
        if (!_queue.Writer.TryWrite(new Queued(hit, body)))
        {
            Interlocked.Decrement(ref _pending);
            return false;
        }
        return true;
    }

    /// <summary>Waits until every queued hit is sent or given up, or the time is over; true when the queue is empty.</summary>
    public async Task<bool> FlushAsync(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Pending > 0 && DateTime.UtcNow < until)
            await Task.Delay(10).ConfigureAwait(false);
        return Pending == 0;
    }

    private async Task WorkAsync(CancellationToken stop)
    {
        Queued? carry = null;
        var batch = new List<Queued>(ProtocolLimits.MaxBatchHits);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                batch.Clear();
                var first = carry ?? await _queue.Reader.ReadAsync(stop).ConfigureAwait(false);
                carry = null;
                batch.Add(first);
                int bytes = Encoding.UTF8.GetByteCount(first.Body) + SendTimeParameterBytes;
                while (batch.Count < ProtocolLimits.MaxBatchHits && _queue.Reader.TryRead(out var next))
                {
                    int more = Encoding.UTF8.GetByteCount(next.Body) + SendTimeParameterBytes + 1;
                    if (bytes + more > ProtocolLimits.MaxBatchBytes) { carry = next; break; }
                    batch.Add(next);
                    bytes += more;
                }
                await DeliverAsync(batch, stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
        catch (ChannelClosedException) { }
        catch (Exception e)
        {
            _log(ProtocolLogLevel.Error, "Analytics sender stopped: " + e.Message);
        }
    }

    private async Task DeliverAsync(List<Queued> batch, CancellationToken stop)
    {
        var delay = _options.FirstRetryDelay;
        for (int attempt = 1; ; attempt++)
        {
            var now = DateTimeOffset.UtcNow;
            batch.RemoveAll(q =>
            {
                bool stale = now - q.Hit.CreatedAt >= ProtocolLimits.MaxQueueTime;
                if (stale || _disabled) Settle(q, sent: false);
                return stale || _disabled;
            });
            if (batch.Count == 0) return;

            var outcome = await PostAsync(batch, now, stop).ConfigureAwait(false);
            if (outcome == Outcome.Sent)
            {
                foreach (var q in batch) Settle(q, sent: true);
                return;
            }
            if (outcome == Outcome.Refused || attempt >= _options.MaxAttempts)
            {
                _log(ProtocolLogLevel.Warning, outcome == Outcome.Refused
                    ? $"Analytics: the collector refused {batch.Count} hit(s); they were dropped."
                    : $"Analytics: {batch.Count} hit(s) dropped after {attempt} failed tries.");
                foreach (var q in batch) Settle(q, sent: false);
                return;
            }
            // a little spread, so many clients coming back online do not retry in step
            var wait = delay * (0.8 + 0.4 * Random.Shared.NextDouble());
            await Task.Delay(wait, stop).ConfigureAwait(false);
            delay = delay * 2 > _options.MaxRetryDelay ? _options.MaxRetryDelay : delay * 2;
        }
    }

    private enum Outcome { Sent, Failed, Refused }

    private async Task<Outcome> PostAsync(List<Queued> batch, DateTimeOffset now, CancellationToken stop)
    {
        var sb = new StringBuilder();
        foreach (var q in batch)
        {
            if (sb.Length > 0) sb.Append('\n');
            long queuedMs = Math.Max(0, (long)(now - q.Hit.CreatedAt).TotalMilliseconds);
            sb.Append(q.Body).Append("&qt=").Append(queuedMs).Append("&z=").Append(Random.Shared.Next());
        }
        var uri = batch.Count == 1 ? _collectUri! : _batchUri!;
        Interlocked.Increment(ref _posts);
        try
        {
            using var content = new StringContent(sb.ToString(), Encoding.UTF8, "application/x-www-form-urlencoded");
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
            request.Headers.UserAgent.ParseAdd(_options.UserAgent);
            using var response = await _http!.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return Outcome.Sent;
            int code = (int)response.StatusCode;
            _log(ProtocolLogLevel.Warning, $"Analytics: {uri.AbsolutePath} answered {code} {response.ReasonPhrase}.");
            // a malformed or unwanted request will not get better by repeating it
            return code is >= 400 and < 500 and not ((int)HttpStatusCode.RequestTimeout or (int)HttpStatusCode.TooManyRequests)
                ? Outcome.Refused
                : Outcome.Failed;
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            _log(ProtocolLogLevel.Warning, $"Analytics: {uri.AbsolutePath} did not answer within {_options.Timeout.TotalSeconds:0.##} s.");
            return Outcome.Failed;
        }
        catch (HttpRequestException e)
        {
            _log(ProtocolLogLevel.Warning, $"Analytics: posting to {uri.Host} failed: {e.Message}");
            return Outcome.Failed;
        }
    }

    private void Settle(Queued q, bool sent)
    {
        Interlocked.Decrement(ref _pending);
        Interlocked.Increment(ref sent ? ref _sent : ref _dropped);
    }

    private static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;

    public void Dispose()
    {
        _stop.Cancel();
        _queue.Writer.TryComplete();
        try { _worker?.Wait(TimeSpan.FromSeconds(1)); } catch (AggregateException) { }
        // a worker still inside a post after the wait owns the client until it ends
        if (_worker is null || _worker.IsCompleted) _http?.Dispose();
    }
}
