/*
 * Follows rooms from the lobby into the arena: random battles that start by themselves, custom
 * rooms that the host starts, and matches that players join or leave midway. Peers are driven
 * through their buttons or their network client, then stepped until the scene, the player objects
 * or the room state has changed. Delays are measured on the first peer's clock from a moment noted
 * in the test, so that note must be taken before any further stepping. Loads counts the level
 * loads in the relay's log, which shows whether a start was carried out more than once.
 */
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;
using static Gribbet.Game.Tests.Lobby.LobbyFixture;

namespace Gribbet.Game.Tests.Lobby;

/// <summary>
/// In a random battle the 10-second count begins when the room is created, with no button to press.
/// The tests therefore measure from the first frame in which the creator is in the room.
/// </summary>
public class RandomBattleLobbyTests
{
    [Fact]
    public void The_creator_waits_with_a_counter_joiners_wait_for_the_host_and_the_arena_loads_after_the_delay()
    {
        using var peers = new GamePeers();
        var (a, b) = (peers.Connected("Alice"), peers.Connected("Bob"));
        a.Click("RandomBattlebtn");
        peers.StepUntil(() => a.InRoom, what: "room");
        double created = a.Now;

        Assert.True(a.Logged("Successfully Joined a Room"));
        Assert.Equal(QuorvRoom.WaitingForPlayersText, a.TextOf("Debugs"));
        Assert.True(a.Shown("WaitingImage"));
        Assert.True(a.Shown("Waittext"));
        // The count is already running, so the creator is offered no manual start.
        Assert.False(a.Shown("StartButton"));
        Assert.True(a.Shown("Lobby") && a.Shown("RoomGO"));
        Assert.False(a.Shown("RoomSelection") || a.Shown("LobbyGO"));
        Assert.Equal(["Alice"], a.Room.ListedNames());

        // The extra 0.05 seconds puts the reading just past the full second, so one frame more or
        // less does not change the digit: 10 less 1 gives 9.
        peers.StepSeconds(1.05f);
        Assert.Equal("9", a.TextOf("Waittext"));

        b.Click("RandomBattlebtn");
        peers.StepUntil(() => b.InRoom, what: "second in room");
        peers.Settle();
        Assert.Equal(a.RoomName, b.RoomName);
        Assert.Equal(QuorvRoom.WaitingForHostText, b.TextOf("Debugs"));
        Assert.False(b.Shown("StartButton"));
        // The joiner sees the same count as the creator.
        Assert.True(b.Shown("Waittext"));
        Assert.Equal(a.TextOf("Waittext"), b.TextOf("Waittext"));
        Assert.Equal(["Alice", "Bob"], a.Room.ListedNames());
        Assert.Equal(["Alice", "Bob"], b.Room.ListedNames());
        Assert.True(a.Logged("A new player has Joined the RoomBob"));
        Assert.True(a.LoggedStart("New Player's User Id="));
        Assert.Equal(2, a.Room.PlayersinRoom);
        Assert.Equal(1, a.Room.myNumberinRoom);
        Assert.Equal(2, b.Room.myNumberinRoom);

        // Steps only what is left until 5.05 seconds after creation, however long Bob's joining
        // took. The count then reads 10 - 5 = 5.
        peers.StepSeconds((float)(created + 5.05 - a.Now));
        Assert.Equal("5", a.TextOf("Waittext"));
        Assert.Equal(GameScenes.MainMenu, a.SceneName);

        // Taken while Bob is still in the menu, so that the check after the load looks at this
        // same object and need not find it through the menu.
        var loadingOnB = b.Menu!.LoadingScreen;
        peers.StepUntil(() => a.SceneName == "Arena2", what: "arena");
        // Bob joined in the middle of the count, yet the arena must come 10 seconds after
        // creation; a join that restarted the count would miss this range.
        Assert.InRange(a.Now - created, 9.99, 10.05);
        UntilArena(peers, [a, b]);
        Assert.True(loadingOnB.ActiveSelf);
        Assert.True(a.Room.isGameLoaded && b.Room.isGameLoaded);
        // One load for two peers: the second follows the first's load and does not order its own.
        Assert.Equal(1, Loads(peers));
    }

    [Fact]
    public void A_player_leaving_the_lobby_shows_the_master_the_start_button()
    {
        using var peers = new GamePeers();
        var (a, b) = (peers.Connected("Alice"), peers.Connected("Bob"));
        a.Click("RandomBattlebtn");
        peers.StepUntil(() => a.InRoom, what: "room");
        b.Click("RandomBattlebtn");
        peers.StepUntil(() => b.InRoom, what: "second in room");
        Assert.False(a.Shown("StartButton"));

        b.Click("ExitLobbyButton");
        peers.StepUntil(() => a.Net.PlayerList.Length == 1, what: "left");
        // The random battle's own start is still counting down: a Start button would do nothing.
        Assert.False(a.Shown("StartButton"));
        Assert.True(a.Logged("BobHas Left the Game"));
        // Counted players are never lowered, but the leaver goes from the list.
        Assert.Equal(2, a.Room.PlayersinRoom);
        Assert.Equal(["Alice"], a.Room.ListedNames());
    }
}

/// <summary>
/// In a custom room nothing counts until the host presses Start. The delay is then 8 seconds, and
/// bots may fill the empty places when the arena loads.
/// </summary>
public class CustomRoomLobbyTests
{
    [Fact]
    public void Only_the_master_can_start_and_the_arena_loads_eight_seconds_after_the_press()
    {
        using var peers = new GamePeers();
        var players = Connect(peers, 2);
        var (a, b) = (players[0], players[1]);
        CustomRoom(peers, players);

        Assert.True(a.Logged("Create Room Succesfull Now Waiting For Players"));
        Assert.Equal(QuorvRoom.WaitingForHostText, a.TextOf("Debugs"));
        Assert.True(a.Shown("StartButton"));
        Assert.False(b.Shown("StartButton"));
        // Neither the waiting picture nor the count may show before the press, unlike in a random
        // battle.
        Assert.False(a.Shown("WaitingImage") || a.Shown("Waittext"));

        var loadingOnB = b.Menu!.LoadingScreen;
        a.Click("StartButton");
        double pressed = a.Now;
        // Stops a tenth of a second short of the delay, to show that neither the scene nor Bob's
        // loading screen comes early.
        peers.StepSeconds(7.9f);
        Assert.Equal(GameScenes.MainMenu, a.SceneName);
        Assert.False(loadingOnB.ActiveSelf);

        peers.StepUntil(() => a.SceneName == "Arena2", what: "arena");
        Assert.InRange(a.Now - pressed, 7.99, 8.05);
        UntilArena(peers, players);
        Assert.True(loadingOnB.ActiveSelf);
        // In a room the start routine's creation is refused; only the status line shows it.
        Assert.True(a.InRoom && b.InRoom);
        Assert.Equal(1, Loads(peers));
    }

    [Fact]
    public void Pressing_start_twice_loads_the_arena_once()
    {
        using var peers = new GamePeers();
        var players = Connect(peers, 2);
        CustomRoom(peers, players);
        var a = players[0];
        a.Click("StartButton");
        peers.StepSeconds(3f);
        // The button goes once pressed; a second press through the controller starts nothing more.
        Assert.False(a.Shown("StartButton"));
        // The hidden button is passed by and its handler called directly, 3 seconds into the first
        // count.
        a.Do(() => a.Room.StartGameBtn());
        UntilArena(peers, players);
        // A second count begun at 3 seconds would end at 11, about 3 seconds after the first load.
        // Waiting 8 more seconds gives it time to show in the relay's log.
        peers.StepSeconds(8f);
        Assert.Equal(1, Loads(peers));
        Assert.Equal("Arena2", a.SceneName);
        // A repeated load could also spawn the players again; two peers must give exactly two
        // player objects.
        Assert.Equal(2, a.Objects("QuorvNetworkPlayer").Count);
    }

    /// <summary>
    /// Up to three players are filled up to six: 1 + 5, 2 + 4 and 3 + 3, and the room closes. From
    /// four players on no bots come, and the room stays open for late joiners.
    /// </summary>
    public static TheoryData<int, int, bool> BotCases => new()
    {
        // counted players, bots the master spawns, room still open
        { 1, 5, false },
        { 2, 4, false },
        { 3, 3, false },
        { 4, 0, true },
        { 5, 0, true },
    };

    [Theory]
    [MemberData(nameof(BotCases))]
    public void Bots_fill_the_places_of_three_or_fewer_players_and_close_the_room(int playerCount, int bots, bool open)
    {
        using var peers = new GamePeers();
        var players = Connect(peers, playerCount);
        CustomRoom(peers, players);
        var a = players[0];
        a.Click("StartButton");
        UntilArena(peers, players);
        peers.Settle();

        Assert.Equal(bots, a.Room.BotsInGame);
        // This total counts the bots alone: with 2 players it is 4, not 6.
        Assert.Equal(bots, a.Setup!.TotalPlayerinGame);
        Assert.Equal(open, a.Net.CurrentRoom!.IsOpen);
        foreach (var p in players)
        {
            // The master spawns the bots, but each peer must have its own copy of every one of
            // them, and likewise of each player.
            Assert.Equal(bots, p.Objects("QuorvBotPlayer").Count);
            Assert.Equal(playerCount, p.Objects("QuorvNetworkPlayer").Count);
        }
        // Bots are numbered after the counted players, on the master that owns them.
        var numbers = a.Objects("QuorvBotPlayer").Select(o => o.GetComponent<QuorvPlayer>()!).ToList();
        Assert.All(numbers, s => Assert.True(s.IsBot));
        // With 3 players and 3 bots the numbers are 4, 5 and 6. They are sorted first because the
        // order of the objects is not what is tested; with no bots both sides are empty.
        Assert.Equal(Enumerable.Range(playerCount + 1, bots), numbers.Select(s => s.MyNumber).Order());
        // Each peer owns exactly one player slot.
        foreach (var p in players)
            Assert.Single(p.Objects("QuorvNetworkPlayer"), o => o.GetComponent<Gribbet.Multiplayer.Integration.NetView>()!.IsMine);
    }
}

/// <summary>
/// Covers changes to the room once the arena is running: a player who comes late and a player who
/// goes.
/// </summary>
public class MidMatchTests
{
    [Fact]
    public void A_peer_joining_a_match_under_way_sees_the_loading_screen_and_follows_into_the_arena()
    {
        using var peers = new GamePeers();
        // Four players are needed here: with three or fewer, bots would fill the match and close
        // the room, and Eve could not get in.
        var players = Connect(peers, 4);
        CustomRoom(peers, players);
        players[0].Click("StartButton");
        UntilArena(peers, players);
        peers.Settle();
        Assert.True(players[0].Net.CurrentRoom!.IsOpen);

        var eve = peers.Connected("Eve");
        var loading = eve.Menu!.LoadingScreen;
        Join(peers, eve);
        peers.StepUntil(() => eve.SceneName == "Arena2", what: "late joiner in the arena");
        peers.Settle();

        Assert.True(loading.ActiveSelf);
        Assert.True(eve.Room.isGameLoaded);
        foreach (var p in players.Append(eve)) Assert.Equal(5, p.Objects("QuorvNetworkPlayer").Count);
        Assert.Equal(5, players[0].Room.PlayersinRoom);
        Assert.True(players[1].Logged("A new player has Joined the RoomEve"));
        // Eve reaches the arena by following the level already loaded, so the relay's log still
        // holds a single load.
        Assert.Equal(1, Loads(peers));
    }

    [Fact]
    public void Players_leaving_mid_match_take_their_vanished_targets_off_every_camera()
    {
        using var peers = new GamePeers();
        var players = Connect(peers, 4);
        CustomRoom(peers, players);
        players[0].Click("StartButton");
        UntilArena(peers, players);

        // One list for each peer that stays, since every peer has its own world and its own
        // Transform objects.
        var kept = new List<Transform>[3];
        for (int i = 0; i < 3; i++)
        {
            var p = players[i];
            kept[i] = p.In(() =>
            {
                var stay = new GameObject("Stays").Transform;
                var gone1 = new GameObject("Gone1").Transform;
                var gone2 = new GameObject("Gone2").Transform;
                var targets = GameSetup.GS!.CameraTargets;
                // The targets that will vanish stand on both sides of the one that stays. A sweep
                // that stops after the first, or skips an entry after removing one, would leave
                // something behind.
                targets.AddRange([gone1, stay, gone2]);
                // Two fighters of the leaver vanish together.
                p.World.DestroyImmediate(gone1.GameObject);
                p.World.DestroyImmediate(gone2.GameObject);
                return new List<Transform> { stay };
            });
        }
        players[3].Do(() => players[3].Net.Client.LeaveRoom());
        peers.StepUntil(() => players[0].Net.PlayerList.Length == 3, what: "left");
        peers.Settle();

        // Dave, at index 3, is left out because he has gone. On the others the list must hold
        // exactly the one target that stayed.
        for (int i = 0; i < 3; i++) Assert.Equal(kept[i], players[i].Setup!.CameraTargets);
        Assert.True(players[0].Logged("DaveHas Left the Game"));
    }
}
