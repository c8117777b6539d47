using System.Numerics;
using Skelvorn.Engine;
using static Skelvorn.Game.Ui.UiKit;
using Skelvorn.Game;

/// <summary>
/// Builds the loader scene the game starts in: the title over the sky, the start-up fill bar (on its
/// own canvas: it stays up over the menu until it has filled) and the services that start with the
/// game: configuration and promotions, advertising and consent, analytics, social and push.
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
        TextAt("Note", root, "Opening the park", 22, Centre, new Vector2(0, -120), new Vector2(600, 30), SoftInk);
        canvas.gameObject.AddComponent<StartupLoader>();

        var barCanvas = UiFactory.CreateCanvas("Startup bar", sortingOrder: 60);
        var fill = Bar("Bar", barCanvas.transform, Bottom, new Vector2(0, 64), new Vector2(440, 20), Accent);
        barCanvas.gameObject.AddComponent<ImageFillControllernew>(f => f.fillImage = fill);

        PublisherServices.AddTo(scene, GameNames.Scenes.Menu);
        var ads = AdServices.AddTo(scene);
        if (ads.GetComponent<AD_Wrapper>() is { FakeLoading: null } policy) policy.FakeLoading = FakeLoading.Create().gameObject;
        SocialServices.AddTo(scene);
    }
}
