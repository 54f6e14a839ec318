using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Gribbet.Engine;

/// <summary>Where a ray or swept sphere first met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }
    /// <summary>Outward surface normal at <see cref="Point"/>.</summary>
    public Vector3 Normal { get; }
    /// <summary>How far along the (normalised) direction the hit lies.</summary>
    public float Distance { get; }
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
}

// Ray casts, sphere casts, overlap and closest-point queries.
public sealed partial class PhysicsWorld
{
    // Filters are built once; the current query's options live in fields (queries run on the main thread).
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private bool _queryTriggers;
    private int _queryMask;

    /// <summary>
    /// The first collider along the ray within <paramref name="maxDistance"/>. Colliders the ray starts
    /// inside are not hit; triggers only when <paramref name="hitTriggers"/> is set.
    /// <paramref name="layerMask"/> has bit n set for layer n.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        bool hitTriggers = false, int layerMask = Physics.AllLayers)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        PrepareQuery();
        var dir = direction / len;
        _queryTriggers = hitTriggers;
        _queryMask = layerMask;
        bool found = maxDistance >= float.MaxValue
            ? _sim.DynamicTree.RayCast(origin, dir, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : _sim.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape cs) return false;
        hit = new RaycastHit(origin + dir * lambda, normal, lambda, cs.Collider);
        return true;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along the direction;
    /// the hit point is on the collider met. Colliders overlapping the sphere at the start are not hit.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        bool hitTriggers = false, int layerMask = Physics.AllLayers)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f) || !(radius > 0f)) return false;
        PrepareQuery();
        JVector dir = direction / len;
        JVector pos = origin;
        _queryTriggers = hitTriggers;
        _queryMask = layerMask;
        bool found = maxDistance >= float.MaxValue
            ? _sim.DynamicTree.SweepCastSphere(radius, in pos, in dir, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : _sim.DynamicTree.SweepCastSphere(radius, in pos, in dir, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy is not ColliderShape cs) return false;
        // Jitter's normal points from the sphere towards the collider.
        hit = new RaycastHit(pointB, -(Vector3)normal, lambda, cs.Collider);
        return true;
    }

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with every collider that has a point within
    /// <paramref name="radius"/> of <paramref name="center"/> (ordered by when they were enabled); returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = false,
        int layerMask = Physics.AllLayers)
    {
        results.Clear();
        if (!(radius >= 0f)) return 0;
        PrepareQuery();
        var sink = new ProxySink { List = _candidates };
        _candidates.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _sim.DynamicTree.Query(ref sink, in box);
        float r2 = radius * radius;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape cs || !Accepts(cs, includeTriggers, layerMask)) continue;
            var c = cs.Collider;
            if (Vector3.DistanceSquared(ClosestPointBuilt(c, center), center) <= r2) results.Add(c);
        }
        _candidates.Clear();
        if (results.Count > 1) results.Sort(ById);
        return results.Count;
    }

    private static readonly Comparison<Collider> ById = static (a, b) => a.Id.CompareTo(b.Id);

    /// <summary>
    /// The point of <paramref name="collider"/> nearest to <paramref name="point"/>, worked out exactly
    /// in the collider's own frame: on the surface for points outside, the point itself for points inside.
    /// </summary>
    public Vector3 ClosestPoint(Collider collider, Vector3 point)
    {
        if (collider.Registered && collider.Sim == this)
        {
            PrepareQuery();
            if (collider.Shape != null) return ClosestPointBuilt(collider, point);
        }
        // Not simulated (disabled): use its transform as it is now.
        var t = collider.Transform;
        var scale = t.LossyScale;
        var rot = t.Rotation;
        var center = t.Position + Vector3.Transform(collider.Center * scale, rot);
        return ClosestPointIn(collider, point, center, rot, Vector3.Abs(scale));
    }

    private static Vector3 ClosestPointBuilt(Collider c, Vector3 point)
    {
        var j = c.Body!.J;
        Quaternion bodyRot = j.Orientation;
        var center = (Vector3)j.Position + Vector3.Transform(c.OffsetInBody, bodyRot);
        return ClosestPointIn(c, point, center, bodyRot * c.RotationInBody, c.BuiltScale);
    }

    private static Vector3 ClosestPointIn(Collider c, Vector3 point, Vector3 center, Quaternion rot, Vector3 absScale)
    {
        var local = Vector3.Transform(point - center, Quaternion.Conjugate(rot));
        return center + Vector3.Transform(c.ClosestPointLocal(local, absScale), rot);
    }

    private bool Accepts(ColliderShape cs, bool triggers, int layerMask)
    {
        if (cs.IsTrigger && !triggers) return false;
        if (cs.Collider is CharacterController { DetectCollisions: false }) return false;
        var go = cs.Collider.GameObject;
        return (layerMask & (1 << (go.Layer & 31))) != 0 && !IsGoingAway(go);
    }

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is ColliderShape cs && Accepts(cs, _queryTriggers, _queryMask);

    // A zero normal means the ray started inside that shape.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;

    private bool SweepPre(IDynamicTreeProxy proxy) => proxy is ColliderShape cs && Accepts(cs, _queryTriggers, _queryMask);

    private static bool SweepPost(DynamicTree.SweepCastResult result) => result.Normal != JVector.Zero;
}
