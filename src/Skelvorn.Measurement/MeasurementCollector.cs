using System.Text;

namespace Skelvorn.Measurement;

/// <summary>What a collector answers to one request.</summary>
public readonly record struct CollectorReply(int Status, string ContentType, byte[] Body);

/// <summary>
/// The receiving end of the protocol for a development server: takes the bodies posted to /collect
/// and /batch, checks every hit field by field, keeps them for inspection and logs one line per hit
/// (with every field's verdict). Like the real collector it answers 200 with a 1x1 GIF for any
/// hit it read, valid or not; a batch past the count or size limit is refused whole with 413.
/// </summary>
public sealed class MeasurementCollector
{
    /// <summary>Bodies larger than this are not read at all.</summary>
    public const int MaxRequestBytes = ProtocolLimits.MaxBatchBytes + 1024;

    private static readonly byte[] Pixel = Convert.FromBase64String("R0lGODlhAQABAIAAAP///wAAACH5BAEAAAAALAAAAAABAAEAAAICRAEAOw==");

    private readonly List<CheckedHit> _hits = new();
    private readonly Action<string> _log;

    public MeasurementCollector(Action<string>? log = null) => _log = log ?? (_ => { });

    /// <summary>Every hit read so far, in arrival order.</summary>
    public IReadOnlyList<CheckedHit> Hits { get { lock (_hits) return _hits.ToArray(); } }

    public int Requests { get; private set; }

    /// <summary>Handles a POST (or a GET's query) to <paramref name="path"/> ending in /collect or /batch.</summary>
    public CollectorReply Receive(string path, string body)
    {
        lock (_hits) Requests++;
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
        foreach (var line in lines)
        {
            var hit = HitValidator.Check(line);
            int n;
            lock (_hits) { _hits.Add(hit); n = _hits.Count; }
            _log($"collector: hit {n} t={hit.Type ?? "?"} {(hit.Valid ? "valid" : "INVALID")}: "
                 + string.Join(", ", hit.Fields.Select(f => f.ToString()))
                 + (hit.Problems.Count > 0 ? " | " + string.Join("; ", hit.Problems) : ""));
        }
        return new CollectorReply(200, "image/gif", Pixel);
    }

    private static CollectorReply Text(int status, string text) => new(status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text));
}
