using System.Buffers.Binary;

namespace Gribbet.Multiplayer.Transport.Udp;

/// <summary>
/// Datagram layout shared by the relay and its clients (little-endian):
/// Connect  [1][magic u32][protocol u16][nonce u32][cookie u64][request length u16][connect request][zero padding to
///          <see cref="MinConnectDatagram"/>: no answer is bigger than the attempt, so the relay amplifies nothing],
/// Challenge [6][nonce u32][cookie u64]: the relay's answer to an attempt without a valid cookie. Sending the cookie
///          back proves the client receives at its address; until then the relay keeps nothing of the attempt,
/// Accept   [2][nonce u32][token u32],
/// Reject   [3][nonce u32][reason, UTF-8],
/// Data     [4][token u32][next expected reliable u16][later ones received, bits u32] then records
///          [flags u8][length u16][sequence u16][payload],
/// Disconnect [5][token u32][reason, UTF-8].
/// Every data datagram carries the acknowledgements, so they ride with whatever goes out next.
/// </summary>
internal static class UdpWire
{
    public const byte Connect = 1, Accept = 2, Reject = 3, Data = 4, Disconnect = 5, Challenge = 6;
    public const uint Magic = 0x54425247; // "GRBT"
    public const ushort ProtocolVersion = 2;

    /// <summary>Largest datagram either side sends: stays under the smallest common path MTU (1280 for IPv6, less headers).</summary>
    public const int MaxDatagram = 1200;
    public const int ConnectHeader = 1 + 4 + 2 + 4 + 8 + 2;
    public const int ConnectCookieAt = 11, ConnectLengthAt = 19;
    public const int ChallengeBytes = 1 + 4 + 8;
    public const int MinConnectDatagram = 512;
    public const int DataHeader = 1 + 4 + 2 + 4;
    public const int RecordHeader = 1 + 2 + 2;
    public const int MaxRecordPayload = MaxDatagram - DataHeader - RecordHeader;
    public const int MaxReasonBytes = 200;

    public const byte Sequenced = 0, ReliableFinal = 1, ReliableFragment = 2;

    /// <summary>True when sequence <paramref name="a"/> comes after <paramref name="b"/> (with wrap-around).</summary>
    public static bool Newer(ushort a, ushort b) => (short)(a - b) > 0;

    public static void WriteU16(Span<byte> s, int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(s[at..], v);
    public static void WriteU32(Span<byte> s, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(s[at..], v);
    public static ushort ReadU16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    public static uint ReadU32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    public static void WriteU64(Span<byte> s, int at, ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(s[at..], v);
    public static ulong ReadU64(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);

    /// <summary>Writes a connect attempt (padded to <see cref="MinConnectDatagram"/>) and returns its length.</summary>
    public static int WriteConnect(Span<byte> d, uint nonce, ulong cookie, ReadOnlySpan<byte> request, ushort protocol = ProtocolVersion)
    {
        d[0] = Connect;
        WriteU32(d, 1, Magic);
        WriteU16(d, 5, protocol);
        WriteU32(d, 7, nonce);
        WriteU64(d, ConnectCookieAt, cookie);
        WriteU16(d, ConnectLengthAt, (ushort)request.Length);
        request.CopyTo(d[ConnectHeader..]);
        int length = Math.Max(MinConnectDatagram, ConnectHeader + request.Length);
        d[(ConnectHeader + request.Length)..length].Clear();
        return length;
    }

    /// <summary>Writes [kind][id u32][reason] and returns its length; the reason is cut to <see cref="MaxReasonBytes"/>.</summary>
    public static int WriteWithReason(Span<byte> s, byte kind, uint id, string reason)
    {
        s[0] = kind;
        WriteU32(s, 1, id);
        var text = s.Slice(5, MaxReasonBytes);
        int n = System.Text.Encoding.UTF8.GetMaxByteCount(reason.Length) <= text.Length
            ? System.Text.Encoding.UTF8.GetBytes(reason, text)
            : CutUtf8(reason, text);
        return 5 + n;
    }

    private static int CutUtf8(string reason, Span<byte> into)
    {
        var encoder = System.Text.Encoding.UTF8.GetEncoder();
        encoder.Convert(reason, into, true, out _, out int used, out _);
        return used;
    }

    public static string ReadReason(ReadOnlySpan<byte> s, int at)
    {
        if (s.Length <= at) return "";
        var text = s[at..];
        if (text.Length > MaxReasonBytes) text = text[..MaxReasonBytes];
        return System.Text.Encoding.UTF8.GetString(text);
    }
}
