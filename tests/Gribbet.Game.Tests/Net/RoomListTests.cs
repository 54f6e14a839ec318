using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game.Tests.Networking;

public class RoomListTests
{
    private static RoomInfo Open(string name, int players = 1, int max = 8) => new(name, true, true, max, players, false);
    private static RoomInfo Closed(string name, int players = 1, int max = 8) => new(name, false, true, max, players, false);

    private static void Update(GamePeer p, params RoomInfo[] rooms) => p.Do(() => p.Server.OnRoomListUpdate(rooms.ToList()));

    private static List<string> Cached(GamePeer p) => p.Server.roomListings.Select(r => r.Name).ToList();

    /// <summary>Room items under the panel, as "name size".</summary>
    private static List<string> Items(GamePeer p)
    {
        var panel = p.World.FindIncludingInactive("RoomsPanel")!.Transform;
        return panel.Children.Where(c => c.GameObject.IsAlive())
            .Select(c => c.GameObject.GetComponent<RoomButton>()!)
            .Select(b => b.NameText!.Value + " " + b.SizeText!.Value).ToList();
    }

    [Fact]
    public void Reports_toggle_rooms_in_the_cache_and_only_open_rooms_get_items()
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

        // The second report of a name takes it off; the third puts it back with what it says now.
        Update(a, Open("Pond", 4, 8));
        peers.Step();
        Assert.Equal(["Shut"], Cached(a));
        Assert.Empty(Items(a));

        Update(a, Open("Pond", 5, 8));
        peers.Step();
        Assert.Equal(["Shut", "Pond"], Cached(a));
        Assert.Equal(["Pond 5/8"], Items(a));
    }

    [Fact]
    public void Removing_a_room_without_an_item_leaves_the_other_items_standing()
    {
        using var peers = new GamePeers();
        var a = peers.Add("Alice");
        // Updates come once the controller has started.
        peers.Step();
        // "Shut" is cached first and has no item, so the item of "Pond" is the panel's first child.
        Update(a, Closed("Shut"));
        Update(a, Open("Pond", 2, 6), Open("Lily", 1, 4));
        peers.Step();
        Assert.Equal(["Pond 2/6", "Lily 1/4"], Items(a));

        // The report that removes "Shut" must not take "Pond"'s item, and the rest of the update still runs.
        Update(a, Closed("Shut"), Open("Reed", 1, 8));
        peers.Step();
        Assert.Equal(["Pond", "Lily", "Reed"], Cached(a));
        Assert.Equal(["Pond 2/6", "Lily 1/4", "Reed 1/8"], Items(a));
        Assert.Equal(["Lily", "Pond", "Reed"], a.Server.RoomItems.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Names_match_exactly()
    {
        using var peers = new GamePeers();
        var a = peers.Add("Alice");
        // Updates come once the controller has started.
        peers.Step();
        Update(a, Open("Pond"));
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

        a.Click("RoomItem_Pond");
        peers.StepUntil(() => a.InRoom, what: "joined");
        Assert.Equal("Pond", a.RoomName);
        // Joining switches the room list off for the lobby.
        Assert.False(a.Shown("LobbyGO"));
        Assert.True(a.Shown("Lobby"));
    }
}
