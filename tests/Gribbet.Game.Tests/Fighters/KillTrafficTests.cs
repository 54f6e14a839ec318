using System.Numerics;
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;
using Mp = Gribbet.Multiplayer.Integration.Net;

namespace Gribbet.Game.Tests.Fighters;

/// <summary>
/// A kill is counted once and reaches every board, a late joiner's too, whatever happens to the views and the
/// master while the report and its count are on their way. Each case stages, frame by frame, a moment the
/// matches bench found: Alice is the master, Bobby kills Carol with a jab.
/// </summary>
public sealed class KillTrafficTests
{
    private static readonly Vector3 Spot = new(-12.5f, 0f, 0f);

    public enum Moment
    {
        /// <summary>Bobby's fighter goes from the room in the frame Carol's peer reports the kill it made.</summary>
        KillersFighterGoesAsTheKillIsReported,
        /// <summary>The master leaves in the frame the report leaves Carol's peer, so the report reaches nobody.</summary>
        MasterLeavesWithTheReportOnItsWay,
        /// <summary>The master leaves as Bobby's next fighter registers with it; Carol then kills that fighter.</summary>
        MasterLeavesAsTheKillersNextLifeRegisters,
    }

    public static TheoryData<Moment> Moments => new()
    {
        Moment.KillersFighterGoesAsTheKillIsReported,
        Moment.MasterLeavesWithTheReportOnItsWay,
        Moment.MasterLeavesAsTheKillersNextLifeRegisters,
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_kill_is_counted_once_on_every_board_and_a_late_joiner_draws_the_same_board(Moment moment)
    {
        using var fx = new FightFixture(3, 0, latencyMs: 30);
        var (a, b, c) = (fx.Players[0], fx.Players[1], fx.Players[2]);
        int bobby = FightFixture.NumberOf(b), carol = FightFixture.NumberOf(c);
        var staying = new List<GamePeer> { b, c };
        var expected = new int[GameSetup.MaxSlots];
        string line = GameSetup.KillLine("Bobby", "Carol", NetVocabulary.WeaponUsed.Melee);

        if (moment == Moment.MasterLeavesAsTheKillersNextLifeRegisters)
        {
            // Bobby's fighter goes; in the frame its next one sends its registration, the master leaves.
            var old = FightFixture.OwnFighter(b);
            // Held for its one life: the next one may be the same object, kept and taken again.
            var oldLife = new LifeRef<NetworkPlayer>(old);
            b.Do(() => Mp.Destroy(old.GameObject));
            fx.Peers.StepUntil(() => FightFixture.Fighters(b).Any(f => f.PV!.IsMine && !f.IsBot && oldLife.Target != f && f.MyNoinRoom == bobby), 1500, "Bobby's next fighter");
            a.Do(() => Mp.LeaveRoom(false));
            fx.Peers.StepUntil(() => b.In(() => Mp.IsMasterClient), what: "Bobby as the master");
            fx.Peers.StepSeconds(1f);
            Assert.All(staying, p => Assert.True(FightFixture.FighterOf(p, bobby).Registered || p == b, p.Name + " registered Bobby's fighter"));
            // Carol's peer reports Bobby's fighter killed by Carol's: the new master must take it as Bobby's peer's fighter.
            fx.KillWithAJab(c, b, Spot);
            expected[carol - 1] = 1;
            line = GameSetup.KillLine("Carol", "Bobby", NetVocabulary.WeaponUsed.Melee);
        }
        else
        {
            fx.Face(b, c, Spot);
            var victim = FightFixture.OwnFighter(c);
            var killer = FightFixture.OwnFighter(b);
            c.Do(() => victim.Fighter!.Health.CurrentHealth = 1f);
            fx.Peers.StepSeconds(0.3f);
            fx.Jab(b);
            // Frame by frame until Carol's peer has applied the hit and sent its report.
            fx.Peers.StepUntil(() => victim.Fighter!.IsDead, 100, "Carol's fighter dead of the jab");
            if (moment == Moment.KillersFighterGoesAsTheKillIsReported) b.Do(() => Mp.Destroy(killer.GameObject));
            else a.Do(() => Mp.LeaveRoom(false));
            expected[bobby - 1] = 1;
        }
        if (moment == Moment.KillersFighterGoesAsTheKillIsReported) staying.Insert(0, a);
        // Within two round trips (30 ms each way here), before a next life's registration could carry the count along.
        fx.Peers.StepSeconds(0.2f);
        foreach (var p in staying)
        {
            Assert.Equal(expected, FightFixture.Scores(p));
            Assert.Contains(line, p.In(() => p.Setup!.FeedTexts()));
        }
        fx.Peers.StepSeconds(2f);
        foreach (var p in staying) Assert.Equal(expected, FightFixture.Scores(p));

        var master = staying.First(p => p.In(() => Mp.IsMasterClient));
        var late = fx.LateJoiner("David");
        fx.Peers.StepSeconds(3f);
        Assert.Equal(expected, FightFixture.Scores(late));
        Assert.Equal(master.In(() => master.Setup!.Board()), late.In(() => late.Setup!.Board()));
        // Counted once: the master's log holds one count of it.
        int scorer = Array.FindIndex(expected, k => k == 1) + 1;
        Assert.Equal(1, staying.Sum(p => p.LogCount("Added Kill" + scorer + "NewKills1")));
    }

    [Fact]
    public void A_kill_credited_to_a_leaver_counts_for_nothing_and_the_next_holder_of_its_number_starts_at_0()
    {
        using var fx = new FightFixture(3, 0, latencyMs: 30);
        var (a, b, c) = (fx.Players[0], fx.Players[1], fx.Players[2]);
        int bobby = FightFixture.NumberOf(b);
        b.Do(() => Mp.LeaveRoom(false));
        fx.Peers.StepSeconds(1f);
        // Carol's peer reports its fighter killed by Bobby's, which it still showed as Bobby left: his row is gone.
        c.Do(() => c.Setup!.ReportKill(bobby, "Bobby", FightFixture.OwnFighter(c).MyName, NetVocabulary.WeaponUsed.Melee, bobby - 1, 0));
        fx.Peers.StepSeconds(1f);
        Assert.All(new[] { a, c }, p => Assert.Equal(0, FightFixture.Scores(p).Sum()));
        Assert.Equal(0, c.In(() => c.Setup!.PendingReports));

        var late = fx.LateJoiner("David");
        fx.Peers.StepUntil(() => FightFixture.Fighters(late).Count(f => !f.Fighter!.IsDead) == 3 && FightFixture.AllRegistered(late), 1500, "David's fighter and every other");
        Assert.Equal(bobby, FightFixture.NumberOf(late));
        fx.Peers.StepSeconds(1f);
        Assert.All(new[] { a, c, late }, p => Assert.Equal(0, FightFixture.Scores(p)[bobby - 1]));
    }
}
