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

    // The local poses the world pose was last read from (the transform's own and, when the transform hangs
    // straight under a root, its parent's): while they hold, the world pose is the one read then.
    private bool _snapValid;
    private Transform? _snapParent;
    private Vector3 _snapPos, _snapParentPos, _snapParentScale;
    private Quaternion _snapRot, _snapParentRot;

    /// <summary>True when the transform's world pose cannot have changed since the last <see cref="Remember"/>.</summary>
    public bool PoseUnchanged()
    {
        if (!_snapValid) return false;
        var t = Transform;
        if (t.LocalPosition != _snapPos || t.LocalRotation != _snapRot) return false;
        var p = t.Parent;
        if (p != _snapParent) return false;
        return p == null || (p.Parent == null && p.LocalPosition == _snapParentPos && p.LocalRotation == _snapParentRot
                             && p.LocalScale == _snapParentScale);
    }

    /// <summary>Forgets the poses read, so the next sync reads the transform afresh (a kept body taken again).</summary>
    public void Forget()
    {
        _snapValid = false;
        _snapParent = null;
    }

    /// <summary>Notes the local poses behind the world pose just read.</summary>
    public void Remember()
    {
        var t = Transform;
        var p = t.Parent;
        _snapValid = p == null || p.Parent == null;
        if (!_snapValid) return;
        _snapParent = p;
        _snapPos = t.LocalPosition;
        _snapRot = t.LocalRotation;
        if (p == null) return;
        _snapParentPos = p.LocalPosition;
        _snapParentRot = p.LocalRotation;
        _snapParentScale = p.LocalScale;
    }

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
