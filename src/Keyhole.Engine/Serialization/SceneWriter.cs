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
    private IReadOnlyList<SceneObject> _roots = Array.Empty<SceneObject>();

    public SceneWriter(IAssetResolver? assets = null, ComponentRegistry? registry = null)
    {
        _assets = assets;
        _registry = registry ?? World.Current?.Components ?? ComponentRegistry.ForProcess();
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
        if (!o.ActiveSelf) n.Add("active", JsonNode.Boolean(false));
        if (o.Layer != 0) n.Add("layer", JsonNode.Number(o.Layer));

        var t = o.Transform;
        var pose = JsonNode.Object();
        if (t is RectTransform rt)
        {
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
        var fields = MembersNode(c, type, $"{type.Name} on {c.SceneObject.Path}");
        if (fields.Members.Count > 0) n.Add("fields", fields);
        return n;
    }

    private JsonNode MembersNode(object owner, Type type, string where)
    {
        object? fresh = null;
        try { fresh = Activator.CreateInstance(type); } catch (MissingMethodException) { }
        var n = JsonNode.Object();
        foreach (var f in FieldCatalog.For(type))
        {
            var value = Value(f.Get(owner), f.Type, $"{where}.{f.Name}");
            if (fresh != null)
            {
                object? def;
                try { def = f.Get(fresh); } catch { def = null; }
                // Defaults are compared as written text, so equal lists and records count as unchanged.
                string? defText = TryText(def, f.Type, $"{where}.{f.Name}");
                if (defText != null && defText == value.ToJson()) continue;
            }
            n.Add(f.Name, value);
        }
        return n;
    }

    private string? TryText(object? value, Type type, string where)
    {
        try { return Value(value, type, where).ToJson(); }
        catch (InvalidOperationException) { return null; }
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
            case Enum: return JsonNode.Number(Convert.ToInt64(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
            case float f: return JsonNode.Number(JsonNode.FormatNumber(f));
            case double d: return JsonNode.Number(JsonNode.FormatNumber(d));
            case decimal m: return JsonNode.Number(m.ToString(CultureInfo.InvariantCulture));
            case int or long or short or byte or uint or ulong or ushort or sbyte:
                return JsonNode.Number(Convert.ToString(v, CultureInfo.InvariantCulture)!);
            case Vector2 a: return Floats(a.X, a.Y);
            case Vector3 a: return Floats(a.X, a.Y, a.Z);
            case Vector4 a: return Floats(a.X, a.Y, a.Z, a.W);
            case Quaternion q: { var e = Rotations.ToEuler(q); return Floats(e.X, e.Y, e.Z); }
            case Color c: return Floats(c.R, c.G, c.B, c.A);
            case Rect r: return Floats(r.X, r.Y, r.Width, r.Height);
            case SceneObject o: return JsonNode.String(PathOf(o, where));
            case Component comp: return JsonNode.String(ComponentPath(comp, t, where));
            case EventBindingList l: return Bindings(l.Bindings, where);
            case EventBinding b: return Binding(b, where);
        }
        var vt = v.GetType();
        if (vt.IsGenericType && vt.GetGenericTypeDefinition() == typeof(EventBindingList<>))
            return Bindings((List<EventBinding>)vt.GetField(nameof(EventBindingList.Bindings))!.GetValue(v)!, where);
        if (v is IDictionary dict)
        {
            var n = JsonNode.Object();
            var valueType = vt.IsGenericType ? vt.GetGenericArguments()[1] : typeof(object);
            foreach (DictionaryEntry kv in dict) n.Add((string)kv.Key, Value(kv.Value, valueType, $"{where}[{kv.Key}]"));
            return n;
        }
        if (v is IList list)
        {
            var et = vt.IsArray ? vt.GetElementType()! : vt.IsGenericType ? vt.GetGenericArguments()[0] : typeof(object);
            var n = JsonNode.Array();
            for (int i = 0; i < list.Count; i++) n.Add(Value(list[i], et, $"{where}[{i}]"));
            return n;
        }
        if (vt.IsDefined(typeof(SerializableAttribute), false) && !vt.IsPrimitive)
            return MembersNode(v, vt, where);
        var name = _assets?.NameOf(v) ?? throw new InvalidOperationException($"{where}: no name is known for the {vt.Name} asset");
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
        if (b.Target == null) throw new InvalidOperationException($"{where}: a binding without a target cannot be written");
        n.Add("target", JsonNode.String(PathOf(b.Target, where)));
        if (b.Component is not ("" or "SceneObject")) n.Add("component", JsonNode.String(b.Component));
        n.Add("operation", JsonNode.String(b.Operation));
        if (b.HasArgument) n.Add("argument", Value(b.Argument, b.Argument?.GetType() ?? typeof(object), where + ".argument"));
        return n;
    }

    private string ComponentPath(Component c, Type fieldType, string where)
    {
        var path = PathOf(c.SceneObject, where);
        if (c is Transform || c.SceneObject.GetComponent(fieldType) == c) return path;
        var same = c.SceneObject.Components.Where(x => x.GetType() == c.GetType()).ToList();
        if (same[0] != c) throw new InvalidOperationException($"{where}: the second {c.GetType().Name} of an object cannot be named by a path");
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
            var siblings = cur.Parent != null ? cur.Parent.Children : _roots.Contains(cur) ? _roots : null;
            if (siblings != null && siblings.Count(s => s.Name == cur.Name) > 1)
                throw new InvalidOperationException($"{where}: \"{cur.Name}\" has a sibling of the same name, so no path names it");
            if (_roots.Contains(cur)) return "/" + string.Join("/", names);
            cur = cur.Parent ?? throw new InvalidOperationException($"{where}: the object \"{o.Path}\" is not part of what is written");
        }
    }

    private static JsonNode Floats(params float[] values)
    {
        var n = JsonNode.Array();
        foreach (var f in values) n.Add(JsonNode.Number(JsonNode.FormatNumber(f)));
        return n;
    }
}
