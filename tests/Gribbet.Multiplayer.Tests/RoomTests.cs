/*
 * Covers what players in a room see of each other: actor numbers, master handover, properties,
 * nicknames and room flags. Most tests build peers through a Harness, act on one client, call Run
 * so the messages travel, then read the other clients' state and recorded events. Some put raw
 * messages on a peer's Tap to test what the relay itself enforces. The last test has no harness
 * and drives an offline client by calling Service directly.
 */
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Tests;

public class RoomTests
{
    [Fact]
    public void PlayersGetActorNumbersInJoinOrderAndSeeEachOther()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R", new RoomOptions { PublishUserId = true });
        var b = h.JoinRoom("b", "R");
        var c = h.JoinRoom("c", "R");
        Assert.Equal([1, 2, 3], c.Client.CurrentRoom!.Players.Select(p => p.ActorNumber));
        Assert.Equal(["a", "b", "c"], a.Client.CurrentRoom!.Players.Select(p => p.NickName));
        // The room was created with PublishUserId, so c can read b's id; the next test leaves the
        // option out and expects an empty string.
        Assert.Equal("u-b", c.Client.CurrentRoom.GetPlayer(2)!.UserId);
        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);
        Assert.True(a.Events.Has("entered 2") && a.Events.Has("entered 3"));
        Assert.True(c.Client.LocalPlayer!.IsLocal);
    }

    [Fact]
    public void UserIdsStayPrivateUnlessPublished()
    {
        var h = new Harness();
        h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        Assert.Equal("", b.Client.CurrentRoom!.GetPlayer(1)!.UserId);
    }

    [Fact]
    public void MasterLeavingHandsOverToLowestActor()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        var c = h.JoinRoom("c", "R");
        var d = h.JoinRoom("d", "R");
        // Actor 3 leaves before the master does, so actors 2 and 4 remain and the handover has to
        // choose 2 from a list with gaps.
        c.Client.LeaveRoom();
        h.Run();
        a.Client.LeaveRoom();
        h.Run();
        foreach (var p in new[] { b, d })
        {
            Assert.Equal(2, p.Client.CurrentRoom!.MasterClientActor);
            Assert.True(p.Events.Has("master 2"));
        }
        Assert.True(b.Client.IsMasterClient);
        Assert.False(d.Client.IsMasterClient);
        Assert.True(b.Client.SetRoomOpen(false));
        // The client returns false itself when it is not the master, so this needs no Run.
        Assert.False(d.Client.SetRoomOpen(true));
    }

    [Fact]
    public void CustomPropertiesReachTheRoomAndLateJoiners()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        a.Client.SetCustomProperties([new("MyNumber", 1), new("Ping", 40), new("Name", "x"), new("Ready", true), new("Speed", 2.5f)]);
        h.Run();
        var seen = b.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties;
        Assert.Equal(1, seen["MyNumber"].AsInt);
        Assert.Equal(2.5f, seen["Speed"].AsFloat);
        Assert.True(seen["Ready"].AsBool);
        Assert.True(b.Events.Has("props 1"));
        Assert.True(a.Events.Has("props 1")); // the writer sees its own change at once
        // This player joins after the change was sent, so it can only learn the property from what
        // the relay kept.
        var c = h.JoinRoom("c", "R");
        Assert.Equal("x", c.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties["Name"].AsString);
    }

    [Fact]
    public void NicknameChangesReachThePeers()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        b.Client.SetNickname("Guest42");
        h.Run();
        Assert.Equal("Guest42", a.Client.CurrentRoom!.GetPlayer(2)!.NickName);
    }

    [Fact]
    public void PropertiesCannotBeWrittenForAnotherPlayer()
    {
        // The wire has no way to name another player: a forged update only ever lands on the sender.
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        // The message holds a count, a key and a value but no actor number. The relay takes the
        // actor from the connection, so b's write lands on actor 2.
        b.Tap.Inject(MessageKind.SetPlayerProperties, w =>
        {
            w.WriteVarUInt(1);
            w.WriteString("MyKills");
            NetValue.Int(99).Serialize(w);
        });
        h.Run();
        Assert.False(a.Client.LocalPlayer!.CustomProperties.ContainsKey("MyKills"));
        Assert.Equal(99, a.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties["MyKills"].AsInt);
    }

    [Fact]
    public void NonMasterCannotCloseTheRoom()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        // Sent through the tap because SetRoomOpen would return false on a client that is not the
        // master, and the relay's own check would never run.
        b.Tap.Inject(MessageKind.SetRoomFlags, w => { w.WriteByte(RoomFlagBits.Open); w.WriteByte(0); });
        h.Run();
        Assert.True(a.Client.CurrentRoom!.IsOpen);
        Assert.Contains(h.Log, l => l.Contains("Refused") && l.Contains("only the master client"));
        // A further join after the refused request exercises a room that must still be open.
        h.JoinRoom("c", "R");
    }

    [Fact]
    public void PingMeasuresRoundTrip()
    {
        var h = new Harness(latencyMs: 30);
        var a = h.Connect("a", settle: false);
        h.Run(1500);
        // Two legs of 30 ms make 60; the other 20 ms allow for the steps in which messages are
        // read and answered.
        Assert.InRange(a.Client.RoundTripTime, 60, 80);
    }

    [Fact]
    public void OfflineModeRunsTheSameRoomLogic()
    {
        var events = new RecordingListener();
        var client = new Client.RelayClient(events) { OfflineMode = true };
        // OfflineMode is set before Connect, so the host and port given here are placeholders and
        // no server is started.
        Assert.True(client.Connect("unused", 0));
        // Connecting completes inside Service, so the loop polls for it. The limit of five turns
        // makes a failure show in the assert below instead of hanging.
        for (int i = 0; i < 5 && !client.IsConnected; i++) client.Service();
        Assert.True(events.Has("connected"));
        client.CreateRoom("Solo", new RoomOptions { MaxPlayers = 4 });
        for (int i = 0; i < 5 && !client.InRoom; i++) client.Service();
        Assert.True(client.IsMasterClient);
        int view = client.Spawn("Bots/Bot", default, System.Numerics.Quaternion.Identity, roomObject: true);
        Assert.Equal(1001, view);
        Assert.True(client.Rpc(view, "SyncBotsNumber", RpcTarget.MasterClient));
        // The only player is the master, so the call runs on its sender during Rpc itself: it is
        // already the last event, with no Service in between.
        Assert.Equal("rpc SyncBotsNumber", events.Events[^1]);
        client.Disconnect();
        // One more Service call is made before the disconnect event is looked for.
        client.Service();
        Assert.True(events.Has("disconnected DisconnectByClient"));
    }
}
