using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;
using static Gribbet.Multiplayer.Tests.Integration.NetWorlds;

namespace Gribbet.Multiplayer.Tests.Integration;

/// <summary>The engine side reads the relay's clock: <c>Net.Time</c>, and the send time in every call's and state's info.</summary>
public class RelayTimeTests
{
    private const string Clocked = "Test/Clocked";

    /// <summary>Records the send time a call or a state arrives with, and the relay clock as the peer sees it then.</summary>
    public sealed class ClockedReceiver : Component, INetObservable
    {
        public readonly List<(string What, double Sent, double Now)> Got = new();

        [NetRpc] public void Mark(NetMessageInfo info) => Got.Add(("Mark", info.SentServerTime, Gribbet.Multiplayer.Integration.Net.Time));

        public void OnSerializeView(NetStream stream, NetMessageInfo info)
        {
            if (stream.IsWriting) { stream.SendNext(1); return; }
            stream.ReceiveInt();
            Got.Add(("state", info.SentServerTime, Gribbet.Multiplayer.Integration.Net.Time));
        }
    }

    [Fact]
    public void ARemoteCallsInfoCarriesItsSendTimeOnTheRelayClockNotItsDeliveryTime()
    {
        using var n = new NetWorlds(latencyMs: 100);
        n.RegisterViewWith<ClockedReceiver>(Clocked);
        var a = n.Host("a");
        var b = n.Join("b");
        n.Step(100); // pings answered: both know the relay's clock
        var obj = Spawn(a, Clocked);
        int id = obj.GetComponent<NetView>()!.ViewID;
        n.StepUntil(() => View(b, id) != null, what: "the spawn at b");
        var atB = On<ClockedReceiver>(b, id)!;
        n.StepUntil(() => atB.Got.Count > 0, what: "a state at b");

        double sent;
        using (a.Enter()) sent = Gribbet.Multiplayer.Integration.Net.Time;
        Assert.Equal(n.Network.Server.NowMs / 1000.0, sent, 3);
        Rpc(a, id, "Mark", RpcTarget.Others);
        n.StepUntil(() => atB.Got.Exists(g => g.What == "Mark"), what: "the call at b");

        var mark = atB.Got.Single(g => g.What == "Mark");
        Assert.Equal(sent, mark.Sent, 3);
        Assert.True(mark.Now - mark.Sent >= 0.2, $"sent {mark.Sent}, delivered {mark.Now}: two legs of 100 ms lie between");
        // A state is stamped when its owner wrote it, so its age is the way it came (two legs and the relay's hold).
        var state = atB.Got.Last(g => g.What == "state");
        Assert.InRange(state.Now - state.Sent, 0.2, 0.2 + 0.1);
    }
}
