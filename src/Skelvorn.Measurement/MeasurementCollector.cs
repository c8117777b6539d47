using System.Text;

namespace Skelvorn.Measurement;

/// <summary>What a collector answers to one request, and the hits it read from it (valid or not).</summary>
public readonly record struct CollectorReply(int Status, string ContentType, byte[] Body)
{
    public IReadOnlyList<CheckedHit> Hits { get; init; } = [];
}

/// <summary>
/// The receiving end of the protocol: takes the bodies posted to /collect and /batch, checks every hit
/// field by field and logs one line per hit (with every field's verdict, control characters escaped).
/// Like the real collector it answers 200 with a 1x1 GIF for any hit it read, valid or not; a batch
/// past the count or size limit is refused whole with 413. It keeps the most recent hits for
/// inspection, a bounded number: storing them for good is the server's business.
/// </summary>
public sealed class MeasurementCollector
{
    /// <summary>Bodies larger than this are not read at all.</summary>
    public const int MaxRequestBytes = ProtocolLimits.MaxBatchBytes + 1024;

    public const int DefaultRecentCapacity = 10_000;

    private static readonly byte[] Pixel = Convert.FromBase64String("R0lGODlhAQABAIAAAP///wAAACH5BAEAAAAALAAAAAABAAEAAAICRAEAOw==");

    private readonly CheckedHit?[] _recent;
    private long _received;
    private int _requests;
    private readonly Action<string> _log;

    public MeasurementCollector(Action<string>? log = null, int recentCapacity = DefaultRecentCapacity)
    {
        _log = log ?? (_ => { });
        _recent = new CheckedHit?[Math.Max(1, recentCapacity)];
    }

    /// <summary>The most recent hits read (at most the capacity), oldest first.</summary>
    public IReadOnlyList<CheckedHit> Hits
    {
        get
        {
            lock (_recent)
            {
                long n = _received;
                int count = (int)Math.Min(n, _recent.Length);
                var list = new List<CheckedHit>(count);
                for (long i = n - count; i < n; i++) list.Add(_recent[i % _recent.Length]!);
                return list;
            }
        }
    }

    /// <summary>Hits read since the start, also those no longer kept.</summary>
    public long Received { get { lock (_recent) return _received; } }

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Checks, keeps and logs what was posted to <paramref name="path"/>; see <see cref="Check"/>.</summary>
    public CollectorReply Receive(string path, string body)
    {
        var reply = Check(path, body);
        Record(reply.Hits);
        return reply;
    }

    /// <summary>
    /// Reads a POST (or a GET's query) to <paramref name="path"/> ending in /collect or /batch and checks
    /// every hit in it, keeping nothing: a server that stores hits records them once they are stored.
    /// </summary>
    public CollectorReply Check(string path, string body)
    {
        Interlocked.Increment(ref _requests);
        bool batch = path.EndsWith("/batch", StringComparison.Ordinal);
        if (!batch && !path.EndsWith("/collect", StringComparison.Ordinal))
            return Text(404, "unknown collector path " + path);

        int bytes = Encoding.UTF8.GetByteCount(body);
        var lines = body.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (batch && (lines.Length > ProtocolLimits.MaxBatchHits || bytes > ProtocolLimits.MaxBatchBytes))
        {
            _log($"collector: batch refused: {lines.Length} hits, {bytes} bytes (limits {ProtocolLimits.MaxBatchHits} hits, {ProtocolLimits.MaxBatchBytes} bytes)");
            return Text(413, "batch over the limits");
        }
        if (!batch && lines.Length > 1)
        {
            _log($"collector: /collect takes one hit, got {lines.Length} lines; only the first is read");
            lines = lines[..1];
        }
        var hits = new CheckedHit[lines.Length];
        for (int i = 0; i < lines.Length; i++) hits[i] = HitValidator.Check(lines[i]);
        return new CollectorReply(200, "image/gif", Pixel) { Hits = hits };
    }

    /// <summary>Keeps and logs hits that were read.</summary>
    public void Record(IReadOnlyList<CheckedHit> hits)
    {
        foreach (var hit in hits)
        {
            long n;
            lock (_recent)
            {
                _recent[_received % _recent.Length] = hit;
                n = ++_received;
            }
            _log(LogText.Escape($"collector: hit {n} t={hit.Type ?? "?"} {(hit.Valid ? "valid" : "INVALID")}: "
                 + string.Join(", ", hit.Fields.Select(f => f.ToString()))
                 + (hit.Problems.Count > 0 ? " | " + string.Join("; ", hit.Problems) : "")));
        }
    }

    private static CollectorReply Text(int status, string text) => new(status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text));
}
