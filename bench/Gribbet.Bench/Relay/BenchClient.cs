using System.Buffers.Binary;

namespace Gribbet.Bench.Relay;

/// <summary>
/// One simulated player: a UDP peer of its own, with no threads of its own, that owns one object,
/// streams its state at 20 Hz and sends two reliable calls a second to the others of its room. Everything here runs on
/// the driver thread that owns the client.
/// </summary>
internal abstract class BenchClient(LoadRun run, int index)
{
    private static readonly long UpdateEveryTicks = BenchClock.FromMs(5); // a transport turn every 5 ms, as a game client's frames give

    protected readonly LoadRun Run = run;
    public readonly int Index = index;
    public int Room => Index / LoadRun.RoomSize;
    public int Slot => Index % LoadRun.RoomSize;
    public Driver Driver = null!;
    public BenchNetManager? Manager;
    public bool Started;
    public bool Ready;
    public string? Failure;

    // As sender.
    public long StatesSent, StatesSentWindow, CallsSent, CallsSentWindow;
    // As receiver, from the others of its room.
    public long StatesReceived, StatesReceivedWindow, CallsReceived, CallsReceivedWindow, CallsOutOfOrder, Foreign;
    private readonly int[] _lastCallSeq = [-1, -1, -1, -1, -1, -1, -1, -1];

    private int _stateSeq, _callSeq;
    private long _nextState, _nextCall, _lastUpdate;
    private bool _scheduled;

    /// <summary>Starts connecting (called once, on the driver thread).</summary>
    public abstract void Begin(long now);

    /// <summary>Setup steps that wait on other clients (joining a room once it exists).</summary>
    protected virtual void Setup(long now) { }

    /// <summary>The socket has data: read and dispatch it.</summary>
    public abstract void OnReadable(long now);

    /// <summary>Gives the client logic its turn without new data (pings, timers).</summary>
    protected abstract void Service();

    protected abstract void SendState(ReadOnlySpan<byte> pose);
    protected abstract void SendCall(int index, int seq, int micros);

    public void Step(long now)
    {
        if (!Started)
        {
            if (Index >= Run.ConnectAllowed) return;
            Started = true;
            _lastUpdate = now;
            Begin(now);
            Driver.Watch(this);
            return;
        }
        if (Failure != null) return;
        if (!Ready) Setup(now);

        bool sent = false;
        long start = Run.SendStart;
        if (now >= start && now < Run.SendStop && Ready)
        {
            if (!_scheduled)
            {
                // Spread the clients over the interval, as real players are.
                _scheduled = true;
                var rng = new Random(Index * 7919 + 1);
                double phase = Run.RoomPhase
                    ? new Random(Room * 104729 + 3).NextDouble() * LoadRun.StateIntervalMs + rng.NextDouble() * LoadRun.FrameMs
                    : rng.NextDouble() * LoadRun.StateIntervalMs;
                _nextState = start + BenchClock.FromMs(phase);
                _nextCall = start + BenchClock.FromMs(rng.NextDouble() * LoadRun.CallIntervalMs);
            }
            if (now >= _nextState)
            {
                _nextState += BenchClock.FromMs(LoadRun.StateIntervalMs);
                if (_nextState <= now) _nextState = now + BenchClock.FromMs(LoadRun.StateIntervalMs);
                int micros = BenchClock.ToMicros(now);
                Span<byte> pose = stackalloc byte[28]; // position + rotation, seven floats, as a transform's stream
                BinaryPrimitives.WriteInt32LittleEndian(pose, Index);
                BinaryPrimitives.WriteInt32LittleEndian(pose[4..], _stateSeq++);
                BinaryPrimitives.WriteInt32LittleEndian(pose[8..], micros);
                BinaryPrimitives.WriteSingleLittleEndian(pose[24..], 1f);
                SendState(pose);
                StatesSent++;
                if (Run.InWindow(micros)) StatesSentWindow++;
                sent = true;
            }
            if (now >= _nextCall)
            {
                _nextCall += BenchClock.FromMs(LoadRun.CallIntervalMs);
                if (_nextCall <= now) _nextCall = now + BenchClock.FromMs(LoadRun.CallIntervalMs);
                int micros = BenchClock.ToMicros(now);
                SendCall(Index, _callSeq++, micros);
                CallsSent++;
                if (Run.InWindow(micros)) CallsSentWindow++;
                sent = true;
            }
        }
        if (sent || now - _lastUpdate >= UpdateEveryTicks)
        {
            if (!sent) Service();
            Update(now);
        }
    }

    protected void Update(long now)
    {
        float elapsed = (float)((now - _lastUpdate) / (double)BenchClock.TicksPerMs);
        _lastUpdate = now;
        Tick(Math.Max(elapsed, 0.001f));
    }

    /// <summary>The transport's own turn: resends, acknowledgements, sending what was queued.</summary>
    protected virtual void Tick(float elapsedMs) => Manager?.ManualUpdate(elapsedMs);

    /// <summary>The client's socket, for epoll.</summary>
    public virtual System.Net.Sockets.Socket? Socket => Manager?.Socket;

    /// <summary>UDP payload bytes and datagrams received and sent so far.</summary>
    public virtual (long BytesIn, long PacketsIn, long BytesOut, long PacketsOut) Traffic => Manager == null ? default
        : ((long)Manager.Statistics.BytesReceived, (long)Manager.Statistics.PacketsReceived, (long)Manager.Statistics.BytesSent, (long)Manager.Statistics.PacketsSent);

    protected void Fail(string why)
    {
        if (Failure != null) return;
        Failure = why;
        Run.MarkFailed();
    }

    protected void MarkReady()
    {
        if (Ready) return;
        Ready = true;
        Run.MarkReady();
    }

    protected void StateArrived(ReadOnlySpan<byte> pose)
    {
        if (pose.Length < 12) { Foreign++; return; }
        int sender = BinaryPrimitives.ReadInt32LittleEndian(pose);
        int micros = BinaryPrimitives.ReadInt32LittleEndian(pose[8..]);
        if (sender / LoadRun.RoomSize != Room || sender == Index) { Foreign++; return; }
        StatesReceived++;
        if (Run.InWindow(micros))
        {
            StatesReceivedWindow++;
            Driver.StateLatency.Add(BenchClock.Micros - micros);
        }
    }

    protected void CallArrived(int sender, int seq, int micros)
    {
        if (sender / LoadRun.RoomSize != Room || sender == Index) { Foreign++; return; }
        int slot = sender % LoadRun.RoomSize;
        if (seq != _lastCallSeq[slot] + 1) CallsOutOfOrder++;
        _lastCallSeq[slot] = seq;
        CallsReceived++;
        if (Run.InWindow(micros))
        {
            CallsReceivedWindow++;
            Driver.CallLatency.Add(BenchClock.Micros - micros);
        }
    }

    public virtual void Close() => Manager?.Stop();
}
