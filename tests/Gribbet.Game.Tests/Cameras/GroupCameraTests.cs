/*
 * Tests how the group camera picks a goal and a field of view from its list of targets and eases
 * towards both. Most tests build a bare world, then a camera through Rig and fighters through
 * Target, run some seconds and compare the transform with the targets' centre plus offset. With
 * these settings the field of view does the zooming, between 10 and 40 degrees. The arena test
 * instead loads real scenes and checks the outcome through the view frustum, whichever way the
 * camera zooms there.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game.Tests.Cameras;

/// <summary>The arena camera frames every live fighter: it follows their centre and zooms with their spread, smoothly and within limits.</summary>
public class GroupCameraTests
{
    /// <summary>
    /// Takes no world, so the caller has to create one first. The fov is just the starting value;
    /// the camera eases away from it as frames run.
    /// </summary>
    private static (MultiTargetCam Follow, Camera Camera) Rig(Vector3 at, float fov = 40f)
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(36, 0, 0);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = fov;
        var follow = go.AddComponent<MultiTargetCam>();
        return (follow, camera);
    }

    private static Transform Target(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.Transform;
    }

    /// <summary>
    /// The frame time stays set on the world after the call, so later direct calls to Step use it
    /// too.
    /// </summary>
    private static void Run(GameTestWorld g, float seconds, float frameTime = 1f / 60f)
    {
        g.FrameTime = frameTime;
        g.StepSeconds(seconds);
    }

    [Fact]
    public void With_no_targets_it_holds_its_place_and_eases_out_to_the_widest_view()
    {
        using var g = GameTestWorld.Bare();
        var start = new Vector3(3, 20, -25);
        var (follow, camera) = Rig(start, fov: 15f);
        Run(g, 0.5f);
        float early = camera.FieldOfView;
        Run(g, 10f);
        Assert.Equal(start, follow.Transform.Position);
        // After half a second the view must have begun to open from 15 but not be near 40 yet,
        // which rules out both a frozen and an instant zoom.
        Assert.InRange(early, 15.1f, 39f);
        Assert.InRange(camera.FieldOfView, 39.5f, 40f);
    }

    [Fact]
    public void With_one_target_it_follows_that_target_and_closes_in()
    {
        using var g = GameTestWorld.Bare();
        var (follow, camera) = Rig(new Vector3(0, 22, -30));
        var t = Target("Fighter", new Vector3(5, 1, 4));
        follow.targets.Add(t);
        Run(g, 6f);
        Assert.True(Vector3.Distance(t.Position + follow.offset, follow.Transform.Position) < 0.05f);
        // MaxZoom is the closest view and so the smallest angle; the eased value approaches it
        // from above.
        Assert.InRange(camera.FieldOfView, follow.MaxZoom, follow.MaxZoom + 0.2f);

        // The target walks off: the camera comes after it without a jump.
        t.Position = new Vector3(-5, 1, 4);
        var before = follow.Transform.Position;
        // Exactly one frame. The target has jumped 10 units, and the camera may cover less than 1
        // of them at once.
        Run(g, 1f / 60f);
        Assert.True(Vector3.Distance(before, follow.Transform.Position) < 1f, "the camera jumped");
        Run(g, 6f);
        Assert.True(Vector3.Distance(t.Position + follow.offset, follow.Transform.Position) < 0.05f);
    }

    /// <summary>
    /// The wanted angle is 10 + 30 * spread / 50, with the spread capped at 50: 25 apart gives 10 +
    /// 15 = 25. Spread is measured along x and z, not y.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> SpreadCases => new()
    {
        { new(-12.5f, 0, 0), new(12.5f, 0, 0), 25f },  // 25 apart along x: halfway between 10 and 40
        { new(-25, 0, 0), new(25, 0, 0), 40f },         // 50 apart: the widest view
        { new(-60, 0, 0), new(60, 0, 0), 40f },         // further still: no wider than the limit
        { new(0, 0, -12.5f), new(0, 0, 12.5f), 25f },   // one behind the other counts as much
        { new(0, -12.5f, 0), new(0, 12.5f, 0), 10f },   // height alone does not widen the view
        { new(2, 0, 0), new(2, 0, 0), 10f },            // together: the closest view
    };

    [Theory, MemberData(nameof(SpreadCases))]
    public void The_wanted_view_follows_the_spread_between_its_limits(Vector3 a, Vector3 b, float wanted)
    {
        using var g = GameTestWorld.Bare();
        var (follow, camera) = Rig(new Vector3(0, 22, -30));
        follow.targets.Add(Target("A", a));
        follow.targets.Add(Target("B", b));
        Run(g, 8f);
        // WantedZoom is computed outright and is checked to three decimals; the camera only eases
        // towards it, so it is compared in whole degrees.
        Assert.Equal(wanted, follow.WantedZoom, 3);
        Assert.Equal(wanted, camera.FieldOfView, 0);
        Assert.True(Vector3.Distance((a + b) * 0.5f + follow.offset, follow.Transform.Position) < 0.05f);
    }

    [Fact]
    public void A_target_that_is_destroyed_or_switched_off_stops_counting_at_once()
    {
        using var g = GameTestWorld.Bare();
        var (follow, _) = Rig(new Vector3(0, 22, -30));
        var a = Target("A", new Vector3(-10, 0, 0));
        var b = Target("B", new Vector3(10, 0, 0));
        // Standing at z = 6 while the others are at z = 0, C gives a different box minimum if
        // either of them, or the origin, is still included.
        var c = Target("C", new Vector3(0, 0, 6));
        follow.targets.AddRange(new[] { a, b, c });
        Run(g, 0.1f);
        Assert.Equal(3, follow.LiveTargets);

        // The first target in the list goes: the box is the others' alone, not grown from where it was.
        GameObject.Destroy(a.GameObject);
        b.GameObject.SetActive(false);
        // The live count, box and goal are refreshed as frames run, so the world has to step
        // before they are read.
        Run(g, 0.1f);
        Assert.Equal(1, follow.LiveTargets);
        Assert.Equal(c.Position, follow.BoundsMin);
        Assert.Equal(c.Position + follow.offset, follow.Goal);
    }

    [Fact]
    public void The_view_keeps_to_the_arena_while_a_fighter_falls_into_the_void()
    {
        using var g = GameTestWorld.Bare();
        var (follow, _) = Rig(new Vector3(0, 22, -30));
        follow.UseArea = true;
        follow.AreaMin = new Vector3(-16, -2, -16);
        follow.AreaMax = new Vector3(16, 6, 16);
        var stands = Target("Standing", new Vector3(0, 0, 0));
        var falls = Target("Falling", new Vector3(0, 0, 0));
        follow.targets.AddRange(new[] { stands, falls });
        // After 120 frames the falling fighter is at (60, -240, 0) and the centre of the two at
        // (30, -120, 0).
        for (int i = 0; i < 120; i++)
        {
            falls.Position += new Vector3(0.5f, -2f, 0);
            g.Step(1);
        }
        // The centre is what gets clamped: (30, -120) becomes (16, -2). Clamping each fighter
        // first would give (8, -1) instead.
        Assert.Equal(-2f + follow.offset.Y, follow.Goal.Y, 3);
        Assert.Equal(16f + follow.offset.X, follow.Goal.X, 3);
    }

    /// <summary>
    /// Both runs last 0.6 s, 18 frames against 144, and stop in mid-glide. A settled camera would
    /// agree at any frame rate and prove nothing.
    /// </summary>
    [Fact]
    public void The_glide_and_the_zoom_do_not_depend_on_the_frame_rate()
    {
        Vector3 pos30, pos240;
        float fov30, fov240;
        (pos30, fov30) = Glide(1f / 30f);
        (pos240, fov240) = Glide(1f / 240f);
        Assert.True(Vector3.Distance(pos30, pos240) < 0.1f, $"{pos30} at 30 fps, {pos240} at 240");
        Assert.Equal(fov30, fov240, 0);

        // Each run gets its own world, disposed before the next one starts, so nothing carries
        // over between the two frame rates.
        static (Vector3, float) Glide(float frameTime)
        {
            using var g = GameTestWorld.Bare();
            var (follow, camera) = Rig(new Vector3(0, 22, -30));
            follow.targets.Add(Target("A", new Vector3(-4, 0, 8)));
            follow.targets.Add(Target("B", new Vector3(16, 0, 8)));
            Run(g, 0.6f, frameTime);
            return (follow.Transform.Position, camera.FieldOfView);
        }
    }

    public static TheoryData<int> Arenas => new() { 2, 3, 4, 5 };

    // The height of world the view spans at the targets' centre.
    private static float ViewHeight(Camera camera, List<Transform> targets)
    {
        // The height is 2 * depth * tan(half the angle), and multiplying degrees by pi / 360 gives
        // that half in radians. At depth 30 and 40 degrees it is 60 * tan(20), about 21.8. The
        // list must not be empty, since its count is the divisor.
        var centre = targets.Aggregate(Vector3.Zero, (s, t) => s + t.Position) / targets.Count;
        float depth = ViewFrustum.Of(camera, 16f / 9f).Depth(centre);
        return 2f * depth * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
    }

    [Theory, MemberData(nameof(Arenas))]
    public void In_every_arena_eight_fighters_on_the_bot_spawn_points_are_all_in_view(int index)
    {
        using var g = GameTestWorld.Start(ArenaScene.NameOf(index));
        g.Step(1);
        // Read only after a step has run in the loaded arena; the null-forgiving mark checks
        // nothing, so an unset GS would throw on the next line.
        var setup = GameSetup.GS!;
        foreach (var spawn in setup.BotsSpawnPoints.Take(8))
            setup.CameraTargets.Add(Target("Fighter", spawn.Position + new Vector3(0, 0.9f, 0)));
        g.StepSeconds(6f);
        var camera = g.Component<Camera>("Main Camera");
        // Fails if the arena offers fewer than eight bot spawn points or if anything besides these
        // fighters is being followed.
        Assert.Equal(8, setup.camera!.LiveTargets);
        var view = ViewFrustum.Of(camera, 16f / 9f);
        foreach (var t in setup.CameraTargets)
            Assert.True(view.Intersects(t.Position, 0f), $"{t.Position} is out of view");

        // They gather in one corner: the camera goes there and closes in (by distance or by field of view:
        // what counts is how much of the arena the window shows round them).
        float wide = ViewHeight(camera, setup.CameraTargets);
        // i % 4 puts the eight fighters in pairs on the first four spawn points, so fighters 0 and
        // 4 share a place. The list needs at least four entries.
        for (int i = 0; i < setup.CameraTargets.Count; i++)
            setup.CameraTargets[i].Position = setup.SpawnpointsTeam2[i % 4].Position + new Vector3(0, 0.9f, 0);
        g.StepSeconds(6f);
        float close = ViewHeight(camera, setup.CameraTargets);
        Assert.True(close < wide * 0.85f, $"the view shows {close} m round them, {wide} m before");
        // The frustum has to be taken again because the camera has moved since the first one was
        // built.
        view = ViewFrustum.Of(camera, 16f / 9f);
        foreach (var t in setup.CameraTargets)
            Assert.True(view.Intersects(t.Position, 0f), $"{t.Position} is out of view once gathered");
    }
}
