using System.Numerics;
using Skelvorn.Engine;
using static MenuLook;

/// <summary>
/// Builds the loader scene the game starts in: the title over the sky, a start-up bar and the move to the
/// menu. Start-up services (configuration, consent, analytics, social) join this scene here.
/// </summary>
public static class LoaderScreen
{
    public static void Build(Scene scene)
    {
        MusicBgCheck.Ensure();
        var canvas = Screen("Loader canvas");
        var root = canvas.transform;
        var name = TextAt("Name", root, "SKELVORN", 120, Centre, new Vector2(0, 70), new Vector2(1100, 140), Ink, bold: true);
        name.outline = new TextEffect(Shade(Accent, 0.6f), new Vector2(3, -3));
        TextAt("Tagline", root, "C O A S T E R   D R I V E R", 28, Centre, new Vector2(0, -12), new Vector2(1000, 40), Accent, bold: true);
        var bar = Bar("Startup bar", root, Centre, new Vector2(0, -110), new Vector2(520, 24), Accent);
        TextAt("Note", root, "Opening the park", 22, Centre, new Vector2(0, -150), new Vector2(600, 30), SoftInk);

        canvas.gameObject.AddComponent<StartupLoader>(l => l.bar = bar);

        // the publisher's start-up: configuration (which takes the move to the menu over), promotions
        // and remote switches; analytics, social and push; the consent step and advertising
        PublisherServices.AddTo(scene, FrontEndScenes.MenuScene);
        SocialServices.AddTo(scene);
        var ads = AdServices.AddTo(scene);
        if (ads.GetComponent<AD_Wrapper>() is { FakeLoading: null } policy) policy.FakeLoading = FakeLoading.Create().gameObject;
        AddStartupFillBar();
    }

    /// <summary>
    /// A thin bar along the bottom edge that keeps filling over the first seconds of the menu and, when
    /// full, brings the app-open advert the advertising start-up has loaded by then.
    /// </summary>
    private static void AddStartupFillBar()
    {
        if (Component.FindObjectOfType<ImageFillControllernew>(includeInactive: true) is not null) return;
        var canvas = UiFactory.CreateCanvas("Startup fill", 500);
        var track = UiFactory.CreateImage("Track", canvas.transform, Bottom, new Vector2(0, 3), new Vector2(1280, 6), new Color(0f, 0f, 0f, 0.35f));
        track.raycastTarget = false;
        var fill = UiFactory.CreateImage("Fill", track.transform, Centre, Vector2.Zero, new Vector2(1280, 6), Accent);
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        canvas.gameObject.AddComponent<ImageFillControllernew>(f =>
        {
            f.fillImage = fill;
            f.fillingTime = 4f;
        });
    }
}
