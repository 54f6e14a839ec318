using System.Numerics;

namespace Gribbet.Engine;

/// <summary>A half-line in world space: where it starts and its unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the horizontal plane at <paramref name="height"/>, when it does ahead of its start.</summary>
    public bool HitsHeight(float height, out Vector3 point)
    {
        point = default;
        if (MathF.Abs(Direction.Y) < 1e-6f) return false;
        float t = (height - Origin.Y) / Direction.Y;
        if (!(t >= 0f)) return false;
        point = GetPoint(t);
        return true;
    }
}

/// <summary>A perspective camera; the renderer draws the scene through the main camera.</summary>
public sealed class Camera : Component
{
    private static readonly WorldSlot<List<Camera>> Cameras = new();

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    public Color Background = new(0.18f, 0.22f, 0.3f);

    /// <summary>The first enabled camera on an active object, or null.</summary>
    public static Camera? Main
    {
        get
        {
            var list = Cameras.Value;
            if (list == null) return null;
            foreach (var c in list) if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    protected override void OnEnable()
    {
        var list = Cameras.Value ??= new List<Camera>();
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => Cameras.Value?.Remove(this);

    private void Tangents(float width, float height, out float tanH, out float tanV)
    {
        tanV = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);
        tanH = tanV * MathF.Max(1f, width) / MathF.Max(1f, height);
    }

    /// <summary>
    /// The ray from the camera through a point of a <paramref name="width"/> by <paramref name="height"/> screen
    /// (pixels from the top left, y down), as the renderer draws the scene through this camera.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 point, float width, float height)
    {
        Tangents(width, height, out float tanH, out float tanV);
        var t = Transform;
        float x = (2f * point.X / MathF.Max(1f, width) - 1f) * tanH;
        float y = (1f - 2f * point.Y / MathF.Max(1f, height)) * tanV;
        return new Ray(t.Position, Vector3.Normalize(t.Forward + t.Right * x + t.Up * y));
    }

    /// <summary>
    /// Where a world point shows on a <paramref name="width"/> by <paramref name="height"/> screen (the inverse of
    /// <see cref="ScreenPointToRay"/>); false for a point level with or behind the camera.
    /// </summary>
    public bool WorldToScreenPoint(Vector3 world, float width, float height, out Vector2 point)
    {
        point = default;
        var t = Transform;
        var d = world - t.Position;
        float z = Vector3.Dot(d, t.Forward);
        if (z <= 1e-6f) return false;
        Tangents(width, height, out float tanH, out float tanV);
        float x = Vector3.Dot(d, t.Right) / (z * tanH), y = Vector3.Dot(d, t.Up) / (z * tanV);
        point = new Vector2((x + 1f) * 0.5f * MathF.Max(1f, width), (1f - y) * 0.5f * MathF.Max(1f, height));
        return true;
    }
}
