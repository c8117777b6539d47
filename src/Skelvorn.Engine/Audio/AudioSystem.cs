using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>
/// The runtime's sound: clips by resource name, the master volume and pause, and the sources playing on
/// the backend. Every backend call is guarded: a failing sound device is reported once and the game
/// carries on silently.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Runtime _rt;
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioSource> _temporaries = new();
    private readonly List<AudioListener> _listeners = new();
    private float _masterVolume = 1f;
    private bool _paused;
    private bool _backendFailed;

    public IAudioBackend Backend { get; }

    /// <summary>Asked for a clip name not registered; a clip it returns is kept under that name.</summary>
    public Func<string, AudioClip?>? ClipProvider { get; set; }

    internal AudioSystem(Runtime rt, IAudioBackend backend)
    {
        _rt = rt;
        Backend = backend;
    }

    /// <summary>Multiplies every source's volume (0..1) except those that ignore the listener's volume; applied at once.</summary>
    public float masterVolume
    {
        get => _masterVolume;
        set
        {
            float v = float.IsNaN(value) ? 1f : Mathx.Clamp01(value);
            if (v == _masterVolume) return;
            _masterVolume = v;
            foreach (var s in _sources) s.ApplyMix();
        }
    }

    private readonly Dictionary<string, float> _groupVolumes = new(StringComparer.Ordinal);

    /// <summary>
    /// Sets the volume (0..1) of the sources whose <see cref="AudioSource.outputAudioMixerGroup"/> is
    /// <paramref name="group"/>; null is the sources in no group. Multiplies with the master volume; applied at once.
    /// </summary>
    public void SetGroupVolume(string? group, float volume)
    {
        float v = float.IsNaN(volume) ? 1f : Mathx.Clamp01(volume);
        string key = group ?? "";
        if (GroupVolume(group) == v) return;
        _groupVolumes[key] = v;
        foreach (var s in _sources) s.ApplyMix();
    }

    /// <summary>The volume of a group set by <see cref="SetGroupVolume"/>, 1 for a group never set.</summary>
    public float GroupVolume(string? group) => _groupVolumes.TryGetValue(group ?? "", out var v) ? v : 1f;

    /// <summary>Pauses every source except those that ignore the listener's pause; they resume where they were.</summary>
    public bool paused
    {
        get => _paused;
        set
        {
            if (value == _paused) return;
            _paused = value;
            foreach (var s in _sources) s.ApplyListenerPause();
        }
    }

    // ---- clips ----

    public void RegisterClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.name] = clip;
        _missing.Remove(clip.name);
    }

    public bool UnregisterClip(string name) => _clips.Remove(name);

    public IReadOnlyCollection<string> clipNames => _clips.Keys;

    /// <summary>The clip registered (or provided) under <paramref name="name"/>; null, with a warning the first time, when there is none.</summary>
    public AudioClip? FindClip(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_clips.TryGetValue(name, out var clip)) return clip;
        // "Sounds/buttonSound" also finds "buttonSound"
        int slash = name.LastIndexOf('/');
        if (slash >= 0 && _clips.TryGetValue(name[(slash + 1)..], out clip)) return clip;
        if (ClipProvider is { } provide)
        {
            try { clip = provide(name); }
            catch (Exception e)
            {
                _rt.Log.Error($"Making the sound clip '{name}' failed: {e}");
                clip = null;
            }
            if (clip is not null)
            {
                _clips[name] = clip;
                return clip;
            }
        }
        if (_missing.Add(name)) _rt.Log.Warning($"There is no sound clip named '{name}'.");
        return null;
    }

    internal void WarnOnce(string key, string message)
    {
        if (_missing.Add(key)) _rt.Log.Warning(message);
    }

    // ---- sources and listeners ----

    internal void Track(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Untrack(AudioSource s)
    {
        _sources.Remove(s);
        _temporaries.Remove(s);
    }

    internal void AddTemporary(AudioSource s) => _temporaries.Add(s);

    internal void Register(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void Unregister(AudioListener l) => _listeners.Remove(l);

    /// <summary>The listener spatial sounds are heard from: the first enabled one; none hears every sound as if beside it.</summary>
    public AudioListener? listener => _listeners.Count > 0 ? _listeners[0] : null;

    public int playingSourceCount
    {
        get
        {
            int n = 0;
            foreach (var s in _sources) if (s.isPlaying) n++;
            return n;
        }
    }

    internal void BeginFrame() { }

    internal void EndFrame()
    {
        // moving sources and listeners change what is heard; one-shot voices that ended are let go
        var l = listener;
        Vector3 lp = default;
        Quaternion lr = Quaternion.Identity;
        if (l is not null)
        {
            lp = l.transform.position;
            lr = l.transform.rotation;
        }
        for (int i = 0; i < _sources.Count; i++) _sources[i].EndFrame(l is not null, lp, lr);
        for (int i = _temporaries.Count - 1; i >= 0; i--)
        {
            var s = _temporaries[i];
            if (s.destroyed) { _temporaries.RemoveAt(i); continue; }
            if (!s.isPlaying && !s.isPaused)
            {
                _temporaries.RemoveAt(i);
                Component.Destroy(s.gameObject);
            }
        }
        try { Backend.Update(); }
        catch (Exception e) { Failed("update", e); }
    }

    /// <summary>Gain and pan of a spatial sound at <paramref name="position"/>.</summary>
    internal void Spatialise(AudioSource s, Vector3 position, bool hasListener, Vector3 lp, Quaternion lr, out float gain, out float pan)
    {
        gain = 1f;
        pan = 0f;
        if (!hasListener) return;
        var offset = position - lp;
        float d = offset.Length();
        float min = MathF.Max(1e-3f, s.minDistance), max = MathF.Max(min, s.maxDistance);
        gain = s.rolloffMode == AudioRolloffMode.Linear
            ? Mathx.Clamp01(1f - (d - min) / MathF.Max(1e-3f, max - min))
            : Mathx.Clamp01(min / Mathx.Clamp(d, min, max));
        if (d > 1e-4f)
        {
            var right = Vector3.Transform(Vector3.UnitX, lr);
            pan = Mathx.Clamp(Vector3.Dot(offset / d, right), -1f, 1f);
        }
    }

    // ---- guarded backend calls ----

    internal bool CreateVoice(AudioClip clip, out int voice)
    {
        try
        {
            voice = Backend.CreateVoice(clip);
            return true;
        }
        catch (Exception e)
        {
            Failed("create a voice", e);
            voice = 0;
            return false;
        }
    }

    internal void DestroyVoice(int voice)
    {
        try { Backend.DestroyVoice(voice); }
        catch (Exception e) { Failed("free a voice", e); }
    }

    internal void Play(int voice, bool loop)
    {
        try { Backend.Play(voice, loop); }
        catch (Exception e) { Failed("play", e); }
    }

    internal void Stop(int voice)
    {
        try { Backend.Stop(voice); }
        catch (Exception e) { Failed("stop", e); }
    }

    internal void Pause(int voice)
    {
        try { Backend.Pause(voice); }
        catch (Exception e) { Failed("pause", e); }
    }

    internal void Resume(int voice)
    {
        try { Backend.Resume(voice); }
        catch (Exception e) { Failed("resume", e); }
    }

    internal bool IsPlaying(int voice)
    {
        try { return Backend.IsPlaying(voice); }
        catch (Exception e) { Failed("query a voice", e); return false; }
    }

    internal void SetVolume(int voice, float v)
    {
        try { Backend.SetVolume(voice, v); }
        catch (Exception e) { Failed("set a volume", e); }
    }

    internal void SetPitch(int voice, float p)
    {
        try { Backend.SetPitch(voice, p); }
        catch (Exception e) { Failed("set a pitch", e); }
    }

    internal void SetPan(int voice, float p)
    {
        try { Backend.SetPan(voice, p); }
        catch (Exception e) { Failed("set a pan", e); }
    }

    private void Failed(string what, Exception e)
    {
        if (_backendFailed) return;
        _backendFailed = true;
        _rt.Log.Error($"The sound device failed to {what}; further sound errors are not reported: {e.Message}");
    }

    public void Dispose()
    {
        try { Backend.Dispose(); }
        catch (Exception e) { Failed("close", e); }
    }
}
