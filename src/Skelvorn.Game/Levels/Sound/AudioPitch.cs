/*
 * Looks up its audio source, track and speed control until all are found, then sets the volume
 * anew each frame.
 */
using Skelvorn.Engine;
using Skelvorn.Game;

namespace Corvane.Track;

/// <summary>Sets a level sound's volume from the main track's brake target speed: full slider, half volume.</summary>
public class AudioPitch : Component
{
    private AudioSource? _source;
    private Track? _mainTrack;
    private SpeedControl? _control;
    private bool _warned;

    protected override void Update()
    {
        _source ??= GetComponent<AudioSource>();
        if (!_mainTrack.Exists()) _mainTrack = GameObject.Find(GameNames.Objects.TrackMain)?.GetComponent<Track>();
        if (!_control.Exists()) _control = GameObject.Find(GameNames.Objects.Control)?.GetComponent<SpeedControl>();
        if (_source is null || _mainTrack is null || _control is null)
        {
            // Logged once only, while the lookups above still retry every frame.
            if (!_warned) Debug.LogWarning("AudioPitch needs an AudioSource, a Track on \"TrackMain\" and a SpeedControl on \"Control\".", this);
            _warned = true;
            return;
        }
        var brakes = _mainTrack.brakes;
        // A zero top speed would divide by zero below, so the volume keeps its last value.
        if (brakes is null || _control.cartMaxSpeed == 0f) return;
        // With cartMaxSpeed 20, a target of 10 gives 10 / 40 = 0.25.
        _source.volume = brakes.targetSpeed / (2f * _control.cartMaxSpeed);
    }
}
