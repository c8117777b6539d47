using System.Numerics;

namespace Skelvorn.Engine;

public enum AudioRolloffMode { Logarithmic, Linear, Custom }

public enum AudioVelocityUpdateMode { Auto, Fixed, Dynamic }

/// <summary>
/// Plays a clip on the sound device. Disabling the source (or its object) stops it; enabling it plays
/// the clip again when <see cref="playOnAwake"/> is set. Volume, pitch, mute and pan reach the device at
/// once; a spatial source (<see cref="spatialBlend"/> above 0) fades with its distance from the
/// <see cref="AudioListener"/> and pans to its side, updated every frame. Destroying the source frees its voices.
/// Settings the device has no use for (priority, doppler, spread, reverb, mixer group, velocity updates)
/// are kept so code can copy them between sources.
/// </summary>
public sealed class AudioSource : Component
{
    private enum State : byte { Stopped, Playing, Paused }

    private struct OneShot
    {
        public int Voice;
        public float Scale;
    }

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private float _spatialBlend;
    private float _pan;

    [NonSerialized] private bool _hasVoice;
    [NonSerialized] private int _voice;
    [NonSerialized] private AudioClip? _voiceClip;
    [NonSerialized] private State _state;
    [NonSerialized] private bool _heldByListener;
    [NonSerialized] private double _startedAt;
    [NonSerialized] private double _pausedAt;
    [NonSerialized] private double _pausedFor;
    [NonSerialized] private List<OneShot>? _oneShots;
    [NonSerialized] private float _gain3D = 1f;
    [NonSerialized] private float _pan3D;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            // a new clip stops the old one
            if (_state != State.Stopped) Stop();
            _clip = value;
        }
    }

    public float volume { get => _volume; set { _volume = Mathx.Clamp01(Finite(value, 1f)); ApplyMix(); } }
    public float pitch { get => _pitch; set { _pitch = Mathx.Clamp(Finite(value, 1f), -3f, 3f); ApplyPitch(); } }
    public bool mute { get => _mute; set { _mute = value; ApplyMix(); } }

    /// <summary>Applies to the next <see cref="Play"/>.</summary>
    public bool loop { get; set; }

    public bool playOnAwake { get; set; } = true;

    /// <summary>0 plays flat (2D), 1 fully placed in the world (3D).</summary>
    public float spatialBlend { get => _spatialBlend; set { _spatialBlend = Mathx.Clamp01(Finite(value, 0f)); ApplyMix(); } }

    /// <summary>-1 left .. 1 right, for the flat part of the sound.</summary>
    public float panStereo { get => _pan; set { _pan = Mathx.Clamp(Finite(value, 0f), -1f, 1f); ApplyMix(); } }

    public float minDistance { get; set; } = 1f;
    public float maxDistance { get; set; } = 500f;
    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    public bool ignoreListenerVolume { get; set; }
    public bool ignoreListenerPause { get; set; }
    public int priority { get; set; } = 128;
    public float dopplerLevel { get; set; } = 1f;
    public float spread { get; set; }
    public float reverbZoneMix { get; set; } = 1f;
    public bool bypassEffects { get; set; }
    public bool bypassListenerEffects { get; set; }
    public bool bypassReverbZones { get; set; }
    /// <summary>The volume group the source mixes into (see <see cref="AudioSystem.SetGroupVolume"/>).</summary>
    public string? outputAudioMixerGroup { get => _group; set { _group = value; ApplyMix(); } }
    private string? _group;
    public AudioVelocityUpdateMode velocityUpdateMode { get; set; }

    /// <summary>The clip (or a one-shot) is sounding, or held by the listener's pause and will go on.</summary>
    public bool isPlaying
    {
        get
        {
            if (_state == State.Playing && !StillPlaying()) _state = State.Stopped;
            return _state == State.Playing || OneShotsPlaying();
        }
    }

    /// <summary>Paused by <see cref="Pause"/>.</summary>
    public bool isPaused => _state == State.Paused;

    /// <summary>Playback position in seconds within the clip.</summary>
    public float time
    {
        get
        {
            if (_clip is null || _state == State.Stopped) return 0f;
            double now = _state == State.Paused || _heldByListener ? _pausedAt : Now;
            double played = Math.Max(0, (now - _startedAt - _pausedFor) * MathF.Abs(_pitch));
            float len = _clip.length;
            if (len <= 0) return 0f;
            return loop ? (float)(played % len) : (float)Math.Min(played, len);
        }
        set
        {
            // the device plays clips from their start only, so only a rewind is honoured
            if (value <= 0 && _state != State.Stopped) Play();
        }
    }

    private double Now => runtime.Time.unscaledTime;
    private AudioSystem Sys => runtime.Audio;

    // ---- playback ----

    public void Play()
    {
        if (destroyed || _clip is null) return;
        if (!isActiveAndEnabled)
        {
            runtime.Log.Warning($"Can not play a disabled audio source on '{name}'.");
            return;
        }
        var sys = Sys;
        if (!EnsureVoice()) return;
        if (_state != State.Stopped) sys.Stop(_voice);
        _state = State.Playing;
        _startedAt = Now;
        _pausedFor = 0;
        UpdateSpatial();
        ApplyPitch();
        ApplyMix();
        sys.Play(_voice, loop);
        _heldByListener = false;
        if (sys.paused && !ignoreListenerPause) HoldForListener();
    }

    public void Stop()
    {
        var sys = Sys;
        if (_hasVoice && _state != State.Stopped) sys.Stop(_voice);
        _state = State.Stopped;
        _heldByListener = false;
        if (_oneShots is { Count: > 0 })
        {
            foreach (var o in _oneShots) sys.DestroyVoice(o.Voice);
            _oneShots.Clear();
        }
    }

    public void Pause()
    {
        if (_state != State.Playing) return;
        if (!_heldByListener)
        {
            Sys.Pause(_voice);
            _pausedAt = Now;
        }
        _heldByListener = false;
        _state = State.Paused;
    }

    public void UnPause()
    {
        if (_state != State.Paused) return;
        _state = State.Playing;
        if (Sys.paused && !ignoreListenerPause)
        {
            _heldByListener = true; // stays paused until the listener resumes
            return;
        }
        _pausedFor += Now - _pausedAt;
        Sys.Resume(_voice);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever the source is playing, at its volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (destroyed) return;
        if (oneShotClip is null)
        {
            runtime.Log.Warning($"PlayOneShot on '{name}' was given no clip.");
            return;
        }
        if (!isActiveAndEnabled)
        {
            runtime.Log.Warning($"Can not play a disabled audio source on '{name}'.");
            return;
        }
        var sys = Sys;
        if (sys.paused && !ignoreListenerPause) return; // a one-shot during a pause would never be heard in time
        if (!sys.CreateVoice(oneShotClip, out int voice)) return;
        sys.Track(this);
        _oneShots ??= new List<OneShot>(2);
        UpdateSpatial();
        var shot = new OneShot { Voice = voice, Scale = Mathx.Clamp01(Finite(volumeScale, 1f)) };
        _oneShots.Add(shot);
        sys.SetPitch(voice, _pitch);
        sys.SetVolume(voice, EffectiveVolume(shot.Scale));
        sys.SetPan(voice, EffectivePan());
        sys.Play(voice, false);
    }

    /// <summary>Plays a clip once at a point in the world from a temporary object that is destroyed when the clip ends.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        var rt = Runtime.RequireCurrent();
        if (clip is null)
        {
            rt.Log.Warning("PlayClipAtPoint was given no clip.");
            return;
        }
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>(s =>
        {
            s.playOnAwake = false;
            s._clip = clip;
            s._volume = Mathx.Clamp01(Finite(volume, 1f));
            s._spatialBlend = 1f;
        });
        source.Play();
        rt.Audio.AddTemporary(source);
    }

    // ---- life cycle ----

    protected internal override void OnEnable()
    {
        if (playOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        if (_hasVoice) Sys.DestroyVoice(_voice);
        _hasVoice = false;
        Sys.Untrack(this);
    }

    // ---- mixing ----

    private bool EnsureVoice()
    {
        var sys = Sys;
        if (_hasVoice && _voiceClip == _clip) return true;
        if (_hasVoice) sys.DestroyVoice(_voice);
        _hasVoice = sys.CreateVoice(_clip!, out _voice);
        _voiceClip = _hasVoice ? _clip : null;
        if (_hasVoice) sys.Track(this);
        return _hasVoice;
    }

    private float EffectiveVolume(float scale)
    {
        if (_mute) return 0f;
        float v = _volume * scale * (ignoreListenerVolume ? 1f : Sys.masterVolume * Sys.GroupVolume(outputAudioMixerGroup));
        return v * (1f + (_gain3D - 1f) * _spatialBlend);
    }

    private float EffectivePan() => _pan + (_pan3D - _pan) * _spatialBlend;

    internal void ApplyMix()
    {
        if (destroyed || (!_hasVoice && _oneShots is null)) return;
        var sys = Sys;
        if (_hasVoice)
        {
            sys.SetVolume(_voice, EffectiveVolume(1f));
            sys.SetPan(_voice, EffectivePan());
        }
        if (_oneShots is not null)
            foreach (var o in _oneShots)
            {
                sys.SetVolume(o.Voice, EffectiveVolume(o.Scale));
                sys.SetPan(o.Voice, EffectivePan());
            }
    }

    private void ApplyPitch()
    {
        if (destroyed || (!_hasVoice && _oneShots is null)) return;
        if (_hasVoice) Sys.SetPitch(_voice, _pitch);
        if (_oneShots is not null)
            foreach (var o in _oneShots) Sys.SetPitch(o.Voice, _pitch);
    }

    internal void ApplyListenerPause()
    {
        if (ignoreListenerPause) return;
        var sys = Sys;
        if (sys.paused)
        {
            if (_state == State.Playing && !_heldByListener) HoldForListener();
            if (_oneShots is not null)
                foreach (var o in _oneShots) sys.Pause(o.Voice);
        }
        else
        {
            if (_state == State.Playing && _heldByListener)
            {
                _heldByListener = false;
                _pausedFor += Now - _pausedAt;
                sys.Resume(_voice);
            }
            if (_oneShots is not null)
                foreach (var o in _oneShots) sys.Resume(o.Voice);
        }
    }

    private void HoldForListener()
    {
        _heldByListener = true;
        _pausedAt = Now;
        Sys.Pause(_voice);
    }

    private bool StillPlaying() => _heldByListener || Sys.IsPlaying(_voice);

    private bool OneShotsPlaying()
    {
        if (_oneShots is null) return false;
        bool listenerHeld = Sys.paused && !ignoreListenerPause;
        foreach (var o in _oneShots)
            if (listenerHeld || Sys.IsPlaying(o.Voice)) return true;
        return false;
    }

    /// <summary>Per frame: follow the listener if spatial, and free one-shots that ended.</summary>
    internal void EndFrame(bool hasListener, Vector3 listenerPosition, Quaternion listenerRotation)
    {
        if (destroyed) return;
        var sys = Sys;
        if (_oneShots is { Count: > 0 } && !(sys.paused && !ignoreListenerPause))
        {
            for (int i = _oneShots.Count - 1; i >= 0; i--)
            {
                if (sys.IsPlaying(_oneShots[i].Voice)) continue;
                sys.DestroyVoice(_oneShots[i].Voice);
                _oneShots.RemoveAt(i);
            }
        }
        if (_spatialBlend > 0 && (_state == State.Playing || _oneShots is { Count: > 0 }))
        {
            sys.Spatialise(this, transform.position, hasListener, listenerPosition, listenerRotation, out var g, out var p);
            if (g != _gain3D || p != _pan3D)
            {
                _gain3D = g;
                _pan3D = p;
                ApplyMix();
            }
        }
    }

    private void UpdateSpatial()
    {
        if (_spatialBlend <= 0) return;
        var l = Sys.listener;
        Sys.Spatialise(this, transform.position, l is not null, l?.transform.position ?? default,
            l?.transform.rotation ?? Quaternion.Identity, out _gain3D, out _pan3D);
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
}
