using System.Numerics;

namespace Skelvorn.Engine.Tests.Physics;

/// <summary>
/// A cart held on a circular track the way the game holds carts on its pieces: an invisible guide body,
/// welded to the world by a fully locked joint, slides the cart along its forward axis; every physics
/// step the guide is moved to the track point nearest where the cart will be one step later and
/// re-locked there by reassigning the weld's connected body.
/// </summary>
internal sealed class CircleCart : Component
{
    public Vector3 Centre;
    public float Radius = 30f;
    public Rigidbody Body = null!;
    public ConfigurableJoint? GuideJoint;
    public ConfigurableJoint? TrackJoint;
    public Transform? Guide;
    /// <summary>Largest distance from the circle seen at the start of a step, after the first.</summary>
    public float MaxOffTrack;
    public float MinSpeed = float.PositiveInfinity;
    public float MaxSpeed;
    public int Steps;
    public readonly List<float> Breaks = new();
    /// <summary>Force along the cart's forward axis, added every physics step.</summary>
    public float Push;

    protected internal override void Awake() => Body = GetComponent<Rigidbody>()!;

    protected internal override void FixedUpdate()
    {
        if (Guide is null) SetupGuide();
        if (Steps++ > 0)
        {
            var p = transform.position - Centre;
            float off = MathF.Abs(MathF.Sqrt(p.X * p.X + p.Z * p.Z) - Radius) + MathF.Abs(p.Y);
            MaxOffTrack = MathF.Max(MaxOffTrack, off);
            float speed = Body.velocity.Length();
            MinSpeed = MathF.Min(MinSpeed, speed);
            MaxSpeed = MathF.Max(MaxSpeed, speed);
        }
        Reanchor(Body.position + Body.velocity * Time.fixedDeltaTime);
        if (Push != 0) Body.AddForce(transform.forward * Push);
    }

    protected internal override void OnJointBreak(float breakForce) => Breaks.Add(breakForce);

    /// <summary>Track pose nearest a point: on the circle, facing the way the cart goes round.</summary>
    public void TrackPose(Vector3 near, out Vector3 position, out Quaternion rotation)
    {
        var d = near - Centre;
        float angle = MathF.Atan2(d.Z, d.X);
        position = Centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * Radius;
        var tangent = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle));
        if (Vector3.Dot(tangent, Vector3.Transform(Vector3.UnitZ, transform.rotation)) < 0) tangent = -tangent;
        rotation = Quat.LookRotation(tangent, Vector3.UnitY);
    }

    private void SetupGuide()
    {
        var go = new GameObject("TrackCartGuide");
        go.transform.SetParent(transform.parent, false);
        var rb = go.AddComponent<Rigidbody>();
        rb.drag = 0;
        rb.angularDrag = 0;
        rb.useGravity = Body.useGravity;
        TrackPose(transform.position, out var startPos, out var startRot);
        go.transform.SetPositionAndRotation(startPos, startRot);
        GuideJoint = go.AddComponent<ConfigurableJoint>();
        SetAll(GuideJoint, ConfigurableJointMotion.Locked);
        GuideJoint.connectedBody = null;
        GuideJoint.swapBodies = true;
        go.transform.SetPositionAndRotation(transform.position, transform.rotation);
        TrackJoint = go.AddComponent<ConfigurableJoint>();
        SetAll(TrackJoint, ConfigurableJointMotion.Locked);
        TrackJoint.zMotion = ConfigurableJointMotion.Free;
        TrackJoint.anchor = Vector3.Zero;
        TrackJoint.connectedBody = Body;
        Guide = go.transform;
    }

    private void Reanchor(Vector3 predicted)
    {
        TrackPose(predicted, out var pos, out var rot);
        var old = GuideJoint!.connectedBody;
        GuideJoint.connectedBody = old is not null ? null : Body;
        Guide!.position = pos;
        Guide.rotation = rot;
        GuideJoint.connectedBody = old;
    }

    public static void SetAll(ConfigurableJoint j, ConfigurableJointMotion m)
    {
        j.xMotion = j.yMotion = j.zMotion = m;
        j.angularXMotion = j.angularYMotion = j.angularZMotion = m;
    }

    /// <summary>
    /// <paramref name="count"/> 1000 kg carts nose to tail on the circle, each <paramref name="spacing"/>
    /// apart along the track, all at <paramref name="speed"/>; each cart after the first is coupled to the
    /// one ahead by a ball joint at its nose. A cart's box reaches from the track to twice
    /// <paramref name="bodyHeight"/>, which puts its centre of mass that high unless
    /// <paramref name="centerOfMass"/> sets it.
    /// </summary>
    public static List<CircleCart> Train(int count, float spacing, float speed, float breakForce, Vector3 centre, float radius = 30f,
        float bodyHeight = 0.6f, Vector3? centerOfMass = null)
    {
        var carts = new List<CircleCart>();
        for (int i = 0; i < count; i++)
        {
            float angle = -i * spacing / radius;
            var pos = centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * radius;
            var fwd = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle));
            var go = new GameObject($"Cart{i + 1}");
            go.transform.SetPositionAndRotation(pos, Quat.LookRotation(fwd, Vector3.UnitY));
            var rb = go.AddComponent<Rigidbody>(r => r.mass = 1000f);
            go.AddComponent<BoxCollider>(b => { b.size = new Vector3(1.6f, 2f * bodyHeight, spacing * 0.8f); b.center = new Vector3(0, bodyHeight, 0); });
            if (centerOfMass is { } com) rb.centerOfMass = com;
            rb.velocity = fwd * speed;
            var cart = go.AddComponent<CircleCart>(c => { c.Centre = centre; c.Radius = radius; });
            if (i > 0)
            {
                var ahead = carts[i - 1].GetComponent<Rigidbody>()!;
                go.AddComponent<ConfigurableJoint>(j =>
                {
                    j.anchor = new Vector3(0, 0, spacing * 0.5f);
                    j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
                    j.breakForce = breakForce;
                    j.connectedBody = ahead;
                });
            }
            carts.Add(cart);
        }
        return carts;
    }
}
