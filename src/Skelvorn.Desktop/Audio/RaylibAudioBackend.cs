using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skelvorn.Engine;

namespace Skelvorn.Desktop;

/// <summary>
/// The engine's sound interface over raylib's audio device: one stereo float stream whose callback
/// pulls from an <see cref="AudioMixer"/>. Without a sound card <see cref="TryOpen"/> gives null and the
/// host falls back to the silent backend.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int SampleRate = 44100;
    private const int BufferFrames = 1024;

    // the device callback is a plain function pointer, so it finds its mixer here
    private static AudioMixer? s_mixer;

    private readonly AudioStream _stream;
    private bool _disposed;

    public AudioMixer Mixer { get; }
    public bool IsAvailable => !_disposed;

    private RaylibAudioBackend(AudioStream stream, AudioMixer mixer)
    {
        _stream = stream;
        Mixer = mixer;
    }

    /// <summary>Opens the sound device, or returns null (with the reason) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen(out string? problem)
    {
        problem = null;
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                problem = "no sound device could be opened; the game runs silent.";
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                problem = "the sound device refused a float stereo stream; the game runs silent.";
                return null;
            }
            var mixer = new AudioMixer(SampleRate);
            s_mixer = mixer;
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            return new RaylibAudioBackend(stream, mixer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the audio library could not be loaded (" + e.Message + "); the game runs silent.";
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var mixer = s_mixer;
            if (mixer is null) output.Clear();
            else mixer.Mix(output);
        }
        catch
        {
            // an exception must never unwind into the native audio thread
            output.Clear();
        }
    }

    public int CreateVoice(AudioClip clip) => Mixer.CreateVoice(clip);
    public void DestroyVoice(int voice) => Mixer.DestroyVoice(voice);
    public void Play(int voice, bool loop) => Mixer.Play(voice, loop);
    public void Stop(int voice) => Mixer.Stop(voice);
    public void Pause(int voice) => Mixer.Pause(voice);
    public void Resume(int voice) => Mixer.Resume(voice);
    public bool IsPlaying(int voice) => Mixer.IsPlaying(voice);
    public void SetVolume(int voice, float volume) => Mixer.SetVolume(voice, volume);
    public void SetPitch(int voice, float pitch) => Mixer.SetPitch(voice, pitch);
    public void SetPan(int voice, float pan) => Mixer.SetPan(voice, pan);

    // the device pulls samples through the callback; nothing to pump per frame
    public void Update() { }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        s_mixer = null;
        Mixer.Clear();
        Raylib.CloseAudioDevice();
    }
}
