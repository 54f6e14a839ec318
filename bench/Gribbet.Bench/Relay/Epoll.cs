using System.Runtime.InteropServices;

namespace Gribbet.Bench.Relay;

/// <summary>
/// Readiness of many client sockets from one thread. Polling each of thousands of sockets in turn costs two system
/// calls per socket per pass even when nothing arrived; epoll names only the ones with data.
/// </summary>
internal sealed class Epoll : IDisposable
{
    private const int EpollCtlAdd = 1;
    private const uint EpollIn = 0x001;
    // x86-64 packs struct epoll_event to 12 bytes; other 64-bit ABIs align the data field to 16.
    private static readonly int EventSize = RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86 ? 12 : 16;
    private static readonly int DataOffset = EventSize == 12 ? 4 : 8;

    private readonly int _fd;
    private readonly byte[] _events;
    private readonly byte[] _one = new byte[16];

    public static bool Supported => OperatingSystem.IsLinux();

    public Epoll(int capacity)
    {
        _fd = epoll_create1(0);
        if (_fd < 0) throw new InvalidOperationException($"epoll_create1 failed ({Marshal.GetLastPInvokeError()})");
        Capacity = capacity;
        _events = new byte[capacity * EventSize];
    }

    public int Capacity { get; }

    public void Add(nint socketHandle, int token)
    {
        Array.Clear(_one);
        BitConverter.TryWriteBytes(_one.AsSpan(0, 4), EpollIn);
        BitConverter.TryWriteBytes(_one.AsSpan(DataOffset, 8), (ulong)token);
        if (epoll_ctl(_fd, EpollCtlAdd, (int)socketHandle, _one) != 0)
            throw new InvalidOperationException($"epoll_ctl failed ({Marshal.GetLastPInvokeError()})");
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> and returns how many tokens <see cref="Token"/> can read.</summary>
    public int Wait(int timeoutMs)
    {
        int n = epoll_wait(_fd, _events, Capacity, timeoutMs);
        return n < 0 ? 0 : n; // EINTR and friends: just try again on the next pass
    }

    public int Token(int i) => (int)BitConverter.ToUInt64(_events, i * EventSize + DataOffset);

    public void Dispose() => close(_fd);

    [DllImport("libc", SetLastError = true)] private static extern int epoll_create1(int flags);
    [DllImport("libc", SetLastError = true)] private static extern int epoll_ctl(int epfd, int op, int fd, byte[] ev);
    [DllImport("libc", SetLastError = true)] private static extern int epoll_wait(int epfd, [Out] byte[] events, int maxevents, int timeout);
    [DllImport("libc")] private static extern int close(int fd);
}
