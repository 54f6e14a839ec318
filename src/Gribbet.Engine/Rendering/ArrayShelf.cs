namespace Gribbet.Engine;

/// <summary>
/// Arrays of one element type kept by length for reuse: a short-lived effect (a burst, a ribbon) takes its buffer
/// from the shelf and puts it back when it goes, so effects spawned in steady play allocate no buffers.
/// One world's, used on its thread only; it keeps a bounded number per length.
/// </summary>
internal sealed class ArrayShelf<T>
{
    private const int MaxPerLength = 64;
    private readonly Dictionary<int, Stack<T[]>> _byLength = new();

    /// <summary>An array of exactly <paramref name="length"/> elements; a reused one holds old values.</summary>
    public T[] Take(int length) =>
        _byLength.TryGetValue(length, out var stack) && stack.Count > 0 ? stack.Pop() : new T[length];

    public void Put(T[]? array)
    {
        if (array == null || array.Length == 0) return;
        if (!_byLength.TryGetValue(array.Length, out var stack)) _byLength[array.Length] = stack = new Stack<T[]>();
        if (stack.Count < MaxPerLength) stack.Push(array);
    }

    /// <summary>Arrays on the shelf now (for tests).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var s in _byLength.Values) n += s.Count;
            return n;
        }
    }
}
