using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using static Gribbet.Multiplayer.Tests.Integration.NetWorlds;

namespace Gribbet.Multiplayer.Tests.Integration;

/// <summary>States leave in the frame that wrote them, at the send rate whatever the frame length.</summary>
public class StateFreshnessTests
{
    private const string Counted = "Test/Counted";

    /// <summary>Counts the owner's writes.</summary>
    public sealed class CountedWriter : Component, INetObservable
    {
        public int Writes;

        public void OnSerializeView(NetStream stream, NetMessageInfo info)
        {
            if (stream.IsWriting) { Writes++; stream.SendNext(Writes); }
            else stream.ReceiveInt();
        }
    }

    [Fact]
    public void AStateReachesTheRelayFromTheFrameThatWroteItTwentyTimesASecond()
    {
        using var n = new NetWorlds();
        n.RegisterViewWith<CountedWriter>(Counted);
        var a = n.Host("a");
        var b = n.Join("b");
        var writer = Spawn(a, Counted).GetComponent<CountedWriter>()!;
        n.Step(50);
        n.Network.Pump();
        // Frames of 20 ms: a send interval is two and a half of them.
        int writesBefore = writer.Writes;
        long inBefore = n.Network.Server.Counters.StatesIn;
        for (int frame = 0; frame < 50; frame++)
        {
            int w = writer.Writes;
            long before = n.Network.Server.Counters.StatesIn;
            n.Step();
            n.Network.Pump(); // what the frame sent, delivered: nothing waits for a later frame
            Assert.Equal(writer.Writes - w, n.Network.Server.Counters.StatesIn - before);
        }
        Assert.Equal(20, writer.Writes - writesBefore);
        Assert.Equal(20, n.Network.Server.Counters.StatesIn - inBefore);
    }
}
