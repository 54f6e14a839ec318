/*
 * Drives CharacterController through small physics scenes and checks where the capsule ends up,
 * what it reports and what it pushes. A test builds geometry and fighters inside the world's Enter
 * scope, then advances time with RunFor or Frame. In those frames Walker turns its Speed and
 * gravity into a Move call and records what happened, and the test sets Speed and reads the
 * records. Where a test calls Move itself, it first disables Walker so that nothing else moves the
 * controller. Many tests repeat at several frame rates, because the outcome must not depend on the
 * length of a frame.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Physics;

/// <summary>Walks its controller at a set speed each frame, with gravity, as a fighter's motor would.</summary>
public sealed class Walker : Component, IPooledReset
{
    // Kept and taken again it stands still and falls from rest, as a new one does.
    public void ResetForReuse()
    {
        Speed = Vector3.Zero;
        FallSpeed = 0f;
        LowestY = float.MaxValue;
        HighestY = float.MinValue;
        Seen = CollisionFlags.None;
        FramesGrounded = 0;
    }

    /// <summary>
    /// Wanted velocity in metres per second; Update scales it by the frame time, so tests may
    /// change it between frames.
    /// </summary>
    public Vector3 Speed;
    public float Gravity = 20f;
    /// <summary>
    /// Vertical velocity, negative when falling, kept apart from Speed so that gravity can build up
    /// over frames.
    /// </summary>
    public float FallSpeed;
    /// <summary>
    /// The extremes start at the opposite ends of the float range so that the first Update replaces
    /// both. Being taken in each Update, they catch a brief sink or climb that a check at the end
    /// of a run would miss.
    /// </summary>
    public float LowestY = float.MaxValue, HighestY = float.MinValue;
    /// <summary>
    /// Flags from successive moves are OR-ed together, so a contact in a single frame stays visible
    /// after the run.
    /// </summary>
    public CollisionFlags Seen;
    public int FramesGrounded;
    public CharacterController Controller = null!;

    /// <summary>
    /// The controller must already be on the object when this runs, so add it before the Walker, as
    /// Fighter does.
    /// </summary>
    protected override void Awake() => Controller = GetComponent<CharacterController>()!;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // IsGrounded still holds the result of the previous move here; on the ground any upward
        // speed is cut to zero before gravity is applied.
        FallSpeed = Controller.IsGrounded ? MathF.Min(FallSpeed, 0f) : FallSpeed;
        FallSpeed -= Gravity * dt;
        // Move takes a displacement, not a velocity, hence the multiplication by dt.
        Seen |= Controller.Move((Speed + new Vector3(0, FallSpeed, 0)) * dt);
        // Resetting to a small downward speed stops gravity from piling up while standing, yet
        // keeps the next move pressing on the floor. At 30 frames a second and gravity 20 that
        // move asks for (1 + 20/30)/30, about 0.056 m down.
        if (Controller.IsGrounded) { FallSpeed = -1f; FramesGrounded++; }
        LowestY = MathF.Min(LowestY, Transform.Position.Y);
        HighestY = MathF.Max(HighestY, Transform.Position.Y);
    }
}

public class CharacterControllerTests
{
    private const float Radius = 0.4f, Height = 1.8f;

    /// <summary>A fighter-sized controller whose object's origin is at its feet.</summary>
    private static Walker Fighter(Vector3 feet, Vector3 speed)
    {
        var go = new GameObject("fighter");
        go.Transform.Position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = Radius;
        cc.Height = Height;
        // Raising the centre by half the height puts the capsule's lowest point at the object's
        // origin, so a position's Y reads directly as the height of the feet.
        cc.Center = new Vector3(0, Height / 2, 0);
        var walker = go.AddComponent<Walker>();
        walker.Speed = speed;
        return walker;
    }

    private static BoxCollider Ramp(float degrees, float length = 12f)
    {
        // A slab tilted about Z so it rises towards +X; its top surface passes through the origin.
        var go = new GameObject("ramp");
        var rot = MathUtil.Euler(0, 0, degrees);
        go.Transform.Rotation = rot;
        // Before tilting, the slab spans 0 to length in X and -1 to 0 in Y, so its top begins
        // exactly at the origin. Turning that centre by the same rotation keeps the lower top edge
        // there, and the surface height at x is x * tan(degrees).
        go.Transform.Position = Vector3.Transform(new Vector3(length / 2, -0.5f, 0), rot);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(length, 1, 6);
        return box;
    }

    /// <summary>
    /// Frames per second; tests turn a value into a step of 1 / fps, so 30 gives the longest and
    /// hardest moves for the sweep.
    /// </summary>
    public static TheoryData<float> FrameRates => new() { 30f, 60f, 144f, 240f };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void Running_at_a_wall_stops_at_it_and_slides_along_it_at_any_frame_rate(float fps)
    {
        using var w = Build.World();
        Walker walker;
        using (w.Enter())
        {
            Build.Floor();
            Build.Box("wall", new Vector3(3.05f, 1.5f, 0), new Vector3(0.1f, 3, 20)); // a thin wall, face at x = 3
            // Fast and slanted: 12 m/s into the wall, 3 m/s along it.
            walker = Fighter(Vector3.Zero, new Vector3(12, 0, 3));
        }

        // At 30 frames a second a move covers 12 / 30 = 0.4 m, four times the wall's thickness, so
        // testing end positions alone could jump over it.
        w.RunFor(1.5f, 1f / fps);

        var p = walker.Transform.Position;
        // The capsule's axis stops a radius short of the face, at 3 - 0.4 = 2.6, with up to 0.03 m
        // of gap allowed but no penetration.
        Assert.InRange(p.X, 3f - Radius - 0.03f, 3f - Radius);
        Assert.InRange(p.Z, 3f * 1.5f - 0.6f, 3f * 1.5f + 0.01f); // kept sliding along the wall
        Assert.InRange(p.Y, 0f, 0.03f);
        Assert.True(walker.Controller.IsGrounded);
        Assert.True(walker.Seen.HasFlag(CollisionFlags.Sides));
        // Velocity must report the motion achieved and not the one asked for: near zero into the
        // wall though 12 was requested, and still about 3 along it.
        Assert.InRange(walker.Controller.Velocity.X, -0.01f, 0.01f);
        Assert.InRange(walker.Controller.Velocity.Z, 2.9f, 3.01f);
    }

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void A_fall_from_high_up_lands_on_a_thin_floor_and_grounds_at_any_frame_rate(float fps)
    {
        using var w = Build.World();
        Walker walker;
        using (w.Enter())
        {
            Build.Box("plank", new Vector3(0, -0.025f, 0), new Vector3(10, 0.05f, 10));
            walker = Fighter(new Vector3(0, 30, 0), Vector3.Zero);
            walker.Gravity = 60f; // about 60 m/s at impact: two metres a frame at 30 frames a second
        }

        // Falling 30 m at 60 m/s² takes sqrt(2 * 30 / 60) = 1 s. After 0.9 s the fighter is still
        // some 5 m up, and by 1.5 s in all it must have landed.
        w.RunFor(0.9f, 1f / fps);
        Assert.False(walker.Controller.IsGrounded);
        w.RunFor(0.6f, 1f / fps);

        Assert.True(walker.Controller.IsGrounded);
        // The plank is only 0.05 m thick with its top at 0, so the lowest height over the whole
        // run shows that the fighter did not dip into it, even for one frame.
        Assert.InRange(walker.LowestY, 0f, 0.03f);
        Assert.Equal(Vector3.UnitY, walker.Controller.GroundNormal);
        Assert.Equal("plank", walker.Controller.GroundCollider!.Name);
    }

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void Walking_off_a_low_step_keeps_the_ground_and_off_a_high_ledge_falls_to_the_floor(float fps)
    {
        // One drop lies below the 0.3 m step offset and one far above it, so the same walk covers
        // both stepping down and falling.
        foreach (float drop in new[] { 0.25f, 1.5f })
        {
            using var w = Build.World();
            Walker walker;
            int airborneFrames = 0;
            using (w.Enter())
            {
                Build.Floor(-drop);
                Build.Box("ledge", new Vector3(-5, -0.5f, 0), new Vector3(10, 1, 10)); // top at 0, edge at x = 0
                walker = Fighter(new Vector3(-2, 0, 0), new Vector3(4, 0, 0));
            }
            // Frames are run one at a time so that the ground state can be sampled after each; a
            // total over the run would hide a single airborne frame.
            for (int frame = 0; frame < (int)(1.5f * fps); frame++)
            {
                w.Frame(1f / fps);
                if (!walker.Controller.IsGrounded) airborneFrames++;
            }

            var p = walker.Transform.Position;
            Assert.InRange(p.Y, -drop, -drop + 0.03f);
            // Free walking covers 4 * 1.5 = 6 m, from -2 to 4; the lower bound leaves room for
            // some loss at the edge.
            Assert.InRange(p.X, 3f, 4.05f);
            Assert.True(walker.Controller.IsGrounded);
            Assert.True(walker.LowestY >= -drop - 1e-3f, $"sank to {walker.LowestY} below a floor at {-drop}");
            if (drop < 0.3f) Assert.Equal(0, airborneFrames); // stepped down, never in the air
            else Assert.True(airborneFrames * (1f / fps) > 0.2f, $"{airborneFrames} frames in the air from {drop} m");
        }
    }

    [Theory]
    [InlineData(30f, 0.25f, true)]
    [InlineData(240f, 0.25f, true)]
    [InlineData(30f, 0.5f, false)] // above the 0.3 m step offset: a wall
    [InlineData(240f, 0.5f, false)]
    public void A_step_up_to_the_step_offset_is_climbed_and_a_taller_one_blocks(float fps, float stepHeight, bool climbs)
    {
        using var w = Build.World();
        Walker walker;
        using (w.Enter())
        {
            Build.Floor();
            Build.Box("step", new Vector3(5, stepHeight / 2, 0), new Vector3(6, stepHeight, 10)); // near face at x = 2
            walker = Fighter(new Vector3(-1, 0, 0), new Vector3(4, 0, 0));
        }

        w.RunFor(1.5f, 1f / fps);

        var p = walker.Transform.Position;
        Assert.True(walker.Controller.IsGrounded);
        if (climbs)
        {
            Assert.InRange(p.Y, stepHeight, stepHeight + 0.03f);
            // Unhindered, the fighter gets from -1 to -1 + 4 * 1.5 = 5, so climbing may cost at
            // most half a metre.
            Assert.InRange(p.X, 4.5f, 5.05f);
        }
        else
        {
            Assert.InRange(p.Y, 0f, 0.03f);
            Assert.InRange(p.X, 2f - Radius - 0.03f, 2f - Radius);
        }
    }

    [Theory]
    [InlineData(30f, 20f, true)]
    [InlineData(240f, 20f, true)]
    [InlineData(30f, 40f, true)]
    [InlineData(240f, 40f, true)]
    [InlineData(30f, 60f, false)]
    [InlineData(240f, 60f, false)]
    public void A_slope_within_the_limit_is_walked_up_and_a_steeper_one_is_not(float fps, float degrees, bool climbs)
    {
        using var w = Build.World();
        Walker walker;
        using (w.Enter())
        {
            Build.Floor();
            Ramp(degrees);
            walker = Fighter(new Vector3(-1.5f, 0, 0), new Vector3(3, 0, 0));
            // The limit sits between the tested angles, 40 and 60 degrees, so neither case depends
            // on rounding at the limit itself.
            walker.Controller.SlopeLimit = 45f;
        }

        w.RunFor(2f, 1f / fps);

        var p = walker.Transform.Position;
        if (climbs)
        {
            float tan = MathF.Tan(degrees * MathF.PI / 180f);
            Assert.True(p.X > 2f, $"got only to {p}");
            Assert.True(walker.Controller.IsGrounded);
            // Standing on the ramp: the lower cap touches it a radius from the axis' foot.
            float surfaceUnderCap = p.X * tan;
            // The round cap touches a slope beside its lowest point, so its centre is Radius / cos
            // above the surface, measured vertically, and the feet are Radius * (1 / cos - 1)
            // above it. For 40 degrees that is 0.4 * 0.305, about 0.12 m. The lower bound allows
            // for feet level with the surface, and both bounds have 0.05 m of slack.
            Assert.InRange(p.Y, surfaceUnderCap - 0.05f, surfaceUnderCap + Radius * (1 / MathF.Cos(degrees * MathF.PI / 180f) - 1) + 0.05f);
            // The normal's Y equals the cosine of the slope, about 0.77 at 40 degrees; the ground
            // reported may be flatter than the ramp but not steeper.
            Assert.InRange(Vector3.Dot(walker.Controller.GroundNormal, Vector3.UnitY), MathF.Cos(degrees * MathF.PI / 180f) - 0.01f, 1f);
        }
        else
        {
            // The highest point of the whole run is checked, so climbing the steep ramp and
            // sliding back down would still fail.
            Assert.True(walker.HighestY < 0.35f, $"climbed to {walker.HighestY}");
            Assert.True(p.X < 0.2f, $"got to {p}");
            Assert.True(walker.Seen.HasFlag(CollisionFlags.Below) || walker.Seen.HasFlag(CollisionFlags.Sides));
        }
    }

    [Theory]
    [InlineData(30f, 40f, false)]
    [InlineData(30f, 60f, true)]
    [InlineData(240f, 60f, true)]
    public void Standing_on_a_slope_holds_within_the_limit_and_slides_down_a_steeper_one(float fps, float degrees, bool slides)
    {
        using var w = Build.World();
        Walker walker;
        float rad = degrees * MathF.PI / 180f;
        using (w.Enter())
        {
            // The floor is far below so that it cannot stop the slide or serve as ground in place
            // of the ramp.
            Build.Floor(-20f);
            Ramp(degrees, 20f);
            // Dropped just above the slope, halfway up.
            float x = 6f;
            // The start height is the surface at x, plus the Radius / cos - Radius that a round
            // cap needs to rest on a slope, plus 0.05 m of clearance. At 40 degrees this is 5.03 +
            // 0.12 + 0.05, about 5.21; without the middle term the capsule would start inside the
            // ramp.
            walker = Fighter(new Vector3(x, x * MathF.Tan(rad) + Radius / MathF.Cos(rad) - Radius + 0.05f, 0), Vector3.Zero);
            walker.Controller.SlopeLimit = 45f;
        }
        var start = walker.Transform.Position;

        w.RunFor(0.5f, 1f / fps);

        var moved = walker.Transform.Position - start;
        if (slides)
        {
            Assert.False(walker.Controller.IsGrounded);
            Assert.True(moved.X < -0.3f && moved.Y < -0.5f, $"moved {moved}");
            // Both parts of the movement are negative, so their ratio is the positive slope of the
            // path; at 60 degrees it must be within a tenth of 1.73.
            Assert.InRange(moved.Y / moved.X, MathF.Tan(rad) * 0.9f, MathF.Tan(rad) * 1.1f); // along the slope, not into it
        }
        else
        {
            Assert.True(walker.Controller.IsGrounded);
            Assert.True(moved.Length() < 0.1f, $"crept by {moved}");
        }
    }

    [Fact]
    public void A_ceiling_stops_a_jump_and_reports_above()
    {
        using var w = Build.World();
        CharacterController cc;
        using (w.Enter())
        {
            Build.Floor();
            Build.Box("ceiling", new Vector3(0, 2.5f, 0), new Vector3(10, 1, 10)); // underside at 2
            cc = Fighter(Vector3.Zero, Vector3.Zero).Controller;
            // With Walker off, no gravity or second Move disturbs the single move tested below.
            cc.GetComponent<Walker>()!.Enabled = false;
        }
        w.Frame(Build.Step);

        // It asks for 5 m although a 1.8 m capsule has just 0.2 m of headroom below the ceiling at
        // 2, so nearly the whole move has to be cut off.
        var flags = cc.Move(new Vector3(0, 5, 0));

        Assert.Equal(CollisionFlags.Above, flags);
        Assert.InRange(cc.Transform.Position.Y, 2f - Height - 0.03f, 2f - Height);
        Assert.False(cc.IsGrounded);
    }

    [Fact]
    public void Two_controllers_block_each_other_and_a_dynamic_box_is_pushed_aside()
    {
        using var w = Build.World();
        Walker a, b;
        Rigidbody crate;
        using (w.Enter())
        {
            Build.Floor();
            a = Fighter(new Vector3(-3, 0, 0), new Vector3(2, 0, 0));
            b = Fighter(new Vector3(3, 0, 0), new Vector3(-2, 0, 0));
            // Despite its name the crate is a ball of radius 0.3; it lies in the path of the third
            // fighter, who walks along +Z.
            crate = Build.Ball("crate", new Vector3(0, 0.3f, 4), 0.3f);
            var c = Fighter(new Vector3(0, 0, 1.5f), new Vector3(0, 0, 3));
        }

        w.RunFor(2.5f, 1f / 60f);

        float gap = b.Transform.Position.X - a.Transform.Position.X;
        // The pair starts 6 m apart and closes at 4 m/s, so they meet after (6 - 0.8) / 4 = 1.3 s
        // and press on each other for the rest of the run. The axes must stay two radii apart.
        Assert.InRange(gap, 2 * Radius, 2 * Radius + 0.05f);
        Assert.True(crate.Transform.Position.Z > 6f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void A_controller_walking_into_a_static_trigger_enters_and_leaves_it()
    {
        using var w = Build.World();
        TriggerLog zone;
        using (w.Enter())
        {
            Build.Floor();
            zone = Build.Box("pickup", new Vector3(2, 0.5f, 0), new Vector3(1, 1, 1), trigger: true).AddComponent<TriggerLog>();
            Fighter(Vector3.Zero, new Vector3(3, 0, 0));
        }

        // The zone spans X 1.5 to 2.5. The capsule's front reaches it when the axis is at 1.1,
        // after about 0.37 s, and its back leaves when the axis is at 2.9, after about 0.97 s; the
        // two runs end on either side of that exit.
        w.RunFor(0.4f, Build.Step);
        Assert.Equal(new[] { "enter fighter" }, zone.Events);
        w.RunFor(1.5f, Build.Step);
        // Comparing the whole list also proves that staying inside gives no repeated enter events.
        Assert.Equal(new[] { "enter fighter", "exit fighter" }, zone.Events);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(240f)]
    public void A_fighter_standing_on_a_moving_platform_rides_it_until_a_wall_holds_it_back(float fps)
    {
        using var w = Build.World();
        Walker walker;
        Rigidbody platform;
        using (w.Enter())
        {
            var raft = Build.Box("raft", new Vector3(0, -0.25f, 0), new Vector3(3, 0.5f, 3));
            platform = raft.AddComponent<Rigidbody>();
            platform.IsKinematic = true;
            // The beam's underside is at 0.5 and the raft's top at 0, so the raft passes beneath
            // while the fighter on it is stopped.
            Build.Box("beam", new Vector3(4.5f, 1.5f, 0), new Vector3(1, 2, 6)); // above the raft: face at x = 4
            walker = Fighter(Vector3.Zero, Vector3.Zero);
        }
        // The fighter settles on the raft while it is still, so that it is already standing there
        // when the raft starts to move.
        w.RunFor(0.2f, 1f / fps);
        platform.Velocity = new Vector3(2, 0, 0);

        w.RunFor(1f, 1f / fps);
        var p = walker.Transform.Position;
        float raftX = platform.Transform.Position.X;
        Assert.InRange(raftX, 1.9f, 2.1f);
        // At 30 frames a second one frame of lag is 2 / 30, about 0.067 m, which fits in the 0.1
        // allowed behind; running ahead of the raft is not accepted.
        Assert.InRange(p.X, raftX - 0.1f, raftX + 0.01f); // carried, a frame behind at most
        Assert.True(walker.Controller.IsGrounded);
        Assert.Same(platform, walker.Controller.GroundCollider!.AttachedRigidbody);

        w.RunFor(0.8f, 1f / fps);
        // The raft has now moved for 1.8 s at 2 m/s, or 3.6 m, which brings its rider up to the
        // beam: 4 - 0.4 = 3.6.
        Assert.InRange(walker.Transform.Position.X, 4f - Radius - 0.03f, 4f - Radius);
    }

    [Fact]
    public void A_bomb_asleep_on_the_floor_is_shoved_by_a_controller_walking_into_it()
    {
        using var w = Build.World();
        Rigidbody bomb;
        Walker walker;
        using (w.Enter())
        {
            Build.Floor();
            bomb = Build.Ball("bomb", new Vector3(2, 0.3f, 0), 0.3f);
            walker = Fighter(new Vector3(-1, 0, 0), Vector3.Zero);
        }
        // The fighter stands still long enough for the ball to fall asleep; the assertion below
        // guards that precondition, since pushing a ball that is awake would not test waking it.
        w.RunFor(3f, Build.Step);
        Assert.True(bomb.IsSleeping);

        walker.Speed = new Vector3(3, 0, 0);
        w.RunFor(2f, Build.Step);

        // In contact the centres are almost 0.4 + 0.3 = 0.7 m apart. Asking for more than 0.6
        // leaves some slack but still fails if the fighter walks through or past the ball.
        Assert.True(bomb.Transform.Position.X > walker.Transform.Position.X + Radius + 0.2f,
            $"bomb at {bomb.Transform.Position}, fighter at {walker.Transform.Position}");
    }

    [Fact]
    public void A_trigger_on_a_fighters_own_child_ignores_its_capsule_but_meets_other_fighters()
    {
        using var w = Build.World();
        TriggerLog hitBox;
        using (w.Enter())
        {
            Build.Floor();
            var me = Fighter(Vector3.Zero, Vector3.Zero);
            var fist = new GameObject("fist", me.Transform);
            // The box spans X 0.25 to 0.75 at chest height, so it overlaps its owner's 0.4 m
            // capsule from the start; an event for the owner would show up in the first run.
            fist.Transform.LocalPosition = new Vector3(0.5f, 1.2f, 0);
            var box = fist.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f, 0.3f, 0.3f);
            box.IsTrigger = true;
            hitBox = fist.AddComponent<TriggerLog>();
            Fighter(new Vector3(3, 0, 0), Vector3.Zero).GameObject.Name = "rival";
        }
        w.RunFor(0.5f, Build.Step);
        Assert.Empty(hitBox.Events);

        w.Find("rival")!.GetComponent<Walker>()!.Speed = new Vector3(-2, 0, 0);
        w.RunFor(1.5f, Build.Step);
        // The rival touches the box when its axis is at 1.15, then is held at about 0.8 by the
        // other capsule. It therefore stays inside, and no exit follows the enter.
        Assert.Equal(new[] { "enter rival" }, hitBox.Events);
    }

    [Fact]
    public void Teleport_skips_the_sweep_a_disabled_controller_does_not_move_and_overlaps_are_pushed_out()
    {
        using var w = Build.World();
        CharacterController cc;
        using (w.Enter())
        {
            Build.Floor();
            Build.Box("wall", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 10));
            cc = Fighter(Vector3.Zero, Vector3.Zero).Controller;
            cc.GetComponent<Walker>()!.Enabled = false;
        }
        w.Frame(Build.Step);
        // A short push down is needed to establish ground contact, because being grounded is the
        // result of a move.
        Assert.Equal(CollisionFlags.Below, cc.Move(new Vector3(0, -0.1f, 0)));
        Assert.True(cc.IsGrounded);

        cc.Teleport(new Vector3(6, 0, 0)); // through the wall without touching it
        Assert.Equal(new Vector3(6, 0, 0), cc.Transform.Position);
        // Teleporting forgets the old ground; the new spot does not count as ground until a move
        // finds it, even though the floor is there too.
        Assert.False(cc.IsGrounded);

        cc.Enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(-5, 0, 0)));
        Assert.Equal(new Vector3(6, 0, 0), cc.Transform.Position);
        cc.Enabled = true;

        // Placed half inside the wall: the next move pushes it out to the near side before going on.
        cc.Teleport(new Vector3(3.6f, 0, 0));
        // A move of zero length still resolves overlaps. The wall's face is at 3.5 and the axis at
        // 3.6, so the capsule is 0.3 m too deep and has to come out to about 3.9, on the side
        // where its axis already is.
        cc.Move(Vector3.Zero);
        Assert.InRange(cc.Transform.Position.X, 3.5f + Radius, 3.5f + Radius + 0.02f);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(240f)]
    public void Fast_random_running_and_jumping_in_a_thin_walled_pen_never_leaves_it_or_sinks_into_anything(float fps)
    {
        using var w = Build.World();
        var walkers = new List<Walker>();
        // The fixed seed makes a failing run repeatable, and the frame number in the messages then
        // leads to the same moment.
        var rng = new Random(5);
        var obstacles = new List<BoxCollider>();
        // At 18 m/s and 30 frames a second a move is 0.6 m, twelve times the thickness of these
        // walls.
        const float half = 6f, wall = 0.05f;
        using (w.Enter())
        {
            Build.Box("thin-floor", new Vector3(0, -0.01f, 0), new Vector3(2 * half, 0.02f, 2 * half));
            Build.Box("n", new Vector3(0, 1, half + wall / 2), new Vector3(2 * half, 2, wall));
            Build.Box("s", new Vector3(0, 1, -half - wall / 2), new Vector3(2 * half, 2, wall));
            Build.Box("e", new Vector3(half + wall / 2, 1, 0), new Vector3(wall, 2, 2 * half));
            Build.Box("w", new Vector3(-half - wall / 2, 1, 0), new Vector3(wall, 2, 2 * half));
            obstacles.Add(Build.Box("step", new Vector3(2, 0.1f, 2), new Vector3(2, 0.2f, 2)));
            obstacles.Add(Build.Box("pillar", new Vector3(-2, 1, 2), new Vector3(0.6f, 2, 0.6f)));
            // Ramp builds its slab with the foot at the origin, so adding to the position moves
            // that foot to (-5, 0, -3) without changing the tilt.
            Ramp(25f, 4f).Transform.Position += new Vector3(-5, 0, -3);
            for (int i = 0; i < 4; i++) walkers.Add(Fighter(new Vector3(-3 + 2 * i, 0, -1), Vector3.Zero));
        }

        int frames = (int)(6f * fps);
        for (int f = 0; f < frames; f++)
        {
            // New directions are drawn about four times a second; the cast rounds down, so 30
            // frames a second gives 7 frames between draws and 240 gives 60.
            if (f % (int)(fps / 4) == 0)
                foreach (var wk in walkers)
                {
                    float a = (float)rng.NextDouble() * MathF.Tau;
                    wk.Speed = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 18f;
                    if (wk.Controller.IsGrounded && rng.NextDouble() < 0.4) wk.FallSpeed = 9f;
                }
            w.Frame(1f / fps);
            foreach (var wk in walkers)
            {
                var p = wk.Transform.Position;
                // The walls' inner faces are at 6, so the axis may reach 6 - 0.4 = 5.6 with a
                // millimetre of tolerance. Checking after each frame catches an escape that is
                // later undone.
                Assert.True(MathF.Abs(p.X) <= half - Radius + 1e-3f && MathF.Abs(p.Z) <= half - Radius + 1e-3f, $"frame {f}: out at {p}");
                Assert.True(p.Y >= -1e-3f, $"frame {f}: sank to {p}");
                // Nothing solid within the capsule.
                var axisFoot = p + new Vector3(0, Radius, 0);
                var axisHead = p + new Vector3(0, Height - Radius, 0);
                foreach (var c in obstacles)
                {
                    // Five points stand for the capsule's axis, from 0.4 to 1.4 m above the feet.
                    // A step of 0.25 is exact in floating point, so the last pass really reaches
                    // 1.
                    for (float t = 0; t <= 1f; t += 0.25f)
                    {
                        var q = Vector3.Lerp(axisFoot, axisHead, t);
                        // A capsule is the set of points within a radius of its axis, so an
                        // obstacle nearer than that to a sampled point overlaps it; 2 mm are
                        // tolerated.
                        Assert.True(Vector3.Distance(c.ClosestPoint(q), q) >= Radius - 2e-3f, $"frame {f}: inside {c.Name} at {p}");
                    }
                }
            }
        }
    }

    [Theory]
    [InlineData("kinematic door")]
    [InlineData("static block moved by its transform")]
    public void Geometry_moved_into_a_standing_controller_pushes_it_out_at_its_next_move(string mover)
    {
        using var w = Build.World();
        Walker walker;
        Transform pusher;
        using (w.Enter())
        {
            Build.Floor();
            var door = Build.Box("door", new Vector3(-2, 1, 0), new Vector3(0.5f, 2, 4));
            // The theory's text selects the branch by its first word, so rewording the InlineData
            // can silently change which kind of mover is tested.
            if (mover.StartsWith("kinematic"))
            {
                var rb = door.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.Velocity = new Vector3(1, 0, 0); // closes at 1 m/s
            }
            else door.AddComponent<Mover>().PerStep = new Vector3(0.02f, 0, 0);
            pusher = door.Transform;
            // Its Speed is zero, but Walker still calls Move in each Update because of gravity,
            // and those moves are what push it clear of the door.
            walker = Fighter(Vector3.Zero, Vector3.Zero);
        }

        w.RunFor(3f, 1f / 60f);

        // The door's face is at its x + 0.25; the capsule stays a radius (and no more than a skin) ahead of it.
        float face = pusher.Position.X + 0.25f;
        // This makes sure that the door really travelled from -2 past the fighter's starting
        // place; otherwise the distance check below would prove nothing.
        Assert.InRange(pusher.Position.X, 0.5f, 1.1f);
        Assert.InRange(walker.Transform.Position.X - face, Radius - 0.03f, Radius + 0.05f);
        Assert.True(walker.Controller.IsGrounded);
    }

    [Fact]
    public void A_copied_fighter_keeps_the_capsule_settings_and_is_a_separate_obstacle()
    {
        using var w = Build.World();
        Walker original, copy;
        using (w.Enter())
        {
            Build.Floor();
            original = Fighter(Vector3.Zero, Vector3.Zero);
            original.Controller.StepOffset = 0.2f;
            original.Controller.SlopeLimit = 30f;
            // A frame runs before the copy, so the template has already moved and holds live
            // controller state when it is cloned.
            w.Frame(Build.Step);
            copy = GameObject.Instantiate(original.GameObject, new Vector3(4, 0, 0), Quaternion.Identity).GetComponent<Walker>()!;
        }
        copy.Speed = new Vector3(-3, 0, 0);
        w.RunFor(2f, Build.Step);

        Assert.Equal((Radius, Height, 0.2f, 30f),
            (copy.Controller.Radius, copy.Controller.Height, copy.Controller.StepOffset, copy.Controller.SlopeLimit));
        // Unblocked, the copy would walk from 4 to 4 - 3 * 2 = -2; it stops two radii from the
        // original, which the next check requires to stay in place.
        Assert.InRange(copy.Transform.Position.X, 2 * Radius, 2 * Radius + 0.05f); // stopped against the original
        Assert.Equal(0f, original.Transform.Position.X, 4);
        Assert.True(copy.Controller.IsGrounded);
    }

    [Fact]
    public void Capsule_cast_reports_the_first_collider_with_its_distance_and_normal()
    {
        using var w = Build.World();
        using (w.Enter())
        {
            Build.Floor();
            Build.Box("wall", new Vector3(5.5f, 1, 0), new Vector3(1, 2, 4));
            Build.Box("zone", new Vector3(2, 1, 0), new Vector3(1, 2, 4), trigger: true);
        }
        var physics = w.Module<PhysicsWorld>();
        // The two points are the centres of the end caps, not the tips: with radius 0.5 the lowest
        // point is at 0.1, which keeps the floor out of the sideways casts.
        var p1 = new Vector3(0, 0.6f, 0);
        var p2 = new Vector3(0, 1.4f, 0);

        Assert.True(physics.CapsuleCast(p1, p2, 0.5f, Vector3.UnitX, 20f, out var hit));
        Assert.Equal("wall", hit.Collider.Name);
        // Distance is how far the capsule travels, not how far away the wall is: the face at 5
        // less the radius 0.5 gives 4.5, while the contact point lies on the face itself.
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        Assert.Equal(5f, hit.Point.X, 2);

        // The trigger's near face is at 1.5, ahead of the wall, so it is the first hit once
        // triggers are included; the cast above passed through it by default.
        Assert.True(physics.CapsuleCast(p1, p2, 0.5f, Vector3.UnitX, 20f, out hit, hitTriggers: true));
        Assert.Equal("zone", hit.Collider.Name);
        // A reach of 4 ends short of the 4.5 needed for the wall, and the trigger in between is
        // skipped, so nothing is hit.
        Assert.False(physics.CapsuleCast(p1, p2, 0.5f, Vector3.UnitX, 4f, out _));

        // Lying along X, falling onto the floor: its lower side meets the top face.
        Assert.True(physics.CapsuleCast(new Vector3(-1, 3, 0), new Vector3(1, 3, 0), 0.5f, -Vector3.UnitY, 10f, out hit));
        // The axis starts at height 3 and the side is a radius lower, so it meets the floor at 0
        // after 3 - 0.5 = 2.5.
        Assert.Equal(2.5f, hit.Distance, 2);
        Assert.Equal("floor", hit.Collider.Name);
    }
}
