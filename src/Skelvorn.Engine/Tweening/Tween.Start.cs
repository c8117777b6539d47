using System.Numerics;

namespace Skelvorn.Engine;

// The entry points game code calls. Position and rotation come in world and local flavours; scale is
// always local. "From" variants jump to the given start now and animate back to the current value.
public sealed partial class Tween
{
    // ---- position ----
    public static Tween Move(GameObject go, Vector3 to, float time) => To(go, Kind.Position, Channel.Pos, to, time);
    public static Tween MoveX(GameObject go, float x, float time) => To(go, Kind.Position, Channel.PosX, new Vector3(x, 0, 0), time);
    public static Tween MoveY(GameObject go, float y, float time) => To(go, Kind.Position, Channel.PosY, new Vector3(0, y, 0), time);
    public static Tween MoveZ(GameObject go, float z, float time) => To(go, Kind.Position, Channel.PosZ, new Vector3(0, 0, z), time);
    public static Tween MoveLocal(GameObject go, Vector3 to, float time) => To(go, Kind.LocalPosition, Channel.Pos, to, time);
    public static Tween MoveLocalX(GameObject go, float x, float time) => To(go, Kind.LocalPosition, Channel.PosX, new Vector3(x, 0, 0), time);
    public static Tween MoveLocalY(GameObject go, float y, float time) => To(go, Kind.LocalPosition, Channel.PosY, new Vector3(0, y, 0), time);
    public static Tween MoveLocalZ(GameObject go, float z, float time) => To(go, Kind.LocalPosition, Channel.PosZ, new Vector3(0, 0, z), time);

    /// <summary>Moves by <paramref name="offset"/> in world space from wherever the object is when the tween begins.</summary>
    public static Tween MoveBy(GameObject go, Vector3 offset, float time) => To(go, Kind.Position, Channel.Pos, offset, time, relative: true);

    public static Tween MoveFrom(GameObject go, Vector3 from, float time) => From(go, Kind.Position, Channel.Pos, from, time);
    public static Tween MoveFromX(GameObject go, float x, float time) => From(go, Kind.Position, Channel.PosX, new Vector3(x, 0, 0), time);
    public static Tween MoveFromY(GameObject go, float y, float time) => From(go, Kind.Position, Channel.PosY, new Vector3(0, y, 0), time);
    public static Tween MoveFromZ(GameObject go, float z, float time) => From(go, Kind.Position, Channel.PosZ, new Vector3(0, 0, z), time);
    public static Tween MoveLocalFrom(GameObject go, Vector3 from, float time) => From(go, Kind.LocalPosition, Channel.Pos, from, time);

    /// <summary>Shakes the local position towards <paramref name="amount"/> and back, ending where it began.</summary>
    public static Tween PunchPosition(GameObject go, Vector3 amount, float time) =>
        To(go, Kind.LocalPosition, Channel.Pos, amount, time, relative: true, punch: true);

    // ---- rotation ----
    public static Tween Rotate(GameObject go, Quaternion to, float time) => RotateTo(go, Kind.Rotation, to, time);
    public static Tween RotateLocal(GameObject go, Quaternion to, float time) => RotateTo(go, Kind.LocalRotation, to, time);

    /// <summary>Turns to Euler angles (degrees), the shortest way round on each axis.</summary>
    public static Tween Rotate(GameObject go, Vector3 eulerTo, float time) => To(go, Kind.Euler, Channel.Rot, eulerTo, time);
    public static Tween RotateLocal(GameObject go, Vector3 eulerTo, float time) => To(go, Kind.LocalEuler, Channel.Rot, eulerTo, time);

    /// <summary>Turns by Euler degrees added to the local angles; 360 is a full turn.</summary>
    public static Tween RotateBy(GameObject go, Vector3 eulerDelta, float time) => To(go, Kind.LocalEuler, Channel.Rot, eulerDelta, time, relative: true);

    public static Tween RotateFrom(GameObject go, Quaternion from, float time) => RotateFromCore(go, Kind.Rotation, from, time);
    public static Tween RotateLocalFrom(GameObject go, Quaternion from, float time) => RotateFromCore(go, Kind.LocalRotation, from, time);
    public static Tween RotateFrom(GameObject go, Vector3 eulerFrom, float time) => From(go, Kind.Euler, Channel.Rot, eulerFrom, time);
    public static Tween RotateLocalFrom(GameObject go, Vector3 eulerFrom, float time) => From(go, Kind.LocalEuler, Channel.Rot, eulerFrom, time);

    // ---- scale (local) ----
    public static Tween Scale(GameObject go, Vector3 to, float time) => To(go, Kind.Scale, Channel.Scale, to, time);
    public static Tween ScaleX(GameObject go, float x, float time) => To(go, Kind.Scale, Channel.ScaleX, new Vector3(x, 0, 0), time);
    public static Tween ScaleY(GameObject go, float y, float time) => To(go, Kind.Scale, Channel.ScaleY, new Vector3(0, y, 0), time);
    public static Tween ScaleZ(GameObject go, float z, float time) => To(go, Kind.Scale, Channel.ScaleZ, new Vector3(0, 0, z), time);

    /// <summary>Adds <paramref name="amount"/> to the scale it has when the tween begins.</summary>
    public static Tween ScaleAdd(GameObject go, Vector3 amount, float time) => To(go, Kind.Scale, Channel.Scale, amount, time, relative: true);

    public static Tween ScaleFrom(GameObject go, Vector3 from, float time) => From(go, Kind.Scale, Channel.Scale, from, time);

    /// <summary>Shakes the scale by up to <paramref name="amount"/> and settles back on the scale it began with.</summary>
    public static Tween PunchScale(GameObject go, Vector3 amount, float time) =>
        To(go, Kind.Scale, Channel.Scale, amount, time, relative: true, punch: true);

    // ---- opacity ----

    /// <summary>Fades the object's canvas group, else its image or text, else its 3D text, to <paramref name="alpha"/>.</summary>
    public static Tween Fade(GameObject go, float alpha, float time) => To(go, Kind.Fade, Channel.Alpha, new Vector3(alpha, 0, 0), time);

    public static Tween FadeFrom(GameObject go, float alpha, float time) => From(go, Kind.Fade, Channel.Alpha, new Vector3(alpha, 0, 0), time);

    // ---- plain values ----

    /// <summary>Runs <paramref name="onUpdate"/> with a value going from <paramref name="from"/> to <paramref name="to"/>; lives with the active scene.</summary>
    public static Tween Value(float from, float to, float time, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var t = new Tween(Runtime.RequireCurrent(), null, Kind.Value, Channel.None, time);
        t.SetValueRange(from, to);
        t.OnUpdate(onUpdate);
        t._rt.Tweens.Add(t);
        return t;
    }

    /// <summary>A value tween that lives and dies with <paramref name="owner"/>; give it a callback with <see cref="OnUpdate(Action{float})"/> or by name.</summary>
    public static Tween Value(GameObject owner, float from, float to, float time, Action<float>? onUpdate = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var t = new Tween(owner.runtime, owner, Kind.Value, Channel.None, time);
        t.SetValueRange(from, to);
        if (onUpdate is not null) t.OnUpdate(onUpdate);
        if (owner.destroyed) t._state = State.Cancelled;
        else owner.runtime.Tweens.Add(t);
        return t;
    }

    // ---- all tweens of an object ----

    /// <summary>Stops every tween of the object where it is, without completion callbacks.</summary>
    public static void Cancel(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.runtime.Tweens.Cancel(go);
    }

    public static bool IsTweening(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.runtime.Tweens.IsTweening(go);
    }

    /// <summary>Stops every tween of the current runtime.</summary>
    public static void CancelAll() => Runtime.RequireCurrent().Tweens.CancelAll();

    // ---- construction ----

    private static Tween To(GameObject go, Kind kind, Channel ch, Vector3 arg, float time, bool relative = false, bool punch = false)
    {
        var t = Create(go, kind, ch, time, relative, punch, fromStart: false);
        t.SetArgument(arg);
        return t;
    }

    private static Tween RotateTo(GameObject go, Kind kind, Quaternion to, float time)
    {
        var t = Create(go, kind, Channel.Rot, time, false, false, fromStart: false);
        t.SetArgument(to);
        return t;
    }

    private static Tween From(GameObject go, Kind kind, Channel ch, Vector3 start, float time)
    {
        var t = Create(go, kind, ch, time, false, false, fromStart: true);
        if (t.isAlive) t.SetFromStart(start, Quaternion.Identity);
        return t;
    }

    private static Tween RotateFromCore(GameObject go, Kind kind, Quaternion start, float time)
    {
        var t = Create(go, kind, Channel.Rot, time, false, false, fromStart: true);
        if (t.isAlive) t.SetFromStart(default, start);
        return t;
    }

    private static Tween Create(GameObject go, Kind kind, Channel ch, float time, bool relative, bool punch, bool fromStart)
    {
        ArgumentNullException.ThrowIfNull(go);
        var t = new Tween(go.runtime, go, kind, ch, time, relative, punch, fromStart);
        // a destroyed object gets a handle that is already over, so callers need no checks
        if (go.destroyed) t._state = State.Cancelled;
        else go.runtime.Tweens.Add(t);
        return t;
    }
}
