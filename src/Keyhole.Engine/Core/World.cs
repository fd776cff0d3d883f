namespace Keyhole.Engine;

/// <summary>
/// A running game: clocks, scenes, routines, input and the frame loop. The host that drives it
/// (window or headless) makes it current on its thread, so static look-ups find it.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? _current;

    // Created components whose type has per-frame work, in the order they were created; a destroyed
    // one stays until the next compaction (the frame loop skips it), so a scene unload stays linear.
    private readonly List<Component> _ticking = new();
    private int _tickingGone;
    private int _liveCount;
    // The frame loop walks copies, so hooks may add and destroy components; the copies are reused.
    private readonly Stack<List<Component>> _spareSnapshots = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Action> _endOfFrameActions = new();

    public static World? Current => _current;
    public void MakeCurrent() => _current = this;

    /// <summary>Leaves this thread without a current world, if this one was it (a worker done with the world).</summary>
    internal static void LeaveCurrent(World world)
    {
        if (_current == world) _current = null;
    }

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

    internal void Register(Component c)
    {
        if (c._registeredIn != null) return;
        c._registeredIn = this;
        _liveCount++;
        c._hooks = FrameHookTable.Of(c.GetType());
        if (c._hooks != FrameHooks.None) _ticking.Add(c);
    }

    internal void Unregister(Component c)
    {
        if (c._registeredIn != this) return;
        c._registeredIn = null;
        _liveCount--;
        if (c._hooks == FrameHooks.None) return;
        c._tickingGone = true;
        // Compacted in the next frame, or now when the gone ones outnumber the rest.
        if (++_tickingGone > 64 && _tickingGone > _ticking.Count / 2) CompactTicking();
    }

    private void CompactTicking()
    {
        if (_tickingGone == 0) return;
        _ticking.RemoveAll(static c => c._tickingGone);
        _tickingGone = 0;
    }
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
        // The frame's saves are written beside it and are all on the disk before it is drawn.
        var saves = Services.SaveStore.DeferWrites();
        List<Component>? snapshot = null;
        try
        {
            Scenes.StepLoads();
            Input.Drain(this);

            CompactTicking();
            snapshot = Snapshot();
            for (int i = 0; i < snapshot.Count; i++)
            {
                var c = snapshot[i];
                if (!c._started && c.IsActiveAndEnabled)
                {
                    c._started = true;
                    if ((c._hooks & FrameHooks.FirstFrame) != 0) Run(c, FrameHooks.FirstFrame);
                }
            }
            for (int i = 0; i < snapshot.Count; i++)
            {
                var c = snapshot[i];
                if ((c._hooks & FrameHooks.Frame) != 0 && c._started && c.IsActiveAndEnabled) Run(c, FrameHooks.Frame);
            }

            Routines.Step(endOfFrame: false);
            Tweens.Step(Time.DeltaTime, Time.UnscaledDeltaTime);

            // A fresh copy: what the hooks, routines and tweens created or destroyed is seen as it is now.
            snapshot.Clear();
            snapshot.AddRange(_ticking);
            for (int i = 0; i < snapshot.Count; i++)
            {
                var c = snapshot[i];
                if ((c._hooks & FrameHooks.LateFrame) != 0 && c._started && c.IsActiveAndEnabled) Run(c, FrameHooks.LateFrame);
            }
        }
        finally
        {
            if (snapshot != null) Release(snapshot);
            WaitForSaves(saves);
        }
    }

    private void WaitForSaves(Storage.SaveStore.DeferredWrites saves)
    {
        try
        {
            saves.Dispose();
        }
        catch (Exception e)
        {
            // The store reads the file afresh, so what is shown next is what the disk holds.
            Log.Error($"a save could not be written: {e.Message}");
        }
    }

    private List<Component> Snapshot()
    {
        var list = _spareSnapshots.Count > 0 ? _spareSnapshots.Pop() : new List<Component>(_ticking.Count);
        list.AddRange(_ticking);
        return list;
    }

    private void Release(List<Component> snapshot)
    {
        snapshot.Clear(); // holds no destroyed component past the frame
        _spareSnapshots.Push(snapshot);
    }

    /// <summary>After drawing: end-of-frame routines, destroyed objects, a requested scene change.</summary>
    public void EndFrame()
    {
        Routines.Step(endOfFrame: true);
        // Walked by index: an action or a destroy hook may queue more, and those run in this pass too.
        for (int i = 0; i < _endOfFrameActions.Count; i++) _endOfFrameActions[i]();
        _endOfFrameActions.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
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
    private void Run(Component c, FrameHooks hook)
    {
        try
        {
            switch (hook)
            {
                case FrameHooks.FirstFrame: c.OnFirstFrame(); break;
                case FrameHooks.Frame: c.OnFrame(); break;
                default: c.OnLateFrame(); break;
            }
        }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}': {e}"); if (RethrowComponentErrors) throw; }
    }

    /// <summary>Tests set this so a failing hook fails the test instead of only being logged.</summary>
    public bool RethrowComponentErrors { get; set; }

    /// <summary>Components created and not yet destroyed in this world's loaded scenes.</summary>
    public int LiveComponentCount => _liveCount;

    /// <summary>Components the frame loop visits: those whose type has per-frame work.</summary>
    public int TickingComponentCount => _ticking.Count - _tickingGone;
}
