using System.Reflection;

namespace Gribbet.Engine;

/// <summary>
/// Timed and repeating calls of parameterless methods by name, on scaled time. Entries are kept for reuse, so
/// scheduling a call in steady play allocates nothing: a component may chain timed steps instead of running a
/// waiting routine, whose iterator is a new object every time.
/// </summary>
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
    // Entries made when the world is, enough for a busy match's timed calls at once, so a call made on an event takes
    // one from here instead of making it (past that, the free ones are kept for the next).
    private const int Prepared = 128;
    private readonly List<Entry> _entries = new(Prepared);
    private readonly List<Entry> _added = new(Prepared);
    private readonly Stack<Entry> _free = new(Prepared);

    internal Invoker(World world)
    {
        _world = world;
        for (int i = 0; i < Prepared; i++) _free.Push(new Entry());
    }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var e in _entries) if (!e.Cancelled) n++;
            foreach (var e in _added) if (!e.Cancelled) n++;
            return n;
        }
    }

    internal void Schedule(Component target, string method, float delay, float repeat)
    {
        var call = Resolve(target.GetType(), method);
        if (call == null)
        {
            _world.Log.Write($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        var entry = _free.Count > 0 ? _free.Pop() : new Entry();
        entry.Target = target;
        entry.Method = method;
        entry.Call = call;
        entry.Due = _world.Time.Now + Math.Max(0f, delay);
        entry.Repeat = repeat;
        entry.Cancelled = false;
        _added.Add(entry);
    }

    internal void Cancel(Component target, string? method)
    {
        foreach (var e in _entries) if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
        foreach (var e in _added) if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
    }

    internal bool IsInvoking(Component target, string? method)
    {
        foreach (var e in _entries) if (!e.Cancelled && e.Target == target && (method == null || e.Method == method)) return true;
        foreach (var e in _added) if (!e.Cancelled && e.Target == target && (method == null || e.Method == method)) return true;
        return false;
    }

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
                var probe = _world.Probe;
                probe?.Begin();
                try { e.Call(e.Target); }
                catch (Exception ex) { _world.ComponentFault(e.Target, e.Method, ex); }
                probe?.End(e.Target, e.Method);
            }
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else e.Cancelled = true;
        }
        // Done entries go back for reuse, the others keep their order.
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled) { _entries[kept++] = e; continue; }
            e.Target = null!;
            e.Call = null!;
            _free.Push(e);
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }

    private static readonly MethodInfo OpenCallMethod =
        typeof(Invoker).GetMethod(nameof(OpenCall), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static Action<Component> OpenCall<T>(MethodInfo m) where T : Component
    {
        // A method that returns something is called for its effect, its result dropped.
        if (m.ReturnType != typeof(void)) return c => m.Invoke(c, null);
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    /// <summary>
    /// Resolves every method of <paramref name="type"/> a call by name could name (instance, no parameters, no result)
    /// when the type's first component is made, so a first timed call in play finds its delegate ready.
    /// </summary>
    internal static void PrepareAll(Type type)
    {
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.ReturnType == typeof(void) && !m.IsSpecialName && !m.IsAbstract && !m.ContainsGenericParameters && m.GetParameters().Length == 0)
                    Resolve(type, m.Name);
    }

    private static Action<Component>? Resolve(Type type, string name)
    {
        lock (Gate)
        {
            if (Methods.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            // A delegate straight to the method, not a compiled expression: a first timed call in the middle of a
            // match then costs a few hundred bytes instead of a compiler's worth.
            Action<Component>? call = m == null ? null
                : (Action<Component>)OpenCallMethod.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
            Methods[(type, name)] = call;
            return call;
        }
    }
}
