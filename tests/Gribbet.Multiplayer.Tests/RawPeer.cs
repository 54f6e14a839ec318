using System.Net;
using System.Net.Sockets;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;
using Gribbet.Multiplayer.Transport.Udp;

namespace Gribbet.Multiplayer.Tests;

/// <summary>
/// A client driven by hand over a socket of its own: it writes the link's datagrams itself, so a test can leave out
/// what an honest client does (answer the cookie, acknowledge, keep order) or forge what it should not.
/// </summary>
internal sealed class RawPeer : IDisposable
{
    public readonly Socket Socket;
    private readonly byte[] _buffer = new byte[2048];
    private ushort _seq;

    public RawPeer(int port, string localAddress = "127.0.0.1")
    {
        Socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        Socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
        Socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
    }

    public uint Token { get; private set; }
    /// <summary>Datagrams and bytes read so far, answers and data alike.</summary>
    public int DatagramsIn { get; private set; }
    public long BytesIn { get; private set; }
    /// <summary>The reason of a disconnect the relay sent, once one came.</summary>
    public string? Disconnected { get; private set; }

    public static byte[] Request(string nick = "Raw")
    {
        var w = new WireWriter();
        new ConnectRequest(RelayServerOptions.DefaultAppId, RelayServerOptions.DefaultVersion, nick, "u-" + nick).Write(w);
        return w.Span.ToArray();
    }

    public void SendConnect(uint nonce, ulong cookie, byte[] request, ushort protocol = UdpWire.ProtocolVersion)
    {
        var d = new byte[UdpWire.MaxDatagram];
        Socket.Send(d.AsSpan(0, UdpWire.WriteConnect(d, nonce, cookie, request, protocol)));
    }

    /// <summary>The next datagram that is not data (an answer to an attempt, a disconnect), or null after <paramref name="timeoutMs"/>.</summary>
    public byte[]? NextAnswer(int timeoutMs = 2000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            int left = (int)(deadline - DateTime.UtcNow).TotalMilliseconds;
            if (left <= 0 || !Socket.Poll(left * 1000, SelectMode.SelectRead)) return null;
            var d = Read();
            if (d != null && d[0] != UdpWire.Data) return d;
        }
    }

    private byte[]? Read()
    {
        int n;
        try { n = Socket.Receive(_buffer); }
        catch (SocketException) { return null; }
        DatagramsIn++;
        BytesIn += n;
        var d = _buffer.AsSpan(0, n).ToArray();
        if (n >= 5 && d[0] == UdpWire.Disconnect && (Token == 0 || UdpWire.ReadU32(d, 1) == Token)) Disconnected ??= UdpWire.ReadReason(d, 5);
        return d;
    }

    /// <summary>Reads until a data datagram holds a message of <paramref name="kind"/>; false after <paramref name="timeoutMs"/> or a disconnect.</summary>
    public bool WaitFor(MessageKind kind, int timeoutMs = 5000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (Disconnected == null)
        {
            int left = (int)(deadline - DateTime.UtcNow).TotalMilliseconds;
            if (left <= 0 || !Socket.Poll(left * 1000, SelectMode.SelectRead)) return false;
            var d = Read();
            if (d == null || d[0] != UdpWire.Data || d.Length < UdpWire.DataHeader) continue;
            for (int at = UdpWire.DataHeader; at + UdpWire.RecordHeader < d.Length;)
            {
                int length = UdpWire.ReadU16(d, at + 1);
                if (length > 0 && at + UdpWire.RecordHeader < d.Length && d[at + UdpWire.RecordHeader] == (byte)kind) return true;
                at += UdpWire.RecordHeader + length;
            }
        }
        return false;
    }

    /// <summary>Reads whatever is waiting without blocking; returns how many datagrams.</summary>
    public int Drain()
    {
        int n = 0;
        while (Socket.Poll(0, SelectMode.SelectRead) && Read() != null) n++;
        return n;
    }

    /// <summary>Connects the honest way (attempt, cookie back, accept). Returns the answer that ended it.</summary>
    public byte Handshake(string nick = "Raw", uint nonce = 77)
    {
        var request = Request(nick);
        SendConnect(nonce, 0, request);
        var answer = NextAnswer() ?? throw new Xunit.Sdk.XunitException("no answer to a connect attempt");
        if (answer[0] != UdpWire.Challenge) return answer[0];
        SendConnect(nonce, UdpWire.ReadU64(answer, 5), request);
        answer = NextAnswer() ?? throw new Xunit.Sdk.XunitException("no answer to a connect attempt with its cookie");
        if (answer[0] == UdpWire.Accept) Token = UdpWire.ReadU32(answer, 5);
        return answer[0];
    }

    /// <summary>A data datagram that never acknowledges anything (next expected 0, no bits), with one reliable record.</summary>
    public void SendReliable(ReadOnlySpan<byte> message, uint? token = null)
    {
        var d = new byte[UdpWire.DataHeader + UdpWire.RecordHeader + message.Length];
        Header(d, token ?? Token);
        d[UdpWire.DataHeader] = UdpWire.ReliableFinal;
        UdpWire.WriteU16(d, UdpWire.DataHeader + 1, (ushort)message.Length);
        UdpWire.WriteU16(d, UdpWire.DataHeader + 3, _seq++);
        message.CopyTo(d.AsSpan(UdpWire.DataHeader + UdpWire.RecordHeader));
        Socket.Send(d);
    }

    public void Send(MessageKind kind, Action<WireWriter>? body = null)
    {
        var w = new WireWriter();
        w.WriteByte((byte)kind);
        body?.Invoke(w);
        SendReliable(w.Span);
    }

    /// <summary>An empty data datagram: keeps the connection alive and still acknowledges nothing.</summary>
    public void KeepAlive()
    {
        var d = new byte[UdpWire.DataHeader];
        Header(d, Token);
        Socket.Send(d);
    }

    private static void Header(Span<byte> d, uint token)
    {
        d[0] = UdpWire.Data;
        UdpWire.WriteU32(d, 1, token);
        UdpWire.WriteU16(d, 5, 0);
        UdpWire.WriteU32(d, 7, 0);
    }

    public void Dispose() => Socket.Dispose();
}

/// <summary>Messages a <see cref="RawPeer"/> sends, written as the client would.</summary>
internal static class RawMessages
{
    public static void JoinRoom(this RawPeer p, string room) => p.Send(MessageKind.JoinRoom, w => w.WriteString(room));

    public static void Spawn(this RawPeer p, int viewId)
    {
        p.Send(MessageKind.Spawn, w =>
        {
            w.WriteVarInt(viewId);
            w.WriteBool(false);
            w.WriteString("P");
            for (int i = 0; i < 7; i++) w.WriteFloat(0);
            w.WriteVarInt(0);
            w.WriteVarUInt(0);
        });
    }

    public static void Rpc(this RawPeer p, int viewId, RpcTarget target, string method, params NetValue[] args)
    {
        p.Send(MessageKind.Rpc, w =>
        {
            w.WriteByte((byte)target);
            w.WriteVarInt(viewId);
            w.WriteString(method);
            w.WriteVarUInt((uint)args.Length);
            foreach (var a in args) a.Serialize(w);
        });
    }
}
