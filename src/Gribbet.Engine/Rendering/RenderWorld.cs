using System.Numerics;

namespace Gribbet.Engine;

/// <summary>
/// A component the renderer draws. It joins the world's <see cref="RenderWorld"/> when it is enabled on
/// an active object and leaves when it is disabled, its object goes inactive or it is destroyed, so the
/// renderer reads its lists and never walks the world's objects.
/// </summary>
public abstract class RenderComponent : Component, IRegistryMember
{
    [NonSerialized] private int _registryIndex = -1;
    int IRegistryMember.RegistryIndex { get => _registryIndex; set => _registryIndex = value; }

    /// <summary>Whether the render world holds it now.</summary>
    public bool IsRegistered => _registryIndex >= 0;

    protected sealed override void OnEnable() => Join(World.Module<RenderWorld>());
    protected sealed override void OnDisable() { if (World.TryModule<RenderWorld>() is { } r) Leave(r); }

    private protected abstract void Join(RenderWorld r);
    private protected abstract void Leave(RenderWorld r);
}

public readonly record struct ShapeDraw(ShapeRenderer Source, ShapeKind Kind, Matrix4x4 World, Color Color, Vector3 Size, bool Wireframe);
public readonly record struct TextDraw(WorldText Source, Vector3 Position, string Text, Color Color, float Size);
public readonly record struct BarDraw(WorldBar Source, Vector3 Position, float Value, float Width, float Height, Color Fill, Color Back);
public readonly record struct SpriteDraw(SpriteRenderer Source, Vector3 Position, Vector2 Size, Color Color, string? TexturePath, string? Picture);
public readonly record struct ShadowDraw(BlobShadow Source, Vector3 Point, Vector3 Normal, float Radius, float Alpha);

/// <summary>
/// What one camera sees this frame, as plain data for a renderer: filled by <see cref="RenderWorld.Collect"/>,
/// reused frame after frame (clearing keeps the lists' capacity, so steady frames allocate nothing).
/// </summary>
public sealed class DrawList
{
    public readonly List<ShapeDraw> Shapes = new(256);
    /// <summary>
    /// The places in <see cref="Shapes"/> of the see-through ones (alpha under <see cref="SolidAlpha"/>), farthest from
    /// the camera first: drawn after the solid ones in this order, each blends over what lies behind it.
    /// </summary>
    public readonly List<int> SeeThrough = new(32);
    /// <summary>From this alpha up a shape is drawn solid.</summary>
    public const float SolidAlpha = 0.999f;
    public readonly List<ParticleEmitter> Particles = new(16);
    public readonly List<Trail> Trails = new(16);
    public readonly List<TextDraw> Texts = new(16);
    public readonly List<BarDraw> Bars = new(16);
    public readonly List<SpriteDraw> Sprites = new(16);
    public readonly List<ShadowDraw> Shadows = new(16);
    private Comparison<int>? _farthestFirst;

    /// <summary>Puts <see cref="SeeThrough"/> in drawing order: by the depth of each shape's centre, farthest first.</summary>
    internal void OrderSeeThrough()
    {
        if (SeeThrough.Count < 2) return;
        _farthestFirst ??= (a, b) => View.Depth(Shapes[b].World.Translation).CompareTo(View.Depth(Shapes[a].World.Translation));
        SeeThrough.Sort(_farthestFirst);
    }

    /// <summary>Registered items left out because they were outside the view.</summary>
    public int Culled { get; internal set; }
    public ViewFrustum View { get; internal set; }

    public void Clear()
    {
        Shapes.Clear(); SeeThrough.Clear(); Particles.Clear(); Trails.Clear(); Texts.Clear(); Bars.Clear(); Sprites.Clear(); Shadows.Clear();
        Culled = 0;
    }
}

/// <summary>The volume a perspective camera sees, for leaving out what lies outside it.</summary>
public readonly struct ViewFrustum
{
    public readonly Vector3 Position, Forward, Right, Up;
    public readonly float Near, Far, TanHalfHeight, TanHalfWidth;
    private readonly float _secV, _secH;

    public ViewFrustum(Vector3 position, Quaternion rotation, float verticalFovDegrees, float aspect, float near, float far)
    {
        Position = position;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        Near = near;
        Far = far;
        TanHalfHeight = MathF.Tan(Math.Clamp(verticalFovDegrees, 1f, 179f) * MathF.PI / 360f);
        TanHalfWidth = TanHalfHeight * (aspect > 0 ? aspect : 16f / 9f);
        _secV = MathF.Sqrt(1 + TanHalfHeight * TanHalfHeight);
        _secH = MathF.Sqrt(1 + TanHalfWidth * TanHalfWidth);
    }

    public static ViewFrustum Of(Camera camera, float aspect)
    {
        var t = camera.Transform;
        return new ViewFrustum(t.Position, t.Rotation, camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
    }

    /// <summary>False only when the sphere lies wholly outside one of the six planes.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        var d = center - Position;
        float z = Vector3.Dot(d, Forward);
        if (z + radius < Near || z - radius > Far) return false;
        // Signed distance to a side plane is (|x| - z tan) / sec: outside when it exceeds the radius.
        if (MathF.Abs(Vector3.Dot(d, Right)) - z * TanHalfWidth > radius * _secH) return false;
        if (MathF.Abs(Vector3.Dot(d, Up)) - z * TanHalfHeight > radius * _secV) return false;
        return true;
    }

    /// <summary>Distance along the view direction (negative behind the camera).</summary>
    public float Depth(Vector3 point) => Vector3.Dot(point - Position, Forward);

    /// <summary>
    /// Where a point falls on a screen of the given size in pixels (y downwards, the view's right to the screen's
    /// right); false for a point on or behind the near plane.
    /// </summary>
    public bool ToScreen(Vector3 point, float width, float height, out Vector2 at)
    {
        var d = point - Position;
        float z = Vector3.Dot(d, Forward);
        if (z <= Near) { at = default; return false; }
        at = new Vector2(
            width * 0.5f * (1f + Vector3.Dot(d, Right) / (z * TanHalfWidth)),
            height * 0.5f * (1f - Vector3.Dot(d, Up) / (z * TanHalfHeight)));
        return true;
    }
}

/// <summary>
/// Everything the world's renderers draw, kept as components join and leave. Each frame, after LateUpdate,
/// it moves particles, trails and shadows; <see cref="Collect"/> then hands a renderer what a camera sees.
/// </summary>
public sealed partial class RenderWorld : WorldModule
{
    internal readonly Registry<ShapeRenderer> Shapes = new();
    internal readonly Registry<ParticleEmitter> Emitters = new();
    internal readonly Registry<Trail> Trails = new();
    internal readonly Registry<WorldText> Texts = new();
    internal readonly Registry<WorldBar> Bars = new();
    internal readonly Registry<SpriteRenderer> Sprites = new();
    internal readonly Registry<BlobShadow> Shadows = new();
    internal readonly Registry<SeeThrough> SeeThroughs = new();
    /// <summary>Buffers of emitters and trails that went, for the next ones.</summary>
    internal readonly ArrayShelf<Particle> ParticleBuffers = new();
    internal readonly ArrayShelf<TrailPoint> TrailBuffers = new();

    /// <summary>
    /// Puts a buffer on the shelf for each emitter and trail in <paramref name="root"/>'s tree (inactive ones too), of
    /// the size each takes when it first plays: for a copy built ahead of play, so its first use in play builds none.
    /// The shelf keeps its bound, so warming again (each arena load) does not grow it without end.
    /// </summary>
    public void WarmBuffers(GameObject root)
    {
        var emitters = root.GetComponentsInChildren(includeInactive: true, _warmEmitters);
        foreach (var e in emitters) ParticleBuffers.Put(new Particle[Math.Max(1, e.Capacity)]);
        emitters.Clear();
        var trails = root.GetComponentsInChildren(includeInactive: true, _warmTrails);
        foreach (var t in trails) TrailBuffers.Put(new TrailPoint[Math.Max(2, t.Capacity)]);
        trails.Clear();
    }

    private readonly List<ParticleEmitter> _warmEmitters = new();
    private readonly List<Trail> _warmTrails = new();

    /// <summary>Registered components of every kind (enabled, on active objects).</summary>
    public int Registered => Shapes.Count + Emitters.Count + Trails.Count + Texts.Count + Bars.Count + Sprites.Count + Shadows.Count;

    protected override void AfterFrame()
    {
        float dt = World.Time.FrameDeltaTime;
        double now = World.Time.Now;
        Emitters.BeginWalk();
        try { for (int i = 0; i < Emitters.Count; i++) Emitters[i]?.Simulate(dt); }
        finally { Emitters.EndWalk(); }
        for (int i = 0; i < Trails.Count; i++) Trails[i]?.Sample(now);
        var physics = World.TryModule<PhysicsWorld>();
        for (int i = 0; i < Shadows.Count; i++) Shadows[i]?.Probe(physics);
    }

    /// <summary>Fills <paramref name="into"/> with what <paramref name="camera"/> sees at the given width/height ratio.</summary>
    public void Collect(Camera camera, float aspect, DrawList into)
    {
        into.Clear();
        var view = ViewFrustum.Of(camera, aspect);
        into.View = view;
        int culled = 0;

        for (int i = 0; i < Shapes.Count; i++)
        {
            var s = Shapes[i];
            if (s == null) continue;
            var m = s.Transform.LocalToWorld;
            float scale = MathF.Sqrt(MathF.Max(MathF.Max(
                m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
                m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
                m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
            if (!view.Intersects(m.Translation, 0.5f * s.Size.Length() * scale)) { culled++; continue; }
            var color = s.Color;
            if (s.Opacity < 1f) color = color.WithAlpha(color.A * MathF.Max(0f, s.Opacity));
            if (color.A < DrawList.SolidAlpha) into.SeeThrough.Add(into.Shapes.Count);
            into.Shapes.Add(new ShapeDraw(s, s.Kind, m, color, s.Size, s.Wireframe));
        }
        into.OrderSeeThrough();
        for (int i = 0; i < Emitters.Count; i++)
        {
            var e = Emitters[i];
            if (e == null || e.AliveCount == 0) continue;
            if (!view.Intersects(e.BoundsCenter, e.BoundsRadius)) { culled++; continue; }
            into.Particles.Add(e);
        }
        for (int i = 0; i < Trails.Count; i++)
        {
            var t = Trails[i];
            if (t == null || t.Count == 0) continue;
            if (!view.Intersects(t.BoundsCenter, t.BoundsRadius)) { culled++; continue; }
            into.Trails.Add(t);
        }
        for (int i = 0; i < Texts.Count; i++)
        {
            var t = Texts[i];
            if (t == null || string.IsNullOrEmpty(t.Text)) continue;
            var p = t.Transform.Position + t.Offset;
            if (!view.Intersects(p, t.Size * MathF.Max(1, t.Text.Length) * 0.5f)) { culled++; continue; }
            into.Texts.Add(new TextDraw(t, p, t.Text, t.Color, t.Size));
        }
        for (int i = 0; i < Bars.Count; i++)
        {
            var b = Bars[i];
            if (b == null) continue;
            var p = b.Transform.Position + b.Offset;
            if (!view.Intersects(p, b.Width * 0.5f)) { culled++; continue; }
            into.Bars.Add(new BarDraw(b, p, Math.Clamp(b.Value, 0f, 1f), b.Width, b.Height, b.Fill, b.Back));
        }
        for (int i = 0; i < Sprites.Count; i++)
        {
            var s = Sprites[i];
            if (s == null) continue;
            var p = s.Transform.Position + s.Offset;
            if (!view.Intersects(p, s.Size.Length() * 0.5f)) { culled++; continue; }
            into.Sprites.Add(new SpriteDraw(s, p, s.Size, s.Color, s.TexturePath, s.Picture));
        }
        for (int i = 0; i < Shadows.Count; i++)
        {
            var s = Shadows[i];
            if (s == null || !s.HasGround || s.CurrentAlpha <= 0f) continue;
            if (!view.Intersects(s.GroundPoint, s.CurrentRadius)) { culled++; continue; }
            into.Shadows.Add(new ShadowDraw(s, s.GroundPoint, s.GroundNormal, s.CurrentRadius, s.CurrentAlpha));
        }
        into.Culled = culled;
    }

    /// <summary>What the main camera sees (16:9 unless told); empty without a camera.</summary>
    public DrawList Collect(DrawList into, float aspect = 16f / 9f)
    {
        using var _ = World.Enter();
        if (Camera.Main is { } cam) Collect(cam, aspect, into);
        else into.Clear();
        return into;
    }
}
