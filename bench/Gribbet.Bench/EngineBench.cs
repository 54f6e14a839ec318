using System.Diagnostics;
using Gribbet.Engine;

namespace Gribbet.Bench;

/// <summary>Frame cost of the component engine and of the physics step.</summary>
public static class EngineBench
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += 90f * Time.DeltaTime;
    }

    private sealed class Mover : Component
    {
        public float X;
        protected override void Update() { X += Time.DeltaTime; if (X > 10f) X = 0f; }
    }

    private sealed class Counter : Component
    {
        public int Frames;
        protected override void LateUpdate() => Frames++;
    }

    public static int Run(int objects, int frames)
    {
        const float dt = 1f / 60f;
        var w = new World(new WorldOptions { Name = "bench", Seed = 1 });
        using (w.Enter())
        {
            for (int i = 0; i < objects; i++)
            {
                var go = new GameObject("o" + i);
                go.AddComponent<Spinner>();
                go.AddComponent<Mover>();
                go.AddComponent<Counter>();
            }
        }
        w.Run(200, dt); // warm up: starts, JIT, list growth
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        w.Run(frames, dt);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double nsPerUpdate = sw.Elapsed.TotalNanoseconds / ((double)frames * objects * 3);
        double allocPerFrame = (double)allocated / frames;
        w.Dispose();

        double physicsMs = PhysicsStep(100, 300);
        Console.WriteLine($"engine objects={objects} components={objects * 3} frames={frames} frame_ms={sw.Elapsed.TotalMilliseconds / frames:F4}");
        Console.WriteLine(FormattableString.Invariant(
            $"engine: ns_per_update={nsPerUpdate:F1} alloc_bytes_per_frame={allocPerFrame:F0} physics_ms_per_step={physicsMs:F3}"));
        return 0;
    }

    private static double PhysicsStep(int bodies, int steps)
    {
        // A throw-away run first so the timed one measures no compilation.
        using (var warm = new World(new WorldOptions { Name = "physics-warmup", Seed = 1 }))
        {
            using (warm.Enter()) PhysicsBenchScene.Build(warm, bodies);
            warm.Run(50, warm.Time.FixedDeltaTime);
        }
        var w = new World(new WorldOptions { Name = "physics-bench", Seed = 1 });
        using (w.Enter()) PhysicsBenchScene.Build(w, bodies);
        float step = w.Time.FixedDeltaTime;
        // Timed from the drop: bodies fall, collide and pile up (one fixed step per frame).
        var sw = Stopwatch.StartNew();
        w.Run(steps, step);
        sw.Stop();
        w.Dispose();
        return sw.Elapsed.TotalMilliseconds / steps;
    }
}
