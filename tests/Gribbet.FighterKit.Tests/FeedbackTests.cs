/*
 * Checks what a fighter shows and sounds like: hit freeze, flash, sparks, sound, camera shake,
 * animation events and the poses of the rig. `Pair` sets an attacker with one scripted blow in
 * front of a passive victim, and `RunUntilHit` stops on the frame the blow lands, because the
 * effects are brief and must be read there. The other tests drive a single fighter with a `Script`
 * and compare raised events, or the positions of body parts, with the timeline they set.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit.Tests;

public class FeedbackTests
{
    /// <summary>
    /// Replaces the base effect with a counter, so the test can tell how often the dash asked for
    /// its particles.
    /// </summary>
    private sealed class DashCounter : ThirdPersonController
    {
        public int Effects;
        public override void SpawnDashParticles() => Effects++;
    }

    /// <summary>
    /// The attacker keeps its default facing along +Z, with the victim 1.25 ahead of it. The world
    /// comes back open and the caller disposes it.
    /// </summary>
    private static (World W, ThirdPersonController A, ThirdPersonController V) Pair(string attack, float shakeStrength = 1f)
    {
        var w = Arena.World();
        ThirdPersonController a, v;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 40, 40);
            a = Arena.Human(Vector3.Zero, "attacker");
            new Script().Press(0.1f, attack).Drive(a);
            v = Arena.Human(new Vector3(0, 0, 1.25f), "victim");
            v.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // facing its attacker
            v.Script = (_, _) => default;
            w.Module<CameraShake>().Strength = shakeStrength;
        }
        return (w, a, v);
    }

    private static void RunUntilHit(World w, ThirdPersonController v)
    {
        // At most 120 steps of 1/240 s, half a second, which must cover the press at 0.1 s and the
        // swing. The count is checked after the loop, so a miss fails here and not in a later
        // check.
        for (int i = 0; i < 120 && v.Receiver.HitsTaken == 0; i++) w.Frame(1f / 240);
        Assert.Equal(1, v.Receiver.HitsTaken);
    }

    [Theory]
    [InlineData("light", 1f, false)]
    [InlineData("heavy", 1f, true)]
    [InlineData("heavy", 0f, true)]
    public void A_hit_freezes_both_flashes_the_victim_sparks_at_the_contact_sounds_and_heavy_hits_shake(string attack, float strength, bool heavy)
    {
        var (w, a, v) = Pair(attack, strength);
        using var _ = w;
        var audio = w.Module<AudioSystem>();
        RunUntilHit(w, v);
        var fa = a.GetComponent<HitFeedback>()!;
        var fv = v.GetComponent<HitFeedback>()!;
        Assert.True(fa.Frozen && fv.Frozen);
        Assert.Equal(0f, v.Animator!.Speed);
        Assert.True(fv.Flashing);
        Assert.All(v.GameObject.GetComponentsInChildren<ShapeRenderer>(), r => Assert.Equal(fv.FlashColor, r.Color));
        Assert.True(fv.Sparks!.AliveCount > 0);
        // Measured from a point 1 above the victim's feet, since its origin lies at ground level.
        Assert.True(Vector3.Distance(fv.Sparks.Transform.Position, v.Transform.Position + new Vector3(0, 1, 0)) < 1.2f,
            "the sparks start where the blow met the victim");
        // The blow travels along +Z while the victim faces -Z, so a direction taken from the
        // victim's facing would have the wrong sign.
        foreach (var p in fv.Sparks.Particles)
            Assert.True(p.Velocity.Z > 0f, "sparks fly on along the blow, whichever way the victim faces");
        Assert.Contains(audio.History, e => e.Kind == AudioEventKind.PlayOneShot && e.Clip == (heavy ? fv.HeavyHitSound : fv.LightHitSound));
        var shake = w.Module<CameraShake>();
        // Requests are counted even at strength 0; the amplitude is what the strength silences,
        // and it is read one frame later.
        Assert.Equal(heavy ? 1 : 0, shake.Requests);
        w.Frame(1f / 240);
        Assert.Equal(heavy && strength > 0 ? true : false, shake.Amplitude > 0f);

        // Long enough for freeze and flash to run out, after which animation speed and colours
        // must be back.
        w.RunFor(0.3f, 1f / 240);
        Assert.False(fa.Frozen || fv.Frozen || fv.Flashing);
        Assert.Equal(1f, v.Animator.Speed);
        Assert.DoesNotContain(v.GameObject.GetComponentsInChildren<ShapeRenderer>(), r => r.Color == fv.FlashColor);
    }

    [Fact]
    public void The_animator_raises_the_active_window_the_dash_effect_and_the_death_start()
    {
        using var w = Arena.World();
        DashCounter f;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 40, 40);
            var go = FighterBuilder.Human(new FighterSetup { Name = "probe" }, Vector3.Zero, Arena.Model("probe")).GameObject;
            // The builder's own controller gives way to the counting subclass on the same object,
            // which keeps the other components the builder added.
            GameObject.Destroy(go.GetComponent<ThirdPersonController>());
            f = go.AddComponent<DashCounter>();
            // The hold spans the dash at 2.0, so there is a direction to dash in; the presses lie
            // far enough apart for one move to end before the next.
            new Script().Press(0.2f, "light").Press(1.0f, "heavy").Press(2.0f, "dash").Hold(1.9f, 2.5f, new Vector2(1, 0)).Drive(f);
        }
        var events = new List<string>();
        f.Animator!.EventRaised += e => events.Add(e.Name + ":" + e.State.Name);
        w.RunFor(3f, 1f / 60);
        // Comparing the whole list proves the order, and that no event was raised twice.
        Assert.Equal(new[] { "AttackActive:Light1", "AttackActive:Heavy", "DashEffect:Dash" }, events);
        Assert.Equal(1, f.Effects);
        f.Health.Kill();
        w.RunFor(0.2f, 1f / 60);
        Assert.Contains("DeathStart:Death", events);
    }

    [Fact]
    public void The_rig_poses_the_named_parts_for_running_and_attacking()
    {
        using var w = Arena.World();
        ThirdPersonController f;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 60, 60);
            f = Arena.Human(Vector3.Zero);
            new Script().Hold(0, 1, new Vector2(0, 1)).Press(1.5f, "light").Drive(f);
        }
        // Two frames let the fighter start up before its rest pose is taken for comparison.
        w.Run(2, 1f / 60);
        var legL = f.Rig!.Part(FighterRig.LegL)!;
        var armR = f.Rig.Part(FighterRig.ArmR)!;
        var legRest = legL.LocalRotation;
        var armRest = armR.LocalPosition;
        float maxLegTurn = 0f;
        for (int i = 0; i < 50; i++)
        {
            w.Frame(1f / 60);
            // The angle between two rotations is twice the arc cosine of their dot product: 0.985
            // gives about 20 degrees. The absolute value is there because a quaternion and its
            // negative are the same rotation, and the cap at 1 keeps rounding from making the arc
            // cosine NaN.
            maxLegTurn = MathF.Max(maxLegTurn, 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(legL.LocalRotation, legRest)))) * MathUtil.Rad2Deg);
        }
        Assert.True(f.Animator!.IsInState(FighterAnimation.Run) || f.Animator.IsInState(FighterAnimation.Sprint));
        Assert.True(maxLegTurn > 20f, $"legs swing while running ({maxLegTurn:F1} degrees)");
        // The target is 1.7 s on the script's clock, 0.2 s after the press at 1.5. The 2 + 50
        // frames already run are taken off, which leaves about 0.83 s.
        w.RunFor(1.5f + 0.11f + 0.09f - (52f / 60f), 1f / 60); // to the end of the jab's active window
        Assert.True(f.Animator.IsInState("Light1"));
        Assert.True(armR.LocalPosition.Z > armRest.Z + 0.15f, "the striking arm reaches forward");
    }
}
