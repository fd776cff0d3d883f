/*
 * Turns live scene objects into a tree of JSON nodes and then into text. Both public entry points
 * go through SceneNode, which stores the roots and descends through ObjectNode, ComponentNode and
 * MembersNode to Value; Value goes back into MembersNode for nested records. MembersNode writes
 * each field twice, once from the owner and once from a new instance, and drops it when the texts
 * match. Object references become slash-separated paths, which PathOf checks against the stored
 * roots. The roots and the probing flags are instance state, so one writer can do several writes
 * in turn but not two at once.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Keyhole.Engine.Serialization;

/// <summary>
/// Writes a scene or an object tree in the scene file format, so tools can save what they built and
/// a written file loads back to the same scene. Only fields that differ from a new component's (or
/// record's) values are written. References must point inside what is written.
/// </summary>
public sealed class SceneWriter
{
    private readonly IAssetResolver? _assets;
    private readonly ComponentRegistry _registry;
    private readonly ILog _log;
    /// <summary>
    /// Types already warned about. It only limits logging and does not decide which fields are
    /// written.
    /// </summary>
    private readonly HashSet<Type> _noDefaults = new();
    /// <summary>
    /// Set by SceneNode for the current write and read by PathOf to decide where a path starts and
    /// which objects may be referenced.
    /// </summary>
    private IReadOnlyList<SceneObject> _roots = Array.Empty<SceneObject>();
    // While a default value is only being compared, what cannot be written marks it as different.
    private bool _probing, _probeFailed;

    public SceneWriter(IAssetResolver? assets = null, ComponentRegistry? registry = null, ILog? log = null)
    {
        _assets = assets;
        // The current world is consulted once, here, so the writer keeps this registry even if
        // another world becomes current later.
        _registry = registry ?? World.Current?.Components ?? ComponentRegistry.ForProcess();
        _log = log ?? World.Current?.Log ?? new ConsoleLog();
    }

    public string WriteScene(Scene scene) => SceneNode(scene.Name, scene.RootObjects).ToJson();

    /// <summary>A template file: one root object, its paths starting at it.</summary>
    public string WriteTemplate(SceneObject root)
    {
        var doc = SceneNode(null, new[] { root });
        return doc.ToJson();
    }

    private JsonNode SceneNode(string? name, IReadOnlyList<SceneObject> roots)
    {
        // Must be set before any object is visited, because a reference field anywhere in the tree
        // may need PathOf at once.
        _roots = roots;
        var doc = JsonNode.Object();
        if (name != null) doc.Add("name", JsonNode.String(name));
        var objects = JsonNode.Array();
        foreach (var r in roots) objects.Add(ObjectNode(r));
        return doc.Add("objects", objects);
    }

    private JsonNode ObjectNode(SceneObject o)
    {
        var n = JsonNode.Object().Add("name", JsonNode.String(o.Name));
        // Active objects and layer 0 are the unwritten defaults, so a plain object carries little
        // more than its name.
        if (!o.ActiveSelf) n.Add("active", JsonNode.Boolean(false));
        if (o.Layer != 0) n.Add("layer", JsonNode.Number(o.Layer));

        var t = o.Transform;
        var pose = JsonNode.Object();
        if (t is RectTransform rt)
        {
            // A new RectTransform supplies the defaults, so changing them in that class also
            // changes which keys are left out here.
            var fresh = new RectTransform();
            void V2(string key, Vector2 v, Vector2 d) { if (v != d) pose.Add(key, Floats(v.X, v.Y)); }
            V2("anchorMin", rt.AnchorMin, fresh.AnchorMin);
            V2("anchorMax", rt.AnchorMax, fresh.AnchorMax);
            V2("pivot", rt.Pivot, fresh.Pivot);
            V2("anchoredPosition", rt.AnchoredPosition, fresh.AnchoredPosition);
            V2("sizeDelta", rt.SizeDelta, fresh.SizeDelta);
        }
        else if (t.LocalPosition != Vector3.Zero) pose.Add("position", Floats(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z));
        var e = t.LocalEulerAngles;
        if (e != Vector3.Zero) pose.Add("rotation", Floats(e.X, e.Y, e.Z));
        if (t.LocalScale != Vector3.One) pose.Add("scale", Floats(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z));
        // The rect node is added even when empty: transforms are skipped in the component list
        // below, so this key alone shows that the object has a RectTransform. A plain transform
        // with nothing changed is left out.
        if (t is RectTransform) n.Add("rect", pose);
        else if (pose.Members.Count > 0) n.Add("transform", pose);

        var comps = JsonNode.Array();
        foreach (var c in o.Components)
            if (c is not Transform) comps.Add(ComponentNode(c));
        if (comps.Items.Count > 0) n.Add("components", comps);

        if (o.Children.Any())
        {
            var kids = JsonNode.Array();
            foreach (var child in o.Children) kids.Add(ObjectNode(child));
            n.Add("children", kids);
        }
        return n;
    }

    private JsonNode ComponentNode(Component c)
    {
        var type = c.GetType();
        var n = JsonNode.Object().Add("type", JsonNode.String(_registry.NameOf(type)));
        if (!c.Enabled) n.Add("enabled", JsonNode.Boolean(false));
        // The text built here only locates a value in error messages; deeper calls extend it, as
        // in "Door on /Room.targets[2]".
        var fields = MembersNode(c, type, $"{type.Name} on {c.SceneObject.Path}");
        if (fields.Members.Count > 0) n.Add("fields", fields);
        return n;
    }

    /// <summary>
    /// Serves components and nested records alike. The result has no members when nothing differs
    /// from a new instance; ComponentNode then omits the fields key, while a record is still
    /// written as an empty object.
    /// </summary>
    private JsonNode MembersNode(object owner, Type type, string where)
    {
        var fresh = NewInstance(type);
        var n = JsonNode.Object();
        foreach (var f in FieldCatalog.For(type))
        {
            // Written before the default is looked at and, at the top level, outside probing, so a
            // value that cannot be written throws even if the default is the same.
            var value = Value(f.Get(owner), f.Type, $"{where}.{f.Name}");
            if (fresh != null && TryDefault(fresh, f, type, out var def))
            {
                // Defaults are compared as written text, so equal lists and records count as unchanged.
                string? defText = DefaultText(def, f.Type, $"{where}.{f.Name}");
                // If a new instance holds 5 and the owner holds 5, both texts are "5" and the
                // field is skipped; with 6 it is added. A null text means the default could not be
                // written, so the field is kept.
                if (defText != null && defText == value.ToJson()) continue;
            }
            n.Add(f.Name, value);
        }
        return n;
    }

    /// <summary>A new instance to compare with, or null (then every field is written).</summary>
    private object? NewInstance(Type type)
    {
        // Only public parameterless constructors are found. Structs pass without one, since
        // Activator can create them anyway.
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null) return null; // nothing to compare with
        try { return Activator.CreateInstance(type); }
        catch (System.Reflection.TargetInvocationException e)
        {
            NoDefaults(type, $"a new {type.Name} cannot be made ({e.InnerException?.Message ?? e.Message})");
            return null;
        }
    }

    private bool TryDefault(object fresh, SceneField f, Type type, out object? value)
    {
        // Failure here affects this one field: it is written, while the type's other fields are
        // still compared with the new instance.
        try { value = f.Get(fresh); return true; }
        catch (System.Reflection.TargetInvocationException e)
        {
            NoDefaults(type, $"{type.Name}.{f.Name} of a new {type.Name} cannot be read ({e.InnerException?.Message ?? e.Message})");
            value = null;
            return false;
        }
    }

    private void NoDefaults(Type type, string why)
    {
        // Add returns false for a known type, so each type is logged once per writer, with the
        // first reason met.
        if (_noDefaults.Add(type)) _log.Warn($"scene writer: {why}; such fields are written whatever their values");
    }

    /// <summary>The default as written text, or null when it could not be written (so the field counts as changed).</summary>
    private string? DefaultText(object? value, Type type, string where)
    {
        // Probes nest when a default contains a record whose own fields are compared. Restoring
        // both flags keeps a failure in the inner probe from marking the outer one as failed.
        var saved = (_probing, _probeFailed);
        _probing = true;
        _probeFailed = false;
        try
        {
            var text = Value(value, type, where).ToJson();
            return _probeFailed ? null : text;
        }
        finally { (_probing, _probeFailed) = saved; }
    }

    /// <summary>Refuses what cannot be written; while probing a default, only notes it.</summary>
    private string Refuse(string message)
    {
        // Outside probing this never returns. While probing, callers receive an empty string to
        // build a node with, and DefaultText discards the resulting text.
        if (!_probing) throw new InvalidOperationException(message);
        _probeFailed = true;
        return "";
    }

    private JsonNode Value(object? v, Type t, string where)
    {
        if (v == null) return JsonNode.Null();
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) t = under;
        switch (v)
        {
            case string s: return JsonNode.String(s);
            case bool b: return JsonNode.Boolean(b);
            // Enums are stored by number, so renaming a member keeps written files valid but
            // renumbering changes what they mean.
            case Enum: return JsonNode.Number(Convert.ToInt64(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
            case float f when !float.IsFinite(f): return JsonNode.Number(Refuse($"{where}: JSON has no {f.ToString(CultureInfo.InvariantCulture)}"));
            case double d when !double.IsFinite(d): return JsonNode.Number(Refuse($"{where}: JSON has no {d.ToString(CultureInfo.InvariantCulture)}"));
            case float f: return JsonNode.Number(JsonNode.FormatNumber(f));
            case double d: return JsonNode.Number(JsonNode.FormatNumber(d));
            case decimal m: return JsonNode.Number(m.ToString(CultureInfo.InvariantCulture));
            case int or long or short or byte or uint or ulong or ushort or sbyte:
                return JsonNode.Number(Convert.ToString(v, CultureInfo.InvariantCulture)!);
            case Vector2 a: return Floats(a.X, a.Y);
            case Vector3 a: return Floats(a.X, a.Y, a.Z);
            case Vector4 a: return Floats(a.X, a.Y, a.Z, a.W);
            // Stored as three Euler angles, like an object's own rotation, not as four quaternion
            // components.
            case Quaternion q: { var e = Rotations.ToEuler(q); return Floats(e.X, e.Y, e.Z); }
            case Color c: return Floats(c.R, c.G, c.B, c.A);
            case Rect r: return Floats(r.X, r.Y, r.Width, r.Height);
            case SceneObject o: return JsonNode.String(PathOf(o, where));
            case Component comp: return JsonNode.String(ComponentPath(comp, t, where));
            case EventBindingList l: return Bindings(l.Bindings, where);
            case EventBinding b: return Binding(b, where);
        }
        var vt = v.GetType();
        // The generic list has no single closed type to match in the switch, so its Bindings field
        // is read by reflection.
        if (vt.IsGenericType && vt.GetGenericTypeDefinition() == typeof(EventBindingList<>))
            return Bindings((List<EventBinding>)vt.GetField(nameof(EventBindingList.Bindings))!.GetValue(v)!, where);
        if (v is IDictionary dict)
        {
            var n = JsonNode.Object();
            var valueType = vt.IsGenericType ? vt.GetGenericArguments()[1] : typeof(object);
            // Keys must be strings, otherwise the cast throws. Entries keep enumeration order, so
            // equal entries in a different order count as changed from the default.
            foreach (DictionaryEntry kv in dict) n.Add((string)kv.Key, Value(kv.Value, valueType, $"{where}[{kv.Key}]"));
            return n;
        }
        if (v is IList list)
        {
            // The element type is passed on because ComponentPath needs the declared type, not the
            // runtime one, to judge whether a path alone is enough.
            var et = vt.IsArray ? vt.GetElementType()! : vt.IsGenericType ? vt.GetGenericArguments()[0] : typeof(object);
            var n = JsonNode.Array();
            for (int i = 0; i < list.Count; i++) n.Add(Value(list[i], et, $"{where}[{i}]"));
            return n;
        }
        // Has to stay below the dictionary and list branches: the standard collections carry this
        // attribute too and would otherwise be written member by member.
        if (vt.IsDefined(typeof(SerializableAttribute), false) && !vt.IsPrimitive)
            return MembersNode(v, vt, where);
        // What remains is treated as an asset and stored by name; without a resolver, or when it
        // knows no name, the value is refused.
        var name = _assets?.NameOf(v) ?? Refuse($"{where}: no name is known for the {vt.Name} asset");
        return JsonNode.String(name);
    }

    private JsonNode Bindings(List<EventBinding> bindings, string where)
    {
        var n = JsonNode.Array();
        for (int i = 0; i < bindings.Count; i++) n.Add(Binding(bindings[i], $"{where}[{i}]"));
        return n;
    }

    private JsonNode Binding(EventBinding b, string where)
    {
        var n = JsonNode.Object();
        // The early return is reached only while probing; the lines below need a target.
        if (b.Target == null) { Refuse($"{where}: a binding without a target cannot be written"); return n; }
        n.Add("target", JsonNode.String(PathOf(b.Target, where)));
        if (b.Component is not ("" or "SceneObject")) n.Add("component", JsonNode.String(b.Component));
        n.Add("operation", JsonNode.String(b.Operation));
        // The runtime type stands in for a declared one. An argument that is null is written as
        // JSON null, which keeps it distinct from having no argument.
        if (b.HasArgument) n.Add("argument", Value(b.Argument, b.Argument?.GetType() ?? typeof(object), where + ".argument"));
        return n;
    }

    private string ComponentPath(Component c, Type fieldType, string where)
    {
        var path = PathOf(c.SceneObject, where);
        // The bare path is enough when looking up the field's type on that object yields this very
        // component. Otherwise the type name is appended, as in "/Room/Door#Hinge".
        if (c is Transform || c.SceneObject.GetComponent(fieldType) == c) return path;
        var same = c.SceneObject.Components.Where(x => x.GetType() == c.GetType()).ToList();
        // The suffix names only a type, so it can stand for just the first component of exactly
        // that type.
        if (same[0] != c) return Refuse($"{where}: the second {c.GetType().Name} of an object cannot be named by a path");
        return path + "#" + c.GetType().Name;
    }

    /// <summary>The absolute path of an object among the written roots; the loader must be able to walk it back.</summary>
    private string PathOf(SceneObject o, string where)
    {
        var names = new List<string>();
        var cur = o;
        while (true)
        {
            names.Insert(0, cur.Name);
            // Walks from the object up to a written root. For Lever under Door under the root
            // Room, names grows from the front to give "/Room/Door/Lever".
            var siblings = cur.Parent != null ? cur.Parent.Children : _roots.Contains(cur) ? _roots : null;
            // The object counts itself once, so more than one match means a real duplicate. This
            // is checked at each level, since an ambiguous ancestor makes the path just as
            // unusable.
            if (siblings != null && siblings.Count(s => s.Name == cur.Name) > 1)
                return Refuse($"{where}: \"{cur.Name}\" has a sibling of the same name, so no path names it");
            if (_roots.Contains(cur)) return "/" + string.Join("/", names);
            if (cur.Parent == null) return Refuse($"{where}: the object \"{o.Path}\" is not part of what is written");
            cur = cur.Parent;
        }
    }

    /// <summary>
    /// The array has no keys, so the order of the arguments is part of the format: a Rect is x, y,
    /// width, height.
    /// </summary>
    private static JsonNode Floats(params float[] values)
    {
        var n = JsonNode.Array();
        foreach (var f in values) n.Add(JsonNode.Number(JsonNode.FormatNumber(f)));
        return n;
    }
}
