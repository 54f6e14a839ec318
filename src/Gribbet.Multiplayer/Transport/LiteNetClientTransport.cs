/*
 * Adapts a LiteNetLib client to the transport interface, so the caller connects, sends and polls
 * without seeing the library. Connect starts the manager when needed and keeps the peer that Send
 * and Disconnect use. LiteNetLib queues its events until Poll pumps them, and the listener methods
 * then translate them into calls on the handler given to that Poll. The closed flag mutes those
 * callbacks once the owner has hung up, until Connect clears it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Gribbet.Multiplayer.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Gribbet.Multiplayer.Transport;

/// <summary>Client link over UDP with LiteNetLib: reliable ordered for control and calls, sequenced for state streams. Events are raised only inside <see cref="Poll"/>.</summary>
public sealed class LiteNetClientTransport : IClientTransport, INetEventListener
{
    private readonly string _host;
    private readonly int _port;
    private readonly NetManager _manager;
    /// <summary>
    /// Runs from construction, so NowMs is elapsed time unaffected by wall-clock changes and has no
    /// meaning outside this instance.
    /// </summary>
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private NetPeer? _peer;
    /// <summary>
    /// Non-null only while Poll runs; the listener methods reach the caller through it.
    /// </summary>
    private IClientTransportHandler? _handler;
    private bool _closed;

    /// <summary>Creates a transport to <paramref name="host"/>:<paramref name="port"/>; nothing happens until <see cref="Connect"/>.</summary>
    public LiteNetClientTransport(string host, int port)
    {
        _host = host;
        _port = port;
        // AutoRecycle takes each packet reader back once its callback returns, so received bytes
        // must be used or copied inside the callback. Both times are in milliseconds: a peer
        // silent for 10 seconds is dropped with reason Timeout.
        _manager = new NetManager(this) { AutoRecycle = true, UpdateTime = 5, DisconnectTimeout = 10_000, IPv6Enabled = false };
    }

    /// <inheritdoc/>
    public long NowMs => _clock.ElapsedMilliseconds;

    /// <inheritdoc/>
    public void Connect(ReadOnlySpan<byte> requestData)
    {
        // Starting only when stopped lets a second Connect after Disconnect reuse the running
        // manager.
        if (!_manager.IsRunning) _manager.Start();
        var writer = new NetDataWriter();
        writer.Put(requestData.ToArray());
        _closed = false;
        _peer = _manager.Connect(_host, _port, writer);
    }

    /// <inheritdoc/>
    public void Poll(IClientTransportHandler handler)
    {
        _handler = handler;
        // The finally clears the handler even when a callback throws, so no reference to it
        // outlives the call.
        try { _manager.PollEvents(); }
        finally { _handler = null; }
    }

    /// <inheritdoc/>
    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        var peer = _peer;
        // Data sent before the connection is up or after it ends is dropped silently, reliable
        // data included.
        if (peer == null || peer.ConnectionState != ConnectionState.Connected) return;
        peer.Send(data, 0, delivery == Delivery.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
    }

    /// <inheritdoc/>
    public void Disconnect()
    {
        // Set before the peer is dropped, so a disconnect event polled while it holds is not
        // reported to the handler.
        _closed = true;
        if (_peer != null) _manager.DisconnectPeer(_peer);
        _peer = null;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _closed = true;
        _manager.Stop();
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (!_closed) _handler?.OnTransportConnected();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (_closed) return;
        _peer = null;
        // Bytes sent along by the server win over the built-in wording. A rejection carrying "room
        // full" yields that text with cause ConnectionRefused; without bytes the text is
        // "ConnectionRejected", the enum name.
        string text = info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0
            ? Encoding.UTF8.GetString(info.AdditionalData.GetRemainingBytesSpan())
            : info.Reason switch
            {
                // Said plainly, since players read it on the status line.
                DisconnectReason.ConnectionFailed => $"no answer from {_host}:{_port}",
                DisconnectReason.Timeout => $"{_host}:{_port} stopped answering",
                DisconnectReason.RemoteConnectionClose => "the server closed the connection",
                _ => info.Reason.ToString(),
            };
        var cause = info.Reason switch
        {
            DisconnectReason.ConnectionRejected => DisconnectCause.ConnectionRefused,
            DisconnectReason.RemoteConnectionClose => DisconnectCause.DisconnectByServer,
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.ConnectionFailed => DisconnectCause.ConnectionFailed,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClient,
            _ => DisconnectCause.NetworkError,
        };
        _handler?.OnTransportDisconnected(cause, text);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (_closed) return;
        // The span points into the reader's own buffer, so the handler must copy whatever it
        // keeps.
        _handler?.OnTransportReceive(reader.GetRemainingBytesSpan(),
            deliveryMethod == DeliveryMethod.ReliableOrdered ? Delivery.ReliableOrdered : Delivery.Sequenced);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    /// <summary>
    /// This end only dials out, so incoming connection requests are turned down.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
