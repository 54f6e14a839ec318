/*
 * Runs scripted fighters in small simulated worlds and checks how melee behaves: whom a swing hits
 * and when, how light presses chain, how a blow is classed, and what knock-back, hit stun and
 * missing ownership do to a fighter. Most tests build a Duel, whose scripted attacker and idle
 * victims share one World, advance it with RunFor, and then read the Hits list that the victims'
 * damage events filled. Listeners must be attached before the run, since a hit is only heard as it
 * happens. The edge and ownership tests set up their own worlds instead.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit.Tests;

public class MeleeTests
{
    /// <summary>An attacker at the origin facing +Z and victims standing in front of it.</summary>
    private sealed class Duel : IDisposable
    {
        public readonly World World = Arena.World();
        public readonly ThirdPersonController Attacker;
        public readonly List<ThirdPersonController> Victims = new();
        public readonly List<(string Victim, float Time, int Value)> Hits = new();

        /// <summary>
        /// Victims are named by their place in the argument list, counted before each is added, so
        /// the first is "victim0"; the tests tell them apart by these names.
        /// </summary>
        public Duel(Script script, params Vector3[] victims)
        {
            using (World.Enter())
            {
                Arena.Platform(0, 0, 40, 40);
                Attacker = Arena.Human(Vector3.Zero, "attacker");
                script.Drive(Attacker);
                foreach (var at in victims)
                {
                    var v = Arena.Human(at, "victim" + Victims.Count);
                    v.Script = (_, _) => default;
                    var name = v.Name;
                    // Copies the figures out instead of holding the record, which the attacker's
                    // manager refills for its next hit. The time is the world's own clock, so a
                    // test can subtract a script's press time from it.
                    v.Health.Damaged += (d, _) => Hits.Add((name, World.Time.Now is var t ? (float)t : 0f, d.Value));
                    Victims.Add(v);
                }
            }
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Frame lengths from about 33 ms down to about 4 ms, so the timing rules are checked with both
    /// coarse and fine steps.
    /// </summary>
    public static TheoryData<float> Rates => new() { 30f, 60f, 144f, 240f };

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_swing_hits_each_victim_once_inside_its_active_window(float fps)
    {
        float press = 0.5f;
        // Both victims stand within one swing's reach, one to each side. The single press must
        // then give exactly two hits, even where the active window spans several frames.
        using var duel = new Duel(new Script().Press(press, "light"), new Vector3(0.3f, 0, 1.3f), new Vector3(-0.4f, 0, 1.2f));
        var jab = duel.Attacker.Melee.LightChain[0];
        duel.World.RunFor(2f, 1f / fps);

        Assert.Equal(2, duel.Hits.Count);
        Assert.Equal(new[] { "victim0", "victim1" }, duel.Hits.Select(h => h.Victim).OrderBy(n => n));
        // The upper bound allows one extra frame, 0.033 s at 30 fps, because a hit can only be
        // seen on a frame boundary; the 1e-3 absorbs float rounding.
        foreach (var h in duel.Hits)
        {
            Assert.Equal(jab.Damage, h.Value);
            // A hit is applied by the frame that reaches the active window, never earlier and never after it closed.
            Assert.InRange(h.Time - press, jab.WindUp - 1e-3f, jab.WindUp + jab.Active + 1f / fps + 1e-3f);
        }
    }

    [Fact]
    public void Every_victim_of_a_swing_hears_a_record_of_its_own_hit_and_a_kept_copy_stays_as_it_was()
    {
        using var duel = new Duel(new Script().Press(0.5f, "light"), new Vector3(0.3f, 0, 1.3f), new Vector3(-0.4f, 0, 1.2f));
        var seen = new List<(GameObject Receiver, GameObject Listener, Vector3 Direction)>();
        var kept = new List<Damage>();
        foreach (var v in duel.Victims)
        {
            // The copy has to be taken inside the handler: by the time the run ends, the shared
            // record holds only the latest hit.
            v.Health.Damaged += (d, o) => { seen.Add((d.Receiver!, o, d.Direction)); kept.Add(d.Copy()); };
        }
        duel.World.RunFor(2f, 1f / 60f);

        Assert.Equal(2, seen.Count);
        foreach (var (receiver, listener, _) in seen) Assert.Same(listener, receiver);
        // The manager fills one record for all its hits; copies keep each hit's own figures.
        Assert.NotSame(kept[0], kept[1]);
        Assert.NotEqual(kept[0].Receiver, kept[1].Receiver);
        for (int i = 0; i < 2; i++)
        {
            Assert.Same(seen[i].Receiver, kept[i].Receiver);
            Assert.Equal(seen[i].Direction, kept[i].Direction);
            Assert.Same(duel.Attacker.GameObject, kept[i].Sender);
        }
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(240f)]
    public void A_victim_out_of_reach_or_behind_is_not_hit_and_a_second_swing_hits_again(float fps)
    {
        // Only the first victim is in reach; the second is too far ahead and the third is behind.
        // The presses are 1.3 s apart, so two hits on victim0 show that the one-hit limit belongs
        // to a swing, not to the attacker.
        using var duel = new Duel(new Script().Press(0.2f, "light").Press(1.5f, "light"),
            new Vector3(0, 0, 1.2f), new Vector3(0, 0, 3.5f), new Vector3(0, 0, -1.3f));
        duel.World.RunFor(3f, 1f / fps);
        Assert.Equal(2, duel.Hits.Count(h => h.Victim == "victim0"));
        Assert.DoesNotContain(duel.Hits, h => h.Victim != "victim0");
    }

    [Fact]
    public void Presses_in_time_link_the_light_chain_and_the_heavy_blow_hits_hardest()
    {
        var chain = MeleeAttack.DefaultLightChain();
        // Each follow-up is pressed 0.05 s before the attack ahead of it runs out, so it must link
        // rather than start the chain over. The heavy press at 3 s lies beyond the first run of
        // 2.5 s, which leaves the light hits to be checked alone.
        float t = 0.2f, t1 = t + chain[0].Length - 0.05f, t2 = t1 + chain[1].Length - 0.05f;
        using var duel = new Duel(new Script().Press(t, "light").Press(t1, "light").Press(t2, "light").Press(3f, "heavy"),
            new Vector3(0, 0, 1.15f));
        var states = new List<string>();
        duel.Attacker.Melee.AttackStarted += a => states.Add(a.State);
        duel.World.RunFor(2.5f, 1f / 60);
        Assert.Equal(new[] { "Light1", "Light2", "Light3" }, states);
        Assert.Equal(chain.Select(a => a.Damage), duel.Hits.Select(h => h.Value));

        // The heavy blow (on a fresh victim standing where the light chain left the first one).
        duel.Victims[0].Motor.Teleport(new Vector3(0, 0, 1.2f));
        duel.Victims[0].Health.Revive();
        duel.World.RunFor(2f, 1f / 60);
        Assert.Equal(MeleeAttack.DefaultHeavy().Damage, duel.Hits[^1].Value);
        Assert.True(chain.All(a => a.Damage < duel.Hits[^1].Value));
    }

    [Theory]
    [InlineData(5, false, HitReaction.Flinch)]
    [InlineData(12, false, HitReaction.Stagger)]
    [InlineData(25, false, HitReaction.KnockBack)]
    [InlineData(5, true, HitReaction.KnockBack)]
    [InlineData(0, false, HitReaction.None)]
    public void Reactions_scale_with_the_blow(int value, bool heavy, HitReaction expected)
    {
        // With thresholds 10 and 20, a value of 5 flinches, 12 staggers and 25 knocks back. The
        // heavy flag lifts even a 5 to a knock-back, while 0 gives no reaction.
        Assert.Equal(expected, AttackReceiver.Classify(new Damage { Value = value, Heavy = heavy }, 10, 20));
    }

    [Fact]
    public void A_heavy_blow_near_an_edge_throws_the_victim_off_and_a_jab_does_not()
    {
        // Plays one attack in a world of its own and returns the victim's final height: near 0 if
        // it stayed on the platform, well below if it fell. The victim starts 1.1 from the edge,
        // with the attacker on its inner side.
        float Knocked(string what)
        {
            using var w = Arena.World();
            ThirdPersonController victim;
            using (w.Enter())
            {
                Arena.Platform(0, 0, 6, 6); // edge at z = 3
                var a = Arena.Human(new Vector3(0, 0, 0.7f), "attacker");
                new Script().Press(0.2f, what).Drive(a);
                victim = Arena.Human(new Vector3(0, 0, 1.9f), "victim");
                victim.Script = (_, _) => default;
                victim.Health.Revive();
            }
            using (w.Enter()) { }
            // Stops at 0.1 s, ahead of the press at 0.2 s, so the lowered health is in place when
            // the blow lands.
            w.RunFor(0.1f, 1f / 60);
            victim.Health.SetHealth(40f); // hurt already: knock-back grows with damage taken
            w.RunFor(3f, 1f / 60);
            return victim.Transform.Position.Y;
        }
        Assert.True(Knocked("heavy") < -2f, "a heavy blow throws the fighter off the edge");
        Assert.InRange(Knocked("light"), -0.05f, 0.05f);
    }

    [Fact]
    public void Hit_stun_stops_a_victim_and_its_attack()
    {
        using var duel = new Duel(new Script().Press(0.2f, "light"), new Vector3(0, 0, 1.2f));
        var victim = duel.Victims[0];
        victim.Transform.Rotation = MathUtil.Euler(0, 180, 0);
        // The victim presses 0.05 s after the attacker, so it is still winding up when the jab
        // reaches it. The run ends 0.13 s after the attacker's press, while the stun is still
        // counting down.
        victim.Script = new Script().Press(0.25f, "light").Hold(0, 5, new Vector2(0, -1)).At;
        duel.World.RunFor(0.2f + 0.13f, 1f / 60);
        Assert.True(victim.Motor.HitStun > 0f);
        Assert.False(victim.Melee.IsAttacking, "the victim's wind-up was cut by the hit");
    }
}

public class CopyTests
{
    [Fact]
    public void A_copy_that_is_not_owned_still_sweeps_an_attack_replayed_on_it_but_does_not_move_or_recover()
    {
        using var w = Arena.World();
        ThirdPersonController copy, victim;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 40, 40);
            copy = Arena.Human(Vector3.Zero, "copy");
            // The script below keeps asking for movement, so an unchanged position shows that
            // commands are ignored without ownership, not that none were given.
            copy.Ownership = () => false;
            copy.Script = (_, _) => new FighterCommands { Move = new Vector2(0, 1) };
            victim = Arena.Human(new Vector3(0, 0, 1.2f), "victim");
            victim.Script = (_, _) => default;
        }
        w.RunFor(0.2f, 1f / 60);
        Assert.False(copy.Melee.PlayAttack("NoSuchState"));
        copy.Health.ApplyDamage(new Damage { Value = 30 });
        // Starts the attack by its state name, with no command from the script; an unknown name is
        // refused with false. The 8 s that follow leave time for any recovery to show, yet health
        // must stay at 100 - 30 = 70.
        Assert.True(copy.Melee.PlayAttack("Heavy"));
        w.RunFor(8f, 1f / 60);
        Assert.Equal(Vector3.Zero, copy.Transform.Position);
        Assert.Equal(70f, copy.Health.CurrentHealth); // the owner's peer recovers it and shares the value
        Assert.Equal(1, victim.Receiver.HitsTaken);
    }
}
