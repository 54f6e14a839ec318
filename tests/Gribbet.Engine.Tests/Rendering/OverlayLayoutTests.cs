/*
 * Runs fighters' tags and bars through collection and layout, then compares the result with points
 * projected separately by ViewFrustum. Scene owns the world and its camera; fighters must be added
 * before Lay, which steps a frame, fills a draw list and lays it out in pixels. At works back from
 * a wanted place in the view to a position for the feet, so the cases can name window edges
 * directly. The last test holds the projection itself to known pixel positions, because the other
 * tests measure against it.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Engine.Tests.Core;

namespace Gribbet.Engine.Tests.Rendering;

/// <summary>
/// Name tags and bars are placed where their points project and, near the window's edge, moved together the least
/// way that keeps them whole inside it with the margin to spare.
/// </summary>
public class OverlayLayoutTests
{
    private const float Fov = 60f;
    /// <summary>
    /// The bar's point lies 0.3 below the tag's, and the layout has to keep that order on screen.
    /// </summary>
    private static readonly Vector3 TagOffset = new(0, 2.25f, 0), BarOffset = new(0, 1.95f, 0);

    // A rough font: letters 0.6 of the size wide, lines 1.2 of it high.
    private static readonly Func<string, float, Vector2> Measure = (text, size) => new Vector2(0.6f * size * text.Length, 1.2f * size);

    private sealed class Scene : IDisposable
    {
        public readonly World W = Worlds.New();
        public readonly Camera Camera;

        public Scene()
        {
            using var _ = W.Enter();
            // The camera keeps its starting pose, and At counts on that being the origin with the
            // view along +Z.
            Camera = new GameObject("cam").AddComponent<Camera>();
            Camera.FieldOfView = Fov;
        }

        public GameObject Fighter(string name, Vector3 feet)
        {
            using var _ = W.Enter();
            var go = new GameObject(name);
            go.Transform.Position = feet;
            var tag = go.AddComponent<WorldText>();
            tag.Text = name;
            tag.Size = 0.32f;
            tag.Offset = TagOffset;
            var bar = go.AddComponent<WorldBar>();
            bar.Offset = BarOffset;
            bar.Width = 0.9f;
            bar.Height = 0.1f;
            return go;
        }

        public OverlayLayout Lay(float width, float height)
        {
            W.Frame(0.02f);
            var list = new DrawList();
            // Collection needs the same aspect as the layout's window, or tags would be projected
            // for a different view than they are placed in.
            W.Module<RenderWorld>().Collect(Camera, width / height, list);
            var layout = new OverlayLayout();
            layout.Lay(list, width, height, Measure);
            return layout;
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>Feet of a fighter whose tag sits at the given place of the view (-1..1 across, -1..1 up) at depth 12.</summary>
    private static Vector3 At(float across, float up, float aspect)
    {
        const float depth = 12f;
        float tanV = MathF.Tan(Fov * MathF.PI / 360f);
        return new Vector3(across * tanV * aspect * depth, up * tanV * depth, depth) - TagOffset;
    }

    /// <summary>
    /// Values beyond 1 put the tag's point itself outside the window: in the 800 by 450 case it
    /// lands at about (-8, -6.75).
    /// </summary>
    public static TheoryData<string, float, float, int, int> Edges => new()
    {
        { "left edge", -1f, 0f, 1280, 720 },
        { "right edge", 1f, 0.1f, 1280, 720 },
        { "top edge", 0.2f, 1f, 1280, 720 },
        { "past the top left corner", -1.02f, 1.03f, 800, 450 },
        { "bottom right corner", 0.99f, -0.97f, 800, 450 },
        { "left edge, square window", -0.98f, 0.3f, 600, 600 },
    };

    [Theory, MemberData(nameof(Edges))]
    public void A_tag_at_the_windows_edge_is_drawn_whole_inside_it_with_its_bar_under_it(string where, float across, float up, int width, int height)
    {
        using var s = new Scene();
        // Fourteen characters make the tag 8.4 times as wide as its font size, so it sticks out
        // well to both sides of its point.
        var fighter = s.Fighter("Sprocket (bot)", At(across, up, (float)width / height));
        var layout = s.Lay(width, height);
        var tag = Assert.Single(layout.Texts);
        var bar = Assert.Single(layout.Bars);
        float m = layout.Margin;

        var view = ViewFrustum.Of(s.Camera, (float)width / height);
        Assert.True(view.ToScreen(fighter.Transform.Position + TagOffset, width, height, out var tagPoint));
        Assert.True(view.ToScreen(fighter.Transform.Position + BarOffset, width, height, out var barPoint));
        // Left where it was, the tag would be cut by the edge: this case needs the move.
        Assert.True(tagPoint.X - tag.Extent.X / 2 < m || tagPoint.X + tag.Extent.X / 2 > width - m
                    || tagPoint.Y - tag.Extent.Y / 2 < m || tagPoint.Y + tag.Extent.Y / 2 > height - m, $"{where}: the tag was in view already");

        // Corner is the top left, so the upper limit also leaves room for the tag's extent. The
        // half pixel allows for rounding to whole pixels.
        Assert.InRange(tag.Corner.X, m - 0.5f, width - m - tag.Extent.X + 0.5f);
        Assert.InRange(tag.Corner.Y, m - 0.5f, height - m - tag.Extent.Y + 0.5f);
        Assert.InRange(bar.Rect.X, m - 0.5f, width - m - bar.Rect.Width + 0.5f);
        Assert.InRange(bar.Rect.Y, m - 0.5f, height - m - bar.Rect.Height + 0.5f);
        // Moved as one: the bar keeps its place under the tag.
        var tagCentre = tag.Corner + tag.Extent / 2;
        var barCentre = new Vector2(bar.Rect.X + bar.Rect.Width / 2, bar.Rect.Y + bar.Rect.Height / 2);
        // Comparing the distance between bar and tag cancels any shift they share, so this fails
        // only if one moved without the other. Precision 0 compares to the whole pixel.
        Assert.Equal(barPoint.X - tagPoint.X, barCentre.X - tagCentre.X, 0);
        Assert.Equal(barPoint.Y - tagPoint.Y, barCentre.Y - tagCentre.Y, 0);
    }

    [Fact]
    public void Tags_in_view_stay_over_their_fighters_and_each_fighter_moves_alone()
    {
        using var s = new Scene();
        var middle = s.Fighter("Pip", At(0.1f, -0.2f, 16f / 9f));
        // This tag is centred on the right edge and has to move. If its shift were applied to
        // everyone, the tag of the middle fighter would leave its point.
        s.Fighter("Marrow (bot)", At(1f, 0f, 16f / 9f));
        var layout = s.Lay(1280, 720);
        var view = ViewFrustum.Of(s.Camera, 16f / 9f);
        Assert.True(view.ToScreen(middle.Transform.Position + TagOffset, 1280, 720, out var at));
        var tag = layout.Texts.Single(t => t.Draw.Text == "Pip");
        // Only rounded to whole pixels.
        Assert.Equal(at.X, tag.Corner.X + tag.Extent.X / 2, 0);
        Assert.Equal(at.Y, tag.Corner.Y + tag.Extent.Y / 2, 0);
        var other = layout.Texts.Single(t => t.Draw.Text == "Marrow (bot)");
        Assert.True(other.Corner.X + other.Extent.X <= 1280 - layout.Margin + 0.5f);
    }

    /// <summary>
    /// Worked for (-0.5, -0.5) at 1280 by 720: x is (1 - 0.5) / 2 · 1280 = 320 and y is (1 + 0.5) /
    /// 2 · 720 = 540.
    /// </summary>
    public static TheoryData<float, float, float, float> Corners => new()
    {
        // Points on the view's edges land on the screen's edges (y downwards, right to the right).
        { -1f, 1f, 0f, 0f }, { 1f, 1f, 1280f, 0f }, { 1f, -1f, 1280f, 720f }, { 0f, 0f, 640f, 360f }, { -0.5f, -0.5f, 320f, 540f },
    };

    [Theory, MemberData(nameof(Corners))]
    public void Points_project_to_the_screen_as_the_window_draws_them(float across, float up, float x, float y)
    {
        var view = new ViewFrustum(Vector3.Zero, Quaternion.Identity, Fov, 16f / 9f, 0.1f, 100f);
        float tanV = MathF.Tan(Fov * MathF.PI / 360f);
        // The point is built at depth 20, between the near and far distances given above, so it
        // must project.
        Assert.True(view.ToScreen(new Vector3(across * tanV * 16f / 9f * 20f, up * tanV * 20f, 20f), 1280, 720, out var at));
        Assert.Equal(x, at.X, 2);
        Assert.Equal(y, at.Y, 2);
        // A point behind the eye has no place on the screen and is reported by false.
        Assert.False(view.ToScreen(new Vector3(0, 0, -5), 1280, 720, out _));
    }
}
