using System.Text;

namespace Gribbet.Multiplayer.Protocol;

/// <summary>Hands out one shared string per distinct short UTF-8 value (method names, paths, keys), so decoding a known name allocates nothing. Bounded, so hostile input cannot grow it without end.</summary>
public sealed class StringPool
{
    private readonly HashSet<string> _set = new(StringComparer.Ordinal);
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _lookup;
    private readonly int _capacity;

    /// <summary>Creates a pool that keeps at most <paramref name="capacity"/> strings.</summary>
    public StringPool(int capacity = 4096)
    {
        _capacity = capacity;
        _lookup = _set.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Returns the string for <paramref name="utf8"/>, shared when seen before.</summary>
    public string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length == 0) return string.Empty;
        if (utf8.Length > 256) return Encoding.UTF8.GetString(utf8);
        Span<char> chars = stackalloc char[256];
        int n = Encoding.UTF8.GetChars(utf8, chars);
        var key = chars[..n];
        if (_lookup.TryGetValue(key, out var existing)) return existing;
        var s = new string(key);
        if (_set.Count < _capacity) _set.Add(s);
        return s;
    }
}
