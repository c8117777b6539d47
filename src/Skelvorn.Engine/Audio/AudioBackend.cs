namespace Skelvorn.Engine;

/// <summary>Sound data: interleaved float PCM in [-1, 1].</summary>
public sealed class AudioClip
{
    public string name { get; }
    public int frequency { get; }
    public int channels { get; }
    public float[] samples { get; }
    public int sampleCount => channels > 0 ? samples.Length / channels : 0;
    public float length => frequency > 0 ? (float)sampleCount / frequency : 0f;

    public AudioClip(string name, float[] samples, int frequency = 44100, int channels = 1)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
        this.channels = channels;
    }

    /// <summary>A silent clip of the given length, for hosts without sound and for tests.</summary>
    public static AudioClip Silent(string name, float seconds = 1f, int frequency = 22050) =>
        new(name, new float[Math.Max(1, (int)(seconds * frequency))], frequency);
}

/// <summary>
/// The sound device. Voices are handles to one playing instance of a clip. A backend without a
/// device reports <see cref="IsAvailable"/> false and treats every call as a no-op.
/// </summary>
public interface IAudioBackend : IDisposable
{
    bool IsAvailable { get; }
    int CreateVoice(AudioClip clip);
    void DestroyVoice(int voice);
    void Play(int voice, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    bool IsPlaying(int voice);
    /// <summary>Volume 0..1 after the master volume and mute have been applied by the engine.</summary>
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// <summary>-1 left .. 1 right.</summary>
    void SetPan(int voice, float pan);
    /// <summary>Called once a frame so streaming backends can refill buffers.</summary>
    void Update();
}

/// <summary>Plays nothing, but keeps time so "is playing" answers as a real device would.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public bool Playing, Loop, Paused;
        public double StartedAt;
        public double PausedAt;
        public double PausedFor;
        public float Pitch = 1f;
        public float Volume = 1f;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Func<double> _clock;
    private int _next = 1;

    public SilentAudioBackend(Func<double>? clock = null) =>
        _clock = clock ?? (() => Runtime.Current?.Time.unscaledTime ?? 0);

    public bool IsAvailable => false;

    public IReadOnlyDictionary<int, float> Volumes => _voices.ToDictionary(kv => kv.Key, kv => kv.Value.Volume);

    /// <summary>Voices that exist (playing or not).</summary>
    public int VoiceCount => _voices.Count;

    public bool IsPaused(int voice) => _voices.TryGetValue(voice, out var v) && v.Paused;

    public float PitchOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Pitch : 0f;

    public int CreateVoice(AudioClip clip)
    {
        int id = _next++;
        _voices[id] = new Voice { Clip = clip };
        return id;
    }

    public void DestroyVoice(int voice) => _voices.Remove(voice);

    public void Play(int voice, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Playing = true; v.Loop = loop; v.Paused = false; v.StartedAt = _clock(); v.PausedFor = 0;
    }

    public void Stop(int voice) { if (_voices.TryGetValue(voice, out var v)) v.Playing = false; }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        v.PausedAt = _clock();
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        // time spent paused does not count towards the clip's end
        v.PausedFor += _clock() - v.PausedAt;
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Playing || v.Paused) return false;
        if (v.Loop) return true;
        double duration = v.Clip.length / Math.Max(0.01f, MathF.Abs(v.Pitch));
        if (_clock() - v.StartedAt - v.PausedFor >= duration) v.Playing = false;
        return v.Playing;
    }

    public void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var v)) v.Volume = volume; }
    public void SetPitch(int voice, float pitch) { if (_voices.TryGetValue(voice, out var v)) v.Pitch = pitch; }
    public void SetPan(int voice, float pan) { }
    public void Update() { }
    public void Dispose() => _voices.Clear();
}
