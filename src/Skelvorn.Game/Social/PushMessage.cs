using System.Globalization;
using System.Text.Json;

/// <summary>
/// A push message as the local source reads it from a file: a JSON object with "message" (text),
/// "data" (the extra data: an object of text, number or true/false values) and "appInForeground"
/// (true: the message arrived while the game was open; false, the default: the player opened it
/// from the notification area).
/// </summary>
public sealed record PushMessage(string Message, Dictionary<string, object?>? Data, bool AppInForeground)
{
    public const int MaxBytes = 64 * 1024;

    public static bool TryParse(string json, out PushMessage message, out string error) => TryParse(json, out message, out error, out _);

    /// <param name="notJson">True when the text is not JSON at all (perhaps a file still being written), false for a JSON of the wrong shape.</param>
    public static bool TryParse(string json, out PushMessage message, out string error, out bool notJson)
    {
        message = new PushMessage("", null, false);
        notJson = false;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            string text = "";
            if (root.TryGetProperty("message", out var m))
            {
                if (m.ValueKind != JsonValueKind.String) { error = "\"message\" is not text"; return false; }
                text = m.GetString()!;
            }
            Dictionary<string, object?>? data = null;
            if (root.TryGetProperty("data", out var d) && d.ValueKind != JsonValueKind.Null)
            {
                if (d.ValueKind != JsonValueKind.Object) { error = "\"data\" is not an object"; return false; }
                data = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var p in d.EnumerateObject())
                    data[p.Name] = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString(),
                        JsonValueKind.Number => p.Value.GetRawText(),
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        JsonValueKind.Null => null,
                        _ => p.Value.GetRawText(),
                    };
            }
            bool foreground = false;
            if (root.TryGetProperty("appInForeground", out var f))
            {
                if (f.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { error = "\"appInForeground\" is not true or false"; return false; }
                foreground = f.GetBoolean();
            }
            message = new PushMessage(text, data, foreground);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            notJson = true;
            error = "not valid JSON: " + e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // complete JSON whose text cannot be decoded (a lone surrogate escape): no message
            error = "its text cannot be decoded: " + e.Message;
            return false;
        }
    }

    /// <summary>Extra data as the handler logs it: {key=value, ...}.</summary>
    public static string DataText(IDictionary<string, object?>? data) =>
        data is null ? "null" : "{" + string.Join(", ", data.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, CultureInfo.InvariantCulture))) + "}";
}
