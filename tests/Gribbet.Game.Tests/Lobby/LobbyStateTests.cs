/*
 * Runs small rooms of game peers and checks the lobby text, buttons and player lists that each of
 * them shows. A test makes its own GamePeers, connects the players with Connect, puts them in one
 * room with CustomRoom, then acts on one peer and reads what the others show. Waiting is done by
 * stepping: StepUntil waits for a change seen by one peer, and Settle then lets the rest catch up
 * before their screens are read. Countdown texts depend on the seconds stepped since Start, so
 * extra steps before those checks would change the expected numbers.
 */
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;
using static Gribbet.Game.Tests.Lobby.LobbyFixture;

namespace Gribbet.Game.Tests.Lobby;

/// <summary>What every player of a room lobby sees of the room, and what becomes of the lobby when things go.</summary>
public class LobbyStateTests
{
    [Fact]
    public void Every_player_sees_the_room_the_host_and_after_Start_the_countdown()
    {
        using var peers = new GamePeers();
        var players = Connect(peers, 3);
        // Mode 1 is the one the room line below reads as "Two teams". It is chosen before
        // CustomRoom because the room is made from the host's menu.
        players[0].Do(() => players[0].Menu!.OnClickGameModeSelection(1));
        // The host wants hard bots; the joiner's own choice (easy) is not the room's.
        players[0].Do(() => Assert.True(players[0].Ui.SetSlider("BotLevelSlider", 2)));
        players[1].Do(() => Assert.True(players[1].Ui.SetSlider("BotLevelSlider", 0)));
        // Carol is connected but left out of the room, so that she can come in later while the
        // count is running.
        CustomRoom(peers, players.Take(2).ToArray());
        var (a, b, c) = (players[0], players[1], players[2]);

        // Both peers are held to this one string. Slider value 2 reads as "Hard", so if Bob's own
        // 0 leaked into his view, his line would differ from the host's.
        string info = "Room: Pond   Arena: " + ArenaScene.Names[2] + "   Mode: Two teams   Bots: Hard   Players: 2/8";
        peers.Settle();
        Assert.Equal(info, a.TextOf("RoomInfoText"));
        Assert.Equal(info, b.TextOf("RoomInfoText"));
        Assert.Equal(["Alice (host)", "Bob"], b.Room.ListedNamesWithHost());
        Assert.Equal(QuorvRoom.WaitingForHostText, b.TextOf("Debugs"));

        a.Click("StartButton");
        peers.Settle();
        Assert.False(a.Shown("StartButton"));
        Assert.Equal("8", a.TextOf("Waittext"));
        Assert.Equal("8", b.TextOf("Waittext"));

        // A player who comes in during the count sees how long is left.
        peers.StepSeconds(3f);
        Join(peers, c);
        peers.Settle();
        Assert.Equal(a.TextOf("Waittext"), c.TextOf("Waittext"));
        // The count of 8 less the 3 seconds stepped gives 5. The comparison with Alice alone would
        // also pass if both showed the same wrong number.
        Assert.Equal("5", c.TextOf("Waittext"));
        Assert.EndsWith("Players: 3/8", c.TextOf("RoomInfoText"));
        // Carol joined after Start was pressed, and this wait fails unless she is taken into the
        // arena too.
        UntilArena(peers, players);
    }

    [Fact]
    public void The_host_mark_and_the_start_move_when_the_host_leaves()
    {
        using var peers = new GamePeers();
        var players = Connect(peers, 3);
        CustomRoom(peers, players);
        players[0].Click("StartButton");
        peers.Settle();
        Assert.True(players[1].Shown("Waittext"));
        players[0].Click("ExitLobbyButton");
        // This watches Bob's player list only; the Settle after it gives Carol time to hear of it
        // before her list is read.
        peers.StepUntil(() => players[1].Net.PlayerList.Length == 2, what: "host gone");
        peers.Settle();
        Assert.Equal(["Bob (host)", "Carol"], players[2].Room.ListedNamesWithHost());
        // The count of the host who left goes with it; the new host can start.
        Assert.False(players[1].Shown("Waittext") || players[2].Shown("Waittext"));
        Assert.True(players[1].Shown("StartButton"));
        // Ten seconds outlast the 8-second count, so one still running unseen would have loaded
        // the arena by the next check.
        peers.StepSeconds(10f);
        Assert.Equal(GameScenes.MainMenu, players[1].SceneName);
    }

    [Fact]
    public void Losing_the_service_in_the_lobby_closes_it_and_the_menu_says_why()
    {
        using var peers = new GamePeers();
        var players = Connect(peers, 2);
        CustomRoom(peers, players);
        var a = players[0];
        Assert.True(a.Shown("Lobby"));

        peers.Network.DisconnectAll("Relay shutting down");
        peers.StepUntil(() => a.Logged("Lost the game service in the room lobby: Relay shutting down"), what: "loss noticed");
        // The log line can come before the menu has changed, so a few more frames pass before the
        // panels are checked.
        peers.Step(3);
        Assert.False(a.Shown("Lobby"));
        Assert.True(a.Shown("RoomSelection"));
        // Only the start is compared here, which leaves room for more text after the reason while
        // the service is away. After the reconnect below the text must match exactly.
        Assert.StartsWith(string.Format(QuorvRoom.LostServiceText, "Relay shutting down"), a.TextOf("Debugs"));
        // Without the service the menu still says who plays.
        Assert.Equal("Alice", a.TextOf("PlayerNameText"));
        // Once back, the menu still says why until the player acts.
        peers.StepUntil(() => a.Shown("RandomBattlebtn"), maxFrames: 2000, what: "reconnected");
        Assert.Equal(string.Format(QuorvRoom.LostServiceText, "Relay shutting down"), a.TextOf("Debugs"));
    }

    [Fact]
    public void Back_in_the_menu_while_connected_no_Connecting_line_stays()
    {
        using var peers = new GamePeers();
        var players = Connect(peers, 1);
        // With a single player nobody is left to join, so this only creates the room.
        CustomRoom(peers, players);
        var a = players[0];
        a.Click("ExitLobbyButton");
        // The lobby is part of the main menu scene, so the scene name alone would hold before
        // Alice has left. The button and the room state show that she is really back.
        peers.StepUntil(() => a.SceneName == GameScenes.MainMenu && a.Shown("RandomBattlebtn") && !a.InRoom, what: "menu again");
        peers.Settle();
        Assert.False(a.Shown("Debugs"));
        Assert.Equal("Alice", a.TextOf("PlayerNameText"));
    }

    [Fact]
    public void A_leaver_goes_from_every_list_even_a_killed_game()
    {
        using var peers = new GamePeers();
        var players = Connect(peers, 3);
        CustomRoom(peers, players);
        var (a, b, c) = (players[0], players[1], players[2]);
        Assert.Equal(["Alice", "Bob", "Carol"], b.Room.ListedNames());

        c.Click("ExitLobbyButton");
        // Alice's list is awaited first, then Bob's is read after a Settle, as the two need not
        // change in the same frame.
        peers.StepUntil(() => a.Room.ListedNames().Count == 2, what: "Carol gone from Alice's list");
        peers.Settle();
        Assert.Equal(["Alice", "Bob"], b.Room.ListedNames());

        // A game that goes without a word: its connection closes under it.
        b.Do(() => b.Net.Client.Disconnect());
        peers.StepUntil(() => a.Room.ListedNames().Count == 1, what: "Bob gone from Alice's list");
        Assert.Equal(["Alice"], a.Room.ListedNames());
    }
}
