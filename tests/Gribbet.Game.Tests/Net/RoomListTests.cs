/*
 * Checks how reports about rooms turn into a cached listing and into items under the RoomsPanel.
 * Some tests hand made-up RoomInfo values straight to the server controller through Update; the
 * others let a host create a real room and wait for the relay to report it. Cached reads what the
 * controller remembers and Items reads what the player sees, and the two differ on purpose for
 * closed rooms. When a peer comes from Add, it needs one step before the first report, so that its
 * controller has started.
 */
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game.Tests.Networking;

public class RoomListTests
{
    /// <summary>
    /// The helpers take players before max, while the RoomInfo constructor takes max before
    /// players: Open("Pond", 3, 8) must read "3/8" on its item. Closed differs from Open only in
    /// the second argument.
    /// </summary>
    private static RoomInfo Open(string name, int players = 1, int max = 8) => new(name, true, true, max, players, false);
    private static RoomInfo Closed(string name, int players = 1, int max = 8) => new(name, false, true, max, players, false);

    /// <summary>
    /// Calls the callback directly, without the relay, so a test decides exactly which rooms one
    /// report holds.
    /// </summary>
    private static void Update(GamePeer p, params RoomInfo[] rooms) => p.Do(() => p.Server.OnRoomListUpdate(rooms.ToList()));

    /// <summary>
    /// Keeps the controller's order and includes closed rooms, so it can be longer than Items.
    /// </summary>
    private static List<string> Cached(GamePeer p) => p.Server.roomListings.Select(r => r.Name).ToList();

    /// <summary>Room items under the panel, as "name size".</summary>
    private static List<string> Items(GamePeer p)
    {
        // Tests that feed reports directly do not open the room list first, so the lookup has to
        // accept a panel that is inactive.
        var panel = p.World.FindIncludingInactive("RoomsPanel")!.Transform;
        // Destroyed items are left out even if they still hang under the panel. Each living child
        // must carry a RoomButton, or the next steps throw.
        return panel.Children.Where(c => c.GameObject.IsAlive())
            .Select(c => c.GameObject.GetComponent<RoomButton>()!)
            .Select(b => b.NameText!.Value + " " + b.SizeText!.Value).ToList();
    }

    /// <summary>
    /// The last argument marks the room as removed; the zero counts do not matter, since the name
    /// alone finds the cached entry.
    /// </summary>
    private static RoomInfo Gone(string name) => new(name, false, false, 0, 0, true);

    [Fact]
    public void Reports_update_items_in_place_removed_rooms_go_and_return_and_only_open_rooms_get_items()
    {
        using var peers = new GamePeers();
        var a = peers.Add("Alice");
        // Updates come once the controller has started.
        peers.Step();

        Update(a, Open("Pond", 3, 8), Closed("Shut"));
        peers.Step();
        Assert.Equal(["Pond", "Shut"], Cached(a));
        Assert.Equal(["Pond 3/8"], Items(a));
        Assert.True(a.Logged("Removed Rooms"));
        Assert.Equal(2, a.LogCount("Adding new room"));
        // Kept to compare by reference later: a rebuilt item could show the right text and still
        // have lost its identity.
        var item = a.Server.RoomItems["Pond"];

        // A second report of a room says how it stands now: the same item shows the new count.
        Update(a, Open("Pond", 4, 8));
        peers.Step();
        // "Shut" was absent from the second report and is still cached, so a report lists changes
        // and a missing room is not a removed one.
        Assert.Equal(["Pond", "Shut"], Cached(a));
        Assert.Equal(["Pond 4/8"], Items(a));
        Assert.Same(item, a.Server.RoomItems["Pond"]);

        // Closed: off the panel, still known; open again: back.
        Update(a, Closed("Pond", 4, 8));
        peers.Step();
        Assert.Empty(Items(a));
        Update(a, Open("Pond", 3, 8));
        peers.Step();
        Assert.Equal(["Pond 3/8"], Items(a));

        // Removed by the service: out of the cache and off the panel; a room of that name later comes back.
        Update(a, Gone("Pond"), Gone("Shut"));
        peers.Step();
        Assert.Empty(Cached(a));
        Assert.Empty(Items(a));
        Update(a, Open("Pond", 1, 8));
        peers.Step();
        Assert.Equal(["Pond 1/8"], Items(a));
    }

    [Fact]
    public void An_empty_list_says_so()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        a.Click("RoomListButton");
        peers.StepUntil(() => a.Net.Client.InLobby, what: "lobby");
        peers.Step();
        Assert.True(a.Shown("NoRoomsText"));
        Assert.Equal(Server.NoRoomsText, a.TextOf("NoRoomsText"));
        // No step follows this update or the next, so the text has to switch inside the callback
        // itself.
        Update(a, Open("Pond"));
        Assert.False(a.Shown("NoRoomsText"));
        Update(a, Gone("Pond"));
        Assert.True(a.Shown("NoRoomsText"));
    }

    [Fact]
    public void A_room_stays_listed_while_players_come_and_go_and_goes_once_empty()
    {
        using var peers = new GamePeers();
        // Host keeps the room alive, Guest moves the count and Alice only watches the list from
        // the lobby.
        var host = peers.Connected("Host");
        var guest = peers.Connected("Guest");
        var a = peers.Connected("Alice");
        a.Click("RoomListButton");
        peers.StepUntil(() => a.Net.Client.InLobby, what: "lobby");

        host.Type("RoomNameInput", "Pond");
        host.Click("CreateRoomButton");
        peers.StepUntil(() => a.Shown("RoomItem_Pond"), what: "room listed");
        // Only one room is listed, so the SizeText found by name belongs to its item.
        Assert.Equal("1/8", a.TextOf("SizeText"));

        Assert.True(guest.Net.Client.JoinRoom("Pond"));
        peers.StepUntil(() => a.TextOf("SizeText") == "2/8", what: "second player counted");
        Assert.True(a.Shown("RoomItem_Pond"));

        guest.Do(() => guest.Net.Client.LeaveRoom(false));
        peers.StepUntil(() => a.TextOf("SizeText") == "1/8", what: "count back to one");
        Assert.True(a.Shown("RoomItem_Pond"));

        // The host is the last player inside; leaving takes the count from 1 to 0, and that is
        // what ends the listing.
        host.Do(() => host.Net.Client.LeaveRoom(false));
        peers.StepUntil(() => !a.Shown("RoomItem_Pond"), what: "room gone");
        Assert.Empty(Cached(a));
        Assert.True(a.Shown("NoRoomsText"));
    }

    [Fact]
    public void Names_match_exactly()
    {
        using var peers = new GamePeers();
        var a = peers.Add("Alice");
        // Updates come once the controller has started.
        peers.Step();
        Update(a, Open("Pond"));
        // These differ from "Pond" only by case and by a trailing space. A match that ignored
        // either would update the first room and leave fewer than three.
        Update(a, Open("pond"), Open("Pond "));
        peers.Step();
        Assert.Equal(["Pond", "pond", "Pond "], Cached(a));
        Assert.Equal(3, Items(a).Count);
    }

    [Fact]
    public void The_list_shows_a_room_of_another_peer_and_its_item_joins_it()
    {
        using var peers = new GamePeers();
        var host = peers.Connected("Host");
        var a = peers.Connected("Alice");
        a.Click("RoomListButton");
        Assert.True(a.Shown("LobbyGO"));
        Assert.False(a.Server.RandomJoin);
        peers.StepUntil(() => a.Net.Client.InLobby, what: "lobby");

        host.Type("RoomNameInput", "Pond");
        host.Click("CreateRoomButton");
        peers.StepUntil(() => a.Shown("RoomItem_Pond"), what: "room listed");
        Assert.Equal("1/8", a.TextOf("SizeText"));
        Assert.Equal("Pond", a.TextOf("NameText"));

        // Items are named "RoomItem_" plus the room's name, so the click depends on that naming.
        a.Click("RoomItem_Pond");
        peers.StepUntil(() => a.InRoom, what: "joined");
        Assert.Equal("Pond", a.RoomName);
        // Joining switches the room list off for the lobby.
        Assert.False(a.Shown("LobbyGO"));
        Assert.True(a.Shown("Lobby"));
    }
}
