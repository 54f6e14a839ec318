/*
 * Runs a fight with one human peer and checks that the health and stamina bars track the fighter
 * this peer steers through a hit, a sprint, death and the next life, and that they hide when it
 * steers none. State is changed inside the peer's world, the HUD gets steps or a direct Refresh to
 * catch up, and a snapshot is then read back. Reading before the HUD has caught up would compare
 * old bars with new state.
 */
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;

namespace Gribbet.Game.Tests.Fighters;

/// <summary>The HUD's own health and stamina bars follow the fighter this peer steers, life after life.</summary>
public sealed class VitalsHudTests
{
    /// <summary>
    /// Single throws unless the peer's world holds exactly one HUD, so this lookup also guards
    /// against a missing or doubled one.
    /// </summary>
    private static VitalsHud Hud(GamePeer p) => p.In(() => p.World.FindObjectsOfType<VitalsHud>().Single());

    /// <summary>
    /// Fractions and fill widths come from one moment, so a test can check that a width equals its
    /// fraction times BarWidth.
    /// </summary>
    private static (float Health, float Stamina, float HealthWidth, float StaminaWidth, bool Shown) Read(GamePeer p)
    {
        var hud = Hud(p);
        return p.In(() => (hud.HealthShown, hud.StaminaShown, hud.HealthFill!.SizeDelta.X, hud.StaminaFill!.SizeDelta.X, hud.Panel!.ActiveSelf));
    }

    [Fact]
    public void The_bars_show_the_own_fighters_health_after_a_hit_and_stamina_after_a_sprint_and_follow_the_next_life()
    {
        using var f = new FightFixture(players: 1, bots: 0);
        var alice = f.Players[0];
        var first = FightFixture.OwnFighter(alice);
        f.Peers.Step(2);
        var start = Read(alice);
        Assert.True(start.Shown, "bars shown while the player has a fighter");
        Assert.Equal(1f, start.Health, 3);
        Assert.Equal(1f, start.Stamina, 3);
        Assert.Equal(VitalsHud.BarWidth, start.HealthWidth, 2);

        // A hit of 35 must leave 0.65 of the bar, which holds only while full health is 100 and
        // nothing softens the damage.
        alice.Do(() => first.Fighter!.Health.ApplyDamage(new Damage { Value = 35 }));
        f.Peers.Step(2);
        var hurt = Read(alice);
        Assert.Equal(0.65f, hurt.Health, 3);
        Assert.Equal(0.65f * VitalsHud.BarWidth, hurt.HealthWidth, 2);

        // Sprint forward for a second: the stamina bar drops with the motor's stamina.
        alice.Do(() =>
        {
            var input = alice.World.Module<InputSystem>();
            input.Hold(KeyCode.W);
            input.Hold(KeyCode.LeftShift);
        });
        f.Peers.StepSeconds(1f);
        var sprinted = Read(alice);
        // No step runs between reading the HUD and reading the motor, so both describe the same
        // moment; the keys are released only afterwards.
        float stamina = alice.In(() => first.Fighter!.Motor.StaminaFraction);
        alice.Do(() =>
        {
            var input = alice.World.Module<InputSystem>();
            input.Release(KeyCode.W);
            input.Release(KeyCode.LeftShift);
        });
        Assert.True(stamina < 0.9f, "sprinting spent stamina: " + stamina);
        Assert.Equal(stamina, sprinted.Stamina, 2);
        Assert.Equal(stamina * VitalsHud.BarWidth, sprinted.StaminaWidth, 1);

        // Death empties the bar; the next life fills it again.
        // Held for its one life: the next life may be the same object, kept and taken again.
        var firstLife = new LifeRef<NetworkPlayer>(first);
        alice.Do(() => first.Fighter!.Health.Kill());
        f.Peers.Step(2);
        Assert.Equal(0f, Read(alice).Health, 3);
        // The life just ended is ruled out, so the wait cannot finish on the fighter that was
        // killed.
        f.Peers.StepUntil(() => FightFixture.Fighters(alice).Any(n => firstLife.Target != n && n.PV!.IsMine && !n.IsBot), 1500, "the next life");
        f.Peers.Step(2);
        var second = FightFixture.OwnFighter(alice);
        Assert.False(firstLife.IsAlive);
        Assert.NotSame(firstLife.Target, second);
        Assert.Same(second, alice.In(() => alice.World.Module<LocalFighter>().Current));
        var again = Read(alice);
        Assert.True(again.Shown);
        Assert.Equal(1f, again.Health, 3);
    }

    [Fact]
    public void No_bars_while_the_peer_has_no_fighter()
    {
        using var f = new FightFixture(players: 1, bots: 1);
        var alice = f.Players[0];
        var hud = Hud(alice);
        f.Peers.Step(2);
        Assert.True(Read(alice).Shown);
        // The bot's fighter is not this peer's own, so it never fills the bars.
        Assert.False(FightFixture.Fighters(alice).Single(n => n.IsBot) == alice.In(() => alice.World.Module<LocalFighter>().Current));
        alice.Do(() => alice.World.Module<LocalFighter>().Player = null);
        // Refresh is called directly, with no step in between, so the snapshot shows how the HUD
        // itself answers an empty LocalFighter.
        alice.Do(hud.Refresh);
        var none = Read(alice);
        Assert.False(none.Shown);
        // Minus one stands for no fighter, which keeps it apart from the 0 that a dead fighter's
        // bar reads.
        Assert.Equal(-1f, none.Health);
    }
}
