/*
 * These tests play whole matches between several simulated peers and compare what each peer holds
 * about slots, fighters, scores and ownership. Each test builds its own FightFixture, which
 * returns only once the arena is loaded and every expected fighter is present on every peer, so
 * the tests start from a complete match. An action runs inside one peer through Do, time then
 * passes for all peers through Peers.Step or StepSeconds, and only after that do the other peers'
 * copies get checked. Players[0] makes the room and is its first master. Fighter numbers start at
 * 1, while names, scores and colours are arrays from 0, hence the frequent "- 1".
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game.Tests.Fighters;

/// <summary>Slots, registration, hits, kills and bots of a match played by several peers over one relay.</summary>
public sealed class FighterMatchTests
{
    /// <summary>
    /// On the flat west walkway, with its top at height 0. The tests that add to z stay between -3
    /// and 4, well inside the walkway's -10 to 10.
    /// </summary>
    private static readonly Vector3 Spot = new(-12.5f, 0f, 0f);

    /// <summary>
    /// The first case mixes humans and bots on a clean link, giving numbers 1 to 6. The second
    /// drops 5% of the traffic among three humans, so the peers must agree in spite of lost
    /// messages.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 0.0)]
    [InlineData(3, 0, 0.05)]
    public void Every_peer_shows_every_fighter_with_the_same_number_name_and_colour(int players, int bots, double loss)
    {
        using var fx = new FightFixture(players, bots, latencyMs: 40, loss: loss);
        var numbers = FightFixture.Slots(fx.Master).Select(s => s.MyNumber).OrderBy(n => n).ToArray();
        Assert.Equal(Enumerable.Range(1, players + bots).ToArray(), numbers);
        // The master's table is the reference that the other peers are held to. Entry n - 1
        // belongs to fighter number n, and the names must differ, or a swapped pair could pass
        // unnoticed.
        var names = fx.Master.In(() => fx.Master.Setup!.playerNames.Take(players + bots).ToArray());
        Assert.Equal(players + bots, names.Distinct().Count());
        foreach (var p in fx.Players)
        {
            Assert.Equal(names, p.In(() => p.Setup!.playerNames.Take(players + bots).ToArray()));
            foreach (var f in FightFixture.Fighters(p))
            {
                Assert.Equal(f.Slot!.MyNumber, f.MyNoinRoom);
                Assert.Equal(names[f.MyNoinRoom - 1], f.MyName);
                var colour = p.In(() => p.Setup!.ColorOf(f.MyNoinRoom - 1));
                Assert.Equal(colour, f.PlayerNameDisplay!.Color);
                // The "(bot)" ending must be there for bots and absent for humans, so the
                // comparison covers both directions.
                Assert.Equal(f.IsBot, f.PlayerNameDisplay.Text.EndsWith("(bot)", StringComparison.Ordinal));
            }
            // Each peer steers exactly its own human fighter; the master runs every bot.
            bool master = p.In(() => Gribbet.Multiplayer.Integration.Net.IsMasterClient);
            // IsOwner is asked of this peer's own copies, so a second human fighter steered here,
            // or none, fails. The next check needs the bots to be owned on the master and on no
            // other peer.
            Assert.Single(FightFixture.Fighters(p), f => !f.IsBot && f.Fighter!.IsOwner);
            Assert.All(FightFixture.Fighters(p).Where(f => f.IsBot), f => Assert.Equal(master, f.Fighter!.IsOwner));
        }
    }

    [Fact]
    public void A_hit_is_applied_once_by_the_victims_own_peer_and_every_peer_sees_the_health()
    {
        using var fx = new FightFixture(2, 0);
        var (a, b) = (fx.Players[0], fx.Players[1]);
        fx.Face(a, b, Spot);
        // The attacker's copy on the victim's peer must stand where the attacker stands.
        var attackerOnB = FightFixture.FighterOf(b, FightFixture.NumberOf(a));
        Assert.True(Vector3.Distance(attackerOnB.Transform.Position, Spot) < 0.3f, "the copy follows its owner");
        float full = FightFixture.OwnFighter(b).Fighter!.Health.CurrentHealth;
        fx.Jab(a);
        fx.Peers.StepSeconds(1f);

        // The counters are kept per peer. A zero on the attacker's side shows that its swing did
        // not also apply the damage to its local copy of the victim.
        Assert.Equal(0, FightFixture.Stats(a).Hits);
        Assert.Equal(1, FightFixture.Stats(b).Hits);
        float after = FightFixture.OwnFighter(b).Fighter!.Health.CurrentHealth;
        Assert.True(after < full, "the jab hurt the victim on its own peer");
        // Exact equality is meant: the attacker's copy has to hold the very health the victim's
        // owner worked out, not a result of its own.
        Assert.Equal(after, FightFixture.FighterOf(a, FightFixture.NumberOf(b)).Fighter!.Health.CurrentHealth);
    }

    [Fact]
    public void A_kill_is_credited_once_to_the_killer_on_every_peer_and_survives_both_respawns()
    {
        using var fx = new FightFixture(3, 0);
        // Neither the killer nor the victim is the room's maker, so the credit has to travel
        // between peers before every score table can show it.
        var (a, b) = (fx.Players[1], fx.Players[2]);
        int killer = FightFixture.NumberOf(a), victim = FightFixture.NumberOf(b);
        for (int life = 1; life <= 2; life++)
        {
            fx.Face(a, b, Spot);
            var v = FightFixture.OwnFighter(b);
            b.Do(() => v.Fighter!.Health.CurrentHealth = 1f);
            fx.Peers.StepSeconds(0.3f);
            // The first jab kills; the next ones find the victim dead and credit nothing.
            for (int i = 0; i < 3; i++) { fx.Jab(a); fx.Peers.StepSeconds(0.7f); }
            Assert.True(v.Fighter!.IsDead);
            foreach (var p in fx.Players)
            {
                var scores = FightFixture.Scores(p);
                Assert.Equal(life, scores[killer - 1]);
                Assert.Equal(0, scores[victim - 1]);
            }
            // Exactly one log line per life is required. In life 1 the count plus 0 must be 1; in
            // life 2 the count plus 1 must be 2, so again one line. A second credit for the same
            // death would break the sum.
            Assert.Equal(life, fx.Master.LogCount("Added Kill" + killer + "NewKills" + life) + (life - 1));
            // Both come back: the victim as a new fighter, the killer keeps its count into its next life.
            fx.Peers.StepUntil(() => fx.Players.All(p => FightFixture.Fighters(p).Count(f => !f.Fighter!.IsDead) == 3 && FightFixture.AllRegistered(p)), 800, "the victim's next life");
            Assert.All(fx.Players, p => Assert.Equal(life, FightFixture.FighterOf(p, killer).Kills));
        }
        Assert.Equal(2, FightFixture.Stats(b).Respawns);
    }

    [Fact]
    public void A_kill_report_from_a_peer_that_does_not_control_the_victim_is_refused()
    {
        using var fx = new FightFixture(3, 0);
        var (a, b, c) = (fx.Players[0], fx.Players[1], fx.Players[2]);
        int killer = FightFixture.NumberOf(a);
        string victimName = FightFixture.OwnFighter(b).MyName;
        // Carol claims that Alice's fighter killed Bobby's, which only Bobby's peer may say.
        c.Do(() =>
        {
            // The report is filled from Carol's own copy of the killer, so its number, name,
            // colour and view id are all correct. Only the sender is wrong, and that alone must
            // get it refused.
            var k = FightFixture.FighterOf(c, killer);
            GameSetup.GS!.View!.RPC(NetVocabulary.Rpcs.AddKill, RpcTarget.MasterClient, killer, k.MyName, victimName, 1, k.MyColor, k.PV!.ViewID, 1);
        });
        fx.Peers.StepSeconds(0.5f);
        Assert.All(fx.Players, p => Assert.Equal(0, FightFixture.Scores(p)[killer - 1]));
        Assert.True(fx.Master.LoggedStart("Refused a kill report from Carol"));

        // The real thing still counts.
        fx.KillWithAJab(a, b, Spot);
        fx.Peers.StepSeconds(0.5f);
        Assert.All(fx.Players, p => Assert.Equal(1, FightFixture.Scores(p)[killer - 1]));
    }

    [Fact]
    public void When_the_master_leaves_mid_fight_the_new_master_runs_every_bot_and_they_come_back_from_death()
    {
        using var fx = new FightFixture(2, 3);
        var (host, other) = (fx.Players[0], fx.Players[1]);
        fx.Peers.StepSeconds(2f);
        // These are the copies on the peer that stays, taken before the master goes. The same
        // objects are checked for ownership afterwards, which shows that living bots are handed
        // over and not spawned anew.
        var bots = FightFixture.Fighters(other).Where(f => f.IsBot).ToList();
        Assert.Equal(3, bots.Count);
        // One bot is dying as the master goes.
        var dying = fx.MasterLeavesAsABotDies(host, other);
        int dyingNumber = dying.MyNoinRoom;

        var before = bots.Where(f => f.MyNoinRoom != dyingNumber).ToDictionary(f => f.MyNoinRoom, f => f.Transform.Position);
        Assert.All(bots.Where(f => f.MyNoinRoom != dyingNumber), f => Assert.True(f.Fighter!.IsOwner));
        fx.Peers.StepSeconds(3f);
        // The bots the new master took over move on (a copy nobody ran would stand still).
        var now = FightFixture.Fighters(other).Where(f => f.IsBot && before.ContainsKey(f.MyNoinRoom)).ToList();
        // One bot moving more than half a metre in the three seconds is enough, since a bot may
        // stand still for a while in a fight.
        Assert.Contains(now, f => Vector3.Distance(before[f.MyNoinRoom], f.Transform.Position) > 0.5f);
        // The dying bot ends its life and its slot spawns the next one, run by the new master.
        fx.Peers.StepUntil(() => FightFixture.Fighters(other).Any(f => f.IsBot && f.MyNoinRoom == dyingNumber && !f.Fighter!.IsDead), 800, "the bot's next life");
        // FighterOf accepts exactly one living fighter for a number and throws otherwise, so it
        // can be asked only after the wait above has seen the new life.
        var reborn = FightFixture.FighterOf(other, dyingNumber);
        Assert.True(reborn.Fighter!.IsOwner);
        Assert.NotSame(dying.GameObject, reborn.GameObject);
    }

    [Fact]
    public void A_late_joiner_takes_the_lowest_free_number_and_sees_every_fighter_with_its_count()
    {
        using var fx = new FightFixture(3, 0);
        var (a, b, c) = (fx.Players[0], fx.Players[1], fx.Players[2]);
        // The number is read while Bobby is still in the room, since his fighter goes with him.
        // Three players hold 1 to 3, so the joiner must fill this gap and not become number 4.
        int leaving = FightFixture.NumberOf(b);
        // A kill before the join puts a 1 in the score table, so the later comparison with the
        // joiner's table does not merely match zeros.
        fx.KillWithAJab(a, c, Spot);
        int killer = FightFixture.NumberOf(a);
        Assert.Equal(1, FightFixture.Scores(a)[killer - 1]);

        b.Do(() => Gribbet.Multiplayer.Integration.Net.LeaveRoom(false));
        fx.Peers.StepSeconds(1f);
        var late = fx.LateJoiner("Frank");
        // Three living fighters are expected: the two who stayed, one of them back from its death,
        // and the joiner's own.
        fx.Peers.StepUntil(() => FightFixture.Fighters(late).Count(f => !f.Fighter!.IsDead) == 3 && FightFixture.AllRegistered(late), 1500, "the joiner's fighter and every other");
        Assert.Equal(leaving, FightFixture.NumberOf(late));
        var names = a.In(() => a.Setup!.playerNames.ToArray());
        fx.Peers.StepSeconds(0.5f);
        Assert.Equal("Frank", a.In(() => a.Setup!.playerNames[leaving - 1]));
        Assert.Equal(names, late.In(() => late.Setup!.playerNames.ToArray()));
        Assert.Equal(FightFixture.Scores(a), FightFixture.Scores(late));
        foreach (var f in FightFixture.Fighters(late).Where(f => !f.Fighter!.IsDead))
            Assert.Equal(late.In(() => late.Setup!.ColorOf(f.MyNoinRoom - 1)), f.PlayerNameDisplay!.Color);
    }

    [Fact]
    public void A_fall_costs_the_fallen_one_kill_unless_a_hit_already_credited_that_death()
    {
        using var fx = new FightFixture(2, 0);
        var (a, b) = (fx.Players[0], fx.Players[1]);
        int na = FightFixture.NumberOf(a), nb = FightFixture.NumberOf(b);
        void Kill(GamePeer killer, GamePeer victim) => fx.KillWithAJab(killer, victim, Spot);
        // Every peer has to show both fighters alive and registered, because a fall counts against
        // a particular life. The extra half second lets the peers settle before the next blow.
        void UntilBothAlive() { fx.Peers.StepUntil(() => fx.Players.All(p => FightFixture.Fighters(p).Count(f => !f.Fighter!.IsDead) == 2 && FightFixture.AllRegistered(p)), 800, "both alive"); fx.Peers.StepSeconds(0.5f); }
        void Fall(GamePeer owner)
        {
            var f = FightFixture.OwnFighter(owner);
            owner.Do(() => f.ReportFall());
            fx.Peers.StepSeconds(0.5f);
        }
        Kill(b, a);
        UntilBothAlive();
        Kill(a, b);
        // The same death, now a fall as well: the hit's kill stands and the fall takes nothing.
        var dying = FightFixture.Fighters(b).Single(f => f.PV!.IsMine && f.Fighter!.IsDead);
        b.Do(() => dying.ReportFall());
        fx.Peers.StepSeconds(0.5f);
        Assert.All(fx.Players, p => Assert.Equal((1, 1), (FightFixture.Scores(p)[na - 1], FightFixture.Scores(p)[nb - 1])));
        UntilBothAlive();
        // A new life falls without having been hit, so its one kill is taken: 1 becomes 0. The
        // second fall below finds 0 and must leave it there, as a score does not go negative.
        Fall(b);
        Assert.All(fx.Players, p => Assert.Equal(0, FightFixture.Scores(p)[nb - 1]));
        UntilBothAlive();
        Fall(b);
        Assert.All(fx.Players, p => Assert.Equal((1, 0), (FightFixture.Scores(p)[na - 1], FightFixture.Scores(p)[nb - 1])));
    }

    [Fact]
    public void A_slot_without_spawn_points_retries_with_a_growing_wait_and_spawns_once_they_are_back()
    {
        using var fx = new FightFixture(2, 0);
        var b = fx.Players[1];
        var gs = b.Setup!;
        // The lists are replaced below, not emptied, so these references keep the real spawn
        // points for putting back.
        var saved = (gs.SpawnpointsTeam1, gs.SpawnpointsTeam2, gs.BotsSpawnPoints);
        b.Do(() => { gs.SpawnpointsTeam1 = []; gs.SpawnpointsTeam2 = []; gs.BotsSpawnPoints = []; });
        var own = FightFixture.OwnFighter(b);
        b.Do(() => own.Fighter!.Health.CurrentHealth = 0f);
        fx.Peers.StepSeconds(16f);
        // 4.5 s of dying, then about 11 s of tries: 0.25, 0.5, 1, 2, 4, 4 ... s apart, not one a frame.
        int tries = b.World.Log.Lines.Count(l => l.Contains("No spawn point for slot"));
        // If the first try comes as the dying ends, the waits put tries at about 0, 0.25, 0.75,
        // 1.75, 3.75 and 7.75 s, six within the 11.5 s left. The range allows for a shift at
        // either end.
        Assert.InRange(tries, 4, 8);
        Assert.DoesNotContain(FightFixture.Fighters(b), f => f.PV!.IsMine && !f.Fighter!.IsDead);
        b.Do(() => { gs.SpawnpointsTeam1 = saved.SpawnpointsTeam1; gs.SpawnpointsTeam2 = saved.SpawnpointsTeam2; gs.BotsSpawnPoints = saved.BotsSpawnPoints; });
        // The last failed try may just have begun the longest wait, so a full one has to pass, and
        // a little more, before the spawn can be relied on.
        fx.Peers.StepSeconds(QuorvPlayer.MaxSpawnBackOff + 0.5f);
        Assert.Contains(FightFixture.Fighters(b), f => f.PV!.IsMine && !f.Fighter!.IsDead);
    }

    [Fact]
    public void A_copy_moves_at_its_owners_pace_between_states_and_jumps_on_a_snap()
    {
        using var fx = new FightFixture(2, 0, latencyMs: 60);
        var (a, b) = (fx.Players[0], fx.Players[1]);
        var own = FightFixture.OwnFighter(a);
        var copy = FightFixture.FighterOf(b, FightFixture.NumberOf(a));
        var start = Spot + new Vector3(0, 0, -3f);
        a.Do(() => own.Fighter!.Motor.Teleport(start));
        fx.Peers.StepSeconds(1f);
        // The owner walks 2 m/s along z; the copy's steps stay even (no stop-and-jump at each state).
        var steps = new List<float>();
        var last = copy.Transform.Position;
        for (int i = 0; i < 100; i++)
        {
            // Each step is 0.04 m, which at 2 m/s makes a frame 0.02 s. A hundred steps carry the
            // owner 4 m, from z -3 to 1.
            var at = start + new Vector3(0, 0, 0.04f * (i + 1));
            a.Do(() => own.Fighter!.Motor.Teleport(at));
            fx.Peers.Step();
            var now = copy.Transform.Position;
            // The first 30 frames, 0.6 s, are left out: the copy is drawn behind its owner and is
            // still standing or just setting off then.
            if (i >= 30) steps.Add(now.Z - last.Z);
            last = now;
        }
        // Every single step must lie within half of the owner's 0.04 m either way, which catches a
        // stall or a jump; the average then checks the pace as a whole.
        Assert.All(steps, d => Assert.InRange(d, 0.02f, 0.06f));
        Assert.InRange(steps.Average(), 0.035f, 0.045f);

        // A snap puts the copy at the new place in one go, with nothing in between.
        var far = Spot + new Vector3(0, 0, 4f);
        var view = own.GetComponent<FighterStateView>()!;
        // Snap comes with the teleport in the same call, so the copies take the move as a jump.
        // Without it the copy would slide across the gap, as it does in the walk above.
        a.Do(() => { view.Snap(); own.Fighter!.Motor.Teleport(far); });
        var seen = new List<Vector3>();
        for (int i = 0; i < 25; i++) { fx.Peers.Step(); seen.Add(copy.Transform.Position); }
        Assert.True(Vector3.Distance(far, seen[^1]) < 0.05f);
        // The copy may still play the walk's last states, but never stands between the walk's end and the new place.
        float walkEnd = start.Z + 0.04f * 100;
        // With the walk ending at z 1 and the new place at z 4, no frame may show the copy between
        // 1.05 and 3.95.
        Assert.DoesNotContain(seen, p => p.Z > walkEnd + 0.05f && p.Z < far.Z - 0.05f);
    }

    [Fact]
    public void In_the_team_game_teams_alternate_and_every_fighter_wears_its_teams_colour()
    {
        using var fx = new FightFixture(2, 2, mode: 1);
        foreach (var p in fx.Players)
        {
            var slots = FightFixture.Slots(p).OrderBy(s => s.MyNumber).ToList();
            // The two humans and the two bots count alike, so the four slots must split two and
            // two on every peer.
            Assert.Equal(2, slots.Count(s => s.MyTeam == 1));
            Assert.Equal(2, slots.Count(s => s.MyTeam == 2));
            foreach (var f in FightFixture.Fighters(p))
            {
                int team = f.Slot!.MyTeam;
                // Teams count from 1 and colours from 0, so team 2 wears colour 1. The name
                // display must use that same index, and not the fighter's own number as in the
                // other mode.
                Assert.Equal(team - 1, f.MyColor);
                Assert.Equal(p.In(() => p.Setup!.ColorOf(team - 1)), f.PlayerNameDisplay!.Color);
                Assert.Equal(team, f.Fighter!.Team);
            }
        }
    }

    [Fact]
    public void A_dash_effect_rides_with_its_fighter_on_every_peer_and_a_copy_spawns_none()
    {
        using var fx = new FightFixture(2, 0);
        var (a, b) = (fx.Players[0], fx.Players[1]);
        var own = FightFixture.OwnFighter(a);
        var copyOnB = FightFixture.FighterOf(b, FightFixture.NumberOf(a));
        a.Do(() => own.Fighter!.SpawnDashParticles());
        // The same call on the copy must do nothing. If it spawned an effect too, a peer would
        // hold two and the Single check below would fail.
        b.Do(() => copyOnB.Fighter!.SpawnDashParticles());
        fx.Peers.StepSeconds(0.3f);
        foreach (var (p, fighter) in new[] { (a, own), (b, copyOnB) })
        {
            var effects = p.Objects(NetEffect.DashParticles);
            Assert.Single(effects);
            // The parent must be this peer's own object for the fighter, so that the effect moves
            // with the fighter as drawn here.
            Assert.Same(fighter.Transform, effects[0].Transform.Parent);
        }
        fx.Peers.StepSeconds(1f);
        Assert.All(fx.Players, p => Assert.Empty(p.Objects(NetEffect.DashParticles)));
    }
}
