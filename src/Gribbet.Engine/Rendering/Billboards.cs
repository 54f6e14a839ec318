using System.Numerics;

namespace Gribbet.Engine;

/// <summary>Text in the world above an object that always faces the camera (a name tag).</summary>
public sealed class WorldText : RenderComponent, IPooledReset, IRemembersBuilt
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Letter height in metres; the renderer scales it with distance.</summary>
    public float Size = 0.35f;
    /// <summary>World offset from the object's position.</summary>
    public Vector3 Offset = new(0, 2f, 0);

    [NonSerialized] private (string text, Color color, float size, Vector3 offset) _built;
    [NonSerialized] private bool _builtKnown;

    // What it was built with, taken before its first frame: play writes names and colours into it.
    protected override void Start()
    {
        if (!_builtKnown && JustBuilt) RememberBuilt();
    }

    public void RememberBuilt() { _built = (Text, Color, Size, Offset); _builtKnown = true; }

    void IPooledReset.ResetForReuse()
    {
        if (_builtKnown) (Text, Color, Size, Offset) = _built;
    }

    private protected override void Join(RenderWorld r) => r.Texts.Add(this);
    private protected override void Leave(RenderWorld r) => r.Texts.Remove(this);
}

/// <summary>A bar in the world above an object that faces the camera (a health bar); Value runs from 0 to 1.</summary>
public sealed class WorldBar : RenderComponent, IPooledReset, IRemembersBuilt
{
    public float Value = 1f;
    /// <summary>Size in metres.</summary>
    public float Width = 1f, Height = 0.12f;
    public Color Fill = new(0.3f, 0.9f, 0.3f), Back = new(0f, 0f, 0f, 0.6f);
    public Vector3 Offset = new(0, 1.7f, 0);

    [NonSerialized] private (float value, float width, float height, Color fill, Color back, Vector3 offset) _built;
    [NonSerialized] private bool _builtKnown;

    // What it was built with, taken before its first frame: play fills and empties it.
    protected override void Start()
    {
        if (!_builtKnown && JustBuilt) RememberBuilt();
    }

    public void RememberBuilt() { _built = (Value, Width, Height, Fill, Back, Offset); _builtKnown = true; }

    void IPooledReset.ResetForReuse()
    {
        if (_builtKnown) (Value, Width, Height, Fill, Back, Offset) = _built;
    }

    private protected override void Join(RenderWorld r) => r.Bars.Add(this);
    private protected override void Leave(RenderWorld r) => r.Bars.Remove(this);
}

/// <summary>
/// A flat picture at an object facing the camera (a portrait, an icon): a texture file, or a named picture
/// the renderer makes up, tinted by <see cref="Color"/>; a plain coloured square with neither.
/// </summary>
public sealed class SpriteRenderer : RenderComponent, IPooledReset, IRemembersBuilt
{
    public string? TexturePath;
    /// <summary>A picture by name for renderers that draw pictures without files.</summary>
    public string? Picture;
    public Color Color = Color.White;
    /// <summary>Width and height in metres.</summary>
    public Vector2 Size = Vector2.One;
    public Vector3 Offset;

    [NonSerialized] private (string? texture, string? picture, Color color, Vector2 size, Vector3 offset) _built;
    [NonSerialized] private bool _builtKnown;

    protected override void Start()
    {
        if (!_builtKnown && JustBuilt) RememberBuilt();
    }

    public void RememberBuilt() { _built = (TexturePath, Picture, Color, Size, Offset); _builtKnown = true; }

    void IPooledReset.ResetForReuse()
    {
        if (_builtKnown) (TexturePath, Picture, Color, Size, Offset) = _built;
    }

    private protected override void Join(RenderWorld r) => r.Sprites.Add(this);
    private protected override void Leave(RenderWorld r) => r.Sprites.Remove(this);
}

/// <summary>
/// A soft round shadow on the ground under an object: a ray straight down finds the ground each frame; the
/// shadow shrinks and fades as the object rises, and is gone above <see cref="MaxHeight"/>.
/// </summary>
public sealed class BlobShadow : RenderComponent, IPooledReset, IRemembersBuilt
{
    public float Radius = 0.5f;
    public float MaxHeight = 5f;
    /// <summary>Darkness when the object stands on the ground.</summary>
    public float Alpha = 0.45f;
    /// <summary>Where the ray starts, from the object's position (a little up, so feet on the floor still see it).</summary>
    public Vector3 RayOffset = new(0, 0.1f, 0);
    /// <summary>Layers the ray can hit.</summary>
    public int LayerMask = Physics.AllLayers;

    [field: NonSerialized] public bool HasGround { get; private set; }
    [field: NonSerialized] public Vector3 GroundPoint { get; private set; }
    [field: NonSerialized] public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    [field: NonSerialized] public float Height { get; private set; }
    [field: NonSerialized] public float CurrentRadius { get; private set; }
    [field: NonSerialized] public float CurrentAlpha { get; private set; }

    [NonSerialized] private (float radius, float maxHeight, float alpha, Vector3 rayOffset, int layerMask) _built;
    [NonSerialized] private bool _builtKnown;

    protected override void Start()
    {
        if (!_builtKnown && JustBuilt) RememberBuilt();
    }

    public void RememberBuilt() { _built = (Radius, MaxHeight, Alpha, RayOffset, LayerMask); _builtKnown = true; }

    void IPooledReset.ResetForReuse()
    {
        if (_builtKnown) (Radius, MaxHeight, Alpha, RayOffset, LayerMask) = _built;
        HasGround = false;
        GroundPoint = default;
        GroundNormal = Vector3.UnitY;
        Height = CurrentRadius = CurrentAlpha = 0f;
    }

    private protected override void Join(RenderWorld r) => r.Shadows.Add(this);
    private protected override void Leave(RenderWorld r) => r.Shadows.Remove(this);

    /// <summary>Without physics in the world, the ground is the plane y = 0.</summary>
    internal void Probe(PhysicsWorld? physics)
    {
        var pos = Transform.Position;
        var origin = pos + RayOffset;
        float reach = MaxHeight + RayOffset.Y;
        HasGround = false;
        if (physics != null)
        {
            if (physics.Raycast(origin, -Vector3.UnitY, reach, out var hit, false, LayerMask))
            {
                HasGround = true;
                GroundPoint = hit.Point;
                GroundNormal = hit.Normal;
            }
        }
        else if (origin.Y >= 0f && origin.Y <= reach)
        {
            HasGround = true;
            GroundPoint = new Vector3(pos.X, 0f, pos.Z);
            GroundNormal = Vector3.UnitY;
        }
        if (!HasGround) { CurrentAlpha = 0f; CurrentRadius = 0f; return; }
        Height = MathF.Max(0f, pos.Y - GroundPoint.Y);
        float t = MaxHeight > 0f ? Math.Clamp(Height / MaxHeight, 0f, 1f) : 1f;
        CurrentRadius = Radius * (1f - 0.5f * t);
        CurrentAlpha = Alpha * (1f - t);
    }
}
