using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>One looping clip of a cart's ride sound and how it follows the cart's speed.</summary>
[Serializable]
public class CartSoundClipInfo
{
    public AudioClip? clip;
    /// <summary>Fraction of the sound's maximum speed at which the clip plays at its natural pitch.</summary>
    public float referenceSpeedPercent = 0.5f;
    /// <summary>How strongly pitch follows speed; 0 keeps the pitch at 1.</summary>
    public float speedScale = 1f;
    /// <summary>Volume factor over speed / maximum speed.</summary>
    public KeyCurve? volumeVsSpeed;
    /// <summary>Source playing this clip; none while the clip is silent.</summary>
    [NonSerialized] public AudioSource? currentSource;

    public CartSoundClipInfo() => GenerateCurve();

    /// <summary>Silent at rest and at full speed, half volume at the reference speed, flat at every key.</summary>
    public void GenerateCurve() =>
        volumeVsSpeed = new KeyCurve(
            new Keyframe(0f, 0f),
            new Keyframe(referenceSpeedPercent, 0.5f),
            new Keyframe(1f, 0f));

    public static implicit operator bool(CartSoundClipInfo? info) => info is not null;
}
