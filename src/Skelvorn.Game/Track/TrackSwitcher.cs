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

    /// <summary>Begins a swing to candidate <paramref name="index"/>.</summary>
    public void Switch(int index)
    {
        if (track is null) throw new InvalidOperationException($"TrackSwitcher on '{name}' has no Track on its object to swing.");
        if (positions is null || index < 0 || index >= positions.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Junction '{name}' has {positions?.Length ?? 0} candidate pieces.");
        if (!positions[index].Exists())
            throw new ArgumentException($"Candidate {index} of junction '{name}' is not set.", nameof(index));

        lastPosition = endSwitching ? track.TrackAbsoluteEnd : track.TrackAbsoluteStart;
        desiredPosition = index;
        switchStartTime = Time.time;
        switching = true;
        Detach();
    }

    /// <summary>Swings to the next candidate, wrapping round.</summary>
    public void Switch()
    {
        if (!HasCandidates()) return;
        Switch((desiredPosition + 1) % positions.Length);
        Debug.Log("desired position " + desiredPosition);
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
        Debug.LogWarning($"Junction '{name}' has no candidate pieces to switch to.");
        return false;
    }
}
