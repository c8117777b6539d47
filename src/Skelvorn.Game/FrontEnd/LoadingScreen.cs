using System.Numerics;
using Skelvorn.Engine;
using static Skelvorn.Game.Ui.UiKit;
using Skelvorn.Game;

/// <summary>Builds the "Loading" scene: a spinner of fading blocks, the dotted label, a progress bar for background loads and a driving tip.</summary>
public static class LoadingScreen
{
    private static readonly string[] Tips =
    [
        "Ease off the slider before the marked curves.",
        "Stop at the station: passengers need time to board.",
        "Swing the junction before the train reaches it.",
        "Watch out for the other train at crossings.",
        "Coins from every level buy faster coasters.",
    ];

    private static int _nextTip;

    [ResetsRunState]
    internal static void ResetStatics() => _nextTip = 0;

    public static void Build(Scene scene)
    {
        var canvas = Screen("Loading canvas");
        var root = canvas.transform;

        var spinner = UiFactory.CreateElement("Spinner", root, Centre, new Vector2(0, 70), new Vector2(120, 120));
        spinner.pivot = Centre;
        const int blocks = 12;
        for (int i = 0; i < blocks; i++)
        {
            float a = i * MathF.Tau / blocks;
            var block = UiFactory.CreateImage("Block", spinner.transform, Centre, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 50f, new Vector2(14, 14),
                Accent.WithAlpha(0.15f + 0.85f * i / (blocks - 1)));
            block.rectTransform.pivot = Centre;
            block.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            block.raycastTarget = false;
        }

        // left-aligned from a fixed start, so the word stays put while the dots grow
        var label = TextAt("Loading label", root, "Loading.", 40, Centre, new Vector2(100, -32), new Vector2(400, 60), Ink, bold: true, TextAnchor.MiddleLeft);

        var fill = Bar("Progress", root, Centre, new Vector2(0, -100), new Vector2(440, 28), Accent);
        var percent = TextAt("Percent", fill.transform.parent!, "", 24, Right, new Vector2(16, 0), new Vector2(100, 30), Ink, bold: true, TextAnchor.MiddleLeft);
        percent.rectTransform.pivot = Left;
        fill.transform.parent!.gameObject.SetActive(false);

        TextAt("Tip", root, "TIP: " + Tips[_nextTip++ % Tips.Length], 24, Bottom, new Vector2(0, 150), new Vector2(1000, 40), SoftInk);

        // the tip is shown at once: a level loads in about a second, before a delayed fade would end
        spinner.gameObject.AddComponent<loadRotater>(r => r.loadingTxt = label);
        canvas.gameObject.AddComponent<Loading>(l =>
        {
            l.fillBar = fill;
            l.progressTxt = percent;
        });
    }
}
