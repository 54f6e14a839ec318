using System.Numerics;

namespace Gribbet.Engine;

/// <summary>
/// A contact between one of this object's colliders and another solid collider, as seen from this side.
/// Passed by value to collision hooks and events; it holds nothing that outlives the call.
/// </summary>
public readonly struct Collision
{
    internal Collision(Collider thisCollider, Collider other, Vector3 point, Vector3 normal, Vector3 impulse, int contactCount)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Point = point;
        Normal = normal;
        Impulse = impulse;
        ContactCount = contactCount;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }
    /// <summary>This object's collider that was touched.</summary>
    public Collider ThisCollider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>Middle of the contact points, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit contact normal pointing from the other collider towards this one (up for a ball on the floor).</summary>
    public Vector3 Normal { get; }

    /// <summary>
    /// Newton-seconds the contact pushed this side with during the fixed step, along <see cref="Normal"/>
    /// (friction not included). A hard landing gives about mass times the speed lost; zero on exit.
    /// </summary>
    public Vector3 Impulse { get; }

    /// <summary>How many contact points the pair had (1 to 4; 0 when none was left at exit).</summary>
    public int ContactCount { get; }
}
