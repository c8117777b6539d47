using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// The level's numbered sound effects, played by the ride's zones and crash detectors when the sound
/// switch ("soundKey") is on: 0 the riders cheering on the way up, 1 their murmur on the flat, 2 their
/// scream on the way down, 3 the crash. Reached through <see cref="_instance"/>. Built by <see cref="Build"/>.
/// </summary>
public class AllSounds : Component
{
    public static AllSounds? _instance;

    [ResetsRunState]
    internal static void ResetStatics() => _instance = null;

    public List<AudioSource> allSounds = new();

    /// <summary>The level's effect table under an object named "AllSounds", its four sources as children.</summary>
    public static AllSounds Build(Transform? parent = null)
    {
        var root = new GameObject("AllSounds");
        if (parent is not null) root.transform.SetParent(parent, false);
        var sounds = root.AddComponent<AllSounds>();
        AudioClip?[] clips = [LevelSounds.Cheer, LevelSounds.Murmur, LevelSounds.Scream, LevelSounds.Crash];
        string[] names = ["Upwards", "IdleNonLoop", "Downwards", "Crash"];
        for (int i = 0; i < clips.Length; i++)
        {
            var go = new GameObject("Effect " + i + " " + names[i]);
            go.transform.SetParent(root.transform, false);
            var clip = clips[i];
            sounds.allSounds.Add(go.AddComponent<AudioSource>(a =>
            {
                a.clip = clip;
                a.playOnAwake = false;
                a.volume = i == 3 ? 0.9f : 0.6f;
            }));
        }
        return sounds;
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Plays effect <paramref name="index"/> when sound is on; an index the table lacks is logged and skipped.</summary>
    public void PlayClip(int index)
    {
        if (StoredSettings.GetInt(GameNames.Keys.Sound, 0) != 0) return;
        if (index < 0 || index >= allSounds.Count || allSounds[index] is null)
        {
            Debug.LogWarning($"There is no sound effect {index} in the level's table of {allSounds.Count}.", this);
            return;
        }
        allSounds[index].Play();
    }
}
