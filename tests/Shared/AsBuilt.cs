/*
 * Walks two object hierarchies in step and collects the mismatches as text lines. Same calls
 * Differences and throws when the list isn't empty; Differences starts CompareTree at the two
 * roots. CompareTree checks one pair of objects, hands the fields of their components to
 * CompareValue by reflection, then calls itself for the children, pairing components and children
 * by index. CompareValue recurses into the values, while PlaceIn turns a reference into a path
 * below its own root so that the two trees can be compared. They all add to one shared list, so a
 * mismatch is recorded and the walk goes on where it still can.
 */
using System.Collections;
using System.Reflection;
using Gribbet.Engine;

namespace Gribbet.Testing;

/// <summary>
/// Compares an object tree with another field by field, to show that an object kept for reuse comes back as a fresh
/// build would. Values are compared deeply (lists, arrays, dictionaries, the game's own data classes); a reference to
/// an object, component or transform inside the tree is compared by its place in the tree, one outside it by identity;
/// delegates by how many handlers they hold (a reuse that subscribes twice shows). Differences that are a new use's
/// own (its id from the service, its random draws) are left out by naming them, as "Type.field".
/// </summary>
public static class AsBuilt
{
    /// <summary>
    /// DeclaredOnly goes with the loops over BaseType: reflection doesn't return a base class's
    /// private fields from a derived type, so each level is asked for its own, and none comes up
    /// twice. Static fields are left out.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Every difference between two trees, one line each ("path/Type.field: a vs b"); empty when they match.</summary>
    public static List<string> Differences(GameObject expected, GameObject actual, params string[] ignore)
    {
        var diffs = new List<string>();
        // Names match exactly and by case. An auto-property's field goes by its compiler name,
        // such as "Type.<Name>k__BackingField".
        var skip = new HashSet<string>(ignore, StringComparer.Ordinal);
        CompareTree(expected, actual, expected, actual, "", skip, diffs);
        return diffs;
    }

    /// <summary>Fails listing every difference.</summary>
    public static void Same(GameObject expected, GameObject actual, params string[] ignore)
    {
        var d = Differences(expected, actual, ignore);
        // Only the first 60 lines go into the message, so a long list may be cut short.
        if (d.Count > 0) throw new Xunit.Sdk.XunitException("kept object differs from a fresh build:\n  " + string.Join("\n  ", d.Take(60)));
    }

    /// <summary>
    /// The path is empty only for the two roots. Their name, position and rotation are not
    /// compared, so the trees may stand in different places; tag, active flag and scale still
    /// count.
    /// </summary>
    private static void CompareTree(GameObject eRoot, GameObject aRoot, GameObject e, GameObject a, string path, HashSet<string> skip, List<string> diffs)
    {
        string here = path + e.Name;
        if (e.Name != a.Name && path.Length > 0) diffs.Add($"{here}: name {e.Name} vs {a.Name}");
        if (e.Tag != a.Tag) diffs.Add($"{here}: tag {e.Tag} vs {a.Tag}");
        if (e.ActiveSelf != a.ActiveSelf) diffs.Add($"{here}: active {e.ActiveSelf} vs {a.ActiveSelf}");
        if (path.Length > 0)
        {
            if (!Near(e.Transform.LocalPosition, a.Transform.LocalPosition)) diffs.Add($"{here}: local position {e.Transform.LocalPosition} vs {a.Transform.LocalPosition}");
            if (!Near(e.Transform.LocalRotation, a.Transform.LocalRotation)) diffs.Add($"{here}: local rotation {e.Transform.LocalRotation} vs {a.Transform.LocalRotation}");
        }
        if (!Near(e.Transform.LocalScale, a.Transform.LocalScale)) diffs.Add($"{here}: local scale {e.Transform.LocalScale} vs {a.Transform.LocalScale}");
        var ec = e.GetComponents<Component>();
        var ac = a.GetComponents<Component>();
        // Pairing by index means nothing once the counts differ, so this returns at once and the
        // children of this object are not compared either.
        if (ec.Count != ac.Count) { diffs.Add($"{here}: {ec.Count} components vs {ac.Count}"); return; }
        for (int i = 0; i < ec.Count; i++)
        {
            if (ec[i].GetType() != ac[i].GetType()) { diffs.Add($"{here}: component {i} {ec[i].GetType().Name} vs {ac[i].GetType().Name}"); continue; }
            if (ec[i].Enabled != ac[i].Enabled) diffs.Add($"{here}/{ec[i].GetType().Name}: enabled {ec[i].Enabled} vs {ac[i].Enabled}");
            // Stops before Component itself, whose own fields are not compared; of its state, the
            // check above covers Enabled.
            for (var t = ec[i].GetType(); t != null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(Flags))
                {
                    string name = $"{t.Name}.{f.Name}";
                    // The name is that of the class declaring the field, so an inherited field is
                    // ignored under its base class. "Type.*" drops all fields of that class, and
                    // works only here, not for the nested values in CompareValue.
                    if (skip.Contains(name) || skip.Contains(t.Name + ".*")) continue;
                    // Seen starts empty for each field, so an object shared by two fields is
                    // compared, and reported, under both paths.
                    var ctx = new Ctx(eRoot, aRoot, skip, diffs, new HashSet<(object, object)>(PairComparer.Instance));
                    CompareValue(f.GetValue(ec[i]), f.GetValue(ac[i]), $"{here}/{name}", ctx, 0);
                }
        }
        // With unequal child counts the children both sides have are still compared, up to the
        // smaller count.
        int n = Math.Min(e.Transform.ChildCount, a.Transform.ChildCount);
        if (e.Transform.ChildCount != a.Transform.ChildCount) diffs.Add($"{here}: {e.Transform.ChildCount} children vs {a.Transform.ChildCount}");
        for (int i = 0; i < n; i++)
            CompareTree(eRoot, aRoot, e.Transform.GetChild(i).GameObject, a.Transform.GetChild(i).GameObject, here + "/", skip, diffs);
    }

    private sealed record Ctx(GameObject ERoot, GameObject ARoot, HashSet<string> Skip, List<string> Diffs, HashSet<(object, object)> Seen);

    /// <summary>
    /// Dispatch order matters: engine references and strings must be caught before the collection
    /// and field-by-field steps, which would otherwise walk into them.
    /// </summary>
    private static void CompareValue(object? e, object? a, string at, Ctx ctx, int depth)
    {
        if (e is null || a is null)
        {
            if (e is null != a is null) ctx.Diffs.Add($"{at}: {Show(e)} vs {Show(a)}");
            return;
        }
        if (e.GetType() != a.GetType()) { ctx.Diffs.Add($"{at}: type {e.GetType().Name} vs {a.GetType().Name}"); return; }
        // A component's field is depth 0 and each element or nested field adds one. At depth 7
        // only null and type are still checked.
        if (depth > 6) return;
        switch (e)
        {
            case Delegate de:
                int en = de.GetInvocationList().Length, an = ((Delegate)a).GetInvocationList().Length;
                if (en != an) ctx.Diffs.Add($"{at}: {en} handlers vs {an}");
                return;
            case GameObject or Component or Transform:
                var ep = PlaceIn(ctx.ERoot, e);
                var ap = PlaceIn(ctx.ARoot, a);
                // A place on either side means the reference should be internal: inside against
                // outside is a difference, as are two different places. Identity decides only when
                // both lie outside.
                if (ep != null || ap != null) { if (ep != ap) ctx.Diffs.Add($"{at}: refers to {ep ?? "outside"} vs {ap ?? "outside"}"); }
                else if (!ReferenceEquals(e, a)) ctx.Diffs.Add($"{at}: refers to another outside object ({Show(e)} vs {Show(a)})");
                return;
            // Only strings can add a line here. Worlds, modules and reflection objects end the
            // descent without a report, even when they differ.
            case string or World or WorldModule or Type or MemberInfo:
                if (!Equals(e, a) && e is string) ctx.Diffs.Add($"{at}: {Show(e)} vs {Show(a)}");
                return;
        }
        var type = e.GetType();
        if (type.IsPrimitive || type.IsEnum || e is decimal)
        {
            // The tolerance is 0.0001 up to magnitude 1 and grows with the expected value: for 75
            // it is 0.0075, so 75.005 passes and 75.01 is reported. Two NaNs match. Doubles and
            // other primitives must be equal.
            if (e is float fe && a is float fa ? !(MathF.Abs(fe - fa) <= 1e-4f * MathF.Max(1f, MathF.Abs(fe)) || (float.IsNaN(fe) && float.IsNaN(fa))) : !Equals(e, a))
                ctx.Diffs.Add($"{at}: {Show(e)} vs {Show(a)}");
            return;
        }
        // Ends cycles: a pair already met under this field is not entered again. Value types are
        // left out because reflection boxes them anew, so their identity says nothing.
        if (!type.IsValueType && !ctx.Seen.Add((e, a))) return;
        if (e is IDictionary ed)
        {
            var ad = (IDictionary)a;
            // Equal counts are required first, as the loop goes over the expected keys only and
            // would miss an extra one. Keys are found by the actual dictionary's own equality, not
            // by place in the tree.
            if (ed.Count != ad.Count) { ctx.Diffs.Add($"{at}: {ed.Count} entries vs {ad.Count}"); return; }
            foreach (DictionaryEntry entry in ed)
            {
                if (!ad.Contains(entry.Key)) { ctx.Diffs.Add($"{at}: key {Show(entry.Key)} missing"); continue; }
                CompareValue(entry.Value, ad[entry.Key], $"{at}[{Show(entry.Key)}]", ctx, depth + 1);
            }
            return;
        }
        // Arrays are named apart because an array of a game type carries that type's namespace.
        // Items are paired in enumeration order, for sets too. A game class that is enumerable
        // falls through to its fields.
        if (e is IEnumerable ee && type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true || e is Array)
        {
            var el = ((IEnumerable)e).Cast<object?>().ToList();
            var al = ((IEnumerable)a).Cast<object?>().ToList();
            if (el.Count != al.Count) { ctx.Diffs.Add($"{at}: {el.Count} items vs {al.Count}"); return; }
            for (int i = 0; i < el.Count; i++) CompareValue(el[i], al[i], $"{at}[{i}]", ctx, depth + 1);
            return;
        }
        // Structs and the game's own classes, field by field. The framework's other types only by value equality.
        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true && !type.IsGenericType)
        {
            // Equality is exact here, so a System.Numerics vector held in a field gets no
            // tolerance, unlike a transform's. Reference types reaching this point are not
            // compared.
            if (type.IsValueType && !Equals(e, a)) ctx.Diffs.Add($"{at}: {Show(e)} vs {Show(a)}");
            return;
        }
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            foreach (var f in t.GetFields(Flags))
            {
                if (ctx.Skip.Contains($"{t.Name}.{f.Name}")) continue;
                CompareValue(f.GetValue(e), f.GetValue(a), $"{at}.{f.Name}", ctx, depth + 1);
            }
    }

    /// <summary>
    /// Climbs from the object to the root, then reverses the parts, giving for example
    /// "/Body@0/Eye@1#transform". The suffix tells an object from its transform or components. Null
    /// means the object is not under this root.
    /// </summary>
    private static string? PlaceIn(GameObject root, object o)
    {
        var obj = o switch { GameObject g => g, Component c => c.GameObject, Transform t => t.GameObject, _ => null };
        if (obj == null) return null;
        var parts = new List<string>();
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject == root)
            {
                parts.Reverse();
                string suffix = o switch { Component c => "#" + c.GetType().Name, Transform => "#transform", _ => "" };
                return "/" + string.Join("/", parts) + suffix;
            }
            // The sibling index keeps children of the same name apart.
            parts.Add(t.GameObject.Name + "@" + IndexIn(t));
        }
        return null;
    }

    private static int IndexIn(Transform t)
    {
        if (t.Parent == null) return 0;
        for (int i = 0; i < t.Parent.ChildCount; i++) if (t.Parent.GetChild(i) == t) return i;
        return -1;
    }

    /// <summary>
    /// The limit is on the squared distance, so it allows just under 0.0001 units.
    /// </summary>
    private static bool Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.DistanceSquared(a, b) < 1e-8f;
    /// <summary>
    /// The absolute value is needed because q and -q are the same rotation. For unit quaternions
    /// the limit allows about half a degree.
    /// </summary>
    private static bool Near(System.Numerics.Quaternion a, System.Numerics.Quaternion b) => MathF.Abs(System.Numerics.Quaternion.Dot(a, b)) > 1f - 1e-5f;

    private static string Show(object? o) => o switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        GameObject g => "object " + g.Name,
        Component c => c.GetType().Name + " on " + c.GameObject.Name,
        _ => Convert.ToString(o, System.Globalization.CultureInfo.InvariantCulture) ?? o.GetType().Name,
    };

    /// <summary>
    /// Compares pairs by reference, since default tuple equality would call the objects' own Equals
    /// and could take two distinct but equal objects for one already visited.
    /// </summary>
    private sealed class PairComparer : IEqualityComparer<(object, object)>
    {
        public static readonly PairComparer Instance = new();
        public bool Equals((object, object) x, (object, object) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);
        public int GetHashCode((object, object) p) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Item1), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Item2));
    }
}
