using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;

namespace Skelvorn.Game.Levels;

/// <summary>
/// What the player's train throws off as it rides: sparks from the wheels when it brakes hard, dust
/// kicked up behind it at speed near the ground, riders' arms going up on the drops, and at a crash
/// smoke, flying debris and a shake of the camera. One per level, on "Ride Effects"; the bits are drawn
/// as two batched clouds (glowing sparks, lit dust and smoke) whatever their number.
/// </summary>
public sealed class RideEffects : Component
{
    /// <summary>Slowing by this much (m/s²) or more throws sparks.</summary>
    public const float SparkDeceleration = 3.5f;
    /// <summary>Dust flies behind a train faster than this (m/s) and lower than <see cref="DustHeight"/> over the ground.</summary>
    public const float DustSpeed = 14f;
    public const float DustHeight = 2.5f;
    /// <summary>Nose down by this much (the lead car's forward, y) with the train moving: arms up.</summary>
    public const float DropSlope = -0.2f;

    public static RideEffects? instance;

    public CoasterTrain? train;
    public ParticleCloud sparks = null!;
    public ParticleCloud dust = null!;
    public Func<float, float, float>? groundAt;

    private readonly Random _rng = new(4242);
    private float _lastSpeed = float.NaN;
    private bool _armsUp;
    private float _level;
    private bool _crashed;

    [ResetsRunState]
    internal static void ResetStatics() => instance = null;

    public static RideEffects Build(CoasterTrain? train, Func<float, float, float>? groundAt)
    {
        var go = new GameObject("Ride Effects");
        return go.AddComponent<RideEffects>(e =>
        {
            e.train = train;
            e.groundAt = groundAt;
            e.sparks = ParticleCloud.Create("Sparks", unlit: true, go.transform);
            e.dust = ParticleCloud.Create("Dust", unlit: false, go.transform);
            e.sparks.groundAt = groundAt;
            e.dust.groundAt = groundAt;
        });
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private TrackCart? Lead => train is { } t && t.carts.Count > 0 ? t.carts[0] : null;

    protected override void FixedUpdate()
    {
        if (_crashed || Lead is not { } lead || !lead.Exists() || lead.CurrentTrack is null) return;
        float speed = lead.GetVelocityOnTrack().Length();
        float dt = Time.fixedDeltaTime;
        float decel = float.IsNaN(_lastSpeed) ? 0f : (_lastSpeed - speed) / dt;
        _lastSpeed = speed;
        if (!WorldDetail.Effects) return;

        var carts = train!.carts;
        if (decel > SparkDeceleration && speed > 4f)
        {
            // from the wheels of the first and the last car, flung forward and out
            int count = Math.Min(6, 1 + (int)(decel / 3f));
            foreach (var cart in new[] { carts[0], carts[^1] })
            {
                var t = cart.transform;
                for (int i = 0; i < count; i++)
                {
                    float side = _rng.Next(2) == 0 ? -0.7f : 0.7f;
                    var at = t.TransformPoint(new Vector3(side, 0.15f, (float)_rng.NextDouble() - 0.5f));
                    var v = t.forward * speed * 0.6f + t.right * side * (1f + 2f * (float)_rng.NextDouble()) + Vector3.UnitY * (1.5f + 2.5f * (float)_rng.NextDouble());
                    sparks.Emit(at, v, 0.25f + 0.25f * (float)_rng.NextDouble(), 0.06f, 0.02f, new Color(1f, 0.9f, 0.5f), new Color(1f, 0.35f, 0.05f), 9.81f, 1.5f);
                }
            }
        }
        var last = carts[^1].transform;
        float ground = groundAt?.Invoke(last.position.X, last.position.Z) ?? 0f;
        if (speed > DustSpeed && last.position.Y - ground < DustHeight && _rng.NextDouble() < (speed - DustSpeed) / 20f)
        {
            var at = last.TransformPoint(new Vector3((float)_rng.NextDouble() * 2f - 1f, 0f, -1.4f));
            at.Y = ground + 0.2f;
            var v = -last.forward * 2f + new Vector3((float)_rng.NextDouble() - 0.5f, 0.8f + (float)_rng.NextDouble(), (float)_rng.NextDouble() - 0.5f);
            dust.Emit(at, v, 1.2f, 0.25f, 1.1f, new Color(0.72f, 0.66f, 0.52f), new Color(0.8f, 0.78f, 0.72f), -0.3f, 1.2f);
        }

        // arms up going down a drop, down again once the train has levelled out for a moment
        float slope = lead.transform.forward.Y;
        if (!_armsUp && slope < DropSlope && speed > 6f) SetArms(true);
        if (_armsUp)
        {
            _level = slope > -0.05f ? _level + dt : 0f;
            if (_level > 0.8f) SetArms(false);
        }
    }

    private void SetArms(bool up)
    {
        _armsUp = up;
        _level = 0f;
        if (train is null) return;
        foreach (var rider in train.riders)
            if (rider.Exists() && rider.GetComponent<PassengerPoser>() is { } poser) poser.SetTrigger(up ? "excited1" : "idle");
    }

    /// <summary>The train has crashed here: a cloud of smoke, a burst of debris and sparks, and the camera shakes.</summary>
    public static void Crash(Vector3 at, Vector3 velocity)
    {
        if (instance is not { } fx || fx._crashed) return;
        fx._crashed = true;
        SmoothFollow._instance?.Shake(0.6f, 0.8f);
        if (!WorldDetail.Effects) return;
        var rng = fx._rng;
        for (int i = 0; i < 28; i++)
        {
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, 0.6f + (float)rng.NextDouble(), (float)rng.NextDouble() - 0.5f));
            fx.dust.Emit(at + dir * 0.5f, velocity * 0.3f + dir * (2f + 3f * (float)rng.NextDouble()), 2.5f + (float)rng.NextDouble(), 0.5f, 2.2f,
                new Color(0.3f, 0.3f, 0.32f), new Color(0.6f, 0.6f, 0.62f), -0.6f, 0.9f);
        }
        for (int i = 0; i < 24; i++)
        {
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, 0.3f + (float)rng.NextDouble(), (float)rng.NextDouble() - 0.5f));
            var color = i % 3 == 0 ? new Color(0.25f, 0.25f, 0.27f) : fx.train?.style.Body ?? new Color(0.8f, 0.2f, 0.1f);
            fx.dust.Emit(at, velocity * 0.5f + dir * (5f + 8f * (float)rng.NextDouble()), 2f + (float)rng.NextDouble(), 0.18f, 0.14f, color, color, 9.81f, 0.2f);
            fx.sparks.Emit(at, dir * (4f + 6f * (float)rng.NextDouble()), 0.5f, 0.07f, 0.02f, new Color(1f, 0.85f, 0.4f), new Color(1f, 0.3f, 0.05f), 9.81f, 1f);
        }
    }
}
