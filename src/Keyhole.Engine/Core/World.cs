namespace Keyhole.Engine;

/// <summary>
/// A running game: clocks, scenes, routines, input and the frame loop. The host that drives it
/// (window or headless) makes it current on its thread, so static look-ups find it.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? _current;

    private readonly List<Component> _live = new();
    private readonly HashSet<Component> _liveSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Action> _endOfFrameActions = new();

    public static World? Current => _current;
    public void MakeCurrent() => _current = this;

    public GameTime Time { get; } = new();
    public SceneManager Scenes { get; }
    public Screen Screen { get; } = new();
    public InputQueue Input { get; } = new();
    public Random Random { get; set; } = new(1234);
    public ILog Log { get; set; } = new ConsoleLog();
    /// <summary>Save store, preferences, audio, web, device facts, URLs and sharing; headless until the host binds its own.</summary>
    public Platform.PlatformServices Services { get; set; } = Platform.PlatformServices.CreateHeadless();
    public IPointerDispatcher? PointerDispatcher { get; set; }
    /// <summary>The component types that this world's scene files and templates may name.</summary>
    public Serialization.ComponentRegistry Components { get; }
    internal RoutineScheduler Routines { get; }

    /// <summary>True between the start of a frame and the end of its end-of-frame work.</summary>
    public bool InFrame { get; private set; }

    /// <summary>The running tweens, stepped after routines and before late hooks.</summary>
    public Tweening.TweenRunner Tweens { get; }

    public World()
    {
        Components = Serialization.ComponentRegistry.ForProcess();
        Components.Log = message => Log.Warn(message);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        PointerDispatcher = new UI.EventSystem();
        Tweens = new Tweening.TweenRunner(() => Random, () => Time.FrameCount);
        MakeCurrent();
    }

    internal void Register(Component c) { if (_liveSet.Add(c)) _live.Add(c); }
    internal void Unregister(Component c) { if (_liveSet.Remove(c)) _live.Remove(c); }
    internal void QueueDestroy(SceneObject o) => _destroyQueue.Add(o);

    /// <summary>Runs an action at the end of this frame (or now, outside a frame).</summary>
    public void AtEndOfFrame(Action a) { if (InFrame) _endOfFrameActions.Add(a); else a(); }

    /// <summary>Starts a routine that belongs to no component (it runs until it ends or is stopped).</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body)
    {
        var r = new Routine(null, body);
        Routines.Start(r);
        return r;
    }

    /// <summary>One whole frame without drawing.</summary>
    public void Step(float realDelta)
    {
        Update(realDelta);
        EndFrame();
    }

    /// <summary>Everything of a frame up to drawing.</summary>
    public void Update(float realDelta)
    {
        MakeCurrent();
        InFrame = true;
        Time.Advance(realDelta);
        Scenes.StepLoads();
        Input.Drain(this);

        var snapshot = _live.ToArray();
        foreach (var c in snapshot)
            if (!c._started && c.IsActiveAndEnabled) { c._started = true; Guard(c, c.OnFirstFrame); }
        foreach (var c in snapshot)
            if (c._started && c.IsActiveAndEnabled) Guard(c, c.OnFrame);

        Routines.Step(endOfFrame: false);
        Tweens.Step(Time.DeltaTime, Time.UnscaledDeltaTime);

        foreach (var c in _live.ToArray())
            if (c._started && c.IsActiveAndEnabled) Guard(c, c.OnLateFrame);
    }

    /// <summary>After drawing: end-of-frame routines, destroyed objects, a requested scene change.</summary>
    public void EndFrame()
    {
        Routines.Step(endOfFrame: true);
        foreach (var a in _endOfFrameActions.ToArray()) a();
        _endOfFrameActions.Clear();
        foreach (var o in _destroyQueue.ToArray()) o.DestroyNow();
        _destroyQueue.Clear();
        InFrame = false;
        Scenes.RunDeferred();
    }

    /// <summary>
    /// Ends the game: every scene is unloaded, so each live component is disabled and destroyed and
    /// lets go of what it holds outside the world (listeners on process-wide buses, say).
    /// </summary>
    public void Shutdown()
    {
        MakeCurrent();
        Scenes.UnloadAll();
        _destroyQueue.Clear();
        _endOfFrameActions.Clear();
    }

    /// <summary>A failing component is logged, not allowed to stop the frame for everybody else.</summary>
    private void Guard(Component c, Action hook)
    {
        try { hook(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}': {e}"); if (RethrowComponentErrors) throw; }
    }

    /// <summary>Tests set this so a failing hook fails the test instead of only being logged.</summary>
    public bool RethrowComponentErrors { get; set; }

    public int LiveComponentCount => _live.Count;
}
