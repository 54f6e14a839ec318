using System.Numerics;
using Gribbet.Multiplayer.Client;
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

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyASharedRelayPacesABurstOfCalls(bool offline)
    {
        // Alone with its bots, a client's relay is its own: a headless match running far faster than the wall clock
        // must not find its calls queued behind a limit counted in wall seconds. A shared relay's client waits its turn.
        var h = new Harness();
        var events = new RecordingListener();
        RelayClient client;
        if (offline)
        {
            client = new RelayClient(events) { OfflineMode = true };
            Assert.True(client.Connect("203.0.113.1", 1));
            for (int i = 0; i < 20 && !client.IsConnected; i++) client.Service();
            Assert.True(client.CreateRoom("Solo", new RoomOptions()));
            for (int i = 0; i < 20 && !client.InRoom; i++) client.Service();
        }
        else client = h.CreateRoom("A", "Shared").Client;
        Assert.True(client.InRoom);
        int view = client.Spawn("Crates/Crate", Vector3.Zero, Quaternion.Identity);
        for (int i = 0; i < 700; i++) Assert.True(client.Rpc(view, "Tick", RpcTarget.AllBuffered, i));
        client.Service();

        if (offline) Assert.Equal(0, client.WaitingToSend);
        else Assert.InRange(client.WaitingToSend, 400, 700);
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
