using System.Numerics;
using Gribbet.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using EColor = Gribbet.Engine.Color;

namespace Gribbet.Desktop;

/// <summary>
/// Draws a camera's <see cref="DrawList"/> in 3D: its shapes with one unit mesh per shape kind and a
/// fixed directional light, then its blob shadows, trails and particles.
/// </summary>
/// <remarks>
/// The game's space is left-handed (+Z forward, +X right) and OpenGL's is right-handed, so the
/// whole scene is mirrored in Z on its way in; mirroring flips triangle winding, so the front
/// faces are the ones culled while the 3D pass runs.
/// </remarks>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Sun from above and a little to the side, a sky/ground fill so shadowed faces keep their colour.
    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = normalize(vec3(0.45, 0.85, 0.35));
            float sun = max(dot(n, toLight), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 c = colDiffuse.rgb * (0.30 + 0.20 * sky + 0.60 * sun);
            finalColor = vec4(min(c, vec3(1.0)), colDiffuse.a);
        }
        """;

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly Matrix4x4 DropHalf = Matrix4x4.CreateTranslation(0, -0.5f, 0);

    private readonly Rl.Mesh[] _meshes = new Rl.Mesh[6];
    private readonly bool _ownsShader;
    private Rl.Material _material;
    private readonly EffectsDrawer _effects = new();

    public SceneRenderer()
    {
        _meshes[(int)ShapeKind.Cube] = GenMeshCube(1, 1, 1);
        _meshes[(int)ShapeKind.Sphere] = GenMeshSphere(0.5f, 16, 24);
        // raylib's cylinder and cone stand on y = 0; DropHalf centres them like the other shapes.
        _meshes[(int)ShapeKind.Cylinder] = GenMeshCylinder(0.5f, 1, 24);
        _meshes[(int)ShapeKind.Cone] = GenMeshCone(0.5f, 1, 24);
        _meshes[(int)ShapeKind.Plane] = GenMeshPlane(1, 1, 1, 1);
        // Capsules are drawn from the cylinder and the sphere, so their caps stay round when stretched.
        _meshes[(int)ShapeKind.Capsule] = _meshes[(int)ShapeKind.Cylinder];

        _material = LoadMaterialDefault();
        var shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        if (shader.Id != 0 && shader.Id != Rl.Rlgl.GetShaderIdDefault())
        {
            _ownsShader = true;
            _material.Shader = shader;
        }
    }

    public bool Lit => _ownsShader;

    /// <summary>The raylib camera for a game camera (the game's space mirrored into raylib's).</summary>
    public static Rl.Camera3D ToRlCamera(Camera camera)
    {
        var t = camera.Transform;
        var pos = Mirror(t.Position);
        return new Rl.Camera3D(pos, pos + Mirror(t.Forward), Mirror(t.Up), Math.Clamp(camera.FieldOfView, 1f, 179f), Rl.CameraProjection.Perspective);
    }

    /// <summary>Draws what the render world collected for this camera: shapes, shadows, trails and particles.</summary>
    public void Draw(DrawList list, Camera camera)
    {
        var cam = ToRlCamera(camera);
        Rl.Rlgl.SetClipPlanes(Math.Max(0.001f, camera.NearClip), Math.Max(camera.NearClip + 0.01f, camera.FarClip));

        BeginMode3D(cam);
        Rl.Rlgl.SetCullFace(CullFront);
        var shapes = list.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.Color.A >= DrawList.SolidAlpha) DrawShape(s);
        }
        // Effects lie over the solid world and do not hide each other: no depth writes, both faces.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthMask();
        Rl.Rlgl.DisableBackfaceCulling();
        _effects.DrawShadows(list.Shadows);
        _effects.DrawTrails(list.Trails, list.View);
        // See-through shapes after the solid ones, so what is behind them is already there to blend with; the
        // farthest first (the list's order), each blending over the ones behind it, and none writing depth, so a
        // faded tree in front never hides a faded one behind it. Their own back faces stay culled.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        var seeThrough = list.SeeThrough;
        for (int i = 0; i < seeThrough.Count; i++) DrawShape(shapes[seeThrough[i]]);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthMask();
        Rl.Rlgl.DisableBackfaceCulling();
        _effects.DrawParticles(list.Particles, cam);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.SetCullFace(CullBack);
        EndMode3D();
    }

    /// <summary>
    /// Draws a model picture's shapes from its view into whatever is being drawn to now (a render texture), with
    /// the same meshes and light as the world.
    /// </summary>
    public void DrawPicture(ModelPicture picture)
    {
        var view = picture.View;
        var up = MathF.Abs(Vector3.Normalize(view.Eye - view.Target).Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var cam = new Rl.Camera3D(Mirror(view.Eye), Mirror(view.Target), Mirror(up), Math.Clamp(view.FieldOfView, 1f, 179f), Rl.CameraProjection.Perspective);
        float distance = Vector3.Distance(view.Eye, view.Target);
        Rl.Rlgl.SetClipPlanes(MathF.Max(0.01f, distance * 0.05f), distance * 4f + 1f);
        BeginMode3D(cam);
        Rl.Rlgl.SetCullFace(CullFront);
        var shapes = picture.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            DrawShape(s.Kind, s.Model, s.Color, s.Size, false);
        }
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.SetCullFace(CullBack);
        EndMode3D();
    }

    private void DrawShape(in ShapeDraw shape) => DrawShape(shape.Kind, shape.World, shape.Color, shape.Size, shape.Wireframe);

    private void DrawShape(ShapeKind kind, in Matrix4x4 world, EColor shapeColor, Vector3 size, bool wire)
    {
        var color = ToRl(shapeColor);
        switch (kind)
        {
            case ShapeKind.Plane:
                // A plane has no thickness; keep the Y scale so the normal matrix stays invertible.
                DrawUnit(ShapeKind.Plane, Matrix4x4.CreateScale(size.X, 1, size.Z), world, color, wire);
                break;
            case ShapeKind.Cylinder:
            case ShapeKind.Cone:
                DrawUnit(kind, DropHalf * Matrix4x4.CreateScale(size), world, color, wire);
                break;
            case ShapeKind.Capsule:
                DrawCapsule(size, world, color, wire);
                break;
            default:
                DrawUnit(kind, Matrix4x4.CreateScale(size), world, color, wire);
                break;
        }
    }

    /// <summary>Size is (diameter, full height, diameter): a cylinder between two half-sphere caps.</summary>
    private void DrawCapsule(Vector3 size, in Matrix4x4 world, Rl.Color color, bool wire)
    {
        float diameter = (size.X + size.Z) * 0.5f;
        float body = MathF.Max(0, size.Y - diameter);
        float capHeight = MathF.Min(diameter, size.Y);
        var cap = Matrix4x4.CreateScale(size.X, capHeight, size.Z);
        if (body > 0)
            DrawUnit(ShapeKind.Cylinder, DropHalf * Matrix4x4.CreateScale(size.X, body, size.Z), world, color, wire);
        DrawUnit(ShapeKind.Sphere, cap * Matrix4x4.CreateTranslation(0, body / 2, 0), world, color, wire);
        if (body > 0)
            DrawUnit(ShapeKind.Sphere, cap * Matrix4x4.CreateTranslation(0, -body / 2, 0), world, color, wire);
    }

    private void DrawUnit(ShapeKind kind, in Matrix4x4 local, in Matrix4x4 world, Rl.Color color, bool wire)
    {
        var m = local * world * MirrorZ;
        // A squashed-flat transform (an object scaling in from zero) has nothing to show and no normal matrix.
        if (MathF.Abs(m.GetDeterminant()) < 1e-12f) return;
        _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = color;
        if (wire) Rl.Rlgl.EnableWireMode();
        // raylib keeps matrices column-major; System.Numerics keeps them row-major.
        DrawMesh(_meshes[(int)kind], _material, Matrix4x4.Transpose(m));
        if (wire) Rl.Rlgl.DisableWireMode();
    }

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Rl.Color ToRl(EColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => float.IsFinite(v) ? (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f) : (byte)0;

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
        {
            if (i == (int)ShapeKind.Capsule) continue;
            UnloadMesh(_meshes[i]);
        }
        // Unloads the material's own shader too.
        UnloadMaterial(_material);
        _effects.Dispose();
    }
}
