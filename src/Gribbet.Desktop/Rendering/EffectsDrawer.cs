using System.Numerics;
using Gribbet.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Gribbet.Desktop;

/// <summary>
/// The 3D effects of a draw list: particles as camera-facing soft dots, trails as ribbons turned towards
/// the camera, blob shadows as soft discs lying on the ground. Runs inside the scene's 3D pass, in
/// raylib's (Z-mirrored) space.
/// </summary>
internal sealed class EffectsDrawer : IDisposable
{
    private const int Quads = 0x0007; // RL_QUADS

    /// <summary>A white dot fading to clear at its rim: every particle and shadow is this, tinted.</summary>
    private readonly Rl.Texture2D _soft;

    public EffectsDrawer()
    {
        var image = GenImageGradientRadial(64, 64, 0f, Rl.Color.White, Rl.Color.Blank);
        _soft = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(_soft, Rl.TextureFilter.Bilinear);
    }

    public void DrawParticles(List<ParticleEmitter> emitters, Rl.Camera3D camera)
    {
        for (int e = 0; e < emitters.Count; e++)
        {
            var particles = emitters[e].Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Size <= 0f || p.Color.A <= 0f) continue;
                DrawBillboard(camera, _soft, SceneRenderer.Mirror(p.Position), p.Size, SceneRenderer.ToRl(p.Color));
            }
        }
    }

    public void DrawShadows(List<ShadowDraw> shadows)
    {
        if (shadows.Count == 0) return;
        Rl.Rlgl.CheckRenderBatchLimit(4 * shadows.Count);
        Rl.Rlgl.SetTexture(_soft.Id);
        Rl.Rlgl.Begin(Quads);
        foreach (var s in shadows)
        {
            var n = Vector3.Normalize(s.Normal);
            // Lifted off the ground a touch so it never fights the floor for depth.
            var c = SceneRenderer.Mirror(s.Point + n * 0.02f);
            var mn = SceneRenderer.Mirror(n);
            var a = Vector3.Normalize(Vector3.Cross(mn, MathF.Abs(mn.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ)) * s.Radius;
            var b = Vector3.Cross(mn, a);
            Rl.Rlgl.Color4ub(0, 0, 0, (byte)Math.Clamp(s.Alpha * 255f, 0f, 255f));
            Corner(c - a - b, 0, 0);
            Corner(c - a + b, 0, 1);
            Corner(c + a + b, 1, 1);
            Corner(c + a - b, 1, 0);
        }
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    public void DrawTrails(List<Trail> trails, in ViewFrustum view)
    {
        foreach (var t in trails)
        {
            int n = t.Count;
            if (n < 2) continue;
            Rl.Rlgl.CheckRenderBatchLimit(4 * (n - 1));
            Rl.Rlgl.Begin(Quads);
            var prev = t[0].Position;
            var prevSide = Side(t, 0, view.Position);
            var prevColor = SceneRenderer.ToRl(Engine.Color.Lerp(t.HeadColor, t.TailColor, t.Age01(0)));
            for (int i = 1; i < n; i++)
            {
                var p = t[i].Position;
                var side = Side(t, i, view.Position);
                var color = SceneRenderer.ToRl(Engine.Color.Lerp(t.HeadColor, t.TailColor, t.Age01(i)));
                Vertex(prev - prevSide, prevColor);
                Vertex(prev + prevSide, prevColor);
                Vertex(p + side, color);
                Vertex(p - side, color);
                prev = p;
                prevSide = side;
                prevColor = color;
            }
            Rl.Rlgl.End();
        }
    }

    /// <summary>Half the ribbon's width at a point, across its direction and the line of sight, narrowing with age.</summary>
    private static Vector3 Side(Trail t, int i, Vector3 eye)
    {
        var p = t[i].Position;
        var along = i + 1 < t.Count ? t[i + 1].Position - p : p - t[i - 1].Position;
        var across = Vector3.Cross(along, eye - p);
        float len = across.Length();
        if (len < 1e-6f) return Vector3.Zero;
        return across / len * (t.Width * 0.5f * (1f - 0.7f * t.Age01(i)));
    }

    private static void Vertex(Vector3 gamePoint, Rl.Color c)
    {
        var m = SceneRenderer.Mirror(gamePoint);
        Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rl.Rlgl.Vertex3f(m.X, m.Y, m.Z);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rl.Rlgl.TexCoord2f(u, v);
        Rl.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => UnloadTexture(_soft);
}
