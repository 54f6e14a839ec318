using System.Buffers.Binary;
using System.Text;

namespace Gribbet.Multiplayer.Protocol;

/// <summary>Growable byte buffer with compact encodings (LEB128 varints, zigzag ints, UTF-8 strings). Reuse it with <see cref="Reset"/>.</summary>
public sealed class WireWriter
{
    private byte[] _buffer;
    private int _length;

    /// <summary>Creates a writer with the given starting capacity.</summary>
    public WireWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written so far.</summary>
    public int Length => _length;

    /// <summary>The written bytes.</summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);

    /// <summary>Forgets the content, keeps the buffer.</summary>
    public void Reset() => _length = 0;

    /// <summary>Cuts the content back to <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => _length = Math.Clamp(length, 0, _length);

    /// <summary>Copies the content into a new array (for stored messages, not for hot paths).</summary>
    public byte[] ToArray() => Span.ToArray();

    private Span<byte> Grow(int count)
    {
        if (_length + count > _buffer.Length)
        {
            int size = _buffer.Length * 2;
            while (size < _length + count) size *= 2;
            Array.Resize(ref _buffer, size);
        }
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    /// <summary>Writes one byte.</summary>
    public void WriteByte(byte value) => Grow(1)[0] = value;

    /// <summary>Writes a bool as one byte (0 or 1).</summary>
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Writes an unsigned varint.</summary>
    public void WriteVarUInt(uint value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>Writes a signed int as a zigzag varint (small magnitudes take one byte).</summary>
    public void WriteVarInt(int value) => WriteVarUInt((uint)((value << 1) ^ (value >> 31)));

    /// <summary>Writes an unsigned 64-bit varint.</summary>
    public void WriteVarULong(ulong value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>Writes a 32-bit float, little endian.</summary>
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    /// <summary>Writes a string as a varint byte length followed by UTF-8.</summary>
    public void WriteString(string? value)
    {
        value ??= string.Empty;
        int count = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt((uint)count);
        Encoding.UTF8.GetBytes(value, Grow(count));
    }

    /// <summary>Writes a length-prefixed byte block.</summary>
    public void WriteBytes(ReadOnlySpan<byte> data)
    {
        WriteVarUInt((uint)data.Length);
        data.CopyTo(Grow(data.Length));
    }

    /// <summary>Appends bytes with no length prefix.</summary>
    public void WriteRaw(ReadOnlySpan<byte> data) => data.CopyTo(Grow(data.Length));
}
