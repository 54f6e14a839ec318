using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Transport.Udp;

namespace Gribbet.Multiplayer.Transport;

/// <summary>
/// Client link to the relay over UDP: reliable ordered for control and calls, sequenced for state streams. It has no
/// threads: <see cref="Poll"/> reads what arrived and raises the events, <see cref="Flush"/> sends what was queued
/// (as few datagrams as fit, with the acknowledgements riding along).
/// </summary>
public sealed class UdpClientTransport : IClientTransport, IUdpLinkReceiver
{
    private const int ConnectAttempts = 10;
    private const int ConnectRetryMs = 500;
    private const int DisconnectTimeoutMs = 10_000;
    // Whole rooms (players, objects, buffered calls) arrive in reliable messages; bound what one may grow to.
    private const int MaxServerMessage = Limits.MaxServerMessageBytes;

    private readonly string _host;
    private readonly int _port;
    private readonly int _socketBuffer;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly byte[] _buffer = new byte[2048];
    // Apart from the receive buffer: a callback may send (or disconnect) while a received datagram is still being read.
    private readonly byte[] _sendBuffer = new byte[UdpWire.MaxDatagram];
    private Socket? _socket;
    private byte[] _request = [];
    private uint _nonce;
    // The relay's cookie for this address, sent back with the attempt to prove the client receives here.
    private ulong _cookie;
    private UdpLink? _link;
    private IClientTransportHandler? _handler;
    private State _state;
    private int _attempts;
    private long _nextAttempt;
    private (DisconnectCause Cause, string Message)? _failure;

    private enum State { Idle, Connecting, Connected, Closed }

    /// <summary>Creates a transport to <paramref name="host"/>:<paramref name="port"/>; nothing happens until <see cref="Connect"/>.</summary>
    /// <param name="socketBufferBytes">Kernel socket buffer sizes; 0 keeps the system's.</param>
    public UdpClientTransport(string host, int port, int socketBufferBytes = 0)
    {
        _host = host;
        _port = port;
        _socketBuffer = socketBufferBytes;
    }

    /// <inheritdoc/>
    public long NowMs => _clock.ElapsedMilliseconds;
    /// <summary>The socket, once connecting (for callers that wait on many clients' sockets at once).</summary>
    public Socket? Socket => _socket;
    /// <summary>Datagrams and payload bytes received and sent.</summary>
    public long DatagramsReceived { get; private set; }
    /// <inheritdoc cref="DatagramsReceived"/>
    public long BytesReceived { get; private set; }
    /// <inheritdoc cref="DatagramsReceived"/>
    public long DatagramsSent { get; private set; }
    /// <inheritdoc cref="DatagramsReceived"/>
    public long BytesSent { get; private set; }
    /// <summary>Whether the relay accepted the connection and it stands.</summary>
    public bool IsConnected => _state == State.Connected;
    /// <summary>Smoothed round trip of the reliable channel in milliseconds (including the relay's acknowledgement delay), -1 before a sample.</summary>
    public int RoundTripMs => _link?.RoundTripMs ?? -1;

    /// <inheritdoc/>
    public void Connect(ReadOnlySpan<byte> requestData)
    {
        if (_state is State.Connecting or State.Connected) return;
        _failure = null;
        _request = requestData.ToArray();
        if (UdpWire.ConnectHeader + _request.Length > UdpWire.MaxDatagram)
        {
            End(DisconnectCause.ConnectionFailed, "connection request too large");
            return;
        }
        try
        {
            var address = Resolve(_host);
            _socket?.Dispose();
            _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            if (_socketBuffer > 0)
            {
                _socket.ReceiveBufferSize = _socketBuffer;
                _socket.SendBufferSize = _socketBuffer;
            }
            // A connected datagram socket only hears the relay, whoever else writes to its port.
            _socket.Connect(new IPEndPoint(address, _port));
            _socket.Blocking = false;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            End(DisconnectCause.ConnectionFailed, $"cannot reach {_host}:{_port}: {e.Message}");
            return;
        }
        _nonce = (uint)RandomNumberGenerator.GetInt32(int.MaxValue);
        _cookie = 0;
        _state = State.Connecting;
        _attempts = 0;
        _nextAttempt = 0;
        SendConnect(NowMs);
    }

    private static IPAddress Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var parsed))
        {
            if (parsed.AddressFamily != AddressFamily.InterNetwork) throw new ArgumentException("the relay is reached over IPv4 only");
            return parsed;
        }
        foreach (var a in Dns.GetHostAddresses(host))
            if (a.AddressFamily == AddressFamily.InterNetwork) return a;
        throw new ArgumentException($"{host} has no IPv4 address");
    }

    private void SendConnect(long now)
    {
        _attempts++;
        _nextAttempt = now + ConnectRetryMs;
        SendRaw(_sendBuffer.AsSpan(0, UdpWire.WriteConnect(_sendBuffer, _nonce, _cookie, _request)));
    }

    private void SendRaw(ReadOnlySpan<byte> datagram)
    {
        if (_socket == null) return;
        _socket.Send(datagram, SocketFlags.None, out var error);
        // A full send buffer or an ICMP error drops this datagram; the reliable channel resends what matters.
        if (error != SocketError.Success) return;
        DatagramsSent++;
        BytesSent += datagram.Length;
    }

    /// <inheritdoc/>
    public void Poll(IClientTransportHandler handler)
    {
        _handler = handler;
        try
        {
            if (_failure is { } failure)
            {
                _failure = null;
                handler.OnTransportDisconnected(failure.Cause, failure.Message);
                return;
            }
            ReadAll();
            if (_state == State.Closed) return;
            long now = NowMs;
            if (_state == State.Connecting && now >= _nextAttempt)
            {
                if (_attempts >= ConnectAttempts) { End(DisconnectCause.ConnectionFailed, $"no answer from {_host}:{_port}"); return; }
                SendConnect(now);
            }
            else if (_state == State.Connected && now - _link!.LastReceived > DisconnectTimeoutMs)
            {
                End(DisconnectCause.Timeout, $"{_host}:{_port} stopped answering");
                return;
            }
            Flush();
        }
        finally
        {
            _handler = null;
        }
    }

    private void ReadAll()
    {
        while (_socket != null && _state is State.Connecting or State.Connected)
        {
            int n = _socket.Receive(_buffer, SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock) return;
            // An ICMP "port unreachable" from an earlier datagram: the relay is not (yet) there; the retries decide.
            if (error == SocketError.ConnectionRefused || error == SocketError.ConnectionReset) continue;
            if (error != SocketError.Success) return;
            DatagramsReceived++;
            BytesReceived += n;
            Handle(_buffer.AsSpan(0, n));
        }
    }

    private void Handle(ReadOnlySpan<byte> d)
    {
        if (d.Length < 5) return;
        uint id = UdpWire.ReadU32(d, 1);
        switch (d[0])
        {
            case UdpWire.Accept when _state == State.Connecting && d.Length >= 9 && id == _nonce:
                _link = new UdpLink(UdpWire.ReadU32(d, 5), NowMs, MaxServerMessage);
                _state = State.Connected;
                _handler?.OnTransportConnected();
                break;
            case UdpWire.Challenge when _state == State.Connecting && d.Length >= UdpWire.ChallengeBytes && id == _nonce:
                // Straight back with the cookie (counted as an attempt, so a relay that never takes it cannot keep us asking).
                _cookie = UdpWire.ReadU64(d, 5);
                SendConnect(NowMs);
                break;
            case UdpWire.Reject when _state == State.Connecting && id == _nonce:
                End(DisconnectCause.ConnectionRefused, UdpWire.ReadReason(d, 5));
                break;
            case UdpWire.Data when _state == State.Connected && id == _link!.Token:
                // A broken datagram is dropped; whatever it held is resent or superseded.
                _link.Receive(d, NowMs, this);
                break;
            case UdpWire.Disconnect when _state == State.Connected && id == _link!.Token:
                string reason = UdpWire.ReadReason(d, 5);
                End(DisconnectCause.DisconnectByServer, reason.Length > 0 ? reason : "the server closed the connection");
                break;
        }
    }

    void IUdpLinkReceiver.OnMessage(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_state == State.Connected) _handler?.OnTransportReceive(data, delivery);
    }

    /// <inheritdoc/>
    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_state != State.Connected) return;
        if (!_link!.Queue(data, delivery)) End(DisconnectCause.NetworkError, "too much unacknowledged data for the relay");
    }

    /// <inheritdoc/>
    public void Flush()
    {
        if (_state != State.Connected) return;
        long now = NowMs;
        while (_state == State.Connected)
        {
            int length = _link!.WriteDatagram(_sendBuffer, now);
            if (length == 0) return;
            SendRaw(_sendBuffer.AsSpan(0, length));
        }
    }

    private void End(DisconnectCause cause, string message)
    {
        Close();
        if (_handler != null) _handler.OnTransportDisconnected(cause, message);
        else _failure = (cause, message);
    }

    /// <inheritdoc/>
    public void Disconnect()
    {
        if (_state == State.Connected)
        {
            Flush();
            for (int i = 0; i < 2; i++)
                SendRaw(_sendBuffer.AsSpan(0, UdpWire.WriteWithReason(_sendBuffer, UdpWire.Disconnect, _link!.Token, "")));
        }
        _failure = null;
        Close();
    }

    private void Close()
    {
        _state = State.Closed;
        _link?.Close();
        _link = null;
        _socket?.Dispose();
        _socket = null;
    }

    /// <inheritdoc/>
    public void Dispose() => Close();
}
