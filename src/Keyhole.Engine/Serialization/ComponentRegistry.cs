using System.Reflection;

namespace Keyhole.Engine.Serialization;

/// <summary>
/// Component types by name. Every loaded assembly that can hold components (it is the engine or
/// references it) is scanned once; when a name is not found, assemblies loaded since and the ones our
/// assemblies reference are scanned too, so the game's types are found even before the game's code
/// has run. A short name must name one type; otherwise the file must give the full name.
/// </summary>
public sealed class ComponentRegistry
{
    private static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;
    private readonly object _gate = new();
    private readonly HashSet<Assembly> _scanned = new();
    private readonly Dictionary<string, List<Type>> _byShort = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFull = new(StringComparer.Ordinal);

    /// <summary>The registry over everything loaded in the process.</summary>
    public static ComponentRegistry Shared { get; } = new(scanDomain: true);

    private readonly bool _scanDomain;

    /// <summary>A registry over the given assemblies only (tests and tools); Shared scans the process.</summary>
    public ComponentRegistry(params Assembly[] assemblies)
    {
        _scanDomain = false;
        foreach (var a in assemblies) Add(a);
    }

    private ComponentRegistry(bool scanDomain) { _scanDomain = scanDomain; }

    public void Add(Assembly assembly)
    {
        lock (_gate)
        {
            if (!_scanned.Add(assembly)) return;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (typeof(Transform).IsAssignableFrom(t)) continue; // written as "transform"/"rect", never as a component
                if (t.FullName == null || t.Name.Contains('<')) continue;
                _byFull[t.FullName] = t;
                if (!_byShort.TryGetValue(t.Name, out var list)) _byShort[t.Name] = list = new();
                list.Add(t);
            }
        }
    }

    /// <summary>The type for a name as a file writes it, or null with the reason.</summary>
    public Type? Find(string name, out string? error)
    {
        if (_scanDomain && !Known(name)) ScanDomain();
        lock (_gate)
        {
            error = null;
            if (_byFull.TryGetValue(name, out var full)) return full;
            if (_byShort.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                error = $"component type '{name}' is ambiguous: write one of {string.Join(", ", list.Select(t => t.FullName).Order(StringComparer.Ordinal))}";
                return null;
            }
            var near = Names.Closest(name, _byShort.Keys);
            error = near != null ? $"unknown component type '{name}' (did you mean '{near}'?)" : $"unknown component type '{name}'";
            return null;
        }
    }

    /// <summary>How the writer names a type: its short name when that is unique, else its full name.</summary>
    public string NameOf(Type type)
    {
        if (_scanDomain) ScanDomain();
        lock (_gate)
            return _byShort.TryGetValue(type.Name, out var list) && list.Count == 1 && list[0] == type ? type.Name : type.FullName!;
    }

    private bool Known(string name)
    {
        lock (_gate) return _byFull.ContainsKey(name) || _byShort.ContainsKey(name);
    }

    private void ScanDomain()
    {
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        var visited = new HashSet<string>(StringComparer.Ordinal);
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            if (a.IsDynamic || !visited.Add(a.FullName ?? "")) continue;
            if (!MayHoldComponents(a)) continue;
            Add(a);
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (IsFramework(r.Name) || visited.Contains(r.FullName)) continue;
                try { queue.Enqueue(Assembly.Load(r)); }
                catch (Exception) { /* a reference that cannot load holds no component we could use */ }
            }
        }
    }

    private static bool MayHoldComponents(Assembly a) =>
        a.GetName().Name == EngineName || a.GetReferencedAssemblies().Any(r => r.Name == EngineName);

    private static bool IsFramework(string? name) =>
        name == null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" || name.StartsWith("xunit", StringComparison.OrdinalIgnoreCase);
}
