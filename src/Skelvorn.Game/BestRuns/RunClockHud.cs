using System.Numerics;
using Skelvorn.Engine;
using static Skelvorn.Game.Ui.UiKit;

namespace Skelvorn.Game.BestRuns;

/// <summary>
/// The run clock in the HUD's top right corner (the countdown has the top middle): the run time to a
/// tenth, and under it the record to beat, or the gold time while the level has none. Hides with the HUD.
/// </summary>
public sealed class RunClockHud : Component
{
    public BestRun run = null!;
    public Text clock = null!;
    public Text target = null!;

    private long _shownTenths = -1;

    public static RunClockHud Create(Transform hud, BestRun run)
    {
        var panel = Card("Run Clock", hud, TopRight, new Vector2(-24f, -20f), new Vector2(210f, 84f));
        var clock = TextAt("Run Time", panel.transform, "", 36, Centre, new Vector2(0f, 12f), new Vector2(200f, 46f), Ink, bold: true);
        var record = run.record;
        var medals = run.medals;
        string goal = record.exists ? "BEST " + MedalLook.Clock(record.seconds) : "GOLD " + MedalLook.Clock(medals.gold, 1);
        var target = TextAt("Run Target", panel.transform, "", 18, Centre, new Vector2(0f, -24f), new Vector2(200f, 26f),
            record.exists ? MedalLook.ColorOf(record.medal == Medal.None ? Medal.Silver : record.medal) : MedalLook.ColorOf(Medal.Gold), bold: true);
        target.text = goal;
        var hudClock = panel.transform.parent!.gameObject.AddComponent<RunClockHud>(h =>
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
}
