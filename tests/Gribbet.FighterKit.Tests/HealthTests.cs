/*
 * Covers the life cycle of a HealthComponent, first alone on a bare object and then inside a
 * fighter. Damage, kill and revive take effect at once and raise their events during the call, so
 * those checks need no frames; recovery, death poses and respawn run on world time and are stepped
 * with `RunFor`. `Make` gives the bare component with its start already done. The fighter tests
 * count deaths and respawns through events, so that a doubled one would show.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit.Tests;

public class HealthTests
{
    private static (World World, HealthComponent Health) Make(float max = 100f, float delay = 1f, float rate = 10f)
    {
        var w = Arena.World();
        HealthComponent h;
        using (w.Enter())
        {
            var go = new GameObject("crate");
            h = go.AddComponent<HealthComponent>();
            h.MaxHealth = max;
            h.RecoveryDelay = delay;
            h.RecoveryRate = rate;
        }
        // The first frame runs the component's start with the values set above, so tests begin
        // with a full life.
        w.Frame(1f / 60);
        return (w, h);
    }

    /// <summary>
    /// The second number says whether the blows alone are enough to kill from 100: 60 + 60 is, 99
    /// is not.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100 }, 1)]
    [InlineData(new[] { 60, 60 }, 1)]
    [InlineData(new[] { 99 }, 0)]
    [InlineData(new[] { 150, 10, 10 }, 1)]
    [InlineData(new[] { 30, 30, 30, 30, 30 }, 1)]
    public void Damage_kills_once_and_every_event_carries_the_object(int[] blows, int deaths)
    {
        var (w, h) = Make();
        using var _ = w;
        int died = 0, damaged = 0;
        h.Died += o => { Assert.Same(h.GameObject, o); died++; };
        h.Damaged += (d, o) => { Assert.Same(h.GameObject, o); damaged++; };
        foreach (var b in blows) h.ApplyDamage(new Damage { Value = b });
        h.SetHealth(0f);
        h.Kill();
        Assert.Equal(1, died); // the set and the kill above end the life if the blows did not
        // A blow raises Damaged as long as the earlier ones add up to less than 100, and later
        // blows fall on the dead. For five blows of 30 the earlier sums are 0, 30, 60, 90 and 120,
        // so four count.
        Assert.Equal(deaths == 1 ? blows.TakeWhile((_, i) => blows.Take(i).Sum() < 100).Count() : blows.Length, damaged);
        Assert.True(h.IsDead);
        Assert.Equal(0f, h.CurrentHealth);
        h.Revive();
        Assert.False(h.IsDead);
        Assert.Equal(100f, h.CurrentHealth);
        // Died is once per life, not once per object: after the revival it is raised again.
        h.ApplyDamage(new Damage { Value = 100 });
        Assert.Equal(2, died);
    }

    [Fact]
    public void Health_comes_back_after_the_delay_at_its_rate_and_stops_at_the_maximum()
    {
        var (w, h) = Make(delay: 1f, rate: 10f);
        using var _ = w;
        int raised = 0;
        h.Recovered += _ => raised++;
        h.ApplyDamage(new Damage { Value = 30 });
        w.RunFor(0.9f, 1f / 60);
        // Still inside the one-second delay, so the value is exactly 70 and no recovery has been
        // reported.
        Assert.Equal(70f, h.CurrentHealth);
        Assert.Equal(0, raised);
        w.RunFor(1.1f, 1f / 60);
        // Two seconds have passed, one of them after the delay, so about 10 points are back; the
        // range allows for whole frames on either side of 80.
        Assert.InRange(h.CurrentHealth, 78f, 81.5f);
        Assert.True(raised > 0);
        w.RunFor(5f, 1f / 60);
        Assert.Equal(100f, h.CurrentHealth);
        int atMax = raised;
        w.RunFor(1f, 1f / 60);
        Assert.Equal(atMax, raised); // nothing to report at full health
    }

    private sealed class RolledHealth : HealthComponent
    {
        public override void HealthStart()
        {
            // Must come before the base call, which fills the current health from MaxHealth. The
            // upper bound is excluded, hence the test's 94.
            MaxHealth = World.Random.Range(60, 95);
            base.HealthStart();
        }
    }

    [Fact]
    public void The_start_of_a_life_is_a_seam_a_subclass_can_replace()
    {
        using var w = Arena.World(7);
        RolledHealth h;
        using (w.Enter()) h = new GameObject("pickup").AddComponent<RolledHealth>();
        w.Frame(1f / 60);
        Assert.InRange(h.MaxHealth, 60f, 94f);
        Assert.Equal(h.MaxHealth, h.CurrentHealth);
    }

    public static TheoryData<DeathMode> Modes => new() { DeathMode.Animation, DeathMode.AnimationAndRagdoll, DeathMode.Ragdoll };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_fighter_dies_once_in_each_mode_and_comes_back_after_its_respawn_delay(DeathMode mode)
    {
        using var w = Arena.World();
        ThirdPersonController f;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 20, 20);
            f = Arena.Human(new Vector3(1, 0, 1), mode: mode);
            // Goes on asking for movement after death, so the check that the body stays put tests
            // the movement lock and not a lack of input.
            f.Script = (_, _) => new FighterCommands { Move = new Vector2(1, 0) };
        }
        int deaths = 0, respawns = 0;
        f.DeathStarted += _ => deaths++;
        f.Respawned += _ => respawns++;
        w.RunFor(0.5f, 1f / 60);
        // Two deadly blows in the same moment: the second must not start another death.
        f.Health.ApplyDamage(new Damage { Value = 200 });
        f.Health.ApplyDamage(new Damage { Value = 200 });
        w.RunFor(0.3f, 1f / 60);
        Assert.Equal(1, deaths);
        Assert.True(f.IsDead && f.Motor.IsMovementLocked);
        if (mode != DeathMode.Ragdoll) Assert.True(f.Animator!.IsInState(FighterAnimation.Death));
        if (mode == DeathMode.Ragdoll) Assert.True(f.Rig!.IsLimp);
        var still = f.Transform.Position;
        w.RunFor(1.5f, 1f / 60);
        Assert.True(Vector3.Distance(still, f.Transform.Position) < 0.01f, "a dead fighter does not walk");
        // In the mixed mode the death animation is still playing at 0.3 s, and the rig has gone
        // limp by 1.8 s.
        if (mode == DeathMode.AnimationAndRagdoll) Assert.True(f.Rig!.IsLimp);
        // 1.8 s of the delay are already gone, so the respawn falls within this run.
        w.RunFor(f.RespawnDelay, 1f / 60);
        Assert.Equal(1, respawns);
        Assert.False(f.IsDead);
        Assert.False(f.Rig!.IsLimp);
        Assert.Equal(f.Health.MaxHealth, f.Health.CurrentHealth);
        w.RunFor(0.5f, 1f / 60);
        Assert.True(f.Transform.Position.X > 1.5f, "the new life moves again");
    }

    [Fact]
    public void A_hazard_running_the_death_behaviour_counts_the_fighter_dead_once()
    {
        using var w = Arena.Solo(20, Vector3.Zero, out var f);
        int deaths = 0;
        f.DeathStarted += _ => deaths++;
        w.RunFor(0.2f, 1f / 60);
        // Starts the death without any damage, as a hazard would, and then a second time while the
        // fighter is already dead.
        f.DeathBehaviour();
        Assert.True(f.IsDead);
        f.DeathBehaviour();
        w.RunFor(0.5f, 1f / 60);
        Assert.Equal(1, deaths);
    }
}
