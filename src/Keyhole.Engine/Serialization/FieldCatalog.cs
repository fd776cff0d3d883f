using System.Collections.Concurrent;
using System.Reflection;

namespace Keyhole.Engine.Serialization;

/// <summary>A field (or public settable property) that a scene file can write, under its own name.</summary>
public sealed class SceneField
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public string Name { get; }
    public Type Type { get; }

    internal SceneField(FieldInfo f) { _field = f; Name = f.Name; Type = f.FieldType; }
    internal SceneField(PropertyInfo p) { _property = p; Name = p.Name; Type = p.PropertyType; }

    public object? Get(object owner) => _field != null ? _field.GetValue(owner) : _property!.GetValue(owner);

    public void Set(object owner, object? value)
    {
        if (_field != null) _field.SetValue(owner, value);
        else _property!.SetValue(owner, value);
    }
}

/// <summary>
/// Which members of a component or record a file may set: every instance field, public or private,
/// except [NonSerialized], read-only and compiler-made ones, plus public properties with a public setter.
/// The engine's own bookkeeping on <see cref="Component"/> is never part of it.
/// </summary>
public static class FieldCatalog
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<SceneField>> Cache = new();

    public static IReadOnlyList<SceneField> For(Type type) => Cache.GetOrAdd(type, Build);

    public static SceneField? Find(Type type, string name)
    {
        foreach (var f in For(type)) if (f.Name == name) return f;
        return null;
    }

    private static IReadOnlyList<SceneField> Build(Type type)
    {
        var list = new List<SceneField>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Base classes first so a file lists fields in declaration order from the root down.
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Insert(0, t);
        foreach (var t in chain)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags).OrderBy(f => f.MetadataToken))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsInitOnly || f.Name.Contains('<')) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue; // code listeners, never data
                if (names.Add(f.Name)) list.Add(new SceneField(f));
                else list[list.FindIndex(x => x.Name == f.Name)] = new SceneField(f); // a derived field hides the base one
            }
            foreach (var p in t.GetProperties(flags).OrderBy(p => p.MetadataToken))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true }) continue;
                if (names.Add(p.Name)) list.Add(new SceneField(p));
            }
        }
        return list;
    }
}
