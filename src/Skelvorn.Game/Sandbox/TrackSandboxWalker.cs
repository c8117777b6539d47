/*
 * Start puts the object at one end and triggers the walking pose; each Update then steps it
 * straight towards the end that the direction flag picks.
 */
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Art;

namespace Skelvorn.Game.Scenes;

/// <summary>Walks a figure up and down between two points, turning at each end.</summary>
public sealed class TrackSandboxWalker : Component
{
    public Vector3 from;
    public Vector3 to;
    public float walkSpeed = 1.2f;

    private bool _back;
    private PassengerPoser? _poser;

    protected override void Start()
    {
        transform.position = from;
        _poser = GetComponent<PassengerPoser>();
        _poser?.SetTrigger("walking");
    }

    protected override void Update()
    {
        var target = _back ? from : to;
        var pos = transform.position;
        var d = target - pos;
        float step = walkSpeed * Time.deltaTime;
        // Landing exactly on the target avoids overshoot and keeps a zero vector out of Normalize,
        // even when both ends coincide; at speed 1.2 and a 0.02 s frame, the step is 0.024.
        if (d.Length() <= step)
        {
            transform.position = target;
            _back = !_back;
            return;
        }
        var dir = Vector3.Normalize(d);
        transform.position = pos + dir * step;
        transform.rotation = Quat.LookRotation(dir);
    }
}
