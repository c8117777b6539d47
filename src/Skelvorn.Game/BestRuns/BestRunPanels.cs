using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Results;
using static Skelvorn.Game.Ui.UiKit;

namespace Skelvorn.Game.BestRuns;

/// <summary>
/// What the menus show of the records: the run card and the medal card either side of the
/// "LevelComplete" card, and the best time and medal on a level tile.
/// </summary>
public static class BestRunPanels
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Faster = new(0.40f, 0.90f, 0.45f);
    private static readonly Color Slower = new(1f, 0.48f, 0.40f);

    /// <summary>
    /// Beside the result card: on the left the run time, the record before it and the difference (or
    /// "NEW RECORD"); on the right the medal this run earned and the time of the next one. Nothing when
    /// the screen was not reached by a completed run.
    /// </summary>
    public static void AddToComplete(Transform root)
    {
        if (BestRun.lastResult is not { } result) return;
        var medals = MedalTimes.For(result.level);

        var run = Card("Run Card", root, Centre, new Vector2(-508f, -10f), new Vector2(236f, 300f), framed: true).transform;
        TextAt("Run Title", run, "RUN TIME", 24, Centre, new Vector2(0f, 118f), new Vector2(220f, 36f), SoftInk, bold: true);
        TextAt("Run Time", run, MedalLook.Clock(result.seconds), 44, Centre, new Vector2(0f, 70f), new Vector2(226f, 56f), Gold, bold: true);
        if (result.previous.exists)
        {
            TextAt("Record Title", run, "RECORD", 20, Centre, new Vector2(0f, 14f), new Vector2(220f, 30f), SoftInk, bold: false);
            TextAt("Record Time", run, MedalLook.Clock(result.previous.seconds), 30, Centre, new Vector2(0f, -18f), new Vector2(220f, 40f), Ink, bold: true);
            float diff = result.difference!.Value;
            TextAt("Difference", run, MedalLook.Difference(diff), 32, Centre, new Vector2(0f, -62f), new Vector2(220f, 40f), diff < 0f ? Faster : Slower, bold: true);
        }
        if (result.newRecord)
        {
            var band = UiFactory.CreateImage("New Record", run, Centre, new Vector2(0f, -112f), new Vector2(220f, 46f), Go);
            band.raycastTarget = false;
            TextAt("New Record Text", band.transform, "NEW RECORD!", 26, Centre, Vector2.Zero, new Vector2(216f, 42f), Ink, bold: true);
        }

        var card = Card("Medal Card", root, Centre, new Vector2(508f, -10f), new Vector2(236f, 300f), framed: true).transform;
        TextAt("Medal Title", card, "MEDAL", 24, Centre, new Vector2(0f, 118f), new Vector2(220f, 36f), SoftInk, bold: true);
        Badge(card, result.medal, new Vector2(0f, 40f), 108f);
        TextAt("Medal Name", card, MedalLook.NameOf(result.medal), 30, Centre, new Vector2(0f, -36f), new Vector2(220f, 40f), MedalLook.ColorOf(result.medal), bold: true);
        var next = result.medal == Medal.Gold ? Medal.None : result.medal + 1;
        string goal = next == Medal.None
            ? "GOLD " + MedalLook.Clock(medals.gold)
            : MedalLook.NameOf(next) + " " + MedalLook.Clock(medals.TimeOf(next));
        TextAt("Medal Goal", card, next == Medal.None ? "the best there is" : "next: " + goal, 20, Centre, new Vector2(0f, -80f), new Vector2(220f, 30f), SoftInk, bold: false);
        TextAt("Medal Times", card, $"{MedalLook.Clock(medals.gold, 1)} / {MedalLook.Clock(medals.silver, 1)} / {MedalLook.Clock(medals.bronze, 1)}", 16, Centre, new Vector2(0f, -118f), new Vector2(226f, 26f), SoftInk, bold: false);
    }

    /// <summary>On a level tile: a medal badge in the header's corner and, above the status bar, the best time (or the gold time to chase).</summary>
    public static void AddToTile(Transform face, int level)
    {
        var record = BestRecords.Read(level);
        var medals = MedalTimes.For(level);
        var tile = face.GetComponent<RectTransform>()!.sizeDelta;
        if (record.exists && record.medal != Medal.None)
            Badge(face, record.medal, new Vector2(tile.X / 2f - 36f, tile.Y / 2f - 36f), 52f);
        string line = record.exists
            ? "BEST " + MedalLook.Clock(record.seconds)
            : "GOLD " + MedalLook.Clock(medals.gold, 1);
        var color = record.exists ? MedalLook.ColorOf(record.medal == Medal.None ? Medal.Silver : record.medal) : new Color(0.72f, 0.76f, 0.88f);
        TextAt("Best Time", face, line, 20, Centre, new Vector2(0f, -106f), new Vector2(300f, 28f), color, bold: true);
    }

    /// <summary>A medal: an eight-pointed star in the medal's colour, grey for none.</summary>
    public static RectTransform Badge(Transform parent, Medal medal, Vector2 at, float size) =>
        Star("Medal " + MedalLook.NameOf(medal), parent, Centre, at, size, MedalLook.ColorOf(medal));
}
