using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Levels;

/// <summary>
/// When the junction links its other branch, has the speed control walk its course again: it sets speeds
/// only on the pieces its walk reaches, along the route that is set, and only when the slider moves.
/// </summary>
public sealed class LevelCourseWatch : Component
{
    public TrackSwitcher? junction;
    public Course? course;

    private Track? _linked;

    protected override void Start() => _linked = junction?.track?.NextTrack;

    protected override void Update()
    {
        if (junction?.track is not { } piece || course is null) return;
        var linked = piece.NextTrack;
        if (linked == _linked) return;
        _linked = linked;
        // NaN never equals the slider's value, so the control takes it as moved
        if (linked is not null) course.lastSliderValue = float.NaN;
    }
}
