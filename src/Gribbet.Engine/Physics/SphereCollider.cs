/*
 * Turns a radius and an absolute scale into one effective radius, which both the physics shape and
 * the closest-point query use, so the two agree.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Gribbet.Engine;

/// <summary>A sphere of <see cref="Radius"/> about <see cref="Collider.Center"/>; scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; Refresh(); }
    }

    /// <summary>
    /// A negative radius counts by its magnitude, and MinExtent is the floor: 0.5 under scale (1,
    /// 3, 2) gives 1.5 unless MinExtent is larger.
    /// </summary>
    internal float ScaledRadius(Vector3 absScale) =>
        MathF.Max(MathF.Abs(_radius) * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z)), MinExtent);

    internal override Vector4 ShapeSize => new(_radius, 0f, 0f, 0f);

    [NonSerialized] private float _builtRadius;
    private protected override void RememberSizes() => _builtRadius = _radius;
    /// <summary>
    /// Writes the field, not the property, so this does not call Refresh.
    /// </summary>
    private protected override void RestoreSizes() => _radius = _builtRadius;

    internal override RigidBodyShape CreateShape(Vector3 absScale) => new SphereShape(ScaledRadius(absScale));

    internal override Vector3 ClosestPointLocal(Vector3 p, Vector3 absScale) =>
        ClampToBall(p, Vector3.Zero, ScaledRadius(absScale));

    internal static Vector3 ClampToBall(Vector3 p, Vector3 center, float radius)
    {
        var d = p - center;
        float lenSq = d.LengthSquared();
        // Also returns a point at the center, which would otherwise divide by zero below.
        if (lenSq <= radius * radius) return p;
        return center + d * (radius / MathF.Sqrt(lenSq));
    }
}
