using System.Globalization;
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.BestRuns;
using static Skelvorn.Game.Ui.UiKit;

namespace Skelvorn.Game.Results;

/// <summary>
/// The last level's ending: over the parking shot, a card with the run time, the medal it earned, the
/// record and the coin and score totals, shown for <see cref="ShowTime"/> (or until Enter, Space, a
/// click or the gamepad's A) before the game goes on through the loading screen to the menu.
/// </summary>
public sealed class FinaleCard : Component
{
    public const float ShowTime = 8f;
    /// <summary>Presses are taken only after this long, so a key still held from driving does not skip the card unseen.</summary>
    public const float ReadTime = 1f;

    private Action? _then;
    private float _shownAt;
    private bool _done;

    public static FinaleCard Show(Component owner, Action then)
    {
        var canvas = Screen("Finale Canvas", sky: false, skyline: false, sortingOrder: 12, worldBehind: true);
        var card = canvas.gameObject.AddComponent<FinaleCard>();
        card._then = then;
        card.Lay(canvas.transform);
        return card;
    }

    private void Lay(Transform root)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var shade = UiFactory.CreateStretched("Shade", root).gameObject.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0f, 0.45f));
        shade.raycastTarget = false;
        var card = Card("Finale Card", root, centre, Vector2.Zero, new Vector2(720f, 460f), framed: true).transform;
        TextAt("Finale Title", card, "GAME COMPLETE!", 54, centre, new Vector2(0f, 180f), new Vector2(700f, 70f), Gold);
        TextAt("Finale Subtitle", card, "All fifteen levels driven", 26, centre, new Vector2(0f, 128f), new Vector2(700f, 40f), SoftInk, bold: false);

        var run = BestRun.instance;
        var result = BestRun.lastResult;
        float seconds = result?.seconds ?? run?.runTime ?? 0f;
        var medal = result?.medal ?? Medal.None;
        Row(card, "RUN TIME", MedalLook.Clock(seconds), 60f, Gold);
        Row(card, "MEDAL", MedalLook.NameOf(medal), 6f, MedalLook.ColorOf(medal));
        string record = result is null ? "-"
            : result.newRecord ? "NEW RECORD!"
            : MedalLook.Clock(result.previous.seconds);
        Row(card, "RECORD", record, -48f, SoftInk);
        Row(card, "COINS", StoredSettings.GetInt(GameNames.Keys.TotalMoney).ToString(CultureInfo.InvariantCulture), -102f, Gold);
        Row(card, "TOTAL SCORE", StoredSettings.GetInt(GameNames.Keys.TotalScore).ToString(CultureInfo.InvariantCulture), -156f, Gold);
        TextAt("Finale Keys", card, "Press Enter to go on", 20, centre, new Vector2(0f, -206f), new Vector2(700f, 30f), SoftInk, bold: false);
        BestRunPanels.Badge(card, medal, new Vector2(250f, 6f), 64f);
    }

    private static void Row(Transform card, string name, string value, float y, Color color)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var row = UiFactory.CreateImage(name + " Row", card, centre, new Vector2(0f, y), new Vector2(620f, 48f), RowFill);
        row.raycastTarget = false;
        TextAt("Name", row.transform, name, 26, centre, new Vector2(-140f, 0f), new Vector2(320f, 44f), SoftInk, bold: true, alignment: TextAnchor.MiddleLeft);
        TextAt("Value", row.transform, value, 30, centre, new Vector2(140f, 0f), new Vector2(300f, 44f), color, bold: true, alignment: TextAnchor.MiddleRight);
    }

    protected override void Start() => _shownAt = Time.unscaledTime;

    protected override void Update()
    {
        if (_done) return;
        float shown = Time.unscaledTime - _shownAt;
        var input = runtime.Input;
        bool pressed = shown >= ReadTime && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetMouseButtonDown(0)
            || input.GetGamepadButtonDown(GamepadButton.South));
        if (!pressed && shown < ShowTime) return;
        _done = true;
        _then?.Invoke();
    }
}
