/*
 * Checks what the physics reports when bodies touch: the contact data both sides receive, the
 * order and number of enter, stay and exit calls, and what happens when a collider is switched
 * off, an object is destroyed or a hook throws. Each test builds its own world, adds objects
 * between Enter and its disposal, attaches recording components before the first step, then
 * advances time and reads the records. RunFor takes a duration in seconds, Run takes a count, and
 * the allocation tests call Simulate directly to measure the step alone. The last test compares a
 * body built after a removed one with the same body in a world that had no such predecessor.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Physics;

/// <summary>
/// Joins the collection that runs apart from parallel tests. Two tests below demand exactly zero
/// allocated bytes, and worlds stepped beside them can touch Jitter's process-wide statics and
/// disturb that count.
/// </summary>
[Collection(nameof(JitterSharedState))]
public class ContactTests
{
    /// <summary>
    /// The cases vary impact speed and bounce separately: falls of 2.75 m and 7.75 m land at about
    /// 7.3 and 12.3 m/s, and restitution runs from a dead stop to a clear rebound.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(3f, 0.6f)]
    [InlineData(8f, 0.3f)]
    public void A_bomb_hitting_the_floor_reports_where_which_way_and_how_hard(float dropHeight, float restitution)
    {
        using var w = Build.World();
        CollisionLog bombLog, floorLog;
        Rigidbody bomb;
        const float mass = 2f, radius = 0.25f;
        float vAfter = 0f, vBefore = 0f;
        using (w.Enter())
        {
            floorLog = Build.Floor().AddComponent<CollisionLog>();
            bomb = Build.Ball("bomb", new Vector3(1, dropHeight, -2), radius);
            bomb.Mass = mass;
            bomb.Restitution = restitution;
            bombLog = bomb.AddComponent<CollisionLog>();
            // Velocities have to be caught inside the event, since by the end of the run the bomb
            // has moved on. Only the first impact may write them, because the assertions below use
            // the first recorded enter.
            bomb.CollisionEnter += c =>
            {
                if (bombLog.Enters.Count > 0) return; // a later bounce (the event runs before the hooks)
                vAfter = bomb.Velocity.Y;
                vBefore = bombLog.VelocityBeforeStep.Y;
            };
        }

        // Two seconds cover the longest fall: 7.75 m takes about 1.26 s.
        w.RunFor(2f, Build.Step);

        Assert.Equal("enter floor", bombLog.Events[0]);
        Assert.Equal("enter bomb", floorLog.Events[0]);
        var hit = bombLog.Enters[0];
        Assert.Same(bomb.GetComponent<SphereCollider>(), hit.ThisCollider);
        // The floor's surface is at y = 0, so the contact point must lie near zero, with more room
        // below than above for the bomb sinking in slightly during the step.
        Assert.InRange(hit.Point.Y, -0.05f, 0.02f);
        Assert.True(Vector2.Distance(new Vector2(hit.Point.X, hit.Point.Z), new Vector2(1, -2)) < 0.02f, $"point {hit.Point}");
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.999f, $"normal {hit.Normal}");
        Assert.InRange(hit.ContactCount, 1, 4);

        // The impulse pushed the bomb up by what its velocity shows, gravity of the step aside.
        float speed = MathF.Sqrt(2f * 9.81f * (dropHeight - radius));
        // Impulse is mass times change of velocity. Gravity took 9.81 * Step from the velocity in
        // that same step, so it is added back. With no bounce, going from -7.3 to 0 gives 2 * 7.3
        // = 14.6 plus that small gravity term.
        float fromVelocity = mass * (vAfter - vBefore + 9.81f * Build.Step);
        Assert.True(hit.Impulse.Y > 0f, $"impulse {hit.Impulse}");
        Assert.True(MathF.Abs(hit.Impulse.Y - fromVelocity) <= 0.1f * fromVelocity + 0.05f,
            $"impulse {hit.Impulse.Y}, velocity {vBefore} -> {vAfter}");
        // Bounds taken from the fall alone, independent of the velocities read in the handler. For
        // 3 m and restitution 0.6, mass * speed is about 14.7, so the impulse must lie between
        // about 10.3 and 28.2.
        Assert.InRange(hit.Impulse.Y, mass * speed * 0.7f, mass * speed * (1f + restitution) * 1.2f);
        Assert.True(MathF.Abs(hit.Impulse.X) + MathF.Abs(hit.Impulse.Z) < 1e-3f);

        // The floor sees the same contact from its side.
        var floorSide = floorLog.Enters[0];
        // Compared without tolerance: both sides must carry the very same numbers, with normal and
        // impulse exactly negated for the floor.
        Assert.Equal(hit.Point, floorSide.Point);
        Assert.Equal(-hit.Normal, floorSide.Normal);
        Assert.Equal(-hit.Impulse, floorSide.Impulse);
        Assert.Equal("floor", floorSide.ThisCollider.Name);
    }

    [Fact]
    public void A_bomb_thrown_at_a_fighter_reports_the_hit_on_the_fighter_facing_the_throw()
    {
        using var w = Build.World();
        CollisionLog fighterLog;
        using (w.Enter())
        {
            Build.Floor();
            fighterLog = Build.Controller("fighter", Vector3.Zero).AddComponent<CollisionLog>();
            var bomb = Build.Ball("bomb", new Vector3(-4, 1.2f, 0), 0.25f);
            bomb.Velocity = new Vector3(12, 0, 0);
            // Without gravity the bomb flies level at 1.2 m, which is what lets the height of the
            // hit be checked closely. At 12 m/s it covers the 4 m in at most a third of a second,
            // well inside the run.
            bomb.UseGravity = false;
        }

        w.RunFor(1f, Build.Step);

        Assert.Equal("enter bomb", fighterLog.Events[0]);
        var hit = fighterLog.Enters[0];
        Assert.IsType<CharacterController>(hit.ThisCollider);
        // The normal points from the bomb towards the fighter, and the push on the fighter goes the same way.
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitX) > 0.99f, $"normal {hit.Normal}");
        Assert.True(hit.Impulse.X > 0f, $"impulse {hit.Impulse}");
        Assert.InRange(hit.Point.X, -0.45f, -0.35f);
        Assert.InRange(hit.Point.Y, 1.1f, 1.3f);
    }

    /// <summary>
    /// The first three fire a weightless ball at a standing fighter, at different heights; the last
    /// two have the fighter walk into a ball on the floor. Public because the signatures of a
    /// public theory and its data method use it.
    /// </summary>
    public enum Meeting { ShotAtShins, ShotAtChest, ShotAtHead, WalkIntoBallAtRest, WalkIntoIncomingBall }

    /// <summary>
    /// Yields 44 cases: 3 shots * 4 frame rates * 3 starts, plus 2 walks * 4 frame rates * 1 start.
    /// </summary>
    public static TheoryData<Meeting, float, float> Meetings()
    {
        var d = new TheoryData<Meeting, float, float>();
        // At 16 m/s an extra 0.03 m delays the hit by about 1.9 ms, and 0.06 m by about 3.8 ms.
        // That is less than one frame even at 240 fps, so the starts shift the hit within a frame.
        foreach (var m in Enum.GetValues<Meeting>())
            foreach (float fps in new[] { 30f, 60f, 144f, 240f })
                // Shots from a few starts, so they arrive at other moments between a frame's move and a step.
                foreach (float back in m is Meeting.ShotAtShins or Meeting.ShotAtChest or Meeting.ShotAtHead ? [0f, 0.03f, 0.06f] : new[] { 0f })
                    d.Add(m, fps, back);
        return d;
    }

    [Theory, MemberData(nameof(Meetings))]
    public void A_ball_meeting_a_moving_controller_touches_it_on_both_sides_whatever_moves(Meeting meeting, float fps, float back)
    {
        // A standing fighter's moves (gravity alone) and a walking fighter's both shove the bodies they touch; the
        // shove must not swallow the touch, however the frames fall against the fixed steps.
        float dt = 1f / fps;
        using var w = Build.World();
        CollisionLog ballLog, fighterLog;
        Rigidbody ball;
        Walker fighter;
        bool shot = meeting is Meeting.ShotAtShins or Meeting.ShotAtChest or Meeting.ShotAtHead;
        using (w.Enter())
        {
            Build.Floor();
            var cc = Build.Controller("fighter", Vector3.Zero);
            fighter = cc.AddComponent<Walker>();
            fighterLog = cc.AddComponent<CollisionLog>();
            // Walk cases fall to the default of 0.3, which equals their ball's radius, so that
            // ball begins resting on the floor instead of dropping onto it.
            float y = meeting switch { Meeting.ShotAtShins => 0.3f, Meeting.ShotAtChest => 1.1f, Meeting.ShotAtHead => 1.6f, _ => 0.3f };
            ball = Build.Ball("ball", new Vector3(shot ? -5f - back : 3f, y, 0), shot ? 0.18f : 0.3f);
            ball.Mass = 0.5f;
            // A shot ball must hang at its chosen height through the settling second and then fly
            // level; the ball on the floor needs its weight to rest and roll.
            ball.UseGravity = !shot;
            ballLog = ball.AddComponent<CollisionLog>();
        }
        w.RunFor(1f, dt); // settled: the ball asleep on the floor, the fighter standing
        using (w.Enter())
        {
            // Motion starts only after settling. The shot crosses about 5 m in roughly 0.3 s, the
            // walker covers 3 m in 1 s, and walker and incoming ball close at 7 m/s, so each case
            // meets within the 2 s that follow.
            if (shot) ball.Velocity = new Vector3(16f, 0, 0);
            if (meeting is Meeting.WalkIntoBallAtRest or Meeting.WalkIntoIncomingBall) fighter.Speed = new Vector3(3f, 0, 0);
            if (meeting == Meeting.WalkIntoIncomingBall) ball.Velocity = new Vector3(-4f, 0, 0);
        }
        w.RunFor(2f, dt);

        // Only what the two say of each other (the ball also rolls on the floor).
        var ballSays = ballLog.Events.Where(e => e.EndsWith(" fighter")).ToList();
        var fighterSays = fighterLog.Events.Where(e => e.EndsWith(" ball")).ToList();
        var shown = $"ball: [{string.Join(", ", ballSays)}], fighter: [{string.Join(", ", fighterSays)}]";
        // The count is tested before the index, so a missed touch fails with both event lists
        // shown instead of an out-of-range exception.
        Assert.True(ballSays.Count > 0 && ballSays[0] == "enter fighter", shown);
        Assert.True(fighterSays.Count > 0 && fighterSays[0] == "enter ball", shown);
        // Exactly one enter per side: if a shove parted the pair for a step and they met again, a
        // second enter would appear here.
        Assert.True(ballSays.Count(e => e == "enter fighter") == 1, shown);
        Assert.True(fighterSays.Count(e => e == "enter ball") == 1, shown);
        // Each side's normal points towards itself, and the push on the ball goes along its normal.
        var onBall = ballLog.Enters.First(c => c.Collider == fighter.Controller);
        var onFighter = fighterLog.Enters[0];
        var side = shot ? -Vector3.UnitX : Vector3.UnitX; // where the ball came from, seen from the fighter
        // 0.5 is the cosine of 60 degrees. The balls arrive at different heights and the normal
        // may tilt up or down, so only its general direction is fixed here; the next check holds
        // the two normals opposite to each other.
        Assert.True(Vector3.Dot(onBall.Normal, side) > 0.5f, $"the ball's normal {onBall.Normal}");
        Assert.True(Vector3.Dot(onBall.Normal, onFighter.Normal) < -0.99f, $"normals {onBall.Normal} and {onFighter.Normal}");
        Assert.True(Vector3.Dot(onBall.Impulse, onBall.Normal) > 0f, $"impulse {onBall.Impulse} along {onBall.Normal}");
        Assert.True(onBall.Point.Y is > 0f and < 1.8f && onBall.ContactCount > 0, $"touched at {onBall.Point} ({onBall.ContactCount} points)");
    }

    [Fact]
    public void A_solid_contact_enters_once_stays_while_touching_and_exits_once_on_both_sides()
    {
        using var w = Build.World();
        CollisionLog ballLog, floorLog;
        Rigidbody ball;
        var rbEvents = new List<string>();
        using (w.Enter())
        {
            floorLog = Build.Floor().AddComponent<CollisionLog>();
            ball = Build.Ball("ball", new Vector3(0, 0.6f, 0));
            ballLog = ball.AddComponent<CollisionLog>();
            ball.CollisionEnter += c => rbEvents.Add("enter");
            ball.CollisionStay += c => rbEvents.Add("stay");
            ball.CollisionExit += c => rbEvents.Add("exit");
            // Keeps the resting ball simulated, so the number of stays asserted below follows from
            // the number of steps and not from when the ball would fall asleep.
            w.Module<PhysicsWorld>().AllowSleeping = false;
        }
        w.Run(30, Build.Step);
        // A touching pair counts once, although both of its sides get calls.
        Assert.Equal(1, w.Module<PhysicsWorld>().ContactPairCount);

        ball.Position = new Vector3(0, 5, 0); // lifted clear: the contact ends at the next step
        // Five steps are far too few to fall back from 5 m, so no second enter can follow the
        // exit.
        w.Run(5, Build.Step);

        // Events shows a run of stays as a single entry, while Stays counts the calls; that is why
        // three entries here go with 18 or more stays below.
        Assert.Equal(new[] { "enter floor", "stay floor", "exit floor" }, ballLog.Events);
        Assert.Equal(new[] { "enter ball", "stay ball", "exit ball" }, floorLog.Events);
        Assert.InRange(ballLog.Stays, 18, 29); // every step from the landing (about the 7th) to the lift
        Assert.Equal(ballLog.Stays, floorLog.Stays);
        Assert.Equal("enter", rbEvents[0]);
        Assert.Equal("exit", rbEvents[^1]);
        Assert.Equal(ballLog.Stays, rbEvents.Count(e => e == "stay"));
        Assert.Equal(0, w.Module<PhysicsWorld>().ContactPairCount);
    }

    [Fact]
    public void A_collider_switched_off_during_a_contact_leaves_without_an_exit_and_a_new_touch_enters_again()
    {
        using var w = Build.World();
        CollisionLog ballLog;
        Rigidbody ball;
        using (w.Enter())
        {
            Build.Floor();
            ball = Build.Ball("ball", new Vector3(0, 0.6f, 0));
            ballLog = ball.AddComponent<CollisionLog>();
        }
        w.Run(10, Build.Step);

        // Disabling the collider ends the pair without an exit call, unlike moving the body away.
        // Code that pairs enters with exits has to allow for this.
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        w.Run(3, Build.Step);
        Assert.Equal(new[] { "enter floor", "stay floor" }, ballLog.Events);
        Assert.Equal(0, w.Module<PhysicsWorld>().ContactPairCount);

        // The ball spent three steps without a collider, so place and speed are set back to repeat
        // the first fall from the same state.
        ball.Position = new Vector3(0, 0.6f, 0);
        ball.Velocity = Vector3.Zero;
        ball.GetComponent<SphereCollider>()!.Enabled = true;
        w.Run(20, Build.Step);
        Assert.Equal(new[] { "enter floor", "stay floor", "enter floor", "stay floor" }, ballLog.Events);
    }

    [Fact]
    public void A_handler_that_destroys_its_object_on_impact_stops_the_other_sides_calls()
    {
        using var w = Build.World();
        CollisionLog floorLog;
        using (w.Enter())
        {
            floorLog = Build.Floor().AddComponent<CollisionLog>();
            var bomb = Build.Ball("bomb", new Vector3(0, 2, 0));
            // Destroys the object from inside its own contact event, while the physics is still
            // handing out calls for that contact.
            bomb.CollisionEnter += c => GameObject.Destroy(bomb.GameObject);
        }

        w.Run(60, Build.Step);

        // Nothing after the handler ran: at most the enter the floor may have heard first, never a stay or an exit.
        Assert.True(floorLog.Events.Count == 0 || floorLog.Events.SequenceEqual(new[] { "enter bomb" }), string.Join(", ", floorLog.Events));
        // The one body left is the floor's, so the bomb's body and its contact pair are both gone
        // from the simulation.
        Assert.Equal(1, w.Module<PhysicsWorld>().BodyCount);
        Assert.Equal(0, w.Module<PhysicsWorld>().ContactPairCount);
    }

    [Fact]
    public void A_throwing_collision_hook_is_logged_once_and_the_other_side_still_hears_the_contact()
    {
        using var w = Build.World();
        CollisionLog floorLog;
        using (w.Enter())
        {
            floorLog = Build.Floor().AddComponent<CollisionLog>();
            Build.Ball("ball", new Vector3(0, 0.6f, 0)).AddComponent<ThrowsOnContact>();
        }

        w.Run(20, Build.Step);

        Assert.Equal("enter ball", floorLog.Events[0]);
        // Single also proves that the exception was not raised again in the later steps of the
        // same contact, since the hook runs on the enter alone.
        var line = Assert.Single(w.Log.Lines, l => l.StartsWith("Exception in"));
        Assert.StartsWith("Exception in OnCollisionEnter of ThrowsOnContact on 'ball': InvalidOperationException: fuse broke", line);
    }

    /// <summary>
    /// Fails on each enter, to show that one component's exception does not keep the other side
    /// from its call.
    /// </summary>
    private sealed class ThrowsOnContact : Component
    {
        protected override void OnCollisionEnter(Collision c) => throw new InvalidOperationException("fuse broke");
    }

    [Fact]
    public void A_trigger_stay_runs_every_step_after_the_enter_until_the_exit()
    {
        using var w = Build.World();
        StayCounter zone;
        Rigidbody ball;
        using (w.Enter())
        {
            zone = Build.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).AddComponent<StayCounter>();
            ball = Build.Ball("ball", Vector3.Zero);
            // Without gravity the ball stays at the zone's centre, so it leaves only when the test
            // moves it.
            ball.UseGravity = false;
        }
        w.Run(10, Build.Step);
        ball.Position = new Vector3(0, 10, 0);
        w.Run(3, Build.Step);

        // Of the ten steps inside, the first gives the enter and the other nine a stay each. The
        // exit comes after the ball is moved to y = 10, outside the zone.
        Assert.Equal(new[] { "enter", "stay x9", "exit" }, zone.Summary());
    }

    [Fact]
    public void Contacts_of_a_pile_with_collision_hooks_allocate_nothing_per_step()
    {
        using var w = Build.World();
        PhysicsBenchScene.Build(w, 100);
        var physics = w.Module<PhysicsWorld>();
        // Sleeping bodies would make the measured steps cheaper and the stays fewer; the pile has
        // to stay fully active for the zero to mean something.
        physics.AllowSleeping = false;
        var logs = new List<StayTally>();
        using (w.Enter())
            foreach (var rb in w.FindObjectsOfType<Rigidbody>()) logs.Add(rb.AddComponent<StayTally>());
        // Lets the pile settle and the buffers reach their working size before anything is
        // measured.
        w.Run(150, Build.Step);

        using (w.Enter())
        {
            // Ten unmeasured steps through the same direct call come first, so one-time costs of
            // this path stay out of the count.
            for (int i = 0; i < 10; i++) physics.Simulate(Build.Step);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) physics.Simulate(Build.Step);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Guards against an empty success: zero bytes proves nothing unless many contacts existed
        // and their hooks really ran.
        Assert.True(physics.ContactPairCount >= 100, $"{physics.ContactPairCount} pairs");
        Assert.True(logs.Sum(l => l.Stays) >= 100 * 50);
    }

    [Fact]
    public void New_bodies_meeting_the_floor_each_other_and_a_zone_allocate_nothing_in_the_step()
    {
        // A match keeps spawning and removing bodies (bombs, fighters' new lives): once the first few have come
        // and gone, the ones built after them must meet things without the step allocating.
        using var w = Build.World();
        var physics = w.Module<PhysicsWorld>();
        EnterTally floor, zone;
        using (w.Enter())
        {
            floor = Build.Floor().AddComponent<EnterTally>();
            zone = Build.Box("zone", new Vector3(0, 2, 0), new Vector3(6, 0.5f, 6), trigger: true).AddComponent<EnterTally>();
        }
        // Holds the balls still alive, oldest first. From the third round on, a third ball makes
        // the oldest one go, so two remain after each round.
        var live = new Queue<Rigidbody>();
        long stepBytes = 0;
        using (w.Enter())
        {
            for (int round = 0; round < 40; round++)
            {
                // Each new ball drops through the zone onto the last one, which lies on the floor.
                live.Enqueue(Build.Ball("ball", new Vector3(0.1f * (round % 3), 4f, 0)));
                physics.SyncTransforms(); // building the new body is not the step's own work
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 40; i++) physics.Simulate(Build.Step);
                // The first 10 rounds are warm-up, in which bodies are first created, removed and
                // reused; the remaining 30 must add nothing. Destroying the oldest ball and
                // running the extra frame come after the reading and are not counted.
                if (round >= 10) stepBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                if (live.Count > 2) GameObject.Destroy(live.Dequeue().GameObject);
                w.Run(1, Build.Step);
            }
        }
        Assert.Equal(0, stepBytes);
        // Shows that the balls did reach the floor and the zone. Of 40 balls, 10 may miss without
        // failing the test.
        Assert.True(floor.Enters >= 30, $"{floor.Enters} floor contacts");
        Assert.True(zone.Enters >= 30, $"{zone.Enters} zone entries");
    }

    [Theory]
    [InlineData("kinematic")]
    [InlineData("frozen")]
    [InlineData("weightless")]
    [InlineData("continuous")]
    [InlineData("dragged")]
    [InlineData("bouncy")]
    public void A_body_built_after_a_removed_one_moves_as_in_a_world_without_it(string removed)
    {
        // The new body reuses what the removed one left in the simulation: none of its settings may carry over.
        (Vector3, Quaternion, Vector3) Throw(bool afterRemoved)
        {
            // Both runs get a world of their own, so the only difference between them is the
            // earlier body.
            using var w = Build.World();
            using (w.Enter()) Build.Floor();
            if (afterRemoved)
            {
                Rigidbody old;
                using (w.Enter())
                {
                    old = Build.Ball("old", new Vector3(6, 2, 0));
                    old.Velocity = new Vector3(0, 0, 4);
                    old.AngularVelocity = new Vector3(3, 0, 1);
                    // Each case changes the settings its name stands for, all on a body that is
                    // already moving and spinning, so leftover motion is tested along with the
                    // setting.
                    switch (removed)
                    {
                        case "kinematic": old.IsKinematic = true; break;
                        case "frozen": old.FreezeRotation = true; break;
                        case "weightless": old.UseGravity = false; break;
                        case "continuous": old.ContinuousCollision = true; break;
                        case "dragged": old.Drag = 5f; old.AngularDrag = 5f; break;
                        case "bouncy": old.Restitution = 0.9f; old.Friction = 0f; old.Mass = 20f; break;
                    }
                }
                // The old body is simulated with its settings for a while, then destroyed, and one
                // more step runs before new bodies are built, so that its removal is complete by
                // then.
                w.Run(15, Build.Step);
                using (w.Enter()) GameObject.Destroy(old.GameObject);
                w.Run(1, Build.Step);
            }
            Rigidbody ball, resting;
            using (w.Enter())
            {
                // A ball set down at rest and a wall built now take parked bodies too: the one must lie still and the
                // other stand as any static one does.
                resting = Build.Ball("resting", new Vector3(-3, 0.5f, 0));
                Build.Box("wall", new Vector3(2.5f, 1f, 0), new Vector3(0.5f, 2f, 4f));
                ball = Build.Ball("ball", new Vector3(0, 2, 0));
                ball.Velocity = new Vector3(4, 1, 0);
                ball.AngularVelocity = new Vector3(0, 0, -4);
            }
            w.Run(60, Build.Step);
            return (ball.Position, ball.Rotation, resting.Position);
        }
        // The fresh world gives the expected values, so the test needs no exact figures for the
        // flight, the bounce or the spin.
        var (freshAt, freshTurn, freshRest) = Throw(afterRemoved: false);
        var (at, turn, rest) = Throw(afterRemoved: true);
        SimulationTests.AssertNear(freshRest, rest, 1e-4f);
        SimulationTests.AssertNear(freshAt, at, 1e-4f);
        // A dot product above 0.99999 allows the two rotations to differ by about half a degree.
        Assert.True(Quaternion.Dot(freshTurn, turn) > 0.99999f, $"{freshTurn} vs {turn}");
        Assert.InRange(freshAt.X, 0.5f, 2.2f); // it went to the wall and came off it
    }

    /// <summary>
    /// Handles both kinds of enter, so the same type serves the solid floor and the trigger zone.
    /// It counts in a plain field because a hook that built strings or grew a list would add to the
    /// measured bytes.
    /// </summary>
    private sealed class EnterTally : Component
    {
        public int Enters;
        protected override void OnCollisionEnter(Collision c) => Enters++;
        protected override void OnTriggerEnter(Collider other) => Enters++;
    }

    /// <summary>
    /// Only increments a number, so the hooks called within the measured steps allocate nothing
    /// themselves.
    /// </summary>
    private sealed class StayTally : Component
    {
        public int Stays;
        protected override void OnCollisionStay(Collision c) => Stays++;
    }

    /// <summary>
    /// Stays are counted silently and written as one entry just before the exit, so Summary shows
    /// no stays until the body has left. The count is not set back between visits; a second exit
    /// would report the total of both.
    /// </summary>
    private sealed class StayCounter : Component
    {
        private readonly List<string> _events = new();
        private int _stays;
        protected override void OnTriggerEnter(Collider other) => _events.Add("enter");
        protected override void OnTriggerStay(Collider other) => _stays++;
        protected override void OnTriggerExit(Collider other) { _events.Add("stay x" + _stays); _events.Add("exit"); }
        public string[] Summary() => _events.ToArray();
    }
}
