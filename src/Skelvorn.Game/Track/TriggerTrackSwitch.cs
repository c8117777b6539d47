using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// Once <see cref="triggerCart"/> rides <see cref="triggerTrack"/>, turns <see cref="switched"/> round
/// and joins its start head to head with the start of <see cref="switchedTo"/>, then disables itself.
/// A cart crossing that joint turns its facing round.
/// </summary>
public class TriggerTrackSwitch : Component
{
    public TrackCart? triggerCart;
    public Track? triggerTrack;
    /// <summary>The piece that is moved and relinked.</summary>
    public Track? switched;
    /// <summary>The piece it is joined to.</summary>
    public Track? switchedTo;

    protected override void Update()
    {
        if (!triggerCart.Exists() || !triggerTrack.Exists() || triggerCart.CurrentTrack != triggerTrack) return;
        if (!switched.Exists() || !switchedTo.Exists())
        {
            Debug.LogWarning("TriggerTrackSwitch fired without both pieces to join.", this);
            enabled = false;
            return;
        }
        var oldPrev = switched.PrevTrack;
        if (oldPrev is not null) oldPrev.NextTrack = null;
        switched.TrackAbsoluteStart = switchedTo.TrackAbsoluteStart.AboutFace();
        switched.PrevTrack = switchedTo;
        switchedTo.PrevTrack = switched;
        enabled = false;
    }
}
