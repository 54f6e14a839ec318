namespace Gribbet.Bench.Relay;

/// <summary>What the orchestrating thread tells every driver: when to connect, when to send, when to stop.</summary>
internal sealed class LoadRun(int clients, int serverPort, bool spin)
{
    /// <summary>Drivers poll without sleeping, so the server's sends never pay for waking a generator thread.</summary>
    public readonly bool Spin = spin;
    /// <summary>
    /// The clients of a room send their states on one grid, each within a frame (60 fps) of its points, as game
    /// clients do on the relay's clock; otherwise every client has a phase of its own.
    /// </summary>
    public bool RoomPhase { get; init; }
    public static readonly double FrameMs = 1000.0 / 60;
    public const int RoomSize = 8;
    public const int Others = RoomSize - 1;
    public static readonly double StateIntervalMs = 50;  // 20 Hz state stream
    public static readonly double CallIntervalMs = 500;  // 2 remote calls a second

    public readonly int Clients = clients;
    public readonly int ServerPort = serverPort;
    public readonly int[] RoomReady = new int[(clients + RoomSize - 1) / RoomSize];

    private int _connectAllowed;
    private int _ready;
    private int _failed;
    private long _sendStart = long.MaxValue;
    private long _sendStop = long.MaxValue;
    private volatile bool _stop;

    public int ConnectAllowed { get => Volatile.Read(ref _connectAllowed); set => Volatile.Write(ref _connectAllowed, value); }
    public int ReadyCount => Volatile.Read(ref _ready);
    public int FailedCount => Volatile.Read(ref _failed);
    public void MarkReady() => Interlocked.Increment(ref _ready);
    public void MarkFailed() => Interlocked.Increment(ref _failed);

    public long SendStart => Volatile.Read(ref _sendStart);
    public long SendStop => Volatile.Read(ref _sendStop);
    public int WindowStartMicros { get; private set; }
    public int SendStopMicros { get; private set; }
    public bool Stop { get => _stop; set => _stop = value; }

    public void Schedule(long sendStart, long windowStart, long sendStop)
    {
        WindowStartMicros = BenchClock.ToMicros(windowStart);
        SendStopMicros = BenchClock.ToMicros(sendStop);
        Volatile.Write(ref _sendStop, sendStop);
        Volatile.Write(ref _sendStart, sendStart);
    }

    public bool InWindow(int micros) => micros >= WindowStartMicros && micros < SendStopMicros;
}
