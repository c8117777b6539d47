/*
 * Puts the level editor's world and screen together in one pass of Build: ground and camera first,
 * then the palette, the action buttons and the text labels, and last the LevelEditor component
 * that the buttons call. The button lambdas capture the local variable editor while it is still
 * null and read it only when clicked, so the buttons can be made before the component exists. The
 * component needs the finished labels, which is why it is added at the end. Column places both
 * palette columns from the shared button sizes.
 */
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using static Skelvorn.Game.Ui.UiKit;

namespace Skelvorn.Game.Editor;

/// <summary>
/// Builds the "LevelEditor" scene: the ground and the camera, the palette down the left (every button
/// with its key), the contract panel on the right, the level's name at the top and the last message at
/// the bottom.
/// </summary>
public static class LevelEditorScene
{
    /// <summary>
    /// Column derives the second column's x from this width, while PanelWidth repeats the 150 as a
    /// literal, so a new width has to be entered in both.
    /// </summary>
    public static readonly Vector2 ButtonSize = new(150, 33);
    /// <summary>
    /// Distance from the top of one row to the top of the next; a height of 33 leaves 5.5 between
    /// buttons. The longer column has 18 buttons, so its last one starts at 6 + 17 * 38.5 = 660.5
    /// and ends at 693.5, inside the palette's height of 704.
    /// </summary>
    public const float ButtonStep = 38.5f;
    /// <summary>
    /// Two columns of 150 with 6 to the left, between and to the right of them, 318 in all.
    /// </summary>
    public const float PanelWidth = 2 * 150 + 3 * 6;

    public static void Build(Scene scene)
    {
        var ground = new GameObject("Ground");
        // The slab is 1 thick and centred half a unit down, so its upper face lies at y = 0.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<MeshFilter>(f => f.mesh = MeshBuilder.BoxMesh(new Vector3(3000f, 1f, 3000f), new Color(0.36f, 0.55f, 0.27f)));
        ground.AddComponent<MeshRenderer>(r => r.material = new Material(Color.white));
        var rig = new GameObject("Editor Camera") { tag = "MainCamera" };
        rig.AddComponent<Camera>(c => c.farClipPlane = 3000f);
        rig.AddComponent<AudioListener>();

        var canvas = UiFactory.CreateCanvas("Editor canvas");
        canvas.expandToFit = true;
        var root = canvas.transform;
        // The lambdas below share this variable, not its present value, so the assignment at the
        // end of Build reaches all of them. A click handled before that would hit null.
        LevelEditor editor = null!;
        var panel = UiFactory.CreateImage("Palette", root, TopLeft, new Vector2(8, -8), new Vector2(PanelWidth, 704), new Color(0.05f, 0.06f, 0.12f, 0.8f));
        // The backdrop takes no pointer hits; only the buttons on it do.
        panel.raycastTarget = false;
        (string label, Action act)[] lay =
        [
            ("1 STRAIGHT", () => editor.Lay(PaletteSegment.Straight)),
            ("2 LEFT", () => editor.Lay(PaletteSegment.Left)),
            ("3 RIGHT", () => editor.Lay(PaletteSegment.Right)),
            ("4 UP", () => editor.Lay(PaletteSegment.Up)),
            ("5 DOWN", () => editor.Lay(PaletteSegment.Down)),
            ("6 HILL", () => editor.Lay(PaletteSegment.Hill)),
            ("7 BANK", () => editor.Lay(PaletteSegment.Bank)),
            ("BKSP REMOVE", () => editor.RemoveLast()),
            ("+ LONGER", () => editor.SizeUp()),
            ("- SHORTER", () => editor.SizeDown()),
            ("SH+ ANGLE UP", () => editor.AngleUp()),
            ("SH- ANGLE DOWN", () => editor.AngleDown()),
            (". WIDER", () => editor.RadiusUp()),
            (", TIGHTER", () => editor.RadiusDown()),
            ("SH. HILL UP", () => editor.RiseUp()),
            ("SH, HILL DOWN", () => editor.RiseDown()),
            ("INS BANK LEFT", () => editor.RollUp()),
            ("DEL BANK RIGHT", () => editor.RollDown()),
        ];
        (string label, Action act)[] place =
        [
            ("TAB NEXT PIECE", () => editor.Next()),
            ("SH+TAB PREVIOUS", () => editor.Previous()),
            ("F1 STATION", () => editor.Station()),
            ("F2 PARK ZONE", () => editor.Park()),
            ("F3 MARK CURVE", () => editor.MarkCurve()),
            ("F4 BRANCH", () => editor.Branch()),
            ("F5 OTHER TRAIN", () => editor.OtherTrain()),
            ("F6 CHAIN LIFT", () => editor.Lift()),
            ("F7 TREES", () => editor.Scenery("trees")),
            ("F8 BUILDING", () => editor.Scenery("building")),
            ("F9 POND", () => editor.Scenery("water")),
            ("F10 LAMP", () => editor.Scenery("lamp")),
            ("K SKY MOOD", () => editor.Scenery("sky")),
        ];
        // The last argument counts the buttons that get the first colour: here the seven track
        // segments, below the two TAB entries. Inserting or moving entries near that border means
        // changing the count too. The key in a label is only text here.
        Column(panel.transform, lay, 0, Teal, Slate, 7);
        Column(panel.transform, place, 1, Slate, Plum, 2);
        (string label, Action act, Color colour)[] actions =
        [
            ("CTRL+Z UNDO", () => editor.Undo(), Slate),
            ("CTRL+Y REDO", () => editor.Redo(), Slate),
            ("CTRL+S SAVE", () => editor.Save(), Go),
            ("ENTER TEST DRIVE", () => editor.TestDrive(), Accent),
            ("C CHECK", () => editor.Check(), Teal),
            ("V TAKE TIMES", () => editor.AcceptTimes(), Teal),
            ("ESC BACK", () => editor.Leave(), Stop),
        ];
        // two rows in the bottom right corner: editing on the upper, checking and leaving on the lower
        for (int i = 0; i < actions.Length; i++)
        {
            var (label, act, colour) = actions[i];
            // Columns count from the right edge, so the list reads left to right: entries 0 to 3
            // get columns 3 to 0 on the upper row, entries 4 to 6 get columns 2 to 0 on the lower.
            // Undo, for example, lands in column 3 at x = -8 - 3 * 176 = -536.
            int column = i < 4 ? 3 - i : 6 - i;
            var b = Button("Action " + label, root, BottomRight, new Vector2(-8 - column * 176, i < 4 ? 54 : 8), new Vector2(170, 40), label, colour, act, 16);
            // With the pivot in the same corner as the anchor, the offset is measured to the
            // button's own bottom right corner, so the margin of 8 holds whatever its size.
            RootOf(b).GetComponent<RectTransform>()!.pivot = BottomRight;
        }
        var contractPanel = UiFactory.CreateImage("Contract", root, TopRight, new Vector2(-8, -8), new Vector2(420, 440), new Color(0.05f, 0.06f, 0.12f, 0.8f));
        contractPanel.raycastTarget = false;
        contractPanel.rectTransform.pivot = TopRight;
        TextAt("Contract heading", contractPanel.transform, "CONTRACT", 20, Top, new Vector2(0, -6), new Vector2(400, 28), Accent, bold: true);
        var contract = TextAt("Contract text", contractPanel.transform, "", 15, Top, new Vector2(0, -40), new Vector2(400, 390), Ink, alignment: TextAnchor.UpperLeft);
        var title = TextAt("Title", root, "", 22, Top, new Vector2(0, -10), new Vector2(640, 30), Ink, bold: true);
        var piece = TextAt("Piece", root, "", 16, Top, new Vector2(0, -40), new Vector2(640, 24), SoftInk);
        // between the palette and the right edge, over the action buttons
        var status = TextAt("Status", root, "", 17, Bottom, new Vector2(PanelWidth / 2f + 4f, 104), new Vector2(1280 - PanelWidth - 40, 52), Gold, bold: true);

        // This assignment gives the button lambdas their target, and the callback hands over the
        // labels, which therefore have to exist by now.
        editor = canvas.gameObject.AddComponent<LevelEditor>(e =>
        {
            e.cameraRig = rig.transform;
            e.contractText = contract;
            e.titleText = title;
            e.pieceText = piece;
            e.statusText = status;
        });
    }

    private static void Column(Transform panel, (string label, Action act)[] buttons, int column, Color first, Color rest, int firstCount)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var (label, act) = buttons[i];
            // Column 0 starts at x = 6 and column 1 at 6 + 156 = 162; row i hangs i steps below
            // the top margin of 6.
            var b = Button("Palette " + label, panel, TopLeft, new Vector2(6 + column * (ButtonSize.X + 6), -6 - i * ButtonStep), ButtonSize, label, i < firstCount ? first : rest, act, 14);
            RootOf(b).GetComponent<RectTransform>()!.pivot = TopLeft;
        }
    }
}
