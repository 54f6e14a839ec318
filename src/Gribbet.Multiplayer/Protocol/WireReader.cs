using System.Buffers.Binary;
using System.Text;

namespace Gribbet.Multiplayer.Protocol;

/// <summary>Thrown when incoming bytes do not form a valid message.</summary>
public sealed class MalformedMessageException(string message) : Exception(message);

/// <summary>Bounds-checked reader over one message; every read that would run past the end or break a limit throws <see cref="MalformedMessageException"/>.</summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    /// <summary>Reads from <paramref name="data"/>.</summary>
    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    /// <summary>Bytes not read yet.</summary>
    public readonly int Remaining => _data.Length - _position;

    /// <summary>Current offset.</summary>
    public readonly int Position => _position;

    /// <summary>Throws unless every byte was read (trailing garbage is refused).</summary>
    public readonly void EnsureEnd()
    {
        if (_position != _data.Length) throw new MalformedMessageException("trailing bytes");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining) throw new MalformedMessageException("message too short");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => Take(1)[0];

    /// <summary>Reads a bool; only 0 and 1 are accepted.</summary>
    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) throw new MalformedMessageException("bad bool");
        return b == 1;
    }

    /// <summary>Reads an unsigned varint of at most 5 bytes.</summary>
    public uint ReadVarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 28 && b > 0x0F) throw new MalformedMessageException("varint overflow");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new MalformedMessageException("varint too long");
    }

    /// <summary>Reads a zigzag varint.</summary>
    public int ReadVarInt()
    {
        uint raw = ReadVarUInt();
        return (int)(raw >> 1) ^ -(int)(raw & 1);
    }

    /// <summary>Reads a varint and checks it lies in [min, max].</summary>
    public int ReadVarInt(int min, int max)
    {
        int v = ReadVarInt();
        if (v < min || v > max) throw new MalformedMessageException("value out of range");
        return v;
    }

    /// <summary>Reads an unsigned varint and checks it is at most <paramref name="max"/> (used for counts).</summary>
    public int ReadCount(int max)
    {
        uint v = ReadVarUInt();
        if (v > (uint)max) throw new MalformedMessageException("count over limit");
        return (int)v;
    }

    /// <summary>Reads an unsigned 64-bit varint.</summary>
    public ulong ReadVarULong()
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 63 && b > 1) throw new MalformedMessageException("varint overflow");
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new MalformedMessageException("varint too long");
    }

    /// <summary>Reads a 32-bit float; NaN and infinities are refused.</summary>
    public float ReadFloat()
    {
        float f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        if (!float.IsFinite(f)) throw new MalformedMessageException("non-finite float");
        return f;
    }

    /// <summary>Reads the raw UTF-8 bytes of a string, checking that it is valid UTF-8 of at most <paramref name="maxChars"/> characters.</summary>
    public ReadOnlySpan<byte> ReadStringBytes(int maxChars)
    {
        int count = ReadCount(maxChars * 3);
        var bytes = Take(count);
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new MalformedMessageException("bad utf-8");
        if (count > maxChars && Encoding.UTF8.GetCharCount(bytes) > maxChars) throw new MalformedMessageException("string too long");
        return bytes;
    }

    /// <summary>Reads a string of at most <paramref name="maxChars"/> characters; a pool, when given, returns shared instances for repeated values.</summary>
    public string ReadString(int maxChars, StringPool? pool = null)
    {
        var bytes = ReadStringBytes(maxChars);
        return pool != null ? pool.Get(bytes) : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Reads a length-prefixed byte block of at most <paramref name="maxLength"/> bytes.</summary>
    public ReadOnlySpan<byte> ReadBytes(int maxLength) => Take(ReadCount(maxLength));

    /// <summary>Returns the unread rest.</summary>
    public ReadOnlySpan<byte> ReadRemaining() => Take(Remaining);
}
