using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Audio;

namespace Skelvorn.Game.Levels;

/// <summary>
/// The level's sounds around the ride, all only with the sound switch on: the park's ambience for the
/// level's mood (birds by day, crickets at night, a little of both at dusk), the station bell as the
/// train stops there, the brake hiss when the lever is pulled back hard at speed, and the train's own
/// lift chain while the lead car is hauled up a lift. One per level, on "Ride Sounds".
/// </summary>
public sealed class LevelRideSounds : Component
{
    /// <summary>A pull of the lever by this much (slider units) within <see cref="PullWindow"/> hisses.</summary>
    public const float HardPull = 50f;
    public const float PullWindow = 0.4f;
    /// <summary>The train must be at least this fast (m/s) for the brakes to hiss.</summary>
    public const float HissSpeed = 6f;

    public static LevelRideSounds? instance;

    public TrackCart? lead;
    public Slider? lever;
    public readonly List<ChainLift> lifts = new();
    public AudioSource? ambience;
    public AudioSource? ambience2;
    public AudioSource? effects;
    public AudioSource? chain;

    private AudioClip? _bell, _hiss;
    private float _pullFrom, _pullAt = float.NegativeInfinity, _lastHiss = float.NegativeInfinity;

    [ResetsRunState]
    internal static void ResetStatics() => instance = null;

    private static bool SoundOn => StoredSettings.GetInt(GameNames.Keys.Sound, 0) == 0;

    public static LevelRideSounds Build(LevelMood mood, int coasterNumber, TrackCart? lead, Slider? lever)
    {
        var go = new GameObject("Ride Sounds");
        return go.AddComponent<LevelRideSounds>(r =>
        {
            r.lead = lead;
            r.lever = lever;
            var (first, firstVolume, second, secondVolume) = mood switch
            {
                LevelMood.Night => (SoundLibrary.AmbientNight, 0.3f, (string?)null, 0f),
                LevelMood.Dusk => (SoundLibrary.AmbientNight, 0.18f, SoundLibrary.AmbientDay, 0.1f),
                _ => (SoundLibrary.AmbientDay, 0.22f, null, 0f),
            };
            r.ambience = Loop(go, first, firstVolume);
            if (second is not null) r.ambience2 = Loop(go, second, secondVolume);
            r.chain = Loop(go, SoundLibrary.ChainOf(coasterNumber), 0.45f);
            r.effects = go.AddComponent<AudioSource>(a => a.playOnAwake = false);
            r._bell = SoundLibrary.Load(SoundLibrary.StationBell);
            r._hiss = SoundLibrary.Load(SoundLibrary.BrakeHiss);
        });
    }

    private static AudioSource Loop(GameObject go, string clip, float volume) =>
        go.AddComponent<AudioSource>(a =>
        {
            a.clip = SoundLibrary.Load(clip);
            a.loop = true;
            a.volume = volume;
            a.playOnAwake = false;
        });

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        lifts.AddRange(FindObjectsOfType<ChainLift>());
        if (!SoundOn) return;
        ambience?.Play();
        ambience2?.Play();
    }

    /// <summary>The bell of the station the train has stopped at.</summary>
    public static void StationBell()
    {
        if (instance is { _bell: { } bell, effects: { } fx } && SoundOn) fx.PlayOneShot(bell, 0.5f);
    }

    protected override void Update()
    {
        if (!SoundOn) return;
        float speed = lead.Exists() ? lead!.GetVelocityOnTrack().Length() : 0f;
        if (lever is not null)
        {
            float v = lever.value, now = Time.time;
            // the pull is measured from the highest the lever stood within the window
            if (v >= _pullFrom || now - _pullAt > PullWindow)
            {
                _pullFrom = v;
                _pullAt = now;
            }
            if (_pullFrom - v >= HardPull && speed > HissSpeed && now - _lastHiss > 1.5f && _hiss is not null)
            {
                effects?.PlayOneShot(_hiss, 0.55f);
                _lastHiss = now;
                _pullFrom = v;
            }
        }
        if (chain is null) return;
        bool hauled = lead.Exists() && lead!.CurrentTrack is { } piece && lifts.Exists(l => l.pieces.Contains(piece));
        if (hauled && !chain.isPlaying) chain.Play();
        else if (!hauled && chain.isPlaying) chain.Stop();
    }
}
