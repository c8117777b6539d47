/*
 * Helpers that the physics tests build their scenes from. Build makes box-shaped objects, with a
 * body or as fixed scenery, and can attach a PhysicsEvents that writes to the test's journal.
 * Objects given the same list record their events in one common order, which the tests then count
 * or sort.
 */
namespace Skelvorn.Engine.Tests.Physics;

/// <summary>Writes the physics events its object receives into a shared journal as "receiver event other".</summary>
internal sealed class PhysicsEvents : Component
{
    public List<string> Journal = new();
    /// <summary>
    /// Null until the first hit, then replaced by each later one.
    /// </summary>
    public Collision? LastCollision;

    protected internal override void OnTriggerEnter(Collider other) => Journal.Add($"{name} enter {other.name}");
    protected internal override void OnTriggerExit(Collider other) => Journal.Add($"{name} exit {other.name}");

    protected internal override void OnCollisionEnter(Collision collision)
    {
        LastCollision = collision;
        Journal.Add($"{name} hit {collision.gameObject.name}");
    }

    protected internal override void OnJointBreak(float breakForce) => Journal.Add($"{name} break");
}

/// <summary>Pushes its body with a force and a torque every physics step.</summary>
internal sealed class StepPush : Component
{
    /// <summary>
    /// Zero means no push. A value stays in effect until the test changes it.
    /// </summary>
    public System.Numerics.Vector3 Force, Torque;

    protected internal override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>();
        // Without a body there is nothing to push, so the step is skipped.
        if (rb is null) return;
        if (Force != default) rb.AddForce(Force);
        if (Torque != default) rb.AddTorque(Torque);
    }
}

internal static class Build
{
    /// <summary>
    /// A mass of 0 or less adds no Rigidbody, which leaves a fixed collider. The size goes to the
    /// collider and not to the transform's scale, so children and local points are not stretched.
    /// </summary>
    public static GameObject Box(string name, System.Numerics.Vector3 position, System.Numerics.Vector3 size, List<string>? journal = null, float mass = 0)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        if (mass > 0) go.AddComponent<Rigidbody>(r => r.mass = mass);
        go.AddComponent<BoxCollider>(b => b.size = size);
        if (journal is not null) go.AddComponent<PhysicsEvents>(e => e.Journal = journal);
        return go;
    }

    /// <summary>
    /// The centre is half the thickness below zero, so the top face is at y = 0 and a resting
    /// object's height can be read directly.
    /// </summary>
    public static GameObject Ground(List<string>? journal = null) =>
        Box("Ground", new System.Numerics.Vector3(0, -0.5f, 0), new System.Numerics.Vector3(40, 1, 40), journal);

    public static GameObject Trigger(string name, System.Numerics.Vector3 position, System.Numerics.Vector3 size, List<string> journal)
    {
        var go = Box(name, position, size, journal);
        // Box creates a solid collider, so it is switched to a trigger afterwards.
        go.GetComponent<BoxCollider>()!.isTrigger = true;
        return go;
    }
}
