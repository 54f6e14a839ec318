/*
 * Checks a camera component that eases its transform towards one chosen view out of a list,
 * closing a fraction of step time * transitionSpeed of what remains on each physics step. Rig
 * builds a bare world, one target view and the camera; the tests then step the world and read the
 * camera's transform back. Because the frame time equals the physics step, the expected values can
 * be worked out by hand. The last test loads the menu world instead and checks how its camera is
 * set up.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Game;

namespace Gribbet.Game.Tests.Cameras;

public class CameraViewTests
{
    // Frames of exactly one physics step each.
    private const float Step = 0.02f;

    /// <summary>
    /// The caller must dispose the returned world, which the tests do with a using declaration.
    /// Just one view is set, so index has to stay 0 unless views is replaced.
    /// </summary>
    private static (GameTestWorld g, CameraViewGamepLay view) Rig(float speed, Vector3 fromPos, Vector3 fromEuler, Vector3 toPos, Vector3 toEuler)
    {
        var g = GameTestWorld.Bare(fixedDeltaTime: Step);
        g.FrameTime = Step;
        var target = new GameObject("View0");
        target.Transform.Position = toPos;
        target.Transform.EulerAngles = toEuler;
        var cam = new GameObject("Cam");
        cam.Transform.Position = fromPos;
        cam.Transform.EulerAngles = fromEuler;
        var view = cam.AddComponent<CameraViewGamepLay>();
        view.views = new[] { target.Transform };
        view.transitionSpeed = speed;
        return (g, view);
    }

    /// <summary>
    /// Compares by wrapped difference, so 359.995 and 0 are 0.005 degrees apart. A plain
    /// subtraction would fail when the same heading is stored a full turn away.
    /// </summary>
    private static void AssertAngle(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(actual, expected)) < tolerance, $"expected {expected} degrees, got {actual}");

    [Fact]
    public void Yaw_from_350_to_10_turns_forward_through_zero()
    {
        // t = 0.02 * 12.5 = 0.25 of the 20 degrees per step.
        var (g, view) = Rig(12.5f, Vector3.Zero, new Vector3(0, 350, 0), Vector3.Zero, new Vector3(0, 10, 0));
        using var _ = g;
        g.Step(1);
        AssertAngle(355f, view.Transform.EulerAngles.Y);
        // 15 degrees remain, and a quarter of them is 3.75, which gives 358.75.
        g.Step(1);
        AssertAngle(358.75f, view.Transform.EulerAngles.Y);
        // The remaining 11.25 degrees shrink by 0.75 a step, to about 0.0001 after 40 steps.
        g.Step(40);
        AssertAngle(10f, view.Transform.EulerAngles.Y, 0.05f);
    }

    /// <summary>
    /// The turn is the signed short difference times t: 10 to 350 is -20, so half of it ends at 0,
    /// and 90 to 300 is -150, so a full step ends at -60, which is 300. 720 counts as 0. At exactly
    /// 180 apart both ways are equally long, and the upward one is expected.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 0f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 180f, 0.5f, 90f)]
    [InlineData(90f, 300f, 1f, 300f)]
    [InlineData(720f, 30f, 0.5f, 15f)]
    [InlineData(-30f, 30f, 0.5f, 0f)]
    public void Each_angle_takes_the_short_way_round(float from, float to, float t, float expected)
    {
        AssertAngle(expected, CameraViewGamepLay.StepAngle(from, to, t));
    }

    [Fact]
    public void Zero_speed_keeps_the_camera_still()
    {
        var (g, view) = Rig(0f, new Vector3(1, 2, 3), new Vector3(10, 20, 0), new Vector3(9, 9, 9), new Vector3(0, 200, 0));
        using var _ = g;
        g.Step(50);
        Assert.Equal(new Vector3(1, 2, 3), view.Transform.Position);
        AssertAngle(20f, view.Transform.EulerAngles.Y);
        AssertAngle(10f, view.Transform.EulerAngles.X);
    }

    [Fact]
    public void A_huge_speed_snaps_onto_the_view_in_one_step()
    {
        // 0.02 * 1e6 = 20000, so the fraction has to be capped at 1; uncapped, the camera would
        // fly far past the view.
        var (g, view) = Rig(1e6f, new Vector3(1, 2, 3), new Vector3(10, 20, 0), new Vector3(-4, 5, 6), new Vector3(30, 250, 5));
        using var _ = g;
        g.Step(1);
        Assert.True(Vector3.Distance(new Vector3(-4, 5, 6), view.Transform.Position) < 1e-4f);
        AssertAngle(30f, view.Transform.EulerAngles.X);
        AssertAngle(250f, view.Transform.EulerAngles.Y);
        AssertAngle(5f, view.Transform.EulerAngles.Z);
    }

    [Fact]
    public void Position_closes_a_fixed_fraction_per_step_without_overshoot()
    {
        // 0.02 * 25 = 0.5, so x goes 0, 4, 6 and the gap halves each step. After 32 steps float
        // rounding can reach 8 itself, which the range allows.
        var (g, view) = Rig(25f, Vector3.Zero, Vector3.Zero, new Vector3(8, 0, 0), Vector3.Zero);
        using var _ = g;
        g.Step(1);
        Assert.Equal(4f, view.Transform.Position.X, 4);
        g.Step(1);
        Assert.Equal(6f, view.Transform.Position.X, 4);
        g.Step(30);
        Assert.InRange(view.Transform.Position.X, 7.99f, 8f);
    }

    [Fact]
    public void The_index_picks_the_view_every_step()
    {
        var (g, view) = Rig(1e6f, Vector3.Zero, Vector3.Zero, new Vector3(1, 0, 0), Vector3.Zero);
        using var _ = g;
        var second = new GameObject("View1");
        second.Transform.Position = new Vector3(0, 0, 7);
        view.views = new[] { view.views[0], second.Transform };
        g.Step(1);
        Assert.Equal(1f, view.Transform.Position.X, 4);
        // At this speed one step reaches the view, so the next position shows that the new index
        // was read in that very step.
        view.index = 1;
        g.Step(1);
        Assert.Equal(7f, view.Transform.Position.Z, 4);
    }

    [Fact]
    public void Switched_off_the_camera_stays_where_it_was_put()
    {
        var (g, view) = Rig(10f, new Vector3(1, 1, 1), Vector3.Zero, new Vector3(5, 5, 5), Vector3.Zero);
        using var _ = g;
        view.Enabled = false;
        g.Step(20);
        Assert.Equal(new Vector3(1, 1, 1), view.Transform.Position);
    }

    [Fact]
    public void Menu_camera_has_at_least_three_views_and_waits_for_sign_in()
    {
        using var g = GameTestWorld.Menu();
        g.Step(3);
        var view = g.Component<CameraViewGamepLay>("MenuCamera");
        Assert.True(view.views.Length >= 3);
        Assert.Equal(new[] { "CameraViewCharacters", "CameraViewConnecting", "CameraViewLevels" }, view.views.Take(3).Select(v => v.Name));
        Assert.False(view.Enabled);
        Assert.NotNull(g.Object("MenuCamera").GetComponent<Camera>());
    }
}
