using System.Net.Sockets;

namespace Gribbet.Multiplayer.Transport.Udp;

/// <summary>
/// The sending side of a relay socket, in lanes. With no lanes the owner's thread sends its batches itself. With
/// lanes, each has a thread of its own that sends full batches while the owner fills the next: on a busy relay
/// the system calls that send (which on loopback also run the receivers' side) are most of the work, and one core
/// does not carry them. A client always goes through the same lane, so its datagrams keep their order.
/// Only the owner's thread calls <see cref="Next"/>, <see cref="Commit"/> and <see cref="Flush"/>.
/// </summary>
internal sealed class DatagramSender : IDisposable
{
    // Batches per lane: one being filled, the others queued or being sent. When all are taken the owner waits, so a
    // relay that produces faster than the kernel sends slows down instead of growing without bound.
    private const int PagesPerLane = 8;
    // A few datagrams for an idle lane go out from the owner's thread: waking a lane costs more than sending them.
    private const int SendInPlaceAtMost = 16;

    private sealed class Lane
    {
        public DatagramBatch Filling = null!;
        public readonly Queue<DatagramBatch> Full = new(PagesPerLane);
        public readonly Stack<DatagramBatch> Free = new(PagesPerLane);
        public readonly List<DatagramBatch> All = new(PagesPerLane);
        public Thread? Thread;
        public bool Sending; // the lane's thread is sending a batch
    }

    private readonly Lane[] _lanes;
    private readonly bool _threaded;
    private volatile bool _stopping;

    /// <param name="lanes">Sending threads; 0 sends on the owner's thread.</param>
    public DatagramSender(Socket socket, int lanes, int capacity = 64, int maxDatagram = 1500)
    {
        _threaded = lanes > 0;
        _lanes = new Lane[Math.Max(1, lanes)];
        for (int i = 0; i < _lanes.Length; i++)
        {
            var lane = _lanes[i] = new Lane();
            int pages = _threaded ? PagesPerLane : 1;
            for (int k = 0; k < pages; k++)
            {
                var page = new DatagramBatch(socket, capacity, maxDatagram) { AutoFlush = !_threaded };
                lane.All.Add(page);
                lane.Free.Push(page);
            }
            lane.Filling = lane.Free.Pop();
            if (_threaded)
            {
                lane.Thread = new Thread(() => Send(lane)) { IsBackground = true, Name = $"Gribbet relay send {i + 1}" };
                lane.Thread.Start();
            }
        }
    }

    /// <summary>Lanes datagrams are spread over (at least one).</summary>
    public int Lanes => _lanes.Length;

    /// <summary>Datagrams the kernel refused, over all lanes.</summary>
    public long SendErrors
    {
        get
        {
            long n = 0;
            foreach (var lane in _lanes)
                foreach (var page in lane.All) n += page.SendErrors;
            return n;
        }
    }

    /// <summary>Buffer for the next datagram of <paramref name="lane"/>; write it, then <see cref="Commit"/>.</summary>
    public Span<byte> Next(int lane) => _lanes[lane].Filling.NextSend();

    /// <summary>Queues the datagram written into <see cref="Next"/> for <paramref name="to"/>.</summary>
    public void Commit(int lane, int length, ulong to)
    {
        var l = _lanes[lane];
        l.Filling.CommitSend(length, to);
        if (_threaded && l.Filling.QueuedSends == l.Filling.Capacity) HandOff(l);
    }

    /// <summary>Sends (or hands to the lanes) everything committed so far.</summary>
    public void Flush()
    {
        foreach (var lane in _lanes)
        {
            int queued = lane.Filling.QueuedSends;
            if (queued == 0) continue;
            if (!_threaded || (queued <= SendInPlaceAtMost && Idle(lane))) lane.Filling.Flush();
            else HandOff(lane);
        }
    }

    // Nothing of the lane's is waiting or being sent, so what the owner sends now cannot overtake it.
    private static bool Idle(Lane lane)
    {
        lock (lane) return lane.Full.Count == 0 && !lane.Sending;
    }

    private void HandOff(Lane lane)
    {
        if (_stopping)
        {
            lane.Filling.Flush();
            return;
        }
        lock (lane)
        {
            lane.Full.Enqueue(lane.Filling);
            Monitor.PulseAll(lane);
            while (lane.Free.Count == 0) Monitor.Wait(lane);
            lane.Filling = lane.Free.Pop();
        }
    }

    private void Send(Lane lane)
    {
        while (true)
        {
            DatagramBatch page;
            lock (lane)
            {
                while (lane.Full.Count == 0)
                {
                    if (_stopping) return;
                    Monitor.Wait(lane);
                }
                page = lane.Full.Dequeue();
                lane.Sending = true;
            }
            page.Flush();
            lock (lane)
            {
                lane.Sending = false;
                lane.Free.Push(page);
                Monitor.PulseAll(lane);
            }
        }
    }

    /// <summary>Sends what is queued, stops the lanes and frees the buffers.</summary>
    public void Dispose()
    {
        if (_stopping) return;
        Flush();
        _stopping = true;
        foreach (var lane in _lanes)
        {
            lock (lane) Monitor.PulseAll(lane);
            lane.Thread?.Join();
            // Whatever a lane had not reached yet goes out from here.
            while (lane.Full.Count > 0) lane.Full.Dequeue().Flush();
            foreach (var page in lane.All) page.Dispose();
        }
    }
}
