using System.Numerics;
using Skelvorn.Engine;
using static Skelvorn.Game.Ui.UiKit;

namespace Skelvorn.Game.BestRuns;

/// <summary>
/// The ghost train's switch on the "Settings" screen, in a strip under the sound card: shows or hides
/// the best run's ghost in every level ("best.ghost"). Recording goes on either way, so switching it
/// back on shows the best run there is.
/// </summary>
public sealed class GhostSwitch : Component
{
    public static readonly Vector2 At = new(0, -272);   // centre anchored, under the sound card, clear of the window edge
    public static readonly Vector2 Size = new(160, 60);

    public GameObject on = null!;
    public GameObject off = null!;
    public AudioClip? btnSound;

    public static GhostSwitch Add(Transform root)
    {
        var strip = Card("Ghost strip", root, Centre, At, new Vector2(640, 96));
        TextAt("Ghost Heading", strip.transform, "GHOST TRAIN", 30, Centre, new Vector2(-130, 12), new Vector2(340, 40), Ink, bold: true);
        TextAt("Ghost Note", strip.transform, "Your best run rides along", 19, Centre, new Vector2(-130, -20), new Vector2(340, 28), SoftInk);
        var edge = UiFactory.CreateImage("Ghost switch", strip.transform, Centre, new Vector2(180, -ButtonLift), Size, new Color(0.04f, 0.05f, 0.1f));
        var toggle = edge.gameObject.AddComponent<Button>();
        // teal rather than the sound switch's green: the ghost's own colour
        var onFace = Face(edge.transform, "Ghost on", Teal, "ON", knobRight: true);
        var offFace = Face(edge.transform, "Ghost off", Slate, "OFF", knobRight: false);
        var ghostSwitch = strip.gameObject.AddComponent<GhostSwitch>(s =>
        {
            s.on = onFace;
            s.off = offFace;
        });
        toggle.onClick.AddListener(ghostSwitch.Toggle);
        return ghostSwitch;
    }

    protected override void Start()
    {
        btnSound = MenuSound.LoadButtonSound();
        Show(BestRecords.ghostShown);
    }

    public void Toggle()
    {
        MenuSound.PlayClick(btnSound);
        bool shown = !BestRecords.ghostShown;
        BestRecords.ghostShown = shown;
        Show(shown);
    }

    private void Show(bool shown)
    {
        on.SetActive(shown);
        off.SetActive(!shown);
    }

    private static GameObject Face(Transform parent, string name, Color color, string caption, bool knobRight)
    {
        var face = UiFactory.CreateImage(name, parent, Centre, new Vector2(0, ButtonLift), Size, color);
        face.raycastTarget = false;
        float side = Size.X / 2 - 30;
        var knob = UiFactory.CreateImage("Knob", face.transform, Centre, new Vector2(knobRight ? side : -side, 0), new Vector2(48, 48), new Color(0.95f, 0.96f, 1f));
        knob.raycastTarget = false;
        TextAt("Caption", face.transform, caption, 26, Centre, new Vector2(knobRight ? -side + 14 : side - 14, 0), new Vector2(80, 40), Ink, bold: true);
        return face.gameObject;
    }
}
