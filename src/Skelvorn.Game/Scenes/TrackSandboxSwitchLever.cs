using Skelvorn.Engine;

namespace Skelvorn.Game.Scenes;

/// <summary>The switch stand by the junction: clicking it (through its collider) throws the switch.</summary>
public sealed class TrackSandboxSwitchLever : Component
{
    public TrackSandboxController? controller;

    protected override void OnMouseDown() => controller?.ThrowSwitch();
}
