namespace Skelvorn.Engine;

/// <summary>
/// Where spatial sounds are heard from (usually on the camera), and the game-wide sound switches:
/// <see cref="volume"/> multiplies every source, <see cref="pause"/> holds every source; sources flagged to
/// ignore the listener's volume or pause are left alone.
/// </summary>
public sealed class AudioListener : Component
{
    public static float volume
    {
        get => Runtime.RequireCurrent().Audio.masterVolume;
        set => Runtime.RequireCurrent().Audio.masterVolume = value;
    }

    public static bool pause
    {
        get => Runtime.RequireCurrent().Audio.paused;
        set => Runtime.RequireCurrent().Audio.paused = value;
    }

    protected internal override void OnEnable() => runtime.Audio.Register(this);
    protected internal override void OnDisable() => runtime.Audio.Unregister(this);
}
