using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Results;

/// <summary>The menus' click: the "buttonSound" clip played once at the main camera, unless the player switched sound off.</summary>
public static class ButtonClick
{
    public const string ResourceName = "buttonSound";
    /// <summary>Stored setting: 0 (or absent) sound on, 1 off.</summary>
    public const string SoundKey = "soundKey";

    /// <summary>The click clip, or null when the resource is not a sound clip.</summary>
    public static AudioClip? Load() => Resources.Load<AudioClip>(ResourceName);

    public static void Play(AudioClip? clip)
    {
        if (StoredSettings.GetInt(SoundKey) != 0 || clip is null) return;
        var at = Camera.main?.transform.position ?? Vector3.Zero;
        AudioSource.PlayClipAtPoint(clip, at);
    }
}
