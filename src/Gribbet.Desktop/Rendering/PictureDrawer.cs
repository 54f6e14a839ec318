using System.Numerics;
using Gribbet.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Gribbet.Desktop;

/// <summary>
/// Draws an <see cref="Image"/>'s named picture without any image file: a small landscape whose
/// sky, sun, hills and ground all follow from a hash of the name, so every level or portrait
/// name gets its own recognisable picture and the same one every run.
/// </summary>
internal static class PictureDrawer
{
    public static void Draw(string name, Rect r, Rl.Color tint)
    {
        if (r.Width < 1 || r.Height < 1) return;
        uint h = Hash(name);
        var sky = Hsv(Unit(h, 0) * 360f, 0.35f + 0.3f * Unit(h, 8), 0.95f, tint);
        var horizon = Hsv(Unit(h, 4) * 360f, 0.55f, 0.65f, tint);
        var hill = Hsv(Unit(h, 12) * 360f, 0.6f, 0.45f, tint);
        var ground = Hsv(Unit(h, 16) * 360f, 0.5f, 0.35f, tint);
        var sun = Hsv(30f + 30f * Unit(h, 20), 0.6f, 1f, tint);

        int x = (int)r.X, y = (int)r.Y, w = (int)MathF.Ceiling(r.Width), ht = (int)MathF.Ceiling(r.Height);
        BeginScissorMode(x, y, w, ht);
        DrawRectangleGradientV(x, y, w, ht, sky, horizon);

        float size = MathF.Min(r.Width, r.Height);
        var sunAt = new Vector2(r.X + r.Width * (0.15f + 0.7f * Unit(h, 24)), r.Y + r.Height * (0.15f + 0.2f * Unit(h, 28)));
        DrawCircleV(sunAt, size * (0.08f + 0.07f * Unit(h, 2)), sun);

        // Two or three peaks standing on the horizon.
        float baseY = r.Y + r.Height * 0.72f;
        int peaks = 2 + (int)(h >> 30 & 1);
        for (int i = 0; i < peaks; i++)
        {
            float cx = r.X + r.Width * ((i + 0.5f) / peaks + 0.15f * (Unit(h, 6 + i * 5) - 0.5f));
            float half = r.Width * (0.25f + 0.15f * Unit(h, 9 + i * 3));
            float top = baseY - r.Height * (0.25f + 0.3f * Unit(h, 11 + i * 7));
            // raylib wants counter-clockwise points on screen: top, bottom-left, bottom-right.
            DrawTriangle(new Vector2(cx, top), new Vector2(cx - half, baseY), new Vector2(cx + half, baseY), i % 2 == 0 ? hill : horizon);
        }
        DrawRectangle(x, (int)baseY, w, (int)(r.YMax - baseY) + 1, ground);
        EndScissorMode();
    }

    /// <summary>FNV-1a: stable across runs and platforms, unlike string.GetHashCode.</summary>
    public static uint Hash(string s)
    {
        uint h = 2166136261u;
        foreach (char c in s) { h ^= c; h *= 16777619u; }
        // One more mix so names that differ only at the end still spread over all bits.
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12;
        return h;
    }

    private static float Unit(uint h, int shift) => ((h >> shift) | (h << (32 - shift))) % 1024 / 1023f;

    private static Rl.Color Hsv(float hue, float sat, float val, Rl.Color tint)
    {
        var c = Rl.Color.FromHSV(hue, sat, val);
        return new Rl.Color((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), tint.A);
    }
}
