using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// The sound switch and the click sound every menu button makes. The switch is the stored "soundKey":
/// 0 (or absent) means sounds and music on, 1 means all off.
/// </summary>
public static class MenuSound
{
    public const string ButtonSoundName = "buttonSound";

    /// <summary>Delay between a press that leaves the screen and the scene change, so the click is heard first.</summary>
    public const float SceneChangeDelay = 0.3f;

    public static bool soundOn => StoredSettings.GetInt(GameNames.Keys.Sound) == 0;

    /// <summary>The click clip, as each screen loads it at start.</summary>
    public static AudioClip? LoadButtonSound() => Resources.Load<AudioClip>(ButtonSoundName);

    /// <summary>Plays the click once at the main camera (the origin when there is none), unless the sound is switched off.</summary>
    public static void PlayClick(AudioClip? btnSound)
    {
        if (!soundOn || btnSound is null) return;
        var at = Camera.main is { } cam ? cam.transform.position : Vector3.Zero;
        AudioSource.PlayClipAtPoint(btnSound, at);
    }
}
