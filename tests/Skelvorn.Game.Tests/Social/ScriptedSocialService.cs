/*
 * Answers the social interface from memory, with no network. A test fills Replies and Pictures
 * first; the query and download methods then return finished tasks holding the value stored under
 * the exact path or address, or null when none is.
 */
namespace Skelvorn.Game.Tests.Social;

/// <summary>A social network that answers from a script: replies by graph path, pictures by address; it records every question.</summary>
internal sealed class ScriptedSocialService : ISocialService
{
    public bool LoginSucceeds { get; set; } = true;
    public Dictionary<string, string> Replies { get; } = new();
    public Dictionary<string, byte[]> Pictures { get; } = new();
    public List<string> Asked { get; } = new();

    public bool IsLoggedIn { get; private set; }

    public Task<bool> LogInAsync(CancellationToken cancel)
    {
        IsLoggedIn = LoginSucceeds;
        return Task.FromResult(LoginSucceeds);
    }

    public void LogOut() => IsLoggedIn = false;

    public Task<string?> QueryAsync(string graphPath, CancellationToken cancel)
    {
        // Recorded before the lookup, so a question without an answer is listed too.
        Asked.Add(graphPath);
        return Task.FromResult(Replies.GetValueOrDefault(graphPath));
    }

    public Task<byte[]?> DownloadPictureAsync(string url, CancellationToken cancel)
    {
        Asked.Add(url);
        return Task.FromResult(Pictures.GetValueOrDefault(url));
    }

    /// <summary>
    /// Id and name go in unescaped; a quote or backslash in either would break the JSON.
    /// </summary>
    public static string Friend(string id, string name) =>
        "{\"id\":\"" + id + "\",\"first_name\":\"" + name + "\",\"picture\":{\"data\":{\"url\":\"http://pictures.test/" + id + ".png\"}}}";

    /// <summary>
    /// The entries must already be JSON. Three dollar signs leave shorter brace runs literal.
    /// </summary>
    public static string MeReply(IEnumerable<string> playing, IEnumerable<string> invitable) =>
        $$$"""{"id":"900","first_name":"Ada","friends":{"data":[{{{string.Join(",", playing)}}}]},"invitable_friends":{"data":[{{{string.Join(",", invitable)}}}]}}""";
}
