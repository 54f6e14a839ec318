using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Gribbet.Engine;

/// <summary>
/// A capsule along the local Y axis: <see cref="Height"/> is the full length including both caps
/// (a height below twice the radius gives a sphere). Height scales with Y, the radius with the larger of X and Z.
/// </summary>
public abstract class CapsuleColliderBase : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; Refresh(); }
    }

    /// <summary>Full length including both caps.</summary>
    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; Refresh(); }
    }

    internal float ScaledRadius(Vector3 absScale) =>
        MathF.Max(MathF.Abs(_radius) * MathF.Max(absScale.X, absScale.Z), MinExtent);

    /// <summary>Half the length of the straight middle part.</summary>
    internal float HalfSegment(Vector3 absScale) =>
        MathF.Max(0f, MathF.Abs(_height) * absScale.Y * 0.5f - ScaledRadius(absScale));

    internal override Vector4 ShapeSize => new(_radius, _height, 0f, 0f);

    [NonSerialized] private float _builtRadius, _builtHeight;
    private protected override void RememberSizes() { _builtRadius = _radius; _builtHeight = _height; RememberSettings(); }
    private protected override void RestoreSizes() { _radius = _builtRadius; _height = _builtHeight; RestoreSettings(); }
    /// <summary>Further settings of a kind of capsule, noted and put back with its sizes.</summary>
    private protected virtual void RememberSettings() { }
    private protected virtual void RestoreSettings() { }

    internal override RigidBodyShape CreateShape(Vector3 absScale) =>
        new CapsuleShape(ScaledRadius(absScale), 2f * HalfSegment(absScale));

    internal override Vector3 ClosestPointLocal(Vector3 p, Vector3 absScale)
    {
        float h = HalfSegment(absScale);
        var axisPoint = new Vector3(0f, Math.Clamp(p.Y, -h, h), 0f);
        return SphereCollider.ClampToBall(p, axisPoint, ScaledRadius(absScale));
    }
}

/// <inheritdoc cref="CapsuleColliderBase"/>
public sealed class CapsuleCollider : CapsuleColliderBase;
