namespace Skelvorn.Game.Audio;

/// <summary>
/// Sound synthesis for the game's effects and music: noise, filters, envelopes and additive tones,
/// all deterministic (fixed seeds), mono at <see cref="SoundLibrary.SampleRate"/>.
/// </summary>
internal static class SoundSynth
{
    private const int Rate = SoundLibrary.SampleRate;
    private const float Tau = MathF.PI * 2f;

    /// <summary>Small fast noise source; the same seed gives the same sound on every machine.</summary>
    private struct Noise(uint seed)
    {
        private uint _s = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }

    /// <summary>One-pole low-pass; <see cref="Step"/> returns the filtered value.</summary>
    private struct LowPass(float cutoffHz)
    {
        private readonly float _a = 1f - MathF.Exp(-Tau * cutoffHz / Rate);
        private float _y;
        public float Step(float x) => _y += _a * (x - _y);
    }

    /// <summary>Band-pass biquad (constant peak gain), stable at any centre below the Nyquist frequency.</summary>
    private struct BandPass
    {
        private readonly float _b0, _b2, _a1, _a2;
        private float _x1, _x2, _y1, _y2;

        public BandPass(float centerHz, float q)
        {
            float w = Tau * Math.Clamp(centerHz, 20f, Rate * 0.45f) / Rate;
            float alpha = MathF.Sin(w) / (2f * Math.Max(0.3f, q));
            float a0 = 1f + alpha;
            _b0 = alpha / a0;
            _b2 = -alpha / a0;
            _a1 = -2f * MathF.Cos(w) / a0;
            _a2 = (1f - alpha) / a0;
            _x1 = _x2 = _y1 = _y2 = 0f;
        }

        public float Step(float x)
        {
            float y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x;
            _y2 = _y1; _y1 = y;
            return y;
        }
    }

    private static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    /// <summary>Scales to the given peak; silence stays silence.</summary>
    private static float[] Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, MathF.Abs(v));
        if (max < 1e-6f) return s;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    /// <summary>
    /// Makes a loop of <paramref name="length"/> samples from a longer render: the extra tail is
    /// cross-faded into the head, so the end runs into the start without a click.
    /// </summary>
    private static float[] SeamlessLoop(float[] render, int length)
    {
        int fade = render.Length - length;
        var loop = new float[length];
        Array.Copy(render, loop, length);
        for (int i = 0; i < fade && i < length; i++)
        {
            float t = (float)i / fade;
            loop[i] = render[i] * t + render[length + i] * (1f - t);
        }
        return loop;
    }

    public static float[] Click()
    {
        var s = Buffer(0.07f);
        var noise = new Noise(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Exp(-t * 90f);
            float body = MathF.Sin(Tau * 1250f * t) * 0.7f + MathF.Sin(Tau * 2600f * t) * 0.3f;
            float tick = i < 40 ? noise.Next() * (1f - i / 40f) : 0f;
            s[i] = body * env + tick * 0.6f;
        }
        return Normalize(s, 0.8f);
    }

    /// <summary>Wheels on steel: low rumble, a hum, and the clack of rail joints (four a second at pitch 1).</summary>
    public static float[] Rumble() => Rumble(CoasterVoice.Of(1));

    /// <summary>
    /// One coaster's body rumble: two layers of low-passed noise, its hum with a throb (a locomotive's
    /// chuff when strong), the clack of rail joints at its own rate and pitch, and for the dragon a growl.
    /// </summary>
    public static float[] Rumble(CoasterVoice v)
    {
        const float seconds = 2f;
        int length = (int)(seconds * Rate);
        var s = new float[length + Rate / 5];
        uint seed = (uint)v.Name.Length * 977u + (uint)(v.Hum * 13f);
        var noise = new Noise(seed);
        var low = new LowPass(v.RumbleCut);
        var low2 = new LowPass(v.RumbleCut2);
        var clackNoise = new Noise(seed + 1);
        var clackBand = new BandPass(v.JointBand, 3f);
        var roarNoise = new Noise(seed + 2);
        var roarBand = new BandPass(240f, 1.4f);
        // whole joints per loop, so the loop's seam falls between two of them
        float joints = MathF.Max(1f, MathF.Round(v.JointsPerSecond * seconds)) / seconds;
        float throbRate = MathF.Max(0.5f, MathF.Round(v.Throb * seconds * 2f) / (seconds * 2f));
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float n = noise.Next();
            float rumble = low.Step(n) * 3.2f + low2.Step(n) * 3f;
            float throb = v.Throb > 1f
                ? 0.55f + 0.45f * MathF.Pow(0.5f + 0.5f * MathF.Sin(Tau * throbRate * t), 3f)
                : 0.8f + 0.2f * MathF.Sin(Tau * throbRate * t);
            float hum = MathF.Sin(Tau * v.Hum * t) * 0.18f + MathF.Sin(Tau * v.Hum * 2f * t + 0.7f) * 0.08f;
            float phase = (t * joints) % 1f;
            // each joint is two hits: front and back wheel of a bogie
            float clackEnv = MathF.Exp(-phase * 60f) + (phase > 0.09f ? MathF.Exp(-(phase - 0.09f) * 60f) * 0.8f : 0f);
            float clack = clackBand.Step(clackNoise.Next()) * clackEnv * v.JointGain;
            float roar = v.Roar > 0f ? roarBand.Step(roarNoise.Next()) * v.Roar * 2.4f * (0.6f + 0.4f * MathF.Sin(Tau * 3f * t + MathF.Sin(Tau * 0.5f * t))) : 0f;
            s[i] = rumble * throb + hum + clack + roar;
        }
        return Normalize(SeamlessLoop(s, length), 0.7f);
    }

    /// <summary>
    /// One coaster's wheels on the rails: a band of noise at the wheel's pitch with its tone singing through
    /// it, or for a wooden train a broadband rattle of loose parts.
    /// </summary>
    public static float[] Wheels(CoasterVoice v)
    {
        const float seconds = 2f;
        int length = (int)(seconds * Rate);
        var s = new float[length + Rate / 5];
        uint seed = (uint)v.Name.Length * 331u + (uint)v.WheelBand;
        var noise = new Noise(seed);
        var band = new BandPass(v.WheelBand, v.WheelQ);
        var rattleNoise = new Noise(seed + 5);
        var rattleBand = new BandPass(1800f, 0.9f);
        var rattleRng = new Noise(seed + 9);
        float rattleEnv = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float sing = band.Step(noise.Next()) * 1.4f;
            float tone = v.WheelTone > 0f
                ? (MathF.Sin(Tau * v.WheelTone * t + 0.4f * MathF.Sin(Tau * 3.3f * t)) * 0.22f + MathF.Sin(Tau * v.WheelTone * 1.51f * t) * 0.07f)
                    * (0.7f + 0.3f * MathF.Sin(Tau * 0.5f * t))
                : 0f;
            float rattle = 0f;
            if (v.Rattle > 0f)
            {
                // loose boards and couplings: short random knocks
                if (rattleRng.Next() > 0.9992f) rattleEnv = 1f;
                rattleEnv *= 0.9975f;
                rattle = rattleBand.Step(rattleNoise.Next()) * rattleEnv * 3f * v.Rattle;
            }
            s[i] = sing + tone + rattle;
        }
        return Normalize(SeamlessLoop(s, length), 0.6f);
    }

    /// <summary>Rushing air: band-limited noise that swells and eases.</summary>
    public static float[] Wind()
    {
        const float seconds = 3f;
        int length = (int)(seconds * Rate);
        var s = new float[length + Rate / 2];
        var noise = new Noise(21);
        var band1 = new BandPass(500f, 0.8f);
        var band2 = new BandPass(1400f, 1.2f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float n = noise.Next();
            float gust = 0.7f + 0.2f * MathF.Sin(Tau * t / seconds) + 0.1f * MathF.Sin(Tau * 3f * t / seconds + 1f);
            s[i] = (band1.Step(n) * 0.8f + band2.Step(n) * 0.35f) * gust;
        }
        return Normalize(SeamlessLoop(s, length), 0.6f);
    }

    /// <summary>The lift chain: eight metallic ratchet clicks a second over a motor drone.</summary>
    public static float[] ChainLift() => ChainLift(CoasterVoice.Of(1));

    /// <summary>A coaster's lift chain: its ratchet clicks at their own rate and ring, over its motor's drone.</summary>
    public static float[] ChainLift(CoasterVoice v)
    {
        const float seconds = 1f;
        int length = (int)(seconds * Rate);
        var s = new float[length];
        var noise = new Noise(31 + (uint)v.ChainBand);
        var band = new BandPass(v.ChainBand, 6f);
        var motorLow = new LowPass(v.ChainMotor * 2.2f);
        float clicks = MathF.Round(v.ChainClicks);
        // render two periods so the filters have settled; keep the second
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < length; i++)
            {
                float t = (float)i / Rate;
                float phase = (t * clicks) % 1f;
                float env = MathF.Exp(-phase * 45f);
                float click = band.Step(noise.Next()) * env * 2.2f + MathF.Sin(Tau * v.ChainBand * 0.66f * t) * env * 0.35f;
                float motor = MathF.Sin(Tau * v.ChainMotor * t) * 0.12f + motorLow.Step(noise.Next()) * 0.5f;
                if (pass == 1) s[i] = click + motor;
            }
        return Normalize(s, 0.7f);
    }

    /// <summary>Brakes closing: a sharp hiss of air with a fading squeal.</summary>
    public static float[] BrakeHiss()
    {
        var s = Buffer(1.3f);
        var noise = new Noise(41);
        var band = new BandPass(4000f, 0.7f);
        var low = new LowPass(6000f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float attack = Math.Min(1f, t / 0.03f);
            float env = attack * MathF.Exp(-t * 2.6f);
            float hiss = (band.Step(noise.Next()) * 0.8f + (noise.Next() - low.Step(noise.Next())) * 0.3f) * env;
            float squeal = MathF.Sin(Tau * (1900f + 60f * MathF.Sin(Tau * 5f * t)) * t) * MathF.Exp(-t * 4f) * 0.12f * attack;
            s[i] = hiss + squeal;
        }
        return Normalize(s, 0.75f);
    }

    /// <summary>A train crash: a heavy thump, a burst of noise, ringing metal and falling debris.</summary>
    public static float[] Crash()
    {
        var s = Buffer(2.0f);
        var noise = new Noise(51);
        var low = new LowPass(900f);
        var debris = new Noise(52);
        float[] partials = [317f, 563f, 871f, 1237f, 1789f, 2411f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float thump = MathF.Sin(Tau * (70f - 30f * Math.Min(1f, t * 4f)) * t) * MathF.Exp(-t * 7f) * 1.2f;
            float burst = low.Step(noise.Next()) * MathF.Exp(-t * 4.5f) * 2.2f + noise.Next() * MathF.Exp(-t * 12f) * 0.6f;
            float ring = 0;
            for (int p = 0; p < partials.Length; p++)
                ring += MathF.Sin(Tau * partials[p] * t + p) * MathF.Exp(-t * (3f + p * 1.3f)) / (p + 1.5f);
            float crackle = 0;
            // sparse debris hits in the tail
            float d = debris.Next();
            if (t > 0.2f && d > 0.992f) crackle = d * 0.5f;
            s[i] = thump + burst + ring * 0.9f + crackle * MathF.Exp(-(t - 0.2f) * 2f);
        }
        // soften the debris spikes
        var smooth = new LowPass(3000f);
        for (int i = 0; i < s.Length; i++) s[i] = smooth.Step(s[i]);
        return Normalize(s, 0.9f);
    }

    /// <summary>A station bell struck twice: inharmonic partials of a small bell.</summary>
    public static float[] Bell()
    {
        var s = Buffer(1.8f);
        float[] ratios = [1f, 2.76f, 5.40f, 8.93f];
        float[] gains = [1f, 0.55f, 0.3f, 0.15f];
        float[] strikes = [0f, 0.42f];
        const float f0 = 880f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float v = 0;
            foreach (var at in strikes)
            {
                if (t < at) continue;
                float u = t - at;
                for (int p = 0; p < ratios.Length; p++)
                    v += MathF.Sin(Tau * f0 * ratios[p] * u) * gains[p] * MathF.Exp(-u * (2.2f + p * 1.8f));
                v += MathF.Sin(Tau * f0 * 0.5f * u) * 0.2f * MathF.Exp(-u * 1.5f);
            }
            s[i] = v * Math.Min(1f, t * 400f);
        }
        return Normalize(s, 0.75f);
    }

    /// <summary>A day in the park: a soft breeze with birds chirping here and there, a seamless loop.</summary>
    public static float[] AmbientDay()
    {
        const float seconds = 8f;
        int length = (int)(seconds * Rate);
        var s = new float[length + Rate / 2];
        var noise = new Noise(61);
        var breeze = new BandPass(380f, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            s[i] = breeze.Step(noise.Next()) * 0.25f * (0.7f + 0.3f * MathF.Sin(Tau * t / seconds));
        }
        // chirps: quick upward sweeps in twos and threes, from a fixed scatter
        var rng = new Random(62);
        for (int call = 0; call < 14; call++)
        {
            float at = (float)rng.NextDouble() * (seconds - 0.6f);
            float f0 = 2600f + (float)rng.NextDouble() * 1800f;
            int notes = 2 + rng.Next(3);
            for (int k = 0; k < notes; k++)
            {
                float start = at + k * 0.11f;
                int i0 = (int)(start * Rate), n = (int)(0.07f * Rate);
                float ph = 0f;
                for (int j = 0; j < n && i0 + j < s.Length; j++)
                {
                    float u = (float)j / n;
                    ph += (f0 + 1400f * u) / Rate;
                    s[i0 + j] += MathF.Sin(Tau * ph) * MathF.Sin(MathF.PI * u) * 0.5f;
                }
            }
        }
        return Normalize(SeamlessLoop(s, length), 0.5f);
    }

    /// <summary>A night in the park: crickets trilling in pulses over a still hush, a seamless loop.</summary>
    public static float[] AmbientNight()
    {
        const float seconds = 6f;
        int length = (int)(seconds * Rate);
        var s = new float[length];
        var noise = new Noise(71);
        var hush = new LowPass(300f);
        float[] pitch = [4400f, 4900f, 4150f];
        float[] rate = [2.0f, 1.5f, 2.5f];
        for (int i = 0; i < length; i++)
        {
            float t = (float)i / Rate;
            float v = hush.Step(noise.Next()) * 0.4f;
            for (int c = 0; c < pitch.Length; c++)
            {
                // a chirp is a burst of fast pulses; a few a second, each cricket its own rate
                float chirp = (t * rate[c] + c * 0.31f) % 1f;
                float burst = chirp < 0.16f ? MathF.Sin(MathF.PI * chirp / 0.16f) : 0f;
                float pulses = 0.5f + 0.5f * MathF.Sin(Tau * 60f * t);
                v += MathF.Sin(Tau * pitch[c] * t) * burst * pulses * (0.35f - c * 0.08f);
            }
            s[i] = v;
        }
        return Normalize(s, 0.45f);
    }

    /// <summary>
    /// A cheerful 8-bar loop at 124 beats a minute: bass, arpeggiated chords, a melody, and kick, snare
    /// and hi-hat. Notes that ring past the end wrap to the start, so the loop is seamless.
    /// </summary>
    public static float[] MenuMusic()
    {
        const float bpm = 124f;
        const int bars = 8;
        float beat = 60f / bpm;
        int length = (int)(bars * 4 * beat * Rate);
        var s = new float[length];

        // I - vi - IV - V in C, twice
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] melody =
        [
            72, 74, 76, 79, 76, 74, 72, -1, 69, 72, 76, 74, 72, 69, 67, -1,
            65, 69, 72, 74, 72, 69, 65, -1, 67, 71, 74, 77, 76, 74, 71, 72,
        ];

        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % 4];
            float barStart = bar * 4 * beat;
            // bass on every beat, root and fifth
            for (int b = 0; b < 4; b++)
                AddNote(s, chord[0] - 24 + (b % 2 == 1 ? 7 : 0), barStart + b * beat, beat * 0.9f, 0.32f, Voice.Bass);
            // arpeggio in eighths
            for (int e = 0; e < 8; e++)
                AddNote(s, chord[e % 3] + (e >= 6 ? 12 : 0), barStart + e * beat / 2, beat * 0.45f, 0.11f, Voice.Pluck);
            // melody in eighths, half a bar per slot pair, over the 16-bar cycle of 32 slots
            for (int e = 0; e < 8; e++)
            {
                int slot = (bar * 8 + e) / 2 % melody.Length;
                if ((bar * 8 + e) % 2 == 1) continue;
                int note = melody[slot];
                if (note > 0) AddNote(s, note, barStart + e * beat / 2, beat * 0.95f, 0.16f, Voice.Lead);
            }
            // drums
            for (int b = 0; b < 4; b++)
            {
                float at = barStart + b * beat;
                if (b % 2 == 0) AddDrum(s, at, Drum.Kick);
                else AddDrum(s, at, Drum.Snare);
                AddDrum(s, at, Drum.Hat);
                AddDrum(s, at + beat / 2, Drum.Hat);
            }
        }
        return Normalize(s, 0.6f);
    }

    private enum Voice { Bass, Pluck, Lead }
    private enum Drum { Kick, Snare, Hat }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static void AddNote(float[] s, int note, float start, float duration, float gain, Voice voice)
    {
        float f = Midi(note);
        int i0 = (int)(start * Rate);
        int n = (int)((duration + 0.15f) * Rate);
        for (int k = 0; k < n; k++)
        {
            float t = (float)k / Rate;
            float env = t < 0.005f ? t / 0.005f : t < duration ? MathF.Exp(-(t - 0.005f) * (voice == Voice.Pluck ? 9f : 2.5f)) : 0f;
            if (t >= duration) env = MathF.Exp(-(duration - 0.005f) * (voice == Voice.Pluck ? 9f : 2.5f)) * MathF.Exp(-(t - duration) * 40f);
            float ph = f * t % 1f;
            float v = voice switch
            {
                // soft square-ish bass, triangle pluck, a pulse lead with a little vibrato
                Voice.Bass => MathF.Sin(Tau * f * t) * 0.8f + MathF.Sin(Tau * 2 * f * t) * 0.25f,
                Voice.Pluck => 1f - 4f * MathF.Abs(ph - 0.5f),
                _ => (MathF.Sin(Tau * f * t + 0.3f * MathF.Sin(Tau * 5.5f * t)) * 0.7f + (ph < 0.3f ? 0.3f : -0.3f)),
            };
            int idx = (i0 + k) % s.Length;
            s[idx] += v * env * gain;
        }
    }

    private static void AddDrum(float[] s, float start, Drum drum)
    {
        var noise = new Noise((uint)(start * 1000) + (uint)drum * 7919u + 1);
        int i0 = (int)(start * Rate);
        float len = drum switch { Drum.Kick => 0.3f, Drum.Snare => 0.2f, _ => 0.05f };
        int n = (int)(len * Rate);
        var band = new BandPass(drum == Drum.Hat ? 5000f : 1800f, 1f);
        for (int k = 0; k < n; k++)
        {
            float t = (float)k / Rate;
            float v = drum switch
            {
                Drum.Kick => MathF.Sin(Tau * (45f + 90f * MathF.Exp(-t * 30f)) * t) * MathF.Exp(-t * 12f) * 0.5f,
                Drum.Snare => (band.Step(noise.Next()) * 0.9f + MathF.Sin(Tau * 190f * t) * 0.3f) * MathF.Exp(-t * 22f) * 0.3f,
                _ => band.Step(noise.Next()) * MathF.Exp(-t * 90f) * 0.12f,
            };
            int idx = (i0 + k) % s.Length;
            s[idx] += v;
        }
    }
}
