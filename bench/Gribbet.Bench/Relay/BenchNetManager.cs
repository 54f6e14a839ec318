using System.Net.Sockets;
using LiteNetLib;

namespace Gribbet.Bench.Relay;

/// <summary>A LiteNetLib manager whose socket the generator can see: for epoll, and for bigger kernel buffers.</summary>
internal sealed class BenchNetManager(INetEventListener listener) : NetManager(listener)
{
    public Socket? Socket => _udpSocketv4;

    public void SetSocketBuffers(int bytes)
    {
        var s = _udpSocketv4;
        if (s == null) return;
        s.ReceiveBufferSize = bytes;
        s.SendBufferSize = bytes;
    }
}
