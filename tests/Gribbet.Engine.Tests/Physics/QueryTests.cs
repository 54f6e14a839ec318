/*
 * Checks ray casts, sphere casts, sphere overlaps and closest points against scenes small enough
 * to work out the answers by hand. Each test builds its own world, so no state passes between
 * tests. Queries go either through the static Engine.Physics, called here while a world is
 * entered, or through the world's PhysicsWorld module, which needs no entered scope. Nearly all
 * the tests query without running a step, so they also rely on colliders being visible as soon as
 * they are set up. AssertNear comes from SimulationTests through the static using.
 */
using System.Numerics;
using Gribbet.Engine;
using static Gribbet.Engine.Tests.Physics.SimulationTests;

namespace Gribbet.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Boxes of edge 1 at x = 5 and x = 10 on the X axis, and a trigger at x = 2.</summary>
    private static World Corridor(out BoxCollider near, out BoxCollider far, out BoxCollider gate)
    {
        // Along X the gate spans 1.5 to 2.5, near 4.5 to 5.5 and far 9.5 to 10.5; the distances
        // expected below follow from these faces.
        var w = Build.World();
        using (w.Enter())
        {
            near = Build.Box("near", new Vector3(5, 0, 0), Vector3.One);
            far = Build.Box("far", new Vector3(10, 0, 0), Vector3.One);
            gate = Build.Box("gate", new Vector3(2, 0, 0), Vector3.One, trigger: true);
        }
        // The scope has been left by now, so a caller that wants the static Engine.Physics must
        // enter again. The caller also owns the world and disposes it.
        return w;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(7f)] // the direction need not be normalised
    public void A_ray_hits_the_nearest_box_with_its_distance_point_and_normal(float dirLength)
    {
        using var w = Corridor(out var near, out _, out _);
        // Using declarations are disposed in reverse order, so the scope is left before the world
        // is disposed.
        using var scope = w.Enter();

        // The Engine prefix is needed: inside this namespace the bare name Physics means the
        // enclosing test namespace, not the engine's class.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, new Vector3(dirLength, 0, 0), 100f, out var hit));

        Assert.Same(near, hit.Collider);
        // The near face is at 5 - 0.5 = 4.5. A direction of length 7 must give 4.5 too, so
        // distance is in world units and not in multiples of the direction. The gate at 1.5 is
        // passed because triggers are left out by default.
        Assert.Equal(4.5f, hit.Distance, 3);
        AssertNear(new Vector3(4.5f, 0, 0), hit.Point, 1e-3f);
        AssertNear(new Vector3(-1, 0, 0), hit.Normal, 1e-3f);
    }

    [Fact]
    public void A_ray_from_the_other_side_hits_the_far_box_on_its_far_face()
    {
        using var w = Corridor(out _, out var far, out _);
        Assert.True(w.Module<PhysicsWorld>().Raycast(new Vector3(20, 0.2f, 0), -Vector3.UnitX, 50f, out var hit));
        Assert.Same(far, hit.Collider);
        // Coming from x = 20, the first face met is far's at 10.5, and 20 - 10.5 = 9.5. The ray's
        // height of 0.2 is still inside the box's half edge of 0.5.
        Assert.Equal(9.5f, hit.Distance, 3);
        AssertNear(Vector3.UnitX, hit.Normal, 1e-3f);
    }

    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void Max_distance_bounds_the_ray(float maxDistance, bool hits)
    {
        using var w = Corridor(out _, out _, out _);
        // Near's face is 4.5 away, so 4.4 falls just short and 4.6 just reaches it. Infinity has
        // to work as a plain unlimited range.
        Assert.Equal(hits, w.Module<PhysicsWorld>().Raycast(Vector3.Zero, Vector3.UnitX, maxDistance, out _));
    }

    [Fact]
    public void Rays_pass_triggers_unless_asked_and_skip_the_collider_they_start_in()
    {
        using var w = Corridor(out var near, out var far, out var gate);
        var physics = w.Module<PhysicsWorld>();

        // With triggers included the gate becomes the nearest hit, at 2 - 0.5 = 1.5.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out var hit, hitTriggers: true));
        Assert.Same(gate, hit.Collider);
        Assert.Equal(1.5f, hit.Distance, 3);

        // This ray starts at the center of near, which must not report itself; the next face is
        // far's, 9.5 - 5 = 4.5 away.
        Assert.True(physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitX, 100f, out hit));
        Assert.Same(far, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void Layer_masks_select_what_queries_see()
    {
        using var w = Corridor(out var near, out var far, out _);
        // The layer changes after the collider was added and no step follows, so the queries must
        // pick up the new value themselves.
        near.GameObject.Layer = 3;
        var physics = w.Module<PhysicsWorld>();
        var found = new List<Collider>();

        // The inverted mask admits every layer except 3, so the ray goes through near and reaches
        // far.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out var hit, layerMask: ~Engine.Physics.LayerMask(3)));
        Assert.Same(far, hit.Collider);
        // Both boxes are 2 away from x = 7.5, well within the radius of 3, so only the mask can
        // bring the count down to 1.
        Assert.Equal(1, physics.OverlapSphere(new Vector3(7.5f, 0, 0), 3f, found, layerMask: Engine.Physics.LayerMask(3)));
        Assert.Same(near, found[0]);
    }

    [Fact]
    public void Queries_see_colliders_added_moved_or_disabled_since_the_last_step()
    {
        using var w = Build.World();
        var physics = w.Module<PhysicsWorld>();
        using var scope = w.Enter();
        // No step runs anywhere in this test. Size, position and the enabled flag all change after
        // the collider was added, and each query must see the latest values: 3 - 0.5 = 2.5 first,
        // then 3 - 1.5 = 1.5 once the wall is thicker.
        var wall = new GameObject("wall").AddComponent<BoxCollider>();
        wall.Size = new Vector3(1, 10, 10);
        wall.Transform.Position = new Vector3(3, 0, 0); // moved after it was added

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f, out var hit));
        Assert.Equal(2.5f, hit.Distance, 3);

        wall.Size = new Vector3(3, 10, 10);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f, out hit));
        Assert.Equal(1.5f, hit.Distance, 3);

        wall.Enabled = false;
        // The wall was the only collider, so with it disabled there is nothing left to hit.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f, out _));
    }

    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_first_touches()
    {
        using var w = Build.World();
        using var scope = w.Enter();
        var floor = Build.Floor();

        Assert.True(Engine.Physics.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, 10f, out var hit));
        Assert.Same(floor, hit.Collider);
        // Distance is how far the sphere's center travels: it touches when the center is at y =
        // 0.5, so 5 - 0.5 = 4.5. The hit point lies on the floor's surface, not at the center.
        Assert.Equal(4.5f, hit.Distance, 2);
        AssertNear(Vector3.Zero, hit.Point, 0.02f);
        AssertNear(Vector3.UnitY, hit.Normal, 1e-3f);

        // A range of 4 stops the center at y = 1, half a unit short of contact.
        Assert.False(Engine.Physics.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, 4f, out _));
    }

    [Fact]
    public void Overlap_sphere_finds_exactly_the_colliders_within_the_radius()
    {
        using var w = Build.World();
        // One list serves all the queries, so leftovers from an earlier query would show up in a
        // later one.
        var found = new List<Collider>();
        using var scope = w.Enter();
        Build.Ball("ball", new Vector3(3, 0, 0));                                // nearest point 2.5 away
        Build.Box("wall", new Vector3(0, 0, 4), new Vector3(2, 2, 2));           // nearest face 3 away
        Build.Box("corner", new Vector3(2.5f, 2.5f, 0), new Vector3(1, 1, 1));   // nearest edge (2, 2, z) 2.83 away
        Build.Box("far", new Vector3(0, 0, -4), new Vector3(1, 1, 1));           // 3.5 away
        Build.Box("mist", new Vector3(0, 1, 0), new Vector3(1, 1, 1), trigger: true); // 0.5 away

        string[] Query(float radius, bool triggers = false)
        {
            // The returned count must match the list. The names are compared in order, so the
            // results are also expected in the order the objects were built.
            int n = Engine.Physics.OverlapSphere(Vector3.Zero, radius, found, triggers);
            Assert.Equal(found.Count, n);
            return found.Select(c => c.Name).ToArray();
        }

        // The corner's bounding box is within 2.8 but the box itself is not.
        Assert.Equal(new[] { "ball" }, Query(2.8f));
        // 3.01 takes in the wall at 3 and the corner at 2.83, but not far at 3.5; the mist is
        // within reach yet left out as a trigger.
        Assert.Equal(new[] { "ball", "wall", "corner" }, Query(3.01f));
        Assert.Equal(new[] { "ball", "wall", "corner", "mist" }, Query(3.01f, triggers: true));
        Assert.Equal(new[] { "mist" }, Query(0.6f, triggers: true));
        Assert.Empty(Query(0.4f, triggers: true)); // results are cleared, not appended to
    }

    /// <summary>
    /// The first three numbers are the query point and the last three the expected answer. For the
    /// last capsule row, the nearest point of the straight part is (0, -1, 0); from there the
    /// direction (3, -3) scaled to length 0.5 adds (0.3536, -0.3536).
    /// </summary>
    [Theory]
    // box of edge 2 turned 45 degrees about Y: its vertical edge points along +X at x = sqrt 2
    [InlineData("turned box", 3f, 0f, 0f, 1.41421f, 0f, 0f)]
    [InlineData("turned box", 0f, 5f, 0f, 0f, 1f, 0f)]
    [InlineData("turned box", 0.2f, 0.3f, 0f, 0.2f, 0.3f, 0f)] // inside: the point itself
    // box of edge 1 with its center raised by 1 (local offset)
    [InlineData("raised box", 0f, 5f, 0f, 0f, 1.5f, 0f)]
    [InlineData("raised box", 3f, -2f, 3f, 0.5f, 0.5f, 0.5f)]
    // sphere of radius 1 at (1, 0, 0) on an object scaled by 2: radius 2
    [InlineData("scaled sphere", 1f, 0f, 5f, 1f, 0f, 2f)]
    [InlineData("scaled sphere", 1f, 0.5f, 0f, 1f, 0.5f, 0f)]
    // capsule of radius 0.5 and height 3: straight part from y = -1 to 1
    [InlineData("capsule", 0f, 5f, 0f, 0f, 1.5f, 0f)]
    [InlineData("capsule", 2f, 0.5f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData("capsule", 3f, -4f, 0f, 0.353553f, -1.353553f, 0f)]
    public void Closest_point_is_exact_for_each_shape(string shape, float px, float py, float pz, float ex, float ey, float ez)
    {
        using var w = Build.World();
        using var scope = w.Enter();
        var go = new GameObject(shape);
        Collider c;
        switch (shape)
        {
            case "turned box":
                go.Transform.Rotation = MathUtil.Euler(0, 45, 0);
                c = go.AddComponent<BoxCollider>();
                ((BoxCollider)c).Size = new Vector3(2, 2, 2);
                break;
            case "raised box":
                // The size is left at its default, which the expected values take to be 1, so the
                // box spans y = 0.5 to 1.5.
                c = go.AddComponent<BoxCollider>();
                c.Center = new Vector3(0, 1, 0);
                break;
            case "scaled sphere":
                go.Transform.Position = new Vector3(1, 0, 0);
                go.Transform.LocalScale = new Vector3(2, 2, 2);
                c = go.AddComponent<SphereCollider>();
                ((SphereCollider)c).Radius = 1f; // 2 once scaled
                break;
            default:
                var cap = go.AddComponent<CapsuleCollider>();
                cap.Radius = 0.5f;
                // The height includes both caps: 3 - 2 x 0.5 leaves a straight part of length 2.
                cap.Height = 3f;
                c = cap;
                break;
        }

        var point = new Vector3(px, py, pz);
        // The static call and the collider's own method must agree, here before any step has run.
        AssertNear(new Vector3(ex, ey, ez), Engine.Physics.ClosestPoint(c, point), 1e-4f);
        AssertNear(new Vector3(ex, ey, ez), c.ClosestPoint(point), 1e-4f);

        // The same answer for a collider that is not simulated (worked out from its transform).
        c.Enabled = false;
        AssertNear(new Vector3(ex, ey, ez), c.ClosestPoint(point), 1e-4f);
    }

    [Fact]
    public void Closest_point_follows_a_body_that_moved()
    {
        using var w = Build.World();
        Rigidbody ball;
        using (w.Enter())
        {
            Build.Floor();
            ball = Build.Ball("ball", new Vector3(0, 4, 0));
        }
        // 150 steps of 0.02 s are three seconds, ample for the ball to fall 3.5 m and settle.
        w.Run(150, Build.Step);

        var closest = w.Module<PhysicsWorld>().ClosestPoint(ball.GetComponent<Collider>()!, new Vector3(0, 10, 0));
        // The resting center is at 0.5, so the top of the ball is at y = 1. An answer near 4.5
        // would mean the query still used the starting position.
        AssertNear(new Vector3(0, 1f, 0), closest, 0.03f);
    }
}
