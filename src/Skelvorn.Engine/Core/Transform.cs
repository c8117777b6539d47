/*
 * Keeps a tree of transforms, storing only local position, rotation and scale plus the parent and
 * child links. World reads recurse up the parent chain each time; world writes are converted
 * through the parent into the local fields. Setters end in Touch, which raises the version of this
 * transform and its whole subtree. SetParent keeps both ends of a link in step and can re-express
 * the old world pose under the new parent.
 */
using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent. World values are derived on demand, so setting
/// either local or world keeps the other consistent without bookkeeping.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// Order matters: an entry's place is its sibling index. SetParent appends here and sets the
    /// child's _parent in the same call, so the two agree.
    /// </summary>
    internal readonly List<Transform> Children = new();

    /// <summary>Bumped on every change to this transform or an ancestor's; lets caches (physics, drawing) notice moves.</summary>
    public int version { get; private set; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => Children.Count;
    public Transform GetChild(int index) => Children[index];
    /// <summary>
    /// This is the live list, not a copy, so reparenting or reordering children while enumerating
    /// it throws.
    /// </summary>
    public IReadOnlyList<Transform> children => Children;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Touch(); } }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = NormalizeSafe(value); Touch(); }
    }

    public Vector3 localScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>World rotation as Euler degrees in [0, 360), applied Z then X then Y.</summary>
    public Vector3 eulerAngles { get => Quat.EulerAngles(rotation); set => rotation = Quat.Euler(value); }
    public Vector3 localEulerAngles { get => Quat.EulerAngles(_localRotation); set => localRotation = Quat.Euler(value); }

    public Vector3 position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        // Under a parent whose world scale is 0 on an axis, the local value there becomes 0,
        // because DivideSafe cannot undo that scale.
        set { _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value); Touch(); }
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set
        {
            var v = NormalizeSafe(value);
            // World rotation is parent * local, so local is the parent's inverse * world. The
            // conjugate serves as the inverse because the parent's rotation has unit length.
            _localRotation = _parent is null ? v : Quaternion.Normalize(Quaternion.Conjugate(_parent.rotation) * v);
            Touch();
        }
    }

    /// <summary>World scale as the product of the parents' scales (exact for unrotated or uniform scales).</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        // The old rotation is not consulted, so any roll about the previous forward axis is lost.
        set => rotation = Quat.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        // Writing the fields directly raises the version once, where going through both properties
        // would walk the subtree twice.
        _localPosition = pos;
        _localRotation = NormalizeSafe(rot);
        Touch();
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        // Scale, then rotate, then move, then hand on to the parent. With scale 2, no rotation and
        // position (1,0,0), the point (1,0,0) becomes (3,0,0).
        var local = Vector3.Transform(p * _localScale, _localRotation) + _localPosition;
        return _parent is null ? local : _parent.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // The outermost ancestor is undone first, then this transform's steps in reverse: move,
        // rotation, scale.
        var inParent = _parent is null ? p : _parent.InverseTransformPoint(p);
        var v = Vector3.Transform(inParent - _localPosition, Quaternion.Conjugate(_localRotation));
        return DivideSafe(v, _localScale);
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Conjugate(rotation));

    /// <summary>Direction with scale applied, as for offsets.</summary>
    public Vector3 TransformVector(Vector3 v)
    {
        var local = Vector3.Transform(v * _localScale, _localRotation);
        return _parent is null ? local : _parent.TransformVector(local);
    }

    public Vector3 InverseTransformVector(Vector3 v)
    {
        var inParent = _parent is null ? v : _parent.InverseTransformVector(v);
        return DivideSafe(Vector3.Transform(inParent, Quaternion.Conjugate(_localRotation)), _localScale);
    }

    /// <summary>
    /// A local delta is turned by the rotation but not scaled, so its length stays in world units.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by <paramref name="r"/> in local space (or world space).</summary>
    public void Rotate(Quaternion r, bool worldSpace = false) =>
        rotation = worldSpace ? r * rotation : rotation * r;

    /// <summary>Rotates by Euler degrees (Z, then X, then Y) in local space (or world space).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false) => Rotate(Quat.Euler(eulerDegrees), worldSpace);

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false) => Rotate(Quat.AngleAxis(degrees, axis), worldSpace);

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
        // Swings the offset from the pivot, then turns the transform by the same amount. At
        // (1,0,0), 90 degrees about Y around the origin leads to (0,0,-1).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left as it
        // was.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Starting at newParent itself also rejects parenting to oneself. A cycle would make root,
        // Touch and the world getters run without end; throwing here leaves both hierarchies
        // unchanged.
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{name}' under its own child.");

        // The world pose must be read before _parent changes, since these getters walk the current
        // chain.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;

        _parent?.Children.Remove(this);
        _parent = newParent;
        if (newParent is not null)
        {
            newParent.Children.Add(this);
            // A child lives in its parent's scene, so attaching across scenes moves the object
            // too. Detaching skips this step.
            if (newParent.gameObject.scene != gameObject.scene) gameObject.scene.Runtime.Scenes.MoveToScene(gameObject, newParent.gameObject.scene);
        }

        if (worldPositionStays)
        {
            // World scale 2 under a parent of scale 4 gives local scale 0.5. A parent axis of
            // scale 0 gives 0.
            _localScale = newParent is null ? worldScale : DivideSafe(worldScale, newParent.lossyScale);
            rotation = worldRot;
            position = worldPos;
        }
        Touch();
        gameObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Each part between slashes matches a direct child by exact name, the first in sibling order
    /// winning; one missing step returns null.
    /// </summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current.Children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Counts the transform as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// A root has no sibling list here and reports 0.
    /// </summary>
    public int GetSiblingIndex() => _parent?.Children.IndexOf(this) ?? 0;

    /// <summary>Moves this transform among its siblings; UI draws later siblings on top.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var list = _parent.Children;
        list.Remove(this);
        // Clamped after the removal, so the list is one shorter: with four siblings, int.MaxValue
        // becomes 3 and the transform goes last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Touch();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // Iterates over a copy because SetParent removes each child from Children. The children
        // keep their world pose.
        foreach (var c in Children.ToArray()) c.SetParent(null);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // System.Numerics transforms row vectors, so the leftmost matrix applies first: scale,
            // rotation, translation, then the parent's matrix.
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? local : local * _parent.localToWorldMatrix;
        }
    }

    private void Touch()
    {
        // One operation may raise the number several times, so compare versions for difference
        // rather than counting changes.
        version++;
        for (int i = 0; i < Children.Count; i++) Children[i].Touch();
    }

    internal static Quaternion NormalizeSafe(Quaternion q)
    {
        // A zero-length or NaN quaternion, such as default(Quaternion), becomes identity. One
        // already within 1e-6 of unit squared length is returned untouched.
        float l = q.LengthSquared();
        if (l < 1e-12f || float.IsNaN(l)) return Quaternion.Identity;
        return MathF.Abs(l - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }

    /// <summary>
    /// An axis of scale 0 yields 0 instead of infinity or NaN, so a point flattened on that axis
    /// does not regain its coordinate.
    /// </summary>
    private static Vector3 DivideSafe(Vector3 v, Vector3 s) => new(
        s.X == 0 ? 0 : v.X / s.X,
        s.Y == 0 ? 0 : v.Y / s.Y,
        s.Z == 0 ? 0 : v.Z / s.Z);
}
