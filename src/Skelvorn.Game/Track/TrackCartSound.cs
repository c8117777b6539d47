using System.Numerics;
using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// Mixes looping clips for a riding cart. Each clip's volume follows the along-track speed through its
/// curve and its pitch rises with speed; g-forces and turning make it louder, and leaving the track
/// fades it out at the speed the cart had when it left.
/// </summary>
public class TrackCartSound : Component
{
    /// <summary>Speed treated as 100 % for the curves; on-track speed is clamped to it.</summary>
    public float maxSpeed = 60f;
    /// <summary>Intensity added per degree turned in one physics step.</summary>
    public float rotationAmplification = 0.01f;
    /// <summary>Intensity added per unit of felt acceleration beyond gravity.</summary>
    public float accelerationAmplification = 0.01f;
    public List<CartSoundClipInfo> clips = new();

    public AudioSource? primarySource;
    public TrackCart? cart;
    public Rigidbody? cartRB;
    public float baseVolume;
    /// <summary>1 while on track; decays by × 0.8 per physics step off it.</summary>
    public float trackiness;
    public Vector3 lastVelocity;
    public Quaternion lastRotation = Quaternion.Identity;
    public readonly List<AudioSource> sources = new();

    protected override void Start()
    {
        primarySource = GetComponent<AudioSource>();
        if (primarySource is not null)
        {
            // The primary source is only a template and the base volume; the mix plays on pooled sources.
            primarySource.loop = true;
            primarySource.playOnAwake = false;
            primarySource.enabled = false;
            primarySource.velocityUpdateMode = AudioVelocityUpdateMode.Fixed;
            baseVolume = primarySource.volume;
        }
        else
        {
            Debug.LogWarning("TrackCartSound has no AudioSource; it stays silent.", this);
        }
        cart = GetComponent<TrackCart>();
        cartRB = GetComponent<Rigidbody>();
        if (cartRB is not null)
        {
            // Start from the body's own state, so a cart placed in motion does not hear a jolt on its first step.
            lastVelocity = cartRB.velocity;
            lastRotation = cartRB.rotation;
        }
    }

    protected override void FixedUpdate()
    {
        if (primarySource is null || cart is null || cartRB is null) return;

        float speed, intensity;
        if (cart.CurrentTrack is not null)
        {
            speed = MathF.Min(cart.GetVelocityOnTrack(null).Length(), maxSpeed);
            trackiness = 1f;
            intensity = GetIntensityModifier();
        }
        else
        {
            speed = lastVelocity.Length();
            trackiness *= 0.8f;
            intensity = trackiness;
        }

        float percent = maxSpeed != 0f ? speed / maxSpeed : 0f;
        for (int i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            if (!c) continue;
            if (c.volumeVsSpeed is null) c.GenerateCurve();
            float vol = intensity * c.volumeVsSpeed!.Evaluate(percent);
            if (vol > 0f)
            {
                var source = c.currentSource ??= AllocSource();
                if (source.clip != c.clip) source.clip = c.clip;
                float pitch;
                bool play;
                if (c.referenceSpeedPercent == 0f || c.speedScale == 0f)
                {
                    pitch = 1f;
                    play = true;
                }
                else
                {
                    pitch = (1f - c.speedScale) + c.speedScale * speed / (c.referenceSpeedPercent * maxSpeed);
                    play = pitch > 0f;
                }
                source.enabled = play;
                source.pitch = pitch;
                source.volume = vol * baseVolume;
                if (play && !source.isPlaying) source.Play();
            }
            else if (c.currentSource is not null)
            {
                c.currentSource.enabled = false;
                c.currentSource = null;
            }
        }
    }

    /// <summary>Louder under g-forces and while turning: 1 for a steady straight ride, within 0.1 to 10.</summary>
    internal float GetIntensityModifier()
    {
        var body = cartRB!;
        Vector3 velocity = body.velocity;
        Quaternion rotation = body.rotation;
        Vector3 gravity = Physics.gravity;

        Vector3 felt = (lastVelocity - velocity) / Time.fixedDeltaTime + gravity;
        Vector3 local = Vector3.Transform(felt, Quaternion.Conjugate(rotation));
        float lateral = MathF.Sqrt(local.X * local.X + local.Y * local.Y);
        float turn = Quat.Angle(lastRotation, rotation);
        lastVelocity = velocity;
        lastRotation = rotation;

        return Mathx.Clamp(1f + (lateral - gravity.Length()) * accelerationAmplification + turn * rotationAmplification, 0.1f, 10f);
    }

    /// <summary>A pooled source no clip holds, or a new one set up like the primary source.</summary>
    private AudioSource AllocSource()
    {
        // Not "the first disabled one": a clip pitched at or below zero holds its source disabled.
        for (int i = 0; i < sources.Count; i++)
            if (!HeldByAClip(sources[i])) return sources[i];

        var p = primarySource!;
        var s = gameObject.AddComponent<AudioSource>(n =>
        {
            n.playOnAwake = false;
            n.outputAudioMixerGroup = p.outputAudioMixerGroup;
            n.bypassEffects = p.bypassEffects;
            n.bypassListenerEffects = p.bypassListenerEffects;
            n.bypassReverbZones = p.bypassReverbZones;
            n.dopplerLevel = p.dopplerLevel;
            n.ignoreListenerPause = p.ignoreListenerPause;
            n.ignoreListenerVolume = p.ignoreListenerVolume;
            n.maxDistance = p.maxDistance;
            n.minDistance = p.minDistance;
            n.mute = p.mute;
            n.priority = p.priority;
            n.rolloffMode = p.rolloffMode;
            n.spread = p.spread;
            n.outputAudioMixerGroup = p.outputAudioMixerGroup;
            n.panStereo = p.panStereo;
            n.reverbZoneMix = p.reverbZoneMix;
            n.spatialBlend = p.spatialBlend;
            n.loop = true;
        });
        sources.Add(s);
        return s;
    }

    private bool HeldByAClip(AudioSource source)
    {
        for (int i = 0; i < clips.Count; i++)
            if (clips[i] is { } c && ReferenceEquals(c.currentSource, source)) return true;
        return false;
    }
}
