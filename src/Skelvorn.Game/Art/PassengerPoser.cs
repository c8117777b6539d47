using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Art;

public enum FigurePose { Idle, LookAround, ShiftWeight, Walking, Sitting, Excited, Bracing, Limp }

/// <summary>
/// Poses a passenger figure's joints after the state of its <see cref="Animator"/> (which plays
/// <see cref="PassengerAnimations.Controller"/>; one is added when the figure has none), blending
/// smoothly: walking, sitting down, rest, looking about ("idle2"), shifting weight ("idle3"), hands up
/// ("excited1"), bracing back with arms forward ("excited2") and limp ("die"). Once seated, rest and
/// excited poses keep the legs seated.
/// </summary>
public sealed class PassengerPoser : Component
{
    private Transform? _body, _head, _armL, _armR, _legL, _legR, _shinL, _shinR;
    private float _phase;
    private float _waveOffset;

    private Animator? _animator;

    /// <summary>The figure's animator, added with the passenger state machine when missing.</summary>
    public Animator animator
    {
        get
        {
            if (_animator is null || _animator.destroyed)
            {
                _animator = GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();
                _animator.controller ??= PassengerAnimations.Controller;
            }
            return _animator;
        }
    }

    /// <summary>The pose the animator's state asks for; setting it jumps the animator to that state.</summary>
    public FigurePose pose
    {
        get => PoseOf(animator.currentStateName, seated);
        set => animator.Play(StateOf(value));
    }

    /// <summary>Sitting in a seat: rest and cheering keep the legs folded, and the figure cannot walk off.</summary>
    public bool seated
    {
        get => animator.HasParameter(PassengerAnimations.SeatedParameter) && animator.GetBool(PassengerAnimations.SeatedParameter);
        set
        {
            if (animator.HasParameter(PassengerAnimations.SeatedParameter)) animator.SetBool(PassengerAnimations.SeatedParameter, value);
        }
    }
    /// <summary>Steps per second while walking.</summary>
    public float walkCadence { get; set; } = 1.7f;
    /// <summary>How fast joints reach a new pose (1/s).</summary>
    public float blendRate { get; set; } = 10f;
    /// <summary>Seated in a car the legs are below its sides: leave them undrawn (four draws fewer a rider).</summary>
    public bool hideLegsWhenSeated { get; set; } = true;

    private readonly List<MeshRenderer> _legRenderers = new();
    private bool _legsShown = true;

    protected override void Awake()
    {
        _body = transform.Find("Body");
        _head = transform.Find("Body/Head");
        _armL = transform.Find("Body/Arm L");
        _armR = transform.Find("Body/Arm R");
        _legL = transform.Find("Body/Leg L");
        _legR = transform.Find("Body/Leg R");
        _shinL = transform.Find("Body/Leg L/Shin");
        _shinR = transform.Find("Body/Leg R/Shin");
        _waveOffset = (gameObject.name.GetHashCode() & 0xff) / 40f;
        foreach (var leg in new[] { _legL, _legR, _shinL, _shinR })
            if (leg?.GetComponent<MeshRenderer>() is { } r) _legRenderers.Add(r);
        Apply(1f);
    }

    /// <summary>Sets an animation trigger on the figure's animator; names it does not know are ignored.</summary>
    public void SetTrigger(string trigger)
    {
        if (animator.HasParameter(trigger)) animator.SetTrigger(trigger);
    }

    public static FigurePose PoseOf(string? state, bool seated) => state switch
    {
        PassengerAnimations.Walking => FigurePose.Walking,
        PassengerAnimations.Enter => FigurePose.Sitting,
        PassengerAnimations.Idle2 => FigurePose.LookAround,
        PassengerAnimations.Idle3 => FigurePose.ShiftWeight,
        PassengerAnimations.Excited1 => FigurePose.Excited,
        PassengerAnimations.Excited2 => FigurePose.Bracing,
        PassengerAnimations.Die => FigurePose.Limp,
        _ => seated ? FigurePose.Sitting : FigurePose.Idle,
    };

    private static string StateOf(FigurePose pose) => pose switch
    {
        FigurePose.Walking => PassengerAnimations.Walking,
        FigurePose.Sitting => PassengerAnimations.Enter,
        FigurePose.LookAround => PassengerAnimations.Idle2,
        FigurePose.ShiftWeight => PassengerAnimations.Idle3,
        FigurePose.Excited => PassengerAnimations.Excited1,
        FigurePose.Bracing => PassengerAnimations.Excited2,
        FigurePose.Limp => PassengerAnimations.Die,
        _ => PassengerAnimations.Idle,
    };

    protected override void Update()
    {
        // sitting down makes the figure a seated one until it is told to walk again
        var state = animator.currentStateName;
        if (state == PassengerAnimations.Enter) seated = true;
        else if (state == PassengerAnimations.Walking) seated = false;
        _phase += Time.deltaTime;
        if (_phase > 1000f) _phase -= 1000f;
        float dt = Time.deltaTime;
        Apply(1f - MathF.Exp(-blendRate * dt));
    }

    private void Apply(float blend)
    {
        if (_body is null) return;
        float t = _phase + _waveOffset;
        var pose = this.pose;
        bool sitting = seated || pose == FigurePose.Sitting;
        bool showLegs = !(sitting && hideLegsWhenSeated && pose != FigurePose.Limp);
        if (showLegs != _legsShown)
        {
            _legsShown = showLegs;
            foreach (var r in _legRenderers) r.enabled = showLegs;
        }

        Vector3 bodyPos = sitting ? Vector3.Zero : new Vector3(0, PassengerFigureArt.HipHeight, 0);
        Vector3 body = default, head = default, armL = new(0, 0, -5), armR = new(0, 0, 5);
        Vector3 legL = default, legR = default, shinL = default, shinR = default;

        if (sitting)
        {
            legL = legR = new Vector3(-85, 0, 0);
            legL.Z = -4; legR.Z = 4;
            shinL = shinR = new Vector3(80, 0, 0);
            armL = new Vector3(-40, 0, -6);
            armR = new Vector3(-40, 0, 6);
            body = new Vector3(-4, 0, 0);
        }

        switch (pose)
        {
            case FigurePose.Idle:
                head = new Vector3(2f * MathF.Sin(t * 0.9f), 6f * MathF.Sin(t * 0.35f), 0);
                body.Z += 1.2f * MathF.Sin(t * 1.1f);
                break;
            case FigurePose.LookAround:
                head = new Vector3(-4, 45f * MathF.Sin(t * 0.8f), 0);
                break;
            case FigurePose.ShiftWeight:
                body.Z += 4f * MathF.Sin(t * 0.6f);
                if (!sitting) { armL = new Vector3(0, 0, -28); armR = new Vector3(-10, 0, 8); }
                else armR = new Vector3(-15, 0, 38); // an elbow out over the car's side
                head = new Vector3(3, -18, 0);
                break;
            case FigurePose.Walking:
            {
                float p = t * walkCadence * MathF.PI;
                float s = MathF.Sin(p);
                legL = new Vector3(-28f * s, 0, 0);
                legR = new Vector3(28f * s, 0, 0);
                shinL = new Vector3(Math.Max(0, 40f * MathF.Sin(p + 1.3f)), 0, 0);
                shinR = new Vector3(Math.Max(0, -40f * MathF.Sin(p + 1.3f)), 0, 0);
                armL = new Vector3(24f * s, 0, -5);
                armR = new Vector3(-24f * s, 0, 5);
                bodyPos.Y += 0.03f * MathF.Abs(MathF.Cos(p));
                body = new Vector3(3, 0, 0);
                break;
            }
            case FigurePose.Excited:
            {
                float wave = 14f * MathF.Sin(t * 9f);
                armL = new Vector3(-10, 0, -150 - wave);
                armR = new Vector3(-10, 0, 150 + wave);
                head = new Vector3(-12, 0, 0);
                break;
            }
            case FigurePose.Bracing:
            {
                // leaning back into the drop, arms stretched out ahead, head thrown back
                float shake = 5f * MathF.Sin(t * 13f);
                armL = new Vector3(-100 + shake, 0, -12);
                armR = new Vector3(-100 - shake, 0, 12);
                body.X -= 14f;
                head = new Vector3(-24, 0, 0);
                break;
            }
            case FigurePose.Limp:
                armL = new Vector3(-20, 0, -80);
                armR = new Vector3(-20, 0, 80);
                legL = new Vector3(-20, 0, -14);
                legR = new Vector3(-10, 0, 14);
                shinL = shinR = new Vector3(25, 0, 0);
                head = new Vector3(25, 15, 0);
                break;
        }

        _body.localPosition = Vector3.Lerp(_body.localPosition, bodyPos, blend);
        Blend(_body, body, blend);
        Blend(_head, head, blend);
        Blend(_armL, armL, blend);
        Blend(_armR, armR, blend);
        Blend(_legL, legL, blend);
        Blend(_legR, legR, blend);
        Blend(_shinL, shinL, blend);
        Blend(_shinR, shinR, blend);
    }

    private static void Blend(Transform? joint, Vector3 euler, float blend)
    {
        if (joint is null) return;
        var target = Quat.Euler(euler.X, euler.Y, euler.Z);
        joint.localRotation = blend >= 1f ? target : Quaternion.Slerp(joint.localRotation, target, blend);
    }
}
