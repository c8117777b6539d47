using System.Numerics;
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

    private HashSet<long> _contactKeys = new(128);
    private HashSet<long> _contactKeysBefore = new(128);
    private readonly List<NewContact> _newContacts = new(16);
    private readonly List<ContactPoint> _contactScratch = new(16);
    private readonly List<Arbiter> _arbiterScratch = new(16);

    private void DetectContacts()
    {
        (_contactKeys, _contactKeysBefore) = (_contactKeysBefore, _contactKeys);
        _contactKeys.Clear();
        _newContacts.Clear();
        foreach (var b in _bodies)
        {
            if (b.Removed) continue;
            foreach (var arbiter in b.J.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                var otherJ = arbiter.Body1 == b.J ? arbiter.Body2 : arbiter.Body1;
                if (otherJ.Tag is not PhysicsBody other) continue;
                // a pair of bodies is handled from the one with the lower id
                if (!other.IsStatic && other.Id < b.Id) continue;
                long key = PairKey(b.Id, other.Id);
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
            if (n.Self.Removed || n.Other.Removed) continue;
            var forSelf = BuildCollision(n.Self, n.Other);
            var forOther = BuildCollision(n.Other, n.Self);
            if (forSelf is null || forOther is null) continue;
            lifecycle.SendCollisionEnter(n.Self.GameObject, forSelf);
            if (!n.Other.Removed) lifecycle.SendCollisionEnter(n.Other.GameObject, forOther);
        }
        _newContacts.Clear();
    }

    /// <summary>What <paramref name="self"/> is told about touching <paramref name="other"/>.</summary>
    private Collision? BuildCollision(PhysicsBody self, PhysicsBody other)
    {
        _contactScratch.Clear();
        var holder = self.IsStatic ? other : self;
        Collider? otherCollider = null;
        var impulse = Vector3.Zero;
        foreach (var arbiter in holder.J.Contacts)
        {
            bool selfIs1 = arbiter.Body1 == self.J;
            if (!(selfIs1 && arbiter.Body2 == other.J) && !(!selfIs1 && arbiter.Body1 == other.J && arbiter.Body2 == self.J)) continue;
            ref var cd = ref arbiter.Handle.Data;
            var selfCollider = OwnerOfShape(selfIs1 ? cd.Key.Key1 : cd.Key.Key2);
            var otherC = OwnerOfShape(selfIs1 ? cd.Key.Key2 : cd.Key.Key1);
            if (selfCollider is null || otherC is null) continue;
            otherCollider ??= otherC;
            ref var d1 = ref arbiter.Body1.Data;
            ref var d2 = ref arbiter.Body2.Data;
            for (int k = 0; k < 4; k++)
            {
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref var c = ref ContactAt(ref cd, k);
                var p1 = d1.Position + c.RelativePosition1;
                var p2 = d2.Position + c.RelativePosition2;
                // Jitter's normal points from the first body to the second
                var n = c.Normal;
                float separation = JVector.Dot(p2 - p1, n);
                var normalToSelf = selfIs1 ? -PhysicsMath.V(n) : PhysicsMath.V(n);
                impulse += normalToSelf * c.Impulse;
                _contactScratch.Add(new ContactPoint(PhysicsMath.V((p1 + p2) * 0.5f), normalToSelf, separation, selfCollider, otherC));
            }
        }
        if (otherCollider is null) return null;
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
        _arbiterScratch.Clear();
        foreach (var arbiter in holder.J.Contacts)
            if ((arbiter.Body1 == a.J && arbiter.Body2 == b.J) || (arbiter.Body1 == b.J && arbiter.Body2 == a.J)) _arbiterScratch.Add(arbiter);
        foreach (var arbiter in _arbiterScratch) J.Remove(arbiter);
        _arbiterScratch.Clear();
    }

    /// <summary>Removes the contacts between two colliders' shapes.</summary>
    private void DropContactsBetween(Collider x, Collider y)
    {
        if (x.Owner is not { Removed: false } a || y.Owner is not { Removed: false } b || a == b) return;
        var holder = a.IsStatic ? b : a;
        _arbiterScratch.Clear();
        foreach (var arbiter in holder.J.Contacts)
        {
            ref var cd = ref arbiter.Handle.Data;
            var c1 = OwnerOfShape(cd.Key.Key1);
            var c2 = OwnerOfShape(cd.Key.Key2);
            if ((c1 == x && c2 == y) || (c1 == y && c2 == x)) _arbiterScratch.Add(arbiter);
        }
        foreach (var arbiter in _arbiterScratch) J.Remove(arbiter);
        _arbiterScratch.Clear();
    }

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

    internal static void SetIgnoreCollision(Collider a, Collider b, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        if (ignore)
        {
            if (Contains(a.IgnoredWith, b)) return;
            (a.IgnoredWith ??= new List<Collider>(2)).Add(b);
            (b.IgnoredWith ??= new List<Collider>(2)).Add(a);
            if (a.World is { } w && w == b.World) w.DropContactsBetween(a, b);
        }
        else
        {
            a.IgnoredWith?.Remove(b);
            b.IgnoredWith?.Remove(a);
        }
    }

    internal static bool GetIgnoreCollision(Collider a, Collider b) => Contains(a?.IgnoredWith, b);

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
        foreach (var other in list) other.IgnoredWith?.Remove(c);
        list.Clear();
    }
}
