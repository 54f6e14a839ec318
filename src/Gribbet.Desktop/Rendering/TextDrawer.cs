using System.Numerics;
using System.Text;
using Gribbet.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Gribbet.Desktop;

/// <summary>
/// Draws and measures text with one typeface, rasterised at two sizes so small labels stay crisp
/// and titles do not blur. Strings are turned into zero-terminated UTF-8 once and kept, so drawing
/// the same labels every frame allocates nothing.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    private const int SmallAtlas = 32, LargeAtlas = 96;
    /// <summary>Text above this size is drawn from the large atlas.</summary>
    private const float LargeFrom = 44;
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
    private readonly Dictionary<string, string[]> _lines = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, int, int), string> _wrapped = new();
    private readonly Rl.Font _small, _large;
    private readonly bool _ownsFonts;

    public TextDrawer()
    {
        var path = Environment.GetEnvironmentVariable("GRIBBET_FONT");
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) path = FontCandidates.FirstOrDefault(File.Exists);
        if (path != null && TryLoad(path, SmallAtlas, out _small))
        {
            if (!TryLoad(path, LargeAtlas, out _large)) _large = _small;
            _ownsFonts = true;
            return;
        }
        _small = _large = GetFontDefault();
    }

    private static bool TryLoad(string path, int atlas, out Rl.Font font)
    {
        // Latin-1 covers the names players are likely to type on a desktop keyboard.
        var codepoints = new int[224];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        font = LoadFontEx(path, atlas, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return false;
        SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
        return true;
    }

    private Rl.Font For(float size) => size > LargeFrom ? _large : _small;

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
        fixed (byte* p = Utf8(text)) return MeasureTextEx(For(size), (sbyte*)p, size, Spacing(size));
    }

    private byte[] _scratch = new byte[256];

    /// <summary>Measures a string that will not be drawn (wrapping candidates) without keeping its bytes.</summary>
    private Vector2 MeasureOnce(string text, float size)
    {
        int n = Encoding.UTF8.GetByteCount(text) + 1;
        if (_scratch.Length < n) _scratch = new byte[Math.Max(n, _scratch.Length * 2)];
        int written = Encoding.UTF8.GetBytes(text, _scratch);
        _scratch[written] = 0;
        fixed (byte* p = _scratch) return MeasureTextEx(For(size), (sbyte*)p, size, Spacing(size));
    }

    public void Draw(string text, Vector2 position, float size, Rl.Color color)
    {
        if (text.Length == 0 || size <= 0 || color.A == 0) return;
        fixed (byte* p = Utf8(text)) DrawTextEx(For(size), (sbyte*)p, position, size, Spacing(size), color);
    }

    /// <summary>
    /// Draws text inside a rectangle at one of nine anchor points, inset by <paramref name="padding"/> at the sides.
    /// Unless told not to, text wider than the rectangle wraps at spaces; each line is aligned on its own.
    /// </summary>
    public void DrawAligned(string text, Rect rect, float size, Rl.Color color, TextAnchor anchor, float padding = 0, bool wrap = true)
    {
        if (text.Length == 0 || size <= 0) return;
        if (wrap) text = Wrap(text, size, rect.Width - 2 * padding);
        if (text.IndexOf('\n') < 0)
        {
            var m = Measure(text, size);
            DrawLine(text, rect, size, color, anchor, padding, m.X, AlignY(anchor, rect, m.Y));
            return;
        }
        var lines = Lines(text);
        float lineHeight = size * LineSpacing;
        float y = AlignY(anchor, rect, lineHeight * (lines.Length - 1) + size);
        for (int i = 0; i < lines.Length; i++)
            DrawLine(lines[i], rect, size, color, anchor, padding, Measure(lines[i], size).X, y + i * lineHeight);
    }

    private const float LineSpacing = 1.2f;

    private void DrawLine(string line, Rect rect, float size, Rl.Color color, TextAnchor anchor, float padding, float width, float y)
    {
        float x = anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X + padding,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.XMax - padding - width,
            _ => rect.X + (rect.Width - width) / 2f,
        };
        Draw(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
    }

    private static float AlignY(TextAnchor anchor, Rect rect, float height) => anchor switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.YMax - height,
        _ => rect.Y + (rect.Height - height) / 2f,
    };

    private string[] Lines(string text)
    {
        if (_lines.TryGetValue(text, out var lines)) return lines;
        if (_lines.Count >= MaxCached) _lines.Clear();
        lines = text.Split('\n');
        _lines[text] = lines;
        return lines;
    }

    /// <summary>The text with line breaks at spaces so no line is wider than <paramref name="maxWidth"/> (a single long word still overflows).</summary>
    public string Wrap(string text, float size, float maxWidth)
    {
        if (maxWidth <= 1 || text.IndexOf(' ') < 0) return text;
        var key = (text, (int)MathF.Round(size * 4), (int)maxWidth);
        if (_wrapped.TryGetValue(key, out var done)) return done;
        if (_wrapped.Count >= MaxCached) _wrapped.Clear();

        var sb = new StringBuilder(text.Length + 8);
        var line = new StringBuilder();
        var sourceLines = text.Split('\n');
        for (int l = 0; l < sourceLines.Length; l++)
        {
            if (l > 0) sb.Append('\n');
            line.Clear();
            foreach (var word in sourceLines[l].Split(' '))
            {
                if (line.Length == 0) { line.Append(word); continue; }
                string candidate = line + " " + word;
                if (MeasureOnce(candidate, size).X <= maxWidth) { line.Append(' ').Append(word); continue; }
                sb.Append(line).Append('\n');
                line.Clear().Append(word);
            }
            sb.Append(line);
        }
        var wrapped = sb.ToString();
        // Keep the original instance when nothing moved, so later lookups stay on the fast path.
        if (wrapped == text) wrapped = text;
        _wrapped[key] = wrapped;
        return wrapped;
    }

    public void Dispose()
    {
        if (!_ownsFonts) return;
        if (_large.Texture.Id != _small.Texture.Id) UnloadFont(_large);
        UnloadFont(_small);
    }
}
