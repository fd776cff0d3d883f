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
    private readonly LoadCollector _collector = new();
    private string? _deferredLoad;

    /// <summary>Frames a background load takes at least, so progress can be seen moving.</summary>
    public int MinimumLoadFrames { get; set; } = 3;

    /// <summary>
    /// How long a background load may work in each frame. A scene file is then read and parsed on a
    /// worker thread and its objects are built a slice per frame, so frames keep their pace; the
    /// finished scene activates in a frame of its own. Null (headless runs) builds the whole scene in
    /// one frame, so a scripted run takes the same frames every time. The window sets a few milliseconds.
    /// </summary>
    public TimeSpan? LoadBudgetPerFrame { get; set; }

    /// <summary>The budget of an interactive host: a slice that leaves a frame at 60 per second its pace.</summary>
    public static readonly TimeSpan InteractiveLoadBudget = TimeSpan.FromMilliseconds(6);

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
        Activate(TakeBuiltAhead(name) ?? BuildOrThrow(name), replace: true);
    }

    private (string Name, Task<Scene> Build)? _ahead;

    /// <summary>
    /// Starts building a scene on a worker thread for a <see cref="LoadScene"/> of the same name that
    /// follows: the first scene of a start, built while the window opens. The file is read and parsed
    /// and the objects are built there, dormant, as a load builds them; that load then takes the
    /// scene (waiting for the worker if it is not done) and activates it, and a failure of the build
    /// is thrown there. A load of another name drops it. Only before the frames start, with the
    /// sources in place; nothing else may build or change scenes meanwhile.
    /// </summary>
    public void BuildAhead(string name)
    {
        if (_world.InFrame) throw new InvalidOperationException("a scene is built ahead only before the frames start");
        var world = _world;
        var sources = _sources.Append(Code).ToArray();
        // A thread of its own: it starts at once whatever the pool is busy with, and the load that
        // waits for it never ends up running the build itself.
        _ahead = (name, Task.Factory.StartNew(() =>
        {
            // What a source builds may look for the world on its thread, as it would on the frame thread.
            world.MakeCurrent();
            try { return BuildOrThrow(world, name, sources); }
            finally { World.LeaveCurrent(world); }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
    }

    private Scene? TakeBuiltAhead(string name)
    {
        if (_ahead is not { } ahead) return null;
        _ahead = null;
        if (ahead.Name == name) return ahead.Build.GetAwaiter().GetResult();
        // Not wanted after all: whatever became of it is let go, a failure without a word.
        _ = ahead.Build.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        return null;
    }

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        _pending.Add(op);
        return op;
    }

    /// <summary>The build of a named scene: a slice at a time where its source can, else at once.</summary>
    private SceneBuild BeginBuildOrThrow(string name)
    {
        foreach (var src in _sources.Append(Code))
        {
            if (src is IIncrementalSceneSource incremental)
            {
                if (incremental.BeginBuild(_world, name) is { } build) return build;
                continue;
            }
            if (src.Build(_world, name) is { } s) return new FinishedBuild(s);
        }
        throw new InvalidOperationException($"scene '{name}' not found");
    }

    private sealed class FinishedBuild(Scene scene) : SceneBuild
    {
        public override float Progress => 1f;
        protected override Scene? Build(long deadline) => scene;
    }

    private Scene BuildOrThrow(string name) => BuildOrThrow(_world, name, _sources.Append(Code));

    private static Scene BuildOrThrow(World world, string name, IEnumerable<ISceneSource> sources)
    {
        foreach (var src in sources)
        {
            var s = src.Build(world, name);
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
        if (_pending.Count > 0) _collector.LoadsEnded();
        _pending.Clear();
        TakeBuiltAhead(name: "");
        _deferredLoad = null;
        foreach (var scene in _loaded.ToList()) Unload(scene);
        foreach (var root in Persistent.RootObjects.ToList()) root.DestroyNow();
    }

    /// <summary>Advances background loads; runs at the scene slot of every frame.</summary>
    internal void StepLoads()
    {
        if (_pending.Count == 0) return;
        bool budgeted = LoadBudgetPerFrame != null;
        foreach (var op in _pending.ToList())
        {
            op.FramesLoading++;
            bool builtThisFrame = false;
            if (op.Built == null && op.Failure == null)
            {
                try
                {
                    if (op.Build == null && budgeted)
                    {
                        _collector.BeforeLoad();
                        op.Preparing = StartPreparations(op.SceneName);
                    }
                    op.Build ??= BeginBuildOrThrow(op.SceneName);
                    if (budgeted) _collector.BeforeSlice();
                    long deadline = LoadBudgetPerFrame is { } budget
                        ? System.Diagnostics.Stopwatch.GetTimestamp() + (long)(budget.TotalSeconds * System.Diagnostics.Stopwatch.Frequency)
                        : long.MaxValue;
                    if (op.Build.Advance(deadline)) { op.Built = op.Build.Scene; builtThisFrame = true; }
                }
                catch (Exception e) { op.Failure = e; }
            }
            if (op.Failure != null)
            {
                _pending.Remove(op);
                if (_pending.Count == 0) _collector.LoadsEnded();
                op.IsDone = true;
                _world.Log.Error($"scene '{op.SceneName}' failed to load: {op.Failure.Message}");
                op.RaiseCompleted();
                continue;
            }
            float built = op.Built != null ? 1f : op.Build?.Progress ?? 0f;
            op.Progress = Math.Min(0.9f, 0.9f * Math.Min(built, (float)op.FramesLoading / Math.Max(1, MinimumLoadFrames)));
            // With a budget the last slice of building and the activation fall in different frames.
            if (op.Built != null && op.Progress >= 0.9f && op.AllowActivation && !(builtThisFrame && budgeted) && (!budgeted || op.Build!.ReadyToActivate) && Prepared(op))
            {
                _pending.Remove(op);
                if (_pending.Count == 0) _collector.LoadsEnded();
                Activate(op.Built!, replace: true);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
            }
        }
    }

    private readonly List<Action<string>> _preparations = new();

    /// <summary>
    /// Work that spares a scene's first frame what would otherwise run there for the first time in the
    /// process (setting up the encoding of the records its start-up loads, say). It runs on a worker
    /// beside every background load with a budget, given the scene's name, and the scene activates once
    /// it is done. It must be safe off the frame thread and leave the world alone; a failure is logged
    /// and the load goes on.
    /// </summary>
    public void AddPreparation(Action<string> prepare) => _preparations.Add(prepare);

    private Task? StartPreparations(string sceneName)
    {
        if (_preparations.Count == 0) return null;
        var work = _preparations.ToArray();
        return Task.Run(() =>
        {
            List<Exception>? failures = null;
            foreach (var prepare in work)
            {
                try { prepare(sceneName); }
                catch (Exception e) { (failures ??= new()).Add(e); }
            }
            if (failures != null) throw new AggregateException(failures);
        });
    }

    /// <summary>Whether the preparations of a load are done; a failed one is logged once, here on the frame thread.</summary>
    private bool Prepared(SceneLoadOperation op)
    {
        if (op.Preparing is not { } task) return true;
        if (!task.IsCompleted) return false;
        if (task.Exception is { } failed)
            foreach (var e in failed.Flatten().InnerExceptions)
                _world.Log.Warn($"a preparation for scene '{op.SceneName}' failed, its first frame does that work itself: {e.Message}");
        op.Preparing = null;
        return true;
    }

    internal void RunDeferred()
    {
        if (_deferredLoad == null) return;
        var name = _deferredLoad;
        _deferredLoad = null;
        Activate(TakeBuiltAhead(name) ?? BuildOrThrow(name), replace: true);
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
