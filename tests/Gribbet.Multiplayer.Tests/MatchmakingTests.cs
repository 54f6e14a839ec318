/*
 * Drives clients through a Harness against the relay to check matchmaking: connecting, creating
 * and joining rooms, random matches, the lobby's list and leaving. A test typically calls an
 * operation on a peer's Client, runs the harness so the messages are exchanged, then reads the
 * recorded events and the client's state. Events are compared as strings such as "joinfailed
 * <code>", so their text is part of what is checked. What a client method returns tells whether it
 * took the request; the relay's verdict shows only after the run.
 */
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Tests;

public class MatchmakingTests
{
    [Fact]
    public void ConnectReportsMasterAndRoomCount()
    {
        var h = new Harness();
        h.CreateRoom("a", "R1");
        var b = h.Connect("b");
        Assert.True(b.Events.Has("connected"));
        Assert.Equal(ClientState.ConnectedToMaster, b.Client.State);
        Assert.Equal(1, b.Client.CountOfRooms);
        h.CreateRoom("c", "R2");
        // b asks for nothing after connecting, so the second room has to reach its count by itself
        // during this longer run.
        h.Run(1200);
        Assert.Equal(2, b.Client.CountOfRooms);
    }

    [Fact]
    public void WrongVersionIsRefusedWithReason()
    {
        var h = new Harness();
        var p = h.Connect("old", version: "0");
        Assert.False(p.Client.IsConnected);
        Assert.Equal(DisconnectCause.ConnectionRefused, p.Events.Disconnected?.Cause);
        Assert.Contains("version", p.Events.Disconnected?.Message, StringComparison.OrdinalIgnoreCase);
        // A refused client must see the disconnect alone, without being told first that it had
        // connected.
        Assert.DoesNotContain("connected", p.Events.Events);
    }

    public enum JoinCase { Missing, Closed, Full }

    [Theory]
    [InlineData(JoinCase.Missing, ReturnCodes.GameDoesNotExist)]
    [InlineData(JoinCase.Closed, ReturnCodes.GameClosed)]
    [InlineData(JoinCase.Full, ReturnCodes.GameFull)]
    public void JoinByNameFailsWithCode(JoinCase c, short code)
    {
        var h = new Harness();
        // With one place the creator fills the room alone; with four, three stay free, so the
        // Closed case cannot fail for lack of space.
        var a = h.CreateRoom("a", "R", new RoomOptions { MaxPlayers = (byte)(c == JoinCase.Full ? 1 : 4) });
        if (c == JoinCase.Closed) a.Client.SetRoomOpen(false);
        h.Run();
        var b = h.Connect("b");
        // True even for a room that is missing, closed or full: the client sends the request, and
        // the failure comes back later as an event.
        Assert.True(b.Client.JoinRoom(c == JoinCase.Missing ? "Nope" : "R"));
        h.Run();
        // The whole list is compared, so any extra event, such as a join before the failure,
        // breaks the test.
        Assert.Equal(new[] { "connected", $"joinfailed {code}" }, b.Events.Events);
        Assert.Equal(ClientState.ConnectedToMaster, b.Client.State);
        Assert.Equal(1, a.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void CreatingAnExistingNameFails()
    {
        var h = new Harness();
        h.CreateRoom("a", "Room19");
        var b = h.Connect("b");
        b.Client.CreateRoom("Room19", new RoomOptions());
        h.Run();
        Assert.True(b.Events.Has($"createfailed {ReturnCodes.GameIdAlreadyExists}"));
        // Room names are case-sensitive.
        b.Client.CreateRoom("room19", new RoomOptions());
        h.Run();
        Assert.True(b.Client.InRoom);
    }

    [Fact]
    public void JoinRandomTakesOnlyOpenVisibleRoomsWithAPlace()
    {
        var h = new Harness();
        // Each of the three rooms fails exactly one condition (visible, open, a free place), so a
        // random join that skipped any one check would find a match here.
        var hidden = h.CreateRoom("a", "Hidden", new RoomOptions { IsVisible = false });
        var closed = h.CreateRoom("b", "Closed");
        closed.Client.SetRoomOpen(false);
        var full = h.CreateRoom("c", "Full", new RoomOptions { MaxPlayers = 1 });
        h.Run();

        var d = h.Connect("d");
        d.Client.JoinRandomRoom();
        h.Run();
        Assert.True(d.Events.Has($"randomfailed {ReturnCodes.NoRandomMatchFound}"));

        // A MaxPlayers of 0 does not make a room full: its creator is actor 1 and d still enters
        // as actor 2.
        h.CreateRoom("e", "Good", new RoomOptions { MaxPlayers = 0 });
        d.Client.JoinRandomRoom();
        h.Run();
        Assert.Equal("Good", d.Client.CurrentRoom?.Name);
        Assert.Equal(2, d.Actor);
        _ = (hidden, full);
    }

    [Fact]
    public void OperationsInTheWrongStateAreRefused()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        // The client refuses these itself, returning false because it is already in a room; the
        // injected message below goes round that check to reach the relay's.
        Assert.False(a.Client.CreateRoom("Other", new RoomOptions()));
        Assert.False(a.Client.JoinRandomRoom());
        // A forged create while in a room gets the state code.
        a.Tap.Inject(MessageKind.CreateRoom, w => { w.WriteString("X"); w.WriteByte(3); w.WriteByte(0); });
        h.Run();
        Assert.True(a.Events.Has($"createfailed {ReturnCodes.OperationNotAllowedInCurrentState}"));
        // The failed create must not cost the client the room it is in.
        Assert.True(a.Client.InRoom);
    }

    [Fact]
    public void LobbyGetsFullListThenChangesAndRemovals()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R1", new RoomOptions { MaxPlayers = 8 });
        h.CreateRoom("hidden", "H", new RoomOptions { IsVisible = false });
        var l = h.Connect("lobbyist");
        l.Client.JoinLobby();
        h.Run();
        // An entry reads name:players/max. The hidden room is absent from the full list too, not
        // just from later changes.
        Assert.Equal(new[] { "connected", "lobby", "roomlist R1:1/8" }, l.Events.Events);
        Assert.True(l.Client.InLobby);

        l.Events.Clear();
        var b = h.JoinRoom("b", "R1");
        Assert.Equal(new[] { "roomlist R1:2/8" }, l.Events.Events);

        l.Events.Clear();
        a.Client.LeaveRoom();
        b.Client.LeaveRoom();
        h.Run();
        // The minus marks a removal, due once the last player is gone. Contains is used because a
        // changed player count may be listed before it.
        Assert.Contains("roomlist -R1", l.Events.Events);
        Assert.Empty(l.Client.RoomList);
    }

    [Fact]
    public void ClosingAndHidingShowInTheList()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R1");
        var l = h.Connect("l");
        l.Client.JoinLobby();
        h.Run();
        a.Client.SetRoomOpen(false);
        h.Run();
        // A closed room stays listed with IsOpen false, whereas hiding it below is reported to the
        // lobby as a removal although the room lives on for a.
        Assert.False(l.Events.RoomLists[^1].Single().IsOpen);
        a.Client.SetRoomVisible(false);
        h.Run();
        Assert.True(l.Events.RoomLists[^1].Single().RemovedFromList);
        Assert.False(a.Client.CurrentRoom!.IsVisible);
    }

    [Fact]
    public void LeaveReturnsToMasterAndRoomCanBeRejoined()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        // Leaving as inactive still counts as leaving: a sees playerleft 2, and b comes back
        // through a plain JoinRoom as a new actor, 3 rather than 2.
        b.Client.LeaveRoom(becomeInactive: true);
        h.Run();
        Assert.True(b.Events.Has("left"));
        Assert.Equal(ClientState.ConnectedToMaster, b.Client.State);
        Assert.Null(b.Client.CurrentRoom);
        Assert.True(a.Events.Has("playerleft 2"));
        b.Client.JoinRoom("R");
        h.Run();
        Assert.Equal(3, b.Actor); // actor numbers are never reused
    }
}
