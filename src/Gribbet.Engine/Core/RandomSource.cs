namespace Gribbet.Engine;

/// <summary>A world's random numbers; seed it for repeatable runs.</summary>
public sealed class RandomSource
{
    private Random _rng;
    public int Seed { get; private set; }

    public RandomSource(int seed) { Seed = seed; _rng = new Random(seed); }

    public void Reseed(int seed) { Seed = seed; _rng = new Random(seed); }

    /// <summary>Whole number in [min, max) (max exclusive); min when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max], both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        // Draw on a grid that reaches both ends exactly.
        const int steps = 1 << 24;
        float t = _rng.Next(0, steps + 1) / (float)steps;
        return minInclusive + (maxInclusive - minInclusive) * t;
    }

    /// <summary>Float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>
    /// Until the returned scope ends, draws come from a source of their own and the world's sequence stands still: work
    /// done ahead (copies built for later) then leaves every later draw of the run as it would have been without it.
    /// </summary>
    public AsideScope Aside()
    {
        var kept = _rng;
        _rng = new Random(unchecked(Seed * 31 + 7));
        return new AsideScope(this, kept);
    }

    public readonly struct AsideScope : IDisposable
    {
        private readonly RandomSource _source;
        private readonly Random _kept;
        internal AsideScope(RandomSource source, Random kept) { _source = source; _kept = kept; }
        public void Dispose() { if (_source != null) _source._rng = _kept; }
    }
}

/// <summary>Static access to the current world's random source.</summary>
public static class Rand
{
    public static int Range(int minInclusive, int maxExclusive) => World.Current.Random.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxInclusive) => World.Current.Random.Range(minInclusive, maxInclusive);
    public static float Value => World.Current.Random.Value;
}
