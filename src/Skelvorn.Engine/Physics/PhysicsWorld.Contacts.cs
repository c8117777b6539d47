/*
 * Turns the arbiters Jitter holds into collision events, adds narrow-phase contacts between convex
 * shapes and mesh triangles, and removes contacts when a pair starts being ignored. DetectContacts
 * queues new body pairs and DispatchCollisionEvents sends them; detection empties the queue first,
 * so a dispatch has to come between two detections or events are lost. CollideWithMesh registers
 * its hits with Jitter, and they then appear in the same per-body contact lists as other arbiters.
 * Ignored pairs live on the colliders themselves, in lists kept on both sides. The scratch lists
 * are shared fields, so the methods using them cannot be nested or run in parallel.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Skelvorn.Engine;

// Collision events. Jitter keeps one arbiter per pair of shapes (per triangle on a mesh); an episode of
// contact is per pair of bodies, from the first step any of their arbiters holds a point to the first step
// none does. After each step the bodies' arbiters are gathered into body pairs and compared with the last
// step's pairs; a new pair is reported to both sides once.
public sealed partial class PhysicsWorld
{
    private readonly struct NewContact(PhysicsBody self, PhysicsBody other)
    {
        public readonly PhysicsBody Self = self;
        public readonly PhysicsBody Other = other;
    }

    /// <summary>
    /// Body pairs touching after the latest step; the two sets trade places each step so that
    /// neither is reallocated.
    /// </summary>
    private HashSet<long> _contactKeys = new(128);
    private HashSet<long> _contactKeysBefore = new(128);
    private readonly List<NewContact> _newContacts = new(16);
    private readonly List<ContactPoint> _contactScratch = new(16);
    private readonly List<Arbiter> _arbiterScratch = new(16);

    private void DetectContacts()
    {
        (_contactKeys, _contactKeysBefore) = (_contactKeysBefore, _contactKeys);
        // After the swap this set holds the keys of two steps ago, while last step's keys sit in
        // _contactKeysBefore.
        _contactKeys.Clear();
        _newContacts.Clear();
        foreach (var b in _bodies)
        {
            if (b.Removed) continue;
            foreach (var arbiter in b.J.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                // An arbiter can exist without holding a point, and such an arbiter does not count
                // as touching.
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                var otherJ = arbiter.Body1 == b.J ? arbiter.Body2 : arbiter.Body1;
                if (otherJ.Tag is not PhysicsBody other) continue;
                // a pair of bodies is handled from the one with the lower id
                if (!other.IsStatic && other.Id < b.Id) continue;
                long key = PairKey(b.Id, other.Id);
                // Add returns false when another arbiter already gave this pair, so a box on two
                // mesh triangles is queued once. A key also present last step is a continuing
                // contact and is not queued.
                if (_contactKeys.Add(key) && !_contactKeysBefore.Contains(key)) _newContacts.Add(new NewContact(b, other));
            }
        }
    }

    private void DispatchCollisionEvents()
    {
        if (_newContacts.Count == 0) return;
        var lifecycle = Scene.Runtime.Lifecycle;
        for (int i = 0; i < _newContacts.Count; i++)
        {
            var n = _newContacts[i];
            // A handler run for an earlier entry may have removed either body.
            if (n.Self.Removed || n.Other.Removed) continue;
            // Both sides are built before either handler runs, so what the first handler does to
            // the contacts cannot change what the second side is told. If either is null, neither
            // side hears of the contact.
            var forSelf = BuildCollision(n.Self, n.Other);
            var forOther = BuildCollision(n.Other, n.Self);
            if (forSelf is null || forOther is null) continue;
            lifecycle.SendCollisionEnter(n.Self.GameObject, forSelf);
            if (!n.Other.Removed) lifecycle.SendCollisionEnter(n.Other.GameObject, forOther);
        }
        // Emptied so that a second dispatch without a new detection sends nothing twice.
        _newContacts.Clear();
    }

    /// <summary>What <paramref name="self"/> is told about touching <paramref name="other"/>.</summary>
    private Collision? BuildCollision(PhysicsBody self, PhysicsBody other)
    {
        _contactScratch.Clear();
        // Contacts with a static body are read from its partner's list.
        var holder = self.IsStatic ? other : self;
        Collider? otherCollider = null;
        var impulse = Vector3.Zero;
        foreach (var arbiter in holder.J.Contacts)
        {
            bool selfIs1 = arbiter.Body1 == self.J;
            // The list also holds contacts with other bodies; only arbiters joining exactly these
            // two pass, in either order.
            if (!(selfIs1 && arbiter.Body2 == other.J) && !(!selfIs1 && arbiter.Body1 == other.J && arbiter.Body2 == self.J)) continue;
            ref var cd = ref arbiter.Handle.Data;
            var selfCollider = OwnerOfShape(selfIs1 ? cd.Key.Key1 : cd.Key.Key2);
            var otherC = OwnerOfShape(selfIs1 ? cd.Key.Key2 : cd.Key.Key1);
            if (selfCollider is null || otherC is null) continue;
            // The first matching arbiter names the collider for the whole collision, while each
            // contact point carries its own pair of colliders.
            otherCollider ??= otherC;
            ref var d1 = ref arbiter.Body1.Data;
            ref var d2 = ref arbiter.Body2.Data;
            for (int k = 0; k < 4; k++)
            {
                // Bit k of the mask marks slot k as in use: a mask of 5 means slots 0 and 2 hold
                // points.
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref var c = ref ContactAt(ref cd, k);
                // The relative positions are offsets in world axes, so they are added to the
                // body's position without rotating them.
                var p1 = d1.Position + c.RelativePosition1;
                var p2 = d2.Position + c.RelativePosition2;
                // Jitter's normal points from the first body to the second
                var n = c.Normal;
                // Negative when the surfaces overlap: if p1 lies 0.02 further along the normal
                // than p2, the result is -0.02.
                float separation = JVector.Dot(p2 - p1, n);
                // The reported normal points towards self, so it is flipped when self is the first
                // body.
                var normalToSelf = selfIs1 ? -PhysicsMath.V(n) : PhysicsMath.V(n);
                impulse += normalToSelf * c.Impulse;
                _contactScratch.Add(new ContactPoint(PhysicsMath.V((p1 + p2) * 0.5f), normalToSelf, separation, selfCollider, otherC));
            }
        }
        if (otherCollider is null) return null;
        // Relative velocity uses the stored step-start velocities, because the solver has already
        // altered the current ones: a body that fell at -5 onto a resting one is told +5. The
        // points are copied out because the next call reuses the scratch list.
        return new Collision(otherCollider, other.Rb, _contactScratch.ToArray(), other.StepStartVelocity - self.StepStartVelocity, impulse);
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        if (k == 0) return ref cd.Contact0;
        if (k == 1) return ref cd.Contact1;
        if (k == 2) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    /// <summary>Removes the contacts between two bodies so that a new rule applies at once.</summary>
    private void DropContactsBetween(PhysicsBody a, PhysicsBody b)
    {
        if (a.Removed || b.Removed) return;
        var holder = a.IsStatic ? b : a;
        // Matches are collected first and removed afterwards, since removing an arbiter changes
        // the contact list being walked.
        _arbiterScratch.Clear();
        foreach (var arbiter in holder.J.Contacts)
            if ((arbiter.Body1 == a.J && arbiter.Body2 == b.J) || (arbiter.Body1 == b.J && arbiter.Body2 == a.J)) _arbiterScratch.Add(arbiter);
        foreach (var arbiter in _arbiterScratch) J.Remove(arbiter);
        _arbiterScratch.Clear();
    }

    /// <summary>Removes the contacts between two colliders' shapes.</summary>
    private void DropContactsBetween(Collider x, Collider y)
    {
        // Nothing to do unless both colliders sit on live, different bodies.
        if (x.Owner is not { Removed: false } a || y.Owner is not { Removed: false } b || a == b) return;
        var holder = a.IsStatic ? b : a;
        _arbiterScratch.Clear();
        foreach (var arbiter in holder.J.Contacts)
        {
            ref var cd = ref arbiter.Handle.Data;
            var c1 = OwnerOfShape(cd.Key.Key1);
            var c2 = OwnerOfShape(cd.Key.Key2);
            // Matching is by collider, so contacts between other colliders of the same two bodies
            // stay.
            if ((c1 == x && c2 == y) || (c1 == y && c2 == x)) _arbiterScratch.Add(arbiter);
        }
        foreach (var arbiter in _arbiterScratch) J.Remove(arbiter);
        _arbiterScratch.Clear();
    }

    /// <summary>
    /// Removes every contact in which a shape of the collider takes part, whatever it touches.
    /// Shapes are matched through OwnerOfShape, so this has to run while that still resolves them
    /// to the collider.
    /// </summary>
    private void DropContactsOfCollider(Jitter2.Dynamics.RigidBody body, Collider c)
    {
        _arbiterScratch.Clear();
        foreach (var arbiter in body.Contacts)
        {
            ref var cd = ref arbiter.Handle.Data;
            if (OwnerOfShape(cd.Key.Key1) == c || OwnerOfShape(cd.Key.Key2) == c) _arbiterScratch.Add(arbiter);
        }
        foreach (var arbiter in _arbiterScratch) J.Remove(arbiter);
        _arbiterScratch.Clear();
    }

    // ---- convex shapes against mesh triangles ----

    private readonly List<int> _meshHits = new(64);

    /// <summary>Finds the contacts of a convex shape with the triangles of a mesh it may touch, as Jitter would for a shape pair.</summary>
    internal void CollideWithMesh(RigidBodyShape convex, MeshShape mesh)
    {
        var cb = convex.RigidBody!;
        var mb = mesh.RigidBody!;
        ref var cd = ref cb.Data;
        ref var md = ref mb.Data;
        // Skips pairs where both bodies are inactive or neither is dynamic, as no contact could
        // move them.
        if ((!cd.IsActive && !md.IsActive) || (cd.MotionType != MotionType.Dynamic && md.MotionType != MotionType.Dynamic)) return;

        // The triangle tree is queried in the mesh body's frame, so the convex shape's world box
        // is carried there first.
        var box = ToLocal(convex.WorldBoundingBox, md.Orientation, md.Position);
        _meshHits.Clear();
        mesh.Tree.Query(box, _meshHits);
        bool aux = J.EnableAuxiliaryContactPoints;
        for (int i = 0; i < _meshHits.Count; i++)
        {
            var tri = mesh.Triangles[_meshHits[i]];
            // keep Jitter's order: the lower shape id first
            bool convexFirst = convex.ShapeId < tri.ShapeId;
            // Points and normal come out in argument order, so the normal runs from the lower id
            // to the higher. With convex id 12 and triangle id 40, pA lies on the convex shape.
            bool hit = convexFirst
                ? NarrowPhase.MprEpa(convex, tri, cd.Orientation, md.Orientation, cd.Position, md.Position, out var pA, out var pB, out var n, out _)
                : NarrowPhase.MprEpa(tri, convex, md.Orientation, cd.Orientation, md.Position, cd.Position, out pA, out pB, out n, out _);
            if (!hit) continue;
            // Ids and bodies are swapped together, so the arbiter's first key belongs to its first
            // body; BuildCollision relies on that to tell the sides apart.
            ulong id0 = convexFirst ? convex.ShapeId : tri.ShapeId, id1 = convexFirst ? tri.ShapeId : convex.ShapeId;
            var b0 = convexFirst ? cb : mb;
            var b1 = convexFirst ? mb : cb;
            if (aux)
            {
                // With auxiliary points on, the single hit is widened into a manifold; otherwise
                // only the one point pair is registered.
                CollisionManifold manifold = default;
                if (convexFirst) manifold.BuildManifold(convex, tri, cd.Orientation, md.Orientation, cd.Position, md.Position, pA, pB, n);
                else manifold.BuildManifold(tri, convex, md.Orientation, cd.Orientation, md.Position, cd.Position, pA, pB, n);
                J.RegisterContact(id0, id1, b0, b1, n, ref manifold);
            }
            else J.RegisterContact(id0, id1, b0, b1, pA, pB, n);
        }
    }

    /// <summary>A world box carried into a body's frame, as a box around the carried box.</summary>
    internal static JBoundingBox ToLocal(in JBoundingBox world, in JQuaternion orientation, in JVector position)
    {
        // Subtracting the position and applying the inverse rotation takes the centre from world
        // to local space.
        var centre = JVector.ConjugatedTransform((world.Min + world.Max) * 0.5f - position, orientation);
        var half = (world.Max - world.Min) * 0.5f;
        var m = JMatrix.CreateFromQuaternion(orientation);
        // The inverse rotation is the transpose, hence the sums down the matrix columns. Half
        // sizes (1, 2, 3) under a quarter turn about Z become (2, 1, 3); at other angles the box
        // grows, so a query may return extra triangles but misses none.
        var e = new JVector(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new JBoundingBox(centre - e, centre + e);
    }

    /// <summary>
    /// Removes all of a body's contacts but leaves the remembered pair keys alone, so a pair found
    /// touching again in the next step is not reported as new.
    /// </summary>
    internal void DropContacts(Rigidbody rb)
    {
        if (rb.Body is not { Removed: false } b) return;
        _arbiterScratch.Clear();
        foreach (var arbiter in b.J.Contacts) _arbiterScratch.Add(arbiter);
        foreach (var arbiter in _arbiterScratch) J.Remove(arbiter);
        _arbiterScratch.Clear();
    }

    internal void SetGravity(Vector3 g) => gravity = g;

    // ---- ignored pairs ----

    /// <summary>Makes two colliders pass through each other (or touch again), at once, even while they touch.</summary>
    public void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) => SetIgnoreCollision(collider1, collider2, ignore);

    public bool GetIgnoreCollision(Collider collider1, Collider collider2) => IsIgnored(collider1, collider2);

    internal static void SetIgnoreCollision(Collider a, Collider b, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        if (ignore)
        {
            // Both lists are changed together, so looking in one is enough, and a repeated call
            // adds no duplicate.
            if (Contains(a.IgnoredWith, b)) return;
            (a.IgnoredWith ??= new List<Collider>(2)).Add(b);
            (b.IgnoredWith ??= new List<Collider>(2)).Add(a);
            // Existing contacts would otherwise go on pushing; colliders in no world or in
            // different worlds have none to drop.
            if (a.World is { } w && w == b.World) w.DropContactsBetween(a, b);
        }
        else
        {
            a.IgnoredWith?.Remove(b);
            b.IgnoredWith?.Remove(a);
        }
    }

    /// <summary>
    /// Accepts null on either side and answers false.
    /// </summary>
    internal static bool IsIgnored(Collider a, Collider b) => Contains(a?.IgnoredWith, b);

    private static bool Contains(List<Collider>? list, Collider? c)
    {
        if (list is null || c is null) return false;
        for (int i = 0; i < list.Count; i++)
            if (list[i] == c) return true;
        return false;
    }

    internal static void ForgetIgnores(Collider c)
    {
        if (c.IgnoredWith is not { } list) return;
        // Takes the collider out of its partners' lists so they no longer refer to it. A collider
        // is never in its own list, so the one being walked does not change.
        foreach (var other in list) other.IgnoredWith?.Remove(c);
        list.Clear();
    }
}
