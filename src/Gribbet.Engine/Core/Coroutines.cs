using System.Collections;

namespace Gribbet.Engine;

/// <summary>
/// Base of the things a waiting routine may yield. Yielding null waits one frame. An instruction keeps
/// no state of its own while a routine waits on it (the deadline lives with the routine), so one instance
/// may be yielded by several routines at once.
/// </summary>
public abstract class YieldInstruction
{
    internal abstract bool KeepWaiting(WorldTime time, double deadline);
    /// <summary>The deadline the waiting routine keeps for this wait, if the instruction has one.</summary>
    internal virtual double Begin(WorldTime time) => 0;
}

/// <summary>Waits the given number of scaled seconds (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly float _seconds;
    public WaitForSeconds(float seconds) => _seconds = seconds;
    internal override double Begin(WorldTime time) => time.Now + _seconds;
    internal override bool KeepWaiting(WorldTime time, double deadline) => time.Now < deadline - 1e-6;
}

/// <summary>Waits the given number of real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly float _seconds;
    public WaitForSecondsRealtime(float seconds) => _seconds = seconds;
    internal override double Begin(WorldTime time) => time.UnscaledNow + _seconds;
    internal override bool KeepWaiting(WorldTime time, double deadline) => time.UnscaledNow < deadline - 1e-6;
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override bool KeepWaiting(WorldTime time, double deadline) => !_condition();
}

/// <summary>Waits while the condition holds (checked once per frame).</summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    internal override bool KeepWaiting(WorldTime time, double deadline) => _condition();
}

/// <summary>A running waiting routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Component Owner;
    /// <summary>The routine running now; the ones it was yielded from wait below it (made only when one nests).</summary>
    internal IEnumerator? Top;
    private Stack<IEnumerator>? _below;
    internal YieldInstruction? Waiting;
    internal double WaitDeadline;
    internal bool WaitOneFrame;
    internal long ResumeAfterFrame;
    public bool Finished { get; internal set; }

    internal Coroutine(Component owner, IEnumerator routine) { Owner = owner; Top = routine; }

    internal void Push(IEnumerator nested)
    {
        if (Top != null) (_below ??= new Stack<IEnumerator>()).Push(Top);
        Top = nested;
    }

    internal void Pop() => Top = _below is { Count: > 0 } b ? b.Pop() : null;
    internal override bool KeepWaiting(WorldTime time, double deadline) => !Finished;
}

/// <summary>Runs the waiting routines of one world between frames.</summary>
public sealed class CoroutineScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _added = new();

    internal CoroutineScheduler(World world) => _world = world;

    public int Count => _running.Count + _added.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.GameObject.ActiveInHierarchy || owner.Destroyed)
        {
            _world.Log.Write($"Coroutine couldn't be started because the game object '{owner.GameObject.Name}' is inactive!");
            co.Finished = true;
            return co;
        }
        // The routine runs up to its first wait right away, as callers expect.
        Advance(co);
        if (!co.Finished) _added.Add(co);
        return co;
    }

    internal void Stop(Coroutine co) => co.Finished = true;

    internal void StopAll(Component owner)
    {
        foreach (var c in _running) if (c.Owner == owner) c.Finished = true;
        foreach (var c in _added) if (c.Owner == owner) c.Finished = true;
    }

    internal void StopAllOf(GameObject obj)
    {
        foreach (var c in _running) if (c.Owner.GameObject == obj) c.Finished = true;
        foreach (var c in _added) if (c.Owner.GameObject == obj) c.Finished = true;
    }

    /// <summary>Resumes every routine whose wait is over (once per frame, after Update).</summary>
    internal void Tick()
    {
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
        var time = _world.Time;
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.Finished) continue;
            if (!co.Owner.GameObject.ActiveInHierarchy || co.Owner.Destroyed) { co.Finished = true; continue; }
            if (co.WaitOneFrame)
            {
                if (time.FrameCount <= co.ResumeAfterFrame) continue;
                co.WaitOneFrame = false;
            }
            else if (co.Waiting != null)
            {
                if (KeepWaiting(co, co.Waiting, time)) continue;
                co.Waiting = null;
            }
            Advance(co);
        }
        _running.RemoveAll(static c => c.Finished);
    }

    private void Advance(Coroutine co)
    {
        while (co.Top is { } top)
        {
            bool moved;
            var probe = _world.Probe;
            probe?.Begin();
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                probe?.End(top, "MoveNext");
                co.Finished = true;
                _world.ComponentFault(co.Owner, RoutineName(top), e);
                return;
            }
            probe?.End(top, "MoveNext");
            if (!moved) { co.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    co.WaitOneFrame = true;
                    co.ResumeAfterFrame = _world.Time.FrameCount;
                    return;
                case IEnumerator nested:
                    co.Push(nested);
                    continue;
                case YieldInstruction y:
                    co.WaitDeadline = y.Begin(_world.Time);
                    if (!KeepWaiting(co, y, _world.Time)) continue;
                    co.Waiting = y;
                    return;
                default:
                    co.WaitOneFrame = true;
                    co.ResumeAfterFrame = _world.Time.FrameCount;
                    return;
            }
        }
        co.Finished = true;
    }

    private bool KeepWaiting(Coroutine co, YieldInstruction y, WorldTime time)
    {
        // A wait condition is game code too: if it throws, the routine ends like one that threw itself.
        try { return y.KeepWaiting(time, co.WaitDeadline); }
        catch (Exception e)
        {
            co.Finished = true;
            _world.ComponentFault(co.Owner, "wait of " + (co.Top is { } top ? RoutineName(top) : "routine"), e);
            return true;
        }
    }

    /// <summary>"routine Spawn" for the compiler's iterator class of a method Spawn.</summary>
    private static string RoutineName(IEnumerator routine)
    {
        string n = routine.GetType().Name;
        int open = n.IndexOf('<'), close = n.IndexOf('>');
        return "routine " + (open >= 0 && close > open + 1 ? n[(open + 1)..close] : n);
    }
}
