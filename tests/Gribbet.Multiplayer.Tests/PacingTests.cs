using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;

namespace Gribbet.Multiplayer.Tests;

/// <summary>The relay's rate limit, as an honest client and a flooding one meet it.</summary>
public class PacingTests
{
    [Theory]
    [InlineData(400)]
    [InlineData(700)]
    public void AnHonestBurstOfSpawnsAllArrivesPacedWithinTheRateLimit(int spawns)
    {
        var h = new Harness(latencyMs: 20, jitterMs: 10);
        var a = h.CreateRoom("A", "Burst");
        var b = h.JoinRoom("B", "Burst");
        for (int i = 0; i < spawns; i++) Harness.SpawnAt(a, "Crates/Crate");
        a.Client.Flush();
        // 150 a second after the first burst: a few seconds for all of them.
        for (int s = 0; s < 20 && b.Events.Spawns.Count < spawns; s++) h.Run(500);

        Assert.Equal(spawns, b.Events.Spawns.Count);
        Assert.True(a.Client.IsConnected, $"the sender was dropped: {a.Events.Disconnected}");
        Assert.DoesNotContain(a.Events.Refusals, r => r.Code == RefusalCode.RateLimited);
        Assert.DoesNotContain(h.Log, l => l.Contains("Rate limit"));
    }

    [Fact]
    public void WhatTheRelayDropsOverTheRateLimitIsReportedToTheSender()
    {
        var h = new Harness(configure: o => { o.RateLimitBurst = 50; o.RateLimitPerSecond = 20; o.FloodDropLimit = 1000; });
        var a = h.CreateRoom("A", "Flood");
        int view = Harness.SpawnAt(a, "Crates/Crate");
        h.Run();
        // Written onto the wire directly, as a client that ignores the pace would.
        for (int i = 0; i < 120; i++)
            a.Tap.Inject(MessageKind.Rpc, w =>
            {
                w.WriteByte((byte)RpcTarget.Others);
                w.WriteVarInt(view);
                w.WriteString("Spam");
                w.WriteVarUInt(0);
            });
        h.Run();

        var refusal = Assert.Single(a.Events.Refusals, r => r.Code == RefusalCode.RateLimited);
        Assert.Equal(MessageKind.Rpc, refusal.Kind);
        Assert.Contains("rate", refusal.Reason);
        Assert.True(a.Client.IsConnected);
    }
}
