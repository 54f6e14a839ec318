using System.Collections;

namespace Gribbet.Engine;

/// <summary>Base of the things a waiting routine may yield. Yielding null waits one frame.</summary>
public abstract class YieldInstruction
{
    internal abstract bool KeepWaiting(WorldTime time);
    internal virtual void Begin(WorldTime time) { }
}

/// <summary>Waits the given number of scaled seconds (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly float _seconds;
    private double _until;
    public WaitForSeconds(float seconds) => _seconds = seconds;
    internal override void Begin(WorldTime time) => _until = time.Now + _seconds;
    internal override bool KeepWaiting(WorldTime time) => time.Now < _until - 1e-6;
}

/// <summary>Waits the given number of real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly float _seconds;
    private double _until;
    public WaitForSecondsRealtime(float seconds) => _seconds = seconds;
    internal override void Begin(WorldTime time) => _until = time.UnscaledNow + _seconds;
    internal override bool KeepWaiting(WorldTime time) => time.UnscaledNow < _until - 1e-6;
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override bool KeepWaiting(WorldTime time) => !_condition();
}

/// <summary>Waits while the condition holds (checked once per frame).</summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    internal override bool KeepWaiting(WorldTime time) => _condition();
}

/// <summary>A running waiting routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal YieldInstruction? Waiting;
    internal bool WaitOneFrame;
    internal long ResumeAfterFrame;
    public bool Finished { get; internal set; }

    internal Coroutine(Component owner, IEnumerator routine) { Owner = owner; Stack.Push(routine); }
    internal override bool KeepWaiting(WorldTime time) => !Finished;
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
                if (co.Waiting.KeepWaiting(time)) continue;
                co.Waiting = null;
            }
            Advance(co);
        }
        _running.RemoveAll(static c => c.Finished);
    }

    private void Advance(Coroutine co)
    {
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _world.Log.Write($"Exception in routine of {co.Owner}: {e}");
                co.Finished = true;
                return;
            }
            if (!moved) { co.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    co.WaitOneFrame = true;
                    co.ResumeAfterFrame = _world.Time.FrameCount;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case YieldInstruction y:
                    y.Begin(_world.Time);
                    if (!y.KeepWaiting(_world.Time)) continue;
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
}
