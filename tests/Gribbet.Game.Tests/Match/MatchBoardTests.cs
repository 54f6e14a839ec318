/*
 * Checks how kills are counted, ranked and announced, at three levels. Rank is called directly on
 * plain arrays, Practice opens an offline arena with named slots, and MatchFixture runs a room
 * where the master counts and the other peers show the result. Counts are changed through
 * GameSetup, and a step is then needed before the board's rows are read. Slots are numbered from 1
 * in the calls, while the score array and the ranking start at 0.
 */
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;
using static Gribbet.Game.Tests.Match.MatchFixture;

namespace Gribbet.Game.Tests.Match;

/// <summary>The scoreboard's order (the ranking game over pays by) and the kill feed.</summary>
public sealed class MatchBoardTests
{
    /// <summary>
    /// In the first case slot 0 leads with 3 kills and slot 2 follows with 2; slots 1 and 3 tie on
    /// 1, so the lower slot goes first. In the last, D leads by its kill, B follows with none, and
    /// the empty rows 0 and 2 close the list.
    /// </summary>
    public static TheoryData<int[], string[], int[]> Rankings => new()
    {
        // Kills by slot, names by slot ("" for a row nobody took), the expected slots top first.
        { new[] { 3, 1, 2, 1 }, new[] { "A", "B", "C", "D" }, new[] { 0, 2, 1, 3 } },
        { new[] { 0, 0, 0, 0 }, new[] { "A", "B", "C", "D" }, new[] { 0, 1, 2, 3 } },
        { new[] { 1, 1, 2, 0 }, new[] { "A", "B", "C", "D" }, new[] { 2, 0, 1, 3 } },
        { new[] { 0, 0, 0, 0 }, new[] { "A", "", "C", "" }, new[] { 0, 2, 1, 3 } },
        { new[] { 0, 0, 0, 1 }, new[] { "", "B", "", "D" }, new[] { 3, 1, 0, 2 } },
    };

    [Theory]
    [MemberData(nameof(Rankings))]
    public void Rows_rank_by_kills_then_slot_with_empty_rows_last(int[] kills, string[] names, int[] expected)
    {
        var ranking = new int[kills.Length];
        // The table writes an untaken row as an empty string, but Rank knows such rows by
        // EmptySlotName, so the names are exchanged before the call.
        var rowNames = names.Select(n => n.Length == 0 ? GameSetup.EmptySlotName : n).ToArray();
        // Rank returns nothing; it writes the slots, best first, into the array it is given.
        GameSetup.Rank(kills, rowNames, ranking, kills.Length);
        Assert.Equal(expected, ranking);
    }

    /// <summary>
    /// Starts an offline arena with a fixed seed and gives the names to slots 1, 2 and so on. The
    /// step at the end lets the board take them in; the caller disposes the world.
    /// </summary>
    private static GameTestWorld Practice(params string[] names)
    {
        var g = GameTestWorld.Start("Arena2", w => { }, seed: 3);
        var gs = GameSetup.GS!;
        for (int i = 0; i < names.Length; i++) gs.SetSlot(i + 1, 0, names[i]);
        g.Step();
        return g;
    }

    [Fact]
    public void A_gain_and_a_loss_in_one_frame_reorder_the_board()
    {
        using var g = Practice("Ann", "Bob", "Cid");
        var gs = GameSetup.GS!;
        gs.ApplyKill(1, 2, "Ann", "Bob", 1, 0);
        gs.ApplyKill(2, 1, "Bob", "Cid", 1, 1);
        g.Step();
        Assert.Equal(["Ann:2", "Bob:1", "Cid:0"], Rows(gs));
        // The sum stays 3: Ann falls to 1, Bob rises to 2.
        gs.playerScores[0] = 1;
        gs.playerScores[1] = 2;
        // The scores were written directly, with no kill call to announce them. A board that
        // watched only the sum would see 3 before and after, and would keep the old order.
        g.Step();
        Assert.Equal(["Bob:2", "Ann:1", "Cid:0"], Rows(gs));
        Assert.Equal(3, gs.scoreTotal);
    }

    [Fact]
    public void A_fall_costs_a_kill_but_never_below_zero()
    {
        using var g = Practice("Ann", "Bob");
        var gs = GameSetup.GS!;
        // Ann has no kills to lose, so the call returns -1 and the feed stays empty. Once she has
        // 2, the same call returns the new count, 1.
        Assert.Equal(-1, gs.CountDeduction(1, "Ann", "Ann", 2, 0));
        Assert.Empty(gs.FeedTexts());
        Assert.Equal(1, gs.CountKill(1, "Ann", "Bob", 1, 0));
        // The fourth argument picks the feed's wording, as the texts below show: 1 gives "Killed",
        // 0 gives "'Bombed'" and 2 gives "killed Himself".
        Assert.Equal(2, gs.CountKill(1, "Ann", "Bob", 0, 0));
        Assert.Equal(1, gs.CountDeduction(1, "Ann", "Ann", 2, 0));
        g.Step();
        Assert.Equal(["Ann:1", "Bob:0"], Rows(gs));
        Assert.Equal(["AnnKilledBob", "Ann   'Bombed'   Bob", "Annkilled Himself"], gs.FeedTexts());
        // No player was put in slot 9; a kill for it is turned down with -1.
        Assert.Equal(-1, gs.CountKill(9, "X", "Y", 1, 0));
    }

    [Fact]
    public void The_feed_keeps_the_last_lines_and_fades_them_out()
    {
        using var g = Practice("Ann", "Bob");
        var gs = GameSetup.GS!;
        // Two kills more than the feed can hold, by Ann and Bob in turn. The lines for v0 and v1
        // are pushed out, so the feed runs from v2 to v6; those names rest on FeedLines being 5.
        for (int i = 0; i < GameSetup.FeedLines + 2; i++) gs.CountKill(1 + i % 2, i % 2 == 0 ? "Ann" : "Bob", "v" + i, 1, 0);
        g.Step();
        var lines = gs.FeedTexts();
        Assert.Equal(GameSetup.FeedLines, lines.Count);
        Assert.Equal("AnnKilledv2", lines[0]);
        Assert.Equal("AnnKilledv6", lines[^1]);

        // Halfway through the fade the alpha should be near one half. The wide range allows for
        // frame steps and for the time already spent.
        g.StepSeconds(GameSetup.FeedHoldSeconds + GameSetup.FeedFadeSeconds / 2);
        var alpha = gs.DeathBoard!.GetChild(0).GameObject.GetComponent<Text>()!.Color.A;
        Assert.InRange(alpha, 0.2f, 0.8f);
        g.StepSeconds(GameSetup.FeedFadeSeconds);
        Assert.Empty(gs.FeedTexts());

        // Lines that went come back for the next kills, fresh: full colour, their own text and portrait, in order.
        int objects = g.World.Objects.Count;
        for (int i = 0; i < 3; i++) gs.CountKill(2, "Bob", i == 1 ? "Ann" : "w" + i, 1, 0);
        g.Step();
        Assert.Equal(["BobKilledw0", "BobKilledAnn", "BobKilledw2"], gs.FeedTexts());
        // The object count was taken when all lines had faded, so it would grow if the new kills
        // made lines instead of using the spare ones.
        Assert.True(g.World.Objects.Count <= objects, "a kill copied a new line while spare ones were kept");
        var shown = Enumerable.Range(0, gs.DeathBoard.ChildCount).Select(i => gs.DeathBoard.GetChild(i).GameObject.GetComponent<DeathStats>()!).ToList();
        Assert.All(shown, l => Assert.Equal(1f, l.DeathDisplayText!.Color.A));
        int ann = gs.SlotNamed("Ann");
        for (int i = 0; i < shown.Count; i++)
        {
            // Only Ann has a slot, and so a portrait and a colour; the lines about unknown names show none.
            var image = shown[i].DeathImage!;
            Assert.Equal(i == 1 ? gs.PortraitOfSlot(ann) : null, image.Picture);
            Assert.Equal(image.Picture != null, image.GameObject.ActiveSelf);
            if (i == 1) Assert.Equal(gs.ColorOf(ann), image.Color);
        }
    }

    [Fact]
    public void Equal_kills_stand_in_slot_order_on_every_peer_and_only_the_master_counts()
    {
        using var m = new MatchFixture(3);
        var (a, b, c) = (m.Players[0], m.Players[1], m.Players[2]);
        // Carol's kill comes before Bob's, yet Bob must stand above her: the tie is settled by
        // slot, not by who scored first.
        m.Kill(3, 1);
        m.Kill(2, 1);
        m.Peers.Step();
        foreach (var p in m.Players) Assert.Equal(["Bob:1", "Carol:1", "Alice:0"], Board(p));
        // Bob is not the master, so his own count is turned down with -1 and his board keeps the
        // master's numbers.
        Assert.Equal(-1, b.In(() => b.Setup!.CountKill(2, "Bob", "Carol", 1, 1)));
        m.Kill(3, 2, Gribbet.Game.NetVocabulary.WeaponUsed.Explosion);
        m.Peers.Step();
        foreach (var p in m.Players)
        {
            Assert.Equal(["Carol:2", "Bob:1", "Alice:0"], Board(p));
            Assert.Equal("Carol   'Bombed'   Bob", p.In(() => p.Setup!.FeedTexts()[^1]));
        }
    }
    [Fact]
    public void The_master_logs_every_count_it_makes_and_the_feed_shows_each_death_as_it_came_even_when_they_repeat()
    {
        using var m = new MatchFixture(3);
        var master = m.Master;
        const int melee = Gribbet.Game.NetVocabulary.WeaponUsed.Melee, bomb = Gribbet.Game.NetVocabulary.WeaponUsed.Explosion;
        // In the log lines the first number is the killer's slot and the second the new total. Bob
        // goes 1, 2, down to 1 by his fall, and up to 2 again, so "Added Kill2NewKills2" is due
        // twice.
        var reports = new (Action<GameSetup> Report, string Line, string Feed)[]
        {
            (gs => gs.ReportKill(2, "Bob", "Carol", melee, 1, 0), "Added Kill2NewKills1", "BobKilledCarol"),
            (gs => gs.ReportKill(2, "Bob", "Carol", melee, 1, 0), "Added Kill2NewKills2", "BobKilledCarol"),
            (gs => gs.ReportFall(2, "Bob", 1, 0), "Deducted Kill2NewKills1", "Bobkilled Himself"),
            (gs => gs.ReportKill(2, "Bob", "Alice", bomb, 1, 0), "Added Kill2NewKills2", "Bob   'Bombed'   Alice"),
            (gs => gs.ReportKill(3, "Carol", "Bob", melee, 2, 0), "Added Kill3NewKills1", "CarolKilledBob"),
        };
        // Counts how often each line is due so far, because a repeated line cannot be checked by
        // its mere presence.
        var expected = new Dictionary<string, int>();
        foreach (var (report, line, feed) in reports)
        {
            master.Do(() => report(master.Setup!));
            expected[line] = expected.GetValueOrDefault(line) + 1;
            // Earlier lines are checked again after each report, so one that is logged a second
            // time by a later report is caught as well.
            foreach (var (l, n) in expected) Assert.Equal(n, master.LogCount(l));
            Assert.Equal(feed, master.In(() => master.Setup!.FeedTexts()[^1]));
        }
        m.Peers.Settle();
        foreach (var p in m.Players) Assert.Equal(["Bob:2", "Carol:1", "Alice:0"], Board(p));
    }
}
