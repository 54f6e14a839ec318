using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Gribbet.Engine;

/// <summary>
/// A capsule along the local Y axis: <see cref="Height"/> is the full length including both caps
/// (a height below twice the radius gives a sphere). Height scales with Y, the radius with the larger of X and Z.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; Refresh(); }
    }

    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; Refresh(); }
    }

    internal float ScaledRadius(Vector3 absScale) => ScaledRadius(_radius, absScale);

    /// <summary>Half the length of the straight middle part.</summary>
    internal float HalfSegment(Vector3 absScale) => HalfSegment(_radius, _height, absScale);

    internal override RigidBodyShape CreateShape(Vector3 absScale) =>
        new CapsuleShape(ScaledRadius(absScale), 2f * HalfSegment(absScale));

    internal override Vector3 ClosestPointLocal(Vector3 p, Vector3 absScale) =>
        ClosestPointLocal(p, ScaledRadius(absScale), HalfSegment(absScale));

    // Shared with the character controller's capsule.
    internal static float ScaledRadius(float radius, Vector3 absScale) =>
        MathF.Max(MathF.Abs(radius) * MathF.Max(absScale.X, absScale.Z), MinExtent);

    internal static float HalfSegment(float radius, float height, Vector3 absScale) =>
        MathF.Max(0f, MathF.Abs(height) * absScale.Y * 0.5f - ScaledRadius(radius, absScale));

    internal static Vector3 ClosestPointLocal(Vector3 p, float radius, float halfSegment)
    {
        var axisPoint = new Vector3(0f, Math.Clamp(p.Y, -halfSegment, halfSegment), 0f);
        return SphereCollider.ClampToBall(p, axisPoint, radius);
    }
}
