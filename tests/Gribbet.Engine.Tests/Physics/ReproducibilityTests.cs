/*
 * Guards the determinism of the simulation by comparing PhysicsWorld.StateHash between worlds
 * built by the same Scene method. One test replays a scene in a second world and compares it frame
 * by frame; the other changes a single input and expects the hash to differ. The scene mixes
 * stacked bodies, a bouncing ball and controllers driven by the world's seeded random, so a stray
 * difference in physics can also change the walkers' later choices.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Physics;

public class ReproducibilityTests
{
    /// <summary>Walks a controller in a new random direction every half second, from the world's seeded random.</summary>
    private sealed class Wanderer : Component
    {
        private Vector3 _speed;
        /// <summary>
        /// Vertical speed, and the fixed time of the next change of direction. Starting at zero
        /// makes the first fixed step choose a direction.
        /// </summary>
        private float _fall, _next;
        private CharacterController _cc = null!;

        protected override void Awake() => _cc = GetComponent<CharacterController>()!;

        protected override void FixedUpdate()
        {
            float dt = Time.DeltaTime;
            // All the walkers draw from the one World.Random, so the number and order of draws
            // matter. The jump draw happens only when grounded, because && stops early; a walker
            // that lands one step sooner therefore shifts all later draws.
            if (World.Time.FixedNow >= _next)
            {
                // Adding to the previous deadline, not to the current time, keeps the half second
                // pace from drifting.
                _next += 0.5f;
                float angle = World.Random.Range(0f, MathF.Tau);
                _speed = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * World.Random.Range(2f, 6f);
                if (_cc.IsGrounded && World.Random.Value < 0.3f) _fall = 6f; // a jump now and then
            }
            // A grounded walker that is not rising gets a steady -1, which keeps pressing it down.
            // A fresh jump of 6 fails the _fall <= 0 test, so it survives this line and only loses
            // 20 x dt.
            _fall = _cc.IsGrounded && _fall <= 0f ? -1f : _fall - 20f * dt;
            _cc.Move((_speed + new Vector3(0, _fall, 0)) * dt);
        }
    }

    /// <summary>A pen with a ramp and a step; a column of boxes that topple onto each other; a lively bomb; walkers.</summary>
    private static World Scene(int seed, float bombX = 0.3f)
    {
        var w = new World(new WorldOptions { Seed = seed, Name = "repro" });
        using (w.Enter())
        {
            Build.Floor();
            Build.Box("wall-n", new Vector3(0, 1, 8), new Vector3(16, 2, 0.5f));
            Build.Box("wall-s", new Vector3(0, 1, -8), new Vector3(16, 2, 0.5f));
            Build.Box("wall-e", new Vector3(8, 1, 0), new Vector3(0.5f, 2, 16));
            Build.Box("wall-w", new Vector3(-8, 1, 0), new Vector3(0.5f, 2, 16));
            Build.Box("step", new Vector3(4, 0.1f, 4), new Vector3(3, 0.2f, 3));
            var ramp = Build.Box("ramp", new Vector3(-4, 0.3f, -4), new Vector3(4, 0.5f, 3));
            ramp.Transform.Rotation = MathUtil.Euler(0, 0, 15);
            for (int i = 0; i < 8; i++)
            {
                // Each crate is 1.1 above the last and slightly shifted and turned, so they start
                // apart and land unevenly: crate 7 starts at (0.35, 8.3, 0.21).
                var box = Build.Box("crate" + i, new Vector3(0.05f * i, 0.6f + 1.1f * i, 0.03f * i), Vector3.One);
                box.Transform.Rotation = MathUtil.Euler(0, 7 * i, 3 * i);
                // Masses repeat as 1, 2, 3.
                box.AddComponent<Rigidbody>().Mass = 1f + i % 3;
            }
            var bomb = Build.Ball("bomb", new Vector3(bombX, 9, 2), 0.3f);
            bomb.Restitution = 0.7f;
            bomb.Velocity = new Vector3(1.5f, 0, -0.5f);
            for (int i = 0; i < 4; i++)
            {
                var go = new GameObject("walker" + i);
                // The walkers start at x = -5, -2, 1 and 4.
                go.Transform.Position = new Vector3(-5 + 3 * i, 0.5f, -2 + i);
                var cc = go.AddComponent<CharacterController>();
                cc.Radius = 0.4f;
                cc.Height = 1.8f;
                cc.Center = new Vector3(0, 0.9f, 0);
                go.AddComponent<Wanderer>();
            }
        }
        return w;
    }

    [Fact]
    public void The_same_scene_run_twice_gives_the_same_state_hash_every_frame()
    {
        using var a = Scene(7);
        var physicsA = a.Module<PhysicsWorld>();
        var hashes = new List<ulong>();
        for (int frame = 0; frame < 300; frame++)
        {
            a.Frame(1f / 60f);
            hashes.Add(physicsA.StateHash());
        }

        // A second world, made after the first ran (other shape ids, warmed caches), stepped in lock step.
        using var b = Scene(7);
        // The first world is still alive here, so state shared between worlds would show as a
        // difference.
        var physicsB = b.Module<PhysicsWorld>();
        for (int frame = 0; frame < 300; frame++)
        {
            b.Frame(1f / 60f);
            Assert.True(hashes[frame] == physicsB.StateHash(), $"runs part at frame {frame}");
        }
        // A hash that never changed would pass the comparison above; this requires at least 251
        // different values out of 300.
        Assert.True(hashes.Distinct().Count() > 250, "the scene hardly moved");
        Assert.True(physicsB.ContactPairCount > 0);
    }

    /// <summary>
    /// Each row changes one input from the baseline of seed 7 and 0.3. The seed alters no starting
    /// position, so it acts only through the walkers' draws.
    /// </summary>
    [Theory]
    [InlineData(8, 0.3f)]    // other random walks
    [InlineData(7, 0.3001f)] // the bomb dropped a tenth of a millimetre aside
    public void A_different_scene_gives_a_different_hash(int seed, float bombX)
    {
        using var a = Scene(7);
        using var b = Scene(seed, bombX);
        a.Run(120, 1f / 60f);
        b.Run(120, 1f / 60f);
        Assert.NotEqual(a.Module<PhysicsWorld>().StateHash(), b.Module<PhysicsWorld>().StateHash());
    }
}
