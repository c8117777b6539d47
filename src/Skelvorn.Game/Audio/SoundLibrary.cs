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
    public const string AmbientDay = "ambientDay";
    public const string AmbientNight = "ambientNight";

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
        [AmbientDay] = () => Clip(AmbientDay, SoundSynth.AmbientDay()),
        [AmbientNight] = () => Clip(AmbientNight, SoundSynth.AmbientNight()),
    };

    /// <summary>Coaster <paramref name="number"/>'s own rumble loop ("cartRumble1" to "cartRumble6").</summary>
    public static string RumbleOf(int number) => CartRumble + Coaster(number);
    /// <summary>Coaster <paramref name="number"/>'s own wheel loop ("cartWheels1" to "cartWheels6").</summary>
    public static string WheelsOf(int number) => CartWheels + Coaster(number);
    /// <summary>Coaster <paramref name="number"/>'s own lift-chain loop ("chainLift1" to "chainLift6").</summary>
    public static string ChainOf(int number) => ChainLift + Coaster(number);

    public const string CartWheels = "cartWheels";

    private static string Coaster(int number) =>
        ((((number - 1) % CoasterVoice.All.Length) + CoasterVoice.All.Length) % CoasterVoice.All.Length + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    static SoundLibrary()
    {
        for (int n = 1; n <= CoasterVoice.All.Length; n++)
        {
            var voice = CoasterVoice.Of(n);
            string rumble = RumbleOf(n), wheels = WheelsOf(n), chain = ChainOf(n);
            Builders[rumble] = () => Clip(rumble, SoundSynth.Rumble(voice));
            Builders[wheels] = () => Clip(wheels, SoundSynth.Wheels(voice));
            Builders[chain] = () => Clip(chain, SoundSynth.ChainLift(voice));
            LoopNames.Add(rumble);
            LoopNames.Add(wheels);
            LoopNames.Add(chain);
        }
    }

    private static readonly Dictionary<string, AudioClip> Loaded = new(StringComparer.Ordinal);
    private static readonly Lock LoadLock = new();

    /// <summary>The sounds that loop (the rest play once).</summary>
    public static IReadOnlySet<string> Loops => LoopNames;

    private static readonly HashSet<string> LoopNames = new(StringComparer.Ordinal) { CartRumble, CartWind, ChainLift, MenuMusic, AmbientDay, AmbientNight };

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
