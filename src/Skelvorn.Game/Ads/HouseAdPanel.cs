using System.Globalization;
using System.Numerics;
using Skelvorn.Engine;

/// <summary>
/// The full-screen panel of a house advert: the promotion's card over a dimmed game, an install button,
/// and a close button that a rewarded format holds back until its countdown has run. It takes every
/// press and key while it is up (Escape or the gamepad's back closes it once closing is allowed), and runs
/// on unscaled time so a frozen game still counts down.
/// </summary>
public sealed class HouseAdPanel : Component
{
    public const int SortingOrder = 950;
    private static readonly Color CardColor = new(0.11f, 0.12f, 0.16f);
    private static readonly Color DefaultAccent = new(0.8f, 0.2f, 0.25f);

    private HouseFullScreenAd _ad = null!;
    private Button _close = null!;
    private Text? _countdown;
    private float _left;
    private bool _rewarded;

    /// <summary>A full-screen house advert is on screen.</summary>
    public static bool IsShowing => FindObjectOfType<HouseAdPanel>() is not null;

    /// <summary>Seconds until a rewarded panel grants its reward; 0 once it has, or for other formats.</summary>
    public float secondsLeft => _left;

    public bool canClose => _close.gameObject.activeSelf;

    internal static HouseAdPanel Open(HouseFullScreenAd ad)
    {
        var canvas = UiFactory.CreateCanvas("House Ad " + ad.Format, SortingOrder);
        canvas.blocksWorldPointer = true;
        // an advert stays up across a scene change under it, as the phone's does
        DontDestroyOnLoad(canvas.gameObject);
        var root = canvas.transform;

        UiFactory.CreateStretched("Backdrop", root).gameObject.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0f, 0.82f));

        var c = ad.Creative;
        var accent = c.Accent ?? DefaultAccent;
        var card = UiFactory.CreateImage("Card", root, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(860f, 480f), CardColor);

        // the promotion's picture, or its colours and initial when it has none
        if (c.Image is { } texture)
        {
            UiFactory.CreateElement("Picture", card.transform, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(380f, 380f))
                .gameObject.AddComponent<RawImage>(r => r.texture = texture);
        }
        else
        {
            var block = UiFactory.CreateImage("Picture", card.transform, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(380f, 380f), accent);
            UiFactory.CreateText("Initial", block.transform, c.Title[..1].ToUpperInvariant(), 200, new Vector2(0.5f, 0.5f), Vector2.Zero,
                new Vector2(380f, 380f), TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.9f)).fontStyle = FontStyle.Bold;
        }

        var title = UiFactory.CreateText("Title", card.transform, c.Title, 38, new Vector2(0f, 1f), new Vector2(460f, -70f), new Vector2(370f, 110f),
            TextAnchor.MiddleLeft, Color.white);
        title.fontStyle = FontStyle.Bold;
        UiFactory.CreateText("Tagline", card.transform, c.Tagline, 24, new Vector2(0f, 1f), new Vector2(460f, -190f), new Vector2(370f, 130f),
            TextAnchor.UpperLeft, new Color(0.82f, 0.84f, 0.9f));

        var panel = canvas.gameObject.AddComponent<HouseAdPanel>();
        panel._ad = ad;

        string action = ad.Format == AdFormat.AppOpen ? "Open" : "Install";
        AdUi.Button("Install", card.transform, new Vector2(0f, 0f), new Vector2(460f, 50f), new Vector2(ad.Format == AdFormat.AppOpen ? 170f : 240f, 64f), action,
            ad.Clicked, accent);
        if (ad.Format == AdFormat.AppOpen)
        {
            AdUi.Button("Continue", card.transform, new Vector2(1f, 0f), new Vector2(-30f, 50f), new Vector2(170f, 64f),
                "Continue ›", panel.Close, new Color(0.3f, 0.32f, 0.38f));
        }

        UiFactory.CreateImage("Ad Badge", card.transform, new Vector2(0f, 1f), new Vector2(16f, -16f), new Vector2(48f, 26f), new Color(1f, 0.8f, 0.1f));
        UiFactory.CreateText("Ad", card.transform, "Ad", 18, new Vector2(0f, 1f), new Vector2(16f, -16f), new Vector2(48f, 26f),
            TextAnchor.MiddleCenter, Color.black).fontStyle = FontStyle.Bold;

        panel._close = AdUi.Button("Close", card.transform, new Vector2(1f, 1f), new Vector2(-12f, -12f), new Vector2(52f, 52f), "X",
            panel.Close, new Color(0.25f, 0.26f, 0.3f));

        panel._rewarded = ad.RewardSeconds > 0f;
        if (panel._rewarded)
        {
            panel._left = ad.RewardSeconds;
            panel._close.gameObject.SetActive(false);
            panel._countdown = UiFactory.CreateText("Countdown", card.transform, "", 22, new Vector2(1f, 1f), new Vector2(-76f, -18f),
                new Vector2(220f, 40f), TextAnchor.MiddleRight, new Color(1f, 0.85f, 0.3f));
            panel._countdown.raycastTarget = false;
            panel.ShowCountdown();
        }

        // the panel's own navigator takes the keys from the screen under it while it is up
        canvas.gameObject.AddComponent<FocusNavigator>(n =>
        {
            n.firstSelected = panel._close;
            n.onBack.AddListener(panel.Close);
        });
        return panel;
    }

    protected override void Update()
    {
        if (_rewarded && _left > 0f)
        {
            _left = MathF.Max(0f, _left - Time.unscaledDeltaTime);
            ShowCountdown();
            if (_left <= 0f)
            {
                _close.gameObject.SetActive(true);
                _ad.Earned();
            }
        }
    }

    /// <summary>Closes the advert, when closing is allowed.</summary>
    public void Close()
    {
        if (!canClose) return;
        _ad.Closed();
    }

    /// <summary>The install button: counts the click and opens the promotion's address.</summary>
    public void Click() => _ad.Clicked();

    private void ShowCountdown()
    {
        if (_countdown is null) return;
        _countdown.text = _left > 0f
            ? "Reward in " + ((int)MathF.Ceiling(_left)).ToString(CultureInfo.InvariantCulture) + " s"
            : "Reward earned";
    }
}
