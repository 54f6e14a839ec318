using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game.Tests.Cameras;

/// <summary>
/// The arenas' camera frames by distance: every live fighter, head to feet, stays in the window, and the group
/// fills it (the camera comes no farther back than it must), for any number of fighters and any window shape,
/// at the arenas' own settings.
/// </summary>
public class FramingCameraTests
{
    private const float Height = 1.8f;

    private static (MultiTargetCam Follow, Camera Camera) Rig(GameTestWorld g, float aspect, IEnumerable<Vector3> at)
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = new Vector3(0, 22, -30);
        go.Transform.EulerAngles = new Vector3(36, 0, 0);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        var follow = go.AddComponent<MultiTargetCam>();
        ArenaScene.Frame(follow);
        follow.TargetHeight = Height;
        follow.Aspect = aspect;
        int n = 0;
        foreach (var p in at)
        {
            var t = new GameObject("Fighter" + n++);
            t.Transform.Position = p;
            follow.targets.Add(t.Transform);
        }
        g.StepSeconds(8f);
        return (follow, camera);
    }

    private static IEnumerable<Vector3> Circle(int count, float radius, Vector3 centre) =>
        Enumerable.Range(0, count).Select(i =>
            centre + new Vector3(MathF.Cos(i * 2 * MathF.PI / count), 0, MathF.Sin(i * 2 * MathF.PI / count)) * radius);

    private static IEnumerable<Vector3> Points(MultiTargetCam follow) =>
        follow.targets.SelectMany(t => new[] { t.Position, t.Position + new Vector3(0, Height, 0) });

    public static TheoryData<string, float> Groups => new()
    {
        { "two apart", 16f / 9f }, { "two apart", 0.9f },
        { "eight round", 16f / 9f }, { "eight round", 0.9f },
        { "one behind the other", 16f / 9f },
        { "eight in a corner", 16f / 9f }, { "eight in a corner", 2560f / 600f },
    };

    private static IEnumerable<Vector3> Group(string name) => name switch
    {
        "two apart" => new[] { new Vector3(-9, 0, 2), new Vector3(9, 1.5f, 2) },
        "eight round" => Circle(8, 9f, new Vector3(2, 0, 3)),
        "one behind the other" => new[] { new Vector3(0, 0, -14), new Vector3(0, 3, 14) },
        "eight in a corner" => Circle(8, 4f, new Vector3(-12, 0, 10)),
        _ => throw new ArgumentException(name),
    };

    [Theory, MemberData(nameof(Groups))]
    public void Every_fighter_is_in_view_and_the_group_fills_the_window(string group, float aspect)
    {
        using var g = GameTestWorld.Bare();
        var (follow, camera) = Rig(g, aspect, Group(group));
        Assert.InRange(follow.Distance, follow.MinDistance, follow.MaxDistance - 0.01f);
        Assert.Equal(follow.FitFieldOfView, camera.FieldOfView, 1);
        var view = ViewFrustum.Of(camera, aspect);
        foreach (var p in Points(follow)) Assert.True(view.Intersects(p, 0f), $"{p} is out of view ({group})");

        // Farther back than the nearest distance only as far as it must be: some fighter touches the margin band.
        if (group != "eight in a corner") Assert.True(follow.Distance > follow.MinDistance + 0.5f, $"{group} is seen from {follow.Distance}");
        if (follow.Distance > follow.MinDistance + 0.01f)
            Assert.Contains(Points(follow), p => !view.Intersects(p, -(follow.Margin + 0.3f)));
    }

    [Fact]
    public void A_lone_fighter_is_seen_from_the_nearest_distance_with_room_round_it()
    {
        using var g = GameTestWorld.Bare();
        var (follow, camera) = Rig(g, 16f / 9f, new[] { new Vector3(4, 2, -3) });
        Assert.Equal(follow.MinDistance, follow.Distance, 3);
        var view = ViewFrustum.Of(camera, 16f / 9f);
        foreach (var p in Points(follow)) Assert.True(view.Intersects(p, 0f));
        Assert.Equal(follow.MinDistance, view.Depth(new Vector3(4, 2 + Height / 2, -3)), 1);
    }

    [Fact]
    public void Past_the_farthest_distance_the_field_of_view_opens_just_enough()
    {
        using var g = GameTestWorld.Bare();
        var (follow, camera) = Rig(g, 16f / 9f, new[] { new Vector3(-40, 0, 0), new Vector3(40, 0, 0) });
        Assert.Equal(follow.MaxDistance, follow.Distance, 3);
        Assert.InRange(camera.FieldOfView, follow.FitFieldOfView + 0.5f, follow.MinZoom);
        var view = ViewFrustum.Of(camera, 16f / 9f);
        foreach (var p in Points(follow)) Assert.True(view.Intersects(p, 0f));
    }

    [Fact]
    public void A_fighter_falling_into_the_void_does_not_pull_the_view_after_it()
    {
        using var g = GameTestWorld.Bare();
        var (follow, _) = Rig(g, 16f / 9f, new[] { new Vector3(0, 0, 0), new Vector3(3, 0, 0) });
        follow.UseArea = true;
        follow.AreaMin = new Vector3(-16, -2, -16);
        follow.AreaMax = new Vector3(16, 6, 16);
        var falling = follow.targets[1];
        for (int i = 0; i < 240; i++)
        {
            falling.Position += new Vector3(0.3f, -2f, 0);
            g.Step(1);
        }
        // Framed as if it stood at the arena's edge below: no farther than that needs.
        Assert.InRange(follow.Distance, follow.MinDistance, 40f);
        Assert.True(follow.Goal.Y < 60f && float.IsFinite(follow.Goal.Y));
    }

    // A fighter beside one standing still moves from one place to another over some frames (none: at once).
    public static TheoryData<string, Vector3, Vector3, float, int> Moves => new()
    {
        // What moves it, from, to, seconds it takes, the most frames any fighter may spend out of view.
        { "a portal across the arena", new Vector3(-10, 0, 0), new Vector3(12, 0, 10), 0f, 10 },
        { "a knock-back off to the side", new Vector3(3, 0, 0), new Vector3(11, 0, 0), 0.25f, 8 },
        { "a run outwards", new Vector3(3, 0, 0), new Vector3(14, 0, 0), 2f, 0 },
        { "a sprint outwards", new Vector3(3, 0, 0), new Vector3(19, 0, 0), 2f, 0 },
        { "a sprint towards the camera", new Vector3(0, 0, 6), new Vector3(0, 0, -10), 2f, 0 },
    };

    [Theory, MemberData(nameof(Moves))]
    public void A_fighter_that_moves_fast_is_caught_up_with_before_it_is_long_out_of_view(string what, Vector3 from, Vector3 to, float seconds, int most)
    {
        using var g = GameTestWorld.Bare();
        var (follow, camera) = Rig(g, 16f / 9f, new[] { new Vector3(-4, 0, 0), from });
        var mover = follow.targets[1];
        int frames = (int)MathF.Round(seconds * 60), outside = 0;
        for (int i = 0; i < 180; i++)
        {
            mover.Position = i >= frames ? to : Vector3.Lerp(from, to, (i + 1) / (float)frames);
            g.Step(1);
            var view = ViewFrustum.Of(camera, 16f / 9f);
            if (Points(follow).Any(p => !view.Intersects(p, 0f))) outside++;
        }
        Assert.True(outside <= most, $"after {what} a fighter was out of view for {outside} frames");
        // Then it settles where the usual framing puts it, at the usual pace again.
        Assert.True(Vector3.Distance(follow.Goal, follow.Transform.Position) < 0.05f, $"still {Vector3.Distance(follow.Goal, follow.Transform.Position)} from its goal");
        Assert.Equal(0f, follow.CatchUp);
    }

    [Fact]
    public void A_scuffle_in_the_middle_keeps_the_slow_glide_and_a_run_ends_without_a_wobble()
    {
        using var g = GameTestWorld.Bare();
        var (follow, camera) = Rig(g, 16f / 9f, new[] { new Vector3(-3, 0, 0), new Vector3(3, 0, 0) });
        var mover = follow.targets[1];
        // Trading blows: a step in and out, twice a second, for four seconds.
        var positions = new List<Vector3>();
        for (int i = 0; i < 240; i++)
        {
            mover.Position = new Vector3(3 + 0.8f * MathF.Sin(i * 2 * MathF.PI / 30f), 0, 0);
            g.Step(1);
            Assert.Equal(0f, follow.CatchUp);
            positions.Add(follow.Transform.Position);
        }
        // The view barely rocks: much less than the step itself.
        Assert.True(positions.Max(p => p.X) - positions.Min(p => p.X) < 0.6f, "the camera rocks with every step");

        // A run outwards, then a stop: the camera comes to rest without swinging back and forth.
        for (int i = 0; i < 120; i++) { mover.Position += new Vector3(5.5f / 60f, 0, 0); g.Step(1); }
        float last = follow.Transform.Position.X;
        int turns = 0, sign = 1;
        for (int i = 0; i < 180; i++)
        {
            g.Step(1);
            float v = follow.Transform.Position.X - last;
            last = follow.Transform.Position.X;
            if (MathF.Abs(v) < 1e-4f) continue;
            if (MathF.Sign(v) != sign) { turns++; sign = MathF.Sign(v); }
        }
        Assert.True(turns <= 1, $"the camera turned {turns} times after the run");
    }
}
