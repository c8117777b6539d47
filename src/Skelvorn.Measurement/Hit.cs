using System.Globalization;
using System.Text;

namespace Skelvorn.Measurement;

/// <summary>
/// One hit: its type and parameters in the order they were added. The sender adds the protocol
/// version, tracking id and client id, the queue time and the cache buster when it sends; the
/// body is <c>name=value</c> pairs, URL-encoded as UTF-8 and joined with '&amp;'.
/// </summary>
public sealed class Hit
{
    private readonly List<KeyValuePair<string, string>> _parameters = new();

    public Hit(HitType type) => Type = type;

    public HitType Type { get; }

    /// <summary>When the game made the hit (UTC), for the queue time.</summary>
    public DateTimeOffset CreatedAt { get; set; } = DateTimeOffset.UtcNow;

    public IReadOnlyList<KeyValuePair<string, string>> Parameters => _parameters;

    /// <summary>Sets a parameter, replacing an earlier value of the same name; a null value removes it.</summary>
    public Hit Set(string name, string? value)
    {
        int at = _parameters.FindIndex(p => p.Key == name);
        if (value is null)
        {
            if (at >= 0) _parameters.RemoveAt(at);
            return this;
        }
        if (at >= 0) _parameters[at] = new(name, value);
        else _parameters.Add(new(name, value));
        return this;
    }

    public Hit Set(string name, long value) => Set(name, value.ToString(CultureInfo.InvariantCulture));

    public string? Get(string name)
    {
        foreach (var p in _parameters)
            if (p.Key == name) return p.Value;
        return null;
    }

    // ---- the hits the game sends ----

    public static Hit ScreenView(string screenName) => new Hit(HitType.ScreenView).Set("cd", screenName);

    /// <summary>An event; a negative <paramref name="value"/> or a null <paramref name="label"/> is left out.</summary>
    public static Hit Event(string category, string action, string? label = null, long value = -1)
    {
        var hit = new Hit(HitType.Event).Set("ec", category).Set("ea", action).Set("el", label);
        if (value >= 0) hit.Set("ev", value);
        return hit;
    }

    public static Hit PageView(string documentPath, string? title = null) =>
        new Hit(HitType.PageView).Set("dp", documentPath).Set("dt", title);

    /// <summary>A user timing: a variable of a category took <paramref name="milliseconds"/>.</summary>
    public static Hit Timing(string category, string variable, long milliseconds, string? label = null) =>
        new Hit(HitType.Timing).Set("utc", category).Set("utv", variable).Set("utt", Math.Max(0, milliseconds)).Set("utl", label);

    public static Hit Exception(string description, bool fatal) =>
        new Hit(HitType.Exception).Set("exd", description).Set("exf", fatal ? "1" : "0");

    /// <summary>The URL-encoded body of this hit under the given account and client.</summary>
    public string Encode(string trackingId, string clientId, IEnumerable<KeyValuePair<string, string>>? extra = null)
    {
        var sb = new StringBuilder(256);
        Append(sb, "v", "1");
        Append(sb, "tid", trackingId);
        Append(sb, "cid", clientId);
        Append(sb, "t", Type.WireName());
        foreach (var p in _parameters)
            if (p.Key is not ("v" or "tid" or "cid" or "t")) Append(sb, p.Key, p.Value);
        if (extra is not null)
            foreach (var p in extra) Append(sb, p.Key, p.Value);
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, string name, string value)
    {
        if (sb.Length > 0) sb.Append('&');
        sb.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value));
    }
}
