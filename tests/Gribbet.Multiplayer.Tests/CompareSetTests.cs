/*
 * Tests compare-and-set of room properties from the client call, through the relay's decision, to
 * the outcome each peer sees. Most tests put three clients in one room, send requests, run the
 * harness so that the answers arrive, and then compare the recorded outcomes with every peer's
 * copy of the properties. Some inject raw messages to reach relay checks that the client's own
 * checks would stop, and one uses a scripted transport to act as a relay that lacks the feature.
 * The last test feeds the relay core directly and measures its allocations.
 */
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Multiplayer.Tests;

/// <summary>
/// Compare-and-set of open room properties: the relay applies a change only when every expected value holds, in its
/// room's order, so peers racing for one key agree on a single winner; the loser hears why, and nothing changes for it.
/// </summary>
public class CompareSetTests
{
    /// <summary>
    /// The leading '~' makes this an open key, which compare-and-set may write; a key without it,
    /// such as Level, is refused.
    /// </summary>
    private const string Key = "~Portal";

    private static KeyValuePair<string, NetValue>[] Set(string key, NetValue value) => [new(key, value)];
    /// <summary>
    /// A null value means that the key is expected to be absent, not that it holds an empty value.
    /// </summary>
    private static KeyValuePair<string, NetValue?>[] Expect(string key, NetValue? value) => [new(key, value)];

    /// <summary>
    /// A creates the room and is its master; B and C join it. The run at the end delivers the
    /// joins, so callers start with all three in the room.
    /// </summary>
    private static (Harness h, Peer a, Peer b, Peer c) ThreeInARoom(int latencyMs = 30)
    {
        var h = new Harness(latencyMs: latencyMs);
        var a = h.CreateRoom("A", "R");
        var b = h.JoinRoom("B", "R");
        var c = h.JoinRoom("C", "R");
        h.Run();
        return (h, a, b, c);
    }

    /// <summary>
    /// In the third case, for example, the key holds 0 and B sends before A. B's expectation holds
    /// and its value is written; A's request then finds "mine:B" where it expected 0 and is
    /// refused, although A is the master.
    /// </summary>
    public static TheoryData<string, bool, bool> Races => new()
    {
        // who sends first (in the same instant), whether the key is already there, whether the master races
        { "A", false, true },
        { "B", false, true },
        { "B", true, true },
        { "C", true, false },
        { "B", false, false },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void Two_clients_racing_for_one_key_give_one_winner_on_every_peer(string first, bool present, bool masterRaces)
    {
        var (h, a, b, c) = ThreeInARoom();
        NetValue? before = null;
        if (present)
        {
            Assert.NotEqual(0u, a.Client.CompareAndSetRoomProperties(Set(Key, 0f), Expect(Key, null)));
            h.Run();
            before = 0f;
        }
        // Clears the outcome of the setup write, which would otherwise break the single-outcome
        // checks on A below.
        foreach (var p in h.Peers) p.Events.Clear();
        var (x, y) = masterRaces ? (a, b) : (b, c);
        var racers = first == x.Client.NickName ? new[] { x, y } : new[] { y, x };
        // Both requests go out before the harness runs, so both carry the same expectation. The
        // dictionary is filled in the order of racers, which makes that the sending order. A
        // returned number other than 0 identifies the request in its later answer.
        var requests = racers.ToDictionary(p => p, p => p.Client.CompareAndSetRoomProperties(Set(Key, "mine:" + p.Client.NickName), Expect(Key, before)));
        Assert.All(requests.Values, r => Assert.NotEqual(0u, r));
        // Nothing changes at a sender before the relay's answer.
        Assert.All(racers, p => Assert.Equal(before, p.Client.CurrentRoom!.CustomProperties.TryGetValue(Key, out var v) ? v : (NetValue?)null));
        h.Run();

        // The relay takes the requests in the order they were sent, so the first racer must win.
        var winner = racers[0];
        var loser = racers[1];
        foreach (var p in new[] { a, b, c })
            Assert.Equal("mine:" + winner.Client.NickName, p.Client.CurrentRoom!.CustomProperties[Key].AsString);
        var won = Assert.Single(winner.Events.CompareSets);
        Assert.Equal((requests[winner], true), (won.Request, won.Accepted));
        var lost = Assert.Single(loser.Events.CompareSets);
        Assert.Equal((requests[loser], RefusalCode.Mismatch, Key), (lost.Request, lost.Code, lost.Key));
        // The loser saw the winner's value arrive, and nothing of its own.
        Assert.Single(loser.Events.Events, e => e == "roomprops " + Key);
        // Losing a race is an ordinary result that the caller hears through its outcome; it must
        // not be logged as a refusal.
        Assert.DoesNotContain(h.ClientLog, l => l.Contains("refused"));
        // A joiner gets the winner's value too.
        Assert.Equal("mine:" + winner.Client.NickName, h.JoinRoom("D", "R").Client.CurrentRoom!.CustomProperties[Key].AsString);
    }

    /// <summary>
    /// The int and float row shows that the type counts as well as the number: a key holding the
    /// int 1 does not meet an expected float 1.
    /// </summary>
    public static TheoryData<string, NetValue?, NetValue?, bool> Expectations => new()
    {
        // what the key holds (null: nothing), what the sender expects (null: nothing), applied
        { "absent, expected absent", null, null, true },
        { "absent, expected a value", null, 0f, false },
        { "present, expected absent", 1f, null, false },
        { "present, expected that value", 1f, 1f, true },
        { "present, expected another value", 1f, 2f, false },
        { "an int, expected the same number as a float", 1, 1f, false },
        { "a string, expected that string", "free", "free", true },
        { "a bool, expected the other", true, false, false },
    };

    [Theory]
    [MemberData(nameof(Expectations))]
    public void An_expected_value_holds_only_when_the_key_holds_it_and_absent_means_nothing_there(string what, NetValue? holds, NetValue? expected, bool applied)
    {
        var (h, a, b, _) = ThreeInARoom(latencyMs: 0);
        // Skipped when holds is null, which leaves the key absent for the rows that need it so.
        if (holds is { } now)
        {
            Assert.NotEqual(0u, a.Client.CompareAndSetRoomProperties(Set(Key, now), Expect(Key, null)));
            h.Run();
        }
        b.Events.Clear();
        // Writes two keys while expecting only one, so the checks below can tell whether a refused
        // request left part of its change behind.
        uint request = b.Client.CompareAndSetRoomProperties([new(Key, 7f), new("~Other", "x")], Expect(Key, expected));
        Assert.NotEqual(0u, request);
        h.Run();
        var outcome = Assert.Single(b.Events.CompareSets);
        Assert.Equal(applied, outcome.Accepted);
        Assert.Equal(applied ? (RefusalCode)0 : RefusalCode.Mismatch, outcome.Code);
        foreach (var p in new[] { a, b })
        {
            var props = p.Client.CurrentRoom!.CustomProperties;
            // After a refusal the key must hold what it held before, or still be absent when holds
            // is null; both peers are checked, not just the sender.
            Assert.Equal(applied ? NetValue.Float(7f) : holds, props.TryGetValue(Key, out var v) ? v : (NetValue?)null);
            Assert.Equal(applied, props.ContainsKey("~Other"));
        }
        // A refused request must also raise no property event at the sender; when the change was
        // applied, this check passes without looking.
        Assert.True(applied || b.Events.Events.All(e => !e.StartsWith("roomprops")), what);
    }

    [Fact]
    public void Every_expected_key_must_hold_and_one_that_does_not_is_named()
    {
        var (h, a, b, _) = ThreeInARoom(latencyMs: 0);
        Assert.True(a.Client.SetRoomProperties(Set("Level", 3)));
        Assert.NotEqual(0u, a.Client.CompareAndSetRoomProperties(Set("~Door", "shut"), Expect("~Door", null)));
        h.Run();
        // Master-written keys may be expected too.
        Assert.NotEqual(0u, b.Client.CompareAndSetRoomProperties(Set("~Door", "open"), [new("~Door", "shut"), new("Level", 4)]));
        h.Run();
        Assert.Equal((RefusalCode.Mismatch, "Level"), (b.Events.CompareSets[^1].Code, b.Events.CompareSets[^1].Key));
        // All three expectations now hold: the door is still shut because the last request changed
        // nothing, Level is 3, and the bell is absent.
        Assert.NotEqual(0u, b.Client.CompareAndSetRoomProperties(Set("~Door", "open"), [new("~Door", "shut"), new("Level", 3), new("~Bell", null)]));
        h.Run();
        Assert.True(b.Events.CompareSets[^1].Accepted);
        Assert.Equal("open", a.Client.CurrentRoom!.CustomProperties["~Door"].AsString);
    }

    /// <summary>
    /// Covers both lines of checking: the client returns 0 or false without sending, and the relay
    /// refuses the same requests when they are injected past the client.
    /// </summary>
    [Fact]
    public void What_the_relay_refuses_is_told_to_the_sender_and_changes_nothing()
    {
        var (h, a, b, _) = ThreeInARoom(latencyMs: 0);
        // The client does not send what the relay would refuse: a key that is not open, and plain sets of open keys.
        Assert.Equal(0u, b.Client.CompareAndSetRoomProperties(Set("Level", 9), Expect("Level", null)));
        Assert.False(a.Client.SetRoomProperties(Set(Key, 1f)));
        // A modified client sends them anyway.
        b.Tap.Inject(MessageKind.CompareSetRoomProperties, w =>
        {
            // The fields are the request number 41, no expectations, and two keys to write. The
            // permitted key comes first on purpose of the check: if the relay wrote entries as it
            // read them, "~Fine" would remain after "Level" is refused.
            w.WriteVarUInt(41);
            w.WriteVarUInt(0);
            w.WriteVarUInt(2);
            w.WriteString("~Fine"); NetValue.Int(1).Serialize(w);
            w.WriteString("Level"); NetValue.Int(9).Serialize(w);
        });
        // A is the master, yet a plain set of an open key is refused, so such keys change only by
        // compare-and-set.
        a.Tap.Inject(MessageKind.SetRoomProperties, w => { w.WriteVarUInt(1); w.WriteString(Key); NetValue.Float(1f).Serialize(w); });
        h.Run();
        Assert.Equal([new CompareSetOutcome(41, RefusalCode.NotAllowed, "Level", "only open keys (starting with '~') are written by compare-and-set")], b.Events.CompareSets);
        Assert.Equal((MessageKind.SetRoomProperties, RefusalCode.NotAllowed, Key), (a.Events.Refusals[0].Kind, a.Events.Refusals[0].Code, a.Events.Refusals[0].Context));
        // Empty on every peer, so neither the permitted half of B's request nor A's plain set got
        // through.
        foreach (var p in h.Peers) Assert.Empty(p.Client.CurrentRoom!.CustomProperties);
        Assert.Contains(h.ClientLog, l => l.Contains("CompareSetRoomProperties Level refused (NotAllowed)"));

        // Outside a room nothing is sent; a relay that finds the sender in no room says so.
        b.Client.LeaveRoom();
        h.Run();
        Assert.Equal(0u, b.Client.CompareAndSetRoomProperties(Set(Key, 1f), Expect(Key, null)));
        b.Tap.Inject(MessageKind.CompareSetRoomProperties, w => { w.WriteVarUInt(42); w.WriteVarUInt(0); w.WriteVarUInt(1); w.WriteString(Key); NetValue.Int(1).Serialize(w); });
        h.Run();
        Assert.Equal((42u, RefusalCode.NotInRoom), (b.Events.CompareSets[^1].Request, b.Events.CompareSets[^1].Code));
    }

    /// <summary>
    /// The client still sends the request and gets a number for it; the limit is enforced by the
    /// relay, which answers LimitReached and names the key.
    /// </summary>
    [Fact]
    public void A_room_over_its_key_limit_refuses_a_new_open_key()
    {
        var (h, a, b, _) = ThreeInARoom(latencyMs: 0);
        // Fills the room exactly to its limit with ordinary keys, so a single new open key is one
        // too many.
        for (int i = 0; i < Limits.MaxRoomProperties; i++) Assert.True(a.Client.SetRoomProperties(Set("k" + i, i)));
        h.Run();
        Assert.NotEqual(0u, b.Client.CompareAndSetRoomProperties(Set(Key, 1f), Expect(Key, null)));
        h.Run();
        Assert.Equal((RefusalCode.LimitReached, Key), (b.Events.CompareSets[^1].Code, b.Events.CompareSets[^1].Key));
        Assert.DoesNotContain(Key, a.Client.CurrentRoom!.CustomProperties.Keys);
    }

    /// <summary>
    /// The client learns the relay's revision from the welcome. When none is announced it assumes
    /// the initial one, and then compare-and-set returns 0 and puts nothing on the wire.
    /// </summary>
    [Fact]
    public void A_relay_that_does_not_announce_it_is_not_sent_it()
    {
        // The welcome of a relay from before compare-and-set: no revision after the rate limit.
        var t = new ScriptedTransport();
        var events = new RecordingListener();
        var client = new RelayClient(events);
        client.Connect(t);
        t.PushJoined(localActor: 2);
        client.Service();
        Assert.True(client.InRoom);
        Assert.Equal(WireRevision.Initial, client.RelayRevision);
        // Drops what was sent while connecting, so the check below sees only what the call itself
        // sends.
        t.Sent.Clear();
        Assert.Equal(0u, client.CompareAndSetRoomProperties(Set(Key, 1f), Expect(Key, null)));
        // The first byte of a sent message is its kind.
        Assert.DoesNotContain(t.Sent, m => m[0] == (byte)MessageKind.CompareSetRoomProperties);

        // This relay announces it.
        var h = new Harness();
        Assert.Equal(WireRevision.Current, h.Connect("N").Client.RelayRevision);
    }

    /// <summary>
    /// Runs the same cycle of claims over and over on the relay core, with prebuilt messages, so
    /// that any bytes counted come from handling them and not from the test's own encoding.
    /// </summary>
    [Fact]
    public void Comparing_and_setting_allocates_nothing_once_warm()
    {
        const int players = 8;
        var (core, sink) = DirectTests.RoomOf(players, out _);
        // Every player in turn claims the key from what it holds, then every other player tries the same and loses.
        var claims = new byte[players][];
        for (int p = 0; p < players; p++)
        {
            // Player index p expects the value left by the index before it, wrapping round: index
            // 0 expects 7 and writes 0, index 1 expects 0 and writes 1.
            int previous = (p + players - 1) % players;
            claims[p] = DirectTests.Msg(MessageKind.CompareSetRoomProperties, w =>
            {
                w.WriteVarUInt(7);
                w.WriteVarUInt(1);
                w.WriteString(Key); w.WriteBool(true); NetValue.Int(previous).Serialize(w);
                w.WriteVarUInt(1);
                w.WriteString(Key); NetValue.Int(p).Serialize(w);
            });
        }
        // Seeds the key with 7, expecting it to be absent (the false flag, with no value after
        // it). Claim 0 expects 7, so without this seed no claim would ever succeed.
        core.Receive(1, DirectTests.Msg(MessageKind.CompareSetRoomProperties, w =>
        {
            w.WriteVarUInt(1); w.WriteVarUInt(1); w.WriteString(Key); w.WriteBool(false);
            w.WriteVarUInt(1); w.WriteString(Key); NetValue.Int(players - 1).Serialize(w);
        }), Delivery.ReliableOrdered);
        long now = 100;
        // Each round ends with the key back at 7, so the next one starts from the same state and
        // has the same winners.
        void Round()
        {
            for (int p = 0; p < players; p++)
                for (int q = 0; q < players; q++)
                    core.Receive((p + q) % players + 1, claims[p], Delivery.ReliableOrdered);
            core.Update(now += 50);
        }
        // Warms up first, so buffers and collections that grow on first use are not counted.
        for (int i = 0; i < 5; i++) Round();
        long sent = sink.Messages;
        Assert.Equal(0, DirectTests.FewestBytesAllocated(Round));
        // Per claim: one winner (the change to all 8, its answer) and seven refused answers.
        Assert.Equal(0, (sink.Messages - sent) % (players * 2 * players));
        // At least 50 rounds, or 6400 messages, must have been sent; otherwise a result of zero
        // bytes could come from a relay that did no work.
        Assert.True(sink.Messages - sent >= 50 * players * (2 * players));
    }
}
