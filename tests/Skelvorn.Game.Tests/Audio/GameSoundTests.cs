using Skelvorn.Engine;
using Skelvorn.Game.Audio;

namespace Skelvorn.Game.Tests.Sandbox;

/// <summary>The game's synthesised sounds.</summary>
public sealed class GameSoundTests
{
    [Fact]
    public void Every_game_sound_is_synthesised_audible_and_in_range()
    {
        // eight effects and tunes, two ambiences, and every coaster's rumble, wheels and chain
        Assert.Equal(10 + 3 * CoasterVoice.All.Length, SoundLibrary.Names.Count);
        foreach (var name in SoundLibrary.Names)
        {
            Assert.True(SoundLibrary.TryLoad(name, out var clip), name);
            Assert.Same(clip, SoundLibrary.Load(name)); // made once, then kept
            Assert.Equal(name, clip.name);
            Assert.InRange(clip.length, 0.05f, 20f);
            double rms = Math.Sqrt(clip.samples.Average(s => (double)s * s));
            Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.000}).");
            Assert.All(clip.samples, s => Assert.InRange(s, -1f, 1f));
        }
        Assert.False(SoundLibrary.TryLoad("noSuchSound", out _));
        Assert.Null(SoundLibrary.Load(""));

        // installed, they are the engine's sound resources, folder prefixes and all
        using var host = new HeadlessHost();
        SoundLibrary.Install(host.Runtime);
        Assert.Same(SoundLibrary.Load(SoundLibrary.ButtonSound), Resources.Load<AudioClip>("buttonSound"));
        Assert.Same(SoundLibrary.Load(SoundLibrary.Crash), Resources.Load<AudioClip>("Sounds/crash"));
    }

    public static TheoryData<string> LoopNames => new(SoundLibrary.Loops.Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loops_run_from_their_end_into_their_start_without_a_jump(string name)
    {
        var s = SoundLibrary.Load(name)!.samples;
        // the step across the seam is an ordinary one, not a click
        double seam = Math.Abs(s[0] - s[^1]);
        double largest = 0;
        for (int i = 1; i < s.Length; i++) largest = Math.Max(largest, Math.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= largest * 1.2, $"{name}: seam step {seam:0.000}, largest step inside {largest:0.000}.");
        Assert.True(SoundLibrary.Loops.Contains(name));
    }

    [Fact]
    public void Each_coaster_rides_with_a_sound_of_its_own()
    {
        // what a rider hears at speed: the coaster's rumble and its wheels together
        var spectra = new double[CoasterVoice.All.Length][];
        for (int n = 1; n <= CoasterVoice.All.Length; n++)
        {
            var rumble = SoundLibrary.Load(SoundLibrary.RumbleOf(n))!.samples;
            var wheels = SoundLibrary.Load(SoundLibrary.WheelsOf(n))!.samples;
            var ride = new float[Math.Min(rumble.Length, wheels.Length)];
            for (int i = 0; i < ride.Length; i++) ride[i] = rumble[i] + 0.6f * wheels[i];
            spectra[n - 1] = Spectrum.BandShares(ride, SoundLibrary.SampleRate);
            // and the chain differs from the others' chains too
            Assert.NotEqual(SoundLibrary.Load(SoundLibrary.ChainOf(n))!.samples, SoundLibrary.Load(SoundLibrary.ChainOf(n % CoasterVoice.All.Length + 1))!.samples);
        }
        for (int a = 0; a < spectra.Length; a++)
            for (int b = a + 1; b < spectra.Length; b++)
            {
                double distance = spectra[a].Zip(spectra[b], (x, y) => Math.Abs(x - y)).Sum();
                Assert.True(distance > 0.15, $"coasters {a + 1} and {b + 1} sound alike: band shares differ by only {distance:0.000}");
            }
    }
}
