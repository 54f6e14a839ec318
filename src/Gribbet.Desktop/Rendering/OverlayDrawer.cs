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

    public OverlayDrawer(TextDrawer text, ModelPictureDrawer pictures)
    {
        _text = text;
        _pictures = pictures;
    }

    public void Draw(DrawList list, Camera camera, int width, int height)
    {
        if (list.Texts.Count + list.Bars.Count + list.Sprites.Count == 0) return;
        var cam = SceneRenderer.ToRlCamera(camera);
        var view = list.View;
        // Pixels per metre at depth 1.
        float scale = height / (2f * view.TanHalfHeight);

        foreach (var s in list.Sprites)
        {
            if (!Project(s.Position, view, cam, width, height, out var at, out float depth)) continue;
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

        foreach (var b in list.Bars)
        {
            if (!Project(b.Position, view, cam, width, height, out var at, out float depth)) continue;
            float w = MathF.Max(8f, b.Width * scale / depth), h = MathF.Max(3f, b.Height * scale / depth);
            var back = new Rl.Rectangle(at.X - w / 2, at.Y - h / 2, w, h);
            DrawRectangleRec(back, SceneRenderer.ToRl(b.Back));
            DrawRectangleRec(back with { Width = w * b.Value }, SceneRenderer.ToRl(b.Fill));
            DrawRectangleLinesEx(back, 1f, Shade);
        }

        foreach (var t in list.Texts)
        {
            if (!Project(t.Position, view, cam, width, height, out var at, out float depth)) continue;
            float size = Math.Clamp(t.Size * scale / depth, 10f, 64f);
            var extent = _text.Measure(t.Text, size);
            var corner = new Vector2(MathF.Round(at.X - extent.X / 2), MathF.Round(at.Y - extent.Y / 2));
            _text.Draw(t.Text, corner + new Vector2(1.5f, 1.5f), size, Shade);
            _text.Draw(t.Text, corner, size, SceneRenderer.ToRl(t.Color));
        }
    }

    private static bool Project(Vector3 p, in ViewFrustum view, Rl.Camera3D cam, int width, int height, out Vector2 at, out float depth)
    {
        depth = view.Depth(p);
        at = default;
        if (depth <= view.Near) return false;
        at = GetWorldToScreenEx(SceneRenderer.Mirror(p), cam, width, height);
        return true;
    }

    /// <summary>Loaded once per path; a file that cannot be read is remembered as missing.</summary>
    private Rl.Texture2D? Texture(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        Rl.Texture2D? loaded = null;
        if (File.Exists(path))
        {
            var tex = LoadTexture(path);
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
