using System.Globalization;

namespace Gribbet.Multiplayer.Protocol;

/// <summary>Kind of a <see cref="NetValue"/>.</summary>
public enum NetValueKind : byte
{
    /// <summary>32-bit signed integer.</summary>
    Int = 0,
    /// <summary>32-bit float.</summary>
    Float = 1,
    /// <summary>UTF-8 string.</summary>
    String = 2,
    /// <summary>Boolean.</summary>
    Bool = 3,
}

/// <summary>One RPC argument, custom-property value or spawn datum: an int, float, string or bool, without boxing.</summary>
public readonly struct NetValue : IEquatable<NetValue>
{
    // Wire tags: bools carry their value in the tag so they cost one byte.
    private const byte TagInt = 0, TagFloat = 1, TagString = 2, TagFalse = 3, TagTrue = 4;

    private readonly int _bits;
    private readonly string? _string;

    private NetValue(NetValueKind kind, int bits, string? s)
    {
        Kind = kind;
        _bits = bits;
        _string = s;
    }

    /// <summary>The kind of value held.</summary>
    public NetValueKind Kind { get; }

    /// <summary>An int value.</summary>
    public static NetValue Int(int value) => new(NetValueKind.Int, value, null);
    /// <summary>A float value.</summary>
    public static NetValue Float(float value) => new(NetValueKind.Float, BitConverter.SingleToInt32Bits(value), null);
    /// <summary>A string value (null becomes empty).</summary>
    public static NetValue String(string? value) => new(NetValueKind.String, 0, value ?? string.Empty);
    /// <summary>A bool value.</summary>
    public static NetValue Bool(bool value) => new(NetValueKind.Bool, value ? 1 : 0, null);

    /// <summary>Wraps an int.</summary>
    public static implicit operator NetValue(int value) => Int(value);
    /// <summary>Wraps a float.</summary>
    public static implicit operator NetValue(float value) => Float(value);
    /// <summary>Wraps a string.</summary>
    public static implicit operator NetValue(string value) => String(value);
    /// <summary>Wraps a bool.</summary>
    public static implicit operator NetValue(bool value) => Bool(value);

    /// <summary>The int held; throws for other kinds.</summary>
    public int AsInt => Kind == NetValueKind.Int ? _bits : throw Mismatch(NetValueKind.Int);
    /// <summary>The float held; throws for other kinds.</summary>
    public float AsFloat => Kind == NetValueKind.Float ? BitConverter.Int32BitsToSingle(_bits) : throw Mismatch(NetValueKind.Float);
    /// <summary>The string held; throws for other kinds.</summary>
    public string AsString => Kind == NetValueKind.String ? _string! : throw Mismatch(NetValueKind.String);
    /// <summary>The bool held; throws for other kinds.</summary>
    public bool AsBool => Kind == NetValueKind.Bool ? _bits != 0 : throw Mismatch(NetValueKind.Bool);

    private InvalidOperationException Mismatch(NetValueKind wanted) => new($"value is {Kind}, not {wanted}");

    /// <summary>Writes the value (one tag byte plus payload).</summary>
    public void Serialize(WireWriter writer)
    {
        switch (Kind)
        {
            case NetValueKind.Int: writer.WriteByte(TagInt); writer.WriteVarInt(_bits); break;
            case NetValueKind.Float: writer.WriteByte(TagFloat); writer.WriteFloat(BitConverter.Int32BitsToSingle(_bits)); break;
            case NetValueKind.String: writer.WriteByte(TagString); writer.WriteString(_string); break;
            default: writer.WriteByte(_bits != 0 ? TagTrue : TagFalse); break;
        }
    }

    /// <summary>Reads a value written by <see cref="Serialize"/>; strings longer than <see cref="Limits.MaxStringValueChars"/> are refused.</summary>
    public static NetValue Deserialize(ref WireReader reader, StringPool? pool = null)
    {
        byte tag = reader.ReadByte();
        return tag switch
        {
            TagInt => Int(reader.ReadVarInt()),
            TagFloat => Float(reader.ReadFloat()),
            TagString => String(reader.ReadString(Limits.MaxStringValueChars, pool)),
            TagFalse => Bool(false),
            TagTrue => Bool(true),
            _ => throw new MalformedMessageException("unknown value kind"),
        };
    }

    /// <summary>Checks one serialized value without decoding strings (used by the relay, which only forwards).</summary>
    public static void Skip(ref WireReader reader)
    {
        byte tag = reader.ReadByte();
        switch (tag)
        {
            case TagInt: reader.ReadVarInt(); break;
            case TagFloat: reader.ReadFloat(); break;
            case TagString: reader.ReadStringBytes(Limits.MaxStringValueChars); break;
            case TagFalse or TagTrue: break;
            default: throw new MalformedMessageException("unknown value kind");
        }
    }

    /// <inheritdoc/>
    public bool Equals(NetValue other) => Kind == other.Kind && _bits == other._bits && string.Equals(_string, other._string, StringComparison.Ordinal);
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is NetValue v && Equals(v);
    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Kind, _bits, _string);
    /// <summary>Value equality.</summary>
    public static bool operator ==(NetValue a, NetValue b) => a.Equals(b);
    /// <summary>Value inequality.</summary>
    public static bool operator !=(NetValue a, NetValue b) => !a.Equals(b);

    /// <inheritdoc/>
    public override string ToString() => Kind switch
    {
        NetValueKind.Int => _bits.ToString(CultureInfo.InvariantCulture),
        NetValueKind.Float => AsFloat.ToString(CultureInfo.InvariantCulture),
        NetValueKind.String => _string!,
        _ => _bits != 0 ? "true" : "false",
    };
}
