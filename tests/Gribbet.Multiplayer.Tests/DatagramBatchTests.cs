/*
 * Sends real UDP datagrams between loopback sockets through DatagramBatch and checks what arrives,
 * from whom and how many errors were counted. On the sending side a test fills the span from
 * NextSend, fixes its length and destination with CommitSend, and calls Flush for a batch that is
 * not yet full. On the receiving side it waits with WaitReadable, calls Receive, then reads each
 * slot by index. Addresses travel as ulong keys, and the theories that open a batch run once per
 * path returned by Paths. Helpers at the end supply bound sockets, repeatable payloads and a
 * bounded drain.
 */
using System.Net;
using System.Net.Sockets;
using Gribbet.Multiplayer.Transport.Udp;

namespace Gribbet.Multiplayer.Tests;

public class DatagramBatchTests
{
    /// <summary>
    /// Upper limit for one wait, in milliseconds; Poll and Select take microseconds, hence the
    /// factor of 1000 where it is passed to them. A passing run seldom waits this long, a failing
    /// one stops instead of hanging.
    /// </summary>
    private const int WaitMs = 5000;

    // The native path where this machine has it, and the portable one everywhere.
    public static TheoryData<bool> Paths()
    {
        // The value is the fallback argument, so true asks for the portable path. False is added
        // only where NativeBatching holds, because elsewhere it would not test a different path.
        var paths = new TheoryData<bool> { true };
        if (DatagramBatch.NativeBatching) paths.Add(false);
        return paths;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void DatagramsFromManySendersArriveWholeWithTheirSenders(bool fallback)
    {
        using var socket = Bound();
        // A whole round of 100 datagrams is sent before the first read, so the kernel has to hold
        // them all; a small buffer would drop some and fail the test for the wrong reason.
        socket.ReceiveBufferSize = 1 << 20;
        using var batch = new DatagramBatch(socket, 64, 1400, fallback);
        var senders = Enumerable.Range(0, 4).Select(_ => Bound()).ToArray();
        try
        {
            var to = (IPEndPoint)socket.LocalEndPoint!;
            var expected = new Dictionary<string, int>();
            var received = new List<string>();
            int largestBatch = 0;
            for (int round = 0; round < 2; round++)
            {
                int before = received.Count;
                for (int k = 0; k < 100; k++)
                {
                    int i = round * 100 + k;
                    var sender = senders[i % senders.Length];
                    // Integer division spreads the sizes: i = 0 gives 1, i = 100 gives 1 + 703 =
                    // 704, and i = 199 gives 1400, exactly one full slot.
                    var payload = Payload(i, 1 + i * 1399 / 199); // 1 to 1400 bytes, every size different
                    sender.SendTo(payload, to);
                    string id = Id(DatagramBatch.Key((IPEndPoint)sender.LocalEndPoint!), payload);
                    // Counts per id rather than a set, so a datagram delivered twice can be told
                    // from two equal ones that were both sent.
                    expected[id] = expected.GetValueOrDefault(id) + 1;
                }
                // One byte over the slot: it must be dropped, not handed over cut short.
                senders[0].SendTo(Payload(999, 1401), to);
                while (received.Count < before + 100 && batch.WaitReadable(WaitMs))
                {
                    // Id turns sender and bytes into text before the next Receive, so the check
                    // does not depend on how long a slot keeps its contents.
                    int n = batch.Receive();
                    largestBatch = Math.Max(largestBatch, n);
                    for (int s = 0; s < n; s++) received.Add(Id(batch.ReceivedFrom(s), batch.Received(s)));
                }
            }
            Assert.Equal(200, received.Count);
            foreach (var id in received)
            {
                Assert.True(expected.TryGetValue(id, out int left) && left > 0, "unexpected or duplicate datagram");
                expected[id] = left - 1;
            }
            // At least 2 shows that one Receive call can return several datagrams; 64 is the
            // number of slots.
            Assert.InRange(largestBatch, 2, 64);
            // Nothing else is waiting: the oversized ones were discarded.
            Assert.Equal(0, batch.Receive());
        }
        finally
        {
            foreach (var s in senders) s.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void MoreDatagramsThanSlotsGoOutWithoutLossAndInBatches(bool fallback)
    {
        using var socket = Bound();
        using var batch = new DatagramBatch(socket, 64, 1500, fallback);
        var receivers = Enumerable.Range(0, 3).Select(_ => Bound()).ToArray();
        try
        {
            var keys = receivers.Select(r => DatagramBatch.Key((IPEndPoint)r.LocalEndPoint!)).ToArray();
            foreach (var r in receivers) r.ReceiveBufferSize = 1 << 20;
            var expected = receivers.Select(_ => new List<string>()).ToArray();
            var got = receivers.Select(_ => new List<string>()).ToArray();
            for (int i = 0; i < 150; i++)
            {
                // The remainder is taken before adding 1, so sizes run from 1 to 1500, the slot
                // size: i = 41 gives 1 + 1517 % 1500 = 18.
                var payload = Payload(i, 1 + i * 37 % 1500);
                payload.CopyTo(batch.NextSend());
                batch.CommitSend(payload.Length, keys[i % 3]);
                expected[i % 3].Add(Convert.ToHexString(payload));
            }
            // Two full batches left on their own; the last 22 wait for Flush.
            var from = (IPEndPoint)socket.LocalEndPoint!;
            // This must come before Flush: reaching 128 here proves that a full batch leaves
            // without being asked.
            DrainUntil(receivers, got, 128, from);
            batch.Flush();
            DrainUntil(receivers, got, 150, from);
            // Both sides are sorted, so this checks that each receiver got its own datagrams
            // complete and once, not the order they came in.
            for (int r = 0; r < 3; r++) Assert.Equal(expected[r].Order(), got[r].Order());
            Assert.Equal(0, batch.SendErrors);
        }
        finally
        {
            foreach (var r in receivers) r.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void RefusedAndUnreachableSendsAreCountedAndTheSocketKeepsWorking(bool fallback)
    {
        using var socket = Bound();
        if (OperatingSystem.IsLinux())
            socket.SetRawSocketOption(0 /* SOL_IP */, 11 /* IP_RECVERR */, BitConverter.GetBytes(1)); // so the ICMP reply surfaces as ECONNREFUSED
        using var batch = new DatagramBatch(socket, 8, 1500, fallback);
        using var peer = Bound();
        ulong closed;
        // Binding and closing a socket yields a port that was free a moment ago, so most likely
        // nobody listens on it.
        using (var gone = Bound()) closed = DatagramBatch.Key((IPEndPoint)gone.LocalEndPoint!);
        // The low 16 bits of a key hold the port; clearing them keeps the address and leaves port
        // 0.
        ulong portZero = closed & ~0xFFFFUL;

        batch.NextSend()[0] = 1;
        batch.CommitSend(1, closed);
        batch.NextSend()[0] = 2;
        batch.CommitSend(1, portZero);
        batch.Flush();
        // Only the send to port 0 is certain to fail at once. The closed port is reported by a
        // later ICMP reply, if at all, so the count is a minimum.
        Assert.True(batch.SendErrors >= 1, "a send to port 0 is refused by the kernel");

        var to = (IPEndPoint)socket.LocalEndPoint!;
        for (byte b = 10; b < 13; b++) peer.SendTo(new[] { b }, to);
        var heard = new List<byte>();
        while (heard.Count < 3 && batch.WaitReadable(WaitMs))
        {
            int n = batch.Receive();
            for (int i = 0; i < n; i++)
            {
                Assert.Equal(DatagramBatch.Key((IPEndPoint)peer.LocalEndPoint!), batch.ReceivedFrom(i));
                heard.Add(batch.Received(i)[0]);
            }
        }
        Assert.Equal(new byte[] { 10, 11, 12 }, heard.Order());

        // Errors so far belong to the two bad destinations; only the increase from here on counts
        // against the five good sends.
        long errors = batch.SendErrors;
        ulong peerKey = DatagramBatch.Key((IPEndPoint)peer.LocalEndPoint!);
        for (byte b = 20; b < 25; b++)
        {
            batch.NextSend()[0] = b;
            batch.CommitSend(1, peerKey);
        }
        batch.Flush();
        // A late ICMP error may still cost one of these; whatever is not delivered must have been counted.
        int lost = (int)(batch.SendErrors - errors);
        var delivered = new List<byte>();
        var buffer = new byte[16];
        // Lost datagrams are counted towards the five, so the loop does not sit out a full wait
        // for one that will not come: with one lost, four deliveries end it.
        while (delivered.Count + lost < 5 && peer.Poll(WaitMs * 1000, SelectMode.SelectRead))
        {
            int n = peer.Receive(buffer);
            Assert.Equal(1, n);
            delivered.Add(buffer[0]);
        }
        Assert.Equal(5, delivered.Count + lost);
        Assert.InRange(lost, 0, 1);
        Assert.All(delivered, b => Assert.InRange(b, (byte)20, (byte)24));
        // A datagram sent twice could hide a missing one in the sum above, so repeats are ruled
        // out separately.
        Assert.Equal(delivered.Count, delivered.Distinct().Count());
    }

    [Theory]
    [InlineData("127.0.0.1", 1)]
    [InlineData("1.2.3.4", 0x1234)]
    [InlineData("10.0.0.255", 65535)]
    [InlineData("192.168.1.20", 0)]
    [InlineData("255.255.255.255", 443)]
    public void KeysAndEndPointsConvertBothWays(string address, int port)
    {
        // The conversion must be lossless for the extreme ports 0 and 65535, keep the port in the
        // low 16 bits, and give an IPv4 address the same key when it is written as IPv4-mapped
        // IPv6.
        var ep = new IPEndPoint(IPAddress.Parse(address), port);
        ulong key = DatagramBatch.Key(ep);
        Assert.Equal(ep, DatagramBatch.EndPoint(key));
        Assert.Equal((ulong)(ushort)port, key & 0xFFFF);
        Assert.Equal(key, DatagramBatch.Key(new IPEndPoint(ep.Address.MapToIPv6(), port)));
        if (address == "1.2.3.4" && BitConverter.IsLittleEndian)
            Assert.Equal(0x0403_0201_1234UL, key); // the address bytes as they sit in sockaddr_in, read as a uint
    }

    /// <summary>
    /// Each row is path, number of failed tries, and datagrams expected to be lost; every path gets
    /// both outcomes.
    /// </summary>
    public static TheoryData<bool, int, int> FullBuffers()
    {
        var cases = new TheoryData<bool, int, int>();
        foreach (bool fallback in Paths())
        {
            // The buffer drains after a few tries: everything goes, nothing is counted lost.
            cases.Add(fallback, 3, 0);
            // It never drains for the first datagram: that one is given up, the rest still go.
            cases.Add(fallback, 1000, 1);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(FullBuffers))]
    public void ADatagramThatFindsTheSendBufferFullIsSentAgain(bool fallback, int fullTries, int lost)
    {
        using var receiver = Bound();
        using var socket = Bound();
        using var batch = new DatagramBatch(socket, 16, 1400, fallback);
        int tries = 0;
        // EAGAIN and ENOBUFS, alternately, for the first datagram of the batch.
        batch.SendFault = index => index == 0 && tries < fullTries ? (tries++ % 2 == 0 ? 11 : 105) : 0;
        ulong to = DatagramBatch.Key((IPEndPoint)receiver.LocalEndPoint!);
        for (int i = 0; i < 10; i++)
        {
            Payload(i, 100 + i).CopyTo(batch.NextSend());
            batch.CommitSend(100 + i, to);
        }
        batch.Flush();

        // Payload i is 100 + i bytes long, so the received length alone identifies it. Comparing
        // without sorting also checks order: with one lost, exactly 1 to 9 must arrive in
        // sequence.
        var got = new List<int>();
        var buffer = new byte[2048];
        while (receiver.Poll(200_000, SelectMode.SelectRead)) got.Add(receiver.Receive(buffer) - 100);
        Assert.Equal(Enumerable.Range(lost, 10 - lost), got);
        Assert.Equal(lost, batch.SendErrors);
        Assert.True(batch.SendRetries >= Math.Min(fullTries, 3));
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so sockets and parallel tests do not collide.
    /// </summary>
    private static Socket Bound()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private static byte[] Payload(int index, int size)
    {
        var p = new byte[size];
        // The k >> 8 term stops the pattern from repeating every 256 bytes: for index 1, byte 0 is
        // 31 but byte 256 is 32. A block copied from the wrong offset therefore shows.
        for (int k = 0; k < size; k++) p[k] = (byte)(index * 31 + k * 7 + (k >> 8));
        return p;
    }

    private static string Id(ulong from, ReadOnlySpan<byte> payload) => $"{from:X}:{Convert.ToHexString(payload)}";

    /// <summary>
    /// The total is cumulative over calls, since got keeps earlier datagrams: 128 first, then 150.
    /// Select cuts the list down to readable sockets, and one read from each cannot block; a
    /// timeout leaves it empty, and the final assertion then reports the shortfall.
    /// </summary>
    private static void DrainUntil(Socket[] receivers, List<string>[] got, int total, IPEndPoint from)
    {
        var buffer = new byte[2048];
        EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
        while (got.Sum(g => g.Count) < total)
        {
            var ready = receivers.ToList();
            Socket.Select(ready, null, null, WaitMs * 1000);
            if (ready.Count == 0) break;
            foreach (var s in ready)
            {
                int n = s.ReceiveFrom(buffer, ref sender);
                Assert.Equal(from, sender);
                got[Array.IndexOf(receivers, s)].Add(Convert.ToHexString(buffer, 0, n));
            }
        }
        Assert.Equal(total, got.Sum(g => g.Count));
    }
}
