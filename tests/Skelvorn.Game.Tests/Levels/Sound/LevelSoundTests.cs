/*
 * Checks that the crowd, the ride sounds and the effect table follow the sound switch. The nested
 * Sounds class adds a slider, a SoundController and an AllSounds to a PlayRig. The tests then move
 * the slider or call PlayClip, run steps so that the components can react, and read isPlaying or
 * the log.
 */
using Skelvorn.Engine;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.Play;

/// <summary>The level's start sounds and effect table obey the sound switch.</summary>
[Collection(GameStatics.Name)]
public class LevelSoundTests
{
    /// <summary>The play rig with the HUD's speed slider and the level's two sound components.</summary>
    private sealed class Sounds : IDisposable
    {
        public SoundController Controller = null!;
        public AllSounds Effects = null!;
        public Slider Slider = null!;
        public readonly PlayRig Rig;

        /// <summary>
        /// A key of 0 means sound on and 1 means off. The callback fills the fields while PlayRig
        /// is being built, and the slider comes first because SoundController.Build takes it.
        /// </summary>
        public Sounds(int soundKey) => Rig = new PlayRig(soundKey: soundKey, extra: () =>
        {
            Slider = new GameObject("Verticle Slider").AddComponent<Slider>(s => s.maxValue = 200f);
            Controller = SoundController.Build(Slider);
            Effects = AllSounds.Build();
        });

        public bool StationPlaying => Controller.StartingStationSound!.isPlaying;
        /// <summary>
        /// True only when both the start sound and the background sound are active and playing, so
        /// a false result does not tell which of them is silent.
        /// </summary>
        public bool RidePlaying => Controller.RcStartSound!.isActiveAndEnabled && Controller.RcStartSound.isPlaying
            && Controller.BgSoundObj!.activeInHierarchy && Controller.BgSoundObj.GetComponent<AudioSource>()!.isPlaying;

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void With_sound_on_the_crowd_plays_until_the_slider_moves_then_the_ride_sounds_start_once()
    {
        using var s = new Sounds(0);
        s.Rig.Steps(2);
        Assert.True(s.StationPlaying);
        Assert.False(s.Controller.BgSoundObj!.activeSelf);
        s.Rig.Steps(30);
        Assert.False(s.RidePlaying, "the ride sounds started with the slider at 0");

        s.Slider.value = 80f;
        s.Rig.Steps(2);
        Assert.False(s.StationPlaying);
        Assert.True(s.RidePlaying);
        // TempBool is true until the ride sounds have started; once false, it keeps them from
        // starting again.
        Assert.False(s.Controller.TempBool);

        // back to 0 and up again: nothing starts a second time
        s.Controller.BgSoundObj!.GetComponent<AudioSource>()!.Stop();
        // The background source was stopped by hand just before, so a second start would show up
        // as isPlaying being true.
        s.Slider.value = 0f;
        s.Rig.Steps(2);
        s.Slider.value = 120f;
        s.Rig.Steps(2);
        Assert.False(s.Controller.BgSoundObj.GetComponent<AudioSource>()!.isPlaying);

        s.Effects.PlayClip(3);
        Assert.True(s.Effects.allSounds[3].isPlaying);
        Assert.Same(s.Effects, AllSounds._instance);
    }

    [Fact]
    public void With_sound_off_the_level_is_silent()
    {
        using var s = new Sounds(1);
        s.Rig.Steps(2);
        s.Slider.value = 150f;
        s.Rig.Steps(2);
        // Asks for each of the table's four effects, 0 to 3, so that none escapes the switch.
        for (int i = 0; i < 4; i++) s.Effects.PlayClip(i);
        Assert.False(s.StationPlaying);
        Assert.False(s.Controller.BgSoundObj!.activeSelf);
        Assert.False(s.Controller.RcStartSound!.gameObject.activeSelf);
        Assert.All(s.Effects.allSounds, a => Assert.False(a.isPlaying));

        // the train's own rumble and wind, mixed by speed, stay silent on the move too
        s.Rig.Drive(20f);
        s.Rig.Seconds(3f);
        // Makes sure the train is moving; a standing train could be silent even without the
        // switch.
        Assert.True(s.Rig.LeadSpeed > 5f, $"the train should be running, it does {s.Rig.LeadSpeed:0.0} m/s");
        var voices = s.Rig.Train.GetComponentsInChildren<AudioSource>();
        // Assert.All passes on an empty array, so a train without audio sources would otherwise
        // prove nothing.
        Assert.NotEmpty(voices);
        Assert.All(voices, a => Assert.True(a.mute || !a.isPlaying, $"a ride sound on {a.gameObject.name} plays with the sound switched off"));
    }

    [Fact]
    public void An_effect_the_table_lacks_is_reported_not_thrown()
    {
        using var s = new Sounds(0);
        s.Rig.Steps(1);
        // One index lies above the range 0 to 3 and one below it. Each must log a single line,
        // which makes the two counted.
        s.Effects.PlayClip(7);
        s.Effects.PlayClip(-1);
        Assert.Equal(2, s.Rig.Log.Count("in the level's table of 4"));
    }
}
