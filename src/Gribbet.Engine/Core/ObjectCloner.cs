using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Gribbet.Engine;

/// <summary>
/// Copies a template object tree. Each component is created anew and its fields copied; references
/// to objects, transforms or components inside the template tree are pointed at their copies, and
/// arrays and lists are copied so clones never share them.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly FieldInfo[] BaseFields = typeof(Component).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);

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
                    var et = f.FieldType.IsGenericType ? f.FieldType.GetGenericArguments()[0] : typeof(object);
                    foreach (var item in from) to.Add(Remap(item, et, map));
                }
                continue;
            }
            f.SetValue(dst, Remap(v, f.FieldType, map));
        }
    }

    private static object? Remap(object? v, Type declared, Dictionary<object, object> map)
    {
        if (v == null) return null;
        if (v is GameObject or Transform or Component) return map.TryGetValue(v, out var m) ? m : v;
        if (v is Array arr && arr.GetType().GetElementType() is { } et)
        {
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), et, map), i);
            return copy;
        }
        if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(v.GetType())!;
            var et2 = v.GetType().GetGenericArguments()[0];
            foreach (var item in list) copy.Add(Remap(item, et2, map));
            return copy;
        }
        return v;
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
