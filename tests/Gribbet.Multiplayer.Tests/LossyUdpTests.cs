/*
 * Checks that calls arrive once and in order although the UDP path between clients and relay is
 * bad. Clients connect to LossyProxy rather than to the relay; it gives each client a socket of
 * its own and randomly drops, repeats and delays datagrams in both directions. One background
 * thread does all the forwarding and alone touches the proxy's collections until Dispose has
 * joined it.
 */
using System.Net;
using System.Net.Sockets;
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;

namespace Gribbet.Multiplayer.Tests;

/// <summary>The whole stack (client transport, link, relay) over real UDP through a proxy that loses, repeats and reorders.</summary>
public class LossyUdpTests
{
    [Fact]
    public void CallsArriveOnceAndInOrderThroughALossyReorderingPath()
    {
        using var server = new RelayServer();
        server.Start(0, "127.0.0.1");
        // The seed fixes the sequence of random draws, but timing decides which datagram meets
        // which draw, so runs are not identical.
        using var proxy = new LossyProxy(server.Port, seed: 11, loss: 0.2, duplicate: 0.05, maxDelayMs: 30);
        var (a, ea, b, eb) = Udp.TwoInRoom(proxy.Port, "Lossy");
        int view = a.Spawn("Players/Frog", default, System.Numerics.Quaternion.Identity);
        Udp.RunUntil(() => eb.Spawns.Count == 1, a, b);

        const int calls = 300;
        for (int i = 0; i < calls; i++)
        {
            // Every seventh is 2,000 bytes of UTF-8: more than a datagram holds, so it travels in pieces.
            string text = i % 7 == 0 ? new string('ж', 1000) : new string((char)('a' + i % 26), 8);
            a.Rpc(view, "Step", RpcTarget.OthersBuffered, i, text);
            // Both ends are serviced inside the loop, so traffic and losses happen while calls are
            // still being queued.
            a.Service();
            b.Service();
        }
        // The wait is for at least 300, so a repeated call fails the comparison below instead of
        // being missed.
        Udp.RunUntil(() => eb.Rpcs.Count >= calls, a, b);
        Assert.Equal(Enumerable.Range(0, calls), eb.Rpcs.Select(r => r.Args[0].AsInt));
        // Lengths are in characters: calls 0, 7, 14 and so on must come back whole with 1,000, the
        // others with 8.
        Assert.All(eb.Rpcs, r => Assert.Equal(r.Args[0].AsInt % 7 == 0 ? 1000 : 8, r.Args[1].AsString.Length));
        // States are only worth their latest one: keep writing until one gets through the losses.
        Udp.RunUntil(() => { a.WriteState(view, [7]); return eb.States.Count > 0; }, a, b);
        Assert.Equal(new byte[] { 7 }, eb.States[^1].Payload);

        // A late joiner on the same lossy path gets the buffered calls, in order, before anything live.
        var ec = new RecordingListener();
        var c = new RelayClient(ec);
        c.Connect("127.0.0.1", proxy.Port);
        Udp.RunUntil(() => c.IsConnected, a, b, c);
        c.JoinRoom("Lossy");
        Udp.RunUntil(() => ec.Rpcs.Count >= calls, a, b, c);
        Assert.Equal(Enumerable.Range(0, calls), ec.Rpcs.Select(r => r.Args[0].AsInt));
        // Guards against an empty success: without real losses and repeats the asserts above would
        // prove little.
        Assert.True(proxy.Dropped > 0 && proxy.Duplicated > 0, "the path lost and repeated nothing");
        foreach (var client in new[] { a, b, c }) client.Disconnect();
    }

    /// <summary>Forwards each client's datagrams to the relay through a socket of its own, dropping, repeating and delaying some.</summary>
    private sealed class LossyProxy : IDisposable
    {
        private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly IPEndPoint _server;
        /// <summary>
        /// Maps a client's address to the socket that speaks for it. The relay tells clients apart
        /// by source address, so they cannot share one.
        /// </summary>
        private readonly Dictionary<EndPoint, Socket> _upstream = new();
        /// <summary>
        /// Datagrams waiting to go out. Due is in milliseconds on _clock.
        /// </summary>
        private readonly List<(long Due, Socket Via, EndPoint To, byte[] Data)> _delayed = new();
        private readonly Random _rng;
        private readonly double _loss, _duplicate;
        private readonly int _maxDelayMs;
        private readonly Thread _thread;
        private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
        /// <summary>
        /// Set by the disposing thread and read by the proxy thread, hence volatile.
        /// </summary>
        private volatile bool _stop;
        public int Dropped, Duplicated;

        public LossyProxy(int serverPort, int seed, double loss, double duplicate, int maxDelayMs)
        {
            _server = new IPEndPoint(IPAddress.Loopback, serverPort);
            _rng = new Random(seed);
            (_loss, _duplicate, _maxDelayMs) = (loss, duplicate, maxDelayMs);
            // Bound before the thread starts, so Port is valid as soon as the constructor returns.
            _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _thread = new Thread(Run) { IsBackground = true };
            _thread.Start();
        }

        public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

        private void Run()
        {
            var buffer = new byte[2048];
            var sockets = new List<Socket>();
            while (!_stop)
            {
                // Select removes the sockets that are not ready from the list, so it has to be
                // refilled on each pass.
                sockets.Clear();
                sockets.Add(_front);
                sockets.AddRange(_upstream.Values);
                // The timeout is in microseconds. Waking after 1 ms at the latest lets delayed
                // datagrams leave, and _stop be noticed, when no traffic arrives.
                Socket.Select(sockets, null, null, 1000);
                foreach (var s in sockets)
                {
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    int n;
                    // A UDP socket can report an error here after an earlier send to a closed
                    // port. Skipping it keeps the proxy running for the other clients.
                    try { n = s.ReceiveFrom(buffer, ref from); }
                    catch (SocketException) { continue; }
                    // Copied because the buffer is reused while this datagram waits in _delayed.
                    var data = buffer.AsSpan(0, n).ToArray();
                    if (s == _front)
                    {
                        if (!_upstream.TryGetValue(from, out var up))
                        {
                            up = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                            up.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                            // The new socket is not in the current list; replies on it are picked
                            // up from the next pass.
                            _upstream[from] = up;
                        }
                        Pass(up, _server, data);
                    }
                    else
                    {
                        // Replies need the reverse lookup, from socket to client. They leave
                        // through _front, the address the client knows.
                        var client = _upstream.First(kv => kv.Value == s).Key;
                        Pass(_front, client, data);
                    }
                }
                long now = _clock.ElapsedMilliseconds;
                // Runs backwards so that RemoveAt does not shift entries still to be visited.
                // Datagrams due in the same pass therefore leave newest first, which reorders them
                // further.
                for (int i = _delayed.Count - 1; i >= 0; i--)
                {
                    if (_delayed[i].Due > now) continue;
                    var d = _delayed[i];
                    _delayed.RemoveAt(i);
                    d.Via.SendTo(d.Data, d.To);
                }
            }
        }

        // Loss and repeats on any datagram; delays up to maxDelayMs reorder what follows closely.
        private void Pass(Socket via, EndPoint to, byte[] data)
        {
            // Loss is drawn first, so a dropped datagram is never repeated. With 0.2 and 0.05,
            // about 4 in 100 datagrams go out twice.
            if (_rng.NextDouble() < _loss) { Dropped++; return; }
            int copies = _rng.NextDouble() < _duplicate ? 2 : 1;
            if (copies == 2) Duplicated++;
            // Each copy draws its own delay, from 0 to _maxDelayMs inclusive, so a repeat can
            // arrive well after the first or overtake other datagrams.
            for (int k = 0; k < copies; k++)
                _delayed.Add((_clock.ElapsedMilliseconds + _rng.Next(0, _maxDelayMs + 1), via, to, data));
        }

        public void Dispose()
        {
            _stop = true;
            // The thread must have ended before the sockets it uses are disposed. Datagrams still
            // delayed are discarded.
            _thread.Join();
            _front.Dispose();
            foreach (var s in _upstream.Values) s.Dispose();
        }
    }
}
