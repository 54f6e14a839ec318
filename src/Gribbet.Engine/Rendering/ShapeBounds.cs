using System.Numerics;

namespace Gribbet.Engine;

/// <summary>
/// Whether a line segment, thickened to a given radius, meets a drawn primitive: the shape is taken exactly for
/// boxes, planes, spheres and cylinders, and as its bounding cylinder for cones and capsules.
/// </summary>
public static class ShapeBounds
{
    /// <summary>
    /// True when the segment from <paramref name="from"/> to <paramref name="to"/>, grown by <paramref name="radius"/>,
    /// touches the shape of <paramref name="kind"/> and <paramref name="size"/> placed by <paramref name="world"/>.
    /// </summary>
    public static bool Crosses(ShapeKind kind, Vector3 size, in Matrix4x4 world, Vector3 from, Vector3 to, float radius)
    {
        if (!Matrix4x4.Invert(world, out var inverse)) return false;
        var a = Vector3.Transform(from, inverse);
        var d = Vector3.Transform(to, inverse) - a;
        radius = MathF.Max(0f, radius);
        // The radius in the shape's own units along each of its axes.
        var pad = new Vector3(
            radius / Scale(world.M11, world.M12, world.M13),
            radius / Scale(world.M21, world.M22, world.M23),
            radius / Scale(world.M31, world.M32, world.M33));
        var half = Vector3.Abs(size) * 0.5f + pad;
        switch (kind)
        {
            case ShapeKind.Plane:
                half.Y = pad.Y;
                return SlabClip(a, d, half, out _, out _);
            case ShapeKind.Cube:
                return SlabClip(a, d, half, out _, out _);
            case ShapeKind.Sphere:
                return SegmentNearOrigin(a / Floor(half), d / Floor(half), 0f, 1f);
            default:
            {
                // Along the height the segment is clipped to the cylinder's band, across it tested against the ellipse.
                if (!Slab(a.Y, d.Y, half.Y, 0f, 1f, out float t0, out float t1)) return false;
                var h = Floor(half);
                var a2 = new Vector3(a.X / h.X, 0f, a.Z / h.Z);
                var d2 = new Vector3(d.X / h.X, 0f, d.Z / h.Z);
                return SegmentNearOrigin(a2, d2, t0, t1);
            }
        }
    }

    /// <summary>True when <paramref name="point"/> lies within <paramref name="tolerance"/> of the shape.</summary>
    public static bool Holds(ShapeKind kind, Vector3 size, in Matrix4x4 world, Vector3 point, float tolerance) =>
        Crosses(kind, size, world, point, point, tolerance);

    private static float Scale(float x, float y, float z)
    {
        float s = MathF.Sqrt(x * x + y * y + z * z);
        return s > 1e-6f ? s : 1e-6f;
    }

    private static Vector3 Floor(Vector3 v) => Vector3.Max(v, new Vector3(1e-6f));

    // The part [t0, t1] of a + t d, t in 0..1, inside the box of half extents h round the origin.
    private static bool SlabClip(Vector3 a, Vector3 d, Vector3 h, out float t0, out float t1)
    {
        t0 = 0f; t1 = 1f;
        return Slab(a.X, d.X, h.X, t0, t1, out t0, out t1)
            && Slab(a.Y, d.Y, h.Y, t0, t1, out t0, out t1)
            && Slab(a.Z, d.Z, h.Z, t0, t1, out t0, out t1);
    }

    private static bool Slab(float a, float d, float h, float lo, float hi, out float t0, out float t1)
    {
        t0 = lo; t1 = hi;
        if (MathF.Abs(d) < 1e-9f) return MathF.Abs(a) <= h;
        float u = (-h - a) / d, v = (h - a) / d;
        if (u > v) (u, v) = (v, u);
        t0 = MathF.Max(lo, u);
        t1 = MathF.Min(hi, v);
        return t0 <= t1;
    }

    // Whether a + t d comes within 1 of the origin for some t in [t0, t1].
    private static bool SegmentNearOrigin(Vector3 a, Vector3 d, float t0, float t1)
    {
        float dd = Vector3.Dot(d, d);
        float t = dd > 1e-12f ? Math.Clamp(-Vector3.Dot(a, d) / dd, t0, t1) : t0;
        return (a + d * t).LengthSquared() <= 1f;
    }
}
