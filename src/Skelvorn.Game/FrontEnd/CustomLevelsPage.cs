using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.BestRuns;
using Skelvorn.Game.Levels;
using static Skelvorn.Game.Ui.UiKit;

/// <summary>
/// The "CUSTOM" pages after the fifteen levels: the players' own levels, five to a page, each row with
/// its title, author and best time. Every listed level is open; it pays nothing and unlocks nothing.
/// </summary>
public static class CustomLevelsPage
{
    public const int RowsPerPage = 5;
    public static readonly Vector2 RowSize = new(1000, 74);
    public const float RowSpacing = 84f;
    public const string Heading = "CUSTOM";

    /// <summary>How many pages the custom levels take: at least one, which tells how to add a level when there is none.</summary>
    public static int PageCount => Math.Max(1, (CustomLevels.All.Count + RowsPerPage - 1) / RowsPerPage);

    /// <summary>The strip page of custom level <paramref name="index"/> (0 based, in page order).</summary>
    public static int PageOf(int index) => LevelSelection.LastPage + 1 + index / RowsPerPage;

    /// <summary>The centre of row <paramref name="index"/> in reference units from the screen centre, with the strip at rest on <paramref name="page"/>.</summary>
    public static Vector2 RowCentre(int index, int page) =>
        LevelSelectionScreen.StripAt + new Vector2((PageOf(index) - page) * LevelSelectionScreen.PageWidth, RowTop - (index % RowsPerPage) * RowSpacing);

    private const float RowTop = 150f;

    /// <summary>Adds the custom pages to the strip; returns each row's press area, in page order.</summary>
    public static List<GameObject> Build(Transform strip, Action openEditor)
    {
        var rows = new List<GameObject>();
        var levels = CustomLevels.All;
        for (int page = 0; page < PageCount; page++)
        {
            float x = (LevelSelection.LastPage + 1 + page) * LevelSelectionScreen.PageWidth;
            var panel = UiFactory.CreateElement("Custom " + (page + 1), strip, Centre, new Vector2(x, 0), new Vector2(1100, LevelSelectionScreen.TileSize.Y + 40));
            panel.pivot = Centre;
            var heading = TextAt("Heading", panel.transform, PageCount > 1 ? $"{Heading} {page + 1}/{PageCount}" : Heading, 30, Top, new Vector2(0, 6), new Vector2(600, 40), Accent, bold: true);
            heading.outline = new TextEffect(Shade(Accent, 0.4f), new Vector2(2, -2));
            if (levels.Count == 0)
            {
                string folder = CustomLevels.ImportFolder ?? "the settings folder's levels";
                TextAt("Empty", panel.transform, "No custom levels yet.", 32, Centre, new Vector2(0, 70), new Vector2(1000, 44), Ink, bold: true);
                TextAt("Where", panel.transform, "Put level files in " + folder + ",", 20, Centre, new Vector2(0, 20), new Vector2(1060, 30), SoftInk);
                TextAt("How", panel.transform, "drop one on the window, or make one in the level editor.", 20, Centre, new Vector2(0, -10), new Vector2(1060, 30), SoftInk);
            }
            for (int i = page * RowsPerPage; i < Math.Min(levels.Count, (page + 1) * RowsPerPage); i++)
                rows.Add(Row(panel.transform, levels[i], i % RowsPerPage));
            SmallButton("Editor", panel.transform, Bottom, new Vector2(0, -6), "LEVEL EDITOR", Teal, openEditor, 260);
        }
        return rows;
    }

    private static GameObject Row(Transform panel, CustomLevel level, int slot)
    {
        var at = new Vector2(0, RowTop - slot * RowSpacing);
        var face = UiFactory.CreateImage("Custom " + level.key, panel, Centre, at, RowSize, CardColor);
        face.gameObject.AddComponent<Button>(b => b.colors = new ColorBlock
        {
            normalColor = Color.white,
            highlightedColor = new Color(1.25f, 1.25f, 1.3f),
            pressedColor = new Color(0.8f, 0.8f, 0.8f),
            disabledColor = Color.white,
        });
        face.gameObject.AddComponent<LoadCurrentLevel>(l => l.currentLevel = level.number);
        var stripe = UiFactory.CreateImage("Stripe", face.transform, Left, new Vector2(0, 0), new Vector2(12, RowSize.Y), Teal);
        stripe.raycastTarget = false;
        TextAt("Title", face.transform, level.title, 28, Left, new Vector2(30, 12), new Vector2(560, 38), Ink, bold: true, alignment: TextAnchor.MiddleLeft);
        TextAt("Author", face.transform, "by " + level.author, 18, Left, new Vector2(30, -20), new Vector2(560, 26), SoftInk, alignment: TextAnchor.MiddleLeft);

        var record = BestRecords.Read(level.number);
        var medals = MedalTimes.For(level.data);
        string best = record.exists ? "BEST " + MedalLook.Clock(record.seconds) : "GOLD " + MedalLook.Clock(medals.gold, 1);
        var colour = record.exists ? MedalLook.ColorOf(record.medal == Medal.None ? Medal.Silver : record.medal) : SoftInk;
        TextAt("Best Time", face.transform, best, 24, Right, new Vector2(-90, 0), new Vector2(300, 34), colour, bold: true, alignment: TextAnchor.MiddleRight);
        if (record.exists && record.medal != Medal.None) BestRunPanels.Badge(face.transform, record.medal, new Vector2(RowSize.X / 2f - 44f, 0f), 46f);
        return face.gameObject;
    }
}
