namespace Keyhole.Engine;

/// <summary>A named tree of root objects. Its components live only while the scene is loaded.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    public string Name { get; }
    public World World { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public Scene(World world, string name) { World = world; Name = name; }

    internal void AddRoot(SceneObject o, bool silent = false)
    {
        if (o._scene == this && _roots.Contains(o)) return;
        o._scene = this;
        _roots.Add(o);
        if (!silent && IsLoaded) Lifecycle.Joined(o);
    }

    internal void RemoveRoot(SceneObject o, bool silent = false)
    {
        if (!_roots.Remove(o)) return;
        if (!silent && IsLoaded && !o.IsDestroyed) Lifecycle.Left(o);
        if (o._scene == this) o._scene = null;
    }

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>Every object of the scene, depth-first in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        foreach (var r in _roots.ToList())
            foreach (var o in r.SelfAndDescendants(includeInactive)) yield return o;
    }

    /// <summary>A root by name, or a path "Root/Child/...".</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var root = _roots.FirstOrDefault(r => r.Name == parts[0]);
        return root == null ? null : parts.Length == 1 ? root : root.Find(parts[1]);
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>Builds a scene by name; returns null when this source does not know the name.</summary>
public interface ISceneSource
{
    Scene? Build(World world, string name);
}

/// <summary>A source backed by code: tests and tools register builders by name.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    public void Add(string name, Action<Scene> build) => _builders[name] = build;
    public Scene? Build(World world, string name)
    {
        if (!_builders.TryGetValue(name, out var build)) return null;
        var scene = new Scene(world, name);
        build(scene);
        return scene;
    }
}

/// <summary>A scene being loaded in the background; activation can be held back.</summary>
public sealed class SceneLoadOperation
{
    internal SceneBuild? Build;
    internal Scene? Built;
    internal Exception? Failure;
    internal Task? Preparing;
    public string SceneName { get; }
    /// <summary>0 to 0.9 while loading; 0.9 while activation is held back; 1 when done.</summary>
    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    /// <summary>Why the load failed, once it is done without a scene; null while loading and after a success.</summary>
    public Exception? Error => IsDone ? Failure : null;
    public event Action<SceneLoadOperation>? Completed;
    internal int FramesLoading;

    internal SceneLoadOperation(string name) { SceneName = name; }
    internal void RaiseCompleted() => Completed?.Invoke(this);
}
