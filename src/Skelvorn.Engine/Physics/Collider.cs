using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Skelvorn.Engine;

/// <summary>
/// A collision volume. Colliders on an object with a <see cref="Rigidbody"/>, or under one, are parts of
/// that body; the others are static scenery.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private static int _nextId;

    // physics bookkeeping, never copied with the object
    [NonSerialized] internal readonly int Id = Interlocked.Increment(ref _nextId);
    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal PhysicsBody? Owner;
    [NonSerialized] internal readonly List<RigidBodyShape> Shapes = new(1);
    /// <summary>Colliders this one must not touch; kept short, so a scan beats hashing.</summary>
    [NonSerialized] internal List<Collider>? IgnoredWith;
    /// <summary>Pose of this collider relative to its body when the shapes were built.</summary>
    [NonSerialized] internal Vector3 BuiltRelativePosition;
    [NonSerialized] internal Quaternion BuiltRelativeRotation = Quaternion.Identity;
    [NonSerialized] internal Vector3 BuiltScale = Vector3.One;
    [NonSerialized] internal int CheckedVersion = int.MinValue;

    /// <summary>Triggers report overlaps and push nothing.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Changed();
        }
    }

    /// <summary>The nearest enabled rigid body on this object or above it.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                var rb = t.gameObject.GetComponent<Rigidbody>();
                if (rb is not null && rb.enabled) return rb;
            }
            return null;
        }
    }

    /// <summary>World axis-aligned box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            var t = transform;
            GetLocalBox(out var center, out var extents);
            var s = t.lossyScale;
            return PhysicsMath.TransformBounds(PhysicsMath.Scale(center, s), Vector3.Abs(PhysicsMath.Scale(extents, s)), t.rotation, t.position);
        }
    }

    /// <summary>Box around the collider in its object's unscaled local space.</summary>
    internal abstract void GetLocalBox(out Vector3 center, out Vector3 extents);

    /// <summary>True when the collider encloses a volume, so it counts towards its body's mass.</summary>
    internal abstract bool HasVolume { get; }

    /// <summary>
    /// Adds this collider's shapes in its body's frame: the collider object sits at <paramref name="position"/>
    /// with <paramref name="rotation"/> and <paramref name="scale"/> relative to the body origin, and
    /// <paramref name="com"/> is subtracted so the shapes are about the body's centre of mass.
    /// </summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 position, Vector3 scale, Vector3 com);

    /// <summary>Marks the body's shapes for rebuilding before the next step or query.</summary>
    protected void Changed() => World?.ColliderChanged(this);

    protected internal override void OnEnable()
    {
        World = gameObject.scene.physics;
        World.AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        World?.RemoveCollider(this);
        World = null;
    }

    protected internal override void OnDestroy() => PhysicsWorld.ForgetIgnores(this);

    internal static ColliderShape Convex(Collider owner, RigidBodyShape shape, Quaternion rotation, Vector3 position, Vector3 localCenter, Vector3 scale, Vector3 com, Quaternion? extraRotation = null)
    {
        var rot = extraRotation is { } e ? rotation * e : rotation;
        var translation = position + Vector3.Transform(PhysicsMath.Scale(localCenter, scale), rotation) - com;
        return new ColliderShape(owner, shape, PhysicsMath.J(translation), PhysicsMath.Matrix(rot));
    }
}
