using System.Collections;
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game;

namespace Corvane.Track;

/// <summary>
/// Makes a rigid-body cart ride the track network. The cart stays an ordinary dynamic body under
/// gravity; an invisible guide body is re-locked onto the track every physics step at the point the cart
/// will reach by the end of the step, and the cart may only slide along the guide's forward axis.
/// Speed is never set directly: the cart reads the acceleration and brakes of the piece it rides and
/// pushes itself with forces, so everything that drives a train does it by rewriting those settings.
/// </summary>
public class TrackCart : Component
{
    /// <summary>How many physics steps ahead the tracking point is predicted.</summary>
    public const float leadFactor = 1.0f;

    /// <summary>Draws the predicted point, piece ends, guide and tangent axes. Drawing only.</summary>
    public static bool DebugDrawTracking;

    /// <summary>Draws along-track velocity, piece velocity and applied forces. Drawing only.</summary>
    public static bool DebugDrawSpeed;

    [ResetsRunState]
    internal static void ResetStatics() => DebugDrawTracking = DebugDrawSpeed = false;

    /// <summary>Piece being ridden; none means the cart is a free body. Scene data; write through <see cref="CurrentTrack"/>.</summary>
    public Track? _currentTrack;

    /// <summary>How far past an open falling end the cart is released; also sizes the end stop.</summary>
    public float clearingDistance = 0.5f;

    /// <summary>Limit forces to what reaches the target speed in one step, so carts settle instead of overshooting.</summary>
    public bool prorateForces = true;

    /// <summary>The cart faces against the piece's forward direction.</summary>
    public bool cartReversed;

    /// <summary>0 to 1: how strongly the velocity is turned along the track each step.</summary>
    public float curvePreservation;

    public GameObject? guide;
    /// <summary>Guide to cart: the cart may only slide along the guide's Z.</summary>
    public ConfigurableJoint? trackJoint;
    /// <summary>Guide to the piece's body, or to the world for fixed track.</summary>
    public ConfigurableJoint? guideJoint;
    /// <summary>Holds a cart stopped on zero-speed brakes.</summary>
    public FixedJoint? brakeJoint;
    /// <summary>Stops a cart short of an open end-stop end.</summary>
    public ConfigurableJoint? endJoint;
    public Rigidbody? cartRB;
    /// <summary>Body of a moving piece (a lift platform); none for fixed track.</summary>
    public Rigidbody? trackRB;
    /// <summary>Physics steps left during which brakes are suspended after a joint broke.</summary>
    public int brakesCooldown;

    // The cart's own poses, rewritten in place every physics step so that riding allocates nothing.
    [NonSerialized] private readonly SimpleTransform _tangent = new();
    [NonSerialized] private bool _hasTangent;

    // Reused so that rolling from piece to piece allocates nothing.
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _colliderScratch = new();

    private static readonly WaitForFixedUpdate AfterPhysicsStep = new();
    // The pending velocity repair after leaving a moving piece, so a teleport can call it off.
    private Coroutine? _velocityRepair;

    /// <summary>
    /// World pose of the track point the guide was moved to in the latest physics step; forward is the
    /// cart's facing. None before the cart's first step on a piece. It is one pose object that the cart
    /// rewrites every physics step, so a caller holding on to it always sees the latest pose: clone it to
    /// keep one step's, and do not change it.
    /// </summary>
    public SimpleTransform? LastTangent => _hasTangent ? _tangent : null;

    public Track? CurrentTrack
    {
        get => _currentTrack;
        set => ChangeTrack(value);
    }

    public Track? currentTrack => _currentTrack;

    public void RemoveFromTrack() => CurrentTrack = null;

    public void SwitchCurrentSectionTo(Track? track) => CurrentTrack = track;

    /// <summary>
    /// Puts the cart at rest at the world start of <paramref name="piece"/> and onto it, wherever it was.
    /// Leaving a moving piece on the way schedules no velocity repair: a teleported cart keeps none of
    /// the motion it had.
    /// </summary>
    public void TeleportTo(Track piece)
    {
        // Off the track first: that drops the guide, which would otherwise stay where the cart was and
        // pull it back across the level; the guide is rebuilt at the new place on the next step.
        RemoveFromTrack();
        CancelVelocityRepair();
        piece.TrackAbsoluteStart.ApplyTo(transform);
        var body = Body;
        if (body is not null)
        {
            body.velocity = default;
            body.angularVelocity = default;
        }
        CurrentTrack = piece;
    }

    /// <summary>The cart's velocity along the track, relative to the track (a moving piece's own motion removed).</summary>
    public Vector3 GetVelocityOnTrack(SimpleTransform? tangent = null)
    {
        if (_currentTrack is null) return Vector3.Zero;
        tangent ??= LastTangent;
        if (tangent is null) return Vector3.Zero;
        var body = Body;
        if (body is null) return Vector3.Zero;
        Vector3 v = body.velocity - GetTrackVelocityAt(tangent);
        Vector3 axis = tangent.forward;
        float sq = axis.LengthSquared();
        if (sq < 1e-12f) return Vector3.Zero;
        return axis * (Vector3.Dot(v, axis) / sq);
    }

    internal Vector3 GetTrackVelocityAt(SimpleTransform tangent) =>
        trackRB.Exists() ? trackRB.GetPointVelocity(tangent.position) : Vector3.Zero;

    /// <summary>Pushes the cart; a moving piece feels the reaction.</summary>
    public void AddForceFromTrack(Vector3 force)
    {
        var body = Body;
        if (body is null) return;
        body.AddForce(force, ForceMode.Force);
        if (trackRB.Exists()) trackRB.AddForceAtPosition(-force, body.position, ForceMode.Force);
        if (DebugDrawSpeed) Debug.DrawRay(body.position, force / MathF.Max(body.mass, 1e-3f), Color.red);
    }

    /// <summary>(optimum − current) × mass / step: the force that reaches the optimum speed in exactly one step.</summary>
    internal static float ProratedForce(float current, float optimum, float mass) =>
        (optimum - current) * mass / Time.fixedDeltaTime;

    private Rigidbody? Body => cartRB.Exists() ? cartRB : cartRB = GetComponent<Rigidbody>();

    // ---- life cycle ----

    protected override void Start()
    {
        // Written back through the setter so the scene-set piece hears leave then enter and ignores our colliders.
        CurrentTrack = _currentTrack;
        cartRB = GetComponent<Rigidbody>();
        if (cartRB is null) Debug.LogError("TrackCart has no Rigidbody; it cannot ride.", this);
    }

    protected override void OnDisable()
    {
        DestroyGuide();
        DestroyJoint(endJoint);
        endJoint = null;
        DestroyJoint(brakeJoint);
        brakeJoint = null;
    }

    protected override void OnJointBreak(float breakForce) => brakesCooldown = 2;

    protected override void FixedUpdate()
    {
        if (brakesCooldown > 0) brakesCooldown--;
        if (_currentTrack is null) return;
        if (_currentTrack.destroyed)
        {
            // The piece went away under the cart: ride on as a free body.
            CurrentTrack = null;
            return;
        }
        if (Body is null) return;
        if (!guide.Exists() || !trackJoint.Exists() || !guideJoint.Exists()) SetupGuide();

        var tangent = UpdateTrackSlider();
        _hasTangent = true;
        PreserveCurve(tangent);
        float forwardness = PushThings(tangent);
        UpdateEndStop(tangent, forwardness);
    }

    // ---- changing piece ----

    private void ChangeTrack(Track? v)
    {
        var old = _currentTrack;
        if (old is not null)
        {
            old.FireCartLeave(this);
            CollectColliders();
            for (int i = 0; i < _colliders.Count; i++) old.ResumeCollisionsWith(_colliders[i]);
        }
        if (old is not null && v is null) RepairVelocity(LastTangent);

        _currentTrack = v;
        trackRB = v is null ? null : v.GetComponentInParent<Rigidbody>();
        if (guideJoint.Exists() && guideJoint.connectedBody != trackRB) guideJoint.connectedBody = trackRB;

        if (v is not null)
        {
            CollectColliders();
            for (int i = 0; i < _colliders.Count; i++) v.IgnoreCollisionsWith(_colliders[i]);
            v.FireCartEnter(this);
        }

        DestroyJoint(brakeJoint);
        brakeJoint = null;
        DestroyJoint(endJoint);
        endJoint = null;
        if (v is null) DestroyGuide();
    }

    /// <summary>Colliders on the cart and its active children, without allocating once the lists have grown.</summary>
    private void CollectColliders()
    {
        _colliders.Clear();
        if (!destroyed) CollectColliders(transform);
    }

    private void CollectColliders(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        go.GetComponents(_colliderScratch);
        for (int i = 0; i < _colliderScratch.Count; i++) _colliders.Add(_colliderScratch[i]);
        for (int i = 0; i < t.childCount; i++) CollectColliders(t.GetChild(i));
    }

    // ---- guide ----

    private void SetupGuide()
    {
        DestroyGuide();
        var body = Body!;
        var piece = _currentTrack!;

        var g = new GameObject("TrackCartGuide", gameObject.scene);
        g.transform.SetParent(transform.parent, true);
        g.transform.SetPositionAndRotation(piece.transform.position, piece.transform.rotation);
        bool gravity = body.useGravity;
        g.AddComponent<Rigidbody>(rb =>
        {
            rb.drag = 0f;
            rb.angularDrag = 0f;
            rb.useGravity = gravity;
        });
        var track = trackRB;
        guideJoint = g.AddComponent<ConfigurableJoint>(j =>
        {
            setAllAxies(j, ConfigurableJointMotion.Locked);
            j.connectedBody = track;
            j.swapBodies = true;
        });

        g.transform.SetPositionAndRotation(transform.position, transform.rotation);
        trackJoint = g.AddComponent<ConfigurableJoint>(j =>
        {
            setAllAxies(j, ConfigurableJointMotion.Locked);
            j.zMotion = ConfigurableJointMotion.Free;
            j.anchor = Vector3.Zero;
            j.connectedBody = body;
        });
        guide = g;
    }

    private void DestroyGuide()
    {
        DestroyJoint(guide);
        guide = null;
        trackJoint = null;
        guideJoint = null;
    }

    // Immediate, not deferred: a released or unpinned cart must be free in the very step that decided it.
    private static void DestroyJoint(EngineObject? obj)
    {
        if (obj.Exists()) DestroyImmediate(obj);
    }

    internal static void setAllAxies(ConfigurableJoint joint, ConfigurableJointMotion mode)
    {
        joint.xMotion = mode;
        joint.yMotion = mode;
        joint.zMotion = mode;
        joint.angularXMotion = mode;
        joint.angularYMotion = mode;
        joint.angularZMotion = mode;
    }

    // ---- tracking ----

    /// <summary>Finds the track pose nearest to where the cart will be after this step, rolls to a neighbour if needed, and re-locks the guide there.</summary>
    private SimpleTransform UpdateTrackSlider()
    {
        var body = Body!;
        Vector3 cartPosition = body.position;
        Vector3 predicted = cartPosition + body.velocity * (Time.fixedDeltaTime * leadFactor);

        Track piece = _currentTrack!;
        bool mayRoll = true;
        float f;
        while (true)
        {
            var pt = piece.transform;
            f = piece.Curve.GetFraction(ToLocal(pt, predicted));
            if (f < 0f)
            {
                if (mayRoll && piece.PrevTrack is not null)
                {
                    RollToNextTrack(false);
                    mayRoll = false;
                    if (_currentTrack is null) { f = 0f; break; }
                    piece = _currentTrack;
                    continue;
                }
                f = 0f;
                if (piece.PrevTrack is null && piece.outOfTrack == EndOfLineBehavior.FallOffTrack
                    && Vector3.Distance(pt.position, cartPosition) >= clearingDistance)
                    CurrentTrack = null;
            }
            else if (f > 1f)
            {
                if (mayRoll && piece.NextTrack is not null)
                {
                    RollToNextTrack(true);
                    mayRoll = false;
                    if (_currentTrack is null) { f = 1f; break; }
                    piece = _currentTrack;
                    continue;
                }
                f = 1f;
                if (piece.NextTrack is null && piece.outOfTrack == EndOfLineBehavior.FallOffTrack
                    && Vector3.Distance(WorldEnd(piece), cartPosition) >= clearingDistance)
                    CurrentTrack = null;
            }
            break;
        }

        // The curve's point, carried into world space, in the cart's own pose. Written only now: leaving the
        // track above still needed the last step's pose.
        var tangent = piece.Curve.GetPointAt(f, _tangent).Premultiply(piece.transform);
        if (cartReversed) tangent.AboutFace();

        if (trackJoint.Exists() && guideJoint.Exists() && guide.Exists())
        {
            // Reassigning the connected body makes the joint take the new relative pose as its locked target.
            var old = guideJoint.connectedBody;
            guideJoint.connectedBody = old is not null ? null : body;
            var gt = guide.transform;
            gt.position = tangent.position;
            gt.rotation = tangent.rotation;
            guideJoint.connectedBody = old;
        }

        if (DebugDrawTracking) DrawTracking(piece, predicted, tangent);
        return tangent;
    }

    private static Vector3 ToLocal(Transform piece, Vector3 world) =>
        Vector3.Transform(world - piece.position, Quaternion.Conjugate(piece.rotation));

    /// <summary>World end of a piece, without building a pose: the curve already holds the scaled end.</summary>
    private static Vector3 WorldEnd(Track piece)
    {
        var t = piece.transform;
        return t.position + Vector3.Transform(piece.Curve.end.position, t.rotation);
    }

    private void RollToNextTrack(bool offEnd)
    {
        var current = _currentTrack!;
        var next = offEnd ? current.NextTrack : current.PrevTrack;
        if (next is not null)
        {
            Vector3 join = offEnd ? WorldEnd(current) : current.transform.position;
            // Entering the next piece at the same kind of end we leave by means the pieces run head to head.
            if (next.IsStartNearest(join) != offEnd) cartReversed = !cartReversed;
        }
        CurrentTrack = next;
    }

    // ---- forces ----

    private void PreserveCurve(SimpleTransform tangent)
    {
        var body = Body!;
        if (trackRB.Exists() || body.IsSleeping()) return;
        float k = Mathx.Clamp01(curvePreservation);
        if (k == 0f) return;
        Vector3 v = body.velocity;
        Vector3 d = tangent.forward;
        float s = v.Length();
        if (Vector3.Dot(v, d) < 0f) s = -s;
        body.velocity = v + (d * s - v) * k;
    }

    /// <summary>Applies the piece's acceleration and brakes; returns the signed speed along the piece's own forward.</summary>
    private float PushThings(SimpleTransform tangent)
    {
        var piece = _currentTrack;
        if (piece is null) return 0f;
        var body = Body!;

        Vector3 vel = GetVelocityOnTrack(tangent);
        Vector3 tangentForward = tangent.forward;
        float forwardness = Vector3.Dot(vel, tangentForward);
        if (cartReversed) forwardness = -forwardness;

        var brakes = piece.brakes;
        var acceleration = piece.acceleration;
        if (brakes is null) Debug.LogWarning("No brakes object " + piece.name, piece);
        if (brakes is null || acceleration is null) return forwardness;

        float speed = vel.Length();
        int brakeDir = brakes.IsActive(forwardness);
        int accelDir = acceleration.IsActive(forwardness);
        float mass = body.mass;
        bool exact = false;

        if (brakeDir != 0 && speed > brakes.targetSpeed)
        {
            float force = -brakes.maxForce;
            if (prorateForces)
            {
                float f = ProratedForce(speed, brakes.targetSpeed, mass);
                if (f > -brakes.maxForce)
                {
                    force = f;
                    exact = true;
                }
            }
            if (brakesCooldown == 0)
            {
                Vector3 direction = speed > 0.00001f ? vel / speed : Vector3.Zero;
                AddForceFromTrack(direction * force);
            }
        }
        else if (accelDir != 0 && speed < acceleration.targetSpeed)
        {
            float force = acceleration.maxForce;
            if (prorateForces)
            {
                float f = ProratedForce(speed, acceleration.targetSpeed, mass);
                if (f < acceleration.maxForce) force = f;
            }
            float sign = cartReversed ? -accelDir : accelDir;
            AddForceFromTrack(tangentForward * (sign * force));
            exact = false;
        }

        if (brakeDir != 0 && brakesCooldown == 0 && brakes.targetSpeed == 0f)
        {
            if (exact || MathF.Abs(forwardness) < 0.006f)
            {
                if (!brakeJoint.Exists())
                {
                    var track = trackRB;
                    float breakForce = brakes.maxForce;
                    brakeJoint = gameObject.AddComponent<FixedJoint>(j =>
                    {
                        j.connectedBody = track;
                        j.breakForce = breakForce;
                    });
                }
            }
            // else: still rolling on inexact force; the hold stays as it is
        }
        else if (brakeJoint is not null)
        {
            DestroyJoint(brakeJoint);
            brakeJoint = null;
        }

        if (DebugDrawSpeed)
        {
            Vector3 p = body.position;
            Debug.DrawRay(p, vel, Color.green);
            Debug.DrawRay(p, GetTrackVelocityAt(tangent), Color.blue);
        }
        return forwardness;
    }

    // ---- leaving a moving piece ----

    private void RepairVelocity(SimpleTransform? tangent)
    {
        if (!trackRB.Exists() || tangent is null) return;
        var body = Body;
        if (body is null || !gameObject.activeInHierarchy) return;
        Vector3 v = body.velocity;
        Vector3 rel = v - GetTrackVelocityAt(tangent);
        Vector3 p = Vec3.Project(rel, tangent.forward);
        CancelVelocityRepair();
        _velocityRepair = StartCoroutine(DeferredSetVelocity(v - (rel - p)));
    }

    private void CancelVelocityRepair()
    {
        if (_velocityRepair is null) return;
        StopCoroutine(_velocityRepair);
        _velocityRepair = null;
    }

    /// <summary>
    /// Sets the velocity once the next physics step is done: the step that releases the cart still
    /// solves the joints it had, and would undo a velocity set now.
    /// </summary>
    private IEnumerator DeferredSetVelocity(Vector3 newVelocity)
    {
        yield return AfterPhysicsStep;
        _velocityRepair = null;
        var body = Body;
        if (body is not null) body.velocity = newVelocity;
    }

    // ---- end stop ----

    private void UpdateEndStop(SimpleTransform tangent, float forwardness)
    {
        var piece = _currentTrack;
        if (piece is not null && piece.outOfTrack == EndOfLineBehavior.EndStop)
        {
            Vector3 cartPosition = Body!.position;
            float reach = 2f * clearingDistance;
            if (forwardness > 0f && piece.NextTrack is null)
            {
                Vector3 end = WorldEnd(piece);
                if (Vector3.Distance(cartPosition, end) < reach)
                {
                    // The stop sits back into the piece from its end, whichever way the cart faces.
                    BlockMovement(-PieceForward(tangent), end);
                    return;
                }
            }
            else if (forwardness < 0f && piece.PrevTrack is null)
            {
                Vector3 start = piece.transform.position;
                if (Vector3.Distance(cartPosition, start) < reach)
                {
                    BlockMovement(PieceForward(tangent), start);
                    return;
                }
            }
        }
        if (endJoint is not null)
        {
            DestroyJoint(endJoint);
            endJoint = null;
        }
    }

    /// <summary>The piece's own forward at the tracked point: the cart's facing, turned round for a reversed cart.</summary>
    private Vector3 PieceForward(SimpleTransform tangent) => cartReversed ? -tangent.forward : tangent.forward;

    /// <summary>
    /// Limits the cart to <see cref="clearingDistance"/> either side of a point 2 × clearingDistance into
    /// the piece from its open end <paramref name="endPoint"/>, <paramref name="inward"/> pointing into the piece.
    /// </summary>
    private void BlockMovement(Vector3 inward, Vector3 endPoint)
    {
        Vector3 anchor = endPoint + inward * (2f * clearingDistance);
        var track = trackRB.Exists() ? trackRB : null;
        if (track is not null) anchor = track.transform.InverseTransformPoint(anchor);

        if (!endJoint.Exists())
        {
            float limit = clearingDistance;
            endJoint = gameObject.AddComponent<ConfigurableJoint>(j =>
            {
                j.axis = Vec3.right;
                j.secondaryAxis = Vec3.up;
                setAllAxies(j, ConfigurableJointMotion.Free);
                j.zMotion = ConfigurableJointMotion.Limited;
                j.linearLimit = new SoftJointLimit { limit = limit };
                j.anchor = Vector3.Zero;
                j.autoConfigureConnectedAnchor = false;
                j.connectedAnchor = anchor;
                j.connectedBody = track;
            });
        }
        else if (endJoint.connectedAnchor != anchor)
        {
            endJoint.connectedAnchor = anchor;
        }
    }

    // ---- debug drawing ----

    private void DrawTracking(Track piece, Vector3 predicted, SimpleTransform tangent)
    {
        Debug.DrawRay(predicted, Vec3.up, Color.yellow);
        var pt = piece.transform;
        Debug.DrawRay(pt.position, Quat.Up(pt.rotation) * 0.5f, Color.magenta);
        Debug.DrawRay(WorldEnd(piece), Vec3.up * 0.5f, Color.magenta);
        DrawAxes(tangent.position, tangent.rotation, 1f);
        if (guide.Exists()) DrawAxes(guide.transform.position, guide.transform.rotation, 0.5f);
    }

    private static void DrawAxes(Vector3 p, Quaternion r, float size)
    {
        Debug.DrawRay(p, Quat.Right(r) * size, Color.red);
        Debug.DrawRay(p, Quat.Up(r) * size, Color.green);
        Debug.DrawRay(p, Quat.Forward(r) * size, Color.blue);
    }
}
