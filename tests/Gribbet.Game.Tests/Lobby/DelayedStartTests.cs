/*
 * Checks the lobby's delayed start, where a countdown begins once a second player is in a room for
 * three and is replaced by a shorter one when the room fills. DelayedPeers connects peers with the
 * option on, Count reads the countdown from the lobby's text, and the peers' clocks time when a
 * start has run. The tests then follow the peers into the arena and check that it is loaded once
 * and that the players present get their objects.
 */
using System.Globalization;
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;
using static Gribbet.Game.Tests.Lobby.LobbyFixture;

namespace Gribbet.Game.Tests.Lobby;

public class DelayedStartTests
{
    /// <summary>Peers whose room size is 3 and whose lobby is switched to the delayed start with the menu's toggle.</summary>
    private static GamePeer[] DelayedPeers(GamePeers peers, int count) => Connect(peers, count, p =>
    {
        p.Settings.maxPlayers = 3;
        p.Click("DelayStartToggle");
    });

    /// <summary>
    /// Returns null when the text is missing or says something other than the countdown, so null
    /// means that no count is showing. The number is parsed with the invariant culture, which keeps
    /// the decimal point readable under any system locale.
    /// </summary>
    private static float? Count(GamePeer p)
    {
        string? text = p.TextOf("Debugs");
        if (text == null || !text.StartsWith(QuorvRoom.StartingInText, StringComparison.Ordinal)) return null;
        return float.Parse(text[QuorvRoom.StartingInText.Length..], CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds until the peer's start routine has run (its match flag set).</summary>
    private static double UntilStarted(GamePeers peers, GamePeer p, double from)
    {
        // The start time may come from another peer's clock, as when Bob's joining time is used to
        // wait on Alice, so the result relies on the peers' clocks running together.
        peers.StepUntil(() => p.Room.isGameLoaded, 1500, p.Name + " started");
        return p.Now - from;
    }

    [Fact]
    public void The_toggle_switches_the_lobby_and_the_choice_is_kept()
    {
        using var peers = new GamePeers();
        var a = peers.Add("Alice");
        Assert.False(a.Settings.delayStart);
        a.Click("DelayStartToggle");
        Assert.True(a.Settings.delayStart);
        Assert.Equal(1, a.World.Prefs.GetInt(MenuScene.DelayStartKey));

        // A fresh start of the game reads it back.
        using var later = new GamePeers();
        // Stores the same value under the same key that the toggle wrote above, before the second
        // peer's menu is used, so the two halves together cover saving and reading.
        var b = later.Add("Alice", w => w.Prefs.SetInt(MenuScene.DelayStartKey, 1));
        Assert.True(b.Settings.delayStart);
        Assert.True(b.World.FindIncludingInactive("DelayStartToggle")!.GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void A_second_player_starts_the_long_count_on_both_peers()
    {
        using var peers = new GamePeers();
        var players = DelayedPeers(peers, 2);
        var (a, b) = (players[0], players[1]);
        CustomRoom(peers, players.Take(1).ToArray());
        peers.StepSeconds(2f);
        // Alone in the room: no count, no panels switched.
        Assert.Null(Count(a));
        Assert.True(a.Logged("Display PLayer Room in out of max Players possible(1;3)"));
        Assert.False(a.Shown("Lobby"));

        Join(peers, b);
        double joined = b.Now;
        Assert.True(b.Logged("Display PLayer Room in out of max Players possible(2;3)"));
        Assert.True(b.Logged("Delayed start Ready to COunt =True"));
        peers.StepSeconds(5f);
        // The long count is 20 seconds: 5 have passed since Bob joined, which leaves about 15 on
        // both peers.
        Assert.InRange(Count(a)!.Value, 14.8f, 15.2f);
        Assert.InRange(Count(b)!.Value, 14.8f, 15.2f);
        // Two of three places are taken, so the room stays open during the count; it is found
        // closed only after the match has begun.
        Assert.True(a.Net.CurrentRoom!.IsOpen);

        // Measured from the moment of joining, so the 5 seconds already stepped are part of the
        // 20.
        Assert.InRange(UntilStarted(peers, a, joined), 19.9, 20.1);
        UntilArena(peers, players);
        peers.Settle();
        Assert.False(a.Net.CurrentRoom!.IsOpen);
        Assert.True(a.Logged("Players in Game In Rpc=2"));
        foreach (var p in players)
        {
            Assert.Equal(2, p.Objects("QuorvNetworkPlayer").Count);
            // The third place stays empty: no bot fills it.
            Assert.Empty(p.Objects("QuorvBotPlayer"));
        }
        Assert.Equal(1, Loads(peers));
    }

    [Fact]
    public void A_full_room_closes_and_counts_eight_seconds_on_its_creator_and_six_on_joiners()
    {
        using var peers = new GamePeers();
        var players = DelayedPeers(peers, 3);
        var (a, b, c) = (players[0], players[1], players[2]);
        CustomRoom(peers, [a, b]);
        // Lets the long count run down to about 15 seconds first, which shows that a full room
        // replaces the running count rather than letting it finish.
        peers.StepSeconds(5f);

        Join(peers, c);
        double filled = c.Now;
        Assert.True(c.Logged("Display PLayer Room in out of max Players possible(3;3)"));
        peers.Step(2);
        Assert.False(a.Net.CurrentRoom!.IsOpen);
        // The windows reach 0.2 seconds below 8 and 6 because a few frames have already been
        // counted.
        Assert.InRange(Count(a)!.Value, 7.8f, 8f);
        Assert.InRange(Count(b)!.Value, 5.8f, 6f);

        var started = new Dictionary<string, double>();
        // The condition also does the recording: on each check it notes the time for peers whose
        // flag has just been set. The ContainsKey test keeps the first time seen, and the wait
        // ends when all three are noted.
        peers.StepUntil(() =>
        {
            foreach (var p in players)
                if (p.Room.isGameLoaded && !started.ContainsKey(p.Name)) started[p.Name] = p.Now - filled;
            return started.Count == 3;
        }, 1000, "every count ended");
        Assert.InRange(started["Alice"], 7.9, 8.1);
        Assert.InRange(started["Bob"], 5.9, 6.1);
        Assert.InRange(started["Carol"], 5.9, 6.1);

        // Only the master's start loads the arena; the others follow it.
        UntilArena(peers, players);
        // Bob's and Carol's counts ended about two seconds earlier, so an arrival near 8 seconds
        // shows that their starts did not load the arena.
        Assert.InRange(a.Now - filled, 7.9, 8.2);
        peers.Settle();
        foreach (var p in players) Assert.Equal(3, p.Objects("QuorvNetworkPlayer").Count);
        Assert.Equal(1, Loads(peers));
    }

    [Fact]
    public void The_count_starts_the_match_once_even_after_the_match_flag_is_cleared()
    {
        using var peers = new GamePeers();
        var players = DelayedPeers(peers, 2);
        CustomRoom(peers, players);
        UntilArena(peers, players);
        peers.Settle();
        // The match clock running out clears the flag; the lobby's count, long past zero, must not start again.
        foreach (var p in players) p.Room.isGameLoaded = false;
        // Three seconds give a wrongly repeated start time to show up as a second load or as extra
        // player objects.
        peers.StepSeconds(3f);
        Assert.Equal(1, Loads(peers));
        foreach (var p in players)
        {
            Assert.Equal("Arena2", p.SceneName);
            Assert.False(p.Room.StartPending);
            Assert.Equal(2, p.Objects("QuorvNetworkPlayer").Count);
        }
    }

    [Fact]
    public void A_player_who_leaves_during_the_load_is_not_waited_for()
    {
        using var peers = new GamePeers();
        var players = DelayedPeers(peers, 3);
        var (a, b, c) = (players[0], players[1], players[2]);
        CustomRoom(peers, players);
        // Carol stops answering just before the load and then leaves: the others still get their slots.
        peers.StepUntil(() => a.SceneName == "Arena2", 1000, "master in arena");
        c.Do(() => c.Net.Client.LeaveRoom());
        // Alice must see the list shrink to two while the match is being set up, so the wait for
        // players has to follow the current list and not the three who began.
        peers.StepUntil(() => a.Net.PlayerList.Length == 2, what: "left");
        peers.StepUntil(() => b.SceneName == "Arena2", what: "follower in arena");
        peers.Settle();
        // Two objects on both remaining peers: Carol leaves none behind, and her absence does not
        // hold up the others.
        Assert.Equal(2, a.Objects("QuorvNetworkPlayer").Count);
        Assert.Equal(2, b.Objects("QuorvNetworkPlayer").Count);
    }
}
