/*
 * Checks the wire encoding on its own, with no relay or client running. Values go out through a
 * WireWriter and come back through a WireReader over its Span in the same order, with EnsureEnd
 * confirming that no bytes are left. Bad input has to surface as MalformedMessageException, except
 * in ConnectRequest.TryRead, which answers null.
 */
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Tests;

public class ProtocolTests
{
    /// <summary>
    /// Seven value bits hold -64 to 63, so those two cases sit at the edge of the one-byte form;
    /// 300 needs more, and the int extremes need all 32 bits.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(63)]
    [InlineData(-64)]
    [InlineData(300)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void VarIntRoundTrips(int value)
    {
        var w = new WireWriter();
        w.WriteVarInt(value);
        var r = new WireReader(w.Span);
        Assert.Equal(value, r.ReadVarInt());
        r.EnsureEnd();
    }

    [Fact]
    public void SmallNumbersTakeOneByte()
    {
        var w = new WireWriter();
        w.WriteVarInt(-5);
        w.WriteVarInt(60);
        w.WriteVarUInt(127);
        // One byte each: even the negative -5 stays short, and 127 is the largest value seven bits
        // can hold unsigned.
        Assert.Equal(3, w.Length);
    }

    [Fact]
    public void NetValuesRoundTripWithKinds()
    {
        NetValue[] values = [NetValue.Int(-42), NetValue.Float(1.5f), NetValue.String("héllo"), NetValue.Bool(true), NetValue.Bool(false), NetValue.String("")];
        var w = new WireWriter();
        foreach (var v in values) v.Serialize(w);
        var r = new WireReader(w.Span);
        foreach (var v in values)
        {
            var back = NetValue.Deserialize(ref r);
            Assert.Equal(v, back);
            Assert.Equal(v.Kind, back.Kind);
        }
        r.EnsureEnd();
        // Asking a value for the wrong kind is a caller's mistake, so it throws
        // InvalidOperationException and not the protocol error.
        Assert.Throws<InvalidOperationException>(() => NetValue.Int(1).AsString);
        Assert.Equal(0, NetValue.Float(0f).AsFloat);
    }

    /// <summary>
    /// The first byte is the kind: 0 int, 1 float, 2 string. A string's next byte is its length, so
    /// [2, 10, 65] promises ten bytes and holds one. In the overflow row the fifth byte would carry
    /// bits 28 to 34, past the end of an int.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedValues => new()
    {
        { "empty", [] },
        { "unknown tag", [9] },
        { "truncated float", [1, 0, 0] },
        { "string longer than data", [2, 10, 65] },
        { "bad utf-8", [2, 2, 0xC3, 0x28] },
        { "varint overflow", [0, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F] },
        { "NaN float", [1, 0x00, 0x00, 0xC0, 0x7F] },
    };

    [Theory]
    [MemberData(nameof(MalformedValues))]
    public void MalformedValuesThrowTheProtocolError(string what, byte[] bytes)
    {
        Assert.Throws<MalformedMessageException>(() =>
        {
            var r = new WireReader(bytes);
            NetValue.Deserialize(ref r);
        });
        _ = what;
    }

    [Fact]
    public void StringsOverTheLimitAreRefused()
    {
        var w = new WireWriter();
        // The writer lets a string one character too long through; the limit is enforced by the
        // reader, from the maximum passed to ReadString.
        w.WriteString(new string('x', Limits.MaxStringValueChars + 1));
        Assert.Throws<MalformedMessageException>(() =>
        {
            var r = new WireReader(w.Span);
            r.ReadString(Limits.MaxStringValueChars);
        });
        // Multi-byte characters count as characters, not bytes.
        w.Reset();
        // Each é takes two bytes in UTF-8, so a limit counted in bytes would refuse this string at
        // half its length.
        w.WriteString(new string('é', Limits.MaxNameChars));
        var ok = new WireReader(w.Span);
        Assert.Equal(Limits.MaxNameChars, ok.ReadString(Limits.MaxNameChars).Length);
    }

    [Fact]
    public void StringPoolSharesRepeatedNames()
    {
        var pool = new StringPool();
        var bytes = "SyncHealth"u8;
        var a = pool.Get(bytes);
        var b = pool.Get(bytes);
        Assert.Equal("SyncHealth", a);
        // Same, not just equal: the second lookup must return the very string object the first one
        // made.
        Assert.Same(a, b);
    }

    [Fact]
    public void ConnectRequestRoundTripsAndRejectsJunk()
    {
        var w = new WireWriter();
        new ConnectRequest("gribbet", "1", "Ann", "u1").Write(w);
        Assert.Equal(new ConnectRequest("gribbet", "1", "Ann", "u1"), ConnectRequest.TryRead(w.Span));
        Assert.Null(ConnectRequest.TryRead([]));
        Assert.Null(ConnectRequest.TryRead([99, 1, 2]));
        // One extra byte after a valid request is enough to reject it; the request must fill the
        // data exactly.
        var trailing = w.ToArray().Append((byte)0).ToArray();
        Assert.Null(ConnectRequest.TryRead(trailing));
    }
}
