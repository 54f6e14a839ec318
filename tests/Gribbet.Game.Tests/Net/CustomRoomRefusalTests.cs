/*
 * Drives the menu's room form by typing and clicking as a player would, and checks the message in
 * "Debugs" along with whether the player ends up in a room. Each test has its own GamePeers relay,
 * so room names do not clash between tests. After a refusal the tests step on before checking
 * InRoom, so that a creation still on its way would be noticed.
 */
using Gribbet.Engine;
using Gribbet.Game;

namespace Gribbet.Game.Tests.Networking;

/// <summary>Custom rooms that cannot be made as asked say so and leave the player in the menu.</summary>
public class CustomRoomRefusalTests
{
    /// <summary>
    /// Letters are dropped while typing, so "a4b" becomes 4. 9 and 0 stay in the field and are
    /// refused only on Create, while an empty field gives a room of 8.
    /// </summary>
    public static TheoryData<string, string, int> SizeCases => new()
    {
        // typed, shown in the field, the room's size (0: refused)
        { "2", "2", 2 },
        { "8", "8", 8 },
        { "a4b", "4", 4 },
        { "9", "9", 0 },
        { "0", "0", 0 },
        { "", "", 8 },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void The_room_size_takes_digits_only_and_sizes_the_room(string typed, string shown, int size)
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        a.Type("RoomNameInput", "Pond");
        a.Type("RoomSizeInput", typed);
        Assert.Equal(shown, a.TextOf("RoomSizeInput"));
        a.Click("CreateRoomButton");
        if (size == 0)
        {
            Assert.Equal(string.Format(Server.SizeRangeText, Server.SmallestRoom, Server.LargestRoom), a.TextOf("Debugs"));
            // Ten more frames, in which a request sent despite the message would have put Alice in
            // a room.
            peers.Settle();
            Assert.False(a.InRoom);
            return;
        }
        peers.StepUntil(() => a.InRoom, what: "room");
        Assert.Equal(size, a.Net.CurrentRoom!.MaxPlayers);
    }

    [Fact]
    public void A_name_too_long_is_refused_with_a_word_not_cut()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        // One character over the limit; the second half of the test uses exactly the limit, which
        // must be accepted.
        var name = new string('p', Server.MaxRoomNameLength + 1);
        a.Type("RoomNameInput", name);
        Assert.Equal(name, a.TextOf("RoomNameInput"));
        a.Click("CreateRoomButton");
        Assert.Equal(string.Format(Server.NameTooLongText, Server.MaxRoomNameLength), a.TextOf("Debugs"));
        peers.Settle();
        Assert.False(a.InRoom);

        a.Type("RoomNameInput", name[..Server.MaxRoomNameLength]);
        a.Click("CreateRoomButton");
        peers.StepUntil(() => a.InRoom, what: "room");
        Assert.Equal(name[..Server.MaxRoomNameLength], a.RoomName);
    }

    /// <summary>
    /// The name is refused by the service and not by the form, so the test waits for the text to
    /// change from the creating message before reading the answer.
    /// </summary>
    [Fact]
    public void A_taken_name_says_so_and_stays_in_the_menu()
    {
        using var peers = new GamePeers();
        var host = peers.Connected("Host");
        var a = peers.Connected("Alice");
        host.Type("RoomNameInput", "Pond");
        host.Click("CreateRoomButton");
        peers.StepUntil(() => host.InRoom, what: "host in room");

        a.Type("RoomNameInput", "Pond");
        a.Click("CreateRoomButton");
        peers.StepUntil(() => a.TextOf("Debugs") != Server.CreatingText, what: "answer");
        peers.Settle();
        Assert.Equal(string.Format(Server.NameTakenText, "Pond"), a.TextOf("Debugs"));
        Assert.False(a.InRoom);
        Assert.True(a.Shown("RandomBattlebtn"));
        Assert.True(a.Shown("RoomSelection"));
        // The host is still alone, so the refused creation did not turn into a join.
        Assert.Single(host.Net.PlayerList);
    }

    /// <summary>
    /// Both ways of getting a room must honour Cancel, even though the request has already left and
    /// its answer is still to come.
    /// </summary>
    [Theory]
    [InlineData("CreateRoomButton")]
    [InlineData("RandomBattlebtn")]
    public void Cancel_while_a_room_is_on_its_way_leaves_it(string how)
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        // Raised only after connecting. At 100 ms the message takes several 20 ms frames, which
        // leaves time to click Cancel before the answer.
        peers.Network.LatencyMs = 100;
        a.Type("RoomNameInput", "Pond");
        a.Click(how);
        // Cancel while the creation is on its way (a random battle creates once its join finds no room).
        peers.StepUntil(() => a.TextOf("Debugs") == Server.CreatingText, what: "creating");
        a.Click("Cancelbtn");
        // Far longer than the round trip, so the answer to the cancelled creation has come in by
        // now and must not keep Alice in the room.
        peers.StepSeconds(2f);
        Assert.False(a.InRoom);
        Assert.False(a.Shown("Lobby"));
        Assert.True(a.Shown("RandomBattlebtn"));
        // Nothing starts later on its own.
        peers.StepSeconds(12f);
        Assert.Equal(GameScenes.MainMenu, a.SceneName);
        Assert.False(a.InRoom);
    }

    [Fact]
    public void Offline_Create_room_says_it_is_not_connected_and_keeps_the_name()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        peers.Network.DisconnectAll("Relay shutting down");
        // A few frames for Alice's side to notice the lost connection.
        peers.Step(3);
        a.Type("RoomNameInput", "Pond");
        a.Click("CreateRoomButton");
        Assert.Equal(Server.NotConnectedText, a.TextOf("Debugs"));
        // The error goes to "Debugs" and must not overwrite the player's name.
        Assert.Equal("Alice", a.TextOf("PlayerNameText"));
    }
}
