namespace Gribbet.Engine;

/// <summary>
/// Watches the parts of a frame one by one (each component hook, module hook, routine step and timed call),
/// for a profiler or a bench that wants to know which part costs what. A world without one pays a null check.
/// </summary>
public abstract class FrameProbe
{
    /// <summary>A part of the frame is about to run.</summary>
    public abstract void Begin();

    /// <summary>The part begun last has run: <paramref name="owner"/>'s type and <paramref name="hook"/> name it.</summary>
    public abstract void End(object owner, string hook);
}

/// <summary>Bytes this thread allocated in each part of the frame, by owner type and hook.</summary>
public sealed class AllocationProbe : FrameProbe
{
    private readonly Stack<long> _started = new();
    private readonly Dictionary<(Type, string), (long Bytes, int Times)> _bytes = new();

    public override void Begin() => _started.Push(GC.GetAllocatedBytesForCurrentThread());

    public override void End(object owner, string hook)
    {
        long spent = GC.GetAllocatedBytesForCurrentThread() - _started.Pop();
        if (spent == 0) return;
        var key = (owner as Type ?? owner.GetType(), hook);
        var seen = _bytes.GetValueOrDefault(key);
        _bytes[key] = (seen.Bytes + spent, seen.Times + 1);
    }

    /// <summary>
    /// Bytes by "Type.hook", largest first, with how many of its runs allocated. A part that runs inside another
    /// counts in both.
    /// </summary>
    public IEnumerable<(string Part, long Bytes, int Times)> Parts() =>
        _bytes.OrderByDescending(p => p.Value.Bytes).Select(p => (p.Key.Item1.Name + "." + p.Key.Item2, p.Value.Bytes, p.Value.Times));

    public void Clear() => _bytes.Clear();
}
