using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Desktop;

/// <summary>
/// A ball that circles in front of the main camera with every world-space effect on it: sparks bursting
/// and streaming, a trail, a name tag, a health bar, a portrait and a shadow. It survives scene loads.
/// </summary>
internal sealed class EffectsDemo : Component
{
    private ParticleEmitter _sparks = null!;
    private WorldBar _bar = null!;
    private float _clock;

    public static void Place(World world)
    {
        using var _ = world.Enter();
        var go = new GameObject("EffectsDemo");
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<EffectsDemo>();
        // Something for the shadow's ray to find where a scene has no floor collider.
        PlaceGround("EffectsDemoGround");
    }

    /// <summary>An invisible floor collider at y = 0 that outlives scene loads (no shape, so nothing shows).</summary>
    private static void PlaceGround(string name)
    {
        var ground = new GameObject(name);
        GameObject.DontDestroyOnLoad(ground);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
    }

    protected override void Awake()
    {
        var ball = GameObject.AddComponent<ShapeRenderer>();
        ball.Kind = ShapeKind.Sphere;
        ball.Color = new Color(0.95f, 0.8f, 0.2f);
        ball.Size = new Vector3(0.6f);
        _sparks = GameObject.AddComponent<ParticleEmitter>();
        _sparks.Capacity = 400;
        _sparks.Rate = 60f;
        _sparks.Spread = 60f;
        _sparks.SpeedMin = 2f;
        _sparks.SpeedMax = 5f;
        _sparks.StartSize = 0.25f;
        _sparks.StartColor = new Color(1f, 0.85f, 0.3f);
        _sparks.EndColor = new Color(1f, 0.2f, 0.1f, 0f);
        var trail = GameObject.AddComponent<Trail>();
        trail.Width = 0.35f;
        trail.Lifetime = 0.6f;
        trail.HeadColor = new Color(0.4f, 0.8f, 1f, 0.9f);
        trail.TailColor = new Color(0.4f, 0.8f, 1f, 0f);
        var tag = GameObject.AddComponent<WorldText>();
        tag.Text = "Effects";
        tag.Offset = new Vector3(0, 1.2f, 0);
        _bar = GameObject.AddComponent<WorldBar>();
        _bar.Offset = new Vector3(0, 0.9f, 0);
        var portrait = GameObject.AddComponent<SpriteRenderer>();
        portrait.Picture = "Portrait";
        portrait.Size = new Vector2(0.6f, 0.6f);
        portrait.Offset = new Vector3(0, 1.9f, 0);
        GameObject.AddComponent<BlobShadow>().Radius = 0.6f;
    }

    protected override void Update()
    {
        _clock += Time.DeltaTime;
        if (Camera.Main is not { } cam) return;
        // A circle where the camera's view meets the ground (y = 0), or 7 m ahead when it looks level.
        var t = cam.Transform;
        float ahead = t.Forward.Y < -0.1f ? MathF.Min(-t.Position.Y / t.Forward.Y, 30f) : 7f;
        var centre = t.Position + t.Forward * ahead;
        if (t.Forward.Y < -0.1f) centre.Y = 0f;
        var right = Vector3.Normalize(new Vector3(t.Right.X, 0, t.Right.Z));
        var along = Vector3.Normalize(new Vector3(t.Forward.X, 0, t.Forward.Z));
        Transform.Position = centre + right * (2f * MathF.Cos(_clock * 2f)) + along * (1f * MathF.Sin(_clock * 2f)) + Vector3.UnitY * (0.3f + 2f * MathF.Abs(MathF.Sin(_clock * 1.5f)));
        _bar.Value = 0.5f + 0.5f * MathF.Cos(_clock);
        if (_clock % 1f < Time.DeltaTime) _sparks.Burst(40);
    }
}
