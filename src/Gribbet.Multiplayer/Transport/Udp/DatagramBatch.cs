using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gribbet.Multiplayer.Transport.Udp;

/// <summary>
/// Reads and writes many datagrams of one IPv4 UDP socket per system call, so a relay serving thousands
/// of clients on one thread spends its time on the datagrams rather than on kernel entries.
/// On Linux x64/arm64 it uses recvmmsg/sendmmsg; elsewhere it falls back to one ReceiveFrom/SendTo each.
/// Not thread-safe: one thread owns an instance.
/// </summary>
/// <remarks>
/// Peers are identified by a <see cref="Key(IPEndPoint)"/>: the address as the uint whose bytes are the
/// address in network order, shifted left 16, or'ed with the port in host order. It is what the kernel
/// hands back in sockaddr_in, so receiving never builds an <see cref="IPEndPoint"/>.
/// </remarks>
internal sealed unsafe partial class DatagramBatch : IDisposable
{
    private const int AfInet = 2;
    private const int MsgDontWait = 0x40;
    private const int MsgTrunc = 0x20;
    private const int EIntr = 4;
    private const int EAgain = 11; // also EWOULDBLOCK on Linux
    private const int ENoBufs = 105;
    // A datagram the kernel has no room for yet waits for the socket to drain, this many times at most (about a
    // millisecond each) before it is given up: a loaded relay slows down instead of dropping what it sends.
    private const int FullBufferRetries = 50;
    private const int EBadF = 9;
    private const int SockAddrInSize = 16;

    public static bool NativeBatching { get; } = ProbeNative();

    private readonly Socket _socket;
    private readonly bool _native;
    private readonly int _capacity;
    private readonly int _maxDatagram;
    private readonly nuint _stride;
    private readonly int _fd = -1;
    private bool _handleRef;

    // One block holds everything the kernel reads or writes; slot i of each array belongs together.
    private byte* _block;
    private MMsgHdr* _recvMsgs;
    private MMsgHdr* _sendMsgs;
    private SockAddrIn* _recvAddrs;
    private SockAddrIn* _sendAddrs;
    private byte* _recvBufs;
    private byte* _sendBufs;

    // The fallback reuses these instead of building an endpoint per datagram.
    private readonly SocketAddress? _fallbackFrom;
    private readonly SocketAddress? _fallbackTo;

    private int _received;
    private int _queued;
    private long _sendErrors;
    private long _sendRetries;

    /// <summary>For tests: an error number to report instead of sending the queued datagram at the given index (0 sends).</summary>
    internal Func<int, int>? SendFault { get; set; }

    public DatagramBatch(Socket socket, int capacity = 64, int maxDatagram = 1500)
        : this(socket, capacity, maxDatagram, forceFallback: false)
    {
    }

    /// <param name="forceFallback">Uses the portable path even where batching syscalls exist, so both can be exercised on one machine.</param>
    internal DatagramBatch(Socket socket, int capacity, int maxDatagram, bool forceFallback)
    {
        ArgumentNullException.ThrowIfNull(socket);
        if (socket.AddressFamily != AddressFamily.InterNetwork || socket.SocketType != SocketType.Dgram)
            throw new ArgumentException("Needs an IPv4 datagram socket.", nameof(socket));
        // The kernel caps one recvmmsg/sendmmsg at UIO_MAXIOV messages.
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(capacity, 1024);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDatagram, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxDatagram, 65507);

        _socket = socket;
        _capacity = capacity;
        _maxDatagram = maxDatagram;
        _native = NativeBatching && !forceFallback;
        socket.Blocking = false;

        // One spare byte per receive buffer lets the fallback tell a datagram that filled the slot from one that was cut.
        _stride = (nuint)((maxDatagram + 1 + 63) & ~63);
        nuint headers = (nuint)capacity * (nuint)(sizeof(MMsgHdr) + sizeof(IoVec) + sizeof(SockAddrIn));
        nuint total = 2 * headers + 2 * (nuint)capacity * _stride;
        _block = (byte*)NativeMemory.AlignedAlloc(total, 64);
        NativeMemory.Clear(_block, total);

        byte* p = _block;
        _recvMsgs = (MMsgHdr*)p; p += capacity * sizeof(MMsgHdr);
        _sendMsgs = (MMsgHdr*)p; p += capacity * sizeof(MMsgHdr);
        var recvIov = (IoVec*)p; p += capacity * sizeof(IoVec);
        var sendIov = (IoVec*)p; p += capacity * sizeof(IoVec);
        _recvAddrs = (SockAddrIn*)p; p += capacity * sizeof(SockAddrIn);
        _sendAddrs = (SockAddrIn*)p; p += capacity * sizeof(SockAddrIn);
        _recvBufs = p; p += (nint)((nuint)capacity * _stride);
        _sendBufs = p;

        for (int i = 0; i < capacity; i++)
        {
            recvIov[i].Base = _recvBufs + (nuint)i * _stride;
            recvIov[i].Len = (nuint)maxDatagram;
            _recvMsgs[i].Hdr.Name = &_recvAddrs[i];
            _recvMsgs[i].Hdr.NameLen = SockAddrInSize;
            _recvMsgs[i].Hdr.Iov = &recvIov[i];
            _recvMsgs[i].Hdr.IovLen = 1;

            sendIov[i].Base = _sendBufs + (nuint)i * _stride;
            _sendMsgs[i].Hdr.Name = &_sendAddrs[i];
            _sendMsgs[i].Hdr.NameLen = SockAddrInSize;
            _sendMsgs[i].Hdr.Iov = &sendIov[i];
            _sendMsgs[i].Hdr.IovLen = 1;
            _sendAddrs[i].Family = AfInet;

            // No ancillary data either way; sin_zero stays zero.
            _recvMsgs[i].Hdr.Control = _sendMsgs[i].Hdr.Control = null;
            _recvMsgs[i].Hdr.ControlLen = _sendMsgs[i].Hdr.ControlLen = 0;
            _sendAddrs[i].Zero = 0;
        }

        if (_native)
        {
            // Holding a reference keeps the descriptor number from being closed and reused under us.
            bool added = false;
            socket.SafeHandle.DangerousAddRef(ref added);
            _handleRef = added;
            _fd = (int)socket.SafeHandle.DangerousGetHandle();
        }
        else
        {
            _fallbackFrom = new SocketAddress(AddressFamily.InterNetwork);
            _fallbackTo = new SocketAddress(AddressFamily.InterNetwork);
            if (OperatingSystem.IsWindows())
            {
                // Otherwise an ICMP port-unreachable for one peer fails the next receive for everyone (SIO_UDP_CONNRESET off).
                try { socket.IOControl(unchecked((int)0x9800000C), new byte[4], null); }
                catch (SocketException) { }
            }
        }
    }

    /// <summary>Datagrams the kernel refused to send (unreachable peer, bad address, a send buffer that stayed full); each was dropped.</summary>
    public long SendErrors => Interlocked.Read(ref _sendErrors);
    /// <summary>Times a datagram found the send buffer full and was sent again once it drained.</summary>
    public long SendRetries => Interlocked.Read(ref _sendRetries);

    /// <summary>Datagrams queued and not yet sent.</summary>
    public int QueuedSends => _queued;

    /// <summary>How many datagrams fit in one batch.</summary>
    public int Capacity => _capacity;

    /// <summary>Whether a commit that fills the last slot sends the batch itself; off when another thread does the sending.</summary>
    public bool AutoFlush { get; init; } = true;

    /// <summary>Reads up to capacity datagrams that are already waiting, without blocking. Returns how many slots hold one.</summary>
    public int Receive()
    {
        ObjectDisposedException.ThrowIf(_block == null, this);
        _received = 0;
        _received = _native ? ReceiveNative() : ReceiveFallback();
        return _received;
    }

    /// <summary>Payload of slot <paramref name="i"/> of the last <see cref="Receive"/>; valid until the next one.</summary>
    public ReadOnlySpan<byte> Received(int i)
    {
        if ((uint)i >= (uint)_received) ThrowSlot(i);
        return new ReadOnlySpan<byte>(_recvBufs + (nuint)i * _stride, (int)_recvMsgs[i].Len);
    }

    /// <summary>Sender of slot <paramref name="i"/> of the last <see cref="Receive"/>, as a <see cref="Key(IPEndPoint)"/>.</summary>
    public ulong ReceivedFrom(int i)
    {
        if ((uint)i >= (uint)_received) ThrowSlot(i);
        ref SockAddrIn a = ref _recvAddrs[i];
        return (ulong)a.Addr << 16 | (ushort)IPAddress.NetworkToHostOrder((short)a.Port);
    }

    /// <summary>Buffer of maxDatagram bytes for the next outgoing datagram; write into it, then <see cref="CommitSend"/>.</summary>
    public Span<byte> NextSend()
    {
        ObjectDisposedException.ThrowIf(_block == null, this);
        return new Span<byte>(_sendBufs + (nuint)_queued * _stride, _maxDatagram);
    }

    /// <summary>Queues the first <paramref name="length"/> bytes of <see cref="NextSend"/> for <paramref name="to"/>; flushes once every slot is queued.</summary>
    public void CommitSend(int length, ulong to)
    {
        ObjectDisposedException.ThrowIf(_block == null, this);
        if ((uint)length > (uint)_maxDatagram) throw new ArgumentOutOfRangeException(nameof(length));
        int i = _queued;
        _sendMsgs[i].Hdr.Iov->Len = (nuint)length;
        _sendAddrs[i].Port = (ushort)IPAddress.HostToNetworkOrder((short)(ushort)to);
        _sendAddrs[i].Addr = (uint)(to >> 16);
        _queued = i + 1;
        if (_queued == _capacity && AutoFlush) Flush();
    }

    /// <summary>
    /// Sends everything queued. A datagram that finds the send buffer full waits for it to drain and goes again; one
    /// the kernel refuses otherwise is dropped and counted in <see cref="SendErrors"/>.
    /// </summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_block == null, this);
        if (_queued == 0) return;
        if (_native) FlushNative(); else FlushFallback();
        _queued = 0;
    }

    /// <summary>Blocks up to <paramref name="timeoutMs"/> (negative: forever) until a datagram can be read.</summary>
    public bool WaitReadable(int timeoutMs)
    {
        ObjectDisposedException.ThrowIf(_block == null, this);
        int micro = timeoutMs < 0 ? -1 : timeoutMs >= int.MaxValue / 1000 ? int.MaxValue : timeoutMs * 1000;
        return _socket.Poll(micro, SelectMode.SelectRead);
    }

    public static ulong Key(IPEndPoint ep)
    {
        ArgumentNullException.ThrowIfNull(ep);
        var address = ep.Address.IsIPv4MappedToIPv6 ? ep.Address.MapToIPv4() : ep.Address;
        if (address.AddressFamily != AddressFamily.InterNetwork)
            throw new ArgumentException("Not an IPv4 endpoint.", nameof(ep));
        Span<byte> bytes = stackalloc byte[4];
        address.TryWriteBytes(bytes, out _);
        return (ulong)MemoryMarshal.Read<uint>(bytes) << 16 | (ushort)ep.Port;
    }

    public static IPEndPoint EndPoint(ulong key)
    {
        Span<byte> bytes = stackalloc byte[4];
        MemoryMarshal.Write(bytes, (uint)(key >> 16));
        return new IPEndPoint(new IPAddress(bytes), (ushort)key);
    }

    /// <summary>Frees the buffers. Datagrams still queued are not sent; the socket stays open and belongs to the caller.</summary>
    public void Dispose()
    {
        if (_block == null) return;
        NativeMemory.AlignedFree(_block);
        _block = null;
        _recvMsgs = _sendMsgs = null;
        _recvAddrs = _sendAddrs = null;
        _recvBufs = _sendBufs = null;
        _received = 0;
        _queued = 0;
        if (_handleRef)
        {
            _handleRef = false;
            _socket.SafeHandle.DangerousRelease();
        }
    }

    private int ReceiveNative()
    {
        int count = 0;
        // Each failed call consumes one pending socket error, so this bound only matters if errors keep coming.
        int errorsLeft = _capacity;
        while (count < _capacity)
        {
            int want = _capacity - count;
            for (int i = count; i < _capacity; i++)
            {
                _recvMsgs[i].Hdr.NameLen = SockAddrInSize;
                _recvMsgs[i].Hdr.Flags = 0;
            }
            int n = Libc.recvmmsg(_fd, _recvMsgs + count, (uint)want, MsgDontWait, null);
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EAgain) break;
                // ECONNREFUSED and the like belong to one earlier datagram; the queue behind it is still good.
                if (--errorsLeft < 0) break;
                continue;
            }
            count = KeepWhole(count, count + n);
            // A short read means the queue ran dry; an error that cut it short waits for the next call.
            if (n < want) break;
        }
        return count;
    }

    /// <summary>Drops datagrams the kernel cut to fit a slot, moving later ones down. Returns the new count.</summary>
    private int KeepWhole(int from, int to)
    {
        int w = from;
        for (int r = from; r < to; r++)
        {
            if ((_recvMsgs[r].Hdr.Flags & MsgTrunc) != 0) continue;
            if (w != r)
            {
                uint len = _recvMsgs[r].Len;
                Buffer.MemoryCopy(_recvBufs + (nuint)r * _stride, _recvBufs + (nuint)w * _stride, _maxDatagram, len);
                _recvMsgs[w].Len = len;
                _recvAddrs[w] = _recvAddrs[r];
            }
            w++;
        }
        return w;
    }

    private int ReceiveFallback()
    {
        var from = _fallbackFrom!;
        int count = 0;
        int errorsLeft = _capacity;
        while (count < _capacity && _socket.Poll(0, SelectMode.SelectRead))
        {
            int n;
            try
            {
                n = _socket.ReceiveFrom(new Span<byte>(_recvBufs + (nuint)count * _stride, _maxDatagram + 1), SocketFlags.None, from);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                break;
            }
            catch (SocketException)
            {
                if (--errorsLeft < 0) break;
                continue;
            }
            if (n > _maxDatagram) continue; // cut to fit: dropped, as on the native path
            var raw = from.Buffer.Span;
            _recvMsgs[count].Len = (uint)n;
            _recvAddrs[count].Port = MemoryMarshal.Read<ushort>(raw.Slice(2, 2));
            _recvAddrs[count].Addr = MemoryMarshal.Read<uint>(raw.Slice(4, 4));
            count++;
        }
        return count;
    }

    private void FlushNative()
    {
        int sent = 0, retries = 0;
        while (sent < _queued)
        {
            int n, errno;
            if (SendFault?.Invoke(sent) is int fault and not 0) { n = -1; errno = fault; }
            else
            {
                n = Libc.sendmmsg(_fd, _sendMsgs + sent, (uint)(_queued - sent), MsgDontWait);
                errno = n < 0 ? Marshal.GetLastPInvokeError() : 0;
            }
            if (n > 0)
            {
                sent += n;
                retries = 0;
                continue;
            }
            if (n < 0 && errno == EIntr) continue;
            if (n < 0 && (errno == EAgain || errno == ENoBufs) && WaitToSend(ref retries)) continue;
            // The first datagram of the remainder was refused: drop it and carry on with the rest.
            _sendErrors++;
            sent++;
            retries = 0;
        }
    }

    // The send buffer is full: wait for it to drain and try the same datagram again, up to a limit.
    private bool WaitToSend(ref int retries)
    {
        if (++retries > FullBufferRetries) return false;
        Interlocked.Increment(ref _sendRetries);
        if (!_socket.Poll(1000, SelectMode.SelectWrite)) Thread.Sleep(0);
        return true;
    }

    private void FlushFallback()
    {
        var to = _fallbackTo!;
        var raw = to.Buffer.Span;
        for (int i = 0; i < _queued; i++)
        {
            ref SockAddrIn a = ref _sendAddrs[i];
            MemoryMarshal.Write(raw.Slice(2, 2), a.Port);
            MemoryMarshal.Write(raw.Slice(4, 4), a.Addr);
            var payload = new ReadOnlySpan<byte>(_sendMsgs[i].Hdr.Iov->Base, (int)_sendMsgs[i].Hdr.Iov->Len);
            int retries = 0;
            while (true)
            {
                SocketError error = SocketError.Success;
                if (SendFault?.Invoke(i) is int fault and not 0) error = fault == ENoBufs ? SocketError.NoBufferSpaceAvailable : SocketError.WouldBlock;
                else
                {
                    try { _socket.SendTo(payload, SocketFlags.None, to); }
                    catch (SocketException e) { error = e.SocketErrorCode; }
                }
                if (error == SocketError.Success) break;
                if (error is SocketError.WouldBlock or SocketError.NoBufferSpaceAvailable && WaitToSend(ref retries)) continue;
                _sendErrors++;
                break;
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowSlot(int i) =>
        throw new ArgumentOutOfRangeException(nameof(i), i, $"Only {_received} datagrams were received.");

    private static bool ProbeNative()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64)) return false;
        try
        {
            // An invalid descriptor must be the only complaint; ENOSYS or EPERM (seccomp) means the calls are unusable.
            if (Libc.recvmmsg(-1, null, 0, MsgDontWait, null) != -1 || Marshal.GetLastPInvokeError() != EBadF) return false;
            if (Libc.sendmmsg(-1, null, 0, MsgDontWait) != -1 || Marshal.GetLastPInvokeError() != EBadF) return false;
            return sizeof(MMsgHdr) == 64 && sizeof(SockAddrIn) == SockAddrInSize;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    private static partial class Libc
    {
        [LibraryImport("libc", SetLastError = true)]
        internal static partial int recvmmsg(int fd, MMsgHdr* msgvec, uint vlen, int flags, void* timeout);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int sendmmsg(int fd, MMsgHdr* msgvec, uint vlen, int flags);
    }

    // LP64 layouts; natural alignment supplies the padding.
    private struct IoVec
    {
        public void* Base;
        public nuint Len;
    }

    private struct MsgHdr
    {
        public void* Name;
        public uint NameLen;
        public IoVec* Iov;
        public nuint IovLen;
        public void* Control;
        public nuint ControlLen;
        public int Flags;
    }

    private struct MMsgHdr
    {
        public MsgHdr Hdr;
        public uint Len;
    }

    private struct SockAddrIn
    {
        public ushort Family;
        public ushort Port; // network order
        public uint Addr;   // network order
        public ulong Zero;
    }
}
