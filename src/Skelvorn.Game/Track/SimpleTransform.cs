using System.Globalization;
using System.Numerics;
using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// A rigid pose: position plus rotation, no scale. Shared by reference; copies are only made on purpose
/// (<see cref="Clone"/>, the copy constructor, the operators).
/// </summary>
// == is a tolerance test, which no hash code can agree with; Equals stays identity, as for any shared object.
#pragma warning disable CS0660, CS0661
public class SimpleTransform : ICopiedOnInstantiate
#pragma warning restore CS0660, CS0661
{
    public Vector3 position;
    public Quaternion rotation;

    /// <summary>One shared pose at the origin. Never modify it.</summary>
    public static readonly SimpleTransform identity = new();

    public SimpleTransform() : this(Vector3.Zero, Quaternion.Identity) { }

    public SimpleTransform(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
        // An unset rotation is (0,0,0,0), which rotates everything to zero; treat it as "no rotation".
        if (IsAllZero(this.rotation)) this.rotation.W = 1f;
    }

    public SimpleTransform(SimpleTransform other)
    {
        position = other.position;
        rotation = other.rotation;
    }

    /// <summary>The world pose of a scene transform.</summary>
    public SimpleTransform(Transform transform) : this(transform.position, transform.rotation) { }

    public Vector3 forward => Vector3.Transform(Vec3.forward, rotation);
    public Vector3 backward => Vector3.Transform(Vec3.back, rotation);
    public Vector3 up => Vector3.Transform(Vec3.up, rotation);
    public Vector3 down => Vector3.Transform(Vec3.down, rotation);
    public Vector3 right => Vector3.Transform(Vec3.right, rotation);
    public Vector3 left => Vector3.Transform(Vec3.left, rotation);

    public SimpleTransform Clone() => new(this);

    // A copied object gets its own pose, so moving the copy's end leaves the original's alone.
    object ICopiedOnInstantiate.CopyForClone() => Clone();

    /// <summary>Repairs poses that came from bad data: zero or NaN rotations, non-finite positions.</summary>
    public SimpleTransform MakeValid()
    {
        if (IsAllZero(rotation)) rotation.W = 1f;
        if (!float.IsFinite(position.X)) position.X = 0f;
        if (!float.IsFinite(position.Y)) position.Y = 0f;
        if (!float.IsFinite(position.Z)) position.Z = 0f;
        if (float.IsNaN(rotation.X) || float.IsNaN(rotation.Y) || float.IsNaN(rotation.Z) || float.IsNaN(rotation.W))
            rotation = Quaternion.Identity;
        float length = MathF.Sqrt(rotation.X * rotation.X + rotation.Y * rotation.Y + rotation.Z * rotation.Z + rotation.W * rotation.W);
        // An infinite component has no direction to keep.
        if (!float.IsFinite(length) || length == 0f) rotation = Quaternion.Identity;
        else rotation = new Quaternion(rotation.X / length, rotation.Y / length, rotation.Z / length, rotation.W / length);
        return this;
    }

    /// <summary>Moves a scene transform onto this pose, rotation first.</summary>
    public void ApplyTo(Transform transform)
    {
        transform.rotation = rotation;
        transform.position = position;
    }

    public void SetIdentity()
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
    }

    /// <summary>Turns the frame half round about its own up axis.</summary>
    public SimpleTransform AboutFace()
    {
        rotation = rotation * Quat.AngleAxis(180f, Vec3.up);
        return this;
    }

    public SimpleTransform AboutFaced() => Clone().AboutFace();

    /// <summary>Takes over another pose's values, in place; returns this.</summary>
    internal SimpleTransform CopyFrom(SimpleTransform other)
    {
        position = other.position;
        rotation = other.rotation;
        return this;
    }

    /// <summary>
    /// Carries this pose, taken as local to <paramref name="frame"/>, into world space in place: the same
    /// as <c>frame * this</c> (the frame's scale is ignored) without a new pose. Returns this.
    /// </summary>
    internal SimpleTransform Premultiply(Transform frame)
    {
        Quaternion r = frame.rotation;
        position = frame.position + Vector3.Transform(position, r);
        rotation = r * rotation;
        return this;
    }

    /// <summary>Scales the position per axis; the rotation is untouched.</summary>
    public SimpleTransform Scale(Vector3 s)
    {
        position *= s;
        return this;
    }

    public SimpleTransform Scaled(Vector3 s) => Clone().Scale(s);

    /// <summary>A point in world space carried into this frame; the inverse of <c>pose * point</c>.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) =>
        Vector3.Transform(point - position, Quaternion.Conjugate(rotation));

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        return "(("
            + position.X.ToString("F2", c) + ", " + position.Y.ToString("F2", c) + ", " + position.Z.ToString("F2", c) + "), ("
            + rotation.X.ToString("F5", c) + ", " + rotation.Y.ToString("F5", c) + ", " + rotation.Z.ToString("F5", c) + ", "
            + rotation.W.ToString("F5", c) + "))";
    }

    public static SimpleTransform Lerp(SimpleTransform a, SimpleTransform b, float percent) =>
        new(a.position + (b.position - a.position) * Mathx.Clamp01(percent), Quat.Slerp(a.rotation, b.rotation, percent));

    /// <summary>A local point carried into this frame.</summary>
    public static Vector3 operator *(SimpleTransform t, Vector3 v) => Vector3.Transform(v, t.rotation) + t.position;

    public static SimpleTransform operator *(SimpleTransform a, SimpleTransform b) => Compose(a.position, a.rotation, b.position, b.rotation);

    /// <summary>A scene transform contributes its world pose; its scale is ignored.</summary>
    public static SimpleTransform operator *(Transform a, SimpleTransform b) => Compose(a.position, a.rotation, b.position, b.rotation);

    public static SimpleTransform operator *(SimpleTransform a, Transform b) => Compose(a.position, a.rotation, b.position, b.rotation);

    public static bool operator ==(SimpleTransform? a, SimpleTransform? b)
    {
        if (a is null) return b is null;
        if (b is null) return false;
        return Vector3.DistanceSquared(a.position, b.position) < 9.999999e-11f && Quaternion.Dot(a.rotation, b.rotation) > 0.999999f;
    }

    public static bool operator !=(SimpleTransform? a, SimpleTransform? b) => !(a == b);

    /// <summary>True when the reference points at a pose, so <c>if (pose)</c> reads as "if there is one".</summary>
    public static implicit operator bool(SimpleTransform? t) => t is not null;

    private static SimpleTransform Compose(Vector3 aPos, Quaternion aRot, Vector3 bPos, Quaternion bRot) =>
        new(aPos + Vector3.Transform(bPos, aRot), aRot * bRot);

    private static bool IsAllZero(Quaternion q) => q.X == 0f && q.Y == 0f && q.Z == 0f && q.W == 0f;
}
