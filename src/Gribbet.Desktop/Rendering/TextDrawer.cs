using System.Numerics;
using System.Text;
using Gribbet.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Gribbet.Desktop;

/// <summary>
/// Draws and measures text through a chain of typefaces: a plain sans-serif first, then fonts for the
/// scripts it lacks (CJK, symbols and emoji outlines), each character from the first font that has
/// it, and an empty box where none does. Each font is rasterised at two sizes so small labels stay
/// crisp and titles do not blur, with only the characters seen so far in its atlas: a name in a new
/// script rebuilds that one font's atlas once. Strings are split into runs per font once and kept,
/// so drawing the same labels every frame allocates nothing.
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

    // Fonts for what the first one lacks, every one that exists is used, in this order.
    private static readonly string[] FallbackCandidates =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf",
        "/usr/share/fonts/truetype/ancient-scripts/Symbola.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\seguisym.ttf",
    };

    /// <summary>One typeface of the chain and the characters its atlases hold.</summary>
    private sealed class Face
    {
        public required string Path;
        public required FontCoverage Coverage;
        public readonly SortedSet<int> Loaded = new();
        public Rl.Font Small, Large;
        public bool Owned, Dirty;
        public Rl.Font For(float size) => size > LargeFrom ? Large : Small;
    }

    /// <summary>A stretch of a string drawn with one face (or as a box for each of its characters when <see cref="Face"/> is -1).</summary>
    private readonly record struct Run(int Face, byte[] Utf8, int Characters);

    private readonly List<Face> _faces = new();
    private readonly Rl.Font _builtIn;
    private readonly Dictionary<string, Run[]> _runs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _lines = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, int, int), string> _wrapped = new();

    public TextDrawer()
    {
        _builtIn = GetFontDefault();
        var path = Environment.GetEnvironmentVariable("GRIBBET_FONT");
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) path = FontCandidates.FirstOrDefault(File.Exists);
        if (path == null) return;
        var first = new Face { Path = path, Coverage = FontCoverage.Read(path) };
        // Latin-1 up front: the names players are most likely to type on a desktop keyboard.
        for (int c = 32; c < 256; c++) if (first.Coverage.Has(c)) first.Loaded.Add(c);
        if (!Rasterise(first)) return;
        _faces.Add(first);
        foreach (var fallback in FallbackCandidates.Where(File.Exists))
        {
            var coverage = FontCoverage.Read(fallback);
            if (coverage.RangeCount > 0) _faces.Add(new Face { Path = fallback, Coverage = coverage });
        }
    }

    /// <summary>Fonts in the chain, first to last (for the log).</summary>
    public IEnumerable<string> Fonts => _faces.Select(f => f.Path);

    private static bool Rasterise(Face face)
    {
        var codepoints = face.Loaded.ToArray();
        if (!TryLoad(face.Path, SmallAtlas, codepoints, out var small)) return false;
        if (!TryLoad(face.Path, LargeAtlas, codepoints, out var large)) large = small;
        Unload(face);
        (face.Small, face.Large, face.Owned, face.Dirty) = (small, large, true, false);
        return true;
    }

    private static bool TryLoad(string path, int atlas, int[] codepoints, out Rl.Font font)
    {
        font = LoadFontEx(path, atlas, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return false;
        SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
        return true;
    }

    private static void Unload(Face face)
    {
        if (!face.Owned) return;
        if (face.Large.Texture.Id != face.Small.Texture.Id) UnloadFont(face.Large);
        UnloadFont(face.Small);
        face.Owned = false;
    }

    private Rl.Font FontOf(int face, float size) => face >= 0 && face < _faces.Count && _faces[face].Owned ? _faces[face].For(size) : _builtIn;

    private static float Spacing(float size) => size / 20f;

    /// <summary>Where each character of the text is drawn from; kept unless <paramref name="keep"/> is false.</summary>
    private Run[] Runs(string text, bool keep = true)
    {
        if (_runs.TryGetValue(text, out var runs)) return runs;
        runs = Split(text);
        if (keep)
        {
            if (_runs.Count >= MaxCached) _runs.Clear();
            _runs[text] = runs;
        }
        return runs;
    }

    private Run[] Split(string text)
    {
        if (_faces.Count == 0) return new[] { new Run(0, Zero(text), text.Length) };
        var runs = new List<Run>(1);
        var current = new StringBuilder();
        int currentFace = int.MinValue, count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int face = FaceFor(rune.Value);
            if (face != currentFace && current.Length > 0)
            {
                runs.Add(new Run(currentFace, Zero(current.ToString()), count));
                current.Clear();
                count = 0;
            }
            currentFace = face;
            current.Append(rune.ToString());
            count++;
        }
        if (current.Length > 0) runs.Add(new Run(currentFace, Zero(current.ToString()), count));
        foreach (var f in _faces) if (f.Dirty && !Rasterise(f)) f.Dirty = false;
        return runs.ToArray();
    }

    private int FaceFor(int codepoint)
    {
        if (codepoint < 32) return 0;
        for (int i = 0; i < _faces.Count; i++)
        {
            var face = _faces[i];
            if (!face.Coverage.Has(codepoint)) continue;
            if (face.Loaded.Add(codepoint)) face.Dirty = true;
            return i;
        }
        return -1;
    }

    private static byte[] Zero(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    public Vector2 Measure(string text, float size) => Measure(Runs(text), size);

    private Vector2 Measure(Run[] runs, float size)
    {
        if (size <= 0) return Vector2.Zero;
        float width = 0;
        for (int i = 0; i < runs.Length; i++)
        {
            if (i > 0) width += Spacing(size);
            width += RunWidth(runs[i], size);
        }
        return new Vector2(width, size);
    }

    private float RunWidth(in Run run, float size)
    {
        if (run.Face < 0) return run.Characters * BoxAdvance(size) - Spacing(size);
        fixed (byte* p = run.Utf8) return MeasureTextEx(FontOf(run.Face, size), (sbyte*)p, size, Spacing(size)).X;
    }

    private static float BoxAdvance(float size) => size * 0.6f + Spacing(size);

    /// <summary>Measures a string that will not be drawn (wrapping candidates) without keeping its runs.</summary>
    private Vector2 MeasureOnce(string text, float size) => Measure(Runs(text, keep: false), size);

    public void Draw(string text, Vector2 position, float size, Rl.Color color)
    {
        if (text.Length == 0 || size <= 0 || color.A == 0) return;
        var runs = Runs(text);
        float x = position.X;
        for (int i = 0; i < runs.Length; i++)
        {
            var run = runs[i];
            if (run.Face < 0)
            {
                // No font has it: an empty box, as the platform would draw.
                for (int c = 0; c < run.Characters; c++)
                    DrawRectangleLinesEx(new Rl.Rectangle(x + c * BoxAdvance(size) + size * 0.05f, position.Y + size * 0.15f, size * 0.5f, size * 0.7f), MathF.Max(1, size / 16f), color);
            }
            else fixed (byte* p = run.Utf8) DrawTextEx(FontOf(run.Face, size), (sbyte*)p, new Vector2(x, position.Y), size, Spacing(size), color);
            x += RunWidth(run, size) + Spacing(size);
        }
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

    /// <summary>The rectangle <see cref="DrawAligned"/> fills with the same text, size, anchor and padding: its widest line by its lines' height.</summary>
    public Rect Bounds(string text, Rect rect, float size, TextAnchor anchor, float padding = 0, bool wrap = true)
    {
        if (text.Length == 0 || size <= 0) return new Rect(rect.X, rect.Y, 0, 0);
        if (wrap) text = Wrap(text, size, rect.Width - 2 * padding);
        float width, height;
        if (text.IndexOf('\n') < 0) { width = Measure(text, size).X; height = size; }
        else
        {
            var lines = Lines(text);
            width = 0;
            for (int i = 0; i < lines.Length; i++) width = MathF.Max(width, Measure(lines[i], size).X);
            height = size * LineSpacing * (lines.Length - 1) + size;
        }
        return new Rect(AlignX(anchor, rect, padding, width), AlignY(anchor, rect, height), width, height);
    }

    private void DrawLine(string line, Rect rect, float size, Rl.Color color, TextAnchor anchor, float padding, float width, float y)
    {
        float x = AlignX(anchor, rect, padding, width);
        Draw(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
    }

    private static float AlignX(TextAnchor anchor, Rect rect, float padding, float width) => anchor switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X + padding,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.XMax - padding - width,
        _ => rect.X + (rect.Width - width) / 2f,
    };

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
        foreach (var face in _faces) Unload(face);
    }
}
