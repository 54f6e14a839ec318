using System.Linq.Expressions;
using System.Reflection;

namespace Gribbet.Engine;

/// <summary>Timed and repeating calls of parameterless methods by name, on scaled time.</summary>
public sealed class Invoker
{
    private sealed class Entry
    {
        public Component Target = null!;
        public string Method = "";
        public Action<Component> Call = null!;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    private static readonly Dictionary<(Type, string), Action<Component>?> Methods = new();
    private static readonly object Gate = new();

    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _added = new();

    internal Invoker(World world) => _world = world;

    public int Count => _entries.Count(e => !e.Cancelled) + _added.Count(e => !e.Cancelled);

    internal void Schedule(Component target, string method, float delay, float repeat)
    {
        var call = Resolve(target.GetType(), method);
        if (call == null)
        {
            _world.Log.Write($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        _added.Add(new Entry
        {
            Target = target, Method = method, Call = call,
            Due = _world.Time.Now + Math.Max(0f, delay),
            Repeat = repeat,
        });
    }

    internal void Cancel(Component target, string? method)
    {
        foreach (var e in _entries) if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
        foreach (var e in _added) if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
    }

    internal bool IsInvoking(Component target, string? method) =>
        _entries.Any(e => !e.Cancelled && e.Target == target && (method == null || e.Method == method)) ||
        _added.Any(e => !e.Cancelled && e.Target == target && (method == null || e.Method == method));

    internal void Tick()
    {
        if (_added.Count > 0) { _entries.AddRange(_added); _added.Clear(); }
        double now = _world.Time.Now;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled) continue;
            if (e.Target.Destroyed) { e.Cancelled = true; continue; }
            if (now < e.Due - 1e-6) continue;
            // Calls on inactive objects are skipped but keep their schedule.
            if (e.Target.GameObject.ActiveInHierarchy)
            {
                try { e.Call(e.Target); }
                catch (Exception ex) { _world.ComponentFault(e.Target, e.Method, ex); }
            }
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else e.Cancelled = true;
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }

    private static Action<Component>? Resolve(Type type, string name)
    {
        lock (Gate)
        {
            if (Methods.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            Action<Component>? call = null;
            if (m != null)
            {
                var p = Expression.Parameter(typeof(Component), "c");
                call = Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(p, m.DeclaringType!), m), p).Compile();
            }
            Methods[(type, name)] = call;
            return call;
        }
    }
}
