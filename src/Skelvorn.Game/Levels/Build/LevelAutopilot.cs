using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Levels;

/// <summary>How the autopilot drives.</summary>
public enum AutopilotPolicy
{
    /// <summary>As a careful player: eases off before each "speedCheck", brings the train into the station and the park slowly, takes the right branch, waits for the other train.</summary>
    Careful,
    /// <summary>Flat out everywhere: crashes wherever the level marks a curve with "speedCheck".</summary>
    Reckless,
}

/// <summary>
/// Plays a level from its own data through the same controls a player has: it moves the speed slider,
/// presses the switch button and closes the hints and the warning. Used by tests on the headless host and
/// by <c>--autopilot</c> in the window, so every level is shown to be completable.
/// </summary>
public sealed class LevelAutopilot : Component
{
    /// <summary>The policy levels are built with; none builds levels without an autopilot.</summary>
    public static AutopilotPolicy? policy;

    [ResetsRunState]
    internal static void ResetStatics() => policy = null;

    public LevelData? level;
    public AutopilotPolicy drive;
    public LevelHud? hud;
    /// <summary>Seconds of real time a hint or warning stays up before the autopilot answers it, so it can be seen.</summary>
    public float readTime = 1f;

    private readonly List<Transform> _slowZones = new();
    private readonly List<Transform> _stopZones = new();
    private GameObject? _lead;
    private float _holdUntil = float.NegativeInfinity;
    private float _hintSince = float.NaN;

    protected override void Start()
    {
        _lead = GameObject.Find(GameNames.Objects.LeadCart);
        var zones = GameObject.Find(GameNames.Objects.Zones);
        if (zones is null) return;
        foreach (var zone in zones.transform.children)
        {
            if (zone.gameObject.name == GameNames.Zones.SpeedCheck) _slowZones.Add(zone);
            else if (zone.gameObject.name is GameNames.Zones.Station or GameNames.Zones.Park) _stopZones.Add(zone);
        }
    }

    protected override void Update()
    {
        var gm = GameManager._instance;
        if (gm is null || hud is null || level is null) return;
        var data = level.autopilot;
        var slider = hud.slider;

        // a hint or warning is read first, then answered as it asks
        bool hint = hud.popUpShown || gm.firstSwitchHelp || gm.firstAccelHelp || gm.firstBreakHelp;
        if (!hint) _hintSince = float.NaN;
        else if (float.IsNaN(_hintSince)) _hintSince = Time.unscaledTime;
        if (hint && Time.unscaledTime - _hintSince >= readTime)
        {
            if (hud.popUpShown)
            {
                Press("closeAiHelp");
                _holdUntil = Time.time + (drive == AutopilotPolicy.Careful ? data.waitForOtherTrain : 0f);
            }
            if (gm.firstSwitchHelp) hud.switchButton.onClick.Invoke();
            if (gm.firstAccelHelp) slider.value = slider.maxValue;
            if (gm.firstBreakHelp) slider.value = slider.minValue;
        }
        // the tutorial's speed follows its hints only
        if (gm.currentLevel == 1 || !hud.root.activeInHierarchy || !slider.isActiveAndEnabled) return;

        // the button works the junction ahead; the level file says which branch a careful driver takes there
        if (SpeedControl._instance is { canSwitch: true, tSwitcher: { switching: false } j }
            && level.junctions.FirstOrDefault(d => d.piece == j.name) is { } junction && j.desiredPosition != junction.right)
            hud.switchButton.onClick.Invoke();

        slider.value = drive == AutopilotPolicy.Reckless ? slider.maxValue : CarefulSlider(data);
    }

    private float CarefulSlider(AutopilotData data)
    {
        if (Time.time < _holdUntil) return 0f;
        if (Ahead(_stopZones, data.approachBefore)) return data.approach;
        if (Ahead(_slowZones, data.slowBefore)) return data.careful;
        return data.cruise;
    }

    /// <summary>A live zone of <paramref name="zones"/> lies within <paramref name="range"/> metres ahead of the lead car (or under it).</summary>
    private bool Ahead(List<Transform> zones, float range)
    {
        if (_lead is null) return false;
        var at = _lead.transform.position;
        var forward = _lead.transform.forward;
        foreach (var zone in zones)
        {
            if (!zone.gameObject.activeInHierarchy) continue;
            var d = zone.position - at;
            if (d.Length() < range && Vector3.Dot(d, forward) > -6f) return true;
        }
        return false;
    }

    private void Press(string buttonName)
    {
        foreach (var b in hud!.GetComponentsInChildren<OnMouseDownBtn>())
            if (b.name == buttonName) b.Press();
    }
}
