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
