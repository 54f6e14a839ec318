/*
 * Runs small scenes through the fixed step simulation and compares the outcome with values from
 * simple mechanics, within tolerances that leave room for the solver. A test enters the world to
 * build objects, leaves it, advances time with Frame or Run, then reads the results from the
 * Rigidbody, its Transform or the PhysicsWorld module. Other tests cover which body a collider
 * belongs to as components and objects are added, copied, disabled or destroyed. The last one
 * measures allocations of stepping and querying.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Physics;

public class SimulationTests
{
    /// <summary>
    /// The last number is the resting height of the center: half the shape's height times the
    /// scale, for example 0.5 x 2 = 1 for the larger sphere.
    /// </summary>
    [Theory]
    [InlineData("sphere", 1f, 0.5f)]
    [InlineData("sphere", 2f, 1.0f)] // radius follows the object's scale
    [InlineData("box", 1f, 0.5f)]
    [InlineData("box", 0.5f, 0.25f)]
    [InlineData("capsule", 1f, 1.0f)] // height 2 includes the caps; kept upright
    public void A_dropped_body_comes_to_rest_on_the_floor(string shape, float scale, float restY)
    {
        using var w = Build.World();
        // Declared outside the scope so it can still be read after the world has been left.
        Rigidbody rb;
        using (w.Enter())
        {
            Build.Floor();
            var go = new GameObject(shape);
            go.Transform.Position = new Vector3(0, 4, 0);
            go.Transform.LocalScale = new Vector3(scale);
            switch (shape)
            {
                case "sphere": go.AddComponent<SphereCollider>().Radius = 0.5f; break;
                case "box": go.AddComponent<BoxCollider>().Size = Vector3.One; break;
                default:
                    var cap = go.AddComponent<CapsuleCollider>();
                    cap.Radius = 0.3f;
                    cap.Height = 2f;
                    break;
            }
            rb = go.AddComponent<Rigidbody>();
            // A capsule standing on its round cap would tip over, and its center would then rest
            // at the radius, 0.3, instead of 1.
            rb.FreezeRotation = shape == "capsule";
        }

        w.Run(200, Build.Step);

        // The tolerance below is wider and grows with the scale, leaving room for the body to sink
        // slightly into the floor.
        Assert.InRange(rb.Transform.Position.Y, restY - 0.03f * scale, restY + 0.02f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        // A straight drop must not push the body sideways.
        Assert.InRange(MathF.Abs(rb.Transform.Position.X) + MathF.Abs(rb.Transform.Position.Z), 0f, 0.05f);
    }

    [Fact]
    public void Free_fall_follows_gravity_over_fixed_steps_and_gravity_can_be_changed()
    {
        using var w = Build.World();
        Rigidbody rb;
        using (w.Enter()) rb = Build.Ball("ball", new Vector3(0, 100, 0));

        w.Run(50, Build.Step); // one second
        // After one second the fall is 0.5 x 9.81 = 4.905 m and the speed 9.81 m/s. Stepping at
        // 0.02 s moves the distance by about 0.1 m, which the margin of 0.25 covers.
        Assert.InRange(rb.Transform.Position.Y, 100f - 4.905f - 0.25f, 100f - 4.905f + 0.25f);
        Assert.InRange(rb.Velocity.Y, -9.81f - 0.3f, -9.81f + 0.3f);

        using (w.Enter()) Engine.Physics.Gravity = new Vector3(3, 0, 0);
        w.Frame(Build.Step); // Jitter applies the gravity of one step during the next
        // Taken after the extra frame, so the next 50 steps run wholly under the new gravity: 3
        // m/s along X is gained and nothing along Y, as the old pull is replaced and not added to.
        var v0 = rb.Velocity;
        w.Run(50, Build.Step);
        Assert.InRange(rb.Velocity.X - v0.X, 2.99f, 3.01f);
        Assert.InRange(rb.Velocity.Y - v0.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void Restitution_makes_a_ball_bounce_back_up()
    {
        // Gives the greatest height reached after the first bounce, using a separate world for
        // each restitution.
        float BounceHeight(float restitution)
        {
            using var w = Build.World();
            Rigidbody rb;
            using (w.Enter())
            {
                Build.Floor();
                rb = Build.Ball("ball", new Vector3(0, 5, 0));
                rb.Restitution = restitution;
            }
            float best = 0f;
            bool rising = false;
            for (int i = 0; i < 120; i++)
            {
                w.Frame(Build.Step);
                // Heights count only once the ball has moved upwards. Without this flag the
                // starting height of 5 would always be the best. A ball that never rises returns
                // 0.
                if (rb.Velocity.Y > 0.1f) rising = true;
                if (rising) best = MathF.Max(best, rb.Transform.Position.Y);
            }
            return best;
        }

        float dead = BounceHeight(0f);
        float lively = BounceHeight(0.8f);
        // 0.8 keeps 64% of the 4.5 m drop: about 2.9 m above the resting height.
        Assert.InRange(lively, 2.6f, 4.0f);
        // The center rests at 0.5, so 0.7 allows a rebound of at most 0.2 m.
        Assert.True(dead < 0.7f, $"a ball without restitution rose to {dead}");
    }

    [Fact]
    public void Kinematic_bodies_ignore_gravity_and_are_not_pushed_but_carry_what_lands_on_them()
    {
        using var w = Build.World();
        Rigidbody platform, ball;
        using (w.Enter())
        {
            // The platform is itself a sphere of radius 0.5 with its top at y = 2.5. The ball
            // falls exactly along its axis and so can balance there, with its center at 3.
            platform = Build.Ball("platform", new Vector3(0, 2, 0));
            platform.IsKinematic = true;
            ball = Build.Ball("ball", new Vector3(0, 5, 0));
        }

        w.Run(150, Build.Step);

        // An exact comparison: neither gravity nor the landing ball may move the platform at all.
        Assert.Equal(new Vector3(0, 2, 0), platform.Transform.Position);
        Assert.InRange(ball.Transform.Position.Y, 2.95f, 3.02f); // resting on top of the kinematic sphere
    }

    [Fact]
    public void Move_position_takes_a_kinematic_body_to_the_target_in_one_step_and_stops_it_there()
    {
        using var w = Build.World();
        Rigidbody rb;
        using (w.Enter())
        {
            rb = Build.Ball("mover", Vector3.Zero);
            rb.IsKinematic = true;
        }
        // One step runs first, so the move is asked of a body that is already in the simulation.
        w.Frame(Build.Step);

        // Covering 1 m along X in a single 0.02 s step means 50 m/s. If that speed outlived the
        // step the body would shoot past the target, which is why the position is checked again
        // five steps later and the velocity must be zero.
        rb.MovePosition(new Vector3(1, 0.5f, 0));
        rb.MoveRotation(MathUtil.Euler(0, 90, 0));
        w.Frame(Build.Step);
        AssertNear(new Vector3(1, 0.5f, 0), rb.Transform.Position, 1e-3f);
        AssertNear(new Vector3(1, 0, 0), rb.Transform.Forward, 1e-3f); // a quarter turn to the right

        w.Run(5, Build.Step);
        AssertNear(new Vector3(1, 0.5f, 0), rb.Transform.Position, 1e-3f);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    /// <summary>
    /// The expected change divides by the mass of 2 for Force and Impulse only, and multiplies by
    /// the step of 0.02 for Force and Acceleration only: 10 x 0.02 / 2 = 0.1 in the first row.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.1f)]          // 10 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]   // mass ignored
    [InlineData(ForceMode.Impulse, 10f, 5f)]          // 10 N s on 2 kg
    [InlineData(ForceMode.VelocityChange, 3f, 3f)]
    public void Add_force_changes_velocity_by_the_amount_of_its_mode(ForceMode mode, float amount, float expectedDv)
    {
        using var w = Build.World();
        Rigidbody rb;
        using (w.Enter())
        {
            rb = Build.Ball("ball", Vector3.Zero);
            rb.Mass = 2f;
            // With gravity off, the force is the only thing that changes the velocity, so Y must
            // stay at 0.
            rb.UseGravity = false;
        }
        w.Frame(Build.Step);

        rb.AddForce(new Vector3(amount, 0, 0), mode);
        w.Frame(Build.Step);

        // The lower bound allows a loss of 2% in the step, and the later check 3% after one more.
        Assert.InRange(rb.Velocity.X, expectedDv * 0.98f, expectedDv * 1.001f);
        Assert.Equal(0f, rb.Velocity.Y, 4);

        // Forces last one step; velocity changes stay.
        w.Frame(Build.Step);
        // A force that kept acting would show here as a doubled value, such as 0.2 instead of 0.1.
        Assert.InRange(rb.Velocity.X, expectedDv * 0.97f, expectedDv * 1.001f);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_tilted_box_tilted_while_a_free_one_falls_flat()
    {
        (Quaternion rot, float y) Drop(bool freeze)
        {
            // Drops the same tilted box in a new world each time, so freezing the rotation is the
            // only difference between the two results.
            using var w = Build.World();
            Rigidbody rb;
            using (w.Enter())
            {
                Build.Floor();
                var go = new GameObject("box");
                go.Transform.Position = new Vector3(0, 3, 0);
                go.Transform.Rotation = MathUtil.Euler(0, 0, 30);
                go.AddComponent<BoxCollider>();
                rb = go.AddComponent<Rigidbody>();
                rb.FreezeRotation = freeze;
            }
            w.Run(250, Build.Step);
            return (rb.Transform.Rotation, rb.Transform.Position.Y);
        }

        var (frozenRot, frozenY) = Drop(true);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(frozenRot, MathUtil.Euler(0, 0, 30))) > 0.99999f);
        // Standing on an edge: half the box's width projected at 30 degrees.
        Assert.InRange(frozenY, 0.5f * (MathF.Cos(MathF.PI / 6) + MathF.Sin(MathF.PI / 6)) - 0.03f, 0.69f);

        var (freeRot, freeY) = Drop(false);
        // The box may settle on any face, so the test only asks that its up axis lines up with
        // some world axis: one component must be close to 1 or -1.
        var up = Vector3.Transform(Vector3.UnitY, freeRot);
        Assert.True(MathF.Max(MathF.Abs(up.X), MathF.Max(MathF.Abs(up.Y), MathF.Abs(up.Z))) > 0.999f, $"box settled tilted: up {up}");
        Assert.InRange(freeY, 0.46f, 0.52f);
    }

    [Fact]
    public void A_rigidbody_added_later_takes_over_its_static_collider_and_gives_it_back_when_removed()
    {
        using var w = Build.World();
        var physics = w.Module<PhysicsWorld>();
        GameObject go;
        using (w.Enter())
        {
            Build.Floor();
            go = new GameObject("crate");
            go.Transform.Position = new Vector3(0, 3, 0);
            go.AddComponent<BoxCollider>();
        }
        w.Run(20, Build.Step);
        // Exact, because a collider without a rigidbody must not fall.
        Assert.Equal(3f, go.Transform.Position.Y);
        Assert.Equal(2, physics.BodyCount);
        Assert.Null(go.GetComponent<BoxCollider>()!.AttachedRigidbody);

        Rigidbody rb;
        using (w.Enter()) rb = go.AddComponent<Rigidbody>();
        w.Run(150, Build.Step);
        Assert.InRange(go.Transform.Position.Y, 0.47f, 0.52f);
        // Still the floor and one crate: the rigidbody takes over the collider's place in the
        // count and adds no second body.
        Assert.Equal(2, physics.BodyCount);
        Assert.Same(rb, go.GetComponent<BoxCollider>()!.AttachedRigidbody);

        // Without its rigidbody the crate is static again and can be carried by its transform.
        rb.Enabled = false;
        go.Transform.Position = new Vector3(0, 6, 0);
        w.Run(20, Build.Step);
        // The transform was set by hand to 6 and must stay there exactly, since the crate no
        // longer falls.
        Assert.Equal(6f, go.Transform.Position.Y);
        Assert.Equal(2, physics.BodyCount);
        using (w.Enter()) Assert.True(Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit));
    }

    [Fact]
    public void Colliders_on_child_objects_join_the_parents_body()
    {
        using var w = Build.World();
        Rigidbody rb;
        using (w.Enter())
        {
            Build.Floor();
            var root = new GameObject("fighter");
            root.Transform.Position = new Vector3(0, 5, 0);
            // The child and its collider exist before the parent gets its rigidbody, so the
            // rigidbody has to find colliders already below it.
            var foot = new GameObject("foot", root.Transform);
            foot.Transform.LocalPosition = new Vector3(0, -1, 0);
            foot.AddComponent<SphereCollider>().Radius = 0.5f;
            rb = root.AddComponent<Rigidbody>();
            // The body balances above a single sphere and could roll over if it were free to turn.
            rb.FreezeRotation = true;
        }

        w.Run(150, Build.Step);

        // The foot's center is 1 below the root and its radius is 0.5, so the root rests at 1.5.
        Assert.InRange(rb.Transform.Position.Y, 1.47f, 1.52f); // the foot's sphere rests on the floor
        Assert.Equal(2, w.Module<PhysicsWorld>().BodyCount);
    }

    [Fact]
    public void Collision_enter_reports_the_collider_touched_once()
    {
        using var w = Build.World();
        Rigidbody rb;
        BoxCollider floor;
        var touched = new List<(string mine, string other)>();
        using (w.Enter())
        {
            floor = Build.Floor();
            rb = Build.Ball("ball", new Vector3(0, 2, 0));
            // Names are stored at the time of the call, seen from the ball: its own collider
            // first, then the one it touched.
            rb.CollisionEnter += c => touched.Add((c.ThisCollider.Name, c.Collider.Name));
        }

        w.Run(100, Build.Step);

        // The ball goes on resting on the floor after landing, yet exactly one entry may be
        // recorded.
        Assert.Equal(new[] { ("ball", "floor") }, touched);
    }

    [Fact]
    public void A_copied_object_gets_a_body_of_its_own()
    {
        using var w = Build.World();
        Rigidbody original, copy;
        using (w.Enter())
        {
            Build.Floor();
            original = Build.Ball("ball", new Vector3(0, 3, 0));
            // A frame runs before the copy is made, so the original has already been stepped when
            // it is copied.
            w.Frame(Build.Step);
            copy = GameObject.Instantiate(original.GameObject, new Vector3(4, 6, 0), Quaternion.Identity).GetComponent<Rigidbody>()!;
        }

        w.Frame(Build.Step);
        // The floor and two separate balls. A copy that shared the original's body would leave the
        // count at 2.
        Assert.Equal(3, w.Module<PhysicsWorld>().BodyCount);
        w.Run(200, Build.Step);
        AssertNear(new Vector3(0, 0.5f, 0), original.Transform.Position, 0.03f);
        AssertNear(new Vector3(4, 0.5f, 0), copy.Transform.Position, 0.03f);
    }

    [Fact]
    public void A_destroyed_object_leaves_the_simulation()
    {
        using var w = Build.World();
        var physics = w.Module<PhysicsWorld>();
        Rigidbody ball;
        using (w.Enter())
        {
            Build.Floor();
            ball = Build.Ball("ball", new Vector3(0, 0.5f, 0));
        }
        w.Run(5, Build.Step);
        Assert.Equal(2, physics.BodyCount);

        // The body count and the ray are checked only after a further frame has run.
        GameObject.Destroy(ball.GameObject);
        w.Frame(Build.Step);

        Assert.Equal(1, physics.BodyCount);
        Assert.True(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("floor", hit.Collider.Name);
        // A ball left behind would have its top at y = 1 and stop the ray after 4; reaching the
        // floor takes 5.
        Assert.Equal(5f, hit.Distance, 3);
    }

    [Fact]
    public void Stepping_a_pile_and_querying_it_allocate_nothing()
    {
        using var w = Build.World();
        PhysicsBenchScene.Build(w, 100);
        var physics = w.Module<PhysicsWorld>();
        physics.AllowSleeping = false; // keep every body in the step
        w.Run(150, Build.Step);
        // Confirms the scene is filled as intended, so the zero below is not measured on an empty
        // world.
        Assert.Equal(101, physics.BodyCount);

        using (w.Enter())
        {
            // Room for 128 entries is reserved up front, so that the list itself need not grow
            // while allocations are counted.
            var found = new List<Collider>(128);
            void Work()
            {
                physics.Simulate(Build.Step);
                physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out _);
                physics.SphereCast(new Vector3(3, 10, 0), 0.3f, -Vector3.UnitY, 20f, out _);
                physics.OverlapSphere(Vector3.Zero, 3f, found, includeTriggers: true);
                // Reads the first overlap result, so the sphere at the origin must find at least
                // one collider; an empty list would throw.
                physics.ClosestPoint(found[0], new Vector3(0, 5, 0));
            }
            // Warm-up rounds let first-call costs and growing buffers happen before the counter is
            // read.
            for (int i = 0; i < 10; i++) Work();
            // The counter covers the current thread, so allocations made on other threads are not
            // part of the difference.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) Work();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
        }
    }

    /// <summary>
    /// Compares the straight-line distance, not each component, and a distance equal to the
    /// tolerance passes. A NaN in either vector fails, since comparisons with NaN are false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
