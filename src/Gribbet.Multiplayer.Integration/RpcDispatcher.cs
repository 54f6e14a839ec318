using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using Gribbet.Engine;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Integration;

/// <summary>
/// Finds and calls <see cref="NetRpcAttribute"/> methods by name. Each component type's methods are looked up once,
/// when the type first receives a call, and the calls are compiled then, so delivering a call does not reflect or box;
/// a name the type does not declare is not remembered, so peers sending made-up names grow nothing. Only marked
/// instance methods whose parameters are int, float, string or bool (and optionally a trailing
/// <see cref="NetMessageInfo"/>) can be reached, and only by the callers their marking allows.
/// </summary>
internal sealed class RpcDispatcher
{
    internal enum LookupKind : byte { Missing, Unmarked, Callable }

    internal sealed class RpcMethod
    {
        public required MethodInfo Method;
        public required NetValueKind[] Kinds;
        public required bool WantsInfo;
        public required RpcCaller Caller;
        public required Action<object, NetValue[], NetMessageInfo> Invoke;
    }

    internal sealed class Lookup
    {
        public LookupKind Kind;
        public RpcMethod[] Methods = [];
        /// <summary>Why a marked method cannot be called (bad parameter types), for the log.</summary>
        public string? Problem;
    }

    private static readonly ConcurrentDictionary<Type, Dictionary<string, Lookup>> Cache = new();
    private static readonly Lookup MissingLookup = new() { Kind = LookupKind.Missing };

    private readonly GameLog _log;
    private readonly NetValue[][] _argBuffers = new NetValue[Limits.MaxArgs + 1][];
    private readonly List<List<Component>> _componentLists = new();
    private int _depth;
    private double _nextRefusalLog = double.NegativeInfinity;
    private int _refusalsUnlogged;

    public RpcDispatcher(GameLog log)
    {
        _log = log;
        for (int i = 0; i < _argBuffers.Length; i++) _argBuffers[i] = new NetValue[i];
    }

    /// <summary>Delivers one call to the object of <paramref name="view"/>. Never throws.</summary>
    public void Dispatch(NetView view, string method, ReadOnlySpan<NetValue> args, in NetMessageInfo info, RpcAuthority authority, double now)
    {
        if (args.Length > Limits.MaxArgs) { _log.Write($"RPC {method} on view {view.ViewID} has too many arguments; dropped"); return; }
        if (_depth == _componentLists.Count) _componentLists.Add(new List<Component>(4));
        var components = _componentLists[_depth];
        _depth++;
        try
        {
            components.Clear();
            view.GameObject.GetComponents(components);
            bool delivered = false, sawUnmarked = false, sawMismatch = false;
            for (int c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (component.IsDestroyed) continue;
                var lookup = Find(component.GetType(), method);
                if (lookup.Kind == LookupKind.Missing) continue;
                if (lookup.Kind == LookupKind.Unmarked)
                {
                    if (lookup.Problem != null) { sawMismatch = true; _log.Write($"RPC {method} on view {view.ViewID} refused: {lookup.Problem}"); }
                    else sawUnmarked = true;
                    continue;
                }
                var target = Match(lookup.Methods, args);
                if (target == null)
                {
                    sawMismatch = true;
                    _log.Write($"RPC {method} on view {view.ViewID}: arguments ({Describe(args)}) do not match {Describe(lookup.Methods)}; dropped");
                    continue;
                }
                if (!Allowed(target.Caller, authority))
                {
                    // Refused, not missing: nothing else is logged for this call.
                    sawMismatch = true;
                    RefusedCaller(view, method, target.Caller, info.SenderActor, now);
                    continue;
                }
                var buffer = _argBuffers[args.Length];
                for (int i = 0; i < args.Length; i++)
                    buffer[i] = target.Kinds[i] == NetValueKind.Float && args[i].Kind == NetValueKind.Int ? NetValue.Float(args[i].AsInt) : args[i];
                delivered = true;
                var probe = component.World.Probe;
                probe?.Begin();
                try { target.Invoke(component, buffer, info); }
                catch (Exception e) { component.World.ReportFault(component, "RPC " + method, e.InnerException ?? e); }
                finally { Array.Clear(buffer); }
                probe?.End(component, method);
            }
            if (!delivered && !sawMismatch)
            {
                if (sawUnmarked) _log.Write($"RPC {method} on view {view.ViewID} refused: the method is not marked [NetRpc]");
                else _log.Write($"RPC method {method} not found on object '{view.GameObject.Name}' (view {view.ViewID})");
            }
        }
        finally
        {
            components.Clear();
            _depth--;
        }
    }

    private static bool Allowed(RpcCaller caller, RpcAuthority authority) => caller switch
    {
        RpcCaller.Anyone => true,
        RpcCaller.MasterOnly => (authority & RpcAuthority.Master) != 0,
        _ => (authority & RpcAuthority.Controller) != 0,
    };

    // One line a second at most, with a count of the ones left out: a peer sending forbidden calls cannot flood the log.
    private void RefusedCaller(NetView view, string method, RpcCaller caller, int sender, double now)
    {
        if (now < _nextRefusalLog) { _refusalsUnlogged++; return; }
        _nextRefusalLog = now + 1;
        string who = caller == RpcCaller.MasterOnly ? "only the master client may call it" : "only the object's controller may call it";
        string more = _refusalsUnlogged > 0 ? $" ({_refusalsUnlogged} more refused since the last report)" : "";
        _refusalsUnlogged = 0;
        _log.Write($"RPC {method} on view {view.ViewID} from actor {sender} refused: {who}{more}");
    }

    private static RpcMethod? Match(RpcMethod[] methods, ReadOnlySpan<NetValue> args)
    {
        foreach (var m in methods)
        {
            if (m.Kinds.Length != args.Length) continue;
            bool ok = true;
            for (int i = 0; i < args.Length && ok; i++)
            {
                var want = m.Kinds[i];
                var got = args[i].Kind;
                // An int where a float is wanted widens without loss of meaning; nothing else converts.
                ok = got == want || (want == NetValueKind.Float && got == NetValueKind.Int);
            }
            if (ok) return m;
        }
        return null;
    }

    /// <summary>Names remembered for a type (every method name it declares, marked or not).</summary>
    internal static int CachedNames(Type type) => Cache.TryGetValue(type, out var names) ? names.Count : 0;

    /// <summary>
    /// Looks up and compiles the calls of each component type on <paramref name="obj"/> now (once per type), so the
    /// first call a type receives in play finds them ready. <paramref name="scratch"/> is the caller's, left empty.
    /// </summary>
    internal static void Prepare(GameObject obj, List<Component> scratch)
    {
        scratch.Clear();
        obj.GetComponents(scratch);
        foreach (var c in scratch)
        {
            var type = c.GetType();
            if (!Cache.ContainsKey(type)) Cache.GetOrAdd(type, static t => BuildType(t));
        }
        scratch.Clear();
    }

    internal static Lookup Find(Type type, string name) =>
        Cache.GetOrAdd(type, static t => BuildType(t)).TryGetValue(name, out var lookup) ? lookup : MissingLookup;

    // Every method name the type declares, marked or not (so an unmarked one can be told apart from a missing one).
    // One pass over the methods finds the names; only a name with a marked method is looked at again, so a type's
    // first call (often in the middle of a match) costs a list of its methods, not one per name.
    private static Dictionary<string, Lookup> BuildType(Type type)
    {
        var names = new Dictionary<string, bool>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                ref bool marked = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(names, m.Name, out _);
                marked |= m.IsDefined(typeof(NetRpcAttribute), inherit: true);
            }
        var lookups = new Dictionary<string, Lookup>(names.Count, StringComparer.Ordinal);
        foreach (var (name, marked) in names)
        {
            var lookup = marked ? Build(type, name) : UnmarkedLookup;
            if (lookup.Kind != LookupKind.Missing) lookups.Add(name, lookup);
        }
        return lookups;
    }

    private static readonly Lookup UnmarkedLookup = new() { Kind = LookupKind.Unmarked };

    private static Lookup Build(Type type, string name)
    {
        var marked = new List<RpcMethod>();
        bool unmarked = false;
        string? problem = null;
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                if (m.GetCustomAttribute<NetRpcAttribute>(inherit: true) == null)
                {
                    // An override of a marked base method is found again in the base class below.
                    if (m.GetBaseDefinition() is var b && b != m && b.GetCustomAttribute<NetRpcAttribute>() != null) continue;
                    unmarked = true;
                    continue;
                }
                if (m.IsGenericMethodDefinition || m.ContainsGenericParameters) { problem = $"{type.Name}.{name} is generic"; continue; }
                if (marked.Any(x => x.Method.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                var compiled = Compile(type, m, m.GetCustomAttribute<NetRpcAttribute>(inherit: true)!.Caller, out string? why);
                if (compiled == null) { problem = $"{type.Name}.{name}: {why}"; continue; }
                marked.Add(compiled);
            }
        }
        if (marked.Count > 0) return new Lookup { Kind = LookupKind.Callable, Methods = marked.ToArray() };
        if (unmarked || problem != null) return new Lookup { Kind = LookupKind.Unmarked, Problem = problem };
        return new Lookup { Kind = LookupKind.Missing };
    }

    private static RpcMethod? Compile(Type type, MethodInfo method, RpcCaller caller, out string? why)
    {
        why = null;
        var ps = method.GetParameters();
        bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(NetMessageInfo);
        int n = wantsInfo ? ps.Length - 1 : ps.Length;
        if (n > Limits.MaxArgs) { why = "too many parameters"; return null; }
        var kinds = new NetValueKind[n];
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(NetValue[]), "args");
        var info = Expression.Parameter(typeof(NetMessageInfo), "info");
        var callArgs = new Expression[ps.Length];
        for (int i = 0; i < n; i++)
        {
            var p = ps[i].ParameterType;
            string accessor;
            if (p == typeof(int)) { kinds[i] = NetValueKind.Int; accessor = nameof(NetValue.AsInt); }
            else if (p == typeof(float)) { kinds[i] = NetValueKind.Float; accessor = nameof(NetValue.AsFloat); }
            else if (p == typeof(string)) { kinds[i] = NetValueKind.String; accessor = nameof(NetValue.AsString); }
            else if (p == typeof(bool)) { kinds[i] = NetValueKind.Bool; accessor = nameof(NetValue.AsBool); }
            else { why = $"parameter {ps[i].Name} has type {p.Name}; only int, float, string and bool travel"; return null; }
            if (ps[i].IsOut || p.IsByRef) { why = $"parameter {ps[i].Name} is by reference"; return null; }
            callArgs[i] = Expression.Property(Expression.ArrayIndex(args, Expression.Constant(i)), accessor);
        }
        if (wantsInfo) callArgs[n] = info;
        var call = Expression.Call(Expression.Convert(target, type), method, callArgs);
        var lambda = Expression.Lambda<Action<object, NetValue[], NetMessageInfo>>(call, target, args, info);
        return new RpcMethod { Method = method, Kinds = kinds, WantsInfo = wantsInfo, Caller = caller, Invoke = lambda.Compile() };
    }

    private static string Describe(ReadOnlySpan<NetValue> args)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < args.Length; i++) { if (i > 0) sb.Append(", "); sb.Append(KindName(args[i].Kind)); }
        return sb.ToString();
    }

    private static string Describe(RpcMethod[] methods) =>
        string.Join(" or ", methods.Select(m => "(" + string.Join(", ", m.Kinds.Select(KindName)) + ")"));

    private static string KindName(NetValueKind k) => k switch
    {
        NetValueKind.Int => "int",
        NetValueKind.Float => "float",
        NetValueKind.String => "string",
        _ => "bool",
    };
}
