/*
 * Supplies a box's geometry to the collider base: the Jitter shape and the nearest-point query
 * both use the same scaled half extents, so they agree.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Gribbet.Engine;

/// <summary>An oriented box of <see cref="Size"/> (full edge lengths) about <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; Refresh(); }
    }

    /// <summary>
    /// Floored per axis after scaling: size (2, -4, 0) at scale 1 gives (1, 2, 0.0001).
    /// </summary>
    internal Vector3 HalfExtents(Vector3 absScale) =>
        Vector3.Max(Vector3.Abs(_size) * absScale * 0.5f, new Vector3(MinExtent));

    internal override Vector4 ShapeSize => new(_size, 0f);

    [NonSerialized] private Vector3 _builtSize;
    private protected override void RememberSizes() => _builtSize = _size;
    private protected override void RestoreSizes() => _size = _builtSize;

    internal override RigidBodyShape CreateShape(Vector3 absScale) => new BoxShape(HalfExtents(absScale) * 2f);

    internal override Vector3 ClosestPointLocal(Vector3 p, Vector3 absScale)
    {
        var h = HalfExtents(absScale);
        // Clamping each axis separately leaves a point inside the box unchanged.
        return Vector3.Clamp(p, -h, h);
    }
}
