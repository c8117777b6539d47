/*
 * Finds which colliders touch which triggers after a step and reports the changes. DetectTriggers
 * fills the current pair set, compares it with the previous step's and leaves the differences in
 * _enters and _exits, which DispatchTriggerEvents sends once the step's work is done. Static
 * triggers are tested against the list of bodies, moving ones against whatever the broad-phase
 * tree finds in their bounds. Both ways end in Overlaps, and the pair's key keeps a touching pair
 * from being recorded twice.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Skelvorn.Engine;

// Triggers are not native to Jitter: each step every trigger is tested against what may overlap it
// (bounds first, then an exact convex overlap), and the set of touching pairs is compared with the last
// step's to find entries and exits. Trigger shapes are kept out of the contact solver by the filter.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Carries the colliders beside the key, because an exit has to be sent for a pair that this
    /// step's tests no longer produce.
    /// </summary>
    private readonly struct TriggerPair(Collider trigger, Collider other, long key)
    {
        public readonly Collider Trigger = trigger;
        public readonly Collider Other = other;
        public readonly long Key = key;
    }

    /// <summary>
    /// Keys answer whether a pair was already there, and the lists below hold the same pairs for
    /// walking. The two must be filled, swapped and cleared together.
    /// </summary>
    private HashSet<long> _triggerKeys = new(128);
    private HashSet<long> _triggerKeysBefore = new(128);
    private List<TriggerPair> _triggerPairs = new(128);
    private List<TriggerPair> _triggerPairsBefore = new(128);
    private readonly List<TriggerPair> _enters = new(16);
    private readonly List<TriggerPair> _exits = new(16);
    private readonly List<IDynamicTreeProxy> _queryHits = new(256);

    private struct ProxySink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => into.Add(item);
    }

    /// <summary>
    /// The smaller id goes in the high half, so order does not matter: (3, 7) and (7, 3) both give
    /// 3 * 2^32 + 7 = 12884901895. The uint cast stops a negative id from spreading its sign over
    /// the high half.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? (long)a << 32 | (uint)b : (long)b << 32 | (uint)a;

    /// <summary>
    /// Needs the poses from after the solver and the _triggers list that SyncStructure builds. The
    /// swap turns the last result into the one to compare with, and the older buffers are then
    /// cleared and reused without allocating.
    /// </summary>
    private void DetectTriggers()
    {
        (_triggerKeys, _triggerKeysBefore) = (_triggerKeysBefore, _triggerKeys);
        (_triggerPairs, _triggerPairsBefore) = (_triggerPairsBefore, _triggerPairs);
        _triggerKeys.Clear();
        _triggerPairs.Clear();

        foreach (var t in _triggers)
        {
            var owner = t.Owner;
            if (owner is null || owner.Removed || t.Shapes.Count == 0) continue;
            if (owner.Rb is { detectCollisions: false }) continue;
            if (owner.IsStatic)
            {
                // a static trigger can only be entered by bodies
                var box = TriggerBox(t);
                foreach (var b in _bodies)
                {
                    if (b.Removed || b.Rb!.detectCollisions == false || b.Colliders.Count == 0) continue;
                    // Cheap rejection of the whole body before its colliders are tried one by one.
                    if (JBoundingBox.Disjoint(box, b.Bounds(_stepStamp))) continue;
                    foreach (var c in b.Colliders) TestTriggerPair(t, c);
                }
            }
            else
            {
                var box = TriggerBox(t);
                // The sink adds to this list without clearing it, so hits of the previous trigger
                // must go first.
                _queryHits.Clear();
                var sink = new ProxySink(_queryHits);
                J.DynamicTree.Query(ref sink, box);
                foreach (var proxy in _queryHits)
                {
                    var c = ShapeOwners.Of(proxy);
                    // Colliders of the trigger's own body are skipped, otherwise a trigger mounted
                    // on a cart would report the cart itself.
                    if (c is null || c == t || c.Owner == owner || c.Owner is null) continue;
                    if (c.Owner.Rb is { detectCollisions: false }) continue;
                    // The tree yields single shapes, so a collider made of several can turn up
                    // repeatedly; the key test inside ends the repeats after the first overlap.
                    TestTriggerShape(t, c, (RigidBodyShape)proxy);
                }
            }
        }

        // Entries are pairs found now but not before, exits the reverse. A pair touching in both
        // steps appears in neither list.
        _enters.Clear();
        _exits.Clear();
        foreach (var p in _triggerPairs)
            if (!_triggerKeysBefore.Contains(p.Key)) _enters.Add(p);
        foreach (var p in _triggerPairsBefore)
            // a collider switched off or destroyed inside a trigger leaves without a word
            if (!_triggerKeys.Contains(p.Key) && p.Trigger.World == this && p.Other.World == this) _exits.Add(p);
    }

    /// <summary>
    /// The bounds of all the trigger's shapes together. There must be at least one shape, which
    /// DetectTriggers checks first.
    /// </summary>
    private static JBoundingBox TriggerBox(Collider t)
    {
        var box = t.Shapes[0].WorldBoundingBox;
        for (int i = 1; i < t.Shapes.Count; i++)
        {
            var b = t.Shapes[i].WorldBoundingBox;
            JBoundingBox.CreateMerged(box, b, out box);
        }
        return box;
    }

    private void TestTriggerPair(Collider t, Collider c)
    {
        if (c == t || c.Shapes.Count == 0) return;
        long key = PairKey(t.Id, c.Id);
        // Two triggers that touch are each tested against the other but share a key, so the pair
        // is kept once, as seen by the one tested first.
        if (_triggerKeys.Contains(key)) return;
        foreach (var s in c.Shapes)
            if (Overlaps(t, s)) { AddTriggerPair(t, c, key); return; }
    }

    private void TestTriggerShape(Collider t, Collider c, RigidBodyShape s)
    {
        long key = PairKey(t.Id, c.Id);
        if (_triggerKeys.Contains(key)) return;
        if (Overlaps(t, s)) AddTriggerPair(t, c, key);
    }

    private void AddTriggerPair(Collider t, Collider c, long key)
    {
        _triggerKeys.Add(key);
        _triggerPairs.Add(new TriggerPair(t, c, key));
    }

    /// <summary>
    /// True as soon as one of the trigger's shapes meets s. Shapes not attached to a body have no
    /// pose and are passed over.
    /// </summary>
    private bool Overlaps(Collider t, RigidBodyShape s)
    {
        var sBody = s.RigidBody;
        if (sBody is null) return false;
        var sBox = s.WorldBoundingBox;
        foreach (var ts in t.Shapes)
        {
            var tBody = ts.RigidBody;
            if (tBody is null) continue;
            if (JBoundingBox.Disjoint(ts.WorldBoundingBox, sBox)) continue;
            if (ShapesOverlap(ts, s)) return true;
        }
        return false;
    }

    /// <summary>Exact overlap of two attached shapes; a mesh overlaps through any of its triangles.</summary>
    private bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        // Mesh against mesh never counts as an overlap, so a mesh trigger does not notice another
        // mesh.
        if (a is MeshShape && b is MeshShape) return false;
        // Overlap is symmetric, so the mesh can be moved to the first place and one branch serves
        // both orders.
        if (b is MeshShape) (a, b) = (b, a);
        ref var ad = ref a.RigidBody!.Data;
        ref var bd = ref b.RigidBody!.Data;
        if (a is not MeshShape mesh) return NarrowPhase.Overlap(a, b, ad.Orientation, bd.Orientation, ad.Position, bd.Position);
        _meshHits.Clear();
        // The other shape's bounds are taken into the mesh's space to pick candidate triangles;
        // the exact test then uses both world poses.
        mesh.Tree.Query(ToLocal(b.WorldBoundingBox, ad.Orientation, ad.Position), _meshHits);
        for (int i = 0; i < _meshHits.Count; i++)
            if (NarrowPhase.Overlap(mesh.Triangles[_meshHits[i]], b, ad.Orientation, bd.Orientation, ad.Position, bd.Position)) return true;
        return false;
    }

    /// <summary>
    /// Exits go out before entries, so a collider passing straight from one trigger to another
    /// leaves the first before it enters the second.
    /// </summary>
    private void DispatchTriggerEvents()
    {
        var lifecycle = Scene.Runtime.Lifecycle;
        foreach (var p in _exits) SendTrigger(lifecycle, p, enter: false);
        foreach (var p in _enters) SendTrigger(lifecycle, p, enter: true);
        _exits.Clear();
        _enters.Clear();
    }

    /// <summary>Both sides hear of it: each collider's object, and its body's object when that is another.</summary>
    private static void SendTrigger(Lifecycle lifecycle, in TriggerPair p, bool enter)
    {
        Send(lifecycle, p.Trigger, p.Other, enter);
        Send(lifecycle, p.Other, p.Trigger, enter);
    }

    private static void Send(Lifecycle lifecycle, Collider self, Collider other, bool enter)
    {
        // Checked at each send, since a handler that ran just before may have destroyed this
        // collider.
        if (self.destroyed) return;
        var go = self.gameObject;
        var bodyObject = self.Owner?.Rb?.gameObject;
        if (enter) lifecycle.SendTriggerEnter(go, other); else lifecycle.SendTriggerExit(go, other);
        // A collider on a child object also reports to the body's object. When both are the same
        // object it hears once, and the object is checked again because the first handler may have
        // destroyed it.
        if (bodyObject is not null && bodyObject != go && !bodyObject.destroyed)
        {
            if (enter) lifecycle.SendTriggerEnter(bodyObject, other); else lifecycle.SendTriggerExit(bodyObject, other);
        }
    }
}
