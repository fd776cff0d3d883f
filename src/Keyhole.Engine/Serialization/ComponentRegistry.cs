using System.Collections.Concurrent;
using System.Reflection;

namespace Keyhole.Engine.Serialization;

/// <summary>
/// Component types by name. A registry knows the assemblies given to it; one made by
/// <see cref="ForProcess"/> also scans every loaded assembly that can hold components (it is the
/// engine or references it), and when a name is not found, the assemblies loaded since and the ones
/// they reference, so the game's types are found even before the game's code has run. A short name
/// must name one type; otherwise the file must give the full name. Each world keeps its own
/// (<see cref="World.Components"/>).
/// </summary>
public sealed class ComponentRegistry
{
    private static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;
    // What an assembly declares never changes, so its component types are looked up once per process.
    private static readonly ConcurrentDictionary<Assembly, Type[]> ComponentTypesOf = new();

    private readonly object _gate = new();
    private readonly HashSet<Assembly> _scanned = new();
    private readonly HashSet<string> _unloadable = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _byShort = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFull = new(StringComparer.Ordinal);
    private readonly bool _scanDomain;

    /// <summary>A registry over the given assemblies only (tests and tools).</summary>
    public ComponentRegistry(params Assembly[] assemblies)
    {
        _scanDomain = false;
        foreach (var a in assemblies) Add(a);
    }

    private ComponentRegistry(bool scanDomain) { _scanDomain = scanDomain; }

    /// <summary>A registry over everything loaded in the process, and what it references.</summary>
    public static ComponentRegistry ForProcess() => new(scanDomain: true);

    /// <summary>Where a referenced assembly that cannot be loaded is reported, once per assembly.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Where a scan starts, and how a referenced assembly is loaded (tests stand in their own).</summary>
    internal Func<IEnumerable<Assembly>> ScanRoots { get; set; } = AppDomain.CurrentDomain.GetAssemblies;
    internal Func<AssemblyName, Assembly> LoadReference { get; set; } = Assembly.Load;

    public void Add(Assembly assembly)
    {
        var types = ComponentTypesOf.GetOrAdd(assembly, FindComponentTypes);
        lock (_gate)
        {
            if (!_scanned.Add(assembly)) return;
            foreach (var t in types)
            {
                _byFull[t.FullName!] = t;
                if (!_byShort.TryGetValue(t.Name, out var list)) _byShort[t.Name] = list = new();
                list.Add(t);
            }
        }
    }

    private static Type[] FindComponentTypes(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; } // the types that did load are still usable
        return types.Where(t => t != null && !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t)
                && !typeof(Transform).IsAssignableFrom(t) // written as "transform"/"rect", never as a component
                && t.FullName != null && !t.Name.Contains('<'))
            .ToArray()!;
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
        var queue = new Queue<Assembly>(ScanRoots());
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
                if (TryLoad(r) is { } loaded) queue.Enqueue(loaded);
            }
        }
    }

    /// <summary>A referenced assembly, or null when it is not there to load (its components cannot be named then).</summary>
    private Assembly? TryLoad(AssemblyName name)
    {
        lock (_gate)
            if (_unloadable.Contains(name.FullName)) return null;
        try { return LoadReference(name); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            bool first;
            lock (_gate) first = _unloadable.Add(name.FullName);
            if (first) Log?.Invoke($"component types: the referenced assembly {name.Name} cannot be loaded, so its components are unknown: {e.Message}");
            return null;
        }
    }

    private static bool MayHoldComponents(Assembly a) =>
        a.GetName().Name == EngineName || a.GetReferencedAssemblies().Any(r => r.Name == EngineName);

    private static bool IsFramework(string? name) =>
        name == null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" || name.StartsWith("xunit", StringComparison.OrdinalIgnoreCase);
}
