/*
 * Tests the start countdown and the match clock, in rooms built by MatchFixture and in offline
 * arenas run by GameTestWorld. A countdown of about five seconds comes first; the master's clock
 * then starts, and the other peers take their time from it. Most tests step until the clocks run,
 * let some seconds pass, and compare the time left on each peer. AssertAgree allows for the frames
 * and link delay between them. Clocks must be running before they are compared.
 */
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;
using Gribbet.Multiplayer.Integration;
using static Gribbet.Game.Tests.Match.MatchFixture;

namespace Gribbet.Game.Tests.Match;

/// <summary>The start countdown and a match clock that every peer of the room agrees on, whoever is master.</summary>
public sealed class MatchClockTests
{
    // One frame on each side plus the one-way delay of the fixture's links.
    private const float Agreement = 2 * Networking.GamePeers.FrameTime + 0.03f + 0.005f;

    /// <summary>
    /// Compares the highest and lowest time left, so every pair of peers lies within the same
    /// limit. The list must not be empty, as Max and Min throw on an empty one.
    /// </summary>
    private static void AssertAgree(IEnumerable<GamePeer> peers)
    {
        var times = peers.Select(TimeLeft).ToList();
        Assert.True(times.Max() - times.Min() <= Agreement, "clocks differ: " + string.Join(", ", times));
    }

    [Fact]
    public void Countdown_reads_4_to_0_then_every_clock_starts_at_the_master_time()
    {
        using var m = new MatchFixture(2, matchSeconds: 60);
        var (a, b) = (m.Players[0], m.Players[1]);
        Assert.False(a.Setup!.IsGameStarted);
        Assert.False(Running(a) || Running(b));
        var seen = new List<string>();
        // The condition is also the recorder: each time it is evaluated it notes Bob's countdown
        // text if it differs from the last one noted. A text that stands for many frames is
        // therefore listed once.
        m.Peers.StepUntil(() =>
        {
            string t = b.Setup!.CountdownText!.Value;
            if (t.Length > 0 && (seen.Count == 0 || seen[^1] != t)) seen.Add(t);
            return Running(a) && Running(b);
        }, 400, "both clocks");
        // The "5" is dropped because it may have passed before the recording began; the order from
        // 4 down to 0 is what counts.
        Assert.Equal(["4", "3", "2", "1", "0"], seen.Where(s => s != "5"));
        Assert.True(a.Setup.IsGameStarted && b.Setup!.IsGameStarted);
        Assert.False(a.Shown("CountdownText"));
        Assert.InRange(TimeLeft(a), 59.5f, 60f);
        m.Peers.StepSeconds(10f);
        AssertAgree(m.Players);
        Assert.Equal("0:50", a.TextOf("MatchClockText"));
    }

    [Fact]
    public void A_peer_whose_countdown_ends_first_waits_for_the_master_clock_instead_of_a_stale_answer()
    {
        using var m = new MatchFixture(2, matchSeconds: 60);
        var (a, b) = (m.Players[0], m.Players[1]);
        // Bob's countdown ends about four seconds before the master's.
        b.Do(() => b.Setup!.StartingTime = 1);
        m.Peers.StepSeconds(2f);
        // Bob's countdown has ended while the master's still runs. He must be waiting for a time,
        // with his clock stopped and 0 on the screen.
        Assert.True(b.Setup!.AwaitingTime);
        Assert.False(Running(b));
        Assert.Equal("0", b.TextOf("CountdownText"));

        m.Peers.StepUntil(() => Running(a) && Running(b), 300, "clocks");
        // Had Bob started his own clock when his countdown ended, he would be near 56 by now. A
        // value close to 60 shows that he took the master's start.
        Assert.InRange(TimeLeft(b), 59f, 60f);
        m.Peers.StepSeconds(1f);
        AssertAgree(m.Players);
    }

    [Fact]
    public void A_late_joiner_takes_the_clock_from_the_relay_stamped_time()
    {
        using var m = new MatchFixture(2, matchSeconds: 120);
        var a = m.Players[0];
        m.Peers.StepUntil(() => Running(a), 400, "master clock");
        m.Peers.StepSeconds(20f);
        var late = m.LateJoiner("Carol");
        Assert.False(Running(late));
        m.Peers.StepUntil(() => Running(late), 400, "late clock");
        // It heard the master's buffered time during its countdown and did not need to ask.
        Assert.False(late.Setup!.AwaitingTime);
        AssertAgree(m.Players);
        // 120 less the 20 seconds stepped leaves 100, and Carol's own countdown takes about 5
        // more, so she should start near 95. A full 120 would mean that she started a clock of her
        // own.
        Assert.InRange(TimeLeft(late), 90f, 96f);
    }

    [Fact]
    public void The_master_leaving_during_the_countdown_leaves_the_new_master_to_start_the_clock()
    {
        using var m = new MatchFixture(3, matchSeconds: 60);
        var (a, b, c) = (m.Players[0], m.Players[1], m.Players[2]);
        // Two seconds is well inside the countdown, so the master leaves before any clock has been
        // started.
        m.Peers.StepSeconds(2f);
        a.Do(() => Gribbet.Multiplayer.Integration.Net.LeaveRoom(false));
        // Both conditions are needed: Alice has to be out of the room, and Bob has to know that he
        // is now the master.
        m.Peers.StepUntil(() => !a.InRoom && b.In(() => Gribbet.Multiplayer.Integration.Net.IsMasterClient), what: "a new master");
        m.Peers.StepUntil(() => Running(b) && Running(c), 400, "clocks after the master left");
        Assert.InRange(TimeLeft(b), 59f, 60f);
        m.Peers.StepSeconds(1f);
        AssertAgree([b, c]);
    }

    [Fact]
    public void The_master_leaving_mid_match_neither_restarts_nor_ends_the_clock()
    {
        using var m = new MatchFixture(3, matchSeconds: 60);
        var (a, b, c) = (m.Players[0], m.Players[1], m.Players[2]);
        m.Peers.StepUntil(() => Running(b) && Running(c), 400, "clocks");
        m.Peers.StepSeconds(10f);
        float before = TimeLeft(b);
        a.Do(() => Gribbet.Multiplayer.Integration.Net.LeaveRoom(false));
        m.Peers.StepSeconds(5f);
        Assert.True(b.In(() => Gribbet.Multiplayer.Integration.Net.IsMasterClient));
        // About 5 of the 5 seconds stepped must be gone. A clock restarted by the new master would
        // stand higher than before and make this difference negative.
        Assert.InRange(before - TimeLeft(b), 4.9f, 5.1f);
        Assert.True(Running(b) && Running(c));
        AssertAgree([b, c]);
        // A peer that joins now is told the time by the new master's room.
        var late = m.LateJoiner("Dave");
        m.Peers.StepUntil(() => Running(late), 400, "late clock");
        AssertAgree([b, c, late]);
    }

    [Fact]
    public void A_clock_or_a_reward_sent_by_a_peer_that_is_not_the_master_changes_nothing()
    {
        using var m = new MatchFixture(2, matchSeconds: 60);
        var (a, b) = (m.Players[0], m.Players[1]);
        m.Peers.StepUntil(() => Running(a) && Running(b), 400, "clocks");
        int souls = a.In(() => Profile.Souls);
        b.Do(() =>
        {
            // Others leaves out Bob himself, so the calls reach Alice, who is the master. Had she
            // taken the 1 second, her match would be over within the 2 seconds stepped below.
            b.Setup!.PV!.RPC(NetVocabulary.Rpcs.SyncClientsTime, Gribbet.Multiplayer.Protocol.RpcTarget.Others, 1f);
            b.Setup.PV.RPC(NetVocabulary.Rpcs.SendReward, Gribbet.Multiplayer.Protocol.RpcTarget.Others, 0, 1);
        });
        m.Peers.StepSeconds(2f);
        Assert.True(Running(a));
        // A wide range is enough: about 58 seconds are expected, and the time that was sent would
        // have left none.
        Assert.InRange(TimeLeft(a), 50f, 60f);
        Assert.Equal(souls, a.In(() => Profile.Souls));
        Assert.Contains(a.World.Log.Lines, l => l.StartsWith("RPC SyncClientsTime on view", StringComparison.Ordinal) && l.Contains("refused"));
    }

    [Fact]
    public void Pause_online_keeps_the_world_running_and_practice_pause_stops_it()
    {
        // The inner block disposes the online room before the practice world below is started.
        using (var m = new MatchFixture(2, matchSeconds: 60))
        {
            var (a, b) = (m.Players[0], m.Players[1]);
            m.Peers.StepUntil(() => Running(a) && Running(b), 400, "clocks");
            a.Click("PauseButton");
            Assert.True(a.Shown("PausePanel"));
            Assert.False(a.Setup!.TakesInput);
            // Online, a pause only opens the panel and stops this player's input. If it stopped
            // the time scale too, Alice's clock would fall behind Bob's.
            Assert.Equal(1f, a.World.Time.TimeScale);
            float before = TimeLeft(a);
            m.Peers.StepSeconds(3f);
            Assert.InRange(before - TimeLeft(a), 2.9f, 3.1f);
            AssertAgree(m.Players);
            a.Click("ResumeButton");
            Assert.False(a.Shown("PausePanel"));
            Assert.True(a.Setup.TakesInput);
        }

        using var g = GameTestWorld.Start("Arena2", w => { }, seed: 3);
        g.FrameTime = 0.02f;
        // Six seconds outlast the countdown, so the clock is already running when the pause
        // begins.
        g.StepSeconds(6f);
        var clock = Countdown.Clock!;
        Assert.True(clock.Running);
        g.Click("PauseButton");
        Assert.Equal(0f, g.World.Time.TimeScale);
        float paused = clock.timeLeft;
        g.StepSeconds(3f);
        // An exact match is right here: with a time scale of 0 nothing at all is taken off the
        // clock.
        Assert.Equal(paused, clock.timeLeft);
        g.Click("ResumeButton");
        g.StepSeconds(1f);
        Assert.InRange(paused - clock.timeLeft, 0.95f, 1.05f);
    }

    [Fact]
    public void A_new_arena_starts_with_a_stopped_clock_that_runs_its_full_length()
    {
        using var g = GameTestWorld.Start("Arena2", w => { }, seed: 3);
        g.FrameTime = 0.02f;
        var first = Countdown.Clock!;
        GameSetup.GS!.StartingTime = 0;
        // Starting the clock by hand with a tenth of a second ends the first match within the half
        // second that follows, without waiting for a countdown.
        first.startTimer(0.1f);
        g.StepSeconds(0.5f);
        Assert.True(first.stop);
        Assert.True(GameSetup.GS.MatchEnded);

        g.World.Scenes.LoadImmediately("Arena3");
        var clock = Countdown.Clock!;
        // The clock must be a new object. The old one has stopped and its match has ended, and
        // neither may carry over into the next arena.
        Assert.NotSame(first, clock);
        Assert.False(clock.Running);
        Assert.False(GameSetup.GS!.MatchEnded);
        // Just past the 5-second countdown, so the clock has lost at most 0.2 seconds of its full
        // length when it is read.
        g.StepSeconds(5.1f);
        Assert.True(clock.Running);
        Assert.InRange(clock.timeLeft, GameSetup.DefaultGameTime - 0.2f, GameSetup.DefaultGameTime);
        // Two more seconds give an end left over from the first match time to show itself.
        g.StepSeconds(2f);
        Assert.False(GameSetup.GS.MatchEnded);
    }

    /// <summary>
    /// From a minute up the fraction is dropped, so 119.6 reads 1:59 and not 2:00. In the warning
    /// range 10.9 reads 0:11.
    /// </summary>
    public static TheoryData<float, string, bool> ClockTexts => new()
    {
        { 599.98f, "9:59", false },
        { 70.4f, "1:10", false },
        { 119.6f, "1:59", false },
        { 10.9f, "0:11", true },
        { 5f, "0:05", true },
    };

    [Theory]
    [MemberData(nameof(ClockTexts))]
    public void The_clock_text_and_its_warning_colour(float left, string text, bool warning)
    {
        using var g = GameTestWorld.Start("Arena2", w => { }, seed: 3);
        var clock = Countdown.Clock!;
        // Starting the clock directly skips the countdown, and a single step is enough to refresh
        // the text and the colour.
        clock.startTimer(left);
        g.Step();
        Assert.Equal(text, g.Ui.TextOf("MatchClockText"));
        Assert.Equal(warning, clock.timerWarning);
        Assert.Equal(warning ? Countdown.WarningColor : Countdown.NormalColor, clock.time!.Color);
    }
}
