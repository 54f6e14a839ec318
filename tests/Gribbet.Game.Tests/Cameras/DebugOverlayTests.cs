/*
 * Covers two small components: a camera mover driven by the arrow keys, with its on-screen hint,
 * and a frame counter that writes to a text label. The mover's tests hold or release keys on the
 * world's InputSystem, step frames of a fixed length and read the transform, while the hint is
 * read from an ImmediateGui that the world draws into. The counter's tests mostly choose a frame
 * time or step the world, then read the label or the world's target frame rate.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Game;

namespace Gribbet.Game.Tests.Cameras;

public class CameraMovementTests
{
    private const float Dt = 0.05f;

    /// <summary>
    /// Starts at (5, 5, 5), away from the start point the mover chooses, so the first-frame
    /// placement cannot pass by accident.
    /// </summary>
    private static (GameTestWorld g, Transform t) Rig()
    {
        var g = GameTestWorld.Bare();
        g.FrameTime = Dt;
        var go = new GameObject("DebugCam");
        go.Transform.Position = new Vector3(5, 5, 5);
        go.AddComponent<CameraMovement>();
        return (g, go.Transform);
    }

    [Fact]
    public void First_frame_places_the_object_at_the_start_point()
    {
        var (g, t) = Rig();
        using var _ = g;
        g.Step(1);
        Assert.Equal(new Vector3(0, 0, -2.5f), t.Position);
    }

    [Fact]
    public void Holding_right_stays_under_the_speed_cap_and_stops_at_33()
    {
        var (g, t) = Rig();
        using var _ = g;
        var input = g.World.Module<InputSystem>();
        input.Hold(KeyCode.RightArrow);
        // last begins at 0 because the first frame puts the object at x = 0; the jump from 5 is
        // therefore not measured as speed.
        float last = 0f, fastest = 0f;
        // 400 frames of 0.05 s make 20 s. At the cap of 10 units a second the 33 units take 3.3 s,
        // so there is ample time to reach the limit.
        for (int i = 0; i < 400; i++)
        {
            g.Step(1);
            float x = t.Position.X;
            fastest = MathF.Max(fastest, (x - last) / Dt);
            last = x;
            Assert.InRange(x, 0f, 33f);
            Assert.Equal(0f, t.Position.Y);
            Assert.Equal(-2.5f, t.Position.Z);
        }
        Assert.True(fastest <= 10f, $"speed reached {fastest}");
        Assert.True(fastest > 5f, $"speed only reached {fastest}");
        Assert.Equal(33f, t.Position.X);
    }

    [Fact]
    public void Left_wins_when_both_arrows_are_held_and_stops_at_minus_34()
    {
        var (g, t) = Rig();
        using var _ = g;
        var input = g.World.Module<InputSystem>();
        input.Hold(KeyCode.RightArrow);
        input.Hold(KeyCode.LeftArrow);
        g.Step(3);
        Assert.True(t.Position.X < 0f);
        g.Step(400);
        Assert.Equal(-34f, t.Position.X);
    }

    [Fact]
    public void Released_the_camera_coasts_to_a_stop()
    {
        var (g, t) = Rig();
        using var _ = g;
        var input = g.World.Module<InputSystem>();
        input.Hold(KeyCode.RightArrow);
        g.Step(20);
        input.Release(KeyCode.RightArrow);
        // Read before any frame runs without the key, so a larger x later can come only from
        // leftover speed.
        float released = t.Position.X;
        g.Step(200);
        float settled = t.Position.X;
        // One more second must leave x the same to two decimals, which tells a real stop from a
        // slow drift.
        g.Step(20);
        Assert.True(settled > released);
        Assert.Equal(settled, t.Position.X, 2);
    }

    [Fact]
    public void Overlay_shows_the_hint_across_the_top()
    {
        var (g, _) = Rig();
        using var __ = g;
        g.Step(1);
        var gui = new ImmediateGui();
        gui.Begin(1000, 600);
        g.World.DrawGui(gui);
        var label = Assert.Single(gui.Labels);
        Assert.Equal("Use LEFT and RIGHT arrow to move with the camera.", label.Text);
        Assert.Equal(new Rect(0, 0, 1000, 100), label.Rect);
        Assert.Equal(32, label.FontSize);
        Assert.Equal(new Color(1, 1, 1, 1), label.Color);
        Assert.Equal(TextAnchor.UpperCenter, label.Alignment);
    }
}

public class FpsTests
{
    /// <summary>
    /// FPS is handed no reference to a label, so the Text has to sit on the same object; it is
    /// added first.
    /// </summary>
    private static Text Counter(GameTestWorld g)
    {
        var go = new GameObject("Fps");
        var text = go.AddComponent<Text>();
        go.AddComponent<FPS>();
        return text;
    }

    /// <summary>
    /// The cases sit on both sides of each colour boundary: below 30 is red, 30 to 50 inclusive is
    /// yellow, above 50 is green.
    /// </summary>
    [Theory]
    [InlineData(29, "red")]
    [InlineData(30, "yellow")]
    [InlineData(50, "yellow")]
    [InlineData(51, "green")]
    public void Frames_per_interval_pick_the_colour(int framesPerSecond, string colour)
    {
        using var g = GameTestWorld.Bare();
        g.FrameTime = 1f / framesPerSecond;
        var text = Counter(g);
        // The first interval also counts the frame the counter started in; read the second.
        g.Step(2 * framesPerSecond + 1);

        Assert.Equal("FPS: " + framesPerSecond, text.Value);
        // Yellow is 235/255 green and 4/255 blue, not pure (1, 1, 0). The last arm takes every
        // other name, so a misspelt colour would be compared with green.
        var expected = colour switch
        {
            "red" => new Color(1, 0, 0, 1),
            "yellow" => new Color(1, 0.92156863f, 0.015686275f, 1),
            _ => new Color(0, 1, 0, 1),
        };
        Assert.Equal(expected, text.Color);
    }

    [Fact]
    public void The_counter_asks_for_1000_frames_per_second_and_keeps_it()
    {
        using var g = GameTestWorld.Bare();
        var text = Counter(g);
        g.Step(1);
        Assert.Equal(1000, g.World.TargetFrameRate);
        // The step after Destroy lets the removal take effect; the rate must stay at 1000 and not
        // be put back.
        GameObject.Destroy(text.GameObject);
        g.Step(1);
        Assert.Equal(1000, g.World.TargetFrameRate);
    }

    [Fact]
    public void Menu_carries_the_counter_on_its_label()
    {
        using var g = GameTestWorld.Menu();
        g.StepSeconds(2.1f);
        Assert.NotNull(g.Object("FPSText").GetComponent<FPS>());
        Assert.StartsWith("FPS: ", g.Ui.TextOf("FPSText"));
    }
}
