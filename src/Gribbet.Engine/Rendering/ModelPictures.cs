using System.Numerics;

namespace Gribbet.Engine;

/// <summary>One shape of a model picture, placed in the model's own space.</summary>
public readonly record struct PictureShape(ShapeKind Kind, Matrix4x4 Model, Color Color, Vector3 Size);

/// <summary>Where the picture's camera stands and looks, in the model's space, and how wide it sees (degrees, vertical).</summary>
public readonly record struct PictureView(Vector3 Eye, Vector3 Target, float FieldOfView)
{
    /// <summary>
    /// A view along <paramref name="fromTarget"/> (the direction from the box towards the camera) that fits the
    /// box <paramref name="min"/>..<paramref name="max"/> into a square picture, with <paramref name="margin"/> of
    /// the picture's height spare around it.
    /// </summary>
    public static PictureView Fit(Vector3 min, Vector3 max, Vector3 fromTarget, float fieldOfView = 30f, float margin = 0.1f)
    {
        var dir = fromTarget.LengthSquared() > 1e-12f ? Vector3.Normalize(fromTarget) : Vector3.UnitZ;
        var center = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        var right = MathF.Abs(dir.Y) > 0.999f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        var up = Vector3.Cross(dir, right);
        float tan = MathF.Tan(Math.Clamp(fieldOfView, 1f, 170f) * MathF.PI / 360f) * MathF.Max(0.05f, 1f - 2f * margin);
        // Far enough that every corner of the box, at its own depth, lies inside the square view.
        float distance = 0f;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
            float spread = MathF.Max(MathF.Abs(Vector3.Dot(corner, right)), MathF.Abs(Vector3.Dot(corner, up)));
            distance = MathF.Max(distance, Vector3.Dot(corner, dir) + spread / tan);
        }
        return new PictureView(center + dir * distance, center, fieldOfView);
    }
}

/// <summary>A model drawn into a named picture: its shapes as they stood when captured, and the view of them.</summary>
public sealed class ModelPicture
{
    internal ModelPicture(string name, PictureShape[] shapes, PictureView view, int version)
    {
        Name = name;
        Shapes = shapes;
        View = view;
        Version = version;
    }

    public string Name { get; }
    public IReadOnlyList<PictureShape> Shapes { get; }
    public PictureView View { get; }
    /// <summary>Changes whenever the picture is captured again, so a renderer knows to draw it anew.</summary>
    public int Version { get; }
}

/// <summary>
/// Pictures made from models (portraits of characters, icons of things): a named <see cref="Image.Picture"/> or
/// <see cref="SpriteRenderer.Picture"/> that names one of these shows the model from its view. The world only keeps
/// what to draw; a renderer with a screen draws each picture once and keeps it, and one without has the names to go by.
/// A renderer draws a model picture over the widget's colour, which backs and frames it.
/// </summary>
public sealed class ModelPictures : WorldModule
{
    private readonly Dictionary<string, ModelPicture> _pictures = new(StringComparer.Ordinal);
    private readonly List<ShapeRenderer> _found = new(32);

    /// <summary>Grows with every capture: a renderer that saw this number has nothing new to draw.</summary>
    public int Version { get; private set; }

    public int Count => _pictures.Count;

    public IEnumerable<ModelPicture> All => _pictures.Values;

    public bool Contains(string? name) => name != null && _pictures.ContainsKey(name);

    public bool TryGet(string? name, out ModelPicture picture)
    {
        if (name != null && _pictures.TryGetValue(name, out var p)) { picture = p; return true; }
        picture = null!;
        return false;
    }

    /// <summary>
    /// Keeps the shapes under <paramref name="model"/> (active or not), placed relative to it, as the picture
    /// <paramref name="name"/> seen from <paramref name="view"/>. The model can go once this returns; a picture
    /// of the same name is replaced.
    /// </summary>
    public ModelPicture Capture(string name, GameObject model, PictureView view)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _found.Clear();
        model.GetComponentsInChildren(true, _found);
        Matrix4x4.Invert(model.Transform.LocalToWorld, out var toModel);
        var shapes = new PictureShape[_found.Count];
        for (int i = 0; i < shapes.Length; i++)
        {
            var s = _found[i];
            shapes[i] = new PictureShape(s.Kind, s.Transform.LocalToWorld * toModel, s.Color, s.Size);
        }
        _found.Clear();
        var picture = new ModelPicture(name, shapes, view, ++Version);
        _pictures[name] = picture;
        return picture;
    }

    /// <summary>The box, in the model's space, that holds every shape under <paramref name="model"/> (active or not).</summary>
    public static (Vector3 Min, Vector3 Max) BoundsOf(GameObject model)
    {
        var found = model.GetComponentsInChildren<ShapeRenderer>(true);
        if (found.Count == 0) return (Vector3.Zero, Vector3.Zero);
        Matrix4x4.Invert(model.Transform.LocalToWorld, out var toModel);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in found)
        {
            var m = s.Transform.LocalToWorld * toModel;
            var half = s.Size * 0.5f;
            // The corners of the shape's own box, carried into the model's space.
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }
}
