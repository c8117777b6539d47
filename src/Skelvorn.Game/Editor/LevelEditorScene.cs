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
    public static readonly Vector2 ButtonSize = new(196, 29);
    public const float ButtonStep = 34.5f;

    public static void Build(Scene scene)
    {
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<MeshFilter>(f => f.mesh = MeshBuilder.BoxMesh(new Vector3(3000f, 1f, 3000f), new Color(0.36f, 0.55f, 0.27f)));
        ground.AddComponent<MeshRenderer>(r => r.material = new Material(Color.white));
        var rig = new GameObject("Editor Camera") { tag = "MainCamera" };
        rig.AddComponent<Camera>(c => c.farClipPlane = 3000f);
        rig.AddComponent<AudioListener>();

        var canvas = UiFactory.CreateCanvas("Editor canvas");
        canvas.expandToFit = true;
        var root = canvas.transform;
        LevelEditor editor = null!;
        var panel = UiFactory.CreateImage("Palette", root, TopLeft, new Vector2(8, -8), new Vector2(212, 700), new Color(0.05f, 0.06f, 0.12f, 0.8f));
        panel.raycastTarget = false;
        (string label, Action act)[] palette =
        [
            ("1 STRAIGHT", () => editor.Lay(PaletteSegment.Straight)),
            ("2 LEFT", () => editor.Lay(PaletteSegment.Left)),
            ("3 RIGHT", () => editor.Lay(PaletteSegment.Right)),
            ("4 UP", () => editor.Lay(PaletteSegment.Up)),
            ("5 DOWN", () => editor.Lay(PaletteSegment.Down)),
            ("6 HILL", () => editor.Lay(PaletteSegment.Hill)),
            ("7 BANK", () => editor.Lay(PaletteSegment.Bank)),
            ("BKSP REMOVE LAST", () => editor.RemoveLast()),
            ("+ / - SIZE", () => editor.SizeUp()),
            (". / , RADIUS", () => editor.RadiusUp()),
            ("TAB NEXT PIECE", () => editor.Next()),
            ("F1 STATION", () => editor.Station()),
            ("F2 PARK ZONE", () => editor.Park()),
            ("F3 MARK CURVE", () => editor.MarkCurve()),
            ("F4 BRANCH", () => editor.Branch()),
            ("F5 OTHER TRAIN", () => editor.OtherTrain()),
            ("F6 CHAIN LIFT", () => editor.Lift()),
            ("F7 TREES", () => editor.Scenery("trees")),
            ("F8 BUILDING  F9 POND", () => editor.Scenery("building")),
            ("F10 LAMP  K SKY", () => editor.Scenery("lamp")),
        ];
        for (int i = 0; i < palette.Length; i++)
        {
            var (label, act) = palette[i];
            var b = Button("Palette " + i, panel.transform, TopLeft, new Vector2(8, -8 - i * ButtonStep), ButtonSize, label, i < 7 ? Teal : i < 11 ? Slate : Plum, act, 16);
            b.transform.parent!.GetComponent<RectTransform>()!.pivot = TopLeft;
        }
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
        for (int i = 0; i < actions.Length; i++)
        {
            var (label, act, colour) = actions[i];
            var b = Button("Action " + i, root, BottomRight, new Vector2(-8 - (actions.Length - 1 - i) % 4 * 176, 54 - (i < 3 ? 0 : 1) * 0), new Vector2(170, 40), label, colour, act, 16);
            var rt = b.transform.parent!.GetComponent<RectTransform>()!;
            rt.pivot = BottomRight;
            rt.anchoredPosition = new Vector2(-8 - (i % 4) * 176 - (i < 4 ? 0 : 88), i < 4 ? 54 : 8);
        }
        var contractPanel = UiFactory.CreateImage("Contract", root, TopRight, new Vector2(-8, -8), new Vector2(420, 440), new Color(0.05f, 0.06f, 0.12f, 0.8f));
        contractPanel.raycastTarget = false;
        contractPanel.rectTransform.pivot = TopRight;
        TextAt("Contract heading", contractPanel.transform, "CONTRACT", 20, Top, new Vector2(0, -6), new Vector2(400, 28), Accent, bold: true);
        var contract = TextAt("Contract text", contractPanel.transform, "", 15, Top, new Vector2(0, -40), new Vector2(400, 390), Ink, alignment: TextAnchor.UpperLeft);
        var title = TextAt("Title", root, "", 22, Top, new Vector2(0, -10), new Vector2(640, 30), Ink, bold: true);
        var piece = TextAt("Piece", root, "", 16, Top, new Vector2(0, -40), new Vector2(640, 24), SoftInk);
        var status = TextAt("Status", root, "", 17, Bottom, new Vector2(-120, 104), new Vector2(860, 28), Gold, bold: true);

        editor = canvas.gameObject.AddComponent<LevelEditor>(e =>
        {
            e.cameraRig = rig.transform;
            e.contractText = contract;
            e.titleText = title;
            e.pieceText = piece;
            e.statusText = status;
        });
    }
}
