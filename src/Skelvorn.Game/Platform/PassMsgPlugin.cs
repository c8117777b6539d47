using System.Net.Mail;
using Skelvorn.Engine;

namespace Skelvorn.Game.Platform;

/// <summary>
/// The desktop's stand-in for the publisher's phone plugin: toasts and pop-ups drawn in the window,
/// share and mail links opened in the browser and mail program, installed games read from the
/// settings file.
/// </summary>
public sealed class PassMsgPlugin : INativePlugin
{
    /// <summary>The plugin's toast operation.</summary>
    public const string ToastMethod = "showToast";
    /// <summary>Pop-up id of the rating prompt: its answer goes to that entry point, and yes opens the store page.</summary>
    public const string RatePopupId = "OnRateClicked";
    private const string PopupEntryPoint = "OnPopupClicked";
    private const string PromoEntryPoint = "onPromoCode";

    /// <summary>Ad account id and game name last handed over.</summary>
    public static (string adId, string gameName)? ids { get; private set; }

    [ResetsRunState]
    internal static void ResetStatics() => ids = null;

    public bool TryCall(string method, string[] a, out string? result)
    {
        result = null;
        switch (method, a.Length)
        {
            case (ToastMethod, 1): Toast.Show(a[0]); return true;
            case ("SetIDsToJar", 2): SetIds(a[0], a[1]); return true;
            case ("shareWhatsapp", 1): Share.Open("whatsapp", a[0]); return true;
            case ("shareTwitter", 1): Share.Open("twitter", a[0]); return true;
            case ("shareFBMessenger", 1): Share.Open("messenger", a[0]); return true;
            case ("SHOWPOPUP", 4): ShowPopup(a[0], a[1], a[2], a[3], ""); return true;
            case ("SHOWPOPUP", 5): ShowPopup(a[0], a[1], a[2], a[3], a[4]); return true;
            case ("showPromoCode", 2): ShowPromoCode(a[0], a[1]); return true;
            case ("isInstalled", 1): result = IsInstalled(a[0]) ? "true" : "false"; return true;
            case ("sendGmail", 3): SendMail(a[0], a[1], a[2]); return true;
            default: return false;
        }
    }

    /// <summary>Takes the game's ids and, as the phone's plugin does once it has them, hands over the install referrer (from the settings file on the desktop).</summary>
    private static void SetIds(string adId, string gameName)
    {
        ids = (adId, gameName);
        if (PublisherSettings.InstallReferrer is { Length: > 0 } referrer) NativeBridge.Answer("myreferrer", referrer);
    }

    public static bool IsInstalled(string packageId) =>
        packageId.Length > 0 && PublisherSettings.InstalledPackages.Contains(packageId.Trim(), StringComparer.Ordinal);

    private static void ShowPopup(string message, string yes, string cancel, string title, string id)
    {
        string entry = id == RatePopupId ? RatePopupId : PopupEntryPoint;
        NativeDialogs.Ask(title, message, yes, cancel, accepted =>
        {
            if (accepted && id == RatePopupId && gameConfigs.gamePackageID.Length > 0)
                StoreLinks.Open("market://details?id=" + gameConfigs.gamePackageID);
            NativeBridge.Answer(entry, accepted ? "yes" : "no");
        });
    }

    private static void ShowPromoCode(string message, string code)
    {
        NativeDialogs.AskText("Promo code", message, "Apply", "Cancel", typed =>
        {
            if (typed is null) return; // cancelled: the phone sends nothing either
            bool match = code.Length > 0 && string.Equals(typed, code.Trim(), StringComparison.OrdinalIgnoreCase);
            NativeBridge.Answer(PromoEntryPoint, match ? "yes" : typed);
        });
    }

    /// <summary>A mail to the support address in the player's mail program; the address must be a plain one, so nothing rides along in it.</summary>
    internal static string? MailLink(string subject, string text, string recipient)
    {
        recipient = recipient.Trim();
        if (!MailAddress.TryCreate(recipient, out var address) || address.Address != recipient || recipient.IndexOfAny(['?', '&', '#', '%', '/', '"', ' ']) >= 0)
            return null;
        return "mailto:" + recipient + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(text);
    }

    private static void SendMail(string subject, string text, string recipient)
    {
        var link = MailLink(subject, text, recipient);
        if (link is null)
        {
            Debug.LogWarning($"No feedback mail: '{recipient}' is not a plain e-mail address ({PublisherSettings.SupportEmailKey}).");
            return;
        }
        Application.OpenURL(link);
    }
}

/// <summary>Shares a message through a channel's web share page from the settings file.</summary>
internal static class Share
{
    public static void Open(string channel, string message)
    {
        var page = PublisherSettings.ShareUrl(channel);
        if (HttpWebFetcher.CheckAddress(page) is null)
        {
            Debug.LogWarning($"Not sharing to {channel}: no share page ({PublisherSettings.ShareUrlKeyPrefix}{channel}) is set.");
            return;
        }
        Application.OpenURL(page + Uri.EscapeDataString(message));
    }
}
