namespace Keyhole.Engine;

/// <summary>
/// A scene being built over several frames for a background load: whatever can run off the frame
/// thread does so, the rest runs on it a slice at a time, and the finished scene is not loaded yet
/// (the scene manager activates it).
/// </summary>
public abstract class SceneBuild
{
    private readonly List<Action<Scene>> _checks = new();

    /// <summary>The share of the work done, 0 to 1.</summary>
    public abstract float Progress { get; }

    /// <summary>The finished scene, once <see cref="Advance"/> has returned true.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>A check run on the finished scene before it counts as built (it throws to fail the load).</summary>
    public SceneBuild Then(Action<Scene> check)
    {
        _checks.Add(check);
        return this;
    }

    /// <summary>
    /// Works until the deadline (a <see cref="System.Diagnostics.Stopwatch"/> timestamp; long.MaxValue
    /// waits for everything) and returns true once the scene is built. A failure of the load is thrown here.
    /// </summary>
    public bool Advance(long deadline)
    {
        if (Scene != null) return true;
        var scene = Build(deadline);
        if (scene == null) return false;
        foreach (var check in _checks) check(scene);
        Scene = scene;
        return true;
    }

    /// <summary>
    /// Whether the built scene may activate now: a build can ask a background load to wait a little
    /// for work off the frame thread that spares the scene's first frame (compiling ahead, say).
    /// </summary>
    public virtual bool ReadyToActivate => true;

    /// <summary>One slice of the work: the scene when it is complete, else null.</summary>
    protected abstract Scene? Build(long deadline);
}

/// <summary>A scene source that can build its scenes a slice at a time for background loads.</summary>
public interface IIncrementalSceneSource : ISceneSource
{
    /// <summary>Starts building the named scene; null when this source does not know the name.</summary>
    SceneBuild? BeginBuild(World world, string name);
}
