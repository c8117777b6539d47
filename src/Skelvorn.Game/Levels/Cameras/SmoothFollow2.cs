using System.Numerics;
using Skelvorn.Engine;

/// <summary>
/// A plain follow camera for scenes that want one: keeps <see cref="distance"/> behind
/// <see cref="target"/> at <see cref="height"/> above it, easing its yaw (the short way round) and its
/// height after the target's, and looks at it.
/// </summary>
public class SmoothFollow2 : Component
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;

    protected override void LateUpdate()
    {
        if (target is null) return;
        float dt = Time.deltaTime;
        float yaw = Mathx.LerpAngle(transform.eulerAngles.Y, target.eulerAngles.Y, rotationDamping * dt);
        float y = Mathx.Lerp(transform.position.Y, target.position.Y + height, heightDamping * dt);
        var p = target.position - Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, yaw, 0f)) * distance;
        transform.position = new Vector3(p.X, y, p.Z);
        transform.LookAt(target);
    }
}
