using System.Numerics;
using Gribbet.Engine;
using Gribbet.Engine.Tests.Core;

namespace Gribbet.Engine.Tests.Rendering;

/// <summary>
/// Scenery marked see-through fades while it stands between an eye and what must be seen: the lines of sight are
/// tested against each shape as drawn, the fade runs at its set pace both ways, what a body stands on is left
/// alone, and the renderer gets the faded alpha.
/// </summary>
public class SeeThroughTests
{
    // A shape, where it stands, and a segment that should (or should not) meet it.
    public static TheoryData<string, ShapeKind, Vector3, Vector3, Vector3, Vector3, float, bool> Segments => new()
    {
        // Size 2 shapes at the origin unless told; segments along X at a height and depth.
        { "straight through a box", ShapeKind.Cube, new(2, 2, 2), Vector3.Zero, new(-5, 0, 0), new(5, 0, 0), 0f, true },
        { "past a box's side", ShapeKind.Cube, new(2, 2, 2), Vector3.Zero, new(-5, 0, 1.2f), new(5, 0, 1.2f), 0f, false },
        { "past a box's side, thick enough to graze", ShapeKind.Cube, new(2, 2, 2), Vector3.Zero, new(-5, 0, 1.2f), new(5, 0, 1.2f), 0.3f, true },
        { "stopping short of a box", ShapeKind.Cube, new(2, 2, 2), Vector3.Zero, new(-5, 0, 0), new(-1.5f, 0, 0), 0f, false },
        { "ending inside a box", ShapeKind.Cube, new(2, 2, 2), Vector3.Zero, new(-5, 0, 0), new(0, 0, 0), 0f, true },
        { "past a box turned 45 degrees: its corner reaches out", ShapeKind.Cube, new(2, 2, 2), new(0, 45, 0), new(1.3f, 0, -5), new(1.3f, 0, 5), 0f, true },
        { "past a sphere where its box would be hit", ShapeKind.Sphere, new(2, 2, 2), Vector3.Zero, new(-5, 0.9f, 0.9f), new(5, 0.9f, 0.9f), 0f, false },
        { "through a flattened sphere", ShapeKind.Sphere, new(4, 1, 4), Vector3.Zero, new(-5, 0.4f, 0), new(5, 0.4f, 0), 0f, true },
        { "over a flattened sphere", ShapeKind.Sphere, new(4, 1, 4), Vector3.Zero, new(-5, 0.6f, 0), new(5, 0.6f, 0), 0f, false },
        { "past a cylinder where its box would be hit", ShapeKind.Cylinder, new(2, 2, 2), Vector3.Zero, new(-5, 0, 0.9f), new(0.9f, 0, -5), 0f, false },
        { "through a cylinder", ShapeKind.Cylinder, new(2, 2, 2), Vector3.Zero, new(-5, 0, 0.9f), new(5, 0, 0.9f), 0f, true },
        { "over a cylinder's top", ShapeKind.Cylinder, new(2, 2, 2), Vector3.Zero, new(-5, 1.1f, 0), new(5, 1.1f, 0), 0f, false },
        { "down through a cylinder's top", ShapeKind.Cylinder, new(2, 2, 2), Vector3.Zero, new(0.5f, 5, 0), new(0.5f, -5, 0), 0f, true },
        { "through a leaning cylinder's top", ShapeKind.Cylinder, new(1, 8, 1), new(0, 0, 30), new(-5, 3.3f, 0), new(5, 3.3f, 0), 0f, true },
        { "across a plane", ShapeKind.Plane, new(2, 1, 2), Vector3.Zero, new(0, 1, 0), new(0, -1, 0), 0f, true },
        { "along above a plane", ShapeKind.Plane, new(2, 1, 2), Vector3.Zero, new(-5, 0.2f, 0), new(5, 0.2f, 0), 0f, false },
    };

    [Theory, MemberData(nameof(Segments))]
    public void A_line_of_sight_meets_a_shape_as_it_is_drawn(string what, ShapeKind kind, Vector3 size, Vector3 euler, Vector3 from, Vector3 to, float radius, bool meets)
    {
        var world = Matrix4x4.CreateFromQuaternion(MathUtil.Euler(euler));
        Assert.True(ShapeBounds.Crosses(kind, size, world, from, to, radius) == meets, what);
        // Either way round the same.
        Assert.True(ShapeBounds.Crosses(kind, size, world, to, from, radius) == meets, what + ", reversed");
    }

    [Fact]
    public void A_shape_moved_and_scaled_is_tested_where_it_stands()
    {
        var world = Matrix4x4.CreateScale(1, 3, 1) * Matrix4x4.CreateTranslation(10, 0, 0);
        Assert.True(ShapeBounds.Crosses(ShapeKind.Cube, Vector3.One, world, new(10, 1.4f, -5), new(10, 1.4f, 5), 0f));
        Assert.False(ShapeBounds.Crosses(ShapeKind.Cube, Vector3.One, world, new(0, 0, -5), new(0, 0, 5), 0f));
        Assert.False(ShapeBounds.Crosses(ShapeKind.Cube, Vector3.One, world, new(10, 1.6f, -5), new(10, 1.6f, 5), 0f));
        // Squashed flat, it has nothing to hide behind.
        Assert.False(ShapeBounds.Crosses(ShapeKind.Cube, Vector3.One, Matrix4x4.CreateScale(0), new(0, 0, -5), new(0, 0, 5), 1f));
    }

    /// <summary>An eye looking along +Z at a tree (trunk and canopy under one see-through), a wall that is not marked and a marked ledge.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly World W = Worlds.New();
        public readonly Camera Camera;
        public readonly SeeThrough Tree, Ledge;
        public readonly ShapeRenderer Trunk, Canopy, Wall, LedgeShape;
        public readonly DrawList List = new();
        public static readonly Vector3 Eye = new(0, 1, -10);

        public Scene()
        {
            using var _ = W.Enter();
            Camera = new GameObject("cam").AddComponent<Camera>();
            Camera.Transform.Position = Eye;
            var tree = new GameObject("Tree");
            tree.Transform.Position = new Vector3(0, 2.5f, 0);
            Trunk = Shape(tree, ShapeKind.Cylinder, new Vector3(0.8f, 5, 0.8f));
            var canopy = new GameObject("Canopy", tree.Transform);
            canopy.Transform.Position = new Vector3(0, 6, 0);
            Canopy = Shape(canopy, ShapeKind.Sphere, new Vector3(3, 2, 3));
            Tree = tree.AddComponent<SeeThrough>();
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(6, 1, 0);
            Wall = Shape(wall, ShapeKind.Cube, new Vector3(2, 2, 0.5f));
            // A marked block high enough to stand on: top at 4, from x -6 to -2 and z 0 to 4.
            var ledge = new GameObject("Ledge");
            ledge.Transform.Position = new Vector3(-4, 3, 2);
            LedgeShape = Shape(ledge, ShapeKind.Cube, new Vector3(4, 2, 4));
            Ledge = ledge.AddComponent<SeeThrough>();
        }

        private static ShapeRenderer Shape(GameObject go, ShapeKind kind, Vector3 size)
        {
            var s = go.AddComponent<ShapeRenderer>();
            s.Kind = kind;
            s.Size = size;
            s.Color = new Color(0.2f, 0.6f, 0.2f);
            return s;
        }

        /// <summary>One frame of <paramref name="dt"/> with a body standing at <paramref name="feet"/> (or none).</summary>
        public int Frame(Vector3? feet, float dt = 0.02f)
        {
            using var _ = W.Enter();
            W.Frame(dt);
            var render = W.Module<RenderWorld>();
            int marked = 0;
            if (feet is { } f)
            {
                Span<Vector3> points = stackalloc Vector3[] { f + new Vector3(0, 0.9f, 0), f + new Vector3(0, 1.5f, 0) };
                marked = render.Reveal(Eye, points, f, 0.3f);
            }
            render.StepSeeThrough(dt);
            return marked;
        }

        /// <summary>One frame with several bodies, as a camera does it: every body's footing first, then every body's sight.</summary>
        public int Frame(params Vector3[] bodies)
        {
            using var _ = W.Enter();
            W.Frame(0.02f);
            var render = W.Module<RenderWorld>();
            foreach (var f in bodies) render.Stand(f);
            int marked = 0;
            foreach (var f in bodies)
            {
                Span<Vector3> points = stackalloc Vector3[] { f + new Vector3(0, 0.9f, 0), f + new Vector3(0, 1.5f, 0) };
                marked += render.Reveal(Eye, points, f, 0.3f);
            }
            render.StepSeeThrough(0.02f);
            return marked;
        }

        public float DrawnAlpha(ShapeRenderer s)
        {
            using var _ = W.Enter();
            W.Module<RenderWorld>().Collect(Camera, 16f / 9f, List);
            return List.Shapes.Single(d => d.Source == s).Color.A;
        }

        public void Dispose() => W.Dispose();
    }

    private static readonly Vector3 BehindTree = new(0, 0, 4), BehindWall = new(8, 0, 6), InTheOpen = new(-6, 0, 4);

    [Fact]
    public void A_body_behind_the_tree_fades_trunk_and_canopy_in_a_fifth_of_a_second_and_they_come_back_as_fast()
    {
        using var s = new Scene();
        Assert.Equal(1, s.Frame(BehindTree, 0f));
        for (int i = 0; i < 5; i++) s.Frame(BehindTree);
        // Half way after a tenth of a second: a fade, not a jump.
        Assert.InRange(s.Tree.Opacity, 0.6f, 0.7f);
        for (int i = 0; i < 5; i++) s.Frame(BehindTree);
        Assert.Equal(0.3f, s.Tree.Opacity, 3);
        Assert.Equal(0.3f, s.Trunk.Opacity, 3);
        Assert.Equal(0.3f, s.Canopy.Opacity, 3);
        Assert.Equal(0.3f, s.DrawnAlpha(s.Canopy), 2);
        Assert.Equal(1f, s.Wall.Opacity);
        for (int i = 0; i < 30; i++) s.Frame(BehindTree);
        Assert.Equal(0.3f, s.Tree.Opacity, 3);

        // The body steps out: solid again over the same fifth of a second.
        Assert.Equal(0, s.Frame(InTheOpen, 0f));
        for (int i = 0; i < 5; i++) s.Frame(InTheOpen);
        Assert.InRange(s.Tree.Opacity, 0.6f, 0.7f);
        for (int i = 0; i < 5; i++) s.Frame(InTheOpen);
        Assert.Equal(1f, s.Tree.Opacity);
        Assert.Equal(1f, s.DrawnAlpha(s.Trunk));
    }

    [Fact]
    public void Scenery_without_the_mark_never_fades_even_when_it_hides_the_body()
    {
        using var s = new Scene();
        Assert.True(s.Wall.Crosses(Scene.Eye, BehindWall + new Vector3(0, 0.9f, 0), 0.3f));
        for (int i = 0; i < 30; i++) Assert.Equal(0, s.Frame(BehindWall));
        Assert.Equal(1f, s.Wall.Opacity);
        Assert.Equal(1f, s.Tree.Opacity);
        Assert.Equal(1f, s.DrawnAlpha(s.Wall));
    }

    [Fact]
    public void What_a_body_stands_on_does_not_fade_under_it()
    {
        using var s = new Scene();
        // At the back of the ledge's top, seen from below its top: the line of sight runs through the ledge it stands on.
        var onTop = new Vector3(-4, 4, 3.8f);
        Assert.True(s.LedgeShape.Crosses(Scene.Eye, onTop + new Vector3(0, 0.9f, 0), 0.3f));
        for (int i = 0; i < 20; i++) Assert.Equal(0, s.Frame(onTop));
        Assert.Equal(1f, s.Ledge.Opacity);
        // Jumping behind it, clear of its top, the same ledge hides the body and fades.
        for (int i = 0; i < 20; i++) Assert.Equal(1, s.Frame(new Vector3(-4, 3, 6)));
        Assert.Equal(0.3f, s.Ledge.Opacity, 3);
        // Pressed against the trunk, behind it, a body does not stand on the tree: it fades.
        for (int i = 0; i < 20; i++) s.Frame(new Vector3(0, 0, 0.85f));
        Assert.Equal(0.3f, s.Tree.Opacity, 3);
    }

    [Fact]
    public void A_block_someone_stands_on_stays_solid_while_it_hides_another_and_fades_once_they_step_off()
    {
        using var s = new Scene();
        var onTop = new Vector3(-4, 4, 2);
        var behind = new Vector3(-4, 3, 6);
        for (int i = 0; i < 20; i++) Assert.Equal(0, s.Frame(onTop, behind));
        Assert.Equal(1f, s.Ledge.Opacity);
        Assert.Equal(1f, s.DrawnAlpha(s.LedgeShape));
        // The order the bodies come in does not matter: the footing is known before any sight is tested.
        for (int i = 0; i < 20; i++) Assert.Equal(0, s.Frame(behind, onTop));
        Assert.Equal(1f, s.Ledge.Opacity);

        // The one on top steps down into the open: the ledge now only hides, and fades.
        for (int i = 0; i < 20; i++) Assert.Equal(1, s.Frame(InTheOpen, behind));
        Assert.Equal(0.3f, s.Ledge.Opacity, 3);
        // Back on top, it is solid again within the fade's fifth of a second.
        for (int i = 0; i < 10; i++) s.Frame(onTop, behind);
        Assert.Equal(1f, s.Ledge.Opacity);
    }

    [Fact]
    public void Switched_off_it_shows_whole_again_and_is_no_longer_tested()
    {
        using var s = new Scene();
        for (int i = 0; i < 20; i++) s.Frame(BehindTree);
        Assert.Equal(0.3f, s.Trunk.Opacity, 3);
        int before = s.W.Module<RenderWorld>().SeeThroughCount;
        using (s.W.Enter()) s.Tree.Enabled = false;
        Assert.Equal(0, s.Frame(BehindTree));
        Assert.Equal(1f, s.Trunk.Opacity);
        Assert.Equal(1f, s.Canopy.Opacity);
        Assert.Equal(before - 1, s.W.Module<RenderWorld>().SeeThroughCount);
    }

    [Fact]
    public void A_shape_drawn_see_through_already_keeps_its_own_alpha_under_the_fade()
    {
        using var s = new Scene();
        using (s.W.Enter()) s.Canopy.Color = s.Canopy.Color.WithAlpha(0.5f);
        for (int i = 0; i < 20; i++) s.Frame(BehindTree);
        Assert.Equal(0.15f, s.DrawnAlpha(s.Canopy), 2);
        Assert.Equal(0.5f, s.Canopy.Color.A);
    }

    [Fact]
    public void The_renderer_gets_the_see_through_shapes_farthest_first_and_the_solid_ones_apart()
    {
        using var w = Worlds.New();
        using var _ = w.Enter();
        var cam = new GameObject("cam").AddComponent<Camera>();
        ShapeRenderer At(string name, float depth, float alpha, float opacity = 1f)
        {
            var go = new GameObject(name);
            go.Transform.Position = new Vector3(0, 0, depth);
            var s = go.AddComponent<ShapeRenderer>();
            s.Color = new Color(1, 1, 1, alpha);
            s.Opacity = opacity;
            return s;
        }
        At("near glass", 5, 0.5f);
        At("solid", 12, 1f);
        At("far glass", 30, 0.4f);
        At("faded tree", 18, 1f, opacity: 0.3f);
        At("middle glass", 10, 0.6f);
        var list = new DrawList();
        w.Frame(0.02f);
        w.Module<RenderWorld>().Collect(cam, 16f / 9f, list);
        Assert.Equal(["far glass", "faded tree", "middle glass", "near glass"], list.SeeThrough.Select(i => list.Shapes[i].Source.Name));
        Assert.Equal(5, list.Shapes.Count);
        Assert.All(list.Shapes.Where((d, i) => !list.SeeThrough.Contains(i)), d => Assert.Equal("solid", d.Source.Name));
    }
}
