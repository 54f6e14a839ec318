using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Multiplayer.Tests;

/// <summary>What a small request can make the relay do, and rooms kept within what a joiner can read.</summary>
public class CostTests
{
    /// <summary>The room logic alone, on a clock of the test's, with every message it sends recorded per connection.</summary>
    private sealed class Core : IRelaySink
    {
        public readonly RelayCore Relay;
        public readonly Dictionary<int, List<byte[]>> Sent = new();
        public long Now;

        public Core(Action<RelayServerOptions>? configure = null)
        {
            var options = new RelayServerOptions();
            configure?.Invoke(options);
            Relay = new RelayCore(options, this);
            Relay.Update(0);
        }

        public void Send(int connectionId, ReadOnlySpan<byte> data, Delivery delivery)
        {
            if (!Sent.TryGetValue(connectionId, out var list)) Sent[connectionId] = list = new();
            list.Add(data.ToArray());
        }

        public void Disconnect(int connectionId, string reason) { }

        public void Connect(int id) => Relay.AddPeer(id, new ConnectRequest(RelayServerOptions.DefaultAppId, RelayServerOptions.DefaultVersion, $"p{id}", $"u{id}"));

        public void Message(int id, MessageKind kind, Action<WireWriter>? body = null)
        {
            var w = new WireWriter();
            w.WriteByte((byte)kind);
            body?.Invoke(w);
            Relay.Receive(id, w.Span, Delivery.ReliableOrdered);
        }

        public void Advance(int ms)
        {
            for (int t = 0; t < ms; t += 10)
            {
                Now += 10;
                Relay.Update(Now);
            }
        }

        public int BytesTo(int id) => Sent.TryGetValue(id, out var l) ? l.Sum(m => m.Length) : 0;
        public List<byte[]> Take(int id)
        {
            var l = Sent.GetValueOrDefault(id) ?? new();
            Sent.Remove(id);
            return l;
        }
    }

    [Fact]
    public void TheRoomListGoesOutInPagesAndRepeatedAsksDoNotMultiplyIt()
    {
        const int rooms = 3000;
        var core = new Core();
        for (int id = 1; id <= rooms; id++)
        {
            core.Connect(id);
            // Long names, so the whole list is about 200 KB.
            core.Message(id, MessageKind.CreateRoom, w => { w.WriteString($"{id:D6}-{new string('r', 56)}"); w.WriteByte(RoomFlagBits.Visible | RoomFlagBits.Open); w.WriteByte(8); });
        }
        const int lobby = rooms + 1;
        core.Connect(lobby);
        core.Take(lobby);

        // A lobby join, and the same again and again (with leaves between) in the same instant.
        for (int i = 0; i < 50; i++)
        {
            core.Message(lobby, MessageKind.JoinLobby);
            if (i % 2 == 1) core.Message(lobby, MessageKind.LeaveLobby);
        }
        core.Message(lobby, MessageKind.JoinLobby);
        Assert.InRange(core.BytesTo(lobby), 1, 16 * 1024);

        var listed = new HashSet<string>();
        int largest = 0;
        for (int tick = 0; tick < 2000 && listed.Count < rooms; tick++)
        {
            foreach (var m in core.Take(lobby))
            {
                if (m[0] != (byte)MessageKind.RoomList) continue;
                largest = Math.Max(largest, m.Length);
                var r = new WireReader(m);
                r.ReadByte();
                bool full = r.ReadBool();
                if (full) listed.Clear();
                int count = r.ReadCount(100_000);
                for (int i = 0; i < count; i++)
                {
                    listed.Add(r.ReadString(Limits.MaxNameChars));
                    r.ReadByte(); r.ReadByte(); r.ReadVarUInt(); r.ReadBool();
                }
            }
            core.Advance(10);
            // However the pages fall, one tick sends one page at most.
            Assert.InRange(core.BytesTo(lobby), 0, 9 * 1024);
        }
        Assert.Equal(rooms, listed.Count);
        Assert.InRange(largest, 1, 9 * 1024);
    }

    [Fact]
    public void ARoomTakesNoMorePlayersThanAJoinerCanRead()
    {
        var h = new Harness();
        h.CreateRoom("p0", "Crowd", new RoomOptions { MaxPlayers = 0 });
        var joiners = new List<Peer>();
        for (int i = 1; i <= Limits.MaxPlayersPerRoom; i++)
        {
            var p = h.Connect($"p{i}", settle: false);
            joiners.Add(p);
        }
        h.Run();
        foreach (var p in joiners) p.Client.JoinRoom("Crowd");
        h.Run(400);

        // The first 255 joined; the 257th player is refused with a reason, and is back in the lobby state.
        Assert.Equal(Limits.MaxPlayersPerRoom - 1, joiners.Count(p => p.Client.InRoom));
        var refused = joiners.Single(p => !p.Client.InRoom);
        Assert.Equal(ReturnCodes.GameFull, refused.Events.LastFailCode);
        Assert.Contains("full", refused.Events.LastFailMessage);
        Assert.Equal(ClientState.ConnectedToMaster, refused.Client.State);
    }

    [Fact]
    public void PropertiesAndJoinsThatWouldMakeTheRoomUnreadableAreRefused()
    {
        // A small ceiling for the joined-room message, so a few players reach it.
        var h = new Harness(configure: o => o.MaxJoinedRoomBytes = 40_000);
        var a = h.CreateRoom("A", "Heavy", new RoomOptions { MaxPlayers = 0 });
        var b = h.JoinRoom("B", "Heavy");
        var big = new string('€', 1000); // 3,000 bytes of UTF-8
        // Two to a message: a message holds 8 KB at most.
        void Fill(Peer p, int from, int count)
        {
            for (int i = from; i < from + count; i += 2)
                p.Client.SetCustomProperties([new($"k{i}", big), new($"k{i + 1}", big)]);
            h.Run();
        }
        Fill(a, 0, 6);
        Fill(b, 0, 6);
        // 36 KB held; this one would go over the ceiling: refused, and nobody sees it.
        Fill(b, 6, 2);
        var refusal = Assert.Single(b.Events.Refusals);
        Assert.Equal(MessageKind.SetPlayerProperties, refusal.Kind);
        Assert.Equal(RefusalCode.TooLarge, refusal.Code);
        Assert.False(a.Client.CurrentRoom!.GetPlayer(b.Actor)!.Properties.ContainsKey("k6"));

        // A joiner whose own properties would not fit is refused with a reason, and the room stays joinable.
        var c = h.Connect("C");
        Fill(c, 0, 2);
        c.Client.JoinRoom("Heavy");
        h.Run();
        Assert.False(c.Client.InRoom);
        Assert.Equal(ReturnCodes.GameFull, c.Events.LastFailCode);
        Assert.Contains("too large", c.Events.LastFailMessage);
        var d = h.JoinRoom("D", "Heavy");
        Assert.Equal(3, d.Client.CurrentRoom!.PlayerCount);
    }
}
