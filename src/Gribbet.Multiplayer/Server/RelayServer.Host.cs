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
        private const int ReplaceAfterSilenceMs = 2000;
        // A cookie is good for the bucket it was made in and the one after: 5 to 10 seconds.
        private const int CookieBucketMs = 5000;
        // The answer to data of an unknown connection; only a datagram at least as big gets it.
        private static readonly int NotConnectedBytes = 5 + "Not connected".Length;

        private readonly Dictionary<ulong, Connection> _byAddress = new();
        // Places held per IP address (the port left out).
        private readonly Dictionary<uint, int> _perAddress = new();
        // Signs cookies; random per process, so nobody outside can make one and a restart voids the old ones.
        private readonly byte[] _cookieKey = RandomNumberGenerator.GetBytes(32);
        private readonly int _maxConnections, _maxPerAddress, _maxHeldBytes, _unackedTimeoutMs;
        private readonly long _maxQueuedBytes;
        private readonly RefusalLog _refusals;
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
            _maxConnections = options.MaxConnections;
            _maxPerAddress = options.MaxConnectionsPerAddress;
            _maxQueuedBytes = options.MaxQueuedBytesPerClient;
            _maxHeldBytes = options.MaxHeldBytesPerClient;
            _unackedTimeoutMs = options.UnacknowledgedTimeoutMs;
            _refusals = new RefusalLog(_log);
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
            for (int i = 0; i < read; i++)
            {
                ulong from = _batch.ReceivedFrom(i);
                try
                {
                    OnDatagram(_batch.Received(i), from);
                }
                catch (Exception e)
                {
                    Failed(_byAddress.GetValueOrDefault(from), e);
                }
            }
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

        // Everything for one address goes through one lane, answers to attempts and "Not connected" included, so it
        // arrives in the order it was written: a client that was just disconnected hears the reason before anything else.
        private int LaneOf(ulong address) => (int)((uint)(address ^ (address >> 16)) % (uint)_send.Lanes);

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
                        // gone quiet: a live client is not pushed out by whoever writes in its name. It replaces
                        // the old one once it has proved the address (see OnConnect).
                        if (_now - c.Link.LastReceived < ReplaceAfterSilenceMs) return;
                        break;
                    case UdpWire.Disconnect:
                        if (data.Length >= 5 && UdpWire.ReadU32(data, 1) == c.Link.Token) Remove(c);
                        return;
                    default:
                        // A kind we do not know counts against the connection only when it carries the token:
                        // anybody can write a datagram with the player's address on it.
                        if (data.Length >= 5 && UdpWire.ReadU32(data, 1) == c.Link.Token) Fault(c);
                        return;
                }
            }
            if (data[0] == UdpWire.Connect) OnConnect(data, from);
            else if (data[0] == UdpWire.Data && data.Length >= NotConnectedBytes)
            {
                // A client of a relay that restarted, or of a connection already dropped: tell it, so it need not wait for its timeout.
                int lane = LaneOf(from);
                _send.Commit(lane, UdpWire.WriteWithReason(_send.Next(lane), UdpWire.Disconnect, UdpWire.ReadU32(data, 1), "Not connected"), from);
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
            if (UdpWire.ReadU16(data, 5) != UdpWire.ProtocolVersion)
            {
                Refuse(from, nonce, $"Transport protocol mismatch: server speaks {UdpWire.ProtocolVersion}");
                return;
            }
            // Until the attempt brings back the cookie sent to its address it costs one small answer and nothing
            // kept: a forged address never sees the cookie, so it never gets further.
            if (!CookieValid(from, nonce, UdpWire.ReadU64(data, UdpWire.ConnectCookieAt)))
            {
                int lane = LaneOf(from);
                var challenge = _send.Next(lane);
                challenge[0] = UdpWire.Challenge;
                UdpWire.WriteU32(challenge, 1, nonce);
                UdpWire.WriteU64(challenge, 5, Cookie(from, nonce, _now / CookieBucketMs));
                _send.Commit(lane, UdpWire.ChallengeBytes, from);
                return;
            }
            // The address is proved: a quiet connection it held gives way to this attempt.
            if (_byAddress.TryGetValue(from, out var old)) Remove(old);
            int requestLength = UdpWire.ReadU16(data, UdpWire.ConnectLengthAt);
            uint ip = (uint)(from >> 16);
            string? refusal = _byAddress.Count >= _maxConnections ? "Server full"
                : _perAddress.GetValueOrDefault(ip) >= _maxPerAddress ? "Too many connections from your address"
                : requestLength > data.Length - UdpWire.ConnectHeader ? "Malformed connection request"
                : null;
            ConnectRequest? request = null;
            refusal ??= Core.ValidateConnection(data.Slice(UdpWire.ConnectHeader, requestLength), out request);
            if (refusal != null || request == null)
            {
                Refuse(from, nonce, refusal ?? "Refused");
                return;
            }
            int id = _freeIds.Count > 0 ? _freeIds.Pop() : _nextId++;
            if (id >= _byId.Length) Array.Resize(ref _byId, Math.Max(id + 1, _byId.Length * 2));
            uint token;
            do token = (uint)RandomNumberGenerator.GetInt32(int.MaxValue); while (token == 0);
            var c = new Connection(this, id, from, nonce, new UdpLink(token, _now, MaxClientMessage, _maxQueuedBytes, _maxHeldBytes));
            _byId[id] = c;
            _byAddress[from] = c;
            _perAddress[ip] = _perAddress.GetValueOrDefault(ip) + 1;
            SendAccept(c);
            Core.AddPeer(id, request);
        }

        private void Refuse(ulong from, uint nonce, string reason)
        {
            _refusals.Add(from, reason, _now);
            int lane = LaneOf(from);
            _send.Commit(lane, UdpWire.WriteWithReason(_send.Next(lane), UdpWire.Reject, nonce, reason), from);
        }

        // HMAC of the address, the nonce and the time bucket: only what the relay itself sent to that address matches.
        private ulong Cookie(ulong from, uint nonce, long bucket)
        {
            Span<byte> input = stackalloc byte[8 + 4 + 8];
            UdpWire.WriteU64(input, 0, from);
            UdpWire.WriteU32(input, 8, nonce);
            UdpWire.WriteU64(input, 12, (ulong)bucket);
            Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
            HMACSHA256.HashData(_cookieKey, input, mac);
            return UdpWire.ReadU64(mac, 0);
        }

        private bool CookieValid(ulong from, uint nonce, ulong cookie)
        {
            if (cookie == 0) return false;
            long bucket = _now / CookieBucketMs;
            // Compared in constant time, so the answer's timing tells nothing about how close a guess came.
            Span<byte> got = stackalloc byte[8], want = stackalloc byte[8];
            UdpWire.WriteU64(got, 0, cookie);
            for (long b = bucket; b >= bucket - 1; b--)
            {
                UdpWire.WriteU64(want, 0, Cookie(from, nonce, b));
                if (CryptographicOperations.FixedTimeEquals(got, want)) return true;
            }
            return false;
        }

        private void SendAccept(Connection c)
        {
            int lane = LaneOf(c.Address);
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
            int lane = LaneOf(c.Address);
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
            uint ip = (uint)(c.Address >> 16);
            if (_perAddress.TryGetValue(ip, out int held) && held > 1) _perAddress[ip] = held - 1;
            else _perAddress.Remove(ip);
            _byId[c.Id] = null;
            _freeIds.Push(c.Id);
        }

        private void DropOverflowed()
        {
            // A leave sends the rest of its room a message each (and a destroy per object it owned), which can put
            // another client over its budget: that one joins the list and goes in the same pass.
            for (int i = 0; i < _overflowed.Count; i++)
            {
                var c = _overflowed[i];
                if (c.Link.Closed) continue;
                try
                {
                    Kick(c, "Too much unacknowledged data");
                }
                catch (Exception e)
                {
                    Failed(c, e);
                }
            }
            _overflowed.Clear();
        }

        private void FlushDirty()
        {
            for (int i = 0; i < _dirty.Count; i++)
            {
                var c = _dirty[i];
                c.Dirty = false;
                try
                {
                    Flush(c);
                }
                catch (Exception e)
                {
                    Failed(c, e);
                }
            }
            _dirty.Clear();
        }

        // A fault in handling one client ends that client, never the relay thread and everyone with it.
        private void Failed(Connection? c, Exception e)
        {
            _log?.Invoke($"Error handling {(c == null ? "a datagram" : $"#{c.Id}")}: {e}");
            if (c == null || c.Link.Closed) return;
            try
            {
                Kick(c, "Internal error");
            }
            catch (Exception again)
            {
                _log?.Invoke($"Error dropping #{c.Id}: {again.Message}");
                Drop(c);
            }
        }

        private void Flush(Connection c)
        {
            int lane = LaneOf(c.Address);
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
                try
                {
                    Due(c);
                }
                catch (Exception e)
                {
                    Failed(c, e);
                }
            }
        }

        private void Due(Connection c)
        {
            if (_now - c.Link.LastReceived > DisconnectTimeoutMs)
            {
                _log?.Invoke($"Connection #{c.Id} timed out");
                Remove(c);
                return;
            }
            // Datagrams keep coming but nothing is acknowledged: what is queued for it would be held for ever.
            if (c.Link.UnackedForMs(_now) > _unackedTimeoutMs)
            {
                Kick(c, "Acknowledgements stopped");
                return;
            }
            if (!c.Dirty && c.Link.WantsToSend(_now)) Flush(c);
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
