using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// The menu music on its own object, "MenuSoundBg": it survives scene changes, so one tune runs from
/// start-up through every screen, and it obeys the sound switch when it starts.
/// </summary>
public sealed class MusicBgCheck : Component
{
    public const string MusicClipName = "menuMusic";

    protected override void Start()
    {
        int key = StoredSettings.GetInt(GameNames.Keys.Sound);
        Debug.Log("current Sound Key" + key, this);
        var source = GetComponent<AudioSource>();
        if (source is null) return;
        if (key != 0) source.Stop();
        else Play(source);
    }

    /// <summary>Starts the music from its object, loading the tune on first use.</summary>
    public static void Play(AudioSource source)
    {
        source.clip ??= Resources.Load<AudioClip>(MusicClipName);
        if (!source.isPlaying) source.Play();
    }

    /// <summary>The music object, made once per run: the first screen that needs it creates it, later ones find it.</summary>
    public static GameObject Ensure()
    {
        foreach (var existing in FindObjectsOfType<MusicBgCheck>(includeInactive: true))
            if (existing.gameObject.scene.IsPersistent) return existing.gameObject;
        var go = new GameObject(GameNames.Objects.MenuMusic);
        go.AddComponent<AudioSource>(s =>
        {
            s.playOnAwake = false; // the check decides, so a switched-off game never blips
            s.loop = true;
            s.volume = 0.45f;
            s.outputAudioMixerGroup = Skelvorn.Game.Options.GameOptions.MusicGroup;
        });
        go.AddComponent<MusicBgCheck>();
        go.AddComponent<DontDestroy>();
        return go;
    }
}
