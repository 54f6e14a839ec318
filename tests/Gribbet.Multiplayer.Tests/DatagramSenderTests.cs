/*
 * Checks that DatagramSender delivers everything queued on its lanes, in order for each receiver.
 * The test writes into the span from Next and hands it over with Commit, using one fixed lane per
 * receiver, then reads the sockets only after Flush and Dispose have pushed the rest out.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Gribbet.Multiplayer.Transport.Udp;

namespace Gribbet.Multiplayer.Tests;

public class DatagramSenderTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void EveryDatagramArrivesAndEachReceiverHearsItsOwnInOrder(int lanes)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var receivers = Enumerable.Range(0, 3).Select(_ =>
        {
            // Nothing is read until all sending is done, so each socket must buffer its 150
            // datagrams.
            var r = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 1 << 20 };
            r.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return r;
        }).ToArray();
        var keys = receivers.Select(r => DatagramBatch.Key((IPEndPoint)r.LocalEndPoint!)).ToArray();
        const int perReceiver = 150; // several batches of 64 per lane, so hand-offs and waits happen
        var sender = new DatagramSender(socket, lanes, capacity: 64, maxDatagram: 1200);
        for (int i = 0; i < perReceiver; i++)
        {
            for (int r = 0; r < receivers.Length; r++)
            {
                // A receiver always goes through one lane, as a relay's client does.
                int lane = r % sender.Lanes;
                // The remainder uses sender.Lanes, not the argument, which may be 0 and would
                // divide by zero. With two lanes, receivers 0 and 2 share lane 0.
                var d = sender.Next(lane);
                BinaryPrimitives.WriteInt32LittleEndian(d, i);
                d[4] = (byte)r;
                // The first five bytes hold the round number and receiver, so lengths run from 5
                // to 104.
                sender.Commit(lane, 5 + i % 100, keys[r]);
            }
            // One flush halfway, after i = 75, shows that sending carries on normally afterwards.
            if (i == perReceiver / 2) sender.Flush();
        }
        // What is still queued goes out when the sender is disposed.
        sender.Dispose();

        var buffer = new byte[2048];
        for (int r = 0; r < receivers.Length; r++)
        {
            for (int i = 0; i < perReceiver; i++)
            {
                Assert.True(receivers[r].Poll(2_000_000, SelectMode.SelectRead), $"receiver {r} got {i} of {perReceiver}");
                int n = receivers[r].Receive(buffer);
                Assert.Equal((i, (byte)r, 5 + i % 100), (BinaryPrimitives.ReadInt32LittleEndian(buffer), buffer[4], n));
            }
            receivers[r].Dispose();
        }
        Assert.Equal(0, sender.SendErrors);
    }
}
