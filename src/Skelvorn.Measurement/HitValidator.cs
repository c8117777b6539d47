/*
 * Judges a URL-encoded hit body and reports what is wrong with it as data instead of throwing on a
 * bad field. Check splits the body into pairs, decodes each and gives it a verdict, asking
 * CheckValue once name and encoding pass; it then looks for required parameters among the fields
 * that passed. Field faults stay on their FieldCheck and faults of the whole hit go to Problems,
 * so a hit is valid only when both are clear. The rule table and patterns are only read, so calls
 * share no changing state.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Skelvorn.Measurement;

/// <summary>One parameter of a hit as the collector judged it; <see cref="Problem"/> is null when it is fine.</summary>
public readonly record struct FieldCheck(string Name, string Value, string? Problem)
{
    public bool Ok => Problem is null;
    public override string ToString() => Ok ? $"{Name}={Value} ok" : $"{Name}={Value} BAD ({Problem})";
}

/// <summary>A hit as received: its parameters in order, every field's verdict, and the hit-level problems.</summary>
public sealed class CheckedHit
{
    public required IReadOnlyList<FieldCheck> Fields { get; init; }
    public required IReadOnlyList<string> Problems { get; init; }
    public bool Valid => Problems.Count == 0 && Fields.All(f => f.Ok);

    /// <summary>
    /// Gives the first field of that name, even one judged bad. An absent name yields the default
    /// FieldCheck, whose Value is null.
    /// </summary>
    public string? this[string name] => Fields.FirstOrDefault(f => f.Name == name).Value;
    public string? Type => this["t"];

    public IEnumerable<string> AllProblems => Problems.Concat(Fields.Where(f => !f.Ok).Select(f => $"{f.Name}: {f.Problem}"));
}

/// <summary>
/// Checks a Measurement Protocol v1 hit field by field, as the collector would: the required
/// parameters of every hit and of its type, each value's form and byte limit, unknown or repeated
/// parameters, and the hit's size.
/// </summary>
public static partial class HitValidator
{
    [GeneratedRegex(@"^UA-\d{4,10}-\d{1,4}$")]
    private static partial Regex TrackingIdPattern();

    [GeneratedRegex(@"^\d{1,5}x\d{1,5}$")]
    private static partial Regex SizePattern();

    /// <summary>
    /// Matches cd1 to cd999 and cm1 to cm999. Zero and leading zeros do not match, nor does plain
    /// cd, which has its own entry in the rule table.
    /// </summary>
    [GeneratedRegex(@"^(cd|cm)([1-9]\d{0,2})$")]
    private static partial Regex CustomPattern();

    public static bool IsTrackingId(string? text) => text is not null && TrackingIdPattern().IsMatch(text);

    private enum Form { Text, Integer, NonNegativeInteger, Boolean, Currency, Size }

    /// <summary>
    /// A MaxBytes of 0 means the value has no byte limit of its own.
    /// </summary>
    private sealed record Rule(Form Form, int MaxBytes = 0);

    // the parameters this game's sender and its peers use, with the protocol's form and limit for each
    private static readonly Dictionary<string, Rule> Rules = new(StringComparer.Ordinal)
    {
        ["v"] = new(Form.Text), ["tid"] = new(Form.Text), ["cid"] = new(Form.Text), ["uid"] = new(Form.Text),
        ["t"] = new(Form.Text), ["aip"] = new(Form.Boolean), ["ds"] = new(Form.Text), ["qt"] = new(Form.NonNegativeInteger),
        ["z"] = new(Form.Text), ["ni"] = new(Form.Boolean), ["sc"] = new(Form.Text), ["uip"] = new(Form.Text), ["ua"] = new(Form.Text),
        ["dl"] = new(Form.Text, 2048), ["dh"] = new(Form.Text, 100), ["dp"] = new(Form.Text, 2048), ["dt"] = new(Form.Text, 1500),
        ["dr"] = new(Form.Text, 2048), ["cd"] = new(Form.Text, 2048), ["linkid"] = new(Form.Text),
        ["an"] = new(Form.Text, 100), ["aid"] = new(Form.Text, 150), ["av"] = new(Form.Text, 100), ["aiid"] = new(Form.Text, 150),
        ["sr"] = new(Form.Size, 20), ["vp"] = new(Form.Size, 20), ["de"] = new(Form.Text, 20), ["sd"] = new(Form.Text, 20),
        ["ul"] = new(Form.Text, 20), ["je"] = new(Form.Boolean), ["fl"] = new(Form.Text, 20),
        ["ec"] = new(Form.Text, 150), ["ea"] = new(Form.Text, 500), ["el"] = new(Form.Text, 500), ["ev"] = new(Form.NonNegativeInteger),
        ["utc"] = new(Form.Text, 150), ["utv"] = new(Form.Text, 500), ["utt"] = new(Form.NonNegativeInteger), ["utl"] = new(Form.Text, 500),
        ["exd"] = new(Form.Text, 150), ["exf"] = new(Form.Boolean),
        ["sn"] = new(Form.Text, 50), ["sa"] = new(Form.Text, 50), ["st"] = new(Form.Text, 2048),
        ["ti"] = new(Form.Text, 500), ["ta"] = new(Form.Text, 500), ["tr"] = new(Form.Currency), ["ts"] = new(Form.Currency),
        ["tt"] = new(Form.Currency), ["in"] = new(Form.Text, 500), ["ip"] = new(Form.Currency), ["iq"] = new(Form.Integer),
        ["ic"] = new(Form.Text, 500), ["iv"] = new(Form.Text, 500), ["cu"] = new(Form.Text, 10),
    };

    /// <summary>Checks one hit body (URL-encoded <c>name=value</c> pairs).</summary>
    public static CheckedHit Check(string body)
    {
        var fields = new List<FieldCheck>();
        var problems = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Measures the body still encoded, so an escape such as %20 counts as three bytes. Exactly
        // 8192 bytes passes; a longer body is reported but its fields are still checked.
        int bytes = Encoding.UTF8.GetByteCount(body);
        if (bytes > ProtocolLimits.MaxHitBytes) problems.Add($"hit is {bytes} bytes, over the {ProtocolLimits.MaxHitBytes} byte limit");

        foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first '='. In "dp=a=b" the value becomes "a=b", which IsEncoded then
            // refuses because of the second '='.
            int eq = pair.IndexOf('=');
            string rawName = eq < 0 ? pair : pair[..eq];
            string rawValue = eq < 0 ? "" : pair[(eq + 1)..];
            string name = Decode(rawName), value = Decode(rawValue);
            // The first fault found wins, and the order matters: seen.Add runs only for a
            // well-formed name with an '='. After a bare "ec", a later "ec=x" is therefore not a
            // repeat, whereas a name whose value was refused still counts as seen.
            string? problem = !IsEncoded(rawName) || name.Length == 0 ? "badly encoded name"
                : eq < 0 ? "no value"
                : !seen.Add(name) ? "given more than once"
                : !IsEncoded(rawValue) ? "badly encoded value"
                : CheckValue(name, value);
            fields.Add(new FieldCheck(name, value, problem));
        }

        // Looks only at fields that passed, so "v=2" is reported twice: as a bad field and as a
        // missing v.
        string? Get(string n) => fields.FirstOrDefault(f => f.Name == n && f.Ok).Value;
        // An empty value counts as missing. "ec=" passes as a text field, yet an event hit
        // carrying it still lacks its ec.
        bool Has(string n) => !string.IsNullOrEmpty(Get(n));

        if (!Has("v")) problems.Add("v (protocol version) is missing");
        if (!Has("tid")) problems.Add("tid (tracking id) is missing");
        if (!Has("cid") && !Has("uid")) problems.Add("cid (client id) or uid is missing");
        if (!Has("t")) problems.Add("t (hit type) is missing");
        else if (HitTypes.TryParse(Get("t"), out var type))
        {
            foreach (var need in Required(type))
                if (!Has(need)) problems.Add($"{need} is required for a {type.WireName()} hit");
            // Either parameter will do here, a choice that the plain list from Required cannot
            // express.
            if (type == HitType.PageView && !Has("dl") && !Has("dp"))
                problems.Add("a pageview hit needs dl, or dp (with dh)");
            if (type == HitType.ScreenView && !Has("an"))
                problems.Add("an (application name) is required for a screenview hit");
        }
        return new CheckedHit { Fields = fields, Problems = problems };
    }

    private static IEnumerable<string> Required(HitType type) => type switch
    {
        HitType.ScreenView => ["cd"],
        HitType.Event => ["ec", "ea"],
        HitType.Timing => ["utc", "utv", "utt"],
        HitType.Transaction => ["ti"],
        HitType.Item => ["ti", "in"],
        HitType.Social => ["sn", "sa", "st"],
        _ => [],
    };

    private static string? CheckValue(string name, string value)
    {
        // These names are settled here and return before the rule table is consulted, so changing
        // their table entries has no effect on the verdict.
        switch (name)
        {
            case "v": return value == "1" ? null : "protocol version must be 1";
            case "tid": return IsTrackingId(value) ? null : "not a tracking id of the form UA-XXXX-Y";
            case "t": return HitTypes.TryParse(value, out _) ? null : "not a hit type";
            case "cid" or "uid": return value.Length == 0 ? "empty" : null;
            // NumberStyles.None accepts digits only, without sign or spaces. Four hours is
            // 14400000 ms, so 14399999 passes and 14400000 does not.
            case "qt": return long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var qt) && qt < ProtocolLimits.MaxQueueTime.TotalMilliseconds ? null : "queue time must be whole milliseconds under four hours";
        }
        // The table is tried first, so cd gets its 2048 byte limit, while cd12 becomes text and
        // cm3 an integer, both limited to 150 bytes.
        Rule? rule = Rules.GetValueOrDefault(name) ?? (CustomPattern().IsMatch(name)
            ? new Rule(name.StartsWith("cm", StringComparison.Ordinal) ? Form.Integer : Form.Text, 150)
            : null);
        if (rule is null) return "not a Measurement Protocol parameter";
        // Counts the decoded value in UTF-8 bytes, not characters: 75 two-byte letters fill a
        // limit of 150.
        if (rule.MaxBytes > 0 && Encoding.UTF8.GetByteCount(value) > rule.MaxBytes) return $"longer than {rule.MaxBytes} bytes";
        // An empty value passes as text but fails the other forms, and an integer too large for a
        // long fails as well.
        return rule.Form switch
        {
            Form.Integer => long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? null : "not an integer",
            Form.NonNegativeInteger => long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? null : "not a non-negative integer",
            Form.Boolean => value is "0" or "1" ? null : "must be 0 or 1",
            Form.Currency => decimal.TryParse(value, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? null : "not a currency amount",
            Form.Size => SizePattern().IsMatch(value) ? null : "not WIDTHxHEIGHT",
            _ => null,
        };
    }

    /// <summary>
    /// Plus signs must become spaces before unescaping: "a+b%2Bc" gives "a b+c", while the reverse
    /// order would lose the real plus.
    /// </summary>
    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));

    private static bool IsEncoded(string raw)
    {
        // every '%' starts a two-digit escape; spaces, '=' and line breaks never appear in an encoded part
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c == '%')
            {
                // Both digits must lie inside the text: "%41" passes, but "%4" ends too early and
                // is refused.
                if (i + 2 >= raw.Length || !Uri.IsHexDigit(raw[i + 1]) || !Uri.IsHexDigit(raw[i + 2])) return false;
                i += 2;
            }
            else if (c is ' ' or '=' or '\n' or '\r') return false;
        }
        return true;
    }
}
