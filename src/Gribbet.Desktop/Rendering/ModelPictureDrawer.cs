using System.Numerics;
using Gribbet.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Gribbet.Desktop;

/// <summary>
/// The world's model pictures as textures: each drawn once into a render texture when it first appears (or is
/// captured again) and kept, then shown on its widget's colour, which backs and frames it.
/// </summary>
internal sealed class ModelPictureDrawer : IDisposable
{
    /// <summary>Texture side in pixels: large enough for the biggest portrait, mipmapped for the small ones.</summary>
    public const int TextureSize = 256;

    private readonly Dictionary<string, (Rl.RenderTexture2D Target, int Version)> _textures = new(StringComparer.Ordinal);
    private int _seenVersion = -1;

    public int Count => _textures.Count;

    /// <summary>Draws the pictures that are new since the last call. Call it outside any other texture or 3D mode.</summary>
    public void Prepare(ModelPictures? pictures, SceneRenderer scene)
    {
        if (pictures == null || pictures.Version == _seenVersion) return;
        _seenVersion = pictures.Version;
        foreach (var picture in pictures.All)
        {
            if (_textures.TryGetValue(picture.Name, out var known))
            {
                if (known.Version == picture.Version) continue;
                UnloadRenderTexture(known.Target);
                _textures.Remove(picture.Name);
            }
            var target = LoadRenderTexture(TextureSize, TextureSize);
            if (target.Id == 0) continue;
            BeginTextureMode(target);
            ClearBackground(Rl.Color.Blank);
            scene.DrawPicture(picture);
            EndTextureMode();
            var texture = target.Texture;
            GenTextureMipmaps(ref texture);
            SetTextureFilter(texture, Rl.TextureFilter.Trilinear);
            target.Texture = texture;
            _textures[picture.Name] = (target, picture.Version);
        }
    }

    /// <summary>
    /// Shows the picture named <paramref name="name"/> in <paramref name="r"/> on <paramref name="backdrop"/>: a
    /// border of that colour round a lit-from-above panel of it, the model square in the middle. False when
    /// there is no such picture.
    /// </summary>
    public bool TryDraw(string name, Rect r, Rl.Color backdrop)
    {
        if (!_textures.TryGetValue(name, out var entry)) return false;
        if (r.Width < 1 || r.Height < 1) return true;
        float border = MathF.Max(1.5f, MathF.Min(r.Width, r.Height) * 0.07f);
        DrawRectangleRec(new Rl.Rectangle(r.X, r.Y, r.Width, r.Height), backdrop);
        var inner = new Rl.Rectangle(r.X + border, r.Y + border, r.Width - 2 * border, r.Height - 2 * border);
        if (inner.Width >= 1 && inner.Height >= 1)
        {
            DrawRectangleGradientV((int)inner.X, (int)inner.Y, (int)MathF.Ceiling(inner.Width), (int)MathF.Ceiling(inner.Height),
                Shade(backdrop, 1.25f, 0.35f), Shade(backdrop, 0.45f, 0f));
            // The picture keeps its square shape, centred, as large as the panel allows.
            float side = MathF.Min(inner.Width, inner.Height);
            var dest = new Rl.Rectangle(inner.X + (inner.Width - side) / 2, inner.Y + (inner.Height - side) / 2, side, side);
            var texture = entry.Target.Texture;
            // Render textures come out upside down.
            var source = new Rl.Rectangle(0, 0, texture.Width, -texture.Height);
            DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, Rl.Color.White);
        }
        DrawRectangleLinesEx(new Rl.Rectangle(r.X, r.Y, r.Width, r.Height), 1f, new Rl.Color(0, 0, 0, 110));
        return true;
    }

    /// <summary>The colour scaled in brightness and mixed towards white by <paramref name="toWhite"/>.</summary>
    private static Rl.Color Shade(Rl.Color c, float f, float toWhite)
    {
        static byte Mix(byte v, float f, float w) => (byte)Math.Clamp((v * f) * (1 - w) + 255 * w, 0, 255);
        return new Rl.Color(Mix(c.R, f, toWhite), Mix(c.G, f, toWhite), Mix(c.B, f, toWhite), c.A);
    }

    public void Dispose()
    {
        foreach (var (target, _) in _textures.Values) UnloadRenderTexture(target);
        _textures.Clear();
    }
}
