using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// Helpers of the social layer: picture request paths, friend-list replies turned into
/// <see cref="FriendsDetails"/>, logging, and two immediate-mode drawing calls. A friend map is a
/// JSON object read into <c>IDictionary&lt;string, object?&gt;</c> (see <see cref="ParseJson"/>):
/// "id", "first_name" and "picture" → "data" → "url".
/// </summary>
public static class Util
{
    /// <summary>Ids already turned into records, so a friend is listed once for the life of the process.</summary>
    public static List<string> friendsIds = new();

    [ResetsRunState]
    internal static void ResetStatics() => friendsIds = new();

    /// <summary>"/" + id + "/picture?g", the optional width, height and type, then "&amp;redirect=false".</summary>
    public static string GetPictureURL(string facebookID, int? width = null, int? height = null, string? type = null)
    {
        string query = "";
        if (width is { } w) query += "&width=" + w.ToString(CultureInfo.InvariantCulture);
        if (height is { } h) query += "&height=" + h.ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(type)) query += "&type=" + type;
        query += "&redirect=false";
        return "/" + facebookID + "/picture?g" + query;
    }

    /// <summary>One friend picked uniformly: "id", "first_name" and "image_url"; null for an empty or malformed list.</summary>
    public static Dictionary<string, string>? RandomFriend(IList<object?> friends)
    {
        if (friends.Count == 0) return null;
        var friend = friends[Random.Shared.Next(friends.Count)];
        if (!TryReadFriend(friend, out var id, out var name, out var url))
        {
            LogError("A friend entry without id, first name or picture was left out.");
            return null;
        }
        return new Dictionary<string, string> { ["id"] = id, ["first_name"] = name, ["image_url"] = url };
    }

    /// <summary>
    /// Adds the friends of a reply to <see cref="FBMainMenu.InvitableFriends"/> (when
    /// <paramref name="invitable"/>) or <see cref="FBMainMenu.PlayingFriends"/> and
    /// <see cref="FBMainMenu.AppFriendIds"/>, in order; a friend already listed by an earlier reply is
    /// skipped. An entry of the wrong shape is logged and skipped before anything of it is kept.
    /// </summary>
    public static void GetFriendList(IList<object?> friends, bool invitable)
    {
        foreach (var friend in friends)
        {
            if (!TryReadFriend(friend, out var id, out var name, out var url))
            {
                LogError("A friend entry without id, first name or picture was left out.");
                continue;
            }
            var details = new FriendsDetails { ID = id };
            if (friendsIds.Contains(details.ID)) continue;
            friendsIds.Add(details.ID);
            details.FirstName = name;
            details.ImageURL = url;
            if (invitable) FBMainMenu.InvitableFriends.Add(details);
            else
            {
                FBMainMenu.PlayingFriends.Add(details);
                FBMainMenu.AppFriendIds ??= new List<string>();
                FBMainMenu.AppFriendIds.Add(details.ID);
            }
        }
    }

    /// <summary>The address of a picture reply ("data" → "url"), or null when it has another shape.</summary>
    public static string? DeserializePictureURLObject(object? pictureObj) =>
        pictureObj is IDictionary<string, object?> picture
        && picture.TryGetValue("data", out var data) && data is IDictionary<string, object?> d
        && d.TryGetValue("url", out var url) && url is string s
            ? s
            : null;

    private static bool TryReadFriend(object? friend, out string id, out string name, out string url)
    {
        id = name = url = "";
        if (friend is not IDictionary<string, object?> map) return false;
        if (!map.TryGetValue("id", out var i) || i is not string idText || idText.Length == 0) return false;
        if (!map.TryGetValue("first_name", out var n) || n is not string nameText) return false;
        if (!map.TryGetValue("picture", out var p) || DeserializePictureURLObject(p) is not { } urlText) return false;
        (id, name, url) = (idText, nameText, urlText);
        return true;
    }

    /// <summary>
    /// Reads a JSON reply into plain objects: objects become <c>Dictionary&lt;string, object?&gt;</c>,
    /// arrays <c>List&lt;object?&gt;</c>, strings, numbers as double, true/false and null. Null on bad JSON
    /// (logged), so a broken reply never stops the game.
    /// </summary>
    public static object? ParseJson(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
            return ToObject(doc.RootElement);
        }
        catch (JsonException e)
        {
            LogError("A social reply is not valid JSON: " + e.Message);
            return null;
        }
    }

    private static object? ToObject(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().Aggregate(new Dictionary<string, object?>(StringComparer.Ordinal),
            (map, p) => { map[p.Name] = ToObject(p.Value); return map; }),
        JsonValueKind.Array => e.EnumerateArray().Select(ToObject).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    // ---- logging ----

    /// <summary>A line for the browser console on web builds; nothing elsewhere.</summary>
    public static void Log(string message)
    {
        if (Runtime.Current is not null && Application.platform == RuntimePlatform.WebGLPlayer) JavascriptLog(message);
    }

    /// <summary>An error line always, and on web builds the browser console line too.</summary>
    public static void LogError(string message)
    {
        Debug.LogError(message);
        if (Runtime.Current is not null && Application.platform == RuntimePlatform.WebGLPlayer) JavascriptLog(message);
    }

    /// <summary>The browser console call ("console.log"); with no browser around a desktop build, an info line.</summary>
    public static void JavascriptLog(string message) => Debug.Log("console.log: " + message);

    // ---- immediate-mode drawing ----

    /// <summary>Draws a picture at its own size (scaled) at a screen position (pixels, y up), for this frame only.</summary>
    public static void DrawActualSizeTexture(Vector2 pos, string texture, int width, int height, float scale = 1f) =>
        ImmediateOverlay.Instance.Picture(pos, texture, new Vector2(width, height) * scale);

    /// <summary>Draws a text over the whole screen, for this frame only.</summary>
    public static void DrawSimpleText(int fontSize, Color color, string text) =>
        ImmediateOverlay.Instance.FullScreenText(fontSize, color, text);
}
