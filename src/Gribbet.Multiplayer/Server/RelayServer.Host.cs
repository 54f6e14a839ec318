using System.Security.Cryptography;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Transport;
using Gribbet.Multiplayer.Transport.Udp;

namespace Gribbet.Multiplayer.Server;

public sealed partial class RelayServer
{
    /// <summary>The relay thread's state: connections by address and by id, the room logic, the socket batch.</summary>
    private sealed class Host : IRelaySink
    {
        // A client's reassembled reliable message may not exceed what the room logic accepts from it.
        private const int MaxClientMessage = Limits.MaxMessageBytes;
        private const int DisconnectTimeoutMs = 10_000;
        private const int WalkEveryMs = 5;
        // Transport-level faults (broken datagrams) after which a client is dropped.
        private const int MalformedLimit = 10;
        private const int MaxConnections = 16_384;
        private const int ReplaceAfterSilenceMs = 2000;
        // The answer to data of an unknown connection; only a datagram at least as big gets it.
        private static readonly int NotConnectedBytes = 5 + "Not connected".Length;

        private readonly Dictionary<ulong, Connection> _byAddress = new();
        private Connection?[] _byId = new Connection?[64];
        private readonly Stack<int> _freeIds = new();
        private int _nextId = 1;
        private readonly List<Connection> _dirty = new();
        private readonly List<Connection> _overflowed = new();
        private readonly DatagramBatch _batch;
        private readonly DatagramSender _send;
        private readonly Action<string>? _log;
        private long _now;
        private long _lastUpdate = -1;
        private long _nextWalk;
        public readonly RelayCore Core;

        public Host(RelayServerOptions options, DatagramBatch batch, DatagramSender send)
        {
            _batch = batch;
            _send = send;
            _log = options.Log;
            Core = new RelayCore(options, this);
        }

        private sealed class Connection(Host host, int id, ulong address, uint nonce, UdpLink link) : IUdpLinkReceiver
        {
            public readonly int Id = id;
            public readonly ulong Address = address;
            public readonly uint Nonce = nonce;
            public readonly UdpLink Link = link;
            public bool Dirty;
            public int Malformed;

            public void OnMessage(ReadOnlySpan<byte> data, Delivery delivery) => host.Core.Receive(Id, data, delivery);
        }

        /// <summary>Reads what is waiting, runs the clocks, queues what is due (see <see cref="SendQueued"/>). Returns the datagrams read.</summary>
        public int Pass(long now)
        {
            _now = now;
            // The room logic reads the clock first: what arrives now is stamped with now, not the last pass's time.
            if (now != _lastUpdate)
            {
                _lastUpdate = now;
                Core.Update(now);
            }
            int read = _batch.Receive();
            for (int i = 0; i < read; i++) OnDatagram(_batch.Received(i), _batch.ReceivedFrom(i));
            if (now >= _nextWalk)
            {
                _nextWalk = now + WalkEveryMs;
                Walk();
            }
            DropOverflowed();
            FlushDirty();
            return read;
        }

        public void SendQueued() => _send.Flush();

        private int LaneOf(int id) => id % _send.Lanes;

        public void Wait(int ms) => _batch.WaitReadable(ms);

        // ------------------------------------------------------------ incoming

        private void OnDatagram(ReadOnlySpan<byte> data, ulong from)
        {
            if (data.Length == 0) return;
            if (_byAddress.TryGetValue(from, out var c))
            {
                switch (data[0])
                {
                    case UdpWire.Data:
                        // Without the token it is not this client's (a stale session, or someone writing in its
                        // name): ignored, and not held against the client.
                        if (data.Length < UdpWire.DataHeader || UdpWire.ReadU32(data, 1) != c.Link.Token) return;
                        if (!c.Link.Receive(data, _now, c)) Fault(c);
                        return;
                    case UdpWire.Connect:
                        if (data.Length < UdpWire.MinConnectDatagram) return;
                        // The answer was lost: say it again.
                        if (UdpWire.ReadU32(data, 7) == c.Nonce) { SendAccept(c); return; }
                        // A new nonce is a new program on the same address, but only once the old connection has
                        // gone quiet: a live client is not pushed out by whoever writes in its name.
                        if (_now - c.Link.LastReceived < ReplaceAfterSilenceMs) return;
                        Remove(c);
                        break;
                    case UdpWire.Disconnect:
                        if (data.Length >= 5 && UdpWire.ReadU32(data, 1) == c.Link.Token) Remove(c);
                        return;
                    default:
                        Fault(c);
                        return;
                }
            }
            if (data[0] == UdpWire.Connect) OnConnect(data, from);
            else if (data[0] == UdpWire.Data && data.Length >= NotConnectedBytes)
            {
                // A client of a relay that restarted, or of a connection already dropped: tell it, so it need not wait for its timeout.
                _send.Commit(0, UdpWire.WriteWithReason(_send.Next(0), UdpWire.Disconnect, UdpWire.ReadU32(data, 1), "Not connected"), from);
            }
        }

        private void Fault(Connection c)
        {
            if (++c.Malformed < MalformedLimit) return;
            Kick(c, "Malformed datagrams");
        }

        private void OnConnect(ReadOnlySpan<byte> data, ulong from)
        {
            // A short attempt gets no answer at all: with a forged sender address it would make us a loudspeaker.
            if (data.Length < UdpWire.MinConnectDatagram || UdpWire.ReadU32(data, 1) != UdpWire.Magic) return;
            uint nonce = UdpWire.ReadU32(data, 7);
            int requestLength = UdpWire.ReadU16(data, 11);
            string? refusal = UdpWire.ReadU16(data, 5) != UdpWire.ProtocolVersion
                ? $"Transport protocol mismatch: server speaks {UdpWire.ProtocolVersion}"
                : _byAddress.Count >= MaxConnections ? "Server full" : null;
            ConnectRequest? request = null;
            if (refusal == null && requestLength > data.Length - UdpWire.ConnectHeader) refusal = "Malformed connection request";
            refusal ??= Core.ValidateConnection(data.Slice(UdpWire.ConnectHeader, requestLength), out request);
            if (refusal != null || request == null)
            {
                _log?.Invoke($"Refused connection from {DatagramBatch.EndPoint(from)}: {refusal}");
                _send.Commit(0, UdpWire.WriteWithReason(_send.Next(0), UdpWire.Reject, nonce, refusal ?? "Refused"), from);
                return;
            }
            int id = _freeIds.Count > 0 ? _freeIds.Pop() : _nextId++;
            if (id >= _byId.Length) Array.Resize(ref _byId, Math.Max(id + 1, _byId.Length * 2));
            uint token;
            do token = (uint)RandomNumberGenerator.GetInt32(int.MaxValue); while (token == 0);
            var c = new Connection(this, id, from, nonce, new UdpLink(token, _now, MaxClientMessage));
            _byId[id] = c;
            _byAddress[from] = c;
            SendAccept(c);
            Core.AddPeer(id, request);
        }

        private void SendAccept(Connection c)
        {
            int lane = LaneOf(c.Id);
            var reply = _send.Next(lane);
            reply[0] = UdpWire.Accept;
            UdpWire.WriteU32(reply, 1, c.Nonce);
            UdpWire.WriteU32(reply, 5, c.Link.Token);
            _send.Commit(lane, 9, c.Address);
        }

        // ------------------------------------------------------------ outgoing

        public void Send(int connectionId, ReadOnlySpan<byte> data, Delivery delivery)
        {
            var c = Find(connectionId);
            if (c == null) return;
            if (!c.Link.Queue(data, delivery))
            {
                // The client stopped reading: drop it once the room logic is done with this call.
                if (!_overflowed.Contains(c)) _overflowed.Add(c);
                return;
            }
            if (!c.Dirty)
            {
                c.Dirty = true;
                _dirty.Add(c);
            }
        }

        public void Disconnect(int connectionId, string reason)
        {
            var c = Find(connectionId);
            if (c == null) return;
            // What the room logic queued before this still goes first.
            Flush(c);
            SendDisconnect(c, reason);
            Drop(c);
        }

        private void SendDisconnect(Connection c, string reason)
        {
            // Sent twice: it is not acknowledged, and a lost one costs the client its whole timeout.
            int lane = LaneOf(c.Id);
            for (int i = 0; i < 2; i++)
                _send.Commit(lane, UdpWire.WriteWithReason(_send.Next(lane), UdpWire.Disconnect, c.Link.Token, reason), c.Address);
        }

        private Connection? Find(int id) => (uint)id < (uint)_byId.Length ? _byId[id] : null;

        private void Kick(Connection c, string reason)
        {
            _log?.Invoke($"Disconnecting #{c.Id}: {reason}");
            SendDisconnect(c, reason);
            Remove(c);
        }

        // The connection ends here and in the room logic (which sees the player leave).
        private void Remove(Connection c)
        {
            Drop(c);
            Core.RemovePeer(c.Id);
        }

        // The connection ends here only: for the room logic's own disconnects, which it has already accounted for.
        private void Drop(Connection c)
        {
            if (c.Link.Closed) return;
            c.Link.Close();
            _byAddress.Remove(c.Address);
            _byId[c.Id] = null;
            _freeIds.Push(c.Id);
        }

        private void DropOverflowed()
        {
            if (_overflowed.Count == 0) return;
            foreach (var c in _overflowed)
                if (!c.Link.Closed) Kick(c, "Too much unacknowledged data");
            _overflowed.Clear();
        }

        private void FlushDirty()
        {
            for (int i = 0; i < _dirty.Count; i++)
            {
                var c = _dirty[i];
                c.Dirty = false;
                Flush(c);
            }
            _dirty.Clear();
        }

        private void Flush(Connection c)
        {
            int lane = LaneOf(c.Id);
            while (true)
            {
                int length = c.Link.WriteDatagram(_send.Next(lane), _now);
                if (length == 0) return;
                _send.Commit(lane, length, c.Address);
            }
        }

        // Timers every few milliseconds: resends, acknowledgements that found nothing to ride with, keep-alives, timeouts.
        private void Walk()
        {
            for (int id = 1; id < _nextId && id < _byId.Length; id++)
            {
                var c = _byId[id];
                if (c == null) continue;
                if (_now - c.Link.LastReceived > DisconnectTimeoutMs)
                {
                    _log?.Invoke($"Connection #{c.Id} timed out");
                    Remove(c);
                    continue;
                }
                if (!c.Dirty && c.Link.WantsToSend(_now)) Flush(c);
            }
        }

        public void Shutdown(long now, string reason)
        {
            _now = now;
            try
            {
                foreach (var c in _byAddress.Values.ToArray())
                {
                    Flush(c);
                    SendDisconnect(c, reason);
                    c.Link.Close();
                }
            }
            catch (Exception)
            {
                // Closing is best effort; the clients time out otherwise.
            }
            _byAddress.Clear();
            _send.Dispose();
            _batch.Dispose();
        }
    }
}
