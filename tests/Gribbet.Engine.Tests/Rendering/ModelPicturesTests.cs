/*
 * Checks that a captured picture keeps its own copy of a model's shapes, that a fitted view frames
 * a box tightly, and that a model's bounds do not depend on where it stands. The tests with models
 * enter a world first, build parts with Shape, then capture through the world's ModelPictures
 * module and look pictures up by name. The framing test needs no world: it takes the view that
 * PictureView.Fit returns, projects the box's corners by hand and holds them against the requested
 * margin.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Engine.Tests.Core;

namespace Gribbet.Engine.Tests.Rendering;

/// <summary>Pictures of models: what a capture keeps, and a view that shows the whole of what it is asked to frame.</summary>
public class ModelPicturesTests
{
    /// <summary>
    /// The place is set relative to the parent, so a part hung on another part adds the offsets of
    /// both.
    /// </summary>
    private static ShapeRenderer Shape(string name, Transform parent, ShapeKind kind, Color color, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var s = go.AddComponent<ShapeRenderer>();
        s.Kind = kind;
        s.Color = color;
        s.Size = size;
        return s;
    }

    [Fact]
    public void A_capture_keeps_every_shape_in_the_models_own_space_and_outlives_the_model()
    {
        using var w = Worlds.New();
        using var scope = w.Enter();
        var pictures = w.Module<ModelPictures>();
        // The model stands away from the origin, turned and scaled: the picture must not care where it stood.
        var model = new GameObject("Model");
        model.Transform.Position = new Vector3(5, 2, -3);
        model.Transform.EulerAngles = new Vector3(0, 90, 0);
        model.Transform.LocalScale = new Vector3(2, 2, 2);
        Shape("Body", model.Transform, ShapeKind.Sphere, Color.White, new Vector3(0, 0.5f, 0), Vector3.One);
        var hat = Shape("Hat", model.Transform, ShapeKind.Cone, new Color(1, 0, 0), new Vector3(0, 1.2f, 0.1f), new Vector3(0.4f, 0.5f, 0.4f));
        // A part switched off still belongs to the picture.
        hat.GameObject.SetActive(false);
        // Hung on the hat, so it is inactive through its parent as well, and its place in the
        // model is the hat's (0, 1.2, 0.1) plus its own (0.2, 0, 0).
        var eye = Shape("Eye", hat.Transform, ShapeKind.Sphere, Color.Black, new Vector3(0.2f, 0, 0), new Vector3(0.1f, 0.1f, 0.1f));

        var picture = pictures.Capture("hero", model, new PictureView(new Vector3(0, 1, 4), new Vector3(0, 1, 0), 30f));
        // The model is destroyed before anything is read back, so the checks below pass only if
        // the picture does not lean on live objects.
        w.DestroyImmediate(model);

        Assert.True(pictures.TryGet("hero", out var kept));
        Assert.Same(picture, kept);
        // The order is part of the check: body, then hat, then the eye below the hat.
        Assert.Equal(new[] { ShapeKind.Sphere, ShapeKind.Cone, ShapeKind.Sphere }, kept.Shapes.Select(s => s.Kind));
        Assert.Equal(new[] { Color.White, new Color(1, 0, 0), Color.Black }, kept.Shapes.Select(s => s.Color));
        Assert.Equal(new Vector3(0.4f, 0.5f, 0.4f), kept.Shapes[1].Size);
        // These are the sums of local offsets alone. The model's position, quarter turn and
        // doubling would each shift them if they leaked into the picture.
        var expected = new[] { new Vector3(0, 0.5f, 0), new Vector3(0, 1.2f, 0.1f), new Vector3(0.2f, 1.2f, 0.1f) };
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], kept.Shapes[i].Model.Translation) < 1e-4f, $"shape {i} at {kept.Shapes[i].Model.Translation}");
        Assert.Equal(new PictureView(new Vector3(0, 1, 4), new Vector3(0, 1, 0), 30f), kept.View);
    }

    [Fact]
    public void A_new_capture_of_a_name_replaces_the_picture_and_tells_renderers_by_its_version()
    {
        using var w = Worlds.New();
        using var scope = w.Enter();
        var pictures = w.Module<ModelPictures>();
        var one = new GameObject("One");
        Shape("A", one.Transform, ShapeKind.Cube, Color.White, Vector3.Zero, Vector3.One);
        var two = new GameObject("Two");
        Shape("A", two.Transform, ShapeKind.Cube, Color.White, Vector3.Zero, Vector3.One);
        Shape("B", two.Transform, ShapeKind.Cube, Color.White, Vector3.UnitY, Vector3.One);
        var view = new PictureView(Vector3.UnitZ * 5, Vector3.Zero, 30f);

        var first = pictures.Capture("p", one, view);
        pictures.Capture("q", one, view);
        // Read after two captures, so only the third, which reuses a name, can raise the version
        // past it.
        int seen = pictures.Version;
        var second = pictures.Capture("p", two, view);

        // Three captures under two names leave two pictures, since the second "p" takes the place
        // of the first.
        Assert.Equal(2, pictures.Count);
        Assert.True(pictures.Version > seen);
        Assert.NotEqual(first.Version, second.Version);
        Assert.True(pictures.TryGet("p", out var p) && p.Shapes.Count == 2);
        Assert.False(pictures.TryGet("missing", out var none));
        // A null name is answered with false and must not throw.
        Assert.False(pictures.Contains(null));
    }

    /// <summary>
    /// The directions need not have unit length, as the second and third rows show. The last row
    /// looks straight down, where the usual up axis is parallel to the line of sight.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float> Framings => new()
    {
        // Box min, box max, direction towards the camera, field of view.
        { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 1, 0.5f), Vector3.UnitZ, 30f },
        { new Vector3(-1.3f, 0.4f, -0.6f), new Vector3(1.3f, 1.2f, 0.6f), new Vector3(0.42f, 0.22f, 1f), 28f },
        { new Vector3(-0.2f, 0, -0.2f), new Vector3(0.2f, 3f, 0.2f), new Vector3(-1f, 0.5f, 0.3f), 60f },
        { new Vector3(-2, -1, -4), new Vector3(2, 1, 4), Vector3.UnitY, 45f },
    };

    [Theory]
    [MemberData(nameof(Framings))]
    public void A_fitted_view_sees_every_corner_of_the_box_inside_its_square_and_fills_it(Vector3 min, Vector3 max, Vector3 towards, float fov)
    {
        const float margin = 0.05f;
        var view = PictureView.Fit(min, max, towards, fov, margin);
        var forward = Vector3.Normalize(view.Target - view.Eye);
        // The given direction runs from the box to the camera and forward runs the other way, so
        // their dot product is close to -1.
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(towards)) < -0.999f, "the camera looks back along the given direction");
        // For a view straight down, the cross product with the Y axis would be zero and
        // normalizing it would give NaN, so Z stands in as the up axis.
        var up0 = MathF.Abs(forward.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(forward, up0));
        var up = Vector3.Cross(right, forward);
        // Dividing by 360 halves the angle while turning degrees into radians: a field of 30 gives
        // tan 15°, about 0.268. The picture is square, so the same value serves across and up.
        float tan = MathF.Tan(fov * MathF.PI / 360f);
        float widest = 0;
        for (int c = 0; c < 8; c++)
        {
            // Each bit of c picks min or max on one axis: c = 5 has bits 1 and 4 set and gives max
            // X, min Y, max Z.
            var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var d = corner - view.Eye;
            float depth = Vector3.Dot(d, forward);
            Assert.True(depth > 0, "every corner lies in front of the camera");
            // Where the corner lands on the picture, -1..1 across and up.
            float x = Vector3.Dot(d, right) / (depth * tan), y = Vector3.Dot(d, up) / (depth * tan);
            // The margin is a share of the whole picture, which is 2 wide on the -1..1 scale, so
            // 0.05 on each side leaves corners up to 0.9.
            Assert.InRange(MathF.Abs(x), 0f, 1f - 2 * margin + 1e-3f);
            Assert.InRange(MathF.Abs(y), 0f, 1f - 2 * margin + 1e-3f);
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(x), MathF.Abs(y)));
        }
        // Not a view from far away that shows the box as a dot: some corner reaches the margin.
        Assert.True(widest > 1f - 2 * margin - 1e-3f, $"the box fills the picture (widest corner at {widest})");
    }

    [Fact]
    public void The_bounds_of_a_model_hold_its_shapes_sizes_wherever_the_model_stands()
    {
        using var w = Worlds.New();
        using var scope = w.Enter();
        var model = new GameObject("Model");
        model.Transform.Position = new Vector3(10, 0, 10);
        Shape("Body", model.Transform, ShapeKind.Cube, Color.White, new Vector3(0, 0.5f, 0), new Vector3(1, 1, 2));
        Shape("Top", model.Transform, ShapeKind.Sphere, Color.White, new Vector3(0.5f, 1.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // The body spans (-0.5, 0, -1) to (0.5, 1, 1) and the top (0.25, 1.25, -0.25) to (0.75,
        // 1.75, 0.25). Their union gives the corners below, without the model's own (10, 0, 10).
        var (lo, hi) = ModelPictures.BoundsOf(model);
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 0, -1), lo) < 1e-4f, lo.ToString());
        Assert.True(Vector3.Distance(new Vector3(0.75f, 1.75f, 1), hi) < 1e-4f, hi.ToString());
        // A model without shapes yields two zero corners, not an inverted or infinite box.
        Assert.Equal((Vector3.Zero, Vector3.Zero), ModelPictures.BoundsOf(new GameObject("Empty")));
    }
}
