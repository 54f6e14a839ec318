/*
 * Exercises UdpLink without sockets or real time: the caller passes the current millisecond to
 * each write and receive, so a test decides what the clock says. Most tests join two links through
 * Wire, whose RunUntil calls the test's callback before each step; that callback often queues
 * traffic as well as telling when to stop. Others drive a single link by hand, with datagrams
 * built by Datagram and AckOnly and output collected by WriteAll. Inbox records what a link
 * delivers, and Payload and Message rebuild the expected bytes from an index, so nothing sent has
 * to be remembered. Random choices come from seeded generators, which makes a failing run
 * repeatable.
 */
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Transport.Udp;

namespace Gribbet.Multiplayer.Tests;

/// <summary>Two <see cref="UdpLink"/> ends over a simulated network on a virtual clock.</summary>
public class UdpLinkTests
{
    /// <summary>
    /// Given to each link here and written into each hand-built datagram, so both sides of a test
    /// agree on it.
    /// </summary>
    private const uint Token = 0x5eed;
    /// <summary>
    /// Message size limit for links whose test is not about that limit; it leaves ample room for
    /// the largest Message, just under 21,000 bytes.
    /// </summary>
    private const int Big = 64 * 1024;
    /// <summary>
    /// Indexes into Ends and Inboxes. What one end sends lands in the inbox at 1 - end.
    /// </summary>
    private const int A = 0, B = 1;

    // ------------------------------------------------------------------ reliable channel

    [Theory]
    [InlineData(0.0, 0.0, 0.0, 1, 5)]
    [InlineData(0.1, 0.05, 0.2, 2, 15)]
    [InlineData(0.3, 0.1, 0.3, 3, 45)]
    public void ReliableMessagesArriveOnceInOrderWhateverTheNetworkDoes(double loss, double duplicate, double reorder, int seed, int withinSeconds)
    {
        const int count = 2000;
        var wire = new Wire(seed) { Loss = loss, Duplicate = duplicate, Reorder = reorder, DelayMs = 15, JitterMs = 10 };
        var random = new Random(seed);
        int[] queued = new int[2];
        int[] sequencedQueued = new int[2];
        // The callback runs before each simulated millisecond, so it feeds both ends in random
        // bursts of up to 29 messages and also reports when both inboxes are full.
        wire.RunUntil(() =>
        {
            for (int end = 0; end < 2; end++)
            {
                for (int burst = random.Next(30); burst > 0 && queued[end] < count; burst--, queued[end]++)
                    Assert.True(wire.Ends[end].Queue(Message(end, queued[end]), Delivery.ReliableOrdered));
                // Unreliable traffic alongside, each carrying its counter.
                if (wire.Now % 20 == end * 10) wire.Ends[end].Queue(BitConverter.GetBytes(sequencedQueued[end]++), Delivery.Sequenced);
            }
            return wire.Inboxes[A].Reliable.Count == count && wire.Inboxes[B].Reliable.Count == count;
        }, withinSeconds * 1000L);

        for (int end = 0; end < 2; end++)
        {
            // RunUntil returns quietly when its time limit passes, so the count check below is
            // what turns a stalled transfer into a failure.
            var got = wire.Inboxes[1 - end].Reliable;
            Assert.Equal(count, got.Count);
            for (int i = 0; i < count; i++)
                Assert.True(Message(end, i).AsSpan().SequenceEqual(got[i]), $"message {i} from end {end} differs");
            // Sequenced messages may be lost, so gaps are fine here; the counters must still rise
            // strictly, which rules out repeats as well as late arrivals.
            var counters = wire.Inboxes[1 - end].Sequenced.Select(s => BitConverter.ToInt32(s)).ToList();
            Assert.NotEmpty(counters);
            for (int i = 1; i < counters.Count; i++) Assert.True(counters[i] > counters[i - 1], "sequenced message delivered after a newer one");
        }
        // Let the last acknowledgements through: nothing is left to resend.
        wire.RunUntil(() => wire.Ends[A].ReliablePending == 0 && wire.Ends[B].ReliablePending == 0, wire.Now + 20_000);
        // Counted again after the drain, because a late resend or duplicate could have been
        // delivered a second time in the meantime.
        Assert.Equal(count, wire.Inboxes[A].Reliable.Count);
        Assert.Equal(count, wire.Inboxes[B].Reliable.Count);
    }

    [Theory]
    [InlineData(600, 1, 0.0)]
    [InlineData(600, 1000, 0.1)]
    [InlineData(700, 3000, 0.2)]
    public void MoreThanAWindowQueuedAllArrivesWithAtMostAWindowInFlight(int count, int size, double loss)
    {
        var wire = new Wire(count + size) { Loss = loss, DelayMs = 20, JitterMs = 5 };
        ushort acked = 0; // the newest cumulative acknowledgement the sender has taken
        ushort highest = 0;
        // Wire calls OnArrive just before the link receives the datagram, and arrivals come before
        // writes in a step. So acked is already up to date with what A knows when OnWrite checks
        // A's next datagram.
        wire.OnArrive = (to, d) =>
        {
            // Offset 5 of the header holds the next sequence number the other end expects, so
            // everything before it has arrived.
            ushort next = UdpWire.ReadU16(d, 5);
            if (to == A && UdpWire.Newer(next, acked)) acked = next;
        };
        wire.OnWrite = (from, d) =>
        {
            if (from != A) return;
            foreach (var r in Records(d))
            {
                // The cast makes the distance wrap at 65536: sequence 2 with acked at 65534 is 4
                // ahead. A record already acknowledged, such as 4 with acked at 5, becomes 65535
                // and fails, so this also catches needless resends.
                Assert.InRange((ushort)(r.Seq - acked), 0, UdpLink.Window - 1);
                if (UdpWire.Newer(r.Seq, highest)) highest = r.Seq;
            }
        };
        for (int i = 0; i < count; i++) Assert.True(wire.Ends[A].Queue(Payload(i, size), Delivery.ReliableOrdered));
        // Rounds up: a message one byte longer than MaxRecordPayload takes two records.
        // ReliablePending counts records, not messages.
        int records = count * ((size + UdpWire.MaxRecordPayload - 1) / UdpWire.MaxRecordPayload);
        Assert.Equal(records, wire.Ends[A].ReliablePending);

        wire.RunUntil(() => wire.Inboxes[B].Reliable.Count == count && wire.Ends[A].ReliablePending == 0, 60_000);

        // Numbering starts at 0, so the last of n records has sequence n - 1. Reaching it also
        // shows that the window moved on over the whole queue.
        Assert.Equal(records - 1, highest);
        var got = wire.Inboxes[B].Reliable;
        Assert.Equal(count, got.Count);
        for (int i = 0; i < count; i++) Assert.True(Payload(i, size).AsSpan().SequenceEqual(got[i]), $"message {i} differs");
    }

    [Fact]
    public void ReliableSequenceNumbersWrapAround()
    {
        // Past 65535 twice over, with loss, so sends, acknowledgements and held messages all cross the wrap.
        const int count = 140_000;
        // Two full turns are 131,072 records, and 140,000 four-byte messages take one record each,
        // which passes the wrap twice. The loop below keeps fewer than 2,000 pending, so the queue
        // is topped up as acknowledgements free it.
        var wire = new Wire(7) { Loss = 0.05, Reorder = 0.1, DelayMs = 5 };
        int queued = 0;
        wire.RunUntil(() =>
        {
            while (queued < count && wire.Ends[A].ReliablePending < 2000) wire.Ends[A].Queue(BitConverter.GetBytes(queued++), Delivery.ReliableOrdered);
            return wire.Inboxes[B].Reliable.Count == count;
        }, 300_000);
        var got = wire.Inboxes[B].Reliable;
        Assert.Equal(count, got.Count);
        // The payload holds the full 32-bit counter. Messages 0 and 65536 share a sequence number,
        // so a mix-up between turns would show here.
        for (int i = 0; i < count; i++) Assert.Equal(i, BitConverter.ToInt32(got[i]));
    }

    // ------------------------------------------------------------------ budgets and pacing

    [Theory]
    [InlineData(1, 10_000L)]
    [InlineData(1000, 60_000L)]
    [InlineData(5000, 300_000L)]
    public void TheSendQueueStopsAtItsByteBudgetAndFreesWhatIsAcknowledged(int size, long budget)
    {
        var sender = new UdpLink(Token, 0, Big, maxQueuedBytes: budget);
        var wire = new Wire(5, sender, new UdpLink(Token, 0, Big)) { DelayMs = 5 };
        int queued = 0;
        while (queued < 100_000 && sender.Queue(Payload(queued, size), Delivery.ReliableOrdered)) queued++;
        // Each record adds RecordCost to the budget on top of its payload, so a message split in
        // several pieces is charged for each piece.
        int pieces = (size + UdpWire.MaxRecordPayload - 1) / UdpWire.MaxRecordPayload;
        // Queue refuses the message that would pass the budget, so the total ends at most one
        // message's full cost below it. That holds for one-byte messages too, where most of the
        // charge can be the record cost.
        Assert.InRange(sender.QueuedBytes, budget - size - pieces * UdpLink.RecordCost, budget);
        Assert.Equal(queued * (long)(size + pieces * UdpLink.RecordCost), sender.QueuedBytes);

        wire.RunUntil(() => wire.Inboxes[B].Reliable.Count == queued && sender.ReliablePending == 0, 60_000);
        Assert.Equal(queued, wire.Inboxes[B].Reliable.Count);
        // Acknowledged records give back payload and record cost alike, down to exactly zero, so
        // the message queued next is accepted again.
        Assert.Equal(0, sender.QueuedBytes);
        Assert.True(sender.Queue(Payload(0, size), Delivery.ReliableOrdered));
    }

    [Fact]
    public void OutOfOrderRecordsBeyondTheHeldBudgetAreLeftForTheResend()
    {
        // 8,192 bytes hold at most eight of the 1,000-byte payloads sent below, far fewer than the
        // 199 that arrive early.
        const int heldBudget = 8 * 1024;
        var receiver = new UdpLink(Token, 0, Big, maxHeldBytes: heldBudget);
        var inbox = new Inbox();
        // Everything but the first record, as a network that lost it would deliver.
        for (ushort seq = 1; seq < 200; seq++)
        {
            Assert.True(receiver.Receive(Datagram((UdpWire.ReliableFinal, seq, Payload(seq, 1000))), 0, inbox));
            Assert.InRange(receiver.HeldBytes, 0, heldBudget);
        }
        Assert.True(receiver.HeldBytes > 0);
        // Record 0 is still missing, so nothing can be delivered in order, however much is held.
        // Receive returned true throughout: a record left out for lack of room does not make its
        // datagram invalid.
        Assert.Empty(inbox.Reliable);

        // Far-ahead records that arrived first give way to nearer ones, which are needed sooner.
        var late = new UdpLink(Token, 0, Big, maxHeldBytes: heldBudget);
        var lateInbox = new Inbox();
        // Fills the held budget with records 150 to 199, so the six nearer ones that follow find
        // it full.
        for (ushort seq = 150; seq < 200; seq++) late.Receive(Datagram((UdpWire.ReliableFinal, seq, Payload(seq, 1000))), 0, lateInbox);
        for (ushort seq = 1; seq <= 6; seq++) late.Receive(Datagram((UdpWire.ReliableFinal, seq, Payload(seq, 1000))), 0, lateInbox);
        Assert.InRange(late.HeldBytes, 0, heldBudget);
        // Record 0 closes the gap and releases 1 to 6 with it, seven messages in all. Had the far
        // records kept their place, some of the six would be missing.
        late.Receive(Datagram((UdpWire.ReliableFinal, (ushort)0, Payload(0, 1000))), 0, lateInbox);
        Assert.Equal(7, lateInbox.Reliable.Count);

        // Over a network that reorders most datagrams, a small budget costs resends, never messages.
        var wire = new Wire(9, new UdpLink(Token, 0, Big), new UdpLink(Token, 0, Big, maxHeldBytes: 2 * heldBudget)) { Reorder = 0.3, Loss = 0.02, DelayMs = 5 };
        const int count = 300;
        for (int i = 0; i < count; i++) wire.Ends[A].Queue(Payload(i, 900), Delivery.ReliableOrdered);
        wire.RunUntil(() => wire.Inboxes[B].Reliable.Count == count, 300_000);
        // Records turned away for lack of room must come from a resend, which is why this run has
        // a generous limit of 300 simulated seconds.
        Assert.Equal(count, wire.Inboxes[B].Reliable.Count);
        for (int i = 0; i < count; i++) Assert.True(Payload(i, 900).AsSpan().SequenceEqual(wire.Inboxes[B].Reliable[i]), $"message {i} differs");
        Assert.InRange(wire.Ends[B].HeldBytes, 0, 2 * heldBudget);
    }

    [Fact]
    public void ABigTransferLeavesPacedRatherThanAsOneBurst()
    {
        const int count = 400;
        var wire = new Wire(3) { DelayMs = 10 };
        var perMs = new Dictionary<long, int>();
        // Sums the bytes A writes in each millisecond, whole datagrams with their headers, but
        // leaves out those that carry no record. A millisecond without data gets no entry, so
        // perMs.Count is the number of milliseconds in which data left.
        wire.OnWrite = (from, d) =>
        {
            if (from == A && Records(d).Count > 0) perMs[wire.Now] = perMs.GetValueOrDefault(wire.Now) + d.Length;
        };
        for (int i = 0; i < count; i++) wire.Ends[A].Queue(Payload(i, 1000), Delivery.ReliableOrdered);
        wire.RunUntil(() => wire.Inboxes[B].Reliable.Count == count, 30_000);

        Assert.Equal(count, wire.Inboxes[B].Reliable.Count);
        // Bytes that left in each millisecond: at most the burst (the last datagram may overdraw it).
        int most = UdpLink.PaceBurstDatagrams * UdpWire.MaxDatagram + UdpWire.MaxDatagram;
        // The indexer throws if nothing left at time 0, so this also shows that the transfer
        // starts without waiting.
        Assert.InRange(perMs[0], 1, most);
        Assert.All(perMs.Values, n => Assert.InRange(n, 1, most));
        // With one message per datagram, a full burst in every millisecond would finish in count /
        // PaceBurstDatagrams milliseconds. Needing more than that shows a rate below a constant
        // burst.
        Assert.True(perMs.Count > count / UdpLink.PaceBurstDatagrams, "the transfer was spread over time");
    }

    [Fact]
    public void TheOldestUnacknowledgedRecordIsTimedFromItsFirstSend()
    {
        var link = new UdpLink(Token, 0, Big);
        Assert.Equal(0, link.UnackedForMs(100));
        link.Queue([1, 2, 3], Delivery.ReliableOrdered);
        // Queued is not yet sent, so no time counts. The clock starts with the write at 100, and
        // at 5000 it reads 5000 - 100 = 4900 despite the resend at 1000.
        Assert.Equal(0, link.UnackedForMs(100));
        Assert.Single(WriteAll(link, 100));
        // Resends do not restart the clock.
        Assert.Single(WriteAll(link, 1000));
        Assert.Equal(4900, link.UnackedForMs(5000));
        // An acknowledgement that keeps naming the same next expected record changes nothing.
        Assert.True(link.Receive(AckOnly(0, 0), 5000, new Inbox()));
        Assert.Equal(4900, link.UnackedForMs(5000));
        // Next expected 1 means that record 0 has arrived. With nothing left outstanding, the time
        // goes back to zero.
        Assert.True(link.Receive(AckOnly(1, 0), 5001, new Inbox()));
        Assert.Equal(0, link.UnackedForMs(6000));
    }

    // ------------------------------------------------------------------ sequenced channel

    [Theory]
    [InlineData(new[] { 10, 5, 11, 11, 12, 9 }, new[] { 10, 11, 12 })]
    [InlineData(new[] { 65534, 65535, 0, 1 }, new[] { 65534, 65535, 0, 1 })]
    [InlineData(new[] { 0, 65535, 1 }, new[] { 0, 1 })]
    [InlineData(new[] { 65535, 0, 65535, 2, 1, 3 }, new[] { 65535, 0, 2, 3 })]
    [InlineData(new[] { 40000, 1000 }, new[] { 40000, 1000 })]
    public void SequencedDropsOlderThanTheLastDelivered(int[] arriving, int[] delivered)
    {
        // Newer is judged on the 16-bit circle. After 40000, sequence 1000 lies (1000 - 40000) mod
        // 65536 = 26536 ahead, less than half a turn, so it is delivered. After 0, sequence 65535
        // would be 65535 ahead, so it counts as one step behind and is dropped.
        var link = new UdpLink(Token, 0, Big);
        var inbox = new Inbox();
        foreach (int seq in arriving)
            Assert.True(link.Receive(Datagram((UdpWire.Sequenced, (ushort)seq, BitConverter.GetBytes(seq))), 0, inbox));
        // Each payload repeats its sequence number as an int, so the inbox shows which records
        // came through. An equal number, like the second 11, is dropped as well.
        Assert.Equal(delivered, inbox.Sequenced.Select(s => BitConverter.ToInt32(s)));
        Assert.Empty(inbox.Reliable);
    }

    [Fact]
    public void SequencedOverALossyReorderingNetworkDeliversOnlyNewerPastTheWrap()
    {
        const int count = 70_000;
        var wire = new Wire(11) { Loss = 0.2, Duplicate = 0.1, Reorder = 0.3, DelayMs = 10 };
        // What should come out: every record newer than anything already delivered, in arrival order.
        var expected = new List<int>();
        // Starts below 0 so that counter 0 counts as new.
        int newest = -1, dropped = 0;
        wire.OnArrive = (to, d) =>
        {
            if (to != B) return;
            foreach (var r in Records(d))
            {
                int counter = BitConverter.ToInt32(d, r.At);
                // The model compares the 32-bit counters in the payload, which do not wrap here,
                // and so gives the right answer on both sides of the link's 16-bit wrap. A
                // duplicate has an equal counter and counts as dropped.
                if (counter > newest) { expected.Add(counter); newest = counter; }
                else dropped++;
            }
        };
        int queued = 0;
        wire.RunUntil(() =>
        {
            for (int i = 0; i < 100 && queued < count; i++) wire.Ends[A].Queue(BitConverter.GetBytes(queued++), Delivery.Sequenced);
            // Lost sequenced messages are not resent, so there is no delivery count to wait for.
            // The run ends once all is queued and nothing is in flight.
            return queued == count && wire.Idle;
        }, 10_000);
        Assert.Equal(expected, wire.Inboxes[B].Sequenced.Select(s => BitConverter.ToInt32(s)));
        // Counters past 65536 by a clear margin show that delivery went on after the wrap rather
        // than stopping there.
        Assert.Contains(expected, c => c > 65536 + 1000);
        Assert.True(dropped > 0, "the network never delivered an older message late");
    }

    // ------------------------------------------------------------------ acknowledgements

    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 25)]
    [InlineData(15, 49)]
    public void AcknowledgementsRideWithDataGoingTheOtherWay(int delayMs, int phase)
    {
        var wire = new Wire(delayMs) { DelayMs = delayMs };
        int ackOnly = 0;
        int[] reliableRecords = new int[2], reliableQueued = new int[2];
        wire.OnWrite = (from, d) =>
        {
            // A datagram exactly as long as the header has no records, so it carries nothing but
            // the acknowledgement.
            if (d.Length == UdpWire.DataHeader) ackOnly++;
            // Resends pass here too. A 30-byte message takes one record, so the total equals the
            // number queued just when nothing was sent twice.
            reliableRecords[from] += Records(d).Count(r => r.Flags != UdpWire.Sequenced);
        };
        wire.RunUntil(() =>
        {
            for (int end = 0; end < 2; end++)
            {
                // Each end sends state every 50 ms, end B shifted by phase, which gives an
                // acknowledgement a datagram to ride in within 50 ms.
                if (wire.Now % 50 == end * phase) wire.Ends[end].Queue(new byte[20], Delivery.Sequenced);
                // Reliable messages leave every 170 ms from A and every 230 ms from B, 53 and 40
                // in all. They stop before 9000 so that the last ones are acknowledged before the
                // run ends at 10,000.
                if (wire.Now % (170 + end * 60) == 7 && wire.Now < 9000)
                {
                    wire.Ends[end].Queue(Payload(reliableQueued[end]++, 30), Delivery.ReliableOrdered);
                }
            }
            return false;
        }, 10_000);

        Assert.Equal(0, ackOnly);
        for (int end = 0; end < 2; end++)
        {
            Assert.True(reliableQueued[end] > 30);
            Assert.Equal(reliableQueued[end], wire.Inboxes[1 - end].Reliable.Count);
            Assert.Equal(0, wire.Ends[end].ReliablePending);
            // The acknowledgement came back before any resend was due.
            Assert.Equal(reliableQueued[end], reliableRecords[end]);
        }
    }

    /// <summary>
    /// Works out when b must answer if it has no data of its own to send. The messages are one byte
    /// long, so even 16 of them fit in the single datagram that a writes.
    /// </summary>
    [Theory]
    [InlineData(1, false, UdpLink.AckDelayMs)]
    [InlineData(15, false, UdpLink.AckDelayMs)]
    [InlineData(16, false, 0)] // a burst is acknowledged at once
    [InlineData(1, true, 0)] // so is a repeat: the first acknowledgement was lost
    public void ALoneAcknowledgementGoesOutWhenDue(int messages, bool repeat, int expectedWaitMs)
    {
        var a = new UdpLink(Token, 0, Big);
        var b = new UdpLink(Token, 0, Big);
        var inbox = new Inbox();
        for (int i = 0; i < messages; i++) a.Queue([(byte)i], Delivery.ReliableOrdered);
        long now = 100;
        var sent = WriteAll(a, now);
        Assert.Single(sent);
        // The first acknowledgement is written but not passed on, so a resends once its delay has
        // run out and b receives the same datagram twice.
        if (repeat)
        {
            Assert.True(b.Receive(sent[0], now, inbox));
            Assert.Single(WriteAll(b, now + UdpLink.AckDelayMs)); // lost
            while (!a.WantsToSend(now)) now++;
            sent = WriteAll(a, now);
        }
        Assert.True(b.Receive(sent[0], now, inbox));

        var buffer = new byte[UdpWire.MaxDatagram];
        for (int w = 0; w < expectedWaitMs; w++)
        {
            // WantsToSend and WriteDatagram must agree in each millisecond before the due time,
            // since a caller may go by either.
            Assert.False(b.WantsToSend(now + w));
            Assert.Equal(0, b.WriteDatagram(buffer, now + w));
        }
        Assert.True(b.WantsToSend(now + expectedWaitMs));
        var ack = WriteAll(b, now + expectedWaitMs);
        Assert.Single(ack);
        Assert.Equal(UdpWire.DataHeader, ack[0].Length);
        // Writing the acknowledgement settles it; without new arrivals b has nothing more to say.
        Assert.False(b.WantsToSend(now + expectedWaitMs));

        Assert.True(a.Receive(ack[0], now + expectedWaitMs, new Inbox()));
        Assert.Equal(0, a.ReliablePending);
        // In the repeat case b received the datagram twice, yet each message was delivered once.
        Assert.Equal(messages, inbox.Reliable.Count);
    }

    [Fact]
    public void AnIdleLinkSendsOnlyAKeepAliveEachInterval()
    {
        // The link takes its creation time as an argument, and the first keep-alive counts from
        // there rather than from time zero.
        const long start = 5000;
        var link = new UdpLink(Token, start, Big);
        var peer = new UdpLink(Token, start, Big);
        var inbox = new Inbox();
        var buffer = new byte[UdpWire.MaxDatagram];
        for (int round = 0; round < 3; round++)
        {
            long from = start + round * UdpLink.KeepAliveMs;
            for (long t = from; t < from + UdpLink.KeepAliveMs; t++)
            {
                Assert.False(link.WantsToSend(t));
                Assert.Equal(0, link.WriteDatagram(buffer, t));
            }
            // The due time of one round is the start of the next, so each keep-alive restarts the
            // interval.
            long due = from + UdpLink.KeepAliveMs;
            Assert.True(link.WantsToSend(due));
            var sent = WriteAll(link, due);
            Assert.Single(sent);
            Assert.Equal(UdpWire.DataHeader, sent[0].Length);
            Assert.True(peer.Receive(sent[0], due, inbox));
            // A header without records still counts as a sign of life and moves LastReceived,
            // though it delivers nothing.
            Assert.Equal(due, peer.LastReceived);
        }
        Assert.Empty(inbox.Reliable);
        Assert.Empty(inbox.Sequenced);
    }

    [Fact]
    public void AcknowledgementsOfNeverSentMessagesAreIgnored()
    {
        var a = new UdpLink(Token, 0, Big);
        for (int i = 0; i < 300; i++) a.Queue(Payload(i, 10), Delivery.ReliableOrdered);
        var ignore = new Inbox();

        // Nothing sent yet: no acknowledgement can be genuine, cumulative or selective. Had the selective bits been
        // taken, messages 1 to 32 would never go out and the delivery below would stall.
        Assert.True(a.Receive(AckOnly(2, uint.MaxValue), 0, ignore));
        // Next expected 0 claims nothing by itself, so this call tests the selective bits alone,
        // while the one before it also claimed records 0 and 1.
        Assert.True(a.Receive(AckOnly(0, uint.MaxValue), 0, ignore));
        Assert.Equal(300, a.ReliablePending);

        // One window goes out and is lost; the rest was never sent, and 400 was never even queued.
        Assert.NotEmpty(WriteAll(a, 1));
        Assert.True(a.Receive(AckOnly(280, uint.MaxValue), 2, ignore));
        Assert.True(a.Receive(AckOnly(400, 0), 3, ignore));
        // 65000 lies 536 steps behind 0 on the 16-bit circle, so it names records from before the
        // start.
        Assert.True(a.Receive(AckOnly(65000, uint.MaxValue), 4, ignore));
        Assert.Equal(300, a.ReliablePending);

        // Everything is still resent and arrives.
        var wire = new Wire(3, a, new UdpLink(Token, 0, Big)) { Now = 5, DelayMs = 10 };
        // The wire's clock starts at 5, after the times already given to a, so time does not run
        // backwards for that link.
        wire.RunUntil(() => wire.Inboxes[B].Reliable.Count == 300 && a.ReliablePending == 0, 20_000);
        Assert.Equal(Enumerable.Range(0, 300).Select(i => Payload(i, 10)), wire.Inboxes[B].Reliable);
    }

    // ------------------------------------------------------------------ round trips

    [Theory]
    [InlineData(20, 0, 0)] // the other end only acknowledges, after its delay
    [InlineData(20, 0, 10)] // acknowledgements ride with a stream of state
    [InlineData(20, 10, 10)]
    [InlineData(60, 5, 0)]
    public void ResendDelayFollowsTheRoundTrip(int delayMs, int jitterMs, int streamEveryMs)
    {
        var wire = new Wire(delayMs + jitterMs) { DelayMs = delayMs, JitterMs = jitterMs };
        // Until a first round trip has been measured, RoundTripMs reads -1.
        Assert.Equal(-1, wire.Ends[A].RoundTripMs);
        wire.RunUntil(() =>
        {
            if (wire.Now % 100 == 0) wire.Ends[A].Queue(new byte[8], Delivery.ReliableOrdered);
            if (streamEveryMs > 0 && wire.Now % streamEveryMs == 0) wire.Ends[B].Queue(new byte[8], Delivery.Sequenced);
            return false;
        }, 6000);
        int rtt = wire.Ends[A].RoundTripMs, resend = wire.Ends[A].ResendMs;
        int ackWait = streamEveryMs > 0 ? streamEveryMs : UdpLink.AckDelayMs;
        // For 20 ms delay, 10 ms jitter and a stream every 10 ms, the range is 40 to 2 * 30 + 10 =
        // 70. The resend delay is then checked against the measured value: a round trip of 50
        // allows 80 to 90 ms, and one of 30 exactly 80.
        Assert.InRange(rtt, 2 * delayMs, 2 * (delayMs + jitterMs) + ackWait);
        // Never before an acknowledgement could be back, never far after it.
        Assert.InRange(resend, Math.Max(80, rtt), Math.Min(299, Math.Max(80, rtt + 40)));
        // One message every 100 ms from 0 to 5900 makes 60. The callback queues another at 6000,
        // but the run ends there without a step to send it.
        Assert.Equal(60, wire.Inboxes[B].Reliable.Count);
    }

    // ------------------------------------------------------------------ malformed input

    public static TheoryData<string> MalformedCases() =>
        ["empty", "header cut short", "record header cut short", "length past the end", "unknown flags",
         "unknown flags after a good record", "reassembly over the limit", "single record over the limit"];

    /// <summary>
    /// In each case the last datagram must be refused and those before it accepted. What was
    /// complete before the bad part stays delivered, which is what expected holds.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedCases))]
    public void MalformedDatagramsAreRefusedAndDeliverNothingBogus(string name)
    {
        int maxMessage = Big;
        byte[] good = [1, 2, 3];
        var header = Datagram();
        List<byte[]> datagrams;
        List<byte[]> expected = [];
        switch (name)
        {
            case "empty": datagrams = [[]]; break;
            case "header cut short": datagrams = [header[..(UdpWire.DataHeader - 1)]]; break;
            // Ends after three bytes of the record header, just before the sequence number at
            // offset 3.
            case "record header cut short": datagrams = [[.. header, UdpWire.ReliableFinal, 3, 0]]; break;
            case "length past the end":
                var d = Datagram((UdpWire.ReliableFinal, 0, new byte[40]));
                // Overwrites the length field, one byte into the record, so it claims 41 bytes
                // where 40 follow.
                UdpWire.WriteU16(d, UdpWire.DataHeader + 1, 41);
                datagrams = [d];
                break;
            case "unknown flags": datagrams = [Datagram((3, 0, good))]; break;
            case "unknown flags after a good record":
                // Records are handled in order, so the good one is delivered even though Receive
                // then returns false for the datagram as a whole.
                datagrams = [Datagram((UdpWire.ReliableFinal, 0, good), (0x80, 1, good))];
                expected = [good];
                break;
            case "reassembly over the limit":
                // The two pieces add up to 2,001 bytes, one over the limit, while each alone stays
                // within it. The refusal has to come from the running total when the last piece
                // arrives.
                maxMessage = 2000;
                datagrams =
                [
                    Datagram((UdpWire.ReliableFinal, 0, good)),
                    Datagram((UdpWire.ReliableFragment, 1, new byte[UdpWire.MaxRecordPayload])),
                    Datagram((UdpWire.ReliableFinal, 2, new byte[2001 - UdpWire.MaxRecordPayload])),
                ];
                expected = [good];
                break;
            case "single record over the limit":
                maxMessage = 100;
                datagrams = [Datagram((UdpWire.ReliableFinal, 0, good)), Datagram((UdpWire.ReliableFinal, 1, new byte[101]))];
                expected = [good];
                break;
            default: throw new ArgumentException(name);
        }
        var link = new UdpLink(Token, 0, maxMessage);
        var inbox = new Inbox();
        for (int i = 0; i < datagrams.Count; i++)
            Assert.Equal(i < datagrams.Count - 1, link.Receive(datagrams[i], 0, inbox));
        Assert.Equal(expected, inbox.Reliable);
        Assert.Empty(inbox.Sequenced);
    }

    [Theory]
    [InlineData(2000)]
    [InlineData(UdpWire.MaxRecordPayload)]
    [InlineData(2 * UdpWire.MaxRecordPayload)]
    public void MessagesUpToTheLimitAreReassembled(int maxMessage)
    {
        // The limit is set on the receiver alone, so the sender lets the message through. A
        // message of exactly the limit must pass, and the one-byte message after it shows that
        // reassembly starts afresh.
        var wire = new Wire(1, new UdpLink(Token, 0, Big), new UdpLink(Token, 0, maxMessage)) { DelayMs = 3 };
        wire.Ends[A].Queue(Payload(1, maxMessage), Delivery.ReliableOrdered);
        wire.Ends[A].Queue(Payload(2, 1), Delivery.ReliableOrdered);
        wire.RunUntil(() => wire.Inboxes[B].Reliable.Count == 2, 1000);
        Assert.Equal(new[] { Payload(1, maxMessage), Payload(2, 1) }, wire.Inboxes[B].Reliable);
    }

    // ------------------------------------------------------------------ helpers

    private sealed class Inbox : IUdpLinkReceiver
    {
        public readonly List<byte[]> Reliable = [];
        public readonly List<byte[]> Sequenced = [];

        /// <summary>
        /// A span cannot be kept in a list, so each message is copied out.
        /// </summary>
        public void OnMessage(ReadOnlySpan<byte> data, Delivery delivery) =>
            (delivery == Delivery.ReliableOrdered ? Reliable : Sequenced).Add(data.ToArray());
    }

    /// <summary>
    /// Joins two ends through a network that loses, duplicates, delays and reorders datagrams, from a seeded random so
    /// every run is the same. Each millisecond: due datagrams arrive, then each end sends what it wants to.
    /// </summary>
    private sealed class Wire
    {
        public long Now;
        /// <summary>
        /// Chances from 0 to 1, drawn for each datagram. At the default of 0 the effect does not
        /// occur, since NextDouble is never below 0.
        /// </summary>
        public double Loss, Duplicate, Reorder;
        /// <summary>
        /// One-way figures: a datagram takes DelayMs plus 0 to JitterMs, both included, so a round
        /// trip takes at least twice DelayMs.
        /// </summary>
        public int DelayMs, JitterMs;
        public readonly UdpLink[] Ends;
        public readonly Inbox[] Inboxes = [new(), new()];
        /// <summary>
        /// OnWrite gets the sending end and runs before any loss, so it sees everything written.
        /// OnArrive gets the receiving end and runs just before that link handles the datagram.
        /// </summary>
        public Action<int, byte[]>? OnWrite, OnArrive;

        private readonly Random _random;
        /// <summary>
        /// Ordered by arrival time, then by send order, so datagrams due in the same millisecond
        /// keep the order they were sent in.
        /// </summary>
        private readonly PriorityQueue<(int To, byte[] Data), (long At, long Order)> _inFlight = new();
        private readonly byte[] _buffer = new byte[UdpWire.MaxDatagram];
        private long _order;

        public Wire(int seed) : this(seed, new UdpLink(Token, 0, Big), new UdpLink(Token, 0, Big)) { }

        public Wire(int seed, UdpLink a, UdpLink b)
        {
            _random = new Random(seed);
            Ends = [a, b];
        }

        /// <summary>
        /// Looks at the network alone; a link may still have data queued or unacknowledged.
        /// </summary>
        public bool Idle => _inFlight.Count == 0;

        /// <summary>Steps the clock until <paramref name="done"/> holds (checked before each step) or it reaches <paramref name="until"/>.</summary>
        public void RunUntil(Func<bool> done, long until)
        {
            while (!done() && Now < until) Step();
        }

        private void Step()
        {
            // Arrivals go first so that the ends can answer in the same millisecond. A datagram
            // sent with no delay is still not received until the next step, as sending comes after
            // this loop.
            while (_inFlight.TryPeek(out var d, out var key) && key.At <= Now)
            {
                _inFlight.Dequeue();
                OnArrive?.Invoke(d.To, d.Data);
                Assert.True(Ends[d.To].Receive(d.Data, Now, Inboxes[d.To]), "a genuine datagram was refused");
            }
            for (int end = 0; end < 2; end++) Flush(end);
            Now++;
        }

        private void Flush(int end)
        {
            var link = Ends[end];
            // Read before the first write, because writing changes the answer. The check in the
            // loop then holds the link to its word both ways: it writes if it wanted to, and
            // nothing otherwise.
            bool wants = link.WantsToSend(Now);
            for (int n = 0; ; n++)
            {
                int length = link.WriteDatagram(_buffer, Now);
                if (n == 0) Assert.Equal(wants, length > 0);
                if (length == 0) break;
                Assert.InRange(length, UdpWire.DataHeader, UdpWire.MaxDatagram);
                Assert.True(n < 1000, "the link keeps writing datagrams");
                // A range on an array makes a copy, so reusing the buffer does not alter datagrams
                // in flight.
                var datagram = _buffer[..length];
                OnWrite?.Invoke(end, datagram);
                Send(1 - end, datagram);
                // The copy makes its own draws for loss and delay, so it may arrive before the
                // first one or be the only one to arrive.
                if (_random.NextDouble() < Duplicate) Send(1 - end, datagram);
            }
        }

        private void Send(int to, byte[] datagram)
        {
            if (_random.NextDouble() < Loss) return;
            long at = Now + DelayMs + (JitterMs > 0 ? _random.Next(JitterMs + 1) : 0);
            // Adds 1 to 79 ms, enough for datagrams sent later to overtake this one.
            if (_random.NextDouble() < Reorder) at += _random.Next(1, 80);
            _inFlight.Enqueue((to, datagram), (at, _order++));
        }
    }

    /// <summary>
    /// At is the offset of the payload in the datagram, not of the record header.
    /// </summary>
    private readonly record struct Record(byte Flags, ushort Seq, int At, int Length);

    private static List<Record> Records(byte[] d)
    {
        var records = new List<Record>();
        // Steps from header to header by the length each record states, so the datagram must hold
        // whole records. One with just a header gives an empty list.
        for (int at = UdpWire.DataHeader; at < d.Length;)
        {
            int length = UdpWire.ReadU16(d, at + 1);
            records.Add(new Record(d[at], UdpWire.ReadU16(d, at + 3), at + UdpWire.RecordHeader, length));
            at += UdpWire.RecordHeader + length;
        }
        return records;
    }

    private static List<byte[]> WriteAll(UdpLink link, long now)
    {
        var buffer = new byte[UdpWire.MaxDatagram];
        var sent = new List<byte[]>();
        // The time stays fixed, so this collects what the link will send at that one moment, as
        // far as window and pacing allow. Each datagram is copied out of the shared buffer.
        for (int n; (n = link.WriteDatagram(buffer, now)) > 0;) sent.Add(buffer[..n]);
        return sent;
    }

    /// <summary>
    /// Next expected 0 with no bits acknowledges nothing, so these datagrams test the records
    /// alone.
    /// </summary>
    private static byte[] Datagram(params (byte Flags, ushort Seq, byte[] Payload)[] records) => Datagram(0, 0, records);

    /// <summary>
    /// The argument next is the first sequence still missing, so 1 acknowledges record 0. The bits
    /// report records received beyond it: with next at 0, they stand for 1 to 32.
    /// </summary>
    private static byte[] AckOnly(ushort next, uint bits) => Datagram(next, bits);

    private static byte[] Datagram(ushort ackNext, uint ackBits, params (byte Flags, ushort Seq, byte[] Payload)[] records)
    {
        // Layout: kind at 0, token at 1, next expected sequence at 5, selective bits at 7, then
        // the records. Each record has flags, a two-byte length, a two-byte sequence number and
        // its payload.
        var d = new byte[UdpWire.DataHeader + records.Sum(r => UdpWire.RecordHeader + r.Payload.Length)];
        d[0] = UdpWire.Data;
        UdpWire.WriteU32(d, 1, Token);
        UdpWire.WriteU16(d, 5, ackNext);
        UdpWire.WriteU32(d, 7, ackBits);
        int at = UdpWire.DataHeader;
        foreach (var (flags, seq, payload) in records)
        {
            d[at] = flags;
            UdpWire.WriteU16(d, at + 1, (ushort)payload.Length);
            UdpWire.WriteU16(d, at + 3, seq);
            payload.CopyTo(d, at + UdpWire.RecordHeader);
            at += UdpWire.RecordHeader + payload.Length;
        }
        return d;
    }

    private static byte[] Payload(int index, int size)
    {
        var p = new byte[size];
        // The bytes depend on both index and position, so swapped, shifted or mixed-up pieces
        // show. The shifts tell apart values 256 apart: index 0 starts 0, 7, 14 and index 256
        // starts 1, 8, 15.
        for (int j = 0; j < size; j++) p[j] = (byte)(index * 31 + j * 7 + (j >> 8) + (index >> 8));
        return p;
    }

    // Mostly small messages, every tenth around a datagram, and some up to about 20 KB in many fragments,
    // including sizes that fill their last fragment exactly.
    private static byte[] Message(int end, int index)
    {
        // The first matching case wins, so index 63 takes case 2 (63 % 61) and not the one for
        // every tenth. Index 61 gives 15,000 + 2,257 = 17,257 bytes. The smallest size is 1, so no
        // message is empty.
        int size = (index % 61) switch
        {
            0 => 15_000 + index * 37 % 6_000,
            1 => UdpWire.MaxRecordPayload * (1 + index % 3),
            2 => UdpWire.MaxRecordPayload * (1 + index % 3) + 1,
            _ when index % 10 == 3 => 900 + index % 1500,
            _ => 1 + index * 13 % 200,
        };
        // The offset keeps the two ends' contents apart, so a message delivered back to its own
        // sender would not match.
        return Payload(end * 100_000 + index, size);
    }
}
