using Skelvorn.Engine;

/// <summary>
/// A follow camera that sits behind and above <see cref="target"/> in the target's own frame (so it
/// rolls and pitches with it), moving there at no more than <see cref="positionDamping"/> units a
/// second, and looks at it with the target's up.
/// </summary>
public class SmoothFollowNew : Component
{
    public Transform? target;
    public float distance = 3f;
    public float height = 1f;
    public float positionDamping = 6f;
    public float rotationDamping = 60f;

    /// <summary>Back to the starting values.</summary>
    public void Reset()
    {
        distance = 3f;
        height = 1f;
        positionDamping = 6f;
        rotationDamping = 60f;
    }

    protected override void Update()
    {
        if (target is null)
        {
            Debug.LogError("No target is set in the SmoothFollow Script attached to " + name, this);
            enabled = false;
            return;
        }
        var wanted = target.position + target.up * height - target.forward * distance;
        transform.position = Vec3.MoveTowards(transform.position, wanted, positionDamping * Time.deltaTime);
        transform.LookAt(target.position, target.up);
    }
}
