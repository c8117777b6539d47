using System.Globalization;
using System.Xml;
using Skelvorn.Engine;

/// <summary>A document part that is missing or does not read as the number it should be; the apply stops at it.</summary>
public sealed class ConfigDocumentException(string message) : Exception(message);

/// <summary>
/// The publisher's configuration document, read as hostile input: no DTD (so no entities and nothing
/// fetched on the document's say), no resolver, a bound on its size. Elements are picked by path from
/// the root, "first" meaning the first match; attributes are looked up by name.
/// </summary>
public sealed class ConfigDocument
{
    /// <summary>Characters a document may hold; the publisher's are a few kilobytes.</summary>
    public const long MaxCharacters = 1_000_000;

    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxCharacters,
        MaxCharactersFromEntities = 0,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        CloseInput = true,
    };

    private readonly XmlDocument _doc;

    private ConfigDocument(XmlDocument doc) => _doc = doc;

    /// <summary>The parsed document, for readers that walk it themselves.</summary>
    public XmlDocument xml => _doc;

    /// <summary>The document in <paramref name="text"/>; throws <see cref="ConfigDocumentException"/> when it is not well-formed XML within the limits.</summary>
    public static ConfigDocument Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) throw new ConfigDocumentException("The document is empty");
        if (text.Length > MaxCharacters) throw new ConfigDocumentException($"The document is over {MaxCharacters} characters");
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), ReaderSettings);
            doc.Load(reader);
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            throw new ConfigDocumentException("The document is not readable XML: " + e.Message);
        }
        return new ConfigDocument(doc);
    }

    /// <summary>The first element at <paramref name="path"/> ("gameconfigs/mpad"), or null.</summary>
    public XmlElement? First(string path) => _doc.SelectSingleNode(path) as XmlElement;

    public XmlElement Require(string path) => First(path) ?? throw new ConfigDocumentException($"Missing element {path}");

    /// <summary>Most elements taken from one list of the document; the publisher's lists hold a handful.</summary>
    public const int MaxEntries = 24;

    /// <summary>Longest text of the document kept in the stored settings.</summary>
    public const int MaxStoredText = 256;

    /// <summary>Every element at <paramref name="path"/>, in document order, up to <see cref="MaxEntries"/> (the rest is logged and left).</summary>
    public IReadOnlyList<XmlElement> All(string path)
    {
        if (_doc.SelectNodes(path) is not { } nodes) return [];
        var taken = nodes.OfType<XmlElement>().Take(MaxEntries + 1).ToList();
        if (taken.Count <= MaxEntries) return taken;
        Debug.LogWarning($"The configuration document lists more than {MaxEntries} {path}; only the first {MaxEntries} are used.");
        return taken.GetRange(0, MaxEntries);
    }

    /// <summary>A text of the document that is to be stored; throws when it is longer than <see cref="MaxStoredText"/>.</summary>
    public static string ForStorage(string text, string what) =>
        text.Length <= MaxStoredText
            ? text
            : throw new ConfigDocumentException($"{what} is {text.Length} characters, more than the {MaxStoredText} that are kept");

    /// <summary>The attribute's text, or null when the element lacks it.</summary>
    public static string? Attr(XmlElement element, string name) => element.HasAttribute(name) ? element.GetAttribute(name) : null;

    public static string RequireAttr(XmlElement element, string name) =>
        Attr(element, name) ?? throw new ConfigDocumentException($"Missing attribute {name} of {element.Name}");

    public static int ParseInt(string text, string what) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new ConfigDocumentException($"{what} is not an integer: '{Clip(text)}'");

    /// <summary>A finite decimal number; "NaN" and infinities would poison every delay that reads them.</summary>
    public static float ParseFloat(string text, string what) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new ConfigDocumentException($"{what} is not a decimal number: '{Clip(text)}'");

    internal static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
