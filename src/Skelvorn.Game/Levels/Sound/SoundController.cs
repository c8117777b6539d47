using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// The level's start sounds: the crowd at the station from the first frame, until the player first
/// moves the speed slider (<see cref="VertSlider"/>); then, once per level, the train's start sound
/// (<see cref="RcStartSound"/>) and the ride's music (<see cref="BgSoundObj"/>), which start playing as
/// their objects are switched on. All of it only when the sound switch ("soundKey") is on.
/// Built by <see cref="Build"/>.
/// </summary>
public class SoundController : Component
{
    public AudioSource? StartingStationSound;
    public AudioSource? RcStartSound;
    public GameObject? BgSoundObj;
    public Slider? VertSlider;
    /// <summary>The ride sounds are still to be started.</summary>
    public bool TempBool;

    /// <summary>
    /// The start sounds (the station's crowd waits for the first frame, the other two for their
    /// objects to be switched on) under an object named "SoundController", listening to
    /// <paramref name="verticalSlider"/> (the HUD's "Verticle Slider"). The start sound and the music
    /// objects begin switched off.
    /// </summary>
    public static SoundController Build(Slider? verticalSlider, Transform? parent = null)
    {
        var root = new GameObject("SoundController");
        if (parent is not null) root.transform.SetParent(parent, false);
        var station = Source(root.transform, "StartingStationSound", LevelSounds.StationCrowd, loop: true, volume: 0.5f, playOnAwake: false);
        var start = Source(root.transform, "RcStartSound", LevelSounds.RideStart, loop: false, volume: 0.7f, playOnAwake: true);
        var music = Source(root.transform, "BgSoundObj", LevelSounds.RideMusic, loop: true, volume: 0.35f, playOnAwake: true);
        start.gameObject.SetActive(false);
        music.gameObject.SetActive(false);
        return root.AddComponent<SoundController>(c =>
        {
            c.StartingStationSound = station;
            c.RcStartSound = start;
            c.BgSoundObj = music.gameObject;
            c.VertSlider = verticalSlider;
        });
    }

    private static AudioSource Source(Transform parent, string name, AudioClip clip, bool loop, float volume, bool playOnAwake)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<AudioSource>(a =>
        {
            a.clip = clip;
            a.loop = loop;
            a.volume = volume;
            a.playOnAwake = playOnAwake;
        });
    }

    private static bool SoundOn => StoredSettings.GetInt(GameNames.Keys.Sound, 0) == 0;

    protected override void Start()
    {
        if (SoundOn) StartingStationSound?.Play();
        TempBool = true;
    }

    protected override void Update()
    {
        if (VertSlider is null || !(VertSlider.value > 0f)) return;
        StartingStationSound?.Stop();
        if (!TempBool) return;
        RCStartSound();
        TempBool = false;
    }

    /// <summary>Starts the ride sounds when sound is on.</summary>
    public void RCStartSound()
    {
        if (!SoundOn) return;
        RcStartSound?.gameObject.SetActive(true);
        BgSoundObj?.SetActive(true);
    }
}
