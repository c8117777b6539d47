using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Art;

public enum FigurePose { Idle, LookAround, ShiftWeight, Walking, Sitting, Excited, Limp }

/// <summary>
/// Animates a passenger figure's joints between a few poses, blending smoothly. Animation trigger
/// names select poses: "walking", "enter" (sit down), "idle", "idle2", "idle3", "excited1",
/// "excited2" (hands up) and "die" (limp). Once seated, idle and excited poses keep the legs seated.
/// </summary>
public sealed class PassengerPoser : Component
{
    private Transform? _body, _head, _armL, _armR, _legL, _legR, _shinL, _shinR;
    private float _phase;
    private float _waveOffset;

    public FigurePose pose { get; set; } = FigurePose.Idle;
    public bool seated { get; set; }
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

    /// <summary>Selects the pose for an animation trigger; unknown names are ignored.</summary>
    public void SetTrigger(string trigger)
    {
        switch (trigger)
        {
            case "walking": seated = false; pose = FigurePose.Walking; break;
            case "enter": seated = true; pose = FigurePose.Sitting; break;
            case "idle": pose = seated ? FigurePose.Sitting : FigurePose.Idle; break;
            case "idle2": pose = FigurePose.LookAround; break;
            case "idle3": pose = FigurePose.ShiftWeight; break;
            case "excited1" or "excited2": pose = FigurePose.Excited; break;
            case "die": pose = FigurePose.Limp; break;
        }
    }

    protected override void Update()
    {
        _phase += Time.deltaTime;
        if (_phase > 1000f) _phase -= 1000f;
        float dt = Time.deltaTime;
        Apply(1f - MathF.Exp(-blendRate * dt));
    }

    private void Apply(float blend)
    {
        if (_body is null) return;
        float t = _phase + _waveOffset;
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
                head = new Vector3(3, -10, 0);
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
