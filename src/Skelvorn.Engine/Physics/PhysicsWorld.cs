/*
 * Keeps registered rigid bodies, colliders and joints in step with a Jitter world, and runs that
 * world one step at a time. Registering or changing a component mostly sets dirty flags or queues
 * an owner check; SyncStructure later does the work, once for however many changes came in
 * between. Step runs PrepareStep, the Jitter step and FinishStep, then sends the events. Changes
 * made by game code are found by comparing a transform's version with the one last synced, so
 * unmoved objects cost little. A removed body is marked Removed and stays in its list until
 * Compact runs, which is why the loops test that flag.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Skelvorn.Engine;

/// <summary>
/// The physics world of one scene, over Jitter2. Components register themselves as they are enabled;
/// the world turns them into Jitter bodies, shapes and constraints before each step or query, steps
/// single-threaded, writes poses back to transforms and then sends trigger, collision and joint-break
/// events. Nothing in a steady step allocates.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    public Scene Scene { get; }

    internal readonly World J;
    private bool _disposed;
    private int _stepStamp;
    /// <summary>
    /// Thins out the log: with one error per 500 failures, the 1st, 501st and 1001st are written.
    /// </summary>
    private int _stepFailures;

    private readonly List<PhysicsBody> _bodies = new(64);
    /// <summary>
    /// The live bodies sorted by Depth, parents first. FinishStep refills it when _writeOrderDirty
    /// is set and sorts it before writing poses.
    /// </summary>
    private readonly List<PhysicsBody> _writeOrder = new(64);
    /// <summary>
    /// One immovable body per collider that has no rigid body at or above it.
    /// </summary>
    private readonly List<PhysicsBody> _statics = new(256);
    private readonly List<Collider> _colliders = new(256);
    /// <summary>
    /// Colliders waiting for SyncStructure to decide their owner. One in here may still have its
    /// old owner until then.
    /// </summary>
    private readonly List<Collider> _unowned = new(64);
    private readonly List<Collider> _triggers = new(64);
    private readonly List<MeshCollider> _meshColliders = new(64);
    /// <summary>
    /// Leads from a Jitter shape id back to its collider. A mesh is entered under its own id and
    /// under those of its triangles.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _shapeOwners = new(1024);
    /// <summary>
    /// Shared scratch space, reused to avoid allocating. Its content counts for one Detach or one
    /// RebuildShapes call, so nothing may be kept in it between calls.
    /// </summary>
    private readonly List<RigidBodyShape> _scratchShapes = new(256);
    /// <summary>
    /// SyncStructure returns at once unless this is set, so code that sets ShapesDirty or queues a
    /// collider must set it too, or the change waits for some later one.
    /// </summary>
    private bool _structureDirty;
    private bool _writeOrderDirty;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        var settings = PhysicsSettings.For(scene.Runtime);
        J = new World
        {
            SubstepCount = 1,
            SolverIterations = (settings.SolverIterations, settings.SolverVelocityIterations),
            AllowDeactivation = true,
            Gravity = PhysicsMath.J(settings.Gravity),
            BroadPhaseFilter = new ContactFilter(this),
        };
        _solverIterations = settings.SolverIterations;
        _solverVelocityIterations = settings.SolverVelocityIterations;
        _postSubStep = OnPostSubStep;
        J.PostSubStep += _postSubStep;
    }

    /// <summary>Gravity of this world (the runtime's <see cref="Physics.gravity"/> when it was created).</summary>
    public Vector3 gravity
    {
        get => PhysicsMath.V(J.Gravity);
        set
        {
            // Checked before the disposed test, so a non-finite value throws even on a disposed
            // world, while a finite one is then ignored.
            if (!PhysicsMath.IsFinite(value)) throw new ArgumentException("Gravity must be finite.", nameof(value));
            if (!_disposed) J.Gravity = PhysicsMath.J(value);
        }
    }

    /// <summary>
    /// Passes of the constraint solver per step, with the position errors of joints and contacts being
    /// corrected; at least 1. More settle long chains of bodies better, at a cost.
    /// </summary>
    public int solverIterations
    {
        get => _solverIterations;
        set => SetSolverIterations(value, _solverVelocityIterations);
    }

    /// <summary>Passes per step that then settle the velocities alone, without pushing bodies apart; 0 or more.</summary>
    public int solverVelocityIterations
    {
        get => _solverVelocityIterations;
        set => SetSolverIterations(_solverIterations, value);
    }

    /// <summary>
    /// Kept here because Jitter takes both counts as a pair: setting one passes the other on
    /// unchanged, and both can still be read after the world is disposed.
    /// </summary>
    private int _solverIterations;
    private int _solverVelocityIterations;

    internal void SetSolverIterations(int iterations, int velocityIterations)
    {
        // Runs before anything is stored, so a rejected pair leaves both old counts in force.
        CheckSolverIterations(iterations, velocityIterations);
        _solverIterations = iterations;
        _solverVelocityIterations = velocityIterations;
        if (!_disposed) J.SolverIterations = (iterations, velocityIterations);
    }

    internal static void CheckSolverIterations(int iterations, int velocityIterations)
    {
        if (iterations < 1) throw new ArgumentOutOfRangeException(nameof(solverIterations), iterations, "The solver needs at least one iteration.");
        if (velocityIterations < 0) throw new ArgumentOutOfRangeException(nameof(solverVelocityIterations), velocityIterations, "Velocity iterations cannot be negative.");
    }

    // ---- registration, called by the components ----

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_disposed || rb.Body is not null) return;
        var b = PhysicsBody.ForRigidbody(this, rb);
        rb.Body = b;
        _bodies.Add(b);
        // Velocities set while the component had no body are handed over once and then zeroed, so
        // a later registration does not apply them again.
        if (rb.PendingVelocity != Vector3.Zero) b.SetVelocity(rb.PendingVelocity);
        if (rb.PendingAngularVelocity != Vector3.Zero) b.SetAngularVelocity(rb.PendingAngularVelocity);
        rb.PendingVelocity = rb.PendingAngularVelocity = Vector3.Zero;
        _writeOrderDirty = true;
        // colliders at or below it may now belong to it
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (c.World == this) QueueOwnerCheck(c);
        JointsChanged();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var b = rb.Body;
        // The component lets go of its body, queued forces and move targets before the early
        // return, so nothing stale is left on it even when the world is disposed.
        rb.Body = null;
        rb.ClearQueued();
        rb.HasMovePosition = rb.HasMoveRotation = false;
        if (b is null || b.Removed || _disposed) return;
        b.Removed = true;
        // Unhooks the colliders by hand rather than through Detach, which would change b.Colliders
        // while it is being enumerated. Those still in this world are queued and may go to a rigid
        // body further up or become static.
        foreach (var c in b.Colliders)
        {
            UnregisterShapes(c);
            c.Owner = null;
            if (c.World == this) QueueOwnerCheck(c);
        }
        b.Colliders.Clear();
        // Runs before the body leaves Jitter, so the joints can still remove their constraints
        // while these are valid.
        ForgetBodyInJoints(b);
        J.Remove(b.J);
        _writeOrderDirty = true;
        _structureDirty = true;
        JointsChanged();
    }

    internal void AddCollider(Collider c)
    {
        if (_disposed) return;
        _colliders.Add(c);
        if (c is MeshCollider m) _meshColliders.Add(m);
        QueueOwnerCheck(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (_disposed) return;
        // Comes first because it needs the owner and the shapes to take the collider out of
        // Jitter; the lists follow.
        Detach(c);
        _colliders.Remove(c);
        _unowned.Remove(c);
        _triggers.Remove(c);
        if (c is MeshCollider m) _meshColliders.Remove(m);
        _structureDirty = true;
    }

    /// <summary>
    /// Marks the owning body rather than rebuilding it, so several changes between two steps cost
    /// one rebuild.
    /// </summary>
    internal void ColliderChanged(Collider c)
    {
        if (_disposed) return;
        if (c.Owner is { } o) o.ShapesDirty = true;
        _structureDirty = true;
    }

    internal void CenterOfMassChanged(Rigidbody rb)
    {
        if (_disposed || rb.Body is not { Removed: false } b) return;
        // A Jitter body's position is its centre of mass, so moving that point within the object
        // takes the same rebuild as a shape change.
        b.ShapesDirty = true;
        _structureDirty = true;
    }

    private void QueueOwnerCheck(Collider c)
    {
        if (!_unowned.Contains(c)) _unowned.Add(c);
        _structureDirty = true;
    }

    internal void RegisterShape(RigidBodyShape s, Collider c)
    {
        _shapeOwners[s.ShapeId] = c;
        if (s is MeshShape m)
            foreach (var t in m.Triangles) _shapeOwners[t.ShapeId] = c;
    }

    internal Collider? OwnerOfShape(ulong shapeId) => _shapeOwners.TryGetValue(shapeId, out var c) ? c : null;

    /// <summary>
    /// Clears the bookkeeping alone and leaves the shapes on their Jitter body. It suits callers
    /// whose body is being removed or is already gone; for a body that stays, use DetachShapes.
    /// </summary>
    private void UnregisterShapes(Collider c)
    {
        foreach (var s in c.Shapes) UnregisterShape(s);
        c.Shapes.Clear();
    }

    private void UnregisterShape(RigidBodyShape s)
    {
        _shapeOwners.Remove(s.ShapeId);
        if (s is MeshShape m)
            foreach (var t in m.Triangles) _shapeOwners.Remove(t.ShapeId);
    }

    /// <summary>Takes a collider's shapes off its body into <paramref name="into"/> for one batched removal.</summary>
    internal void DetachShapes(Collider c, List<RigidBodyShape> into)
    {
        foreach (var s in c.Shapes)
        {
            // Jitter knows nothing of the triangles' contacts, so those go first, by hand
            if (s is MeshShape && s.RigidBody is { } body) DropContactsOfCollider(body, c);
            UnregisterShape(s);
            // A shape that is on no body has nothing to be removed from, so it is just forgotten.
            if (s.RigidBody is not null) into.Add(s);
        }
        c.Shapes.Clear();
    }

    private void Detach(Collider c)
    {
        var o = c.Owner;
        if (o is null) return;
        c.Owner = null;
        if (!o.Removed)
        {
            _scratchShapes.Clear();
            DetachShapes(c, _scratchShapes);
            // Preserve skips recomputing mass and inertia for this removal. A body that stays is
            // marked ShapesDirty below and is rebuilt by SyncStructure.
            if (_scratchShapes.Count > 0) o.J.RemoveShapes(_scratchShapes, MassInertiaUpdateMode.Preserve);
            _scratchShapes.Clear();
        }
        else UnregisterShapes(c);
        o.Colliders.Remove(c);
        // A static body exists for this one collider, so it goes with it. A rigid body stays and
        // is rebuilt without the collider.
        if (o.IsStatic)
        {
            if (!o.Removed) J.Remove(o.J);
            o.Removed = true;
        }
        else o.ShapesDirty = true;
        _structureDirty = true;
    }

    /// <summary>The body a collider belongs to: the nearest registered rigid body at or above it, or none (static).</summary>
    private PhysicsBody? ResolveOwner(Collider c)
    {
        // A Rigidbody without a live body in this world is passed over. A collider under such an
        // object belongs to the next registered one above it.
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb?.Body is { Removed: false } b && b.World == this) return b;
        }
        return null;
    }

    private void Assign(Collider c, PhysicsBody? target)
    {
        if (target is not null && c.Owner == target) return;
        // A collider that already has a live static body keeps it, so a needless owner check costs
        // no rebuild.
        if (target is null && c.Owner is { IsStatic: true, Removed: false }) return;
        Detach(c);
        if (target is null)
        {
            var h = PhysicsBody.ForStatic(this, c);
            c.Owner = h;
            _statics.Add(h);
        }
        else
        {
            target.Colliders.Add(c);
            // The shapes are not made here: SyncStructure rebuilds marked bodies after handling
            // the whole queue, so a body that gains five colliders is rebuilt once.
            target.ShapesDirty = true;
            c.Owner = target;
        }
    }

    /// <summary>Brings Jitter's bodies and shapes in line with the registered components.</summary>
    private void SyncStructure()
    {
        if (!_structureDirty) return;
        // Cleared before the work starts, so a change raised while it runs, as Detach does, is not
        // lost and brings another pass at the next call.
        _structureDirty = false;

        for (int i = 0; i < _unowned.Count; i++)
        {
            var c = _unowned[i];
            // A collider may have left this world or been destroyed since it was queued.
            if (c.World != this || c.destroyed) continue;
            Assign(c, ResolveOwner(c));
        }
        _unowned.Clear();

        // Comes after the assignments, which can retire static bodies, and before the rebuilds,
        // which must not touch retired ones.
        Compact(_bodies);
        Compact(_statics);
        foreach (var b in _bodies)
            if (b.ShapesDirty) b.RebuildShapes(_scratchShapes);
        foreach (var s in _statics)
            if (s.ShapesDirty) s.RebuildShapes(_scratchShapes);

        // Needs the finished shapes: a trigger counts when it has an owner and at least one shape.
        _triggers.Clear();
        foreach (var c in _colliders)
            if (c.isTrigger && c.Owner is not null && c.Shapes.Count > 0) _triggers.Add(c);
        _writeOrderDirty = true;
    }

    /// <summary>
    /// Closes the gaps in place and keeps the order. From A, removed B, C it moves C to index 1,
    /// ends with w = 2 and cuts off the last entry.
    /// </summary>
    private static void Compact(List<PhysicsBody> list)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].Removed) list[w++] = list[i];
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        // Written as !(dt > 0) so that NaN is refused along with zero and negative values; dt is a
        // divisor further on.
        if (_disposed || !(dt > 0) || !float.IsFinite(dt)) return;
        _stepStamp++;
        try
        {
            PrepareStep(dt);
            J.Step(dt, multiThread: false);
            FinishStep(dt);
        }
        catch (Exception e)
        {
            // a broken body must not stop the game; say so, but not every step
            if (_stepFailures++ % 500 == 0) Scene.Runtime.Log.Error($"Physics step in scene '{Scene.name}' failed: {e}");
            // A failed step sends no events, as what FinishStep collects may be incomplete.
            return;
        }
        // Stands outside the try, so an exception that gets out of it reaches the caller instead
        // of being logged as a failed step.
        DispatchEvents();
    }

    /// <summary>
    /// Applies changes already flagged but does not look for moved transforms or edited meshes,
    /// which SyncForQuery does as well.
    /// </summary>
    internal void EnsureStructure()
    {
        if (!_disposed) SyncStructure();
    }

    /// <summary>Makes queries see colliders added or moved since the last step.</summary>
    private void SyncForQuery()
    {
        if (_disposed) return;
        // Finds the changes and flags them for SyncStructure, so the two must stay in this order;
        // the poses follow once bodies and shapes are up to date.
        CheckColliderChanges();
        SyncStructure();
        foreach (var s in _statics)
            if (!s.Removed && s.Transform.version != s.SyncedVersion) s.SetPoseFromTransform();
        foreach (var b in _bodies)
            if (!b.Removed && b.Driver is null && b.Transform.version != b.SyncedVersion) b.Teleport();
    }

    /// <summary>Picks up meshes, transforms and parents that changed since the last step.</summary>
    private void CheckColliderChanges()
    {
        foreach (var m in _meshColliders)
        {
            if (m.Owner is null) continue;
            var mesh = m.sharedMesh;
            // The reference catches a different mesh, the version an edit to the same one. A
            // missing mesh is compared as int.MinValue.
            if (!ReferenceEquals(mesh, m.BuiltMesh) || (mesh?.version ?? int.MinValue) != m.BuiltMeshVersion) ColliderChanged(m);
        }

        foreach (var s in _statics)
        {
            if (s.Removed || s.Transform.version == s.SyncedVersion) continue;
            var c = s.StaticCollider!;
            // The object now sits under a registered rigid body, so its collider changes owner
            // instead of staying static.
            if (ResolveOwner(c) is not null) { QueueOwnerCheck(c); continue; }
            // Scale is built into the shapes and needs a rebuild. A plain move does not: the
            // callers pass it on with SetPoseFromTransform.
            if (s.Transform.lossyScale != s.BuiltScale) { s.ShapesDirty = true; _structureDirty = true; }
        }

        foreach (var b in _bodies)
        {
            if (b.Removed) continue;
            if (b.Transform.version != b.SyncedVersion && b.Transform.lossyScale != b.BuiltScale) { b.ShapesDirty = true; _structureDirty = true; }
            Quaternion inv = default;
            Vector3 pos = default;
            // The body's inverse rotation and position are worked out once, at the first collider
            // that needs them, and not at all if none does.
            bool measured = false;
            foreach (var c in b.Colliders)
            {
                var t = c.transform;
                if (t == b.Transform || t.version == c.CheckedVersion) continue;
                // Stamped before the tests, so one change of the transform is examined once
                // whatever the outcome.
                c.CheckedVersion = t.version;
                if (ResolveOwner(c) != b) { QueueOwnerCheck(c); continue; }
                if (!measured)
                {
                    inv = Quaternion.Conjugate(b.Transform.rotation);
                    pos = b.Transform.position;
                    measured = true;
                }
                b.RelativePose(c, pos, inv, out var rp, out var rr, out var rs);
                // The tolerances absorb rounding when a collider is merely carried along by its
                // body. 1e-10 is a squared distance, so a shift of more than 0.00001 units counts,
                // as does a turn of roughly 0.05 degrees. Abs is needed because q and -q are the
                // same rotation.
                if (Vector3.DistanceSquared(rp, c.BuiltRelativePosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rr, c.BuiltRelativeRotation)) < 0.9999999f || rs != c.BuiltScale)
                {
                    b.ShapesDirty = true;
                    _structureDirty = true;
                }
            }
        }
    }

    private void PrepareStep(float dt)
    {
        // Goes first so that components which left for another scene are not synced or stepped
        // here.
        CheckSceneMoves();
        CheckColliderChanges();
        SyncStructure();

        foreach (var s in _statics)
            if (!s.Removed && s.Transform.version != s.SyncedVersion) s.SetPoseFromTransform();

        foreach (var b in _bodies)
        {
            if (b.Removed) continue;
            // The end of the last step becomes the start of this one, so the From and To poses
            // span one step.
            b.DrawFromPosition = b.DrawToPosition;
            b.DrawFromRotation = b.DrawToRotation;
            int depth = 0;
            for (var t = b.Transform.parent; t is not null; t = t.parent) depth++;
            // Depth counts the ancestors: 0 for a root object, 2 for a grandchild. A change means
            // the write order must be refilled.
            if (depth != b.Depth) { b.Depth = depth; _writeOrderDirty = true; }
            if (b.Driver is null && b.Transform.version != b.SyncedVersion) b.Teleport();
            ApplyMoveTargets(b, dt);
            b.ApplySettings(dt);
        }

        // Decides which bodies are driven by a joint, which ApplyQueuedForces then tests.
        // PreventLimitOvershoot follows the forces so that it sees the velocities they leave.
        UpdateJoints(dt);
        ApplyQueuedForces(dt);
        PreventLimitOvershoot(dt);

        foreach (var b in _bodies)
        {
            if (b.Removed) continue;
            // Recorded last, since the calls above may still place bodies. FinishStep compares
            // against these values to tell whether the step moved a body.
            b.StepStartPosition = b.J.Position;
            b.StepStartOrientation = b.J.Orientation;
            b.StepStartVelocity = b.Velocity;
        }
    }

    /// <summary>
    /// Turns the move targets into a velocity for a kinematic body or a jump for a dynamic one. A
    /// kinematic body 2 units from its target with dt 0.02 gets a speed of 100 and arrives at the
    /// end of the step.
    /// </summary>
    private void ApplyMoveTargets(PhysicsBody b, float dt)
    {
        var rb = b.Rb!;
        if (!rb.HasMovePosition && !rb.HasMoveRotation) return;
        bool hasPos = rb.HasMovePosition, hasRot = rb.HasMoveRotation;
        // Cleared before the driver test, so a target given to a body that a joint drives is
        // dropped, not saved for later.
        rb.HasMovePosition = rb.HasMoveRotation = false;
        if (b.Driver is not null) return;
        var rot = b.Rotation;
        var targetRot = hasRot ? rb.MoveRotationTarget : rot;
        var targetOrigin = hasPos ? rb.MovePositionTarget : b.TransformPosition;
        // Targets name the object's origin but Jitter moves the centre of mass. With Com (0, 1,
        // 0), no rotation and a target of (5, 0, 0), the centre goes to (5, 1, 0).
        var targetCom = targetOrigin + Vector3.Transform(b.Com, targetRot);
        if (rb.isKinematic)
        {
            // travel there during the step so that whatever is in the way gets pushed
            b.J.Velocity = PhysicsMath.J((targetCom - b.CenterOfMass) / dt);
            b.J.AngularVelocity = PhysicsMath.J(PhysicsMath.AngularVelocity(rot, targetRot, dt));
            // Tells FinishStep to write this body's transform and then stop it.
            b.MovedByTarget = true;
        }
        else
        {
            b.SetPose(targetCom, targetRot);
        }
    }

    private void ApplyQueuedForces(float dt)
    {
        foreach (var b in _bodies)
        {
            if (b.Removed) continue;
            var rb = b.Rb!;
            if (!rb.HasQueued) continue;
            if (b.IsDynamic && b.Driver is null)
            {
                float invMass = 1f / rb.mass;
                // Forces and impulses are divided by mass, accelerations and velocity changes are
                // not. With mass 2, dt 0.02, force 10, impulse 4, acceleration 5 and velocity
                // change 1, dv is (0.2 + 4) / 2 + 0.1 + 1 = 3.2.
                var dv = (rb.QueuedForce * dt + rb.QueuedImpulse) * invMass + rb.QueuedAcceleration * dt + rb.QueuedVelocityChange;
                var angularImpulse = PhysicsMath.J(rb.QueuedTorque * dt + rb.QueuedAngularImpulse);
                var dw = PhysicsMath.V(JVector.Transform(angularImpulse, b.J.Data.InverseInertiaWorld))
                         + rb.QueuedAngularAcceleration * dt + rb.QueuedAngularVelocityChange;
                // A sum of zero must not wake a sleeping body, whereas a real change has to, or
                // the body would not move.
                if (dv != Vector3.Zero || dw != Vector3.Zero)
                {
                    b.J.Velocity += PhysicsMath.J(dv);
                    b.J.AngularVelocity += PhysicsMath.J(dw);
                    b.J.SetActivationState(true);
                }
            }
            // Outside the test above, so forces on kinematic or driven bodies are dropped rather
            // than piling up until the body is free.
            rb.ClearQueued();
        }
    }

    private void FinishStep(float dt)
    {
        // Must run before the transforms are written and the joints measured, so that both see the
        // corrected positions.
        ProjectOntoSliders();
        if (_writeOrderDirty)
        {
            _writeOrderDirty = false;
            _writeOrder.Clear();
            foreach (var b in _bodies)
                if (!b.Removed) _writeOrder.Add(b);
        }
        // parents before children, so a child body's pose is not dragged by its parent's write
        for (int i = 1; i < _writeOrder.Count; i++)
        {
            // An insertion sort: it needs no extra memory, is quick on a list that is already
            // nearly in order, and leaves equal depths as they were. Depths 0, 2, 1 become 0, 1, 2
            // by shifting the 2 one place right.
            var x = _writeOrder[i];
            int j = i - 1;
            while (j >= 0 && _writeOrder[j].Depth > x.Depth) { _writeOrder[j + 1] = _writeOrder[j]; j--; }
            _writeOrder[j + 1] = x;
        }
        foreach (var b in _writeOrder)
        {
            if (b.Removed) continue;
            // a body that did not move (asleep, or locked in place) leaves its transform to its parent;
            // a following body is where its joint puts it, whatever code did to its transform. A
            // kinematic body moves only where code sends it: the solver renormalising its orientation
            // must not write back the pose from before its parent moved (a rider would lag its car).
            bool onlyCodeMoves = b.Rb is { isKinematic: true } && b.Driver is null && !b.MovedByTarget;
            if (!onlyCodeMoves && (b.J.Position != b.StepStartPosition || b.J.Orientation != b.StepStartOrientation
                || (b.Driver is not null && b.Transform.version != b.SyncedVersion))) b.WriteTransform();
            // The velocity was meant for this step alone; left in place, it would carry the body
            // past its target in the next one.
            if (b.MovedByTarget)
            {
                b.MovedByTarget = false;
                b.J.Velocity = JVector.Zero;
                b.J.AngularVelocity = JVector.Zero;
            }
        }
        // A separate pass, because writing a parent also moves children that wrote nothing
        // themselves. Poses are read once the writes are done.
        foreach (var b in _writeOrder)
        {
            if (b.Removed) continue;
            b.DrawToPosition = b.Transform.position;
            b.DrawToRotation = b.Transform.rotation;
        }

        // These work on the final poses of the step and come before DispatchEvents, which sends
        // events once the state is settled.
        SettleLimits();
        MeasureJoints(dt);
        DetectTriggers();
        DetectContacts();
    }

    private void DispatchEvents()
    {
        DispatchTriggerEvents();
        DispatchCollisionEvents();
        DispatchJointBreaks();
    }

    /// <summary>Components whose object moved to another scene (kept across loads) move to that scene's world.</summary>
    private void CheckSceneMoves()
    {
        // Can run forwards, as RemoveRigidbody marks the body and leaves the list alone. The two
        // loops below run backwards because their removals shorten the list.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i].Rb!;
            if (_bodies[i].Removed || rb.gameObject.scene == Scene) continue;
            RemoveRigidbody(rb);
            // A component whose new scene is not loaded ends up with no world.
            rb.World = rb.gameObject.scene.isLoaded ? rb.gameObject.scene.physics : null;
            rb.World?.AddRigidbody(rb);
        }
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            if (c.gameObject.scene == Scene) continue;
            RemoveCollider(c);
            c.World = c.gameObject.scene.isLoaded ? c.gameObject.scene.physics : null;
            c.World?.AddCollider(c);
        }
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            var j = _joints[i];
            if (j.gameObject.scene == Scene) continue;
            RemoveJoint(j);
            j.World = j.gameObject.scene.isLoaded ? j.gameObject.scene.physics : null;
            j.World?.AddJoint(j);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // objects kept across the scene change take their physics with them
        CheckSceneMoves();
        // Set after CheckSceneMoves, because RemoveCollider and much of RemoveRigidbody do nothing
        // once the world counts as disposed.
        _disposed = true;
        foreach (var b in _bodies)
            if (b.Rb is { } rb && rb.Body == b) rb.Body = null;
        foreach (var c in _colliders) { c.Owner = null; c.Shapes.Clear(); if (c.World == this) c.World = null; }
        foreach (var j in _joints) j.ClearRealisation();
        _bodies.Clear();
        _statics.Clear();
        _colliders.Clear();
        _joints.Clear();
        _triggers.Clear();
        _shapeOwners.Clear();
        J.PostSubStep -= _postSubStep;
        J.Dispose();
    }
}
