using Skelvorn.Engine;
using Skelvorn.Game.Audio;
using Skelvorn.Game;

/// <summary>
/// The level's own sounds, synthesised on first use and kept: the crowd waiting at the station, the
/// clank and whoosh of the train setting off, the ride's music loop, and the riders' voices at the
/// marker volumes (a cheer going up, a murmur on the flat, a scream going down). The crash is the
/// game's crash sound.
/// </summary>
public static class LevelSounds
{
    private const int Rate = SoundLibrary.SampleRate;
    private const float Tau = MathF.PI * 2f;

    private static readonly Lock BuildLock = new();
    [KeptAcrossRuns] private static AudioClip? _station, _start, _music, _cheer, _murmur, _scream;

    public static AudioClip StationCrowd => Get(ref _station, "stationCrowd", () => Crowd(3f, 0.35f));
    public static AudioClip RideStart => Get(ref _start, "rideStart", RideStartSamples);
    public static AudioClip RideMusic => Get(ref _music, "rideMusic", MusicSamples);
    public static AudioClip Cheer => Get(ref _cheer, "riderCheer", () => Voices(1.6f, 420f, 760f, 31));
    public static AudioClip Murmur => Get(ref _murmur, "riderMurmur", () => Crowd(1.5f, 0.6f));
    public static AudioClip Scream => Get(ref _scream, "riderScream", () => Voices(2f, 980f, 520f, 47));
    public static AudioClip? Crash => SoundLibrary.Load(SoundLibrary.Crash);

    private static AudioClip Get(ref AudioClip? slot, string name, Func<float[]> build)
    {
        lock (BuildLock)
            return slot ??= new AudioClip(name, build(), Rate, 1);
    }

    // ---- synthesis ----

    private static float Noise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xffffff) / 8388608f - 1f;
    }

    /// <summary>Many voices far off: band-limited noise with slow syllable swells; loops.</summary>
    private static float[] Crowd(float seconds, float level)
    {
        var s = new float[(int)(seconds * Rate)];
        uint rng = 0x9e3779b9;
        float low = 0f, band = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float n = Noise(ref rng);
            low += 0.08f * (n - low);
            band += 0.3f * (low - band);
            float syllables = 0.6f + 0.4f * MathF.Sin(Tau * 3.1f * t) * MathF.Sin(Tau * 1.7f * t + 1f);
            s[i] = (low - band) * 4f * syllables;
        }
        Fade(s, 0.05f);
        return Normalize(s, level);
    }

    /// <summary>A few voices sliding from one pitch to another, with a breathy edge.</summary>
    private static float[] Voices(float seconds, float fromHz, float toHz, uint seed)
    {
        var s = new float[(int)(seconds * Rate)];
        uint rng = seed;
        var phases = new float[4];
        float[] detune = [1f, 1.07f, 0.93f, 1.13f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / s.Length;
            float f = fromHz + (toHz - fromHz) * t;
            float vibrato = 1f + 0.02f * MathF.Sin(Tau * 6f * i / Rate);
            float v = 0f;
            for (int k = 0; k < phases.Length; k++)
            {
                phases[k] += f * detune[k] * vibrato / Rate;
                phases[k] -= MathF.Floor(phases[k]);
                float x = phases[k];
                // a buzzy, vowel-like wave
                v += MathF.Sin(Tau * x) + 0.5f * MathF.Sin(2f * Tau * x) + 0.25f * MathF.Sin(3f * Tau * x);
            }
            float env = MathF.Min(1f, t * 10f) * MathF.Min(1f, (1f - t) * 4f);
            s[i] = (v * 0.25f + Noise(ref rng) * 0.15f) * env;
        }
        return Normalize(s, 0.6f);
    }

    private static float[] RideStartSamples()
    {
        var s = new float[(int)(2.5f * Rate)];
        uint rng = 77;
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            // the brakes let go with a clank, then the train rolls off with a rising whoosh
            float clank = MathF.Exp(-t * 30f) * (MathF.Sin(Tau * 180f * t) + 0.6f * MathF.Sin(Tau * 410f * t));
            float n = Noise(ref rng);
            low += 0.05f * (n - low);
            float whoosh = low * 3f * MathF.Min(1f, t / 1.5f) * MathF.Min(1f, (2.5f - t) * 2f);
            s[i] = clank * 0.8f + whoosh;
        }
        return Normalize(s, 0.7f);
    }

    /// <summary>A bright fairground loop: a bass on the beat under an arpeggio, four bars.</summary>
    private static float[] MusicSamples()
    {
        const float bpm = 132f;
        float beat = 60f / bpm;
        int beats = 16;
        var s = new float[(int)(beats * beat * Rate)];
        float[] roots = [261.63f, 349.23f, 392.00f, 261.63f];
        float[] arp = [1f, 1.25f, 1.5f, 2f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            int b = (int)(t / beat);
            float inBeat = t - b * beat;
            float root = roots[(b / 4) % roots.Length];
            float bass = MathF.Sin(Tau * root * 0.5f * t) * MathF.Exp(-inBeat * 6f);
            int step = (int)(t / (beat / 2f));
            float inStep = t - step * beat / 2f;
            float note = root * arp[step % arp.Length];
            float lead = (MathF.Sin(Tau * note * t) + 0.3f * MathF.Sin(Tau * 2f * note * t)) * MathF.Exp(-inStep * 5f);
            s[i] = bass * 0.5f + lead * 0.35f;
        }
        return Normalize(s, 0.5f);
    }

    private static void Fade(float[] s, float seconds)
    {
        int n = Math.Min(s.Length / 2, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            s[i] *= k;
            s[^(i + 1)] *= k;
        }
    }

    private static float[] Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (var x in s) max = MathF.Max(max, MathF.Abs(x));
        if (max < 1e-6f) return s;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }
}
