/*
 * Plays out one departure in a match of three players and two bots: Bobby scores a kill, leaves,
 * and a new player joins. Boards are compared as text through BoardOf, so row order, names and
 * kills must agree between peers. The kill comes first so that there is a count to lose when he
 * goes.
 */
using System.Numerics;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game.Tests.Fighters;

/// <summary>A player who leaves mid-match leaves every board alike, the late joiner's among them.</summary>
public sealed class LeaverBoardTests
{
    private static readonly Vector3 Spot = new(-12.5f, 0f, 0f);

    private static string BoardOf(GamePeer p) =>
        string.Join(",", p.In(() => p.Setup!.Board()).Select(r => r.Name + ":" + r.Kills));

    [Fact]
    public void A_leaver_and_its_kills_leave_every_board_and_a_late_joiner_draws_the_same_one()
    {
        using var fx = new FightFixture(3, 2);
        var (a, b, c) = (fx.Players[0], fx.Players[1], fx.Players[2]);
        fx.KillWithAJab(b, c, Spot);
        fx.Peers.Settle();
        Assert.Contains("Bobby:1", BoardOf(a));

        b.Do(() => Gribbet.Multiplayer.Integration.Net.LeaveRoom());
        fx.Peers.StepSeconds(1f);
        foreach (var p in new[] { a, c })
        {
            Assert.DoesNotContain("Bobby", BoardOf(p));
            // Five rows less Bobby's: two humans and two bots.
            Assert.Equal(4, p.In(() => p.Setup!.Board()).Count);
            Assert.Equal(0, Scores(p).Sum());
        }

        var late = fx.LateJoiner("Erica");
        fx.Peers.StepUntil(() => late.In(() => late.Setup!.Board()).Count == 5, 1500, "the joiner's row on its own board");
        // The wait above watches only the joiner's board; this second lets the others catch up.
        fx.Peers.StepSeconds(1f);
        Assert.Equal(BoardOf(a), BoardOf(late));
        Assert.Equal(BoardOf(a), BoardOf(c));
    }

    private static int[] Scores(GamePeer p) => FightFixture.Scores(p);
}
