using System.Numerics;
using System.Text;
using Gribbet.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Gribbet.Desktop;

/// <summary>
/// Draws and measures text with one font. Strings are turned into zero-terminated UTF-8 once and
/// kept, so drawing the same labels every frame allocates nothing.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    private const int AtlasSize = 48;
    private const int MaxCached = 4096;

    // Common places of a plain sans-serif font; the built-in bitmap font is the fallback.
    private static readonly string[] FontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly Rl.Font _font;
    private readonly bool _ownsFont;

    public TextDrawer()
    {
        var path = Environment.GetEnvironmentVariable("GRIBBET_FONT");
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) path = FontCandidates.FirstOrDefault(File.Exists);
        if (path != null)
        {
            // Latin-1 covers the names players are likely to type on a desktop keyboard.
            var codepoints = new int[224];
            for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
            var font = LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
                _font = font;
                _ownsFont = true;
                return;
            }
        }
        _font = GetFontDefault();
    }

    private static float Spacing(float size) => size / 20f;

    private byte[] Utf8(string s)
    {
        if (_utf8.TryGetValue(s, out var bytes)) return bytes;
        if (_utf8.Count >= MaxCached) _utf8.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        _utf8[s] = bytes;
        return bytes;
    }

    public Vector2 Measure(string text, float size)
    {
        if (text.Length == 0 || size <= 0) return Vector2.Zero;
        fixed (byte* p = Utf8(text)) return MeasureTextEx(_font, (sbyte*)p, size, Spacing(size));
    }

    public void Draw(string text, Vector2 position, float size, Rl.Color color)
    {
        if (text.Length == 0 || size <= 0 || color.A == 0) return;
        fixed (byte* p = Utf8(text)) DrawTextEx(_font, (sbyte*)p, position, size, Spacing(size), color);
    }

    /// <summary>Draws text inside a rectangle at one of nine anchor points, inset by <paramref name="padding"/> at the sides.</summary>
    public void DrawAligned(string text, Rect rect, float size, Rl.Color color, TextAnchor anchor, float padding = 0)
    {
        if (text.Length == 0) return;
        var m = Measure(text, size);
        float x = anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X + padding,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.XMax - padding - m.X,
            _ => rect.X + (rect.Width - m.X) / 2f,
        };
        float y = anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.YMax - m.Y,
            _ => rect.Y + (rect.Height - m.Y) / 2f,
        };
        Draw(text, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
    }

    public void Dispose()
    {
        if (_ownsFont) UnloadFont(_font);
    }
}
