/// <summary>
/// The social network as the game reaches it: graph queries answered in the network's reply format,
/// picture downloads, and the player's login. Implementations never throw; a failure is null/false
/// (and logged by them).
/// </summary>
public interface ISocialService
{
    /// <summary>Whether the player is logged in to the network.</summary>
    bool IsLoggedIn { get; }

    /// <summary>Logs the player in; true on success.</summary>
    Task<bool> LogInAsync(CancellationToken cancel);

    void LogOut();

    /// <summary>The JSON reply to a graph path such as <c>/me?fields=…</c> or a picture path; null on failure.</summary>
    Task<string?> QueryAsync(string graphPath, CancellationToken cancel);

    /// <summary>The bytes of a picture at an address from a reply; null on failure.</summary>
    Task<byte[]?> DownloadPictureAsync(string url, CancellationToken cancel);
}
