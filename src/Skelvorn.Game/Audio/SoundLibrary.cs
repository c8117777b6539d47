using Skelvorn.Engine;

namespace Skelvorn.Game.Audio;

/// <summary>
/// The game's sounds by resource name, synthesised in code on first use and kept. Loops ("cartRumble",
/// "cartWind", "chainLift", "menuMusic") join seamlessly end to start; their pitch follows speed.
/// </summary>
public static class SoundLibrary
{
    public const string ButtonSound = "buttonSound";
    public const string CartRumble = "cartRumble";
    public const string CartWind = "cartWind";
    public const string ChainLift = "chainLift";
    public const string BrakeHiss = "brakeHiss";
    public const string Crash = "crash";
    public const string StationBell = "stationBell";
    public const string MenuMusic = "menuMusic";

    public const int SampleRate = 22050;

    private static readonly Dictionary<string, Func<AudioClip>> Builders = new(StringComparer.Ordinal)
    {
        [ButtonSound] = () => Clip(ButtonSound, SoundSynth.Click()),
        [CartRumble] = () => Clip(CartRumble, SoundSynth.Rumble()),
        [CartWind] = () => Clip(CartWind, SoundSynth.Wind()),
        [ChainLift] = () => Clip(ChainLift, SoundSynth.ChainLift()),
        [BrakeHiss] = () => Clip(BrakeHiss, SoundSynth.BrakeHiss()),
        [Crash] = () => Clip(Crash, SoundSynth.Crash()),
        [StationBell] = () => Clip(StationBell, SoundSynth.Bell()),
        [MenuMusic] = () => Clip(MenuMusic, SoundSynth.MenuMusic()),
    };

    private static readonly Dictionary<string, AudioClip> Loaded = new(StringComparer.Ordinal);
    private static readonly Lock LoadLock = new();

    /// <summary>The sounds that loop (the rest play once).</summary>
    public static readonly IReadOnlySet<string> Loops = new HashSet<string> { CartRumble, CartWind, ChainLift, MenuMusic };

    public static IReadOnlyCollection<string> Names => Builders.Keys;

    public static bool Contains(string name) => Builders.ContainsKey(name);

    /// <summary>The clip named <paramref name="name"/> (a folder in front is ignored), or false for a name that is not one of ours.</summary>
    public static bool TryLoad(string name, out AudioClip clip)
    {
        clip = null!;
        if (string.IsNullOrEmpty(name)) return false;
        // resource paths may carry a folder: "Sounds/buttonSound"
        int slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        if (!Builders.TryGetValue(name, out var build)) return false;
        lock (LoadLock)
        {
            if (!Loaded.TryGetValue(name, out var c)) Loaded[name] = c = build();
            clip = c;
            return true;
        }
    }

    /// <summary>Synthesises the named clips on a worker thread, so the first screen that plays them does not wait (a later load waits for the worker instead of starting again).</summary>
    public static void Prepare(params string[] names) =>
        Task.Run(() =>
        {
            foreach (var name in names) TryLoad(name, out _);
        });

    public static AudioClip? Load(string name) => TryLoad(name, out var c) ? c : null;

    /// <summary>Makes these the runtime's named sound resources, as <c>Resources.Load</c> finds them (hosts and tests call it).</summary>
    public static void Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Audio.ClipProvider = Load;
    }

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, SampleRate, 1);
}
