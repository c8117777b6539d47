using Skelvorn.Engine;
using Skelvorn.Game.Audio;
using Skelvorn.Game.Scenes;

namespace Skelvorn.Game.Tests.FrontEnd;

/// <summary>
/// The game's scenes on a headless host with scripted input, a sound device that remembers what it was
/// asked to play, and the game's own clips. Starts with the run state of a fresh launch.
/// </summary>
internal sealed class FrontEndRig : IDisposable
{
    public readonly ScriptedInputDevice Input = new();
    public readonly RecordingAudio Audio = new();
    public readonly HeadlessHost Host;

    public FrontEndRig(ISettingsStore? settings = null)
    {
        ResetRun();
        Host = new HeadlessHost(new HeadlessHostOptions { InputDevice = Input, AudioBackend = Audio, Settings = settings });
        SoundLibrary.Install(Host.Runtime);
        GameScenes.RegisterAll(Host.Runtime.Scenes);
    }

    public CaptureLogSink Log => Host.Log;
    public string Scene => Host.ActiveScene.name;

    /// <summary>Opens a scene and runs its first frame.</summary>
    public void Open(string scene)
    {
        Host.LoadScene(scene);
        Host.RunFrame();
    }

    /// <summary>Opens the menu and waits until its buttons have swung in and the corner buttons show.</summary>
    public MainMenu OpenMenu()
    {
        Open(GameNames.Scenes.Menu);
        Host.RunFor(3.2f);
        return Find<MainMenu>();
    }

    public T Find<T>() where T : class => Component.FindObjectOfType<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in '{Scene}'.");

    /// <summary>The button whose root element (or face) carries this name.</summary>
    public Button Button(string name)
    {
        foreach (var b in Component.FindObjectsOfType<Button>())
            if (b.name == name || b.transform.parent?.name == name) return b;
        throw new InvalidOperationException($"No button '{name}' in '{Scene}'.");
    }

    /// <summary>A pointer click at the centre of the element, as a player would make it.</summary>
    public void Click(Component target)
    {
        Host.Runtime.Ui.Layout(Input.ScreenSize); // as the host does before it draws: the layout of what shows now
        var at = target.GetComponent<RectTransform>()!.windowRect.center;
        Input.Click(at);
        Host.RunFrames(2);
    }

    public void Tap(Key key)
    {
        Input.Tap(key);
        Host.RunFrames(2);
    }

    public int Clicks => Audio.Played.Count(n => n == MenuSound.ButtonSoundName);

    public AudioSource Music => GameObject.Find(GameNames.Objects.MenuMusic)?.GetComponent<AudioSource>()
        ?? throw new InvalidOperationException("There is no music object.");

    public void Dispose()
    {
        Host.Dispose();
        ResetRun();
    }

    // the loader starts every service of the game, and each keeps its single instance in a static field
    private static void ResetRun()
    {
        Promo.PromoRig.ResetRun();
    }
}

/// <summary>A silent sound device that lists the clip of every voice it was asked to play.</summary>
internal sealed class RecordingAudio : IAudioBackend
{
    private readonly SilentAudioBackend _inner = new();
    private readonly Dictionary<int, string> _clips = new();

    public List<string> Played { get; } = new();

    public bool IsAvailable => _inner.IsAvailable;

    public int CreateVoice(AudioClip clip)
    {
        int v = _inner.CreateVoice(clip);
        _clips[v] = clip.name;
        return v;
    }

    public void DestroyVoice(int voice) => _inner.DestroyVoice(voice);

    public void Play(int voice, bool loop)
    {
        if (_clips.TryGetValue(voice, out var name)) Played.Add(name);
        _inner.Play(voice, loop);
    }

    public void Stop(int voice) => _inner.Stop(voice);
    public void Pause(int voice) => _inner.Pause(voice);
    public void Resume(int voice) => _inner.Resume(voice);
    public bool IsPlaying(int voice) => _inner.IsPlaying(voice);
    public void SetVolume(int voice, float volume)
    {
        _volumes[voice] = volume;
        _inner.SetVolume(voice, volume);
    }

    private readonly Dictionary<int, float> _volumes = new();

    /// <summary>The last volume a voice of the named clip was given.</summary>
    public float VolumeOf(string clip) =>
        _clips.Where(c => c.Value == clip && _volumes.ContainsKey(c.Key)).Select(c => _volumes[c.Key]).LastOrDefault(-1f);
    public void SetPitch(int voice, float pitch) => _inner.SetPitch(voice, pitch);
    public void SetPan(int voice, float pan) => _inner.SetPan(voice, pan);
    public void Update() => _inner.Update();
    public void Dispose() => _inner.Dispose();
}

/// <summary>An ad policy that only counts what the screens ask of it.</summary>
internal sealed class CountingAds : AD_Wrapper
{
    public readonly List<string> Calls = new();

    public override void ShowMREC(AdPosition position) => Calls.Add("ShowMREC " + position);
    public override void HideMREC() => Calls.Add("HideMREC");
    public override void ShowInterstitial() => Calls.Add("ShowInterstitial");
}
