using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Gribbet.Engine;

/// <summary>
/// Copies a template object tree. What a clone takes from its template, and what it does not:
/// <list type="bullet">
/// <item>Each component is created anew, so everything its constructor and field initialisers set starts
/// fresh; then every field the template declares is copied.</item>
/// <item>Fields marked <see cref="NonSerializedAttribute"/> are a live object's runtime state (ids handed out by
/// a service, registrations, caches): they keep the fresh instance's value. Delegates and events are never
/// copied. The engine's own bookkeeping (woken, started, enabled calls) is never copied either.</item>
/// <item>References to objects, transforms or components inside the template tree point at their copies;
/// references to objects outside it, to the world and to its modules stay as they are.</item>
/// <item>Arrays, lists, dictionaries, sets and objects of the game's own data classes (mutable, with a public
/// parameterless constructor) are copied deeply, so a clone never shares them with its template; two fields
/// that shared one such object still share one copy. Strings, immutable classes (every field read-only, such
/// as a sound clip), objects only a service makes (a network player) and the framework's other types are
/// shared.</item>
/// <item>A read-only list field is refilled in place (a dropdown's options).</item>
/// </list>
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Dictionary<Type, FieldInfo[]> PlainFieldCache = new();
    private static readonly Dictionary<Type, bool> ImmutableCache = new();
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameObject template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var world = World.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        // Build the tree inactive so Awake runs after all fields are in place.
        var root = CloneTree(world, template, parent, map, pairs, isRoot: true);
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
        if (template.ActiveSelf) root.SetActive(true);
        return root;
    }

    private static GameObject CloneTree(World world, GameObject src, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        var dst = new GameObject(world, isRoot ? src.Name + "(Clone)" : src.Name, null);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (isRoot) dst.SetActive(false);
        else if (!src.ActiveSelf) dst.SetActive(false);
        if (parent != null) dst.Transform.SetParent(parent, false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c.Destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Enabled = c.Enabled;
            // Attach on an inactive tree: no Awake yet.
            world.AttachComponent(dst, copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CloneTree(world, src.Transform.GetChild(i).GameObject, dst.Transform, map, pairs, isRoot: false);
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(src.GetType()))
        {
            var v = f.GetValue(src);
            if (f.IsInitOnly)
            {
                // Read-only lists (a dropdown's options) are filled in place.
                if (v is IList from && f.GetValue(dst) is IList to)
                {
                    to.Clear();
                    foreach (var item in from) to.Add(Copy(item, map));
                }
                continue;
            }
            f.SetValue(dst, Copy(v, map));
        }
    }

    private static object? Copy(object? v, Dictionary<object, object> map)
    {
        if (v == null) return null;
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum || v is string or decimal) return v;
        if (v is GameObject or Transform or Component) return map.TryGetValue(v, out var m) ? m : v;
        if (type.IsValueType) return v; // a struct is a copy already
        if (v is World or WorldModule or Delegate or Type or MemberInfo) return v;
        if (map.TryGetValue(v, out var done)) return done;

        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            map[v] = copy;
            if (!IsShallowElement(type.GetElementType()!))
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Copy(arr.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(type, ((IList)v).Count)!;
                map[v] = copy;
                foreach (var item in (IList)v) copy.Add(Copy(item, map));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var comparer = type.GetProperty("Comparer")!.GetValue(v);
                var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                map[v] = copy;
                foreach (DictionaryEntry e in (IDictionary)v) copy.Add(Copy(e.Key, map)!, Copy(e.Value, map));
                return copy;
            }
            if (def == typeof(HashSet<>))
            {
                var comparer = type.GetProperty("Comparer")!.GetValue(v);
                var copy = Activator.CreateInstance(type, comparer)!;
                map[v] = copy;
                var add = type.GetMethod("Add")!;
                foreach (var item in (IEnumerable)v) add.Invoke(copy, new[] { Copy(item, map) });
                return copy;
            }
        }
        // The framework's other types (and immutable classes) are shared: copying their insides would be
        // guesswork, and the immutable ones cannot be changed through either owner anyway. So are objects only
        // a service can make (no public parameterless constructor: a network player, a room): a copy of one
        // would be a second player that the service knows nothing of.
        if (IsFrameworkType(type) || IsImmutable(type) || type.GetConstructor(Type.EmptyTypes) == null) return v;

        // One of the game's own mutable classes: a member-wise copy, its references copied by the same rules.
        var clone = MemberwiseCloneMethod.Invoke(v, null)!;
        map[v] = clone;
        foreach (var f in PlainFields(type)) f.SetValue(clone, Copy(f.GetValue(v), map));
        return clone;
    }

    private static bool IsShallowElement(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsValueType;

    private static bool IsFrameworkType(Type t) =>
        t.Assembly == typeof(object).Assembly || (t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false)
                                              || (t.Namespace?.StartsWith("Microsoft", StringComparison.Ordinal) ?? false);

    /// <summary>Every instance field read-only and of an immutable type (strings, numbers, other such types).</summary>
    private static bool IsImmutable(Type t)
    {
        lock (ImmutableCache)
        {
            if (ImmutableCache.TryGetValue(t, out bool known)) return known;
            ImmutableCache[t] = false; // a type that refers to itself is not taken for immutable
            bool result = true;
            for (var x = t; x != null && x != typeof(object) && result; x = x.BaseType)
            {
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    bool leaf = ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || ft == typeof(decimal);
                    if (!f.IsInitOnly || !(leaf || IsImmutable(ft))) { result = false; break; }
                }
            }
            ImmutableCache[t] = result;
            return result;
        }
    }

    /// <summary>Fields of a plain class that are copied by the rules above (delegates stay shared).</summary>
    private static FieldInfo[] PlainFields(Type t)
    {
        lock (PlainFieldCache)
        {
            if (PlainFieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(object); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.IsLiteral && !typeof(Delegate).IsAssignableFrom(fi.FieldType)) list.Add(fi);
            f = list.ToArray();
            PlainFieldCache[t] = f;
            return f;
        }
    }

    private static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            {
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (fi.IsInitOnly && !(fi.FieldType.IsGenericType && fi.FieldType.GetGenericTypeDefinition() == typeof(List<>))) continue;
                    // Delegates and events belong to the live instance, not the template.
                    if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                    list.Add(fi);
                }
            }
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }
}
