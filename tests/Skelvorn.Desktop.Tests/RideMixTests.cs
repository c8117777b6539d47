using Skelvorn.Desktop;
using Skelvorn.Engine;
using Skelvorn.Game;
using Skelvorn.Game.Audio;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Scenes;

namespace Skelvorn.Desktop.Tests;

/// <summary>
/// Whole levels played on the headless host with the desktop's own mixer as the sound device, pulled
/// at the device's rate (a game frame's worth of samples after every frame), so every sound the level
/// plays goes through the real mix.
/// </summary>
[Collection(FrontEndWindowTests.Name)]
public sealed class RideMixTests
{
    /// <summary>The engine's sound interface straight onto a mixer, with nothing between.</summary>
    private sealed class MixerBackend(AudioMixer mixer) : IAudioBackend
    {
        public bool IsAvailable => true;
        public int CreateVoice(AudioClip clip) => mixer.CreateVoice(clip);
        public void DestroyVoice(int voice) => mixer.DestroyVoice(voice);
        public void Play(int voice, bool loop) => mixer.Play(voice, loop);
        public void Stop(int voice) => mixer.Stop(voice);
        public void Pause(int voice) => mixer.Pause(voice);
        public void Resume(int voice) => mixer.Resume(voice);
        public bool IsPlaying(int voice) => mixer.IsPlaying(voice);
        public void SetVolume(int voice, float volume) => mixer.SetVolume(voice, volume);
        public void SetPitch(int voice, float pitch) => mixer.SetPitch(voice, pitch);
        public void SetPan(int voice, float pan) => mixer.SetPan(voice, pan);
        public void Update() { }
        public void Dispose() { }
    }

    [Theory]
    [InlineData(15, AutopilotPolicy.Careful, 1)] // a lift, the station's bell, dusk's crickets and birds
    [InlineData(7, AutopilotPolicy.Careful, 4)]  // the mine train up a lift
    [InlineData(2, AutopilotPolicy.Reckless, 6)] // flat out into a crash
    public void A_whole_level_never_clips_and_is_heard(int level, AutopilotPolicy drive, int coaster)
    {
        GameRun.ResetStatics();
        var mixer = new AudioMixer(44100);
        var settings = new MemorySettingsStore();
        using var host = new HeadlessHost(new HeadlessHostOptions { Settings = settings, AudioBackend = new MixerBackend(mixer) });
        SoundLibrary.Install(host.Runtime);
        GameScenes.RegisterAll(host.Runtime.Scenes);
        foreach (var name in new[] { GameNames.Scenes.LevelComplete, GameNames.Scenes.LevelFailed, GameNames.Scenes.Menu, GameNames.Scenes.Loading })
            if (!host.Runtime.Scenes.IsRegistered(name)) host.Register(name, _ => { });
        try
        {
            LevelAutopilot.policy = drive;
            CoasterSlection.currentCoaster = coaster;
            LevelSelection.selectedLevel = level;
            host.LoadScene(GameNames.Scenes.Level(level));

            var buffer = new float[735 * 2]; // one game frame at 44.1 kHz, stereo
            double sumSquares = 0;
            long samples = 0;
            for (int frame = 0; frame < 60 * 240 && host.ActiveScene.name == GameNames.Scenes.Level(level); frame++)
            {
                host.RunFrame();
                mixer.Mix(buffer);
                foreach (var v in buffer) sumSquares += v * v;
                samples += buffer.Length;
            }
            Assert.NotEqual(GameNames.Scenes.Level(level), host.ActiveScene.name); // played to its end
            Assert.True(mixer.Peak < 1f, $"level {level}: the mix clipped (peak {mixer.Peak:0.000})");
            double rms = Math.Sqrt(sumSquares / samples);
            Assert.True(rms > 0.01, $"level {level}: the ride is barely heard (rms {rms:0.0000})");
        }
        finally
        {
            GameRun.ResetStatics();
        }
    }
}
