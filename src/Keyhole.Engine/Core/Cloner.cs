/*
 * Copies a scene object with its children and components in two passes that share one map from
 * each original to its copy. CloneTree first builds the objects, transforms and components;
 * CopyFields then fills the component fields through CopyValue, which looks references up in the
 * map. The order matters because a field may point to an object anywhere in the tree.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Keyhole.Engine;

// [Serializable] and [NonSerialized] are used here only as declarations of what a copy takes (plain
// records are copied, run-time fields are not), never for formatter serialization.
#pragma warning disable SYSLIB0050

/// <summary>Deep copy of an object tree with references inside the tree remapped to the copy.</summary>
internal static class Cloner
{
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject template)
    {
        // Keys are compared by reference, so distinct objects that count as equal keep separate
        // copies. The map grows while fields are copied, which is why the second pass loops over a
        // snapshot.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, null, map);
        // Second pass: fields, now that every object and component of the copy exists.
        foreach (var (src, dst) in map.ToList())
            if (src is Component sc && dst is Component dc && sc is not Transform)
                CopyFields(sc, dc, sc.GetType(), map);
        return copy;
    }

    private static SceneObject CloneTree(SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = SceneObject.CreateDetached(src.Name, src.Transform is RectTransform);
        dst.Layer = src.Layer;
        dst.SetActiveRaw(src.ActiveSelf);
        dst.Transform.CopyPoseFrom(src.Transform);
        if (src.Transform is RectTransform sr && dst.Transform is RectTransform dr)
        {
            dr.AnchorMin = sr.AnchorMin; dr.AnchorMax = sr.AnchorMax; dr.Pivot = sr.Pivot;
            dr.AnchoredPosition = sr.AnchoredPosition; dr.SizeDelta = sr.SizeDelta;
        }
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            // The transform was made with the object, and its pose is already copied.
            if (c is Transform) continue;
            // This bare instance remains in use only when the type has no public parameterless
            // constructor; its fields then hold defaults until the second pass.
            var nc = (Component)RuntimeHelpers.GetUninitializedObject(c.GetType());
            // Run field initialisers by constructing normally when possible.
            try { nc = (Component)Activator.CreateInstance(c.GetType())!; } catch (MissingMethodException) { }
            nc.EnabledRaw = c.EnabledRaw;
            dst.InsertComponentRaw(nc);
            map[c] = nc;
        }
        parent?.AddChildRaw(dst.Transform);
        foreach (var child in src.Transform.ChildTransforms.ToList())
            CloneTree(child.SceneObject, dst.Transform, map);
        return dst;
    }

    /// <summary>
    /// Climbs the base types one by one, since reflection does not return inherited private fields.
    /// It stops before Component, whose own fields are therefore not copied.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t) => FieldCache.GetValue(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var x = type; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsNotSerialized));
        return list.ToArray();
    });

    private static void CopyFields(object src, object dst, Type type, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(type))
        {
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
        }
    }

    private static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject or Component:
                // A reference to something outside the copied tree keeps pointing to the original.
                return map.TryGetValue(v, out var mapped) ? mapped : v;
            case Delegate: return null; // code listeners belong to the original
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || t.IsValueType && !HasReferenceFields(t)) return v;
        // An object reached twice gets one copy. Copies below are registered before they are
        // filled, so cycles end here.
        if (map.TryGetValue(v, out var done)) return done;
        if (v is Array arr)
        {
            var na = Array.CreateInstance(t.GetElementType()!, arr.Length);
            map[v] = na;
            for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), map), i);
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var nl = (IList)Activator.CreateInstance(t)!;
            map[v] = nl;
            foreach (var item in (IList)v) nl.Add(CopyValue(item, map));
            return nl;
        }
        // Built without running a constructor, so fields marked as not serialized stay at their
        // defaults. Structs are not registered because a boxed value has no identity to share.
        if (t.IsSerializable || t.IsValueType)
        {
            object nv = RuntimeHelpers.GetUninitializedObject(t);
            if (!t.IsValueType) map[v] = nv;
            CopyFields(v, nv, t, map);
            return nv;
        }
        return v; // shared asset (mesh, material, texture, ...)
    }

    /// <summary>
    /// Tells structs that can be returned whole, such as one of plain numbers, from those with a
    /// reference to remap or copy.
    /// </summary>
    private static bool HasReferenceFields(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => !f.FieldType.IsValueType);
}
