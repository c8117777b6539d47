using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Skelvorn.Publisher.Storage;

namespace Skelvorn.Publisher;

/// <summary>Which version of a document was handed out, kept in the store with every serving.</summary>
public static partial class DocumentVersions
{
    [GeneratedRegex("levelxmlversion=\"([^\"]{1,20})\"")]
    private static partial Regex LevelXmlVersion();

    /// <summary>The document's own version number where it has one, and always a short hash of its content.</summary>
    public static string Of(string content)
    {
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(content)))[..12];
        var m = LevelXmlVersion().Match(content);
        return m.Success ? $"{m.Groups[1].Value} #{hash}" : "#" + hash;
    }

    /// <summary>Records a serving; the document goes out even when the store cannot take the record.</summary>
    public static async Task RecordAsync(PublisherData data, string document, string content, ILogger log, CancellationToken cancel)
    {
        var batch = new StoreBatch();
        batch.Served.Add(new ServedRecord(DateTimeOffset.UtcNow, document, Of(content)));
        try
        {
            await data.Writer.WriteAsync(batch, cancel);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("serving of {Document} not recorded: {Why}", document, Skelvorn.Measurement.LogText.Escape(e.Message));
        }
    }
}
