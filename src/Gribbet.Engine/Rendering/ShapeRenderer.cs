using System.Numerics;

namespace Gribbet.Engine;

public enum ShapeKind { Cube, Sphere, Cylinder, Capsule, Plane, Cone }

/// <summary>
/// Draws a coloured primitive at its object's transform (scaled by <see cref="Size"/>). Models are
/// built from several of these on child objects, so no binary art is needed.
/// </summary>
public sealed class ShapeRenderer : RenderComponent
{
    public ShapeKind Kind = ShapeKind.Cube;
    public Color Color = Color.White;
    /// <summary>Extents before the transform's scale: full box size, sphere diameter, cylinder diameter and height.</summary>
    public Vector3 Size = Vector3.One;
    public bool Wireframe;

    private protected override void Join(RenderWorld r) => r.Shapes.Add(this);
    private protected override void Leave(RenderWorld r) => r.Shapes.Remove(this);
}
