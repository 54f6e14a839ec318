using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Transport;

/// <summary>How the relay logic reaches its connections; implemented by each server transport.</summary>
public interface IRelaySink
{
    /// <summary>Sends one message to a connection. The span is only valid during the call.</summary>
    void Send(int connectionId, ReadOnlySpan<byte> data, Delivery delivery);

    /// <summary>Closes a connection, telling the client why.</summary>
    void Disconnect(int connectionId, string reason);
}

/// <summary>Receives what a client transport reports while it is polled.</summary>
public interface IClientTransportHandler
{
    /// <summary>The transport connection stands.</summary>
    void OnTransportConnected();

    /// <summary>The connection ended or could not be made.</summary>
    void OnTransportDisconnected(DisconnectCause cause, string message);

    /// <summary>One message arrived. The span is only valid during the call.</summary>
    void OnTransportReceive(ReadOnlySpan<byte> data, Delivery delivery);
}

/// <summary>A client's link to a relay. Has no threads of its own that call back: events are raised only inside <see cref="Poll"/>.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Milliseconds on the transport's clock (virtual for in-memory networks).</summary>
    long NowMs { get; }

    /// <summary>Starts connecting, sending <paramref name="requestData"/> with the attempt.</summary>
    void Connect(ReadOnlySpan<byte> requestData);

    /// <summary>Raises pending events on <paramref name="handler"/>.</summary>
    void Poll(IClientTransportHandler handler);

    /// <summary>Queues one message to the server; it leaves at the next <see cref="Flush"/> at the latest.</summary>
    void Send(ReadOnlySpan<byte> data, Delivery delivery);

    /// <summary>Sends what was queued.</summary>
    void Flush();

    /// <summary>Closes the connection; no further events are raised.</summary>
    void Disconnect();
}
