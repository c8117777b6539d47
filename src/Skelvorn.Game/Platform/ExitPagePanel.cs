using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Platform;

/// <summary>
/// The exit web page as a panel in the window: the publisher's exit promotion, the page itself one
/// press away in the browser, and the choice to quit or keep playing. The back key toggles it
/// (<see cref="WebViewExit"/>); its own buttons close it the same way.
/// </summary>
public sealed class ExitPagePanel : Component
{
    private const int SortingOrder = 800;

    private Text _address = null!;
    private ExitPageImage _promo = null!;

    /// <summary>The page shown, or null while hidden.</summary>
    public string? pageUrl { get; private set; }

    private static ExitPagePanel? Find() => FindObjectOfType<ExitPagePanel>(includeInactive: true);

    /// <summary>True while the panel is on screen.</summary>
    public static bool isShowing => Find() is { pageUrl: not null };

    public static string? shownUrl => Find()?.pageUrl;

    public static void Show(string url, string packageId)
    {
        var p = Find() ?? Create();
        p.pageUrl = url;
        p._address.text = HttpWebFetcher.CheckAddress(url) is { } u ? u.Host + u.AbsolutePath : url;
        p.gameObject.SetActive(true);
        // the document may have arrived since the panel was built
        if (ExitPageImage.linkToTryMeImageLink.Length == 0 && p._promo.gameObject.activeSelf) p._promo.init();
        Debug.Log($"Exit page shown for {packageId}: {url}");
    }

    public static void Hide()
    {
        if (Find() is not { } p) return;
        p.pageUrl = null;
        p.gameObject.SetActive(false);
    }

    /// <summary>Opens the exit page in the browser.</summary>
    public void OpenPage()
    {
        if (pageUrl is { } url) StoreLinks.Open(url);
    }

    public void KeepPlaying()
    {
        Hide();
        FindObjectOfType<WebViewExit>()?.OnExitPageClosed();
    }

    private static ExitPagePanel Create()
    {
        var (canvas, panel) = OverlayPanel.Create("ExitPage", SortingOrder, new Vector2(760f, 520f));
        var p = canvas.gameObject.AddComponent<ExitPagePanel>();
        var t = panel.transform;
        OverlayPanel.Label("Title", t, 34, new Vector2(0f, 215f), new Vector2(700f, 50f), FontStyle.Bold).text = "Leaving so soon?";
        OverlayPanel.Label("Hint", t, 22, new Vector2(0f, 172f), new Vector2(700f, 30f)).text = "Try one of our other games:";

        // the promotion picture is 300 x 160 on the page
        var promo = UiFactory.CreateElement("ExitPromo", t, new Vector2(0.5f, 0.5f), new Vector2(0f, 45f), new Vector2(375f, 200f));
        promo.gameObject.AddComponent<RawImage>();
        p._promo = promo.gameObject.AddComponent<ExitPageImage>();

        p._address = OverlayPanel.Label("Address", t, 18, new Vector2(0f, -100f), new Vector2(700f, 26f));
        p._address.color = new Color(0.7f, 0.75f, 0.85f);
        OverlayPanel.Button("OpenPage", t, new Vector2(-245f, -190f), new Vector2(220f, 60f), OverlayPanel.SecondaryColor, p.OpenPage).label.text = "More games";
        OverlayPanel.Button("Quit", t, new Vector2(0f, -190f), new Vector2(220f, 60f), new Color(0.75f, 0.25f, 0.25f), Application.Quit).label.text = "Quit";
        var (keep, keepLabel) = OverlayPanel.Button("KeepPlaying", t, new Vector2(245f, -190f), new Vector2(220f, 60f), OverlayPanel.ButtonColor, p.KeepPlaying);
        keepLabel.text = "Keep playing";
        // arrows and Enter work the panel's buttons, and the screen beneath reads no keys while it shows;
        // the back key stays with WebViewExit, which closes the panel
        canvas.gameObject.AddComponent<FocusNavigator>(n => n.firstSelected = keep);
        return p;
    }
}
