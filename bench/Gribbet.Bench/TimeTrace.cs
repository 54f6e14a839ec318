using System.Diagnostics;
using Gribbet.Engine;

namespace Gribbet.Bench;

/// <summary>Wall time by part of the frame (component hooks, module hooks, routines, timed calls), for finding a hot spot.</summary>
public sealed class TimeTrace : FrameProbe
{
    private readonly Stack<long> _started = new();
    private readonly Dictionary<(Type, string), (long Ticks, int Runs)> _parts = new();

    public static TimeTrace? StartIf(bool wanted) => wanted ? new TimeTrace() : null;

    public override void Begin() => _started.Push(Stopwatch.GetTimestamp());

    public override void End(object owner, string hook)
    {
        long spent = Stopwatch.GetTimestamp() - _started.Pop();
        var key = (owner as Type ?? owner.GetType(), hook);
        var seen = _parts.GetValueOrDefault(key);
        _parts[key] = (seen.Ticks + spent, seen.Runs + 1);
    }

    /// <summary>The <paramref name="top"/> parts by time, in microseconds per frame over <paramref name="frames"/>.</summary>
    public void Report(TextWriter output, int frames, int top = 30)
    {
        output.WriteLine("time trace: microseconds per frame by part (a part inside another counts in both)");
        foreach (var ((type, hook), (ticks, runs)) in _parts.OrderByDescending(p => p.Value.Ticks).Take(top))
            output.WriteLine(FormattableString.Invariant(
                $"  {ticks * 1e6 / Stopwatch.Frequency / Math.Max(1, frames),9:F1}  {runs,8}x  {type.Name}.{hook}"));
    }
}
