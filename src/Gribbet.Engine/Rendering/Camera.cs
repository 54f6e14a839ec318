namespace Gribbet.Engine;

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
}
