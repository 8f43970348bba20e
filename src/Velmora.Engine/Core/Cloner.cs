/*
 * Copies in two passes that share one map from originals to copies. CopyTree first builds the
 * whole object tree with shallow component copies and records each object, transform and
 * component; only then does Remap go through the copied components' fields, so a reference to an
 * object later in the tree already finds its counterpart. Map decides for a single reference
 * whether to swap, copy or keep it, and lists, arrays and delegates are rebuilt around that
 * decision. Field plans and by-value answers are cached per type in static dictionaries under
 * locks, while the map lives for one Clone call.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>
/// Deep copy of an object template: its objects, their components and field values. References
/// that point inside the template point to the copy's own objects afterwards; references to
/// anything outside stay as they are. Plain values marked [Serializable] (a localised-text
/// reference, say) and the captures of lambdas are copied too, so a copy never shares them.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Chosen from the field's declared type, not from the value in it: a list held in a field
    /// declared as an interface counts as Reference.
    /// </summary>
    enum FieldKind { Reference, List, Array, Delegate }
    sealed record FieldPlan(FieldInfo field, FieldKind kind);

    static readonly Dictionary<Type, FieldPlan[]> plans = new();

    public static GameObject Clone(GameObject template)
    {
        // Keyed by identity, so two originals that compare equal still get a copy each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        // Map adds entries during this loop, and adding to a dictionary while enumerating it
        // throws, hence the snapshot. Map remaps what it adds, so those entries need no visit
        // here.
        foreach (var (from, to) in map.ToArray())
            if (from is Component && to is Component c) Remap(c, map);
        return copy;
    }

    static GameObject CopyTree(GameObject src, Dictionary<object, object> map)
    {
        // The copy has no world yet, so setting its tag and activation notifies none.
        var dst = new GameObject(src.name, src.rectTransform != null) { tag = src.tag };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.transform] = dst.transform;
        var st = src.transform;
        var dt = dst.transform;
        if (st is RectTransform sr && dt is RectTransform dr)
        {
            dr.anchorMin = sr.anchorMin; dr.anchorMax = sr.anchorMax; dr.pivot = sr.pivot;
            dr.sizeDelta = sr.sizeDelta; dr.anchoredPosition = sr.anchoredPosition;
            // Only Z comes from localPosition; the rest of the placement is carried by the anchor,
            // pivot and size values above.
            dr.SetZ(sr.localPosition.Z);
        }
        else dt.localPosition = st.localPosition;
        dt.localRotation = st.localRotation;
        dt.localScale = st.localScale;
        foreach (var c in src.components)
        {
            // Carries over every field, the enabled state included. The lifecycle flags and owner
            // are therefore reset below, and lists and other references stay shared with the
            // template until Remap.
            var cc = c.ShallowCopy();
            cc.started = false;
            cc.awoken = false;
            cc.gameObject = dst;
            dst.components.Add(cc);
            map[c] = cc;
        }
        // The components went straight into the list, past Attach, so cached lookups are dropped
        // here.
        dst.ComponentsChanged();
        foreach (var child in st.children)
        {
            var cd = CopyTree(child.gameObject, map);
            // The link is set by hand in both directions. The root gets no parent, even if the
            // template had one.
            cd.transform.parentTransform = dt;
            dt.children.Add(cd.transform);
        }
        return dst;
    }

    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    static readonly Dictionary<Type, bool> byValue = new();

    static bool CopiedByValue(Type t)
    {
        lock (byValue)
        {
            if (byValue.TryGetValue(t, out var known)) return known;
            var copied = false;
            if (t.IsClass && !t.IsArray && !typeof(Delegate).IsAssignableFrom(t))
            {
                // Framework types may be marked too (collections, builders); copying their insides would break them.
                var assembly = t.Assembly.GetName().Name ?? "";
                // Closure classes carry the compiler's mark, which is how lambda captures qualify.
                // Neither mark is inherited: a subclass needs its own.
                copied = t.IsDefined(typeof(CompilerGeneratedAttribute), false)
                    || (t.IsDefined(typeof(SerializableAttribute), false)
                        && !assembly.StartsWith("System", StringComparison.Ordinal) && !assembly.StartsWith("Microsoft", StringComparison.Ordinal));
            }
            return byValue[t] = copied;
        }
    }

    static object? Map(object? v, Dictionary<object, object> map)
    {
        if (v == null) return null;
        // Checked before the type, so two lambdas sharing one closure also share its single copy.
        if (map.TryGetValue(v, out var m)) return m;
        if (!CopiedByValue(v.GetType())) return v;
        var copy = memberwiseClone.Invoke(v, null)!;
        // Registered before its fields are remapped, so a value that refers back to itself stays one copy.
        map[v] = copy;
        Remap(copy, map);
        return copy;
    }

    static void Remap(object c, Dictionary<object, object> map)
    {
        foreach (var plan in Plan(c.GetType()))
        {
            var value = plan.field.GetValue(c);
            if (value == null) continue;
            switch (plan.kind)
            {
                case FieldKind.Reference:
                    var mapped = Map(value, map);
                    if (!ReferenceEquals(mapped, value)) plan.field.SetValue(c, mapped);
                    break;
                case FieldKind.Delegate:
                    plan.field.SetValue(c, RemapDelegate((Delegate)value, map));
                    break;
                case FieldKind.Array:
                {
                    var arr = (Array)((Array)value).Clone();
                    // Items that Map keeps, such as numbers and strings, are written back
                    // unchanged.
                    for (var i = 0; i < arr.Length; i++) arr.SetValue(MapItem(arr.GetValue(i), map), i);
                    plan.field.SetValue(c, arr);
                    break;
                }
                case FieldKind.List:
                {
                    var src = (IList)value;
                    var list = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in src) list.Add(MapItem(item, map));
                    plan.field.SetValue(c, list);
                    break;
                }
            }
        }
    }

    static object? MapItem(object? item, Dictionary<object, object> map)
        => item is Delegate d ? RemapDelegate(d, map) : Map(item, map);

    /// <summary>
    /// Rebinds each part separately and in order: with one handler on a template component and one
    /// on an outside object, only the first is recreated. A static method's null target maps to
    /// null, so that part is kept.
    /// </summary>
    static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        Delegate? result = null;
        foreach (var part in parts)
        {
            var target = part.Target;
            var t = Map(target, map);
            var remapped = !ReferenceEquals(t, target)
                ? Delegate.CreateDelegate(part.GetType(), t, part.Method)
                : part;
            result = Delegate.Combine(result, remapped);
        }
        return result!;
    }

    static FieldPlan[] Plan(Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldPlan>();
            // Stops below Component, whose gameObject CopyTree has already set; other types are
            // walked up to object. Going level by level with DeclaredOnly finds private base
            // fields and lists no field twice.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    // The shallow copy already holds these.
                    if (ft.IsValueType || ft == typeof(string)) continue;
                    if (typeof(Delegate).IsAssignableFrom(ft)) list.Add(new FieldPlan(f, FieldKind.Delegate));
                    else if (ft.IsArray) list.Add(new FieldPlan(f, FieldKind.Array));
                    else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) list.Add(new FieldPlan(f, FieldKind.List));
                    else list.Add(new FieldPlan(f, FieldKind.Reference));
                }
            }
            return plans[type] = list.ToArray();
        }
    }
}
