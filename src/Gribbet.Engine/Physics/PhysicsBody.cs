using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Gribbet.Engine;

/// <summary>One Jitter body: a <see cref="Rigidbody"/>'s, or the static body of an object's colliders.</summary>
internal sealed class PhysicsBody
{
    public readonly JRigidBody J;
    public readonly Transform Transform;
    public readonly Rigidbody? Rigidbody;
    public readonly List<Collider> Colliders = new(1);
    public int Index = -1;
    public bool MassDirty;
    /// <summary>Colliders on other objects than the body's own (children of a rigidbody's object).</summary>
    public int CompoundChildren;
    /// <summary>The transform pose last written to or read from Jitter; a difference means game code moved it.</summary>
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation;

    public PhysicsBody(JRigidBody j, Transform transform, Rigidbody? rigidbody)
    {
        J = j;
        Transform = transform;
        Rigidbody = rigidbody;
        j.Tag = this;
    }

    public bool IsStatic => Rigidbody == null;
}

/// <summary>A collider's Jitter shape, placed in its body's frame, remembering whose it is.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;
    public readonly bool IsTrigger;

    public ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation, bool isTrigger)
        : base(inner, translation, rotation)
    {
        Collider = collider;
        IsTrigger = isTrigger;
    }
}
