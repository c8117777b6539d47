using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>What a body is told when it starts touching another.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Rigidbody? rigidbody, ContactPoint[] contacts, Vector3 relativeVelocity, Vector3 impulse)
    {
        this.collider = collider;
        this.rigidbody = rigidbody;
        this.contacts = contacts;
        this.relativeVelocity = relativeVelocity;
        this.impulse = impulse;
    }

    /// <summary>The other collider that was hit.</summary>
    public Collider collider { get; }
    /// <summary>The other body, or null for a static collider.</summary>
    public Rigidbody? rigidbody { get; }
    /// <summary>The other body's object, or the other collider's when it has no body.</summary>
    public GameObject gameObject => rigidbody is not null ? rigidbody.gameObject : collider.gameObject;
    public Transform transform => gameObject.transform;
    public ContactPoint[] contacts { get; }
    public int contactCount => contacts.Length;
    /// <summary>Velocity of the other object relative to this one, just before they touched.</summary>
    public Vector3 relativeVelocity { get; }
    /// <summary>Total impulse the contact applied to this object in its first step.</summary>
    public Vector3 impulse { get; }

    public ContactPoint GetContact(int index) => contacts[index];
}
