using System.Diagnostics;

namespace Gribbet.Bench.Relay;

/// <summary>One monotonic clock for the whole load generator, so send and receive stamps compare directly.</summary>
internal static class BenchClock
{
    private static readonly long Origin = Stopwatch.GetTimestamp();

    /// <summary>Stopwatch ticks since the generator started.</summary>
    public static long Ticks => Stopwatch.GetTimestamp() - Origin;

    public static long TicksPerMs => Stopwatch.Frequency / 1000;

    /// <summary>Microseconds since the generator started; fits an int for about 35 minutes, far beyond any run.</summary>
    public static int Micros => (int)(Ticks * 1_000_000 / Stopwatch.Frequency);

    public static int ToMicros(long ticks) => (int)(ticks * 1_000_000 / Stopwatch.Frequency);

    public static long Ms => Ticks / TicksPerMs;

    public static long FromMs(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);
}

/// <summary>Latency counts in 50 µs buckets up to 2 s; one per driver thread, merged at the end.</summary>
internal sealed class LatencyHistogram
{
    private const int BucketMicros = 50;
    private readonly long[] _buckets = new long[40_001];
    public long Count;
    public long Negative;

    public void Add(int micros)
    {
        if (micros < 0) { Negative++; micros = 0; }
        int b = micros / BucketMicros;
        if (b >= _buckets.Length) b = _buckets.Length - 1;
        _buckets[b]++;
        Count++;
    }

    public void Merge(LatencyHistogram other)
    {
        for (int i = 0; i < _buckets.Length; i++) _buckets[i] += other._buckets[i];
        Count += other.Count;
        Negative += other.Negative;
    }

    /// <summary>Upper edge of the bucket holding the given fraction, in milliseconds; NaN when empty.</summary>
    public double PercentileMs(double fraction)
    {
        if (Count == 0) return double.NaN;
        long rank = (long)Math.Ceiling(fraction * Count);
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= rank) return (i + 1) * BucketMicros / 1000.0;
        }
        return _buckets.Length * BucketMicros / 1000.0;
    }
}
