using System.Numerics;

namespace Gribbet.Engine;

public readonly record struct PlacedText(TextDraw Draw, Vector2 Corner, Vector2 Extent, float FontSize);
public readonly record struct PlacedBar(BarDraw Draw, Rect Rect);

/// <summary>
/// Places a draw list's name tags and bars on the screen: at their projected points, sized by their distance, and
/// then, object by object, moved together the least way that keeps them wholly inside the window with
/// <see cref="Margin"/> pixels to spare, so a fighter at the window's edge keeps its whole name and bar in sight.
/// Reused frame after frame without allocating.
/// </summary>
public sealed class OverlayLayout
{
    /// <summary>Text sizes in pixels are held between these.</summary>
    public const float MinFontSize = 10f, MaxFontSize = 64f;

    public readonly List<PlacedText> Texts = new(16);
    public readonly List<PlacedBar> Bars = new(16);
    /// <summary>Pixels kept free between a tag and the window's edge.</summary>
    public float Margin = 6f;

    private readonly Dictionary<GameObject, Rect> _groups = new(16, ReferenceEqualityComparer.Instance);

    /// <summary>Lays out <paramref name="list"/> for a window of the given size; <paramref name="measure"/> gives a text's extent at a font size.</summary>
    public void Lay(DrawList list, float width, float height, Func<string, float, Vector2> measure)
    {
        Texts.Clear();
        Bars.Clear();
        _groups.Clear();
        var view = list.View;
        // Pixels per metre at depth 1.
        float scale = height / (2f * view.TanHalfHeight);

        foreach (var b in list.Bars)
        {
            if (!view.ToScreen(b.Position, width, height, out var at)) continue;
            float depth = view.Depth(b.Position);
            float w = MathF.Max(8f, b.Width * scale / depth), h = MathF.Max(3f, b.Height * scale / depth);
            var r = new Rect(at.X - w / 2, at.Y - h / 2, w, h);
            Bars.Add(new PlacedBar(b, r));
            Group(b.Source.GameObject, r);
        }
        foreach (var t in list.Texts)
        {
            if (!view.ToScreen(t.Position, width, height, out var at)) continue;
            float size = Math.Clamp(t.Size * scale / view.Depth(t.Position), MinFontSize, MaxFontSize);
            var extent = measure(t.Text, size);
            var corner = new Vector2(at.X - extent.X / 2, at.Y - extent.Y / 2);
            Texts.Add(new PlacedText(t, corner, extent, size));
            Group(t.Source.GameObject, new Rect(corner.X, corner.Y, extent.X, extent.Y));
        }

        var window = new Rect(0, 0, width, height);
        for (int i = 0; i < Bars.Count; i++)
        {
            var p = Bars[i];
            var shift = Into(_groups[p.Draw.Source.GameObject], window, Margin);
            if (shift != Vector2.Zero) Bars[i] = p with { Rect = p.Rect with { X = p.Rect.X + shift.X, Y = p.Rect.Y + shift.Y } };
        }
        for (int i = 0; i < Texts.Count; i++)
        {
            var p = Texts[i];
            var shift = Into(_groups[p.Draw.Source.GameObject], window, Margin);
            // Whole pixels keep the letters crisp.
            var c = p.Corner + shift;
            Texts[i] = p with { Corner = new Vector2(MathF.Round(c.X), MathF.Round(c.Y)) };
        }
    }

    private void Group(GameObject owner, Rect r)
    {
        if (_groups.TryGetValue(owner, out var g))
        {
            float x0 = MathF.Min(g.X, r.X), y0 = MathF.Min(g.Y, r.Y);
            r = new Rect(x0, y0, MathF.Max(g.XMax, r.XMax) - x0, MathF.Max(g.YMax, r.YMax) - y0);
        }
        _groups[owner] = r;
    }

    /// <summary>
    /// The least shift that puts <paramref name="r"/> inside <paramref name="bounds"/> with <paramref name="margin"/>
    /// to spare on every side; on an axis where it cannot fit, it is centred.
    /// </summary>
    public static Vector2 Into(Rect r, Rect bounds, float margin)
    {
        return new Vector2(
            Axis(r.X, r.Width, bounds.X + margin, bounds.XMax - margin),
            Axis(r.Y, r.Height, bounds.Y + margin, bounds.YMax - margin));

        static float Axis(float at, float size, float lo, float hi)
        {
            if (size > hi - lo) return (lo + hi) / 2 - (at + size / 2);
            if (at < lo) return lo - at;
            if (at + size > hi) return hi - (at + size);
            return 0f;
        }
    }
}
