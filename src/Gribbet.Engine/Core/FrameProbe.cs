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

/// <summary>
/// Bytes this thread allocated in each part of the frame, by owner type and hook: in all (the parts inside it too)
/// and by itself (what is left once the parts that ran inside it are taken out).
/// </summary>
public sealed class AllocationProbe : FrameProbe
{
    // Per part begun and not yet ended: the bytes count at its start, and what the parts inside it allocated so far.
    private readonly Stack<(long Started, long Inside)> _started = new();
    private readonly Dictionary<(Type, string), (long Bytes, int Times, long Self)> _bytes = new();

    public override void Begin() => _started.Push((GC.GetAllocatedBytesForCurrentThread(), 0));

    public override void End(object owner, string hook)
    {
        var (started, inside) = _started.Pop();
        long spent = GC.GetAllocatedBytesForCurrentThread() - started;
        if (_started.TryPop(out var outer)) _started.Push((outer.Started, outer.Inside + spent));
        if (spent == 0) return;
        var key = (owner as Type ?? owner.GetType(), hook);
        var seen = _bytes.GetValueOrDefault(key);
        _bytes[key] = (seen.Bytes + spent, seen.Times + 1, seen.Self + spent - inside);
    }

    /// <summary>
    /// Bytes by "Type.hook", largest first, with how many of its runs allocated. A part that runs inside another
    /// counts in both.
    /// </summary>
    public IEnumerable<(string Part, long Bytes, int Times)> Parts() =>
        _bytes.OrderByDescending(p => p.Value.Bytes).Select(p => (Name(p.Key), p.Value.Bytes, p.Value.Times));

    /// <summary>Bytes each part allocated by itself (none of the parts that ran inside it), by "Type.hook"; 0 for a part never seen allocating.</summary>
    public long SelfBytes(string part)
    {
        long self = 0;
        foreach (var (key, value) in _bytes) if (Name(key) == part) self += value.Self;
        return self;
    }

    /// <summary>Every part that allocated by itself, with those bytes, largest first.</summary>
    public IEnumerable<(string Part, long Self)> SelfParts() =>
        _bytes.Where(p => p.Value.Self != 0).OrderByDescending(p => p.Value.Self).Select(p => (Name(p.Key), p.Value.Self));

    private static string Name((Type Owner, string Hook) key) => key.Owner.Name + "." + key.Hook;

    public void Clear() => _bytes.Clear();
}
