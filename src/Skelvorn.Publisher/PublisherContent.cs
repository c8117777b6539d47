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

    public ConcurrentQueue<RequestRecord> Requests { get; } = new();

    public void Fail(string path) => FailingPaths[path] = true;

    public IEnumerable<RequestRecord> RequestsTo(string path) => Requests.Where(r => r.Path.Equals(path, StringComparison.OrdinalIgnoreCase));

    private static string Sample(string name)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(name) ?? throw new InvalidOperationException("Missing sample " + name);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
