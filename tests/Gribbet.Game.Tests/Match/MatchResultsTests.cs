/*
 * Plays matches to their end on several in-memory peers and checks the places, the Souls paid, the
 * result stage, the Leave button and the loading of the next arena. Most tests build a
 * MatchFixture, in which slot n belongs to Players[n - 1] and Alice, who creates the room, is the
 * master. They report kills through Kill, read balances before the clock runs out, step to the
 * game over and then step further, because the rewards follow the game over rather than coming
 * with it. The remaining tests call GameSetup's static helpers or play a practice match in one
 * world.
 */
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;
using static Gribbet.Game.Tests.Match.MatchFixture;

namespace Gribbet.Game.Tests.Match;

/// <summary>Game over: the places, Souls paid once to each place's own player, and the next arena for the room.</summary>
public sealed class MatchResultsTests
{
    /// <summary>
    /// Profile is static and answers for the current world, so the balance is read inside that
    /// peer's own world.
    /// </summary>
    private static int Souls(GamePeer p) => p.In(() => Profile.Souls);

    /// <summary>
    /// The dictionary is filled at once, so it keeps the old balances while the match goes on to
    /// pay.
    /// </summary>
    private static Dictionary<GamePeer, int> Balances(IEnumerable<GamePeer> peers) => peers.ToDictionary(p => p, Souls);

    /// <summary>Carol 2 kills, Bob 1, Alice 0: places Carol, Bob, Alice.</summary>
    private static void Standings(MatchFixture m)
    {
        // The killer's slot comes first: Carol (3) scores twice and Bob (2) once, which leaves no
        // tie to settle.
        m.Kill(3, 1);
        m.Kill(3, 2);
        m.Kill(2, 1);
        m.Peers.Step();
    }

    /// <summary>
    /// A peer whose Setup is still null counts as not finished. The limit of 3000 frames is 60
    /// seconds of game time at 0.02 s a frame.
    /// </summary>
    private static void UntilGameOver(MatchFixture m, IEnumerable<GamePeer> peers) =>
        m.Peers.StepUntil(() => peers.All(p => p.Setup is { MatchEnded: true }), 3000, "game over");

    /// <summary>
    /// Pays 300, 200 and 100 by place, measured as the change in each peer's own balance, so a
    /// reward booked on the wrong peer or paid twice would show.
    /// </summary>
    [Fact]
    public void Each_place_pays_its_own_player_once_though_no_winner_has_a_living_fighter()
    {
        using var m = new MatchFixture(3, matchSeconds: 10);
        var (a, b, c) = (m.Players[0], m.Players[1], m.Players[2]);
        Standings(m);
        var before = Balances(m.Players);
        UntilGameOver(m, m.Players);
        // The rewards are not yet paid on the frame the match ends; this second lets them arrive,
        // and would also let a second payment show.
        m.Peers.StepSeconds(1f);
        Assert.Equal(before[c] + 300, Souls(c));
        Assert.Equal(before[b] + 200, Souls(b));
        Assert.Equal(before[a] + 100, Souls(a));
        foreach (var p in m.Players)
        {
            Assert.True(p.Shown("GameOverPanel"));
            Assert.Equal(["Carol", "Bob", "Alice"], new[] { "WinnerName1", "WinnerName2", "WinnerName3" }.Select(p.TextOf));
            Assert.Equal("300", p.TextOf("WinnerSouls1"));
        }
    }

    /// <summary>
    /// With two players the third place has nobody to show, so its name and Souls must be hidden.
    /// The second half checks that holding a winning slot number is not enough to be paid.
    /// </summary>
    [Fact]
    public void An_empty_place_stays_hidden_and_a_late_joiner_after_game_over_is_not_paid()
    {
        using var m = new MatchFixture(2, matchSeconds: 10);
        var (a, b) = (m.Players[0], m.Players[1]);
        m.Kill(2, 1);
        UntilGameOver(m, m.Players);
        Assert.True(a.Shown("WinnerName2"));
        Assert.False(a.Shown("WinnerName3") || a.Shown("WinnerSouls3"));

        // A peer that comes in during the next-arena countdown holding the leader's slot number is paid nothing.
        var late = m.Connect("Dave");
        // Read before Dave enters the room, so a payment made on arrival would count as a change.
        int balance = Souls(late);
        // The room is opened again for the join, and the ten frames of Settle let the change
        // travel before Dave asks to enter.
        a.Do(() => Gribbet.Multiplayer.Integration.Net.CurrentRoom!.IsOpen = true);
        m.Peers.Settle();
        m.JoinRoom(late);
        m.Peers.StepUntil(() => late.Setup != null, what: "late joiner in the arena");
        // Slot 2 is Bob's, the winner's. Dave was not added to Players, so the slot is set by hand
        // instead of through Register.
        late.Do(() => late.Setup!.LocalSlot = 2);
        m.Peers.StepSeconds(1f);
        Assert.Equal(balance, Souls(late));
    }

    /// <summary>
    /// Reads one column of the panel in order of place; a missing text becomes an empty string so
    /// that the comparison fails readably.
    /// </summary>
    private static string[] Panel(GamePeer p, string what) =>
        new[] { 1, 2, 3 }.Select(n => p.TextOf(what + n) ?? "").ToArray();

    /// <summary>
    /// Delivers a kill count to Carol's peer after its game over, once before the rewards are paid
    /// and once after. Either way the panel must end as Bob, Carol, Alice and Carol must get second
    /// place's 200 exactly once.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_count_after_the_game_over_redraws_the_panel_and_a_paid_place_stays_with_its_player(bool beforeTheRewards)
    {
        using var m = new MatchFixture(3, matchSeconds: 10);
        var (a, b, c) = (m.Players[0], m.Players[1], m.Players[2]);
        m.Kill(3, 1);
        // Alice, the master, counts two kills for Bob just before the end; Carol's peer hears of them only after its game over.
        m.Peers.StepUntil(() => Running(c), 400, "Carol's clock");
        // The clock has about half a second left, so the next two kills are counted while the
        // match still runs.
        m.Peers.StepSeconds(9.5f);
        // Only Bob's peer gets the report. Carol's board stays at Carol 1, Alice 0, Bob 0, while
        // the master has Bob 2, Carol 1, Alice 0.
        m.Kill(2, 1, peers: [b]);
        m.Kill(2, 3, peers: [b]);
        int carolBefore = Souls(c);
        m.Peers.StepUntil(() => c.Setup is { MatchEnded: true }, 200, "Carol's game over");
        if (!beforeTheRewards)
        {
            m.Peers.StepSeconds(1f);
            // Carol's own board still says Carol first, but the panel shows the places as the master paid them.
            Assert.Equal(["Bob", "Carol", "Alice"], Panel(c, "WinnerName"));
            // The place comes from the master but the kills come from Carol's own board, which has
            // none for Bob yet.
            Assert.Equal("0 kills", c.TextOf("WinnerKills1"));
        }
        else Assert.Equal(["Carol", "Alice", "Bob"], Panel(c, "WinnerName"));
        // Hands Carol the missed report directly, since Kill would make the master count again.
        // The score is Bob's new total of 2, not an increase.
        c.Do(() => c.Setup!.ApplyKill(2, 2, "Bob", "Carol", NetVocabulary.WeaponUsed.Melee, 1));
        Assert.Equal(["Bob", "Carol", "Alice"], Panel(c, "WinnerName"));
        Assert.Equal(["2 kills", "1 kill", "0 kills"], Panel(c, "WinnerKills"));
        Assert.Equal(["300", "200", "100"], Panel(c, "WinnerSouls"));
        // In the early case the payment falls within this second; in the late case it has been
        // made already and must not be repeated.
        m.Peers.StepSeconds(1f);
        Assert.Equal(carolBefore + 200, Souls(c));
        Assert.Equal([("Bob", 2), ("Carol", 1), ("Alice", 0)], c.In(() => c.World.Module<FightStats>().LastBoard!));

        // Once paid, a place stays with its player: a count that would put Alice on top moves her kills only.
        c.Do(() => c.Setup!.ApplyKill(1, 5, "Alice", "Bob", NetVocabulary.WeaponUsed.Melee, 0));
        Assert.Equal(["Bob", "Carol", "Alice"], Panel(c, "WinnerName"));
        Assert.Equal(["2 kills", "1 kill", "5 kills"], Panel(c, "WinnerKills"));
        // Another second in which the changed count could wrongly trigger a further payment.
        m.Peers.StepSeconds(1f);
        Assert.Equal(carolBefore + 200, Souls(c));
    }

    /// <summary>
    /// The match ends at 10 s, so 13 is three seconds into Bob's countdown of 8, and 15 is two
    /// seconds past the end of his countdown of 3.
    /// </summary>
    public static TheoryData<float, int> MasterLeavesAt => new()
    {
        // Seconds after the start of a 10 s match, and Bob's next-arena countdown: just before the end; in the
        // countdown; after Bob's own countdown ended while the master's still ran, so nobody else would load.
        { 9.9f, 8 }, { 13f, 8 }, { 15f, 3 },
    };

    /// <summary>
    /// Whoever is left must still pay the places and move the room on when the master goes. Bob's
    /// log tells which arena was drawn, and his and Carol's worlds must both arrive there.
    /// </summary>
    [Theory]
    [MemberData(nameof(MasterLeavesAt))]
    public void The_master_leaving_near_the_end_still_pays_once_and_loads_the_next_arena(float leaveAfter, int bobNextLevelTime)
    {
        using var m = new MatchFixture(3, matchSeconds: 10);
        var (a, b, c) = (m.Players[0], m.Players[1], m.Players[2]);
        // Changed on Bob's peer only, so his countdown can end at another time than the master's.
        b.Do(() => b.Setup!.NextLevelTime = bobNextLevelTime);
        Standings(m);
        // The leaving time is counted from here, so both remaining clocks must be running first.
        m.Peers.StepUntil(() => Running(b) && Running(c), 400, "clocks");
        var before = Balances(m.Players);
        m.Peers.StepSeconds(leaveAfter);
        a.Do(() => Gribbet.Multiplayer.Integration.Net.LeaveRoom(false));
        m.Peers.StepUntil(() => b.LoggedStart("Loading arena "), 2000, "the next arena asked for");
        // The build index is whatever follows the prefix in the latest such line.
        int arena = int.Parse(b.World.Log.Lines.Last(l => l.StartsWith("Loading arena ", StringComparison.Ordinal))["Loading arena ".Length..]);
        Assert.InRange(arena, 2, 5);
        // MatchEnded must be false again as well as the index matching, so the finished arena
        // cannot pass for the next one.
        m.Peers.StepUntil(() => c.Setup is { MatchEnded: false } && b.Setup is { MatchEnded: false }
                                && c.World.Scenes.ActiveScene.BuildIndex == arena, 600, "both in the next arena");
        Assert.Equal(before[c] + 300, Souls(c));
        Assert.Equal(before[b] + 200, Souls(b));
        // Taking over from the master must not make Bob ask for the same arena a second time.
        Assert.Equal(1, b.LogCount("Loading arena " + arena));
    }

    /// <summary>
    /// Gives the board rows real fighters, because both the ping and the stage placing need to know
    /// which view belongs to which slot.
    /// </summary>
    [Fact]
    public void The_places_stand_on_the_result_stage_and_each_row_shows_its_owner_ping()
    {
        using var m = new MatchFixture(2, matchSeconds: 10);
        var (a, b) = (m.Players[0], m.Players[1]);
        // Each player's fighter, owned by that player's peer.
        List<Gribbet.Multiplayer.Integration.NetView> Fighters() =>
            a.In(() => a.World.FindObjectsOfType<NetworkPlayer>().Where(n => !n.GameObject.IsDestroyed).Select(n => n.PV!).ToList());
        // Matches by the owner's actor number, since the order in which fighters are found says
        // nothing about who owns them. If none matches, the error lists each view with its owner.
        int ViewOf(GamePeer owner)
        {
            var views = Fighters();
            int actor = owner.Net.Client.LocalPlayer!.ActorNumber;
            return views.FirstOrDefault(v => v.OwnerActor == actor)?.ViewID
                ?? throw new Xunit.Sdk.XunitException($"no slot of actor {actor} among " + string.Join(",", views.Select(v => v.ViewID + "/" + v.OwnerActor)));
        }
        m.Peers.StepUntil(() => Fighters().Count == 2, 1000, "both fighters on Alice's peer");
        int va = ViewOf(a), vb = ViewOf(b);
        // Replaces the view number 0 that the fixture registered, on every peer, so each board row
        // leads to a fighter.
        foreach (var p in m.Players)
            p.Do(() => { p.Setup!.SetSlot(1, va, "Alice"); p.Setup.SetSlot(2, vb, "Bob"); });
        m.Kill(2, 1);
        m.Peers.StepSeconds(1f);
        Assert.EndsWith(" ms", a.TextOf("PlayerPing2"));
        UntilGameOver(m, [a]);
        // Stage points are ordered by place: Bob's single kill puts him at index 0 and Alice at
        // index 1.
        var stage = a.In(() => a.Setup!.ResultStagePoints);
        var bobOnA = a.In(() => Gribbet.Multiplayer.Integration.Net.FindView(vb)!.Transform.Position);
        var aliceOnA = a.In(() => Gribbet.Multiplayer.Integration.Net.FindView(va)!.Transform.Position);
        // Real fighters settle onto the stage under gravity: within a few millimetres of the points.
        Assert.True(System.Numerics.Vector3.Distance(stage[0]!.Position, bobOnA) < 0.05f, $"Bob at {bobOnA}");
        Assert.True(System.Numerics.Vector3.Distance(stage[1]!.Position, aliceOnA) < 0.05f, $"Alice at {aliceOnA}");
    }

    /// <summary>
    /// Checks both sides of the delay: Bob is still in the room at 3.9 s and reaches the menu soon
    /// after, while Alice's clock keeps running.
    /// </summary>
    [Fact]
    public void Leave_shows_the_loading_panel_for_4_seconds_then_leaves_while_the_match_goes_on()
    {
        using var m = new MatchFixture(2, matchSeconds: 60);
        var (a, b) = (m.Players[0], m.Players[1]);
        m.Peers.StepUntil(() => Running(a) && Running(b), 400, "clocks");
        b.Click("PauseButton");
        b.Click("PauseLeaveButton");
        Assert.True(b.Shown("LeavingPanel"));
        // Choosing Leave also closes the pause, so the game does not count as paused behind the
        // loading panel.
        Assert.False(b.Setup!.gamePaused);
        m.Peers.StepSeconds(3.9f);
        Assert.True(b.InRoom);
        m.Peers.StepUntil(() => b.SceneName == GameScenes.MainMenu, 300, "Bob in the menu");
        Assert.False(b.InRoom);
        Assert.True(Running(a));
        Assert.False(a.Setup!.MatchEnded);
    }

    [Fact]
    public void The_next_arena_is_drawn_from_2_to_5_only()
    {
        // The fixed seed gives the same 4000 draws on each run, so the limits below cannot fail by
        // chance.
        var random = new RandomSource(7);
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < 4000; i++)
        {
            int arena = GameSetup.NextArena(random);
            counts[arena] = counts.GetValueOrDefault(arena) + 1;
        }
        // Comparing the sorted keys catches both an arena that is never drawn and one outside the
        // range.
        Assert.Equal([2, 3, 4, 5], counts.Keys.Order());
        // An even draw gives about 1000 for each of the four arenas; 15 percent either way is
        // allowed.
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
    }

    /// <summary>
    /// Balance, reward and expected result. Adding 300 to int.MaxValue - 10 would overflow and must
    /// stop at int.MaxValue; 5 - 10 would be -5 and must stop at 0.
    /// </summary>
    public static TheoryData<int, int, int> SoulSums => new()
    {
        { 1600, 300, 1900 },
        { int.MaxValue - 10, 300, int.MaxValue },
        { int.MaxValue, int.MaxValue, int.MaxValue },
        { 5, -10, 0 },
    };

    [Theory]
    [MemberData(nameof(SoulSums))]
    public void The_souls_balance_stays_within_the_int_range(int balance, int reward, int expected) =>
        Assert.Equal(expected, GameSetup.AddSouls(balance, reward));

    /// <summary>
    /// The panel appears as in a room match, but the Souls text is the practice one and the stored
    /// balance does not move.
    /// </summary>
    [Fact]
    public void Practice_shows_the_places_and_pays_nothing()
    {
        using var g = GameTestWorld.Start("Arena2", w => { }, seed: 3);
        g.FrameTime = 0.02f;
        int souls = Profile.Souls;
        GameSetup.GS!.StartingTime = 1;
        // Restarts the clock with a short time so that the match is over within the 1.5 s stepped
        // next.
        Countdown.Clock!.startTimer(0.5f);
        g.StepSeconds(1.5f);
        Assert.True(GameSetup.GS.MatchEnded);
        Assert.True(g.Ui.IsShown("GameOverPanel"));
        Assert.Equal(GameSetup.PracticeSoulsText, g.Ui.TextOf("WinnerSouls1"));
        Assert.Equal(souls, Profile.Souls);
        // Long enough for the countdown to the next arena to run out and the scene to load.
        g.StepSeconds(9f);
        Assert.InRange(g.World.Scenes.ActiveScene.BuildIndex, 2, 5);
        // GS is read again here because the new arena has its own setup, whose match has not
        // ended.
        Assert.False(GameSetup.GS!.MatchEnded);
    }
}
