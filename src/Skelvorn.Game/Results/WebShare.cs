using Skelvorn.Engine;
using Skelvorn.Game.Platform;

namespace Skelvorn.Game.Results;

/// <summary>
/// Sharing on the desktop, where there is no social app to hand a message to: the browser opens a web
/// share page. Its address is the stored setting <see cref="AddressKey"/>, an http(s) address in which
/// "{subject}" and "{text}" are replaced by the URL-encoded subject and text, for example
/// "https://www.facebook.com/sharer/sharer.php?u=https%3A%2F%2Fexample.com&amp;quote={text}". Without one
/// the player is told that sharing is not set up.
/// </summary>
public static class WebShare
{
    public const string AddressKey = "shareWebAddress";
    public const string NotSetUp = "Sharing is not set up on this computer.";

    /// <summary>Opens the share page; false (with a toast) when there is none or it is not a web address.</summary>
    public static bool Share(string subject, string text)
    {
        var template = StoredSettings.GetString(AddressKey).Trim();
        if (template.Length == 0)
        {
            Debug.LogWarning($"No share page: the stored setting \"{AddressKey}\" is empty.");
            Toast.Show(NotSetUp);
            return false;
        }
        var url = template
            .Replace("{subject}", Uri.EscapeDataString(subject), StringComparison.Ordinal)
            .Replace("{text}", Uri.EscapeDataString(text), StringComparison.Ordinal);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http"))
        {
            Debug.LogError($"The stored setting \"{AddressKey}\" is not an http(s) address: '{template}'.");
            Toast.Show(NotSetUp);
            return false;
        }
        Application.OpenURL(uri.AbsoluteUri);
        return true;
    }
}
