using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Levels;

/// <summary>
/// In a level with several junctions, hands the switch button the first junction ahead of the lead car
/// along the set route (the level's course watch has the speed control follow each relink).
/// </summary>
public sealed class JunctionAhead : Component
{
    /// <summary>How many pieces ahead a junction is looked for.</summary>
    public const int LookAhead = 40;

    public TrackCart? lead;

    private readonly List<TrackSwitcher> _junctions = new();

    protected override void Start() => _junctions.AddRange(FindObjectsOfType<TrackSwitcher>());

    protected override void Update()
    {
        if (SpeedControl._instance is { } control && Ahead() is { } next) control.tSwitcher = next;
    }

    private TrackSwitcher? Ahead()
    {
        var piece = lead.Exists() ? lead.CurrentTrack : null;
        for (int n = 0; piece is not null && n < LookAhead; n++, piece = piece.NextTrack)
            foreach (var j in _junctions)
                if (j.track == piece) return j;
        return null;
    }
}
