/*
 * Tests how an Animator plays clips, raises their events and moves between states, with the
 * theories showing that the outcome does not depend on how time is cut into frames. A test fills
 * an AnimatorController with states, events and transitions, and Build puts an animator using it
 * and a recording EventLog on one object in a new world. The test then advances that world,
 * through Play for the frame shapes or by fixed steps, and compares the log and the current state
 * with values worked out from clip lengths. Each test disposes the world it built.
 */
using Gribbet.Engine;
using Gribbet.Engine.Tests.Core;

namespace Gribbet.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Writes down every clip event its object hears, with the pass it came from.</summary>
    private sealed class EventLog : Component, IAnimationEventReceiver
    {
        /// <summary>
        /// Holds the whole history in the order of arrival and is never cleared, so a repeated,
        /// missing or misplaced event shows up in a comparison. The second pass of a loop logs
        /// "Footstep#1".
        /// </summary>
        public readonly List<string> Heard = new();
        public void OnAnimationEvent(in AnimationEventInfo e) => Heard.Add($"{e.Name}#{e.Pass}");
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it. The controller may be null, which
    /// gives an animator with no states.
    /// </summary>
    private static (World w, Animator a, EventLog log) Build(AnimatorController controller)
    {
        var w = Worlds.New();
        // Frame lengths in these tests go past the usual cap on one frame.
        w.Time.MaximumDeltaTime = 10f;
        Animator a;
        EventLog log;
        // The object and its components are created while the world is entered; the test advances
        // the world only after this scope has closed.
        using (w.Enter())
        {
            // The log sits on the animator's own object, which is where the tests expect clip
            // events to be delivered.
            var go = new GameObject("fighter");
            a = go.AddComponent<Animator>();
            a.Controller = controller;
            log = go.AddComponent<EventLog>();
        }
        return (w, a, log);
    }

    private static void Play(World w, float[] frames, float total)
    {
        // The frames repeat until the total is played; the last one is cut to land on it exactly.
        double played = 0;
        // The 1e-6 margin absorbs the rounding of float frame lengths, so a sum that falls a hair
        // short of the total does not cause one more, almost empty frame.
        for (int i = 0; played < total - 1e-6; i++)
        {
            // With frames of 0.3 and a total of 1, this plays 0.3, 0.3, 0.3 and 0.1. A frame of 5
            // becomes a single frame of the whole total.
            float dt = (float)Math.Min(frames[i % frames.Length], total - played);
            w.Frame(dt);
            played += dt;
        }
    }

    /// <summary>
    /// The name of a shape only labels failure messages; the array is what Play repeats. The 0.3 s
    /// shape outlasts the 0.25 s Run clip, so one frame can hold the end of one pass and the
    /// footstep of the next.
    /// </summary>
    public static TheoryData<string, float[]> FrameShapes => new()
    {
        { "small frames", new[] { 1f / 60f } },
        { "one huge frame", new[] { 5f } },
        { "uneven frames", new[] { 0.29f, 0.02f, 0.5f, 0.001f, 0.13f } },
        { "frames longer than a loop", new[] { 0.3f } },
    };

    /// <summary>
    /// Events sit at both ends of the clip, 0 and 1 s, where a boundary check could skip or double
    /// them. Under the huge frame all four fall in one step and must still come out in clip order.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrameShapes))]
    public void Events_of_a_clip_that_plays_once_fire_once_each_in_order(string shape, float[] frames)
    {
        var c = new AnimatorController();
        var attack = c.AddState("Attack", 1f);
        attack.Clip.AddEvent("Swing", 0f).AddEvent("HitStart", 0.3f).AddEvent("HitEnd", 0.6f).AddEvent("Recover", 1f);
        var (w, a, log) = Build(c);
        using (w)
        {
            // Three seconds on a one-second clip leaves two seconds in which a finished clip could
            // wrongly fire again.
            Play(w, frames, 3f);
            Assert.True(log.Heard.SequenceEqual(new[] { "Swing#0", "HitStart#0", "HitEnd#0", "Recover#0" }), shape + ": " + string.Join(",", log.Heard));
            // The phase stays at 1, the end of the clip, rather than wrapping to 0.
            Assert.Equal(1f, a.CurrentState.Phase);
        }
    }

    [Theory]
    [MemberData(nameof(FrameShapes))]
    public void A_looping_clip_fires_its_event_once_per_pass(string shape, float[] frames)
    {
        var c = new AnimatorController();
        c.AddState("Run", 0.25f, loop: true).Clip.AddEvent("Footstep", 0.1f);
        var (w, a, log) = Build(c);
        using (w)
        {
            Play(w, frames, 1f); // footsteps at 0.1, 0.35, 0.6 and 0.85
            Assert.True(log.Heard.SequenceEqual(new[] { "Footstep#0", "Footstep#1", "Footstep#2", "Footstep#3" }), shape + ": " + string.Join(",", log.Heard));
            // Normalized time counts whole passes as well as the fraction: 1 s over a 0.25 s clip
            // is 4.
            Assert.Equal(4f, a.CurrentState.NormalizedTime, 3);
        }
    }

    [Theory]
    [MemberData(nameof(FrameShapes))]
    public void A_transition_in_the_middle_ends_the_old_clip_events_where_its_fade_ends(string shape, float[] frames)
    {
        // Windup leaves at 30% with a 0.1 s fade: its event at 0.35 still plays (fading out), the one at 0.8 never does.
        var c = new AnimatorController();
        var windup = c.AddState("Windup", 1f);
        windup.Clip.AddEvent("Windup.Mid", 0.35f).AddEvent("Windup.Late", 0.8f);
        var strike = c.AddState("Strike", 1f);
        strike.Clip.AddEvent("Strike.Start", 0f).AddEvent("Strike.Hit", 0.08f).AddEvent("Strike.End", 0.5f);
        // The fade runs from 0.3 to 0.4 s. Windup.Mid at 0.35 s falls inside it, as does
        // Strike.Hit, due 0.08 s after Strike starts, at 0.38 s.
        c.AddTransition(windup, strike).AtExitTime(0.3f).BlendOver(0.1f);
        var (w, a, log) = Build(c);
        using (w)
        {
            Play(w, frames, 1f);
            // Counts are compared instead of order, since both clips raise events during the fade.
            // A double firing gives a count of 2, and an unwanted event adds a key; either fails.
            var counts = log.Heard.GroupBy(x => x).ToDictionary(g => g.Key, g => g.Count());
            var expected = new Dictionary<string, int> { ["Windup.Mid#0"] = 1, ["Strike.Start#0"] = 1, ["Strike.Hit#0"] = 1, ["Strike.End#0"] = 1 };
            Assert.True(expected.OrderBy(p => p.Key).SequenceEqual(counts.OrderBy(p => p.Key)), shape + ": " + string.Join(",", log.Heard));
            Assert.Equal("Strike", a.CurrentState.Name);
            Assert.False(a.IsInTransition);
            // Strike was entered at 0.3 s, so it has played 0.7 s of its clip.
            Assert.Equal(0.7f, a.CurrentState.Time, 3);
        }
    }

    [Theory]
    [MemberData(nameof(FrameShapes))]
    public void An_event_at_the_very_exit_time_of_an_instant_transition_still_fires_once(string shape, float[] frames)
    {
        var c = new AnimatorController();
        var windup = c.AddState("Windup", 0.7f);
        // The event is placed by fraction of the clip, like the exit time, so both fall at 0.3 ×
        // 0.7 = 0.21 s. Throw then has 0.79 s of the second left to play.
        windup.Clip.AddEventAt("Release", 0.3f);
        var throwing = c.AddState("Throw", 1f);
        c.AddTransition(windup, throwing).AtExitTime(0.3f);
        var (w, a, log) = Build(c);
        using (w)
        {
            Play(w, frames, 1f);
            Assert.True(log.Heard.SequenceEqual(new[] { "Release#0" }), shape + ": " + string.Join(",", log.Heard));
            Assert.Equal(1f - 0.21f, a.CurrentState.Time, 3);
        }
    }

    [Theory]
    [MemberData(nameof(FrameShapes))]
    public void A_looping_state_leaves_at_its_exit_time_on_the_next_pass_once_allowed(string shape, float[] frames)
    {
        // Run loops every 0.5 s and may stop halfway through a pass. Allowed at 0.3 s (past this pass's
        // halfway mark), it stops at 0.75 s, halfway through the second pass.
        var c = new AnimatorController();
        var run = c.AddState("Run", 0.5f, loop: true);
        var stop = c.AddState("Stop", 1f);
        stop.Clip.AddEvent("Skid", 0f);
        c.AddTransition(run, stop).AtExitTime(0.5f).When(AnimatorCondition.IsTrue("Stop"));
        var (w, a, log) = Build(c);
        using (w)
        {
            // These fixed steps come before the shaped frames so that the bool is set at 0.3 s for
            // every shape. Play then runs to 0.8 s, 0.05 s after the exit at 0.75 s.
            w.Run(3, 0.1f);
            a.SetBool("Stop", true);
            Play(w, frames, 0.5f);
            Assert.True(a.CurrentState.Name == "Stop", shape);
            Assert.Equal(0.05f, a.CurrentState.Time, 3);
            Assert.Equal(new[] { "Skid#0" }, log.Heard);
        }
    }

    [Fact]
    public void Cross_fade_weights_rise_with_time_and_add_up_to_one()
    {
        var c = new AnimatorController();
        var idle = c.AddState("Idle", 1f, loop: true);
        var run = c.AddState("Run", 0.5f, loop: true);
        c.AddTransition(idle, run).When(AnimatorCondition.IsTrue("Moving")).BlendOver(0.2f);
        var (w, a, _) = Build(c);
        using (w)
        {
            w.Run(3, 0.05f);
            Assert.Equal(1, a.PlayingCount);
            Assert.Equal(1f, a.CurrentState.Weight);
            a.SetBool("Moving", true);
            var seen = new List<(float next, float current)>();
            for (int i = 0; i < 4; i++)
            {
                w.Frame(0.05f);
                // While fading, CurrentState is still the outgoing state and NextState the
                // incoming one. The frame that starts the fade already counts towards it, giving
                // 0.05 / 0.2 = 0.25; the fourth frame completes it, so only three samples are
                // taken.
                if (a.IsInTransition) seen.Add((a.NextState.Weight, a.CurrentState.Weight));
            }
            Assert.Equal(3, seen.Count);
            float[] expected = { 0.25f, 0.5f, 0.75f };
            for (int i = 0; i < 3; i++)
            {
                Assert.Equal(expected[i], seen[i].next, 3);
                Assert.Equal(1f, seen[i].next + seen[i].current, 5);
            }
            Assert.Equal("Run", a.CurrentState.Name);
            Assert.Equal(1f, a.CurrentState.Weight);
            Assert.Equal(0.4f, a.CurrentState.NormalizedTime, 3); // 0.2 s into a 0.5 s clip
        }
    }

    [Fact]
    public void A_trigger_from_any_state_cuts_in_once_and_is_used_up()
    {
        var c = new AnimatorController();
        var idle = c.AddState("Idle", 1f, loop: true);
        var death = c.AddState("Death", 1.5f);
        death.Clip.AddEvent("DeathStart", 0f);
        // This transition has no source state, so Death itself is not excluded here. A trigger
        // that stayed set could enter Death again, and the log would then show a second
        // DeathStart.
        c.AddAnyStateTransition(death).When(AnimatorCondition.Triggered("Die"));
        c.AddTransition(death, idle).When(AnimatorCondition.IsTrue("Respawned"));
        var (w, a, log) = Build(c);
        using (w)
        {
            w.Run(5, 0.1f);
            a.SetTrigger("Die");
            w.Run(5, 0.1f);
            Assert.Equal("Death", a.CurrentState.Name);
            Assert.False(a.IsTriggerSet("Die"));
            Assert.Equal(new[] { "DeathStart#0" }, log.Heard);
            a.SetBool("Respawned", true);
            w.Frame(0.1f);
            Assert.Equal("Idle", a.CurrentState.Name);
        }
    }

    [Fact]
    public void Disabled_receivers_and_animators_hear_and_play_nothing()
    {
        var c = new AnimatorController();
        c.AddState("Loop", 0.5f, loop: true).Clip.AddEvent("Tick", 0.25f);
        var (w, a, log) = Build(c);
        using (w)
        {
            var outsider = 0;
            // A subscriber to EventRaised does not depend on the receiver component, so it goes on
            // counting after the log is disabled.
            a.EventRaised += _ => outsider++;
            w.Run(10, 0.1f); // 1 s: two ticks
            log.Enabled = false;
            w.Run(5, 0.1f);  // one more tick, heard only by the listener
            a.Enabled = false;
            w.Run(10, 0.1f); // paused
            Assert.Equal(new[] { "Tick#0", "Tick#1" }, log.Heard);
            Assert.Equal(3, outsider);
            // Only 1.5 s were played, three passes of 0.5 s. Had the disabled second counted, this
            // would be 5.
            Assert.Equal(3f, a.CurrentState.NormalizedTime, 3);
        }
    }

    [Fact]
    public void An_animator_without_states_keeps_its_parameters()
    {
        var (w, a, _) = Build(null!);
        using (w)
        {
            a.SetInteger("IdleVariation", 3);
            a.SetFloat("Speed", 1.5f);
            a.SetTrigger("Jump");
            w.Run(3, 0.1f);
            Assert.Equal(3, a.GetInteger("IdleVariation"));
            Assert.Equal(1.5f, a.GetFloat("Speed"));
            // With no transition to use it up, the trigger is still set after three frames, and
            // ConsumeTrigger reports that.
            Assert.True(a.ConsumeTrigger("Jump"));
            Assert.Equal(0, a.PlayingCount);
        }
    }

    /// <summary>Sets a trigger in Update and reads the animator in LateUpdate, as gameplay code and a rig would.</summary>
    private sealed class Rig : Component
    {
        public Animator Animator = null!;
        public bool Attack;
        public string SeenInLateUpdate = "";
        /// <summary>
        /// Clearing the flag makes one request set the trigger once; otherwise Idle would go
        /// straight back to Attack after the clip.
        /// </summary>
        protected override void Update() { if (Attack) { Animator.SetTrigger("Attack"); Attack = false; } }
        protected override void LateUpdate() => SeenInLateUpdate = Animator.CurrentState.Name;
    }

    [Fact]
    public void A_rig_sees_in_LateUpdate_the_state_its_Update_asked_for()
    {
        var c = new AnimatorController();
        var idle = c.AddState("Idle", 1f, loop: true);
        var attack = c.AddState("Attack", 0.5f);
        c.AddTransition(idle, attack).When(AnimatorCondition.Triggered("Attack"));
        c.AddTransition(attack, idle).AtExitTime(1f);
        var (w, a, _) = Build(c);
        using (w)
        {
            Rig rig;
            // The animator must be assigned before the first frame, because LateUpdate reads it
            // every frame.
            using (w.Enter()) { rig = a.GameObject.AddComponent<Rig>(); rig.Animator = a; }
            w.Run(2, 0.1f);
            Assert.Equal("Idle", rig.SeenInLateUpdate);
            rig.Attack = true;
            // A single frame must cover the whole path: Update sets the trigger, the animator
            // takes the transition, and LateUpdate sees Attack. If the animator advanced before
            // Update or after LateUpdate, the rig would still see Idle.
            w.Frame(0.1f);
            Assert.Equal("Attack", rig.SeenInLateUpdate);
            w.Run(5, 0.1f); // the clip ends at 0.5 s and goes back
            Assert.Equal("Idle", rig.SeenInLateUpdate);
        }
    }
}
