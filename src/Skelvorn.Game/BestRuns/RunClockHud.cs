using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.BestRuns;

/// <summary>
/// The run clock in the HUD's top right corner (the countdown has the top middle): the run time to a
/// tenth, and under it the record to beat, or the gold time while the level has none. Hides with the HUD.
/// </summary>
public sealed class RunClockHud : Component
{
    private static readonly Color Panel = new(0.05f, 0.07f, 0.12f, 0.55f);
    private static readonly TextEffect Shadow = new(new Color(0f, 0f, 0f, 0.7f), new Vector2(2f, -2f));

    public BestRun run = null!;
    public Text clock = null!;
    public Text target = null!;

    private long _shownTenths = -1;

    public static RunClockHud Create(Transform hud, BestRun run)
    {
        var panel = UiFactory.CreateImage("Run Clock", hud, new Vector2(1f, 1f), new Vector2(-24f, -20f), new Vector2(210f, 84f), Panel);
        panel.raycastTarget = false;
        var clock = Label(panel.transform, "Run Time", 36, new Vector2(0f, 12f), new Vector2(200f, 46f), Color.white);
        var record = run.record;
        var medals = run.medals;
        string goal = record.exists ? "BEST " + MedalLook.Clock(record.seconds) : "GOLD " + MedalLook.Clock(medals.gold, 1);
        var target = Label(panel.transform, "Run Target", 19, new Vector2(0f, -24f), new Vector2(200f, 26f),
            record.exists ? MedalLook.ColorOf(record.medal == Medal.None ? Medal.Silver : record.medal) : MedalLook.ColorOf(Medal.Gold));
        target.text = goal;
        var hudClock = panel.gameObject.AddComponent<RunClockHud>(h =>
        {
            h.run = run;
            h.clock = clock;
            h.target = target;
        });
        hudClock.Refresh();
        return hudClock;
    }

    /// <summary>Shows the run time; the text is rebuilt only when the tenth changes.</summary>
    public void Refresh()
    {
        long tenths = (long)MathF.Floor(run.runTime * 10f + 1e-4f);
        if (tenths == _shownTenths) return;
        _shownTenths = tenths;
        clock.text = MedalLook.Clock(run.runTime, 1);
    }

    private static Text Label(Transform parent, string name, int size, Vector2 at, Vector2 box, Color color)
    {
        var t = UiFactory.CreateText(name, parent, "", size, new Vector2(0.5f, 0.5f), at, box, TextAnchor.MiddleCenter, color);
        t.fontStyle = FontStyle.Bold;
        t.shadow = Shadow;
        t.raycastTarget = false;
        return t;
    }
}
