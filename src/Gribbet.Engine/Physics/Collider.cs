using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Gribbet.Engine;

/// <summary>
/// Base of the physics shapes attached to objects. A trigger reports overlaps instead of colliding.
/// A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its object or an ancestor;
/// without one it is static and follows its transform.
/// <para>
/// The shape is built at the first physics step or query after the collider is enabled, so sizes set
/// right after <c>AddComponent</c> are used. Sizes and <see cref="Center"/> are multiplied by the
/// transform's lossy scale at that moment (spheres by the largest axis, capsules' radius by the larger
/// of X and Z); later scale changes, or a change of <see cref="IsTrigger"/>, take effect after
/// <see cref="Refresh"/>. Changing a size property rebuilds the shape by itself.
/// </para>
/// </summary>
public abstract class Collider : Component, IPooledReset, IRemembersBuilt
{
    public bool IsTrigger;

    private Vector3 _center;

    // Runtime links; the object cloner skips them so a copy registers on its own.
    [NonSerialized] internal PhysicsWorld? Sim;
    [NonSerialized] internal PhysicsBody? Body;
    [NonSerialized] internal ColliderShape? Shape;
    [NonSerialized] internal bool Registered, Pending;
    [NonSerialized] internal int Id;
    [NonSerialized] internal Vector3 BuiltScale, ScaledCenter;
    // The collider's frame (its center included) in its body's frame.
    [NonSerialized] internal Vector3 OffsetInBody;
    [NonSerialized] internal Quaternion RotationInBody = Quaternion.Identity;
    // Where the collider's transform sat in its body's frame when the shape was placed (compound children).
    [NonSerialized] internal Vector3 PlacedPosition;
    [NonSerialized] internal Quaternion PlacedRotation = Quaternion.Identity;
    // The shape last built and what it was built for, and a static body parked with it: enabled again (a kept
    // object's next use) with the same sizes, the collider takes them back instead of making new ones.
    [NonSerialized] internal ColliderShape? KeptShape;
    [NonSerialized] internal Vector3 KeptScale;
    [NonSerialized] internal Vector4 KeptSize;
    [NonSerialized] internal PhysicsBody? KeptStatic;

    /// <summary>Offset of the shape from the object's origin, in the object's local (scaled) space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; Refresh(); }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>Rebuilds the shape at the next step or query (after a scale change or a change of <see cref="IsTrigger"/>).</summary>
    public void Refresh() => Sim?.MarkDirty(this);

    /// <summary>
    /// The point of this collider nearest to <paramref name="point"/>: on its surface for points outside,
    /// the point itself for points inside.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 point) => (Sim ?? World.Module<PhysicsWorld>()).ClosestPoint(this, point);

    [NonSerialized] private (bool trigger, Vector3 center) _built;
    [NonSerialized] private bool _builtKnown;

    // What it was built with, taken before its first frame: play may resize it or make it a trigger.
    protected override void Start()
    {
        if (!_builtKnown && JustBuilt) RememberBuilt();
    }

    public void RememberBuilt()
    {
        _builtKnown = true;
        _built = (IsTrigger, _center);
        RememberSizes();
    }

    // Disabled first, it is already out of the simulation; its shape and body stay with it for the next use.
    void IPooledReset.ResetForReuse()
    {
        if (_builtKnown)
        {
            (IsTrigger, _center) = _built;
            RestoreSizes();
        }
        Body = null;
        Shape = null;
        BuiltScale = ScaledCenter = OffsetInBody = PlacedPosition = default;
        RotationInBody = PlacedRotation = Quaternion.Identity;
        ResetPlay();
    }

    /// <summary>Notes the sizes it was built with.</summary>
    private protected abstract void RememberSizes();
    /// <summary>Puts back the sizes it was built with.</summary>
    private protected abstract void RestoreSizes();
    /// <summary>Clears what play left in it beyond its sizes.</summary>
    private protected virtual void ResetPlay() { }

    protected sealed override void OnEnable() => World.Module<PhysicsWorld>().Register(this);
    protected sealed override void OnDisable() => Sim?.Unregister(this);
    protected sealed override void OnDestroy() => Sim?.Unregister(this);

    /// <summary>The sizes the shape is made from, before scale.</summary>
    internal abstract Vector4 ShapeSize { get; }

    /// <summary>The untransformed Jitter shape for sizes multiplied by the absolute scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 absScale);

    /// <summary>Nearest point to <paramref name="p"/>, both in the collider's frame (origin at its center).</summary>
    internal abstract Vector3 ClosestPointLocal(Vector3 p, Vector3 absScale);

    /// <summary>Smallest size a shape may have, so mass and inertia stay finite.</summary>
    internal const float MinExtent = 1e-4f;
}
