/*
 * Checks particle emitters, trails and blob shadows by running a world for a set number of frames
 * of fixed length and comparing the outcome with simple sums. Emitter builds the particle cases
 * with a single lifetime, so the time at which particles die is known. The remaining tests set up
 * a trail on a moving object and a shadow above a floor or above nothing.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Engine.Tests.Core;

namespace Gribbet.Engine.Tests.Rendering;

public class EffectsTests
{
    private static ParticleEmitter Emitter(World w, int capacity, float life)
    {
        using var _ = w.Enter();
        var e = new GameObject("sparks").AddComponent<ParticleEmitter>();
        e.Capacity = capacity;
        // Equal bounds take the chance out of the lifetime: particles born together also die
        // together.
        e.LifetimeMin = e.LifetimeMax = life;
        return e;
    }

    [Theory]
    [InlineData(10, 64, 10)]
    [InlineData(64, 64, 64)]
    [InlineData(100, 64, 64)] // a burst past capacity is cut short
    [InlineData(0, 64, 0)]
    public void A_burst_fills_the_pool_up_to_its_capacity(int burst, int capacity, int alive)
    {
        using var w = Worlds.New();
        var e = Emitter(w, capacity, 1f);
        Assert.Equal(alive, e.Burst(burst));
        w.Frame(0.1f);
        Assert.Equal(alive, e.AliveCount);
        Assert.Equal(alive, e.Particles.Length);
    }

    [Fact]
    public void Particles_live_their_lifetime_fall_and_fade_then_the_pool_is_reused()
    {
        using var w = Worlds.New();
        var e = Emitter(w, 32, 0.5f);
        e.Gravity = new Vector3(0, -10, 0);
        // Without a starting speed only gravity moves the particles. After 0.4 s they have fallen
        // about 10 · 0.4² / 2 = 0.8, well past the 0.3 asked for, and alpha has gone from 1 to 1 -
        // 0.4/0.5 = 0.2.
        e.SpeedMin = e.SpeedMax = 0f;
        e.StartColor = Color.White;
        e.EndColor = Color.White.WithAlpha(0f);
        e.Burst(20);
        var pool = e.Pool;
        w.Run(4, 0.1f); // 0.4 s: alive, falling, fading
        Assert.Equal(20, e.AliveCount);
        foreach (var p in e.Particles)
        {
            Assert.True(p.Position.Y < -0.3f, $"fell to {p.Position.Y}");
            Assert.InRange(p.Color.A, 0.15f, 0.25f);
        }
        w.Run(2, 0.1f); // past 0.5 s: all gone
        Assert.Equal(0, e.AliveCount);

        e.Burst(32);
        // A full burst after all have died must fit in the buffer the emitter already holds.
        Assert.Same(pool, e.Pool);
        Assert.Equal(32, e.AliveCount);
    }

    [Fact]
    public void An_effect_that_goes_leaves_its_buffer_to_the_next_of_its_size_which_starts_empty()
    {
        using var w = Worlds.New();
        var first = Emitter(w, 48, 1f);
        first.Burst(30);
        var buffer = first.Pool;
        using (w.Enter()) GameObject.Destroy(first.GameObject);
        // Gives the destroyed emitter a frame to go and give up its buffer before others ask for
        // one.
        w.Frame(0.02f);

        // The smaller emitter asks first. If it were given the buffer of 48, the next emitter of
        // that size could not get it back.
        var other = Emitter(w, 16, 1f);
        other.Burst(5);
        Assert.NotSame(buffer, other.Pool);
        var next = Emitter(w, 48, 1f);
        // The buffer last held 30 particles of the destroyed emitter; none of them may count as
        // alive here.
        Assert.Equal(0, next.AliveCount);
        next.Burst(3);
        Assert.Same(buffer, next.Pool);
        Assert.Equal(3, next.AliveCount);
        w.Frame(0.02f);
        Assert.Equal(3, next.Particles.Length);
    }

    [Fact]
    public void A_stream_emits_at_its_rate_and_steady_state_holds_rate_times_lifetime()
    {
        using var w = Worlds.New();
        var e = Emitter(w, 500, 1f);
        e.Rate = 100f;
        // By now 150 have been emitted and the first 50 or so have died, leaving 100 · 1 s = 100.
        // The margin of 5 is one frame's output, 100 · 0.05, and the capacity of 500 is too large
        // to be what limits the count.
        w.Run(30, 0.05f); // 1.5 s: one second's worth alive
        Assert.InRange(e.AliveCount, 95, 105);
        e.Emitting = false;
        // 21 frames make 1.05 s, just over a lifetime, so even the last particle emitted has died.
        w.Run(21, 0.05f);
        Assert.Equal(0, e.AliveCount);
    }

    [Fact]
    public void An_emitter_that_destroys_itself_when_done_goes_once_its_last_particle_dies()
    {
        using var w = Worlds.New();
        var e = Emitter(w, 16, 0.3f);
        e.DestroyWhenDone = true;
        w.Run(5, 0.1f);
        Assert.False(e.GameObject.IsDestroyed); // never emitted: waits
        e.Burst(5);
        // 0.2 s into a life of 0.3 s the particles still hold the object; the three frames after
        // that take it past their end.
        w.Run(2, 0.1f);
        Assert.False(e.GameObject.IsDestroyed);
        w.Run(3, 0.1f);
        Assert.True(e.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_trail_drops_points_as_its_object_moves_and_forgets_them_after_their_lifetime()
    {
        using var w = Worlds.New();
        Trail t;
        using (w.Enter())
        {
            t = new GameObject("blade").AddComponent<Trail>();
            t.Capacity = 8;
            t.MinDistance = 0.5f;
            t.Lifetime = 1f;
        }
        // Moves 5 units in steps of 0.25, so a point is due about every second frame, some ten in
        // all and more than the ring holds. The whole move takes 0.4 s of a 1 s lifetime, so
        // points are lost to the capacity and not to age.
        for (int i = 1; i <= 20; i++)
        {
            t.Transform.Position = new Vector3(i * 0.25f, 0, 0);
            w.Frame(0.02f);
        }
        // The ring holds at most its capacity, oldest first, with the head on the object.
        Assert.Equal(8, t.Count);
        for (int i = 1; i < t.Count; i++) Assert.True(t[i].Position.X > t[i - 1].Position.X);
        Assert.Equal(5f, t[t.Count - 1].Position.X, 4);
        Assert.True(t[t.Count - 1].Position.X - t[0].Position.X <= 8 * 0.5f + 1e-3f);

        w.Run(60, 0.02f); // standing still for 1.2 s: the old points expire
        Assert.InRange(t.Count, 1, 2);
    }

    /// <summary>
    /// With h as height / MaxHeight, alpha is 0.4 · (1 - h) and the radius 0.5 · (1 - h/2). At
    /// height 2 of 4 that gives 0.2 and 0.375. Above MaxHeight both are 0, though the radius
    /// formula alone would not get there.
    /// </summary>
    public static TheoryData<string, bool, float, float, float> ShadowCases => new()
    {
        // name, floor collider, height above the floor top, expected radius, expected alpha
        { "standing on a collider", true, 0f, 0.5f, 0.4f },
        { "halfway up", true, 2f, 0.375f, 0.2f },
        { "too high", true, 5f, 0f, 0f },
        { "no physics: the y=0 plane", false, 1f, 0.4375f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(ShadowCases))]
    public void A_blob_shadow_finds_the_ground_and_shrinks_and_fades_with_height(string name, bool collider, float height, float radius, float alpha)
    {
        using var w = Worlds.New();
        BlobShadow s;
        using (w.Enter())
        {
            if (collider)
            {
                var floor = new GameObject("floor");
                floor.Transform.Position = new Vector3(0, 0.5f, 0); // top at y = 1
                floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            }
            var body = new GameObject("body");
            body.Transform.Position = new Vector3(1, (collider ? 1f : 0f) + height, 2);
            s = body.AddComponent<BlobShadow>();
            s.Radius = 0.5f;
            s.Alpha = 0.4f;
            s.MaxHeight = 4f;
        }
        w.Run(2, 0.02f);
        Assert.True(Math.Abs(s.CurrentRadius - radius) < 1e-3f, $"{name}: radius {s.CurrentRadius}");
        Assert.True(Math.Abs(s.CurrentAlpha - alpha) < 1e-3f, $"{name}: alpha {s.CurrentAlpha}");
        // The ground point lies straight below the body, on the collider's top or on y = 0. It is
        // only checked where a shadow shows.
        if (alpha > 0) Assert.Equal(new Vector3(1, collider ? 1f : 0f, 2), s.GroundPoint);
    }
}
