using System.Diagnostics;
using System.Numerics;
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
        var particles = Particles(5, 100, 3000);
        var (controllerNs, controllerFrameUs, controllerAlloc) = Controllers(8, frames);
        var kept = Reuse(keep: true, 2000);
        var rebuilt = Reuse(keep: false, 2000);
        Console.WriteLine($"engine objects={objects} components={objects * 3} frames={frames} frame_ms={sw.Elapsed.TotalMilliseconds / frames:F4}");
        Console.WriteLine(FormattableString.Invariant(
            $"engine: ns_per_update={nsPerUpdate:F1} alloc_bytes_per_frame={allocPerFrame:F0} physics_ms_per_step={physicsMs:F3} particles_alive={particles.Alive} particles_ns={particles.NsPerFrame:F0} particles_alloc_bytes_per_frame={particles.AllocPerFrame:F0} controllers_ns={controllerNs:F0} controllers_frame_us={controllerFrameUs:F1} controllers_alloc_bytes_per_frame={controllerAlloc:F0}"));
        Console.WriteLine(FormattableString.Invariant(
            $"engine_reuse: kept_us_per_use={kept.UsPerUse:F2} kept_alloc_bytes_per_use={kept.AllocPerUse:F0} rebuilt_us_per_use={rebuilt.UsPerUse:F2} rebuilt_alloc_bytes_per_use={rebuilt.AllocPerUse:F0}"));
        return 0;
    }

    /// <summary>
    /// Streams of particles in front of a camera, each holding <paramref name="perEmitter"/> alive (rate times
    /// lifetime): the cost of a frame (simulation plus collecting the draw list) and what it allocates.
    /// </summary>
    private static (int Alive, double NsPerFrame, double AllocPerFrame) Particles(int emitters, int perEmitter, int frames)
    {
        const float dt = 1f / 60f;
        using var w = new World(new WorldOptions { Name = "particles-bench", Seed = 1 });
        var list = new DrawList();
        Camera camera;
        using (w.Enter())
        {
            camera = new GameObject("cam").AddComponent<Camera>();
            for (int i = 0; i < emitters; i++)
            {
                var go = new GameObject("sparks" + i);
                go.Transform.Position = new Vector3(i - emitters / 2f, 0, 10);
                var e = go.AddComponent<ParticleEmitter>();
                e.Capacity = perEmitter + perEmitter / 4;
                e.LifetimeMin = e.LifetimeMax = 1f;
                e.Rate = perEmitter;
                e.Spread = 180f;
            }
        }
        var render = w.Module<RenderWorld>();
        // Two seconds of play fill the pools to their steady count; running on for a second of real time
        // lets the runtime finish compiling the hot loop at full optimisation.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 240 || warm.ElapsedMilliseconds < 1000; i++) { w.Frame(dt); render.Collect(camera, 16f / 9f, list); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { w.Frame(dt); render.Collect(camera, 16f / 9f, list); }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int alive = 0;
        foreach (var e in list.Particles) alive += e.AliveCount;
        return (alive, sw.Elapsed.TotalNanoseconds / frames, (double)allocated / frames);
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

    /// <summary>Walks a character controller round a circle with gravity, turning each frame, as a fighter's motor would.</summary>
    private sealed class Walker : Component
    {
        public float Phase;
        public static long MoveTicks, Moves;
        private float _fall;
        private CharacterController _cc = null!;

        protected override void Awake() => _cc = GetComponent<CharacterController>()!;

        protected override void Update()
        {
            float dt = Time.DeltaTime;
            Phase += 0.8f * dt;
            _fall = _cc.IsGrounded ? -1f : _fall - 20f * dt;
            long t0 = Stopwatch.GetTimestamp();
            _cc.Move(new Vector3(MathF.Cos(Phase) * 5f, _fall, MathF.Sin(Phase) * 5f) * dt);
            MoveTicks += Stopwatch.GetTimestamp() - t0;
            Moves++;
        }
    }

    /// <summary>
    /// Frames of a world where <paramref name="count"/> controllers walk in circles over a floor with walls,
    /// a step and a ramp: nanoseconds per controller move, microseconds per whole frame, and bytes per frame.
    /// </summary>
    private static (double NsPerMove, double FrameUs, double AllocPerFrame) Controllers(int count, int frames)
    {
        const float dt = 1f / 60f;
        using var w = new World(new WorldOptions { Name = "controllers-bench", Seed = 1 });
        using (w.Enter())
        {
            Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Quaternion.Identity);
            Box(new Vector3(0, 1, 9), new Vector3(20, 2, 0.5f), Quaternion.Identity);
            Box(new Vector3(9, 1, 0), new Vector3(0.5f, 2, 20), Quaternion.Identity);
            Box(new Vector3(3, 0.1f, 3), new Vector3(3, 0.2f, 3), Quaternion.Identity);
            Box(new Vector3(-3, 0.2f, -3), new Vector3(4, 0.5f, 3), MathUtil.Euler(0, 0, 15));
            for (int i = 0; i < count; i++)
            {
                var go = new GameObject("fighter" + i);
                go.Transform.Position = new Vector3(-6 + 1.7f * i, 0, -6 + 1.5f * i);
                var cc = go.AddComponent<CharacterController>();
                cc.Radius = 0.4f;
                cc.Height = 1.8f;
                cc.Center = new Vector3(0, 0.9f, 0);
                go.AddComponent<Walker>().Phase = i;
            }
        }
        w.Run(300, dt); // warm up
        Walker.MoveTicks = Walker.Moves = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        w.Run(frames, dt);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double nsPerMove = Walker.MoveTicks * (1e9 / Stopwatch.Frequency) / Walker.Moves;
        return (nsPerMove, sw.Elapsed.TotalMicroseconds / frames, (double)allocated / frames);
    }

    /// <summary>
    /// One use of a thrown thing (a ball with a body and a shape under a root, with a child part): built or taken
    /// from the shelf at the spawn place, one frame of flight, then kept (or destroyed). What a use costs either way.
    /// </summary>
    private static (double UsPerUse, double AllocPerUse) Reuse(bool keep, int uses)
    {
        const float dt = 1f / 60f;
        using var w = new World(new WorldOptions { Name = "reuse-bench", Seed = 1 });
        using (w.Enter()) Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Quaternion.Identity);
        GameObject? shelved = null;
        void Use()
        {
            GameObject obj;
            if (shelved != null && w.Unshelve(shelved))
            {
                obj = shelved;
                obj.Transform.Position = new Vector3(0, 2, 0);
                using (w.Enter()) obj.SetActive(true);
            }
            else
            {
                using var _ = w.Enter();
                obj = new GameObject("bomb");
                obj.Transform.Position = new Vector3(0, 2, 0);
                obj.AddComponent<SphereCollider>().Radius = 0.25f;
                obj.AddComponent<Rigidbody>();
                new GameObject("fuse", obj.Transform).AddComponent<ShapeRenderer>();
            }
            w.Frame(dt);
            if (keep && w.Shelve(obj)) shelved = obj;
            else { shelved = null; w.DestroyImmediate(obj); }
            w.Frame(dt);
        }
        for (int i = 0; i < 50; i++) Use(); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < uses; i++) Use();
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMicroseconds / uses, (double)allocated / uses);
    }

    private static void Box(Vector3 position, Vector3 size, Quaternion rotation)
    {
        var go = new GameObject("box");
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.AddComponent<BoxCollider>().Size = size;
    }
}
