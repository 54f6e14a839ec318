/*
 * Plays one two-peer match in which each step leans on the last: the jab kill gives Alice the
 * point that her fall then takes away, and Bobby, killed by that jab, must be alive again before
 * he can ride the portal. Scores and feed lines are checked on both peers, hazard counters on each
 * peer separately.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Game.Tests.Fighters;

namespace Gribbet.Game.Tests.PowerUps;

/// <summary>The game's own fighters meeting the hazards over the relay: the fighter hooks as the match uses them.</summary>
public class NetworkFighterHazardTests
{
    [Fact]
    public void A_player_fighter_off_the_edge_loses_one_kill_and_one_through_a_portal_arrives_on_every_peer()
    {
        using var f = new FightFixture(2, 0);
        var (alice, bobby) = (f.Players[0], f.Players[1]);
        f.KillWithAJab(alice, bobby, new Vector3(0, 0.1f, 0));
        f.Peers.StepSeconds(1f);
        var own = FightFixture.OwnFighter(alice);
        int slot = own.MyNoinRoom;
        // Slots count from one and scores from zero, so slot 1 reads index 0.
        Assert.All(f.Players, p => Assert.Equal(1, FightFixture.Scores(p)[slot - 1]));

        var cam = alice.In(() => alice.World.Find("Main Camera")!.GetComponent<MultiTargetCam>()!);
        // Eight units past the camera area's right limit puts her over the edge.
        alice.Do(() => FighterMoves.Teleport(own.GameObject, new Vector3(cam.AreaMax.X + 8f, 1f, 0), Quaternion.Identity));
        f.Peers.StepSeconds(4f);
        foreach (var p in f.Players)
        {
            Assert.Equal(0, FightFixture.Scores(p)[slot - 1]);
            // A fall is credited to the faller, so Alice fills both name places; a repeated line
            // would fail too.
            Assert.Single(p.In(() => p.Setup!.FeedTexts()), t => t == GameSetup.KillLine("Alice", "Alice", NetVocabulary.WeaponUsed.Fall));
        }
        // Only the faller's own peer counts the fall.
        Assert.Equal(1, alice.In(() => alice.World.Module<PowerUpStats>().Falls));
        Assert.Equal(0, bobby.In(() => bobby.World.Module<PowerUpStats>().Falls));

        // Bobby's next life walks into a portal.
        f.Peers.StepUntil(() => f.Players.All(p => FightFixture.Fighters(p).Count(n => !n.Fighter!.IsDead) == 1), 800, "Bobby back");
        // Single throws unless exactly one living fighter is Bobby's own.
        var bob = FightFixture.Fighters(bobby).Single(n => n.PV!.IsMine && !n.Fighter!.IsDead);
        f.RidePortal(bobby, bob);
        Assert.Equal(1, bobby.In(() => bobby.World.Module<PowerUpStats>().Teleports));
        Assert.Equal(0, alice.In(() => alice.World.Module<PowerUpStats>().Teleports));
    }
}
