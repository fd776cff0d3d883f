using System.Collections;

namespace Keyhole.Engine;

/// <summary>
/// Base of every component. The hooks run only while the owning object is part of a loaded scene:
/// <see cref="OnCreate"/> once when the object is first active, <see cref="OnEnabled"/>/<see cref="OnDisabled"/>
/// as the component or its object switch, <see cref="OnFirstFrame"/> before its first <see cref="OnFrame"/>,
/// <see cref="OnDestroyed"/> when it goes away.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _owner;
    internal bool _created, _enabledCalled, _started, _destroyed;
    internal List<Routine>? _routines;
    // Set while the world's frame loop knows this component (from its creation to its destruction).
    internal World? _registeredIn;
    internal FrameHooks _hooks;
    internal bool _tickingGone;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World ?? World.Current ?? throw new InvalidOperationException("no world is running");
    public string Name => SceneObject.Name;
    public bool IsDestroyed => _destroyed;

    /// <summary>Components that cannot be switched off (transforms) ignore writes.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || this is Transform) return;
            _enabled = value;
            if (_owner != null && _owner.IsLive && _owner.ActiveInHierarchy && _created)
            {
                if (value) Lifecycle.Enable(this);
                else Lifecycle.Disable(this);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && _owner != null && !_destroyed && _owner.ActiveInHierarchy && _owner.IsLive;

    internal void Attach(SceneObject owner) => _owner = owner;
    internal bool EnabledRaw { get => _enabled; set => _enabled = value; }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Removes this component from its object (the object stays).</summary>
    public void DestroyComponent() => _owner?.RemoveComponent(this);

    // ---- routines ----

    /// <summary>Starts a routine on this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        if (_owner == null || !_owner.IsLive || !_owner.ActiveInHierarchy || _destroyed)
        {
            // Same rule as an inactive host: the routine does not run.
            r.MarkDone();
            World.Current?.Log.Warn($"{GetType().Name}: routine not started, its object is inactive");
            return r;
        }
        (_routines ??= new()).Add(r);
        World.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        foreach (var r in _routines.ToList()) r.Stop();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => _routines?.Remove(r);

    public override string ToString() => $"{GetType().Name}({_owner?.Path})";
}

/// <summary>The per-frame hooks a component type overrides.</summary>
[Flags]
internal enum FrameHooks : byte
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    LateFrame = 4,
    All = FirstFrame | Frame | LateFrame,
}

/// <summary>
/// Which per-frame hooks each component type has, found once per type, so the frame loop visits only
/// components with per-frame work (a room of inert meshes costs it nothing).
/// </summary>
internal static class FrameHookTable
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameHooks> Known = new();

    public static FrameHooks Of(Type type) => Known.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.OnFirstFrame)) ? FrameHooks.FirstFrame : 0)
        | (Overrides(t, nameof(Component.OnFrame)) ? FrameHooks.Frame : 0)
        | (Overrides(t, nameof(Component.OnLateFrame)) ? FrameHooks.LateFrame : 0));

    private static bool Overrides(Type type, string hook)
    {
        const System.Reflection.BindingFlags Any = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // The most derived override is found; the base's own empty hook is declared by Component.
        try { return type.GetMethod(hook, Any, Type.EmptyTypes)?.DeclaringType != typeof(Component); }
        catch (System.Reflection.AmbiguousMatchException) { return true; } // a hiding method: call the hook to be safe
    }
}

/// <summary>Runs the hooks in the right order as objects join, switch and leave.</summary>
internal static class Lifecycle
{
    public static void Wake(Component c)
    {
        if (c._destroyed) return;
        var world = c.SceneObject.World!;
        if (!c._created)
        {
            c._created = true;
            world.Register(c);
            c.OnCreate();
        }
        if (c.EnabledRaw && !c._enabledCalled && c.SceneObject.ActiveInHierarchy && !c._destroyed) Enable(c);
    }

    public static void Enable(Component c)
    {
        if (c._enabledCalled || c._destroyed) return;
        c._enabledCalled = true;
        c.OnEnabled();
    }

    public static void Disable(Component c)
    {
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        c.OnDisabled();
    }

    public static void Kill(Component c)
    {
        if (c._destroyed) return;
        c.StopAllRoutines();
        Disable(c);
        c._destroyed = true;
        if (c._created)
        {
            c.OnDestroyed();
            c._registeredIn?.Unregister(c);
        }
    }

    /// <summary>The object's effective activity changed; walk its subtree.</summary>
    public static void ActivationChanged(SceneObject root, bool active)
    {
        foreach (var o in root.SelfAndDescendants(true).ToList())
        {
            if (o.IsDestroyed) continue;
            if (!o.ActiveInHierarchy && active) continue; // an inactive child stays asleep
            foreach (var c in o.Components.ToList())
            {
                if (active) Wake(c);
                else { c.StopAllRoutines(); Disable(c); }
            }
        }
    }

    /// <summary>A tree joined a loaded scene: wake every active component, parents first.</summary>
    public static void Joined(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants(includeInactive: false).ToList())
            foreach (var c in o.Components.ToList())
                if (o.ActiveInHierarchy) Wake(c);
    }

    /// <summary>A tree left its loaded scene without being destroyed.</summary>
    public static void Left(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants(true).ToList())
            foreach (var c in o.Components) { c.StopAllRoutines(); Disable(c); }
    }
}
