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
    public static bool Crosses(ShapeKind kind, Vector3 size, in Matrix4x4 world, Vector3 from, Vector3 to, float radius) =>
        new ShapeVolume(kind, size, world).Crosses(from, to, radius);

    /// <summary>True when <paramref name="point"/> lies within <paramref name="tolerance"/> of the shape.</summary>
    public static bool Holds(ShapeKind kind, Vector3 size, in Matrix4x4 world, Vector3 point, float tolerance) =>
        new ShapeVolume(kind, size, world).Crosses(point, point, tolerance);

    internal static bool Exact(ShapeKind kind, Vector3 half, Vector3 pad, Vector3 a, Vector3 d)
    {
        half += pad;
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

    internal static float Scale(float x, float y, float z)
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
    internal static bool SegmentNearOrigin(Vector3 a, Vector3 d, float t0, float t1)
    {
        float dd = Vector3.Dot(d, d);
        float t = dd > 1e-12f ? Math.Clamp(-Vector3.Dot(a, d) / dd, t0, t1) : t0;
        return (a + d * t).LengthSquared() <= 1f;
    }
}

/// <summary>
/// A drawn primitive as it stands at one moment, ready for many line-of-sight tests: its inverse placement and a
/// bounding sphere that turns most segments away before the exact test.
/// </summary>
public readonly struct ShapeVolume
{
    private readonly Matrix4x4 _inverse;
    private readonly Vector3 _half, _unitsPerWorld;
    private readonly ShapeKind _kind;
    private readonly bool _valid;
    /// <summary>A sphere holding the whole shape.</summary>
    public readonly Vector3 Centre;
    public readonly float Radius;

    public ShapeVolume(ShapeKind kind, Vector3 size, in Matrix4x4 world)
    {
        _kind = kind;
        _half = Vector3.Abs(size) * 0.5f;
        float sx = ShapeBounds.Scale(world.M11, world.M12, world.M13);
        float sy = ShapeBounds.Scale(world.M21, world.M22, world.M23);
        float sz = ShapeBounds.Scale(world.M31, world.M32, world.M33);
        _unitsPerWorld = new Vector3(1f / sx, 1f / sy, 1f / sz);
        _valid = Matrix4x4.Invert(world, out _inverse);
        Centre = world.Translation;
        Radius = _half.Length() * MathF.Max(sx, MathF.Max(sy, sz));
    }

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/>, grown by <paramref name="radius"/>, meets the shape.</summary>
    public bool Crosses(Vector3 from, Vector3 to, float radius)
    {
        if (!_valid) return false;
        radius = MathF.Max(0f, radius);
        // Far from the bounding sphere: no need to look closer.
        var d = to - from;
        float reach = Radius + radius;
        if (!ShapeBounds.SegmentNearOrigin((from - Centre) / reach, d / reach, 0f, 1f)) return false;
        var a = Vector3.Transform(from, _inverse);
        var da = Vector3.Transform(to, _inverse) - a;
        // The radius in the shape's own units along each of its axes.
        return ShapeBounds.Exact(_kind, _half, radius * _unitsPerWorld, a, da);
    }
}
