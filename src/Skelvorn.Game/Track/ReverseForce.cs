using System.Numerics;
using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// Pushes <see cref="thingToReverse"/> with <see cref="force"/> every frame it is closer than
/// <see cref="triggerDistance"/> to this object: a zone that turns a train back.
/// </summary>
public class ReverseForce : Component
{
    public Rigidbody? thingToReverse;
    public float triggerDistance;
    /// <summary>World force added once a frame, not once a physics step.</summary>
    public Vector3 force;

    protected override void Update()
    {
        var body = thingToReverse;
        if (!body.Exists()) return;
        if (Vector3.Distance(body.position, transform.position) < triggerDistance) body.AddForce(force);
    }
}
