using System.Numerics;

namespace Phalanx.Platform.Physics;

/// <summary>One point where two colliders touch.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a solid contact reports to <see cref="Behaviour.OnCollisionEnter"/>, seen from the receiving side:
/// the other collider, its object and rigid body, where they touch and how fast they met.
/// The physics layer reuses one instance per callback: copy what must outlive the callback.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[1];

    public Collider Collider { get; private set; } = null!;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Velocity of the other body relative to the receiving one when they met.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    public int ContactCount => 1;

    public ContactPoint GetContact(int index) => _contacts[index];

    public ReadOnlySpan<ContactPoint> Contacts => _contacts;

    internal void Set(Collider other, Vector3 relativeVelocity, ContactPoint contact)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
        _contacts[0] = contact;
    }
}
