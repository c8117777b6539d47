namespace Skelvorn.Game.Platform;

/// <summary>The desktop's stand-in for the publisher's web-view plugin: the exit page as an in-window panel, and the plugin's shares.</summary>
public sealed class WebViewPlugin : INativePlugin
{
    public bool TryCall(string method, string[] a, out string? result)
    {
        result = null;
        switch (method, a.Length)
        {
            case ("showWebView", 2): ExitPagePanel.Show(a[0], a[1]); return true;
            case ("hideWebView", 0): ExitPagePanel.Hide(); return true;
            case ("WhatsAppShare", 1): Share.Open("whatsapp", a[0]); return true;
            case ("shareTwitter", 1): Share.Open("twitter", a[0]); return true;
            case ("shareFBMessenger", 1): Share.Open("messenger", a[0]); return true;
            default: return false;
        }
    }
}
