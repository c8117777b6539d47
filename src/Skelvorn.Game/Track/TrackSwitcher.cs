using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// Swings one end of the junction piece on this object from candidate to candidate over
/// <see cref="switchSpeed"/> seconds, then links it. While it swings the moving side is linked to
/// nothing, so a cart reaching it meets an open end.
/// </summary>
public class TrackSwitcher : Component
{
    /// <summary>Candidate pieces the moving end can attach to.</summary>
    public Track?[] positions = Array.Empty<Track?>();
    /// <summary>Seconds one swing takes; 0 links at the next physics step.</summary>
    public float switchSpeed = 1f;
    public SwitchSide switchSide = SwitchSide.SwitchEnd;
    /// <summary>The junction piece.</summary>
    public Track? track;
    public bool switching;
    /// <summary>Index into <see cref="positions"/> of the candidate swung to.</summary>
    public int desiredPosition;
    /// <summary>World pose of the moving end when the swing began.</summary>
    public SimpleTransform? lastPosition;
    /// <summary>Game time when the swing began.</summary>
    public float switchStartTime;

    /// <summary>True when the junction's end moves; false when its start does.</summary>
    public bool endSwitching => switchSide == SwitchSide.SwitchEnd;

    /// <summary>
    /// Begins a swing to candidate <paramref name="index"/>. A junction that cannot swing there (no piece
    /// of its own, no such candidate) logs why and stays as it was: the switch button calls this from
    /// the frame loop, and a broken junction must not stop the level.
    /// </summary>
    public void Switch(int index)
    {
        if (!CanSwingTo(index)) return;
        var junction = track!;
        lastPosition = endSwitching ? junction.TrackAbsoluteEnd : junction.TrackAbsoluteStart;
        desiredPosition = index;
        switchStartTime = Time.time;
        switching = true;
        Detach();
    }

    private bool CanSwingTo(int index)
    {
        string? fault =
            !track.Exists() ? "Junction has no Track on its object to swing." :
            positions is null || index < 0 || index >= positions.Length ? $"Junction has no candidate {index}; it has {positions?.Length ?? 0}." :
            !positions[index].Exists() ? $"Candidate {index} of the junction is not set." :
            null;
        if (fault is null) return true;
        Debug.LogError(fault, this);
        return false;
    }

    /// <summary>Swings to the next candidate, wrapping round.</summary>
    public void Switch()
    {
        if (!HasCandidates()) return;
        int next = (desiredPosition + 1) % positions.Length;
        if (!CanSwingTo(next)) return;
        Switch(next);
        Debug.Log("desired position " + desiredPosition, this);
    }

    public void Switch1()
    {
        if (HasCandidates()) Switch(1 % positions.Length);
    }

    public void Switch0()
    {
        if (HasCandidates()) Switch(0);
    }

    protected override void Awake() => track = GetComponent<Track>();

    protected override void FixedUpdate()
    {
        if (!switching || track is null) return;
        var target = positions[desiredPosition];
        if (!target.Exists())
        {
            // The candidate went away mid-swing: leave the end open where it is.
            switching = false;
            return;
        }
        float t = switchSpeed > 0f ? (Time.time - switchStartTime) / switchSpeed : 1f;
        if (t >= 1f)
        {
            switching = false;
            if (endSwitching) track.ConnectTo(target);
            else track.SnapTogether(target, true, false);
        }
        else if (endSwitching)
        {
            track.TrackAbsoluteEnd = SimpleTransform.Lerp(lastPosition!, target.TrackAbsoluteStart, t);
        }
        else
        {
            track.TrackAbsoluteStart = SimpleTransform.Lerp(lastPosition!, target.TrackAbsoluteEnd, t);
        }
    }

    /// <summary>Unlinks the moving side from every candidate, on both sides of each link.</summary>
    private void Detach()
    {
        var junction = track!;
        foreach (var candidate in positions)
        {
            if (!candidate.Exists()) continue;
            if (endSwitching)
            {
                if (candidate.PrevTrack == junction) candidate.PrevTrack = null;
            }
            else if (candidate.NextTrack == junction)
            {
                candidate.NextTrack = null;
            }
        }
        if (endSwitching) junction.NextTrack = null;
        else junction.PrevTrack = null;
    }

    private bool HasCandidates()
    {
        if (positions is { Length: > 0 }) return true;
        Debug.LogWarning("Junction has no candidate pieces to switch to.", this);
        return false;
    }
}
