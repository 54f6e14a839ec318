using System.Globalization;

namespace Gribbet.Engine;

/// <summary>
/// Texts a game shows or logs again and again (counts, kill lines, log lines), made once and handed out after:
/// a match redraws the same few numbers and names on every kill.
/// </summary>
public static class Texts
{
    private const int Numbers = 1024;
    private static readonly string?[] NumberTexts = new string?[Numbers];

    /// <summary><paramref name="value"/> in the invariant culture; the same string each time for small values.</summary>
    public static string Of(int value)
    {
        if ((uint)value >= Numbers) return value.ToString(CultureInfo.InvariantCulture);
        // A race only makes the same text twice.
        return NumberTexts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Lines made from a key, kept up to a bound (then all are dropped and made again): for lines whose parts come
/// from a small set (fighters' names, slots, weapons) and repeat all match long. One world's thread at a time.
/// </summary>
public sealed class LineCache<TKey> where TKey : notnull
{
    private readonly Dictionary<TKey, string> _lines;
    private readonly int _bound;

    public LineCache(int bound = 256, IEqualityComparer<TKey>? comparer = null)
    {
        _bound = bound;
        // Sized for the bound at once: a cache that grows as a match goes on allocates on the events it serves.
        _lines = new Dictionary<TKey, string>(bound, comparer);
    }

    /// <summary>The line for <paramref name="key"/>: kept, or made by <paramref name="make"/> and kept.</summary>
    public string Get(TKey key, Func<TKey, string> make)
    {
        if (_lines.TryGetValue(key, out var line)) return line;
        if (_lines.Count >= _bound) _lines.Clear();
        _lines[key] = line = make(key);
        return line;
    }

    public int Count => _lines.Count;
}

/// <summary>Boxes of small ints, made once: for values that go into object-typed properties again and again (a ping).</summary>
public static class Boxes
{
    private const int Kept = 1024;
    private static readonly object?[] Ints = new object?[Kept];

    /// <summary><paramref name="value"/> boxed; the same box each time for small values.</summary>
    public static object Of(int value)
    {
        if ((uint)value >= Kept) return value;
        return Ints[value] ??= value;
    }
}
