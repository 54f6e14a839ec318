/*
 * Forwards static calls to the physics module of whichever world is current, so callers need no
 * world reference. Queries and settings hold no state here: each call resolves the module through
 * one private property and passes its arguments on unchanged. Only the mask builder works without
 * a world.
 */
using System.Numerics;

namespace Gribbet.Engine;

/// <summary>Static access to the current world's <see cref="PhysicsWorld"/>, in the style of engine scripting APIs.</summary>
public static class Physics
{
    /// <summary>A layer mask that matches every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Looked up afresh on every use, so a change of current world redirects the next call; a
    /// cached copy would keep querying the old one.
    /// </summary>
    private static PhysicsWorld W => World.Current.Module<PhysicsWorld>();

    public static Vector3 Gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        bool hitTriggers = false, int layerMask = AllLayers) =>
        W.Raycast(origin, direction, maxDistance, out hit, hitTriggers, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        bool hitTriggers = false, int layerMask = AllLayers) =>
        W.Raycast(origin, direction, maxDistance, out _, hitTriggers, layerMask);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        bool hitTriggers = false, int layerMask = AllLayers) =>
        W.SphereCast(origin, radius, direction, maxDistance, out hit, hitTriggers, layerMask);

    /// <summary>
    /// Direction need not be unit length, since the sweep normalises it; a near-zero direction, or
    /// a radius or distance that is not positive, returns false with a default hit.
    /// </summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance,
        out RaycastHit hit, bool hitTriggers = false, int layerMask = AllLayers) =>
        W.CapsuleCast(point1, point2, radius, direction, maxDistance, out hit, hitTriggers, layerMask);

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results,
        bool includeTriggers = false, int layerMask = AllLayers) =>
        W.OverlapSphere(center, radius, results, includeTriggers, layerMask);

    public static Vector3 ClosestPoint(Collider collider, Vector3 point) => W.ClosestPoint(collider, point);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        W.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>Layer mask with the bits of the given layers set.</summary>
    public static int LayerMask(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        // OR makes duplicates harmless: layers 0 and 3 give 1 | 8 = 9. Numbers wrap at 32, so 33
        // sets bit 1, and layer 31 makes the mask negative.
        foreach (int l in layers) mask |= 1 << (l & 31);
        return mask;
    }
}
