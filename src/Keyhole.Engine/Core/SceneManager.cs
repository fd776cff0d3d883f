namespace Keyhole.Engine;

/// <summary>
/// Loads scenes by name from the registered sources. Loading replaces every loaded scene except the
/// persistent one that holds objects kept across scene changes.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<ISceneSource> _sources = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private string? _deferredLoad;

    /// <summary>Frames a background load takes at least, so progress can be seen moving.</summary>
    public int MinimumLoadFrames { get; set; } = 3;

    internal SceneManager(World world)
    {
        _world = world;
        Persistent = new Scene(world, "KeptAcrossScenes") { IsLoaded = true };
    }

    public Scene Persistent { get; }
    public CodeSceneSource Code { get; } = new();

    public void AddSource(ISceneSource source) => _sources.Add(source);

    /// <summary>The scene new objects join; null before any scene is loaded.</summary>
    public Scene? ActiveSceneOrNull => _loaded.Count > 0 ? _loaded[^1] : null;
    public Scene ActiveScene => ActiveSceneOrNull ?? throw new InvalidOperationException("no scene is loaded");
    public IEnumerable<Scene> LoadedScenes => _loaded.Append(Persistent);

    /// <summary>Raised after a scene has become active (its objects created and enabled).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>An empty, loaded scene; tests build their objects into it.</summary>
    public Scene CreateScene(string name)
    {
        var s = new Scene(_world, name);
        Activate(s, replace: true);
        return s;
    }

    /// <summary>
    /// Loads a scene at once. During a frame the switch happens at the end of that frame, so the
    /// components that asked for it finish their work first; outside a frame it happens now.
    /// </summary>
    public void LoadScene(string name)
    {
        if (_world.InFrame) { _deferredLoad = name; return; }
        Activate(BuildOrThrow(name), replace: true);
    }

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        _pending.Add(op);
        return op;
    }

    private Scene BuildOrThrow(string name)
    {
        foreach (var src in _sources.Append(Code))
        {
            var s = src.Build(_world, name);
            if (s != null) return s;
        }
        throw new InvalidOperationException($"scene '{name}' not found");
    }

    private void Activate(Scene scene, bool replace)
    {
        if (replace)
        {
            foreach (var old in _loaded.ToList()) Unload(old);
        }
        _loaded.Add(scene);
        scene.IsLoaded = true;
        foreach (var root in scene.RootObjects.ToList()) Lifecycle.Joined(root);
        _world.Log.Info($"scene loaded: {scene.Name}");
        SceneLoaded?.Invoke(scene);
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToList()) root.DestroyNow();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
    }

    /// <summary>Unloads every scene, the kept-across-scenes one last: the end of the game.</summary>
    internal void UnloadAll()
    {
        _pending.Clear();
        _deferredLoad = null;
        foreach (var scene in _loaded.ToList()) Unload(scene);
        foreach (var root in Persistent.RootObjects.ToList()) root.DestroyNow();
    }

    /// <summary>Advances background loads; runs at the scene slot of every frame.</summary>
    internal void StepLoads()
    {
        foreach (var op in _pending.ToList())
        {
            op.FramesLoading++;
            if (op.Built == null && op.Failure == null)
            {
                try { op.Built = BuildOrThrow(op.SceneName); }
                catch (Exception e) { op.Failure = e; }
            }
            if (op.Failure != null)
            {
                _pending.Remove(op);
                op.IsDone = true;
                _world.Log.Error($"scene '{op.SceneName}' failed to load: {op.Failure.Message}");
                op.RaiseCompleted();
                continue;
            }
            op.Progress = Math.Min(0.9f, 0.9f * op.FramesLoading / Math.Max(1, MinimumLoadFrames));
            if (op.Progress >= 0.9f && op.AllowActivation)
            {
                _pending.Remove(op);
                Activate(op.Built!, replace: true);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
            }
        }
    }

    internal void RunDeferred()
    {
        if (_deferredLoad == null) return;
        var name = _deferredLoad;
        _deferredLoad = null;
        Activate(BuildOrThrow(name), replace: true);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in LoadedScenes)
            foreach (var o in s.AllObjects(includeInactive))
                foreach (var c in o.Components)
                    if (c is T t) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in LoadedScenes)
            foreach (var o in s.AllObjects(includeInactive))
                foreach (var c in o.Components)
                    if (c is T t) list.Add(t);
        return list;
    }

    /// <summary>The first active object with this name (or path) in the loaded scenes.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        foreach (var s in LoadedScenes)
        {
            if (nameOrPath.Contains('/'))
            {
                var o = s.Find(nameOrPath);
                if (o != null && o.ActiveInHierarchy) return o;
                continue;
            }
            foreach (var o in s.AllObjects(includeInactive: false))
                if (o.Name == nameOrPath) return o;
        }
        return null;
    }
}
