using System.Numerics;
using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the coming physics step (uses the mass).</summary>
    Force,
    /// <summary>Newton-seconds, applied at once (uses the mass).</summary>
    Impulse,
    /// <summary>Metres per second, applied at once (ignores the mass).</summary>
    VelocityChange,
    /// <summary>Metres per second squared over the coming step (ignores the mass).</summary>
    Acceleration,
}

/// <summary>The closest hit of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Unit surface normal at the hit, facing the ray's origin side.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public RigidBody? Body;
}

/// <summary>
/// One touching pair as seen by one of its two objects. <see cref="RelativeVelocity"/> is this object's
/// velocity minus the other's at the contact point; on the first step of a contact it is the approach
/// velocity from before the solver separated them, so its length is the crash speed.
/// </summary>
public readonly struct Contact
{
    public Contact(Collider other, SceneObject otherObject, RigidBody? otherBody, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Other = other;
        OtherObject = otherObject;
        OtherBody = otherBody;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    public Collider Other { get; }
    public SceneObject OtherObject { get; }
    public RigidBody? OtherBody { get; }
    public Vector3 RelativeVelocity { get; }
    public Vector3 Point { get; }
    /// <summary>Unit normal pointing from the other object towards this one.</summary>
    public Vector3 Normal { get; }
}

/// <summary>Components on an object with a collider or rigid body get its contacts, at most one call per other object per step.</summary>
public interface IContactListener
{
    void OnContactBegin(in Contact contact);
    void OnContactStay(in Contact contact);
}

/// <summary>Components get told when a trigger collider starts to overlap their object, or their trigger starts to overlap another object.</summary>
public interface ITriggerListener
{
    void OnTriggerBegin(Collider other);
}
