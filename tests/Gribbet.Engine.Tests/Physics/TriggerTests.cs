using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void A_body_falling_through_a_trigger_enters_and_exits_once_on_both_objects_and_is_not_slowed()
    {
        using var w = Build.World();
        Rigidbody ball;
        TriggerLog zoneLog, ballLog;
        using (w.Enter())
        {
            var zone = Build.Box("zone", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
            zoneLog = zone.AddComponent<TriggerLog>();
            ball = Build.Ball("ball", new Vector3(0, 3, 0));
            ballLog = ball.AddComponent<TriggerLog>();
        }

        w.Run(25, Build.Step);
        Assert.Empty(zoneLog.Events); // still above the zone
        w.Run(25, Build.Step);       // one second: through it and out below

        Assert.Equal(new[] { "enter ball", "exit ball" }, zoneLog.Events);
        Assert.Equal(new[] { "enter zone", "exit zone" }, ballLog.Events);
        Assert.True(ball.Transform.Position.Y < -1.5f, $"ball held at {ball.Transform.Position.Y}");
        Assert.InRange(ball.Velocity.Y, -9.81f - 0.2f, -9.81f + 0.3f);
        Assert.Equal(0, w.Module<PhysicsWorld>().TriggerPairCount);
    }

    /// <summary>Every trigger call with the step it came in, so two runs can be compared call for call.</summary>
    private sealed class StepLog : Component, IPooledReset
    {
        public void ResetForReuse() => Step = 0;
        public List<string> Into = null!;
        public int Step;
        protected override void FixedUpdate() => Step++;
        protected override void OnTriggerEnter(Collider other) => Into.Add($"{Step} {Name} enter {other.Name}");
        protected override void OnTriggerStay(Collider other) => Into.Add($"{Step} {Name} stay {other.Name}");
        protected override void OnTriggerExit(Collider other) => Into.Add($"{Step} {Name} exit {other.Name}");
    }

    [Theory]
    [InlineData("balls")]
    [InlineData("fighters")]
    [InlineData("triggers")]
    [InlineData("scenery")]
    [InlineData("everything")]
    [InlineData("kept")]
    public void Bodies_built_after_removed_ones_enter_stay_in_and_leave_a_portal_as_fresh_ones_do(string removed)
    {
        // Bodies of removed objects are parked and handed to the next ones built: a fighter's new life, a new bomb.
        // Kept objects keep theirs, out of the simulation, for their next use. Nothing of the old use (its kind,
        // sleep, place in the tree, trigger flag) may change what the portal sees.
        List<string> Run(bool afterRemoved)
        {
            var log = new List<string>();
            using var w = Build.World();
            using (w.Enter()) Build.Floor();
            List<GameObject>? kept = null;
            if (afterRemoved && removed == "kept")
            {
                // The same movers played elsewhere first, until the balls sleep, then kept and taken again for the scene.
                using (w.Enter()) kept = Movers(log, new Vector3(0, 0, 10));
                w.Run(150, Build.Step);
                foreach (var go in kept) Assert.True(w.Shelve(go));
                w.Run(1, Build.Step);
                log.Clear();
            }
            else if (afterRemoved)
            {
                var old = new List<GameObject>();
                using (w.Enter())
                {
                    bool all = removed == "everything";
                    if (all || removed == "balls")
                        for (int i = 0; i < 5; i++)
                        {
                            var ball = Build.Ball("old ball", new Vector3(8 + i, 0.5f + i, 5));
                            ball.Velocity = new Vector3(0, 0, 3);
                            if (i == 1) ball.IsKinematic = true;
                            old.Add(ball.GameObject);
                        }
                    if (all || removed == "fighters")
                        for (int i = 0; i < 5; i++) old.Add(Fighter(new Vector3(-8, 0, 5 + 2 * i), new Vector3(0, 0, 1)).GameObject);
                    if (all || removed == "triggers")
                        for (int i = 0; i < 5; i++)
                        {
                            var zone = Build.Box("old zone", new Vector3(8, 1, -5 - 2 * i), Vector3.One, trigger: true);
                            if (i == 0) zone.AddComponent<Rigidbody>().IsKinematic = true;
                            old.Add(zone.GameObject);
                        }
                    if (all || removed == "scenery")
                        for (int i = 0; i < 5; i++) old.Add(Build.Box("old wall", new Vector3(-8, 1, -5 - 2 * i), Vector3.One).GameObject);
                }
                // Long enough for the balls to land and fall asleep before they go.
                w.Run(150, Build.Step);
                using (w.Enter()) foreach (var go in old) GameObject.Destroy(go);
                w.Run(1, Build.Step);
            }
            int parked = w.Module<PhysicsWorld>().Simulation.RigidBodies.Count;
            using (w.Enter())
            {
                // A portal across the middle; a fighter walks through it, a ball rolls through it, another drops into it
                // and falls asleep there, and one stands in it from the start.
                var portal = Build.Box("portal", new Vector3(0, 1, 0), new Vector3(1, 2, 6), trigger: true);
                portal.AddComponent<StepLog>().Into = log;
                if (kept == null) Movers(log, Vector3.Zero);
            }
            if (kept != null)
            {
                var starts = MoverStarts();
                for (int i = 0; i < kept.Count; i++)
                {
                    Assert.True(w.Unshelve(kept[i]));
                    kept[i].Transform.Position = starts[i];
                    kept[i].Transform.Rotation = Quaternion.Identity;
                    using (w.Enter()) kept[i].SetActive(true);
                }
                using (w.Enter()) StartMovers(kept);
            }
            w.Run(1, Build.Step);
            // After the removals every body of the scene is a parked one: Jitter has no more bodies than before it.
            // Kept movers come back on their own bodies, and only the portal is new.
            if (afterRemoved) Assert.Equal(parked + (kept != null ? 1 : 0), w.Module<PhysicsWorld>().Simulation.RigidBodies.Count);
            w.Run(199, Build.Step);
            return log;
        }
        var fresh = Run(afterRemoved: false);
        var reused = Run(afterRemoved: true);
        // The scene did what it should: all five met the portal, the walker and the roller left it, the rest stayed.
        foreach (var who in new[] { "walker", "rolling", "dropped", "stander" })
            Assert.Contains(fresh, e => e.EndsWith("portal enter " + who));
        Assert.Contains(fresh, e => e.EndsWith("portal exit walker"));
        Assert.Contains(fresh, e => e.EndsWith("portal exit rolling"));
        Assert.DoesNotContain(fresh, e => e.EndsWith("portal exit dropped") || e.EndsWith("portal exit stander"));
        Assert.Contains("200 portal stay dropped", fresh);
        // The same calls at the same steps. Within a step the order may differ: it follows where the bodies sit in
        // the broad phase's tree, and a reused one sits where its old use left it.
        static List<string> ByStep(List<string> log) => log.OrderBy(e => int.Parse(e[..e.IndexOf(' ')])).ThenBy(e => e, StringComparer.Ordinal).ToList();
        Assert.Equal(ByStep(fresh), ByStep(reused));
    }

    private static Vector3[] MoverStarts() =>
        [new Vector3(-2, 0, -1.5f), new Vector3(-2, 0.3f, 1.5f), new Vector3(0, 3, 0.5f), new Vector3(0, 0, -0.5f)];

    /// <summary>The portal scene's movers (walker, rolling, dropped, stander), set off from their starts moved by <paramref name="offset"/>.</summary>
    private static List<GameObject> Movers(List<string> log, Vector3 offset)
    {
        var at = MoverStarts();
        var movers = new List<GameObject>
        {
            Fighter(at[0] + offset, Vector3.Zero).GameObject,
            Build.Ball("rolling", at[1] + offset, 0.3f).GameObject,
            Build.Ball("dropped", at[2] + offset, 0.3f).GameObject,
            Fighter(at[3] + offset, Vector3.Zero).GameObject,
        };
        movers[0].Name = "walker";
        foreach (var go in movers) go.AddComponent<StepLog>().Into = log;
        StartMovers(movers);
        return movers;
    }

    private static void StartMovers(List<GameObject> movers)
    {
        var walker = movers[0].GetComponent<Walker>()!;
        walker.Speed = new Vector3(2, 0, 0);
        walker.FallSpeed = 0f;
        movers[3].GetComponent<Walker>()!.FallSpeed = 0f;
        movers[1].GetComponent<Rigidbody>()!.Velocity = new Vector3(3, 0, 0);
        foreach (var go in movers) go.GetComponent<StepLog>()!.Step = 0;
    }

    /// <summary>A fighter-sized controller walking at a steady speed; it is named for what it does in the scene.</summary>
    private static Walker Fighter(Vector3 feet, Vector3 speed)
    {
        var walker = Build.Controller(speed == Vector3.Zero ? "stander" : "walker", feet).AddComponent<Walker>();
        walker.Speed = speed;
        return walker;
    }

    [Fact]
    public void A_body_resting_inside_a_trigger_enters_once_and_stays_in()
    {
        using var w = Build.World();
        TriggerLog zoneLog;
        using (w.Enter())
        {
            Build.Floor();
            zoneLog = Build.Box("water", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), trigger: true).AddComponent<TriggerLog>();
            Build.Ball("ball", new Vector3(0, 3, 0));
        }

        w.Run(300, Build.Step); // long enough for the ball to fall asleep on the floor

        Assert.Equal(new[] { "enter ball" }, zoneLog.Events);
        Assert.Equal(1, w.Module<PhysicsWorld>().TriggerPairCount);
    }

    [Fact]
    public void A_kinematic_body_moved_through_a_trigger_enters_and_exits()
    {
        using var w = Build.World();
        TriggerLog zoneLog;
        using (w.Enter())
        {
            zoneLog = Build.Box("portal", Vector3.Zero, new Vector3(1, 2, 1), trigger: true).AddComponent<TriggerLog>();
            var rb = Build.Ball("cart", new Vector3(-3, 0, 0));
            rb.IsKinematic = true;
            rb.AddComponent<Mover>().PerStep = new Vector3(0.1f, 0, 0);
        }

        w.Run(19, Build.Step); // x = -1.1: a hand short of the portal
        Assert.Empty(zoneLog.Events);
        w.Run(10, Build.Step);
        Assert.Equal(new[] { "enter cart" }, zoneLog.Events);
        w.Run(40, Build.Step);
        Assert.Equal(new[] { "enter cart", "exit cart" }, zoneLog.Events);
    }

    [Fact]
    public void A_static_trigger_moved_onto_a_sleeping_body_reports_it()
    {
        using var w = Build.World();
        Rigidbody ball;
        BoxCollider zone;
        TriggerLog ballLog;
        using (w.Enter())
        {
            Build.Floor();
            ball = Build.Ball("ball", new Vector3(0, 0.5f, 0));
            ballLog = ball.AddComponent<TriggerLog>();
            zone = Build.Box("blast", new Vector3(10, 0.5f, 0), new Vector3(2, 2, 2), trigger: true);
        }
        w.Run(200, Build.Step);
        Assert.True(ball.IsSleeping);
        Assert.Empty(ballLog.Events);

        zone.Transform.Position = new Vector3(0, 0.5f, 0);
        w.Frame(Build.Step);
        Assert.Equal(new[] { "enter blast" }, ballLog.Events);

        zone.Transform.Position = new Vector3(-10, 0.5f, 0);
        w.Frame(Build.Step);
        Assert.Equal(new[] { "enter blast", "exit blast" }, ballLog.Events);
    }

    [Fact]
    public void Static_colliders_do_not_report_each_other()
    {
        using var w = Build.World();
        TriggerLog zoneLog;
        using (w.Enter())
        {
            Build.Floor();
            zoneLog = Build.Box("fall", new Vector3(0, -0.5f, 0), new Vector3(50, 2, 50), trigger: true).AddComponent<TriggerLog>();
            Build.Box("rock", new Vector3(0, 0.5f, 0), Vector3.One);
        }

        w.Run(10, Build.Step);

        Assert.Empty(zoneLog.Events);
    }

    [Fact]
    public void Two_triggers_meeting_report_the_pair_once_to_each_side()
    {
        using var w = Build.World();
        TriggerLog zoneLog, sensorLog;
        using (w.Enter())
        {
            zoneLog = Build.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).AddComponent<TriggerLog>();
            var sensor = Build.Ball("sensor", new Vector3(-3, 0, 0));
            sensor.IsKinematic = true;
            sensor.GetComponent<SphereCollider>()!.IsTrigger = true;
            sensor.AddComponent<Mover>().PerStep = new Vector3(0.2f, 0, 0);
            sensorLog = sensor.AddComponent<TriggerLog>();
        }

        w.Run(15, Build.Step);

        Assert.Equal(new[] { "enter sensor" }, zoneLog.Events);
        Assert.Equal(new[] { "enter zone" }, sensorLog.Events);
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_body_follows_the_child_and_reports_to_the_body_object_too()
    {
        using var w = Build.World();
        TriggerLog targetLog, fighterLog, fistLog;
        GameObject fist;
        using (w.Enter())
        {
            Build.Floor();
            targetLog = Build.Box("target", new Vector3(2, 1, 0), new Vector3(1, 2, 1)).AddComponent<TriggerLog>();
            var fighter = new GameObject("fighter");
            fighter.Transform.Position = new Vector3(0, 1, 0);
            var body = fighter.AddComponent<CapsuleCollider>();
            body.Radius = 0.4f;
            var rb = fighter.AddComponent<Rigidbody>();
            rb.FreezeRotation = true;
            fighterLog = fighter.AddComponent<TriggerLog>();

            fist = new GameObject("fist", fighter.Transform);
            fist.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
            var hit = fist.AddComponent<SphereCollider>();
            hit.Radius = 0.2f;
            hit.IsTrigger = true;
            fistLog = fist.AddComponent<TriggerLog>();
        }
        w.Run(150, Build.Step);
        Assert.Empty(targetLog.Events);
        Assert.True(fist.GetComponent<Collider>()!.AttachedRigidbody!.IsSleeping);

        fist.Transform.LocalPosition = new Vector3(1.4f, 0, 0); // a punch: reaches into the target
        var near = new List<Collider>();
        w.Module<PhysicsWorld>().OverlapSphere(new Vector3(2, 1, 0), 0.7f, near, includeTriggers: true);
        Assert.Equal(new[] { "target", "fist" }, near.Select(c => c.Name)); // queries see it before the step
        w.Frame(Build.Step);

        Assert.Equal(new[] { "enter fist" }, targetLog.Events);
        Assert.Equal(new[] { "enter target" }, fistLog.Events);
        Assert.Equal(new[] { "enter target" }, fighterLog.Events);
    }

    [Fact]
    public void Objects_destroyed_while_overlapping_get_no_further_calls()
    {
        using var w = Build.World();
        TriggerLog zoneLog, ballLog;
        Rigidbody ball;
        using (w.Enter())
        {
            Build.Floor();
            zoneLog = Build.Box("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true).AddComponent<TriggerLog>();
            ball = Build.Ball("ball", new Vector3(0, 0.5f, 0));
            ballLog = ball.AddComponent<TriggerLog>();
        }
        w.Run(3, Build.Step);
        Assert.Equal(new[] { "enter ball" }, zoneLog.Events);

        GameObject.Destroy(ball.GameObject);
        w.Run(10, Build.Step);

        Assert.Equal(new[] { "enter ball" }, zoneLog.Events);
        Assert.Equal(new[] { "enter zone" }, ballLog.Events);
        Assert.Equal(0, w.Module<PhysicsWorld>().TriggerPairCount);
    }

    [Fact]
    public void An_object_destroyed_in_fixed_update_is_not_reported_in_that_step()
    {
        using var w = Build.World();
        TriggerLog zoneLog;
        using (w.Enter())
        {
            zoneLog = Build.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).AddComponent<TriggerLog>();
            var ball = Build.Ball("ball", Vector3.Zero);
            ball.AddComponent<SelfDestruct>();
        }

        w.Run(5, Build.Step);

        Assert.Empty(zoneLog.Events);
    }

    [Fact]
    public void Handlers_may_destroy_and_disable_colliders_in_the_middle_of_dispatch()
    {
        using var w = Build.World();
        TriggerLog zoneLog;
        using (w.Enter())
        {
            Build.Floor();
            var zone = Build.Box("zone", new Vector3(0, 1, 0), new Vector3(8, 2, 8), trigger: true);
            zoneLog = zone.AddComponent<TriggerLog>();
            zone.AddComponent<Disabler>();
            Build.Ball("a", new Vector3(-1, 0.5f, 0));
            Build.Ball("b", new Vector3(1, 0.5f, 0));
        }

        w.Run(5, Build.Step);

        // The first enter switched the zone off: the second ball is not reported, nothing is left over.
        Assert.Single(zoneLog.Events);
        Assert.Equal(0, w.Module<PhysicsWorld>().TriggerPairCount);
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains("Exception"));
    }

    private sealed class SelfDestruct : Component
    {
        protected override void FixedUpdate() => GameObject.Destroy(GameObject);
    }

    private sealed class Disabler : Component
    {
        protected override void OnTriggerEnter(Collider other) => GetComponent<BoxCollider>()!.Enabled = false;
    }
}
