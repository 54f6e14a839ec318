using System.Buffers.Binary;
using System.Numerics;

namespace Gribbet.Multiplayer.Integration;

/// <summary>
/// Implemented by components whose state travels with their object's <see cref="NetView"/>: the owner writes,
/// every other peer reads, in the order the components sit on the object.
/// </summary>
public interface INetObservable
{
    void OnSerializeView(NetStream stream, NetMessageInfo info);
}

/// <summary>Who sent a remote call or a state, and through which view.</summary>
public readonly struct NetMessageInfo
{
    public NetMessageInfo(NetPlayer? sender, int senderActor, NetView? view, double timestamp)
    {
        Sender = sender;
        SenderActor = senderActor;
        View = view;
        Timestamp = timestamp;
    }

    /// <summary>The sending player, when it is still in the room.</summary>
    public NetPlayer? Sender { get; }
    public int SenderActor { get; }
    public NetView? View { get; }
    /// <summary>
    /// When the sender sent it, in seconds on the relay's clock (<see cref="Net.Time"/>), the same on every peer:
    /// a receiver's <see cref="Net.Time"/> minus this is how long it has been under way.
    /// </summary>
    public double Timestamp { get; }
    /// <summary>The same moment as <see cref="Timestamp"/>, in seconds.</summary>
    public double SentServerTime => Timestamp;
    /// <summary>The same moment in whole milliseconds on the relay's clock.</summary>
    public long SentServerTimestamp => (long)Math.Round(Timestamp * 1000);
}

/// <summary>
/// The per-object state stream. One instance is reused for every view and every frame, so neither writing
/// nor reading allocates. Each value carries a one-byte kind, so a reader that expects something else (or a
/// payload that ends early) gets default values and <see cref="Failed"/> instead of garbage or an exception.
/// </summary>
public sealed class NetStream
{
    /// <summary>Largest state one view may send per update.</summary>
    public const int MaxBytes = Protocol.Limits.MaxStatePayload;

    private const byte KindInt = 1, KindFloat = 2, KindFalse = 3, KindTrue = 4, KindVector3 = 5, KindQuaternion = 6;

    private readonly byte[] _buffer = new byte[MaxBytes];
    private int _length;
    private int _position;

    /// <summary>True on the owner's side, false while reading a received state.</summary>
    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    /// <summary>A write overflowed or a read did not match what was written.</summary>
    public bool Failed { get; private set; }
    /// <summary>Bytes written so far, or the size of the state being read.</summary>
    public int Length => IsWriting ? _position : _length;
    /// <summary>Whether unread values remain.</summary>
    public int Remaining => IsWriting ? 0 : _length - _position;

    /// <summary>What has been written so far (valid until the next write or read).</summary>
    public ReadOnlySpan<byte> Written => IsWriting ? _buffer.AsSpan(0, _position) : default;

    /// <summary>Starts an empty stream for writing.</summary>
    public void BeginWrite()
    {
        IsWriting = true;
        Failed = false;
        _position = 0;
        _length = 0;
    }

    /// <summary>Starts reading a copy of <paramref name="payload"/>.</summary>
    public void BeginRead(ReadOnlySpan<byte> payload)
    {
        IsWriting = false;
        Failed = payload.Length > _buffer.Length;
        _length = Math.Min(payload.Length, _buffer.Length);
        payload[.._length].CopyTo(_buffer);
        _position = 0;
    }

    // ---- writing --------------------------------------------------------------------------------

    public void SendNext(int value)
    {
        if (!Reserve(KindInt, 4, out int at)) return;
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(at), value);
    }

    public void SendNext(float value)
    {
        if (!Reserve(KindFloat, 4, out int at)) return;
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(at), value);
    }

    public void SendNext(bool value) => Reserve(value ? KindTrue : KindFalse, 0, out _);

    public void SendNext(Vector3 value)
    {
        if (!Reserve(KindVector3, 12, out int at)) return;
        var s = _buffer.AsSpan(at);
        BinaryPrimitives.WriteSingleLittleEndian(s, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], value.Z);
    }

    public void SendNext(Quaternion value)
    {
        if (!Reserve(KindQuaternion, 16, out int at)) return;
        var s = _buffer.AsSpan(at);
        BinaryPrimitives.WriteSingleLittleEndian(s, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], value.Z);
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], value.W);
    }

    private bool Reserve(byte kind, int size, out int at)
    {
        at = 0;
        if (!IsWriting || Failed || _position + 1 + size > _buffer.Length)
        {
            Failed = true;
            return false;
        }
        _buffer[_position] = kind;
        at = _position + 1;
        _position = at + size;
        return true;
    }

    // ---- reading --------------------------------------------------------------------------------

    public int ReceiveInt() =>
        Take(KindInt, 4, out int at) ? BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(at)) : 0;

    public float ReceiveFloat() =>
        Take(KindFloat, 4, out int at) ? BinaryPrimitives.ReadSingleLittleEndian(_buffer.AsSpan(at)) : 0f;

    public bool ReceiveBool()
    {
        if (IsWriting || Failed || _position >= _length) { Failed = true; return false; }
        byte kind = _buffer[_position];
        if (kind != KindTrue && kind != KindFalse) { Failed = true; return false; }
        _position++;
        return kind == KindTrue;
    }

    public Vector3 ReceiveVector3()
    {
        if (!Take(KindVector3, 12, out int at)) return default;
        var s = _buffer.AsSpan(at);
        return new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(s),
            BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
    }

    public Quaternion ReceiveQuaternion()
    {
        if (!Take(KindQuaternion, 16, out int at)) return default;
        var s = _buffer.AsSpan(at);
        return new Quaternion(
            BinaryPrimitives.ReadSingleLittleEndian(s),
            BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[12..]));
    }

    /// <summary>
    /// Reads the next value as <typeparamref name="T"/> (int, float, bool, Vector3 or Quaternion). The type tests
    /// fold away for value types, so this does not box.
    /// </summary>
    public T ReceiveNext<T>()
    {
        if (typeof(T) == typeof(int)) { int v = ReceiveInt(); return System.Runtime.CompilerServices.Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = ReceiveFloat(); return System.Runtime.CompilerServices.Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = ReceiveBool(); return System.Runtime.CompilerServices.Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = ReceiveVector3(); return System.Runtime.CompilerServices.Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Quaternion)) { var v = ReceiveQuaternion(); return System.Runtime.CompilerServices.Unsafe.As<Quaternion, T>(ref v); }
        throw new NotSupportedException($"A state stream carries int, float, bool, Vector3 and Quaternion, not {typeof(T).Name}.");
    }

    /// <summary>Writes the value when writing, replaces it with the received one when reading.</summary>
    public void Serialize(ref int value) { if (IsWriting) SendNext(value); else value = ReceiveInt(); }
    public void Serialize(ref float value) { if (IsWriting) SendNext(value); else value = ReceiveFloat(); }
    public void Serialize(ref bool value) { if (IsWriting) SendNext(value); else value = ReceiveBool(); }
    public void Serialize(ref Vector3 value) { if (IsWriting) SendNext(value); else value = ReceiveVector3(); }
    public void Serialize(ref Quaternion value) { if (IsWriting) SendNext(value); else value = ReceiveQuaternion(); }

    private bool Take(byte kind, int size, out int at)
    {
        at = 0;
        if (IsWriting || Failed || _position + 1 + size > _length || _buffer[_position] != kind)
        {
            Failed = true;
            return false;
        }
        at = _position + 1;
        _position = at + size;
        return true;
    }
}
