/*
 * Tests how a fighter moves and acts: walls, edges, jumps, sprint, dashes, ownership, input
 * bindings and a dash pressed during an attack. A test makes a fresh world through Arena, and
 * where it sets up the scene itself it does so inside w.Enter(). It then steps frames by hand and
 * reads the fighter's state or counts its events. Commands come from a timed Script, from a lambda
 * given the time span it must answer for, or from simulated devices. Several tests repeat at
 * different frame rates, since the outcome must not depend on the step length.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit.Tests;

public class MotorTests
{
    public static TheoryData<float> Rates => new() { 30f, 60f, 240f };

    [Theory]
    [InlineData(30f, false)]
    [InlineData(240f, false)]
    [InlineData(30f, true)]
    [InlineData(240f, true)]
    public void A_move_into_a_wall_stops_at_the_wall_at_any_frame_rate(float fps, bool sprintAndDash)
    {
        using var w = Arena.World();
        ThirdPersonController f;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 40, 40);
            Arena.Wall(new Vector3(4.05f, 1.5f, 0), new Vector3(0.1f, 3, 20)); // face at x = 4
            f = Arena.Human(Vector3.Zero);
            // Mostly into the wall with a little Z, so one run shows both the stop in X and the
            // slide along the face.
            var s = new Script().Hold(0, 3, new Vector2(1, 0.2f), sprint: sprintAndDash);
            if (sprintAndDash) s.Press(0.3f, "dash").Press(0.8f, "dash");
            s.Drive(f);
        }
        // The farthest X of the whole run is kept, not the last one, so a single frame inside the
        // wall fails the test even if the fighter is pushed back out afterwards.
        float maxX = float.MinValue;
        for (int i = 0; i < (int)(3f * fps); i++)
        {
            w.Frame(1f / fps);
            maxX = MathF.Max(maxX, f.Transform.Position.X);
        }
        float radius = f.Motor.Controller.Radius;
        // The fighter's centre should stop one radius short of the face at x = 4. It may rest up
        // to 5 cm short of that but overshoot by no more than 1 mm.
        Assert.InRange(maxX, 4f - radius - 0.05f, 4f - radius + 0.001f);
        Assert.True(f.Transform.Position.Z > 1f, "the fighter slides along the wall");
        Assert.InRange(f.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void Same_inputs_at_30_and_240_fps_end_close_together()
    {
        // The holds join end to end up to 3.5 s and the runs last 4 s, so the final positions are
        // taken half a second after the stick is let go.
        var script = new Script()
            .Hold(0, 1.0f, new Vector2(0, 1))
            .Hold(1.0f, 2.0f, new Vector2(1, 1), sprint: true)
            .Press(1.2f, "jump")
            .Hold(2.0f, 2.6f, new Vector2(-1, 0))
            .Press(2.1f, "dash")
            .Hold(2.6f, 3.5f, new Vector2(0.3f, -0.3f))
            .Press(3.0f, "jump");

        // Each call builds its own world and fighter, so the two runs share nothing but the script
        // and differ in nothing but the frame rate.
        Vector3 Run(float fps, out Vector3[] samples)
        {
            using var w = Arena.World();
            ThirdPersonController f;
            using (w.Enter())
            {
                Arena.Platform(0, 0, 60, 60);
                f = Arena.Human(Vector3.Zero);
                script.Drive(f);
            }
            var list = new List<Vector3>();
            int frames = (int)(4f * fps);
            // Frames per half second: 15 at 30 fps and 120 at 240 fps. Over 4 s both rates give 8
            // samples, taken at the same simulated times.
            int every = (int)(fps / 2);
            for (int i = 1; i <= frames; i++)
            {
                w.Frame(1f / fps);
                if (i % every == 0) list.Add(f.Transform.Position);
            }
            samples = list.ToArray();
            return f.Transform.Position;
        }

        var slow = Run(30f, out var a);
        var fast = Run(240f, out var b);
        // Must hold before the loop below, which indexes both arrays with one counter.
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++)
            Assert.True(Vector3.Distance(a[i], b[i]) < 0.25f, $"half-second sample {i}: {a[i]} at 30 fps, {b[i]} at 240 fps");
        Assert.True(Vector3.Distance(slow, fast) < 0.15f, $"{slow} vs {fast}");
        // Without this, two runs in which the fighter stood still would agree perfectly and pass.
        Assert.True(slow.Length() > 5f, "the fighter went somewhere");
    }

    /// <summary>Runs a fighter east off a ledge and presses jump <paramref name="after"/> seconds after it left the ground.</summary>
    [Theory]
    [InlineData(60f, 0.05f, true)]
    [InlineData(240f, 0.05f, true)]
    [InlineData(240f, 0.09f, true)]
    [InlineData(60f, 0.2f, false)]
    [InlineData(240f, 0.2f, false)]
    public void A_jump_shortly_after_leaving_an_edge_still_counts(float fps, float after, bool jumps)
    {
        using var w = Arena.World();
        ThirdPersonController f;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 6, 6); // edge at x = 3
            f = Arena.Human(new Vector3(0, 0, 0));
        }
        bool left = false;
        float leftAt = 0f, t = 0f;
        int jumped = 0;
        f.Motor.Jumped += () => jumped++;
        // The lambda is called while the world steps and reads left and leftAt, which the loop
        // below sets after a frame. The press can therefore be timed from the moment the fighter
        // is seen off the ground.
        f.Script = (t0, t1) =>
        {
            var c = new FighterCommands { Move = new Vector2(1, 0) };
            // Presses in the one span that crosses the chosen delay. With after = 0.05 and spans
            // of 1/60 s, the spans end 0.017, 0.033 and 0.05 s after leaving, so the third one
            // jumps. The 1e-6 absorbs float rounding that could push the press a span later.
            if (left && t0 - leftAt < after - 1e-6f && t1 - leftAt >= after - 1e-6f) c.Jump = true;
            return c;
        };
        for (int i = 0; i < (int)(3f * fps); i++)
        {
            w.Frame(1f / fps);
            t += 1f / fps;
            // The first 0.3 s are ignored, so a fighter not yet grounded after spawning is not
            // taken for one that ran off the edge. leftAt is the end of the frame, so it can be up
            // to one frame later than the real exit.
            if (!left && t > 0.3f && !f.Motor.IsGrounded) { left = true; leftAt = t; }
        }
        // The cases that expect no jump would pass for the wrong reason if the fighter had not
        // left the platform.
        Assert.True(left);
        Assert.Equal(jumps ? 1 : 0, jumped);
    }

    /// <summary>Drops a fighter from a height and presses jump <paramref name="lead"/> seconds before it lands.</summary>
    [Theory]
    [InlineData(60f, 0.08f, true)]
    [InlineData(240f, 0.08f, true)]
    [InlineData(60f, 0.3f, false)]
    [InlineData(240f, 0.3f, false)]
    public void A_jump_pressed_just_before_landing_fires_on_landing(float fps, float lead, bool jumps)
    {
        // Drops a fighter from 3 m in a new world and returns the time of the first frame that
        // ends on the ground, or -1 if there is none. It runs once without input to measure the
        // fall, then again with a press timed from that measurement.
        float LandingTime(Func<float, float, FighterCommands>? script, out int jumped)
        {
            using var w = Arena.World();
            ThirdPersonController f;
            using (w.Enter())
            {
                Arena.Platform(0, 0, 10, 10);
                f = Arena.Human(new Vector3(0, 3f, 0));
            }
            int count = 0;
            f.Motor.Jumped += () => count++;
            f.Script = script ?? ((_, _) => default);
            float t = 0f, landed = -1f;
            for (int i = 0; i < (int)(2f * fps); i++)
            {
                w.Frame(1f / fps);
                t += 1f / fps;
                // Skips the first 0.05 s so that a grounded flag at spawn does not count as the
                // landing.
                if (landed < 0f && t > 0.05f && f.Motor.IsGrounded) landed = t;
            }
            jumped = count;
            return landed;
        }

        float land = LandingTime(null, out int none);
        Assert.Equal(0, none);
        // Rules out the -1 result and keeps land - lead above zero for the longest lead, 0.3 s, so
        // the press falls inside the run.
        Assert.True(land > 0.3f);
        float press = land - lead;
        // The span is open at one end and closed at the other, so a press time on a boundary
        // belongs to one span and is sent once.
        LandingTime((t0, t1) => new FighterCommands { Jump = press > t0 - 1e-6f && press <= t1 - 1e-6f }, out int jumpedCount);
        Assert.Equal(jumps ? 1 : 0, jumpedCount);
    }

    [Fact]
    public void Sprint_drains_stamina_and_ends_when_it_runs_out_then_stamina_comes_back()
    {
        using var w = Arena.World();
        ThirdPersonController f;
        using (w.Enter())
        {
            // The floor reaches 100 m each way from the start, so a long sprint does not end at an
            // edge.
            Arena.Platform(0, 0, 200, 200);
            f = Arena.Human(Vector3.Zero);
            new Script().Hold(0, 8, new Vector2(0, 1), sprint: true).Drive(f);
        }
        var ends = new List<SprintEndReason>();
        int starts = 0;
        f.Motor.SprintStarted += () => starts++;
        f.Motor.SprintEnded += r => ends.Add(r);
        var bar = f.GetComponent<StaminaBar>()!;
        w.RunFor(1f, 1f / 60);
        Assert.True(f.Motor.IsSprinting);
        Assert.True(bar.Bar!.GameObject.ActiveSelf);
        Assert.Equal(f.Motor.StaminaFraction, bar.Bar.Value);
        Assert.InRange(f.Motor.PlanarVelocity.Length(), f.Motor.SprintSpeed - 0.1f, f.Motor.SprintSpeed + 0.1f);
        // Six seconds have now passed of an eight second hold, so sprint is still pressed when the
        // stamina runs out.
        w.RunFor(5f, 1f / 60);
        Assert.Equal(SprintEndReason.NoStamina, ends[0]);
        Assert.Equal(1, starts); // still held, but a spent sprint needs a fresh press
        Assert.InRange(f.Motor.PlanarVelocity.Length(), f.Motor.RunSpeed - 0.1f, f.Motor.RunSpeed + 0.1f);
        // Replacing the script lets go of both stick and sprint, so stamina can recover.
        f.Script = (_, _) => default;
        w.RunFor(3f, 1f / 60);
        Assert.True(f.Motor.Stamina > f.Motor.MaxStamina * 0.4f);
        w.RunFor(4f, 1f / 60);
        Assert.False(bar.Bar.GameObject.ActiveSelf); // full again: the bar hides
    }

    [Fact]
    public void Movement_is_relative_to_the_camera_and_a_lock_stops_it()
    {
        using var w = Arena.World();
        ThirdPersonController f;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 60, 60);
            f = Arena.Human(Vector3.Zero);
            var cam = new GameObject("camera");
            cam.Transform.Rotation = MathUtil.Euler(0, 90, 0); // looking along +X
            f.CameraReference = cam.Transform;
            new Script().Hold(0, 10, new Vector2(0, 1)).Drive(f);
        }
        w.RunFor(1f, 1f / 60);
        var p = f.Transform.Position;
        Assert.True(p.X > 3f && MathF.Abs(p.Z) < 0.05f, $"forward on the stick goes where the camera looks: {p}");
        f.Motor.LockMovement(true);
        // Gives leftover speed half a second to die away before the reference position is taken.
        // The script still holds the stick, so the lock alone keeps the fighter in place.
        w.RunFor(0.5f, 1f / 60);
        var held = f.Transform.Position;
        w.RunFor(1f, 1f / 60);
        Assert.True(Vector3.Distance(held, f.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_dash_waits_for_its_recovery_and_strafing_keeps_the_facing()
    {
        using var w = Arena.World();
        ThirdPersonController f;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 80, 80);
            f = Arena.Human(Vector3.Zero);
            new Script().Hold(0, 2, new Vector2(1, 0), strafe: true)
                .Press(0.2f, "dash").Press(0.3f, "dash").Press(1.0f, "dash").Drive(f);
        }
        int dashes = 0;
        f.Motor.Dashed += () => dashes++;
        w.RunFor(1.5f, 1f / 60);
        Assert.Equal(2, dashes); // the second press came inside the first dash's recovery
        // The stick points along +X while the facing must stay on +Z; a dot product of 0.99 allows
        // about 8 degrees of drift.
        Assert.True(Vector3.Dot(f.Transform.Forward, Vector3.UnitZ) > 0.99f, "strafing keeps the fighter facing ahead");
        Assert.True(f.Transform.Position.X > 5f);
    }

    [Fact]
    public void Logic_runs_only_where_the_fighter_is_owned()
    {
        using var w = Arena.World();
        ThirdPersonController f;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 60, 60);
            f = Arena.Human(Vector3.Zero);
            f.Ownership = () => false;
            new Script().Hold(0, 10, new Vector2(0, 1)).Press(0.1f, "light").Drive(f);
        }
        w.RunFor(1f, 1f / 60);
        // Exact equality is meant: without ownership the held stick must not shift the fighter at
        // all, and the light press at 0.1 s must not start a swing.
        Assert.Equal(Vector3.Zero, f.Transform.Position);
        Assert.Equal(0, f.Melee.SwingCount);
        // The script holds the stick until 10 s, so handing over ownership is enough to set the
        // fighter moving.
        f.Ownership = () => true;
        w.RunFor(0.5f, 1f / 60);
        Assert.True(f.Transform.Position.Z > 1f);
    }

    [Fact]
    public void Named_bindings_drive_a_player_and_every_button_has_a_default()
    {
        Assert.Equal(FighterBindings.Buttons.Length, FighterBindings.Buttons.Distinct().Count());
        foreach (var name in FighterBindings.Buttons) Assert.NotNull(FighterBindings.Default(name));
        // Compares the number of different names in the default table with the number of buttons,
        // so several defaults for one button are allowed.
        Assert.Equal(FighterBindings.Buttons.Length, FighterBindings.Defaults.Select(b => b.Key).Distinct().Count());

        using var w = Arena.Solo(60, Vector3.Zero, out var f);
        var input = w.Module<InputSystem>();
        w.Run(5, 1f / 60);
        int jumps = 0;
        f.Motor.Jumped += () => jumps++;
        input.SetGamepadButton(GamepadButton.A, true); // the default pad button of "Jump"
        input.Hold(KeyCode.W);
        w.Run(2, 1f / 60);
        input.SetGamepadButton(GamepadButton.A, false);
        w.Run(60, 1f / 60); // the whole jump, landed again
        Assert.Equal(1, jumps);
        Assert.True(f.Transform.Position.Z > 0.5f);
        // Binds the action to a new key during play. J then stays down for 60 frames, and the
        // total of 2 also shows that a held key gives a single jump.
        input.Bind(new InputBinding(FighterBindings.Jump, KeyCode.J));
        input.SetKey(KeyCode.J, true);
        w.Run(60, 1f / 60);
        Assert.Equal(2, jumps);
    }
}

public class ActionBufferTests
{
    [Theory]
    [InlineData(0.05f, 1)]  // pressed in the jab's recovery, shortly before its end: fires when it ends
    [InlineData(0.35f, 0)]  // pressed in the wind-up, too early to be kept
    public void A_dash_pressed_during_an_attack_fires_when_the_attack_ends_if_pressed_late_enough(float beforeEnd, int dashesDuringAttack)
    {
        using var w = Arena.Solo(40, Vector3.Zero, out var f);
        var jab = f.Melee.LightChain[0];
        // The light press comes at 0.2 s, so the jab should end at 0.2 s plus its length. The dash
        // press is placed backwards from there.
        float end = 0.2f + jab.Length;
        new Script().Press(0.2f, "light").Press(end - beforeEnd, "dash").Drive(f);
        var dashedAt = new List<float>();
        f.Motor.Dashed += () => dashedAt.Add((float)w.Time.Now);
        w.RunFor(1.5f, 1f / 120);
        // The list covers the whole 1.5 s, so the case expecting 0 also rules out a dash that
        // fires late.
        Assert.Equal(dashesDuringAttack, dashedAt.Count);
        // A kept dash must wait for the attack to finish, then fire within two frames, about 17
        // ms.
        foreach (var t in dashedAt) Assert.InRange(t, end, end + 2f / 120);
    }
}
