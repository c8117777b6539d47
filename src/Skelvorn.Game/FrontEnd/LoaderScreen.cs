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
        SocialServices.AddTo(scene);
    }
}
