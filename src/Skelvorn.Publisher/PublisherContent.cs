using System.Collections.Concurrent;
using System.Reflection;

namespace Skelvorn.Publisher;

/// <summary>One request as the server saw it.</summary>
public sealed record RequestRecord(string Method, string Path, string Query, int Status);

/// <summary>
/// What the server hands out, changeable while it runs (tests swap documents and make addresses
/// fail), and what it has been asked for.
/// </summary>
public sealed class PublisherContent
{
    public const string BasePlaceholder = "{base}";

    /// <summary>The configuration document at the primary address; "{base}" becomes the server's address.</summary>
    public string ConfigXml { get; set; } = Sample("allcomman.xml");

    /// <summary>The document at the backup address; null serves the primary's.</summary>
    public string? BackupXml { get; set; }

    /// <summary>The remote ad switch document.</summary>
    public string SwitchesJson { get; set; } = Sample("remote-config.json");

    /// <summary>Paths answered with 503, as a server that is down.</summary>
    public ConcurrentDictionary<string, bool> FailingPaths { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The most recent requests, oldest first; a bounded log (the store keeps what counts).</summary>
    public RequestLog Requests { get; } = new();

    public void Fail(string path) => FailingPaths[path] = true;

    public IEnumerable<RequestRecord> RequestsTo(string path) => Requests.Where(r => r.Path.Equals(path, StringComparison.OrdinalIgnoreCase));

    private static string Sample(string name)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(name) ?? throw new InvalidOperationException("Missing sample " + name);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}

/// <summary>A ring of the last <see cref="Capacity"/> requests: a server that runs for months does not grow with them.</summary>
public sealed class RequestLog : IEnumerable<RequestRecord>
{
    public const int DefaultCapacity = 10_000;

    private readonly RequestRecord?[] _ring;
    private long _count;

    public RequestLog(int capacity = DefaultCapacity) => _ring = new RequestRecord?[Math.Max(1, capacity)];

    public int Capacity => _ring.Length;

    /// <summary>Requests seen since the start, also those no longer kept.</summary>
    public long Total { get { lock (_ring) return _count; } }

    public void Add(RequestRecord record)
    {
        lock (_ring) _ring[_count++ % _ring.Length] = record;
    }

    public IEnumerator<RequestRecord> GetEnumerator()
    {
        RequestRecord[] copy;
        lock (_ring)
        {
            int n = (int)Math.Min(_count, _ring.Length);
            copy = new RequestRecord[n];
            for (int i = 0; i < n; i++) copy[i] = _ring[(_count - n + i) % _ring.Length]!;
        }
        return ((IEnumerable<RequestRecord>)copy).GetEnumerator();
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
