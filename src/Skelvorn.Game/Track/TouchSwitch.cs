using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>A tap on this object (it needs a collider) swings <see cref="switcher"/> to its second candidate.</summary>
public class TouchSwitch : Component
{
    public TrackSwitcher? switcher;

    protected override void OnMouseDown() => switcher?.Switch1();
}
