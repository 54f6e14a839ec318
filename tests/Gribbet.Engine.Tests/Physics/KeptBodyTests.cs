using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Physics;

/// <summary>
/// Objects kept for reuse keep their Jitter bodies and shapes: out of the simulation while kept, back at the spawn
/// place at rest when taken again, and nothing is allocated for it once the first use has been through.
/// </summary>
[Collection(nameof(JitterSharedState))]
public class KeptBodyTests
{
    private static (World w, PhysicsWorld physics) Arena()
    {
        var w = Build.World();
        using (w.Enter()) Build.Floor();
        return (w, w.Module<PhysicsWorld>());
    }

    /// <summary>A thrown thing: a ball with a rigidbody, under a root that carries nothing else.</summary>
    private static GameObject Bomb(World w, Vector3 at)
    {
        using var _ = w.Enter();
        var root = new GameObject("bomb");
        root.Transform.Position = at;
        root.AddComponent<SphereCollider>().Radius = 0.25f;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        return root;
    }

    private static GameObject Walker(World w, Vector3 at)
    {
        using var _ = w.Enter();
        var root = new GameObject("walker");
        root.Transform.Position = at;
        var cc = root.AddComponent<CharacterController>();
        cc.Height = 1.8f;
        cc.Radius = 0.4f;
        cc.Center = new Vector3(0, 0.9f, 0);
        return root;
    }

    private static void Reuse(World w, GameObject obj, Vector3 at)
    {
        Assert.True(w.Unshelve(obj));
        obj.Transform.Position = at;
        obj.Transform.Rotation = Quaternion.Identity;
        using (w.Enter()) obj.SetActive(true);
    }

    /// <summary>Where a body dropped from <paramref name="at"/> stands after each of 60 steps.</summary>
    private static List<Vector3> Drop(World w, GameObject bomb)
    {
        var path = new List<Vector3>();
        var rb = bomb.GetComponent<Rigidbody>()!;
        using (w.Enter()) rb.AddForce(new Vector3(1f, 0, 0), ForceMode.VelocityChange);
        for (int i = 0; i < 60; i++) { w.Frame(Build.Step); path.Add(bomb.Transform.Position); }
        return path;
    }

    [Fact]
    public void A_kept_body_taken_again_is_the_same_Jitter_body_at_the_spawn_place_at_rest_and_falls_and_rests_as_a_fresh_one()
    {
        var start = new Vector3(0, 2, 0);
        var (freshWorld, _) = Arena();
        var fresh = Bomb(freshWorld, start);
        var freshPath = Drop(freshWorld, fresh);

        var (w, physics) = Arena();
        var bomb = Bomb(w, new Vector3(5, 4, 5));
        var rb = bomb.GetComponent<Rigidbody>()!;
        // First use: thrown hard, spinning, then kept mid-flight.
        using (w.Enter()) { rb.AddForce(new Vector3(3, 6, -2), ForceMode.VelocityChange); rb.AngularVelocity = new Vector3(4, 0, 9); }
        w.Run(10, Build.Step);
        var jBody = rb.Body!.J;
        var shape = bomb.GetComponent<SphereCollider>()!.Shape;
        int jitterBodies = physics.Simulation.RigidBodies.Count;
        Assert.True(w.Shelve(bomb));
        w.Run(150, Build.Step); // long enough for Jitter to let it sleep
        Assert.Equal(jitterBodies, physics.Simulation.RigidBodies.Count); // kept, not removed
        Assert.False(jBody.IsActive);

        Reuse(w, bomb, start);
        w.Frame(0f); // wakes; the body is taken again at the next step or query
        using (w.Enter()) Assert.False(physics.Raycast(start + Vector3.UnitY * 5, -Vector3.UnitY, 4.5f, out _)); // nothing above it
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        var path = Drop(w, bomb);
        Assert.Same(jBody, rb.Body!.J);
        Assert.Same(shape, bomb.GetComponent<SphereCollider>()!.Shape);
        Assert.Equal(jitterBodies, physics.Simulation.RigidBodies.Count);
        for (int i = 0; i < path.Count; i++)
            Assert.True(Vector3.Distance(freshPath[i], path[i]) < 1e-3f, $"step {i}: fresh {freshPath[i]}, reused {path[i]}");
        Assert.InRange(path[^1].Y, 0.2f, 0.3f); // on the floor, rolling on as the fresh one does
        Assert.True(Vector3.Distance(fresh.GetComponent<Rigidbody>()!.Velocity, rb.Velocity) < 1e-3f);
    }

    [Fact]
    public void The_body_of_a_destroyed_kept_object_serves_the_next_new_one_which_falls_as_a_fresh_one()
    {
        var start = new Vector3(0, 2, 0);
        var (freshWorld, _) = Arena();
        var freshPath = Drop(freshWorld, Bomb(freshWorld, start));

        var (w, physics) = Arena();
        var old = Bomb(w, new Vector3(4, 3, 0));
        w.Run(20, Build.Step);
        var jBody = old.GetComponent<Rigidbody>()!.Body!.J;
        Assert.True(w.Shelve(old));
        w.Run(5, Build.Step);
        // Its pool let it go (a scene ended, the pool was full): destroyed, its Jitter body is spare.
        Assert.True(w.Unshelve(old));
        w.DestroyImmediate(old);
        w.Run(5, Build.Step);
        var next = Bomb(w, start);
        var path = Drop(w, next);
        Assert.Same(jBody, next.GetComponent<Rigidbody>()!.Body!.J);
        for (int i = 0; i < path.Count; i++)
            Assert.True(Vector3.Distance(freshPath[i], path[i]) < 1e-3f, $"step {i}: fresh {freshPath[i]}, next {path[i]}");
    }

    [Fact]
    public void A_kept_body_or_controller_is_in_no_contact_query_or_trigger()
    {
        var (w, physics) = Arena();
        var at = new Vector3(0, 0.5f, 0);
        var bomb = Bomb(w, at);
        var walker = Walker(w, new Vector3(3, 0, 0));
        w.Run(30, Build.Step);
        Assert.True(w.Shelve(bomb));
        Assert.True(w.Shelve(walker));
        // Parked where they were: a zone over both, a ball dropped on each, rays and overlaps through them.
        TriggerLog zone;
        Rigidbody onBomb, onWalker;
        using (w.Enter())
        {
            zone = Build.Box("zone", new Vector3(1.5f, 1, 0), new Vector3(6, 2, 2), trigger: true).GameObject.AddComponent<TriggerLog>();
            zone.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
            onBomb = Build.Ball("onBomb", at + new Vector3(0, 2, 0), 0.25f);
            onWalker = Build.Ball("onWalker", new Vector3(3, 3, 0), 0.25f);
        }
        w.Run(60, Build.Step);
        Assert.DoesNotContain(zone.Events, e => e.Contains("bomb") || e.Contains("walker"));
        Assert.InRange(onBomb.Position.Y, 0.2f, 0.3f); // fell through to the floor
        Assert.InRange(onWalker.Position.Y, 0.2f, 0.3f);
        var hits = new List<Collider>();
        using (w.Enter())
        {
            Assert.False(physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, 4.4f, out _)); // down to just above the ball on the floor
            physics.OverlapSphere(at, 0.3f, hits);
            physics.OverlapSphere(new Vector3(3, 1, 0), 0.3f, hits);
        }
        Assert.Empty(hits);
        var walkerShape = walker.GetComponent<CharacterController>()!.KeptShape;

        // Taken again, each is met, hit and seen as a fresh one would be.
        using (w.Enter()) { GameObject.Destroy(onBomb.GameObject); GameObject.Destroy(onWalker.GameObject); }
        w.Frame(Build.Step);
        Reuse(w, bomb, at + new Vector3(0, 0.3f, 0));
        Reuse(w, walker, new Vector3(3, 0, 0));
        w.Run(30, Build.Step);
        Assert.Contains("enter bomb", zone.Events);
        Assert.Contains("enter walker", zone.Events);
        using (w.Enter())
        {
            Assert.True(physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, 5f, out var hit));
            Assert.Same(walker.GetComponent<CharacterController>(), hit.Collider);
        }
        Assert.Same(walkerShape, walker.GetComponent<CharacterController>()!.Shape);
        Rigidbody dropped;
        using (w.Enter()) dropped = Build.Ball("dropped", new Vector3(0, 2.5f, 0), 0.25f);
        w.Run(60, Build.Step);
        Assert.InRange(dropped.Position.Y, 0.7f, 0.85f); // resting on the bomb
    }

    [Fact]
    public void A_kept_controller_walks_stands_and_blocks_as_a_fresh_one()
    {
        var (w, _) = Arena();
        var walker = Walker(w, new Vector3(0, 1, 0));
        var cc = walker.GetComponent<CharacterController>()!;
        for (int i = 0; i < 20; i++) { using (w.Enter()) cc.Move(new Vector3(0.1f, -0.2f, 0)); w.Frame(Build.Step); }
        Assert.True(cc.IsGrounded);
        Assert.True(w.Shelve(walker));
        Assert.False(cc.IsGrounded);

        var other = Walker(w, new Vector3(2, 0, 0));
        Reuse(w, walker, new Vector3(0, 0.5f, 0));
        w.Frame(Build.Step);
        Assert.Equal(new Vector3(0, 0.5f, 0), walker.Transform.Position);
        for (int i = 0; i < 10; i++) { using (w.Enter()) cc.Move(new Vector3(0, -0.2f, 0)); w.Frame(Build.Step); }
        Assert.True(cc.IsGrounded);
        Assert.InRange(walker.Transform.Position.Y, -0.05f, 0.05f);
        // Walking into the other controller stops at it: two radii apart.
        for (int i = 0; i < 30; i++) { using (w.Enter()) cc.Move(new Vector3(0.1f, -0.05f, 0)); w.Frame(Build.Step); }
        Assert.InRange(walker.Transform.Position.X, 2f - 0.8f - 0.05f, 2f - 0.8f + 0.01f);
        Assert.Equal(new Vector3(2, 0, 0), other.Transform.Position);
    }

    [Fact]
    public void Keeping_and_taking_again_allocates_nothing_once_the_first_use_has_been_through()
    {
        var (w, _) = Arena();
        var bomb = Bomb(w, new Vector3(0, 1, 0));
        var walker = Walker(w, new Vector3(3, 0, 0));
        GameObject zone;
        using (w.Enter())
        {
            zone = Build.Box("zone", new Vector3(-3, 1, 0), Vector3.One, trigger: true).GameObject;
            zone.AddComponent<Rigidbody>().IsKinematic = true;
        }
        void Cycle()
        {
            Assert.True(w.Shelve(bomb) & w.Shelve(walker) & w.Shelve(zone));
            w.Frame(Build.Step);
            Reuse(w, bomb, new Vector3(0, 1, 0));
            Reuse(w, walker, new Vector3(3, 0, 0));
            Reuse(w, zone, new Vector3(-3, 1, 0));
            w.Run(5, Build.Step);
        }
        w.Run(5, Build.Step);
        for (int i = 0; i < 3; i++) Cycle();
        long fewest = long.MaxValue;
        // The fewest bytes of a few tries: a stray allocation elsewhere in the process is not ours.
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 4; i++) Cycle();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(fewest == 0, $"{fewest} bytes");
    }
}
