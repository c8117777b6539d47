using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Levels;

/// <summary>
/// When a junction links its other branch, has the speed control walk its course again: it sets speeds
/// only on the pieces its walk reaches, along the route that is set, and only when the slider moves.
/// </summary>
public sealed class LevelCourseWatch : Component
{
    public List<TrackSwitcher> junctions = new();
    public Course? course;

    private readonly List<Track?> _linked = new();

    protected override void Start()
    {
        foreach (var j in junctions) _linked.Add(j.track?.NextTrack);
    }

    protected override void Update()
    {
        if (course is null) return;
        for (int i = 0; i < junctions.Count && i < _linked.Count; i++)
        {
            var linked = junctions[i].track?.NextTrack;
            if (linked == _linked[i]) continue;
            _linked[i] = linked;
            // NaN never equals the slider's value, so the control takes it as moved
            if (linked is not null) course.lastSliderValue = float.NaN;
        }
    }
}
