/*
 * Checks the engine's audio sources on a headless host, without a real sound device. Fixture joins
 * a HeadlessHost to a SilentAudioBackend, so a test can compare what a source reports, such as
 * isPlaying and time, with the voices and volumes that reached the backend. Tests move time on by
 * running frames through the host, then check the result. The master volume is set through the
 * static AudioListener and not put back, so the tests count on a new Fixture starting at full
 * volume.
 */
using System.Numerics;

namespace Skelvorn.Engine.Tests.Audio;

public class AudioTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly SilentAudioBackend Backend = new();
        public readonly HeadlessHost Host;

        /// <summary>
        /// The scene is loaded here so that tests can create objects at once. When a caller passes
        /// its own backend, Backend is not connected to the host, and Volume or VoiceCount would
        /// say nothing about it.
        /// </summary>
        public Fixture(IAudioBackend? backend = null)
        {
            Host = new HeadlessHost(new HeadlessHostOptions { AudioBackend = backend ?? Backend });
            Host.LoadScene("S", _ => { });
        }

        /// <summary>
        /// The settings are made in AddComponent's callback so that they are in place when the
        /// source wakes: one made with playOnAwake is expected to be playing as soon as this
        /// returns.
        /// </summary>
        public AudioSource Source(float seconds = 1f, bool loop = false, bool playOnAwake = false, string name = "Sound") =>
            new GameObject(name).AddComponent<AudioSource>(s =>
            {
                s.clip = AudioClip.Silent(name, seconds);
                s.loop = loop;
                s.playOnAwake = playOnAwake;
            });

        // the sound of the test's one playing source is the device's newest voice
        public float Volume(AudioSource s)
        {
            Assert.True(s.isPlaying);
            // The highest key is taken as the newest voice, whichever source is passed in. With
            // several sources playing, this reads the one started last, so a test must finish with
            // one source before it starts the next.
            return Backend.Volumes[Backend.Volumes.Keys.Max()];
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// After 0.25 s and another 0.5 s, 0.75 s have passed: the 0.5 s clip has ended, while the
    /// looped one has wrapped round to 0.75 - 0.5 = 0.25.
    /// </summary>
    [Fact]
    public void A_source_plays_for_the_clip_length_loops_when_asked_and_stops()
    {
        using var f = new Fixture();
        var once = f.Source(seconds: 0.5f);
        var looped = f.Source(seconds: 0.5f, loop: true, name: "Loop");
        Assert.False(once.isPlaying);
        once.Play();
        looped.Play();
        f.Host.RunFor(0.25f);
        Assert.True(once.isPlaying);
        Assert.Equal(0.25f, once.time, 2);
        f.Host.RunFor(0.5f);
        Assert.False(once.isPlaying);
        Assert.True(looped.isPlaying);
        Assert.Equal(0.25f, looped.time, 2);
        looped.Stop();
        Assert.False(looped.isPlaying);
    }

    /// <summary>
    /// No frame is run between a change and its check, so each setter has to reach the backend by
    /// itself. Source and master multiply, 0.5 x 0.5 = 0.25, until ignoreListenerVolume leaves the
    /// source's 0.8 alone; a volume of 7 is held to 1.
    /// </summary>
    [Fact]
    public void Volume_mute_and_the_master_volume_reach_the_device_at_once()
    {
        using var f = new Fixture();
        var s = f.Source();
        s.Play();
        s.volume = 0.5f;
        Assert.Equal(0.5f, f.Volume(s));
        AudioListener.volume = 0.5f;
        Assert.Equal(0.25f, f.Volume(s));
        s.ignoreListenerVolume = true;
        s.volume = 0.8f;
        Assert.Equal(0.8f, f.Volume(s));
        s.mute = true;
        Assert.Equal(0f, f.Volume(s));
        s.volume = 7f;
        Assert.Equal(1f, s.volume);
    }

    /// <summary>
    /// Source, group and master volumes multiply: 0.5 x 0.4 = 0.2, then x 0.5 = 0.1.
    /// </summary>
    [Fact]
    public void A_group_volume_scales_only_its_own_sources_with_the_master_volume()
    {
        using var f = new Fixture();
        var music = f.Source(name: "Music");
        music.outputAudioMixerGroup = "Music";
        music.volume = 0.5f;
        music.Play();
        var audio = f.Host.Runtime.Audio;
        audio.SetGroupVolume("Music", 0.4f);
        Assert.Equal(0.2f, f.Volume(music), 4);
        AudioListener.volume = 0.5f;
        Assert.Equal(0.1f, f.Volume(music), 4);

        // Created only after the music has been measured, because from here on Volume reads the
        // click's voice.
        var click = f.Source(name: "Click"); // in no group: the null group's volume
        click.Play();
        Assert.Equal(0.5f, f.Volume(click), 4);
        audio.SetGroupVolume(null, 0f);
        Assert.Equal(0f, f.Volume(click));
        // Changing group while playing applies at once: the click leaves the silenced null group
        // and gets 1 x 0.4 x 0.5 = 0.2.
        click.outputAudioMixerGroup = "Music";
        Assert.Equal(0.2f, f.Volume(click), 4);
    }

    /// <summary>
    /// The music plays 0.5 s, is held for 2 s and plays 0.25 s more, so its time is 0.75; a further
    /// 0.5 s takes it past its one second. The click ignores the pause and runs out during it.
    /// </summary>
    [Fact]
    public void The_listener_pause_holds_sources_without_counting_the_paused_time()
    {
        using var f = new Fixture();
        var music = f.Source(seconds: 1f);
        var ui = f.Source(seconds: 1f, name: "Click");
        ui.ignoreListenerPause = true;
        music.Play();
        ui.Play();
        f.Host.RunFor(0.5f);
        AudioListener.pause = true;
        f.Host.RunFor(2f);
        Assert.True(music.isPlaying); // held, not finished
        Assert.False(ui.isPlaying);   // played on through the pause and ended
        AudioListener.pause = false;
        f.Host.RunFor(0.25f);
        Assert.True(music.isPlaying);
        Assert.Equal(0.75f, music.time, 2);
        f.Host.RunFor(0.5f);
        Assert.False(music.isPlaying);

        // a source started during the pause waits for it to end
        AudioListener.pause = true;
        music.Play();
        f.Host.RunFor(2f);
        AudioListener.pause = false;
        // No frame has run since the pause was lifted, so the source counts as playing but is
        // still at its start.
        Assert.True(music.isPlaying);
        Assert.Equal(0f, music.time, 2);
    }

    /// <summary>
    /// Switching the object back on starts the sound again because playOnAwake is set.
    /// </summary>
    [Fact]
    public void Sources_stop_when_disabled_play_again_on_enable_and_free_their_voices_when_destroyed()
    {
        using var f = new Fixture();
        var s = f.Source(loop: true, playOnAwake: true);
        Assert.True(s.isPlaying);
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        s.gameObject.SetActive(true);
        Assert.True(s.isPlaying);
        s.PlayOneShot(AudioClip.Silent("pop", 0.1f), 0.5f);
        // The one-shot gets a voice of its own beside the loop's. Being the newest, it is the one
        // whose volume is read next, and it carries the 0.5 given to PlayOneShot.
        Assert.Equal(2, f.Backend.VoiceCount);
        Assert.Equal(0.5f, f.Backend.Volumes[f.Backend.Volumes.Keys.Max()]);
        Component.Destroy(s.gameObject);
        // Destroy takes effect as the frame is processed, so one frame has to run before the
        // voices are counted.
        f.Host.RunFrame();
        Assert.Equal(0, f.Backend.VoiceCount);
        Assert.Equal(0, f.Host.Runtime.Audio.playingSourceCount);
    }

    /// <summary>
    /// The source's own five-second clip is never started, so isPlaying is true here through the
    /// one-shot alone and turns false when that ends. A null clip logs a warning and does not
    /// throw.
    /// </summary>
    [Fact]
    public void One_shots_sound_over_the_clip_and_are_let_go_when_they_end()
    {
        using var f = new Fixture();
        var s = f.Source(seconds: 5f, name: "Engine");
        s.PlayOneShot(AudioClip.Silent("click", 0.2f));
        Assert.True(s.isPlaying);
        f.Host.RunFor(0.3f);
        Assert.False(s.isPlaying);
        Assert.Equal(0, f.Backend.VoiceCount);
        s.PlayOneShot(null);
        Assert.True(f.Host.Log.Contains("no clip", LogLevel.Warning));
    }

    /// <summary>
    /// The caller gets no source back, so the test finds the temporary object by its name in the
    /// scene. After 0.5 s the 0.3 s clip is over, and both the object and its voice must be gone.
    /// </summary>
    [Fact]
    public void A_clip_played_at_a_point_lives_on_a_temporary_object_until_it_ends()
    {
        using var f = new Fixture();
        var clip = AudioClip.Silent("buttonSound", 0.3f);
        AudioSource.PlayClipAtPoint(clip, new Vector3(1, 2, 3));
        var temp = Assert.Single(f.Host.ActiveScene.objects, o => o.name == "One shot audio");
        Assert.Equal(new Vector3(1, 2, 3), temp.transform.position);
        Assert.True(temp.GetComponent<AudioSource>()!.isPlaying);
        f.Host.Runtime.Time.timeScale = 0; // sounds run on real time, frozen game or not
        f.Host.RunFor(0.5f);
        Assert.True(temp.destroyed);
        Assert.Equal(0, f.Backend.VoiceCount);
        AudioSource.PlayClipAtPoint(null, Vector3.Zero);
        Assert.True(f.Host.Log.Contains("no clip", LogLevel.Warning));
    }

    /// <summary>
    /// The listener stays at the origin, so the source's position gives the distance. A frame is
    /// run after each move so that the new distance is taken up, while a change of spatialBlend is
    /// read straight away.
    /// </summary>
    [Fact]
    public void Spatial_sources_fade_with_distance_from_the_listener_and_pan_to_their_side()
    {
        using var f = new Fixture();
        new GameObject("Camera").AddComponent<AudioListener>();
        var s = f.Source(loop: true);
        s.spatialBlend = 1f;
        s.transform.position = new Vector3(0, 0, 10);
        s.Play();
        Assert.Equal(0.1f, f.Volume(s), 4); // logarithmic: min distance 1 / distance 10
        s.transform.position = new Vector3(4, 0, 0);
        f.Host.RunFrame();
        Assert.Equal(0.25f, f.Volume(s), 4);
        s.spatialBlend = 0.5f;
        // Half the sound ignores distance: 0.5 x 1 + 0.5 x 0.25 = 0.625.
        Assert.Equal(0.625f, f.Volume(s), 4);
        s.rolloffMode = AudioRolloffMode.Linear;
        s.maxDistance = 7f;
        s.spatialBlend = 1f;
        f.Host.RunFrame();
        Assert.Equal(0.5f, f.Volume(s), 4); // 1 - (4 - 1) / (7 - 1)
    }

    /// <summary>
    /// A registered clip is also found by the last part of a path. The provider's clip is kept
    /// after the first request, which the counter proves, and an unknown name gives null each time
    /// but a single warning.
    /// </summary>
    [Fact]
    public void Clips_load_by_name_from_the_registry_or_the_provider_and_unknown_names_warn_once()
    {
        using var f = new Fixture();
        var click = AudioClip.Silent("buttonSound", 0.1f);
        f.Host.Runtime.Audio.RegisterClip(click);
        int made = 0;
        f.Host.Runtime.Audio.ClipProvider = name => name == "wind" ? AudioClip.Silent("wind", (++made) * 1f) : null;

        Assert.Same(click, Resources.Load<AudioClip>("buttonSound"));
        Assert.Same(click, Resources.Load("Sounds/buttonSound"));
        var wind = Resources.Load<AudioClip>("wind");
        Assert.Same(wind, Resources.Load<AudioClip>("wind"));
        Assert.Equal(1, made);
        Assert.Null(Resources.Load<AudioClip>("nothing"));
        Assert.Null(Resources.Load<AudioClip>("nothing"));
        Assert.Equal(1, f.Host.Log.Count("'nothing'", LogLevel.Warning));
        // A known name asked for as the wrong type gives null and a warning that names the type.
        Assert.Null(Resources.Load<Mesh>("buttonSound"));
        Assert.True(f.Host.Log.Contains("of type Mesh", LogLevel.Warning));
    }

    /// <summary>
    /// Claims to be available so that the engine does try it, then throws both when a voice is
    /// created and on the update.
    /// </summary>
    private sealed class FailingBackend : IAudioBackend
    {
        public bool IsAvailable => true;
        public int CreateVoice(AudioClip clip) => throw new IOException("no sound card");
        public void DestroyVoice(int voice) { }
        public void Play(int voice, bool loop) { }
        public void Stop(int voice) { }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public bool IsPlaying(int voice) => false;
        public void SetVolume(int voice, float volume) { }
        public void SetPitch(int voice, float pitch) { }
        public void SetPan(int voice, float pan) { }
        public void Update() => throw new IOException("no sound card");
        public void Dispose() { }
    }

    /// <summary>
    /// Three attempts to play and three frames give the device repeated chances to throw. No
    /// exception may reach the test, the source must not claim to be playing, and the log must hold
    /// exactly one error.
    /// </summary>
    [Fact]
    public void A_failing_sound_device_is_reported_once_and_the_game_plays_on_silently()
    {
        using var f = new Fixture(new FailingBackend());
        var s = f.Source(playOnAwake: true);
        s.PlayOneShot(AudioClip.Silent("x", 0.1f));
        AudioSource.PlayClipAtPoint(AudioClip.Silent("y", 0.1f), Vector3.Zero);
        f.Host.RunFrames(3);
        Assert.False(s.isPlaying);
        Assert.Equal(1, f.Host.Log.Count("sound device failed", LogLevel.Error));
    }
}
