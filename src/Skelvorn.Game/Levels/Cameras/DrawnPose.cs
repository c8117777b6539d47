using System.Numerics;
using Skelvorn.Engine;

/// <summary>
/// Where an object is drawn this frame: under a physics body that interpolates between steps, that is
/// between its last two step poses, not the pose of the last step. Cameras aim with it so the train
/// they watch does not shake against them.
/// </summary>
public static class DrawnPose
{
    public static void Get(Transform t, out Vector3 position, out Quaternion rotation)
    {
        // the nearest interpolating body above, and the object's pose relative to it
        for (var at = t; at is not null; at = at.parent)
        {
            if (at.GetComponent<Rigidbody>() is { } rb && rb.TryGetDrawPose(out var bodyPos, out var bodyRot))
            {
                if (at == t)
                {
                    position = bodyPos;
                    rotation = bodyRot;
                    return;
                }
                var inv = Quaternion.Conjugate(at.rotation);
                var localPos = Vector3.Transform(t.position - at.position, inv);
                var localRot = inv * t.rotation;
                position = bodyPos + Vector3.Transform(localPos, bodyRot);
                rotation = bodyRot * localRot;
                return;
            }
        }
        position = t.position;
        rotation = t.rotation;
    }
}
