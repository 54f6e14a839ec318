using System.Numerics;

namespace Gribbet.Engine;

public enum ShapeKind { Cube, Sphere, Cylinder, Capsule, Plane, Cone }

/// <summary>
/// Draws a coloured primitive at its object's transform (scaled by <see cref="Size"/>). Models are
/// built from several of these on child objects, so no binary art is needed.
/// </summary>
public sealed class ShapeRenderer : RenderComponent, IPooledReset, IRemembersBuilt
{
    public ShapeKind Kind = ShapeKind.Cube;
    public Color Color = Color.White;
    /// <summary>Extents before the transform's scale: full box size, sphere diameter, cylinder diameter and height.</summary>
    public Vector3 Size = Vector3.One;
    public bool Wireframe;
    /// <summary>How much of it shows, 0 to 1: multiplies <see cref="Color"/>'s alpha when drawn (a see-through fade sets it).</summary>
    public float Opacity = 1f;

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/>, grown by <paramref name="radius"/>, meets the shape as it stands now.</summary>
    public bool Crosses(Vector3 from, Vector3 to, float radius) =>
        ShapeBounds.Crosses(Kind, Size, Transform.LocalToWorld, from, to, radius);

    /// <summary>Whether <paramref name="point"/> lies within <paramref name="tolerance"/> of the shape.</summary>
    public bool Holds(Vector3 point, float tolerance) =>
        ShapeBounds.Holds(Kind, Size, Transform.LocalToWorld, point, tolerance);

    // What it was built with, taken before its first frame: play recolours, resizes and fades it.
    [NonSerialized] private (ShapeKind kind, Color color, Vector3 size, bool wireframe, float opacity) _built;
    [NonSerialized] private bool _builtKnown;

    protected override void Start()
    {
        if (!_builtKnown && JustBuilt) RememberBuilt();
    }

    public void RememberBuilt() { _built = (Kind, Color, Size, Wireframe, Opacity); _builtKnown = true; }

    void IPooledReset.ResetForReuse()
    {
        if (_builtKnown) (Kind, Color, Size, Wireframe, Opacity) = _built;
    }

    private protected override void Join(RenderWorld r) => r.Shapes.Add(this);
    private protected override void Leave(RenderWorld r) => r.Shapes.Remove(this);
}
