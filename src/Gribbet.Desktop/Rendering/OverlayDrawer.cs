/*
 * Draws a draw list's sprites first, then its bars, then its texts, so later kinds cover earlier
 * ones. Sprites are projected and sized here from metres and depth, while bars and texts get their
 * pixel places from OverlayLayout, which is given the text measure for that. Sprite textures are
 * loaded on first use and kept until Dispose; the text and picture drawers are handed in and not
 * disposed here.
 */
using System.Numerics;
using Gribbet.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Gribbet.Desktop;

/// <summary>
/// World-space texts, bars and sprites of a draw list, drawn flat on the screen at their projected
/// places after the 3D pass, so they always face the camera; their size follows their distance.
/// </summary>
internal sealed class OverlayDrawer : IDisposable
{
    private static readonly Rl.Color Shade = new(0, 0, 0, 170);
    private readonly TextDrawer _text;
    private readonly ModelPictureDrawer _pictures;
    private readonly Dictionary<string, Rl.Texture2D?> _textures = new(StringComparer.Ordinal);

    private readonly OverlayLayout _layout = new();
    /// <summary>
    /// Held as a field so that Draw passes the same delegate on each call instead of creating one.
    /// </summary>
    private readonly Func<string, float, Vector2> _measure;

    public OverlayDrawer(TextDrawer text, ModelPictureDrawer pictures)
    {
        _text = text;
        _pictures = pictures;
        _measure = text.Measure;
    }

    public void Draw(DrawList list, Camera camera, int width, int height)
    {
        if (list.Texts.Count + list.Bars.Count + list.Sprites.Count == 0) return;
        var view = list.View;
        // Pixels per metre at depth 1.
        float scale = height / (2f * view.TanHalfHeight);

        foreach (var s in list.Sprites)
        {
            if (!Project(s.Position, view, width, height, out var at, out float depth)) continue;
            // With height 720 and TanHalfHeight 0.5 the scale is 720, so a 2 metre wide sprite at
            // depth 10 is 144 pixels wide.
            float w = s.Size.X * scale / depth, h = s.Size.Y * scale / depth;
            if (w < 1 || h < 1) continue;
            var rect = new Rl.Rectangle(at.X - w / 2, at.Y - h / 2, w, h);
            var tint = SceneRenderer.ToRl(s.Color);
            if (s.TexturePath != null && Texture(s.TexturePath) is { } tex)
                DrawTexturePro(tex, new Rl.Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0f, tint);
            else if (s.Picture != null && !_pictures.TryDraw(s.Picture, new Rect(rect.X, rect.Y, w, h), tint))
                PictureDrawer.Draw(s.Picture, new Rect(rect.X, rect.Y, w, h), tint);
            else DrawRectangleRec(rect, tint);
        }

        // Tags and bars stay whole inside the window, each fighter's together.
        _layout.Lay(list, width, height, _measure);
        foreach (var p in _layout.Bars)
        {
            var r = p.Rect;
            var back = new Rl.Rectangle(r.X, r.Y, r.Width, r.Height);
            DrawRectangleRec(back, SceneRenderer.ToRl(p.Draw.Back));
            // Value is the filled share from the left: 0.25 of an 80 pixel bar fills 20 pixels.
            DrawRectangleRec(back with { Width = r.Width * p.Draw.Value }, SceneRenderer.ToRl(p.Draw.Fill));
            DrawRectangleLinesEx(back, 1f, Shade);
        }

        foreach (var p in _layout.Texts)
        {
            // The shadow goes first, 1.5 pixels right and down, so the coloured text lies over it.
            _text.Draw(p.Draw.Text, p.Corner + new Vector2(1.5f, 1.5f), p.FontSize, Shade);
            _text.Draw(p.Draw.Text, p.Corner, p.FontSize, SceneRenderer.ToRl(p.Draw.Color));
        }
    }

    private static bool Project(Vector3 p, in ViewFrustum view, int width, int height, out Vector2 at, out float depth)
    {
        depth = view.Depth(p);
        return view.ToScreen(p, width, height, out at);
    }

    /// <summary>Loaded once per path; a file that cannot be read is remembered as missing.</summary>
    private Rl.Texture2D? Texture(string path)
    {
        // A stored null also returns here, so a missing file is not looked for again on each draw.
        if (_textures.TryGetValue(path, out var t)) return t;
        Rl.Texture2D? loaded = null;
        if (File.Exists(path))
        {
            var tex = LoadTexture(path);
            // An invalid texture stays null in the cache, and Dispose then skips it.
            if (IsTextureValid(tex)) loaded = tex;
        }
        _textures[path] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) if (t is { } tex) UnloadTexture(tex);
        _textures.Clear();
    }
}
