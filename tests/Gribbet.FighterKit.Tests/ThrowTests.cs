/*
 * Checks explosives and throwing, partly through plain calculations and partly in a simulated
 * arena. The blast tests cover the damage curve, who is hit and which trigger sets a bomb off; the
 * throw tests cover launch speed, the preview path, strafe lock, lobs and the range limit.
 * Simulated tests build their objects inside the world's Enter scope, then advance time in frames
 * of 1/60 s, with waits chosen around the bomb's timer.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit.Tests;

public class ThrowTests
{
    [Theory]
    [InlineData(0.5f, 40)]
    [InlineData(1f, 40)]
    [InlineData(2.5f, 20)]
    [InlineData(3.9f, 1)]
    [InlineData(4f, 0)]
    [InlineData(9f, 0)]
    public void Blast_damage_is_full_inside_the_inner_radius_and_fades_to_nothing_at_the_outer(float distance, int expected)
    {
        // Damage fades linearly between radius 1 and 4: at 2.5 it is 40 * (4 - 2.5) / 3 = 20, and
        // at 3.9 it is 1.33, a whole 1.
        Assert.Equal(expected, Explosive.ValueAt(40, distance, 1f, 4f));
    }

    [Fact]
    public void A_blast_hurts_every_object_with_health_in_range_once_and_clears_the_ragdoll_flag_far_out()
    {
        using var w = Arena.World();
        Explosive bomb;
        ThirdPersonController near, mid, far;
        HealthComponent crate;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 40, 40);
            near = Arena.Human(new Vector3(0.5f, 0, 0), "near");
            mid = Arena.Human(new Vector3(2.9f, 0, 0), "mid");
            far = Arena.Human(new Vector3(9f, 0, 0), "far");
            // An empty script gives no commands, so the three fighters stay at the distances they
            // were placed at.
            foreach (var f in new[] { near, mid, far }) f.Script = (_, _) => default;
            var box = Arena.Wall(new Vector3(0, 0.5f, 2.5f), new Vector3(1, 1, 1));
            box.GameObject.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2f, 0.5f); // two colliders, one object
            crate = box.GameObject.AddComponent<HealthComponent>();
            var go = new GameObject("bomb");
            go.Transform.Position = new Vector3(0, 0.5f, 0);
            bomb = go.AddComponent<Explosive>();
            bomb.Method = ExplosionTrigger.Timer;
            bomb.TimeToExplode = 0.5f;
        }
        var hits = new List<Damage>();
        // The record is the bomb's own, filled again for each victim.
        bomb.Damaged += d => hits.Add(d.Copy());
        // The timer is 0.5 s: at 0.4 s nothing may have been hit, at 0.6 s the blast is over.
        w.RunFor(0.4f, 1f / 60);
        Assert.Empty(hits);
        w.RunFor(0.2f, 1f / 60);
        Assert.True(bomb.HasExploded);
        // The array only supplies the count of 3; the lines after it check who was hit. The far
        // fighter, 9 m out, is not among them.
        Assert.Equal(new[] { "crate", "mid", "near" }.Length, hits.Count);
        Assert.Single(hits, h => h.Receiver == crate.GameObject);
        var n = hits.Single(h => h.Receiver == near.GameObject);
        var m = hits.Single(h => h.Receiver == mid.GameObject);
        Assert.Equal(40, n.Value);
        Assert.True(n.Ragdoll);
        Assert.InRange(m.Value, 1, 39);
        Assert.False(m.Ragdoll);
        Assert.Equal(100f - m.Value, mid.Health.CurrentHealth);
        Assert.Equal(100f, far.Health.CurrentHealth);
        Assert.Equal(1, n.ReactionId);
        bomb.Explode();
        Assert.Equal(3, hits.Count);
    }

    [Theory]
    [InlineData(ExplosionTrigger.CollisionEnter, true)]
    [InlineData(ExplosionTrigger.CollisionEnterThenTimer, false)]
    [InlineData(ExplosionTrigger.Remote, false)]
    public void A_bomb_dropped_on_the_floor_follows_its_trigger(ExplosionTrigger method, bool explodesOnImpact)
    {
        using var w = Arena.World();
        Explosive bomb;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 20, 20);
            var go = new GameObject("bomb");
            go.Transform.Position = new Vector3(0, 2, 0);
            go.AddComponent<SphereCollider>().Radius = 0.2f;
            go.AddComponent<Rigidbody>();
            bomb = go.AddComponent<Explosive>();
            bomb.Method = method;
            bomb.TimeToExplode = 1f;
        }
        // Falling 1.8 m takes about 0.6 s at 9.81 m/s², so after 1.2 s an impact bomb has gone off
        // and a 1 s timer started at impact is still running; it ends near 1.6 s, inside the
        // second wait.
        w.RunFor(1.2f, 1f / 60);
        Assert.Equal(explodesOnImpact, bomb.HasExploded);
        Assert.Equal(method == ExplosionTrigger.CollisionEnterThenTimer, bomb.TimerRunning);
        w.RunFor(1f, 1f / 60);
        Assert.Equal(method != ExplosionTrigger.Remote, bomb.HasExploded);
        // Only the remote bomb is still whole here; for the other two the call must leave
        // HasExploded true.
        bomb.Detonate();
        Assert.True(bomb.HasExploded);
    }

    [Theory]
    [InlineData(3f, 7f, 3f)]
    [InlineData(20f, 7f, 7f)]
    [InlineData(20f, 0f, 0f)]
    public void A_throw_is_as_fast_as_the_distance_to_its_aim_up_to_the_cap(float distance, float cap, float expected)
    {
        using var w = Arena.World();
        ThrowComponent thrower;
        using (w.Enter())
        {
            var f = Arena.Human(Vector3.Zero);
            thrower = f.AddComponent<ThrowComponent>();
        }
        w.Frame(1f / 60);
        using (w.Enter())
        {
            var from = thrower.StartPosition;
            var v = thrower.StartVelocity(from, from + new Vector3(0, 0, distance), cap);
            Assert.Equal(expected, v.Length(), 3);
        }
    }

    [Fact]
    public void An_obstacle_shortens_the_throw_and_ends_the_preview()
    {
        using var w = Arena.World();
        ThrowComponent thrower;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 40, 40);
            var f = Arena.Human(Vector3.Zero);
            thrower = f.AddComponent<ThrowComponent>();
            Arena.Wall(new Vector3(0, 1.5f, 4.5f), new Vector3(6, 3, 1)); // face at z = 4
        }
        w.Frame(1f / 60);
        using (w.Enter())
        {
            var from = thrower.StartPosition;
            var v = thrower.StartVelocity(from, from + new Vector3(0, 0, 10), 15f);
            // The aim lies 10 m ahead under a cap of 15, so a speed equal to the distance to the
            // wall's face shows that the wall, not the cap, cut it.
            Assert.Equal(4f - from.Z, v.Length(), 2);
            var points = new List<Vector3>();
            thrower.Trajectory(from, new Vector3(0, 3, 8), 0.05f, 3f, points, out var end);
            Assert.Equal(4f, end.Z, 2);
            Assert.True(points.Count > 3);
        }
        var fighter = thrower.GetComponent<ThirdPersonController>()!;
        // The move input points along X while the aim is along Z, so a fighter that turned toward
        // its movement would fail the check.
        fighter.Script = (_, _) => new FighterCommands { Move = new Vector2(1, 0) };
        thrower.LockStrafe(true);
        w.RunFor(0.5f, 1f / 60);
        Assert.True(Vector3.Dot(fighter.Transform.Forward, Vector3.UnitZ) > 0.99f, "a strafe-locked fighter keeps facing its aim");
    }

    // From a hand 1.2 m up: level ground near and far, a ledge above, a pit below, a target straight below.
    [Theory]
    [InlineData(3f, -1.2f, 0f)]
    [InlineData(10f, -1.2f, 4f)]
    [InlineData(4f, 2.5f, -3f)]
    [InlineData(-6f, -5f, 2f)]
    [InlineData(0f, -1.2f, 0f)]
    public void A_lob_comes_down_on_its_target(float x, float y, float z)
    {
        var from = new Vector3(1f, 1.2f, -2f);
        var target = from + new Vector3(x, y, z);
        var g = new Vector3(0, -9.81f, 0);
        var v = ThrowComponent.LobVelocity(from, target, g);
        float across = new Vector2(x, z).Length();
        // With no horizontal distance the flight time below would be 0 / 0, so this case expects a
        // zero velocity and stops.
        if (across < 1e-3f)
        {
            Assert.Equal(Vector3.Zero, v);
            return;
        }
        Assert.True(v.Y > 0f, "a lob goes up first");
        // Gravity leaves horizontal speed alone, so horizontal distance over horizontal speed is
        // the flight time; putting it into v t + ½ g t² gives the landing point.
        float t = across / new Vector2(v.X, v.Z).Length();
        var at = from + v * t + 0.5f * g * t * t;
        Assert.True(Vector3.Distance(target, at) < 1e-3f, $"it comes down at {at}, not {target}");
    }

    [Theory]
    [InlineData(3f, 4f, 10f, 3f, 4f)]
    [InlineData(30f, 40f, 10f, 6f, 8f)]
    [InlineData(0f, -25f, 10f, 0f, -10f)]
    public void A_target_out_of_range_is_brought_in_along_its_direction_at_its_height(float x, float z, float range, float ex, float ez)
    {
        var from = new Vector3(0, 1.2f, 0);
        // Range counts horizontal distance only: (30, 40) is 50 away and shrinks by 10 / 50 to (6,
        // 8), while the height of -3 stays.
        var clamped = ThrowComponent.ClampToRange(from, new Vector3(x, -3f, z), range);
        Assert.True(Vector3.Distance(new Vector3(ex, -3f, ez), clamped) < 1e-4f, clamped.ToString());
    }
}
