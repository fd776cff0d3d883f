using System.Collections;

namespace Keyhole.Engine;

/// <summary>
/// A node of a scene: a name, an active flag, a layer, a transform and its components.
/// Objects that are not part of a loaded scene (templates, objects a loader is still building)
/// keep their components dormant: no lifecycle hook runs until they join a loaded scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    // Kept up to date as objects switch and move, so the frame loop's checks never walk the parents.
    private bool _activeInHierarchy = true;
    private SceneObject _root;
    private int _layer;
    internal Scene? _scene;
    internal bool _destroyPending;

    public string Name { get; set; }
    public Transform Transform { get; private set; }
    public bool IsDestroyed { get; internal set; }

    private SceneObject(string name, bool rect)
    {
        Name = name;
        _root = this;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
    }

    /// <summary>A root object of the world's active scene (detached when no scene is loaded).</summary>
    public SceneObject(string name) : this(name, parent: null) { }

    /// <summary>A child of <paramref name="parent"/>, or a root of the active scene when it is null.</summary>
    public SceneObject(string name, SceneObject? parent) : this(name, rect: false) => Place(parent);

    /// <summary>A root object of the given scene (loaded or still being built).</summary>
    public SceneObject(string name, Scene scene, bool rect = false) : this(name, rect) => scene.AddRoot(this);

    /// <summary>An interface element: its transform is a <see cref="RectTransform"/>.</summary>
    public static SceneObject CreateInterface(string name, SceneObject? parent)
    {
        var o = new SceneObject(name, rect: true);
        o.Place(parent);
        return o;
    }

    /// <summary>A detached object (no scene): for templates and trees assembled before they are placed.</summary>
    public static SceneObject CreateDetached(string name, bool rect = false) => new(name, rect);

    private void Place(SceneObject? parent)
    {
        if (parent != null) Transform.SetParent(parent.Transform, worldPositionStays: false);
        else World.Current?.Scenes.ActiveSceneOrNull?.AddRoot(this);
    }

    public RectTransform? RectTransform => Transform as RectTransform;
    public Scene? Scene => _scene ?? _root._scene;
    public World? World => Scene?.World;
    /// <summary>True when part of a loaded scene, so its components live.</summary>
    public bool IsLive => !IsDestroyed && Scene is { IsLoaded: true };
    public SceneObject? Parent => Transform.Parent?.SceneObject;
    public IEnumerable<SceneObject> Children => Transform.ChildTransforms.Select(t => t.SceneObject);
    public int Layer { get => _layer; set => _layer = Math.Clamp(value, 0, 31); }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = _activeInHierarchy;
        _activeSelf = value;
        bool now = value && (Parent?._activeInHierarchy ?? true);
        if (was == now) return; // under an inactive parent: nothing below changes
        RefreshHierarchy();
        if (IsLive) Lifecycle.ActivationChanged(this, now);
    }

    /// <summary>Recomputes the activity and the tree's root of this object and everything below it.</summary>
    internal void RefreshHierarchy()
    {
        var parent = Parent;
        Refresh(this, parent?._root ?? this, parent?._activeInHierarchy ?? true);
    }

    private static void Refresh(SceneObject o, SceneObject root, bool parentActive)
    {
        o._root = root;
        o._activeInHierarchy = o._activeSelf && parentActive;
        var kids = o.Transform.ChildTransforms;
        for (int i = 0; i < kids.Count; i++) Refresh(kids[i].SceneObject, root, o._activeInHierarchy);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("an object has exactly one transform");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        if (IsLive && ActiveInHierarchy) Lifecycle.Wake(c);
        return c;
    }

    /// <summary>Removes a component (not the transform); its disable and destroy hooks run now.</summary>
    public void RemoveComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("the transform cannot be removed");
        if (!_components.Remove(c)) return;
        Lifecycle.Kill(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class => _components.OfType<T>().ToList();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in SelfAndDescendants(includeInactive)) list.AddRange(o._components.OfType<T>());
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Depth-first, parents before children, children in sibling order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants(bool includeInactive = true)
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        var stack = new Stack<SceneObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!includeInactive && !o._activeSelf) continue;
            yield return o;
            var kids = o.Transform.ChildTransforms;
            for (int i = kids.Count - 1; i >= 0; i--) stack.Push(kids[i].SceneObject);
        }
    }

    // ---- hierarchy look-ups ----

    /// <summary>The first direct child with this name (inactive ones included).</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var t in Transform.ChildTransforms) if (t.SceneObject.Name == name) return t.SceneObject;
        return null;
    }

    /// <summary>A descendant by a slash-separated path of child names, e.g. "Panel/Title".</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            o = o.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    /// <summary>Slash-separated names from the scene root down to this object.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    // ---- life ----

    /// <summary>Marks the object for removal at the end of the frame (at once outside a frame).</summary>
    public void Destroy()
    {
        if (IsDestroyed || _destroyPending) return;
        var world = World;
        if (world != null && world.InFrame) { _destroyPending = true; world.QueueDestroy(this); }
        else DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        _destroyPending = false;
        bool live = IsLive;
        foreach (var o in SelfAndDescendants(true).Reverse().ToList())
        {
            if (live)
                foreach (var c in o._components.ToList()) Lifecycle.Kill(c);
            o.IsDestroyed = true;
        }
        if (Transform.Parent != null) Transform.Parent.RemoveChild(Transform);
        _scene?.RemoveRoot(this);
        _scene = null;
    }

    /// <summary>Keeps this root object (and its children) loaded across scene changes.</summary>
    public void KeepAcrossScenes()
    {
        var world = World ?? throw new InvalidOperationException("only an object of a loaded scene can be kept across scenes");
        if (Parent != null) Transform.SetParent(null, true);
        if (_scene == world.Scenes.Persistent) return;
        _scene?.RemoveRoot(this);
        world.Scenes.Persistent.AddRoot(this);
    }

    /// <summary>
    /// A deep copy of a template: objects, components and their fields. References that point inside
    /// the template are remapped to the copy; lists and [Serializable] records are copied; other
    /// references (meshes, materials, textures) are shared.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var copy = Cloner.Clone(template);
        if (parent != null) copy.Transform.SetParent(parent.Transform, false);
        else (World.Current?.Scenes.ActiveSceneOrNull)?.AddRoot(copy);
        return copy;
    }

    internal void InsertComponentRaw(Component c) { c.Attach(this); _components.Add(c); }
    internal void SetActiveRaw(bool v) { _activeSelf = v; RefreshHierarchy(); }

    public override string ToString() => $"SceneObject({Path})";
}
