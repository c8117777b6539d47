using Skelvorn.Engine;

namespace Skelvorn.Desktop;

/// <summary>
/// Mixes every playing voice into one interleaved stereo float stream, with pitch by resampling,
/// looping, balance and volume. The sound device's thread calls <see cref="Mix"/>; the game thread
/// changes voices. Both take the same lock, held only for a voice change or one buffer's mix.
/// Gain changes ramp over a buffer so volume slides never click.
/// </summary>
public sealed class AudioMixer
{
    private sealed class Voice
    {
        public required AudioClip Clip;
        public double Position; // in source frames
        public bool Playing, Loop, Paused;
        public float Volume = 1f, Pitch = 1f, Pan;
        public float GainL, GainR; // gains reached at the end of the last mix
    }

    private readonly Lock _lock = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _active = new();
    private int _next = 1;

    public int OutputRate { get; }

    /// <summary>Overall gain after mixing, 0..1.</summary>
    public float MasterGain { get; set; } = 0.9f;

    public AudioMixer(int outputRate = 44100)
    {
        if (outputRate <= 0) throw new ArgumentOutOfRangeException(nameof(outputRate));
        OutputRate = outputRate;
    }

    public int VoiceCount { get { lock (_lock) return _voices.Count; } }

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (_lock)
        {
            int id = _next++;
            _voices[id] = new Voice { Clip = clip };
            return id;
        }
    }

    public void DestroyVoice(int voice) { lock (_lock) _voices.Remove(voice); }

    public void Play(int voice, bool loop)
    {
        lock (_lock)
        {
            if (!_voices.TryGetValue(voice, out var v)) return;
            v.Position = 0;
            v.Loop = loop;
            v.Paused = false;
            if (!v.Playing)
            {
                // start at the target gain: no fade-in from a stale ramp
                v.GainL = 0;
                v.GainR = 0;
            }
            v.Playing = v.Clip.sampleCount > 0;
        }
    }

    public void Stop(int voice) { lock (_lock) if (_voices.TryGetValue(voice, out var v)) v.Playing = false; }
    public void Pause(int voice) { lock (_lock) if (_voices.TryGetValue(voice, out var v)) v.Paused = true; }
    public void Resume(int voice) { lock (_lock) if (_voices.TryGetValue(voice, out var v)) v.Paused = false; }

    public bool IsPlaying(int voice)
    {
        lock (_lock) return _voices.TryGetValue(voice, out var v) && v.Playing && !v.Paused;
    }

    public void SetVolume(int voice, float volume)
    {
        lock (_lock) if (_voices.TryGetValue(voice, out var v)) v.Volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
    }

    public void SetPitch(int voice, float pitch)
    {
        // a negative pitch plays at its magnitude; zero holds the voice still
        lock (_lock) if (_voices.TryGetValue(voice, out var v)) v.Pitch = float.IsFinite(pitch) ? Math.Clamp(MathF.Abs(pitch), 0f, 8f) : 1f;
    }

    public void SetPan(int voice, float pan)
    {
        lock (_lock) if (_voices.TryGetValue(voice, out var v)) v.Pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
    }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) with the next frames of the mix.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        if (frames == 0) return;
        lock (_lock)
        {
            _active.Clear();
            foreach (var v in _voices.Values)
                if (v.Playing && !v.Paused) _active.Add(v);
            foreach (var v in _active) MixVoice(v, output, frames);
        }
        float master = MasterGain;
        float peak = Peak;
        for (int i = 0; i < output.Length; i++)
        {
            float v = output[i] * master;
            float a = MathF.Abs(v);
            if (a > peak) peak = a;
            output[i] = Math.Clamp(v, -1f, 1f);
        }
        Peak = peak;
    }

    /// <summary>
    /// The loudest sample of the mix since the last <see cref="ResetPeak"/>, before the final clamp: at 1 or
    /// more the mix clipped (the game's levels are set so it stays below).
    /// </summary>
    public float Peak { get; private set; }

    public void ResetPeak() => Peak = 0f;

    private void MixVoice(Voice v, Span<float> output, int frames)
    {
        var clip = v.Clip;
        var samples = clip.samples;
        int channels = clip.channels;
        int length = clip.sampleCount;
        if (length == 0) { v.Playing = false; return; }
        double step = (double)clip.frequency / OutputRate * v.Pitch;

        // balance: the far side fades, the near side stays at full level
        float targetL = v.Volume * Math.Min(1f, 1f - v.Pan);
        float targetR = v.Volume * Math.Min(1f, 1f + v.Pan);
        float gl = v.GainL, gr = v.GainR;
        float dl = (targetL - gl) / frames, dr = (targetR - gr) / frames;
        double pos = v.Position;

        for (int i = 0; i < frames; i++)
        {
            if (pos >= length)
            {
                if (!v.Loop) { v.Playing = false; break; }
                pos %= length;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1;
            if (i1 >= length) i1 = v.Loop ? 0 : i0;
            float t = (float)(pos - i0);
            float l, r;
            if (channels == 1)
            {
                float s = samples[i0] + (samples[i1] - samples[i0]) * t;
                l = s; r = s;
            }
            else
            {
                l = samples[i0 * 2] + (samples[i1 * 2] - samples[i0 * 2]) * t;
                r = samples[i0 * 2 + 1] + (samples[i1 * 2 + 1] - samples[i0 * 2 + 1]) * t;
            }
            gl += dl;
            gr += dr;
            output[i * 2] += l * gl;
            output[i * 2 + 1] += r * gr;
            pos += step;
        }
        v.Position = pos;
        v.GainL = targetL;
        v.GainR = targetR;
    }

    public void Clear() { lock (_lock) _voices.Clear(); }
}
