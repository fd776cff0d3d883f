/*
 * Builds a tree of scene objects from parsed JSON and turns anything wrong into an error that
 * names the file, the JSON path and the position. A caller runs Parse first, then either
 * ReadTemplate, or ReadScene or ReadSceneSteps; a background load also runs Prepare and CountSteps
 * between the two. Building an object puts its components' unread field nodes in a pending list,
 * and once all the roots stand, FillMembers and Read turn those nodes into values. References are
 * looked up in the shared list of roots. Neither list is ever cleared, so a reader serves a single
 * document.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Keyhole.Engine.Serialization;

/// <summary>
/// One load of one file. Objects and components are all created first, so references may point
/// forwards; then every component's fields are read, with references resolved against the finished
/// tree. Any problem throws one <see cref="SceneLoadException"/>; the caller drops what was built.
/// </summary>
internal sealed class SceneReader
{
    /// <summary>
    /// CheckKeys refuses a key missing from these lists, so a new key has to be added here as well
    /// as in the method that reads it.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "active", "layer", "transform", "rect", "children", "components" };
    private static readonly string[] ComponentKeys = { "type", "enabled", "fields" };
    private static readonly string[] TransformKeys = { "position", "rotation", "scale" };
    private static readonly string[] RectKeys = { "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta", "rotation", "scale" };
    private static readonly string[] BindingKeys = { "target", "component", "operation", "argument" };
    /// <summary>
    /// CheckKeys, FillMembers and the dictionary branch of Read skip this key, so a file can carry
    /// a note in any of those places. It follows that a dictionary field cannot hold an entry named
    /// "//".
    /// </summary>
    public const string CommentKey = "//";

    private readonly string _file;
    private readonly IAssetResolver? _assets;
    private readonly ComponentRegistry _registry;
    private readonly IBindingPolicy? _bindings;
    /// <summary>
    /// Set by ReadTemplate and left null for a scene; CheckAllowed uses it to word its refusal.
    /// </summary>
    private string? _templateName;
    /// <summary>
    /// The finished root objects, which ResolvePath treats as the children of the file's top level.
    /// A root is added after its whole subtree is built, which is early enough because paths are
    /// resolved in the filling pass.
    /// </summary>
    private readonly List<SceneObject> _roots = new();
    /// <summary>
    /// Components still waiting for their fields, in the order they were built: an object's
    /// components before those of its children, and roots in file order. The fields are filled in
    /// that same order.
    /// </summary>
    private readonly List<(Component component, JsonNode fields, string path)> _pending = new();

    /// <summary>
    /// A null resolver matters once a field names an asset, which then fails the load. A null
    /// policy lets bindings call any operation.
    /// </summary>
    public SceneReader(string file, IAssetResolver? assets, ComponentRegistry registry, IBindingPolicy? bindings = null)
    {
        _file = file; _assets = assets; _registry = registry; _bindings = bindings;
    }

    // ---- documents ----

    public JsonNode Parse(string text)
    {
        // The syntax error already knows its place in the text; it is rethrown here to add the
        // file name and to give callers a single exception type to handle.
        try { return JsonParser.Parse(text); }
        catch (JsonSyntaxException e) { throw new SceneLoadException(_file, e.JsonPath, e.Line, e.Column, e.Problem); }
    }

    /// <summary>
    /// The same walk as the stepped load, run to its end in one call, so the two ways of loading
    /// cannot drift apart.
    /// </summary>
    public Scene ReadScene(JsonNode doc, World world, string? expectedName)
    {
        using var steps = ReadSceneSteps(doc, world, expectedName).GetEnumerator();
        while (steps.MoveNext()) { }
        // Not null here: the walk sets it before MoveNext returns false, and a failed load leaves
        // by exception from the loop above.
        return Built!;
    }

    /// <summary>The scene of the last <see cref="ReadSceneSteps"/> walked to its end.</summary>
    public Scene? Built { get; private set; }

    /// <summary>
    /// Reads a scene one piece at a time: each step builds one object with its components, or fills
    /// one component's fields. There are <see cref="CountSteps"/> steps; the scene is in
    /// <see cref="Built"/> after the last.
    /// </summary>
    public IEnumerable<int> ReadSceneSteps(JsonNode doc, World world, string? expectedName)
    {
        // As this is an iterator, nothing below runs until the first MoveNext, so a bad document
        // is reported there and not where the method is called.
        var objects = ReadDocument(doc, requireName: true, out var name);
        if (expectedName != null && name.Text != expectedName)
            throw Fail(name, "$.name", $"the file holds the scene \"{name.Text}\", but it was loaded as \"{expectedName}\"");
        // Made after the top-level checks, so a wrong name or a missing list fails before there is
        // any scene.
        var scene = new Scene(world, name.Text!);
        for (int i = 0; i < objects.Items.Count; i++)
        {
            // An iterator cannot have an out parameter, so the finished object is handed back
            // through this one-element list.
            var built = new List<SceneObject>(1);
            foreach (var step in BuildObjectSteps(objects.Items[i], $"$.objects[{i}]", parent: null, scene, built)) yield return step;
            _roots.Add(built[0]);
        }
        // Starts once every root and its subtree exist, which lets a field refer to an object
        // further down the file. Filling adds nothing to the list, so it can be walked across the
        // yields.
        foreach (var (component, fields, path) in _pending)
        {
            FillMembers(component, component.GetType(), fields, path, component.SceneObject);
            yield return 0;
        }
        // Reached by the MoveNext after the last step. With three objects and two components that
        // have fields, five calls return true and the sixth sets this and returns false.
        Built = scene;
    }

    /// <summary>
    /// Work a worker thread can do ahead of the build, so the frame thread finds it done: looks up the
    /// document's component types and their writable fields, and compiles their methods and the
    /// reader's own (compiling runs nothing). Anything that goes wrong here is left for the build to report.
    /// </summary>
    public void Prepare(JsonNode doc)
    {
        // A type used by many objects is looked up once.
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Tests shapes instead of calling Expect: a malformed part is passed over here, and the
        // build reports it with its location.
        if (doc.Kind == JsonKind.Object && doc["objects"] is { Kind: JsonKind.Array } objects)
            foreach (var o in objects.Items) CollectTypeNames(o, names);
        var types = new List<Type> { typeof(SceneReader) };
        // An unknown type name is skipped. The catalog's result is dropped because the lookup is
        // done here just to have it over with before the build asks for the same type.
        foreach (var name in names)
            if (_registry.Find(name, out _) is { } t) { types.Add(t); _ = FieldCatalog.For(t); }
        // These types are compiled before Prepare returns, as the build needs them first; the rest
        // of their assemblies is left to the background threads started below.
        foreach (var t in types) Compile(t);
        // The list contains this reader's own type, so its assembly is compiled ahead too, even
        // for a document without components.
        CompiledAhead = CompileAheadOnce(types.Select(t => t.Assembly));

        // Follows the same nesting as BuildObjectSteps: an object's components, then its children,
        // to any depth.
        static void CollectTypeNames(JsonNode o, HashSet<string> into)
        {
            if (o.Kind != JsonKind.Object) return;
            if (o["components"] is { Kind: JsonKind.Array } comps)
                foreach (var c in comps.Items)
                    if (c.Kind == JsonKind.Object && c["type"] is { Kind: JsonKind.String } type) into.Add(type.Text!);
            if (o["children"] is { Kind: JsonKind.Array } kids)
                foreach (var k in kids.Items) CollectTypeNames(k, into);
        }
    }

    /// <summary>
    /// Used as a set; the bool means nothing. TryAdd lets one thread claim a type, so a type that
    /// is present has been claimed, though its compiling may still be going on.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Compiled = new();
    /// <summary>
    /// Maps an assembly to the task of the batch that claimed it. Entries stay for the life of the
    /// process, which is what keeps an assembly from being compiled ahead twice.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Assembly, Task> CompilingAhead = new();

    /// <summary>
    /// Done once the assemblies of the prepared document's components are compiled ahead (see
    /// <see cref="CompileAheadOnce"/>); null before <see cref="Prepare"/>.
    /// </summary>
    public Task? CompiledAhead { get; private set; }

    /// <summary>
    /// The first scene that names a component of an assembly has the rest of that assembly compiled
    /// ahead on background threads, once per process: the scene's first frame then finds compiled
    /// what its start-up calls (services, saves, rooms), rather than compiling it inside that frame.
    /// The work is shared among a few threads, so it is done within the load. Returns the work for
    /// these assemblies, whichever load started it.
    /// </summary>
    private static Task CompileAheadOnce(IEnumerable<Assembly> assemblies)
    {
        // Put in a list because it is walked twice below. Assemblies generated at run time are
        // left out.
        var wanted = assemblies.Distinct().Where(a => !a.IsDynamic).ToList();
        var fresh = new List<Assembly>();
        // Continuations run elsewhere, so code waiting for the task does not end up on the
        // low-priority thread that completes it.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // If one load has claimed A and B and another then wants B and C, the second claims just C
        // and waits for the first one's task for B.
        foreach (var a in wanted)
            if (CompilingAhead.TryAdd(a, done.Task)) fresh.Add(a);
        // Comes after the claiming, so every wanted assembly has an entry, whether made here or by
        // another load.
        var all = Task.WhenAll(wanted.Select(a => CompilingAhead[a]));
        // Others are doing the work or have done it. The unused completion source can be dropped,
        // since no entry refers to it.
        if (fresh.Count == 0) return all;

        var types = new List<Type>();
        foreach (var a in fresh)
        {
            // When some types fail to load, the exception still carries the ones that did, with
            // nulls in the gaps; those that loaded are compiled.
            try { types.AddRange(a.GetTypes()); }
            catch (ReflectionTypeLoadException e) { types.AddRange(e.Types.Where(t => t != null)!); }
        }
        // Half the processors, from one to four: 16 give 8, cut to 4, while a single one gives 0,
        // raised to 1. The second variable counts the threads still running.
        int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4), left = threads;
        for (int k = 0; k < threads; k++)
        {
            // A for loop has one variable shared by all the lambdas made in it. Without this copy
            // a thread could start late and read the value meant for a later one.
            int first = k;
            // Background threads do not keep the process alive at exit, and the lower priority
            // leaves the processor to the thread that runs the frames.
            new Thread(() =>
            {
                try
                {
                    // The threads take turns through the list: with four threads and ten types,
                    // the one starting at 1 compiles types 1, 5 and 9. No two get the same index,
                    // so the list needs no lock.
                    for (int i = first; i < types.Count; i += threads)
                    {
                        // A type that cannot be loaded is left for whoever uses it to report.
                        try { Compile(types[i]); }
                        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException) { }
                    }
                }
                finally
                {
                    // In a finally block so that a thread is counted however its loop ends. The
                    // decrement is atomic and reaches 0 for one thread only, which matters because
                    // a second SetResult would throw.
                    if (Interlocked.Decrement(ref left) == 0) done.SetResult();
                }
            }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "compile ahead" }.Start();
        }
        return all;
    }

    /// <summary>
    /// Compiles a type's own methods and constructors, then those of its base types, stopping at
    /// the runtime's core library or at an open generic type.
    /// </summary>
    private static void Compile(Type type)
    {
        // DeclaredOnly keeps each level of the walk to its own members; inherited ones are met
        // when the loop reaches the type that declares them.
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        // The runtime's own library comes compiled ahead already.
        for (var t = type; t != null && t.Assembly != typeof(object).Assembly && !t.ContainsGenericParameters; t = t.BaseType)
        {
            // A type claimed earlier is skipped, but continue still moves the loop on to its base
            // type.
            if (!Compiled.TryAdd(t, true)) continue;
            foreach (var m in t.GetMethods(Declared).Cast<MethodBase>().Concat(t.GetConstructors(Declared)))
            {
                // An abstract or external method has no body to compile, and an open generic one
                // has no type arguments to compile it for.
                if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                // The try covers a single method, so one that cannot be prepared does not keep the
                // others from being compiled.
                try
                {
                    // Asking for the entry point first has a method that implements an interface
                    // compiled too; preparing alone leaves those for their first call.
                    _ = m.MethodHandle.GetFunctionPointer();
                    // Compiles the method without running it.
                    System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
                    GenericCodeAhead.PrepareCalledFrom(m);
                }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidOperationException or NotSupportedException) { }
            }
        }
    }

    /// <summary>How many steps <see cref="ReadSceneSteps"/> takes for a document: its objects and the components with fields.</summary>
    public static int CountSteps(JsonNode doc)
    {
        // Has to agree with the yields in ReadSceneSteps, as the background load measures progress
        // with this count and ends its walk by it. A root with two components, one of them with
        // fields, and one plain child gives 1 + 1 + 1 = 3.
        int n = 0;
        if (doc.Kind == JsonKind.Object && doc["objects"] is { Kind: JsonKind.Array } objects)
            foreach (var o in objects.Items) n += CountObject(o);
        return n;

        static int CountObject(JsonNode o)
        {
            // Stands for the step in which the build meets this node and throws.
            if (o.Kind != JsonKind.Object) return 1;
            int n = 1;
            // A component without "fields" gets no entry in the pending list and so no step of its
            // own; it is created within its object's step.
            if (o["components"] is { Kind: JsonKind.Array } comps)
                foreach (var c in comps.Items) if (c.Kind == JsonKind.Object && c["fields"] != null) n++;
            if (o["children"] is { Kind: JsonKind.Array } kids)
                foreach (var k in kids.Items) n += CountObject(k);
            return n;
        }
    }

    /// <summary>
    /// Builds and fills in a single call, with no steps to spread over frames. The root and
    /// everything below it stay outside any scene.
    /// </summary>
    public SceneObject ReadTemplate(JsonNode doc)
    {
        var objects = ReadDocument(doc, requireName: false, out _);
        if (objects.Items.Count != 1)
            throw Fail(objects, "$.objects", $"a template file holds exactly one root object, this one has {objects.Items.Count}");
        // Set before anything is read, because a binding refused during filling names the template
        // in its message.
        _templateName = objects.Items[0]["name"]?.Text;
        var root = BuildObject(objects.Items[0], "$.objects[0]", parent: null, scene: null);
        // Has to come before filling: a path such as "/Root/Child" starts its search in this list.
        _roots.Add(root);
        FillFields();
        return root;
    }

    /// <summary>
    /// Checks the top level and returns the list of objects, with the name node passed out so that
    /// a later complaint about the name can point at it.
    /// </summary>
    private JsonNode ReadDocument(JsonNode doc, bool requireName, out JsonNode name)
    {
        Expect(doc, "$", JsonKind.Object, "an object with \"name\" and \"objects\"");
        CheckKeys(doc, "$", new[] { "name", "objects" }, "a scene file has name and objects");
        // A template may leave the name out and gets an empty one; a scene without it fails. A
        // name that is present must be a string in both cases.
        name = doc["name"] ?? (requireName ? throw Fail(doc, "$", "the scene has no \"name\"") : JsonNode.String(""));
        Expect(name, "$.name", JsonKind.String, "the scene's name as a string");
        var objects = doc["objects"] ?? throw Fail(doc, "$", "the file has no \"objects\" list");
        Expect(objects, "$.objects", JsonKind.Array, "a list of objects");
        return objects;
    }

    // ---- objects ----

    private SceneObject BuildObject(JsonNode node, string path, SceneObject? parent, Scene? scene)
    {
        // Runs the stepped build to its end. The list then holds this one object, with its
        // descendants attached below it.
        var built = new List<SceneObject>(1);
        foreach (var _ in BuildObjectSteps(node, path, parent, scene, built)) { }
        return built[0];
    }

    /// <summary>Builds an object and its components (one step), then its children; the object goes into <paramref name="built"/>.</summary>
    private IEnumerable<int> BuildObjectSteps(JsonNode node, string path, SceneObject? parent, Scene? scene, List<SceneObject> built)
    {
        // The checks on keys and name, and the choice between transform and rect, come before the
        // object is made, so a fault in them leaves no new object behind.
        Expect(node, path, JsonKind.Object, "an object with at least a \"name\"");
        CheckKeys(node, path, ObjectKeys, "an object has name, active, layer, transform or rect, children and components");
        var nameNode = node["name"] ?? throw Fail(node, path, "the object has no \"name\"");
        Expect(nameNode, path + ".name", JsonKind.String, "the object's name as a string");
        var name = nameNode.Text!;
        // ResolvePath drops empty parts, so no path could ever reach an object without a name.
        if (name.Length == 0) throw Fail(nameNode, path + ".name", "an object's name cannot be empty");
        // ResolvePath splits at '/' and ResolveComponent at the last '#', so either character
        // inside a name would make a path mean something else.
        if (name.IndexOfAny(new[] { '/', '#' }) >= 0)
            throw Fail(nameNode, path + ".name", $"an object's name cannot contain '/' or '#' (they separate paths): \"{name}\"");

        var transformNode = node["transform"];
        var rectNode = node["rect"];
        if (transformNode != null && rectNode != null)
            throw Fail(rectNode, path + ".rect", "an object has either \"transform\" or \"rect\", not both");
        // The kind of transform is chosen when the object is created, so it has to be settled
        // before the object exists.
        bool rect = rectNode != null;

        SceneObject obj;
        // A scene's root is created directly in the scene. A template's root and all children are
        // created detached, and children are then attached to their parent.
        if (parent == null && scene != null) obj = new SceneObject(name, scene, rect);
        else
        {
            obj = SceneObject.CreateDetached(name, rect);
            // The file gives local values, so attaching must not recompute them to hold a world
            // position. The child's own transform is read further down.
            if (parent != null) obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        // A key that is left out leaves the object with the value it was created with; this holds
        // for the layer and the transforms too.
        if (node["active"] is { } active) obj.SetActive(ReadBool(active, path + ".active"));
        if (node["layer"] is { } layer)
        {
            // The value is whole and within int by the time of the cast, so the range test below
            // sees the number as written: 32 is refused, and 31 is the highest layer.
            var l = (int)ReadInteger(layer, path + ".layer", typeof(int));
            if (l < 0 || l > 31) throw Fail(layer, path + ".layer", $"a layer is 0 to 31, not {l}");
            obj.Layer = l;
        }
        if (transformNode != null) ReadTransform(transformNode, path + ".transform", obj.Transform);
        // The cast holds because the object was created with a rect transform exactly when this
        // node is present.
        if (rectNode != null) ReadRect(rectNode, path + ".rect", (RectTransform)obj.Transform);

        // Components are added after the name, active state, layer and transform are set, so code
        // run by adding one finds the object in its final state except for fields and children.
        if (node["components"] is { } comps)
        {
            Expect(comps, path + ".components", JsonKind.Array, "a list of components");
            for (int i = 0; i < comps.Items.Count; i++) BuildComponent(comps.Items[i], $"{path}.components[{i}]", obj);
        }
        // Added before the yield, so a caller has the object after the first step even if its
        // children are still to come.
        built.Add(obj);
        yield return 0;
        // A child gets a throwaway result list, as it is already tied to its parent. Its steps
        // pass up through every enclosing call, so the outermost caller sees one flat sequence.
        if (node["children"] is { } kids)
        {
            Expect(kids, path + ".children", JsonKind.Array, "a list of objects");
            for (int i = 0; i < kids.Items.Count; i++)
                foreach (var step in BuildObjectSteps(kids.Items[i], $"{path}.children[{i}]", obj, scene, new List<SceneObject>(1))) yield return step;
        }
    }

    /// <summary>
    /// All three values are relative to the parent, the rotation in degrees. A key that is absent
    /// leaves its property untouched.
    /// </summary>
    private void ReadTransform(JsonNode node, string path, Transform t)
    {
        Expect(node, path, JsonKind.Object, "an object with position, rotation and scale");
        CheckKeys(node, path, TransformKeys, "a transform has position, rotation (Euler degrees) and scale");
        if (node["position"] is { } p) t.LocalPosition = ReadVector3(p, path + ".position");
        if (node["rotation"] is { } r) t.LocalEulerAngles = ReadVector3(r, path + ".rotation");
        if (node["scale"] is { } s) t.LocalScale = ReadVector3(s, path + ".scale");
    }

    private void ReadRect(JsonNode node, string path, RectTransform t)
    {
        Expect(node, path, JsonKind.Object, "an object with anchorMin, anchorMax, pivot, anchoredPosition and sizeDelta");
        CheckKeys(node, path, RectKeys, "a rect has anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, rotation and scale");
        // Gives back the current value when the key is absent, so the five assignments below can
        // run unconditionally: a missing "pivot" sets the pivot to what it already was.
        Vector2 V2(string key, Vector2 current) =>
            node[key] is { } n ? ReadVector2(n, $"{path}.{key}") : current;
        t.AnchorMin = V2("anchorMin", t.AnchorMin);
        t.AnchorMax = V2("anchorMax", t.AnchorMax);
        t.Pivot = V2("pivot", t.Pivot);
        t.AnchoredPosition = V2("anchoredPosition", t.AnchoredPosition);
        t.SizeDelta = V2("sizeDelta", t.SizeDelta);
        if (node["rotation"] is { } r) t.LocalEulerAngles = ReadVector3(r, path + ".rotation");
        if (node["scale"] is { } s) t.LocalScale = ReadVector3(s, path + ".scale");
    }

    private Vector3 ReadVector3(JsonNode n, string path)
    {
        var v = Floats(n, path, 3, 3, "[x, y, z]");
        return new Vector3(v.X, v.Y, v.Z);
    }

    private Vector2 ReadVector2(JsonNode n, string path)
    {
        var v = Floats(n, path, 2, 2, "[x, y]");
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// Creates the component at once but leaves its fields for the second pass, as they may refer
    /// to objects that do not exist yet.
    /// </summary>
    private void BuildComponent(JsonNode node, string path, SceneObject obj)
    {
        Expect(node, path, JsonKind.Object, "a component: {\"type\": \"TypeName\", \"fields\": {...}}");
        CheckKeys(node, path, ComponentKeys, "a component has type, enabled and fields");
        var typeNode = node["type"] ?? throw Fail(node, path, "the component has no \"type\"");
        Expect(typeNode, path + ".type", JsonKind.String, "the component's type name");
        var typeName = typeNode.Text!;
        // Refuses the short names and any qualified name ending in them, such as "Game.Transform".
        // A name like "SmoothTransform" passes, because no dot stands before the last word.
        if (typeName is "Transform" or "RectTransform" || typeName.EndsWith(".Transform", StringComparison.Ordinal) || typeName.EndsWith(".RectTransform", StringComparison.Ordinal))
            throw Fail(typeNode, path + ".type", "every object has its transform already: write it as the object's \"transform\" or \"rect\"");
        var type = _registry.Find(typeName, out var error) ?? throw Fail(typeNode, path + ".type", error!);

        Component c;
        // Adding a component can run its constructor, so any exception is caught and tied to this
        // place in the file. Reflection may wrap the real cause, and the wrapper is taken off so
        // that the message names that cause.
        try { c = obj.AddComponent(type); }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            throw Fail(typeNode, path + ".type", inner is MissingMethodException
                ? $"'{type.Name}' cannot be created from a file: it has no constructor without arguments"
                : $"creating '{type.Name}' failed: {inner.Message}", inner);
        }
        // Set during the build, so a component is already enabled or disabled when its fields are
        // filled.
        if (node["enabled"] is { } en) c.Enabled = ReadBool(en, path + ".enabled");
        if (node["fields"] is { } fields)
        {
            Expect(fields, path + ".fields", JsonKind.Object, $"an object of {type.Name}'s fields");
            // Nothing inside the node has been looked at yet, so a misspelt field name is reported
            // after the whole tree is built.
            _pending.Add((c, fields, path + ".fields"));
        }
    }

    /// <summary>
    /// The template's counterpart of the second loop in ReadSceneSteps, without pauses.
    /// </summary>
    private void FillFields()
    {
        foreach (var (component, fields, path) in _pending)
            FillMembers(component, component.GetType(), fields, path, component.SceneObject);
    }

    /// <summary>
    /// Serves components and nested records alike. The context is handed down unchanged, so a
    /// relative path deep inside a record still starts at the object that owns the component.
    /// Fields the file does not name keep the value they were created with.
    /// </summary>
    private void FillMembers(object target, Type type, JsonNode fields, string path, SceneObject context)
    {
        foreach (var m in fields.Members)
        {
            if (m.Key == CommentKey) continue;
            var memberPath = JsonParser.JsonPathOf(path, m.Key);
            // Thrown directly instead of through Fail, to point at the key; Fail would give the
            // position of the value.
            var field = FieldCatalog.Find(type, m.Key)
                        ?? throw new SceneLoadException(_file, memberPath, m.Line, m.Column, UnknownField(type, m.Key));
            // Kept outside the try below, so a problem in a nested value keeps its own path and
            // message and is not reported as a failed assignment.
            var value = Read(field.Type, m.Value, memberPath, context);
            try { field.Set(target, value); }
            catch (Exception e)
            {
                var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                throw Fail(m.Value, memberPath, $"setting '{type.Name}.{field.Name}' failed: {inner.Message}", inner);
            }
        }
    }

    private static string UnknownField(Type type, string key)
    {
        // With no field name close enough, the message leaves out the suggestion.
        var near = Names.Closest(key, FieldCatalog.For(type).Select(f => f.Name));
        return near != null ? $"'{type.Name}' has no field '{key}' (did you mean '{near}'?)" : $"'{type.Name}' has no field '{key}'";
    }

    // ---- values ----

    /// <summary>Reads a value of the field's type; <paramref name="context"/> is the object relative paths start from.</summary>
    private object? Read(Type t, JsonNode n, string path, SceneObject context)
    {
        // A nullable value type accepts null and is otherwise read as the type it wraps, so an
        // int? is checked just like an int.
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) return n.Kind == JsonKind.Null ? null : Read(under, n, path, context);

        // Null passes for references, interfaces and assets. A string, collection, record or
        // binding list refuses it even though its C# type could hold it.
        if (n.Kind == JsonKind.Null)
        {
            if (IsReference(t)) return null;
            throw Fail(n, path, $"null is not allowed here: expected {Word(t)}");
        }

        // The order of the tests from here down matters: scene references, bindings and
        // collections are dealt with before the general rules for assets and records, which would
        // otherwise claim some of them.
        if (t == typeof(string)) { Expect(n, path, JsonKind.String, "a string"); return n.Text; }
        if (t == typeof(bool)) return ReadBool(n, path);
        if (t.IsEnum) return ReadEnum(t, n, path);
        // ReadInteger has checked range and wholeness, so the conversion loses nothing. It is
        // needed because a decimal cannot be assigned to an integer field.
        if (IsInteger(t)) return Convert.ChangeType(ReadInteger(n, path, t), t, CultureInfo.InvariantCulture);
        // The limit keeps the cast finite: 1e39 is refused here, where a plain cast would give
        // infinity.
        if (t == typeof(float)) return (float)ReadNumber(n, path, float.MaxValue);
        if (t == typeof(double)) return ReadNumber(n, path, double.MaxValue);
        if (t == typeof(decimal)) return (decimal)ReadNumber(n, path, (double)decimal.MaxValue);
        if (t == typeof(Vector2)) return ReadVector2(n, path);
        if (t == typeof(Vector3)) return ReadVector3(n, path);
        if (t == typeof(Vector4)) return Floats(n, path, 4, 4, "[x, y, z, w]");
        // Written as three angles, not as the four components of a quaternion.
        if (t == typeof(Quaternion)) { var v = Floats(n, path, 3, 3, "Euler angles in degrees [x, y, z]"); return Rotations.FromEuler(new Vector3(v.X, v.Y, v.Z)); }
        if (t == typeof(Rect)) { var v = Floats(n, path, 4, 4, "[x, y, width, height]"); return new Rect(v.X, v.Y, v.Z, v.W); }
        if (t == typeof(Color)) return ReadColor(n, path);

        // These two take paths, which can be followed now because filling starts when the tree is
        // complete.
        if (t == typeof(SceneObject)) return ResolveObject(n, path, context);
        if (typeof(Component).IsAssignableFrom(t)) return ResolveComponent(t, n, path, context);

        // A single binding belongs to no typed event, so no event value type is passed.
        if (t == typeof(EventBinding)) return ReadBinding(n, path, context, null);
        if (t == typeof(EventBindingList) || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(EventBindingList<>))
            return ReadBindingList(t, n, path, context);

        // Elements are read by this same method, so lists, records and references can nest. The
        // index becomes part of the path, and an error names the exact element.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            Expect(n, path, JsonKind.Array, Word(t));
            var arr = Array.CreateInstance(et, n.Items.Count);
            for (int i = 0; i < n.Items.Count; i++) arr.SetValue(Read(et, n.Items[i], $"{path}[{i}]", context), i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            Expect(n, path, JsonKind.Array, Word(t));
            var list = (IList)Activator.CreateInstance(t)!;
            for (int i = 0; i < n.Items.Count; i++) list.Add(Read(et, n.Items[i], $"{path}[{i}]", context));
            return list;
        }
        // Needs string keys, since the names in a JSON object are strings.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
        {
            var vt = t.GetGenericArguments()[1];
            Expect(n, path, JsonKind.Object, Word(t));
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            // Entries are set by index, so a repeated name would replace the earlier value and not
            // throw.
            foreach (var m in n.Members)
                if (m.Key != CommentKey) dict[m.Key] = Read(vt, m.Value, JsonParser.JsonPathOf(path, m.Key), context);
            return dict;
        }

        // An interface field takes the first component on the object that implements it.
        if (t.IsInterface && n.Kind == JsonKind.String) return ResolveComponent(t, n, path, context);

        // An interface given a string was handled just above; with any other value it ends here.
        // Abstract types are stopped before the asset lookup, so an asset field needs a concrete
        // type.
        if (t == typeof(object) || t.IsInterface || t.IsAbstract || t.IsPointer || typeof(Delegate).IsAssignableFrom(t))
            throw Fail(n, path, $"a field of type '{t.Name}' cannot be written in a scene file");

        // Comes before the record test, so a field of a serializable class can name an asset with
        // a string or spell out its fields as an object. A struct cannot be an asset.
        if (n.Kind == JsonKind.String && !t.IsValueType) return ResolveAsset(t, n, path);
        if (IsRecord(t))
        {
            Expect(n, path, JsonKind.Object, Word(t));
            object record;
            // With a parameterless constructor the record starts from its defaults. Without one it
            // is made with no constructor run, so fields the file leaves out are zero or null.
            try { record = Activator.CreateInstance(t) ?? System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t); }
            catch (MissingMethodException) { record = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t); }
            // A struct record stays in the one box from its creation to the return, so the values
            // are set on the very object that is handed back.
            FillMembers(record, t, n, path, context);
            return record;
        }
        throw Fail(n, path, t.IsValueType
            ? $"a field of type '{t.Name}' cannot be written in a scene file"
            : $"expected the name of a {t.Name} asset, got {n.Describe()}");
    }

    /// <summary>
    /// Tells which types may be null in a file. &amp;&amp; binds tighter than ||, so the exclusions
    /// apply to the last alternative: any class or interface that is not a string, collection,
    /// record or binding list.
    /// </summary>
    private static bool IsReference(Type t) =>
        t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t)
        || !t.IsValueType && t != typeof(string) && !IsCollection(t) && !IsRecord(t) && t != typeof(EventBindingList)
           && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(EventBindingList<>));

    private static bool IsCollection(Type t) => t.IsArray || t.IsGenericType &&
        (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>));

    /// <summary>
    /// The attribute must stand on the type itself; a derived class does not inherit it. The
    /// exclusions are needed because types of the runtime such as int, string and List carry it
    /// too.
    /// </summary>
    private static bool IsRecord(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false) && !t.IsPrimitive && !t.IsEnum && t != typeof(string) && !IsCollection(t)
        && !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject);

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Takes the JSON literals alone: 1 or "true" is refused.
    /// </summary>
    private bool ReadBool(JsonNode n, string path)
    {
        Expect(n, path, JsonKind.Bool, "true or false");
        return n.Bool;
    }

    /// <summary>
    /// Works in decimal because it holds every long and ulong exactly, which a double does not:
    /// 18446744073709551615 keeps its last digit. "3.0" and "1e3" count as whole numbers, 2.5 does
    /// not.
    /// </summary>
    private decimal ReadInteger(JsonNode n, string path, Type t)
    {
        Expect(n, path, JsonKind.Number, Word(t));
        if (!decimal.TryParse(n.Literal, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d != decimal.Truncate(d))
            throw Fail(n, path, $"expected {Word(t)}, got {n.Describe()}");
        var (min, max) = IntegerRange(t);
        // For a byte field, 300 fails here with the range 0 to 255.
        if (d < min || d > max) throw Fail(n, path, $"{n.Text} does not fit in {Word(t)} ({min} to {max})");
        return d;
    }

    /// <summary>
    /// The last branch stands for sbyte without a test, so a caller must pass one of the types that
    /// IsInteger accepts.
    /// </summary>
    private static (decimal min, decimal max) IntegerRange(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue) : t == typeof(long) ? (long.MinValue, long.MaxValue)
        : t == typeof(short) ? (short.MinValue, short.MaxValue) : t == typeof(byte) ? (byte.MinValue, byte.MaxValue)
        : t == typeof(uint) ? (uint.MinValue, uint.MaxValue) : t == typeof(ulong) ? (ulong.MinValue, ulong.MaxValue)
        : t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue) : (sbyte.MinValue, sbyte.MaxValue);

    /// <summary>
    /// The limit is the largest magnitude the target type takes.
    /// </summary>
    private double ReadNumber(JsonNode n, string path, double limit)
    {
        Expect(n, path, JsonKind.Number, "a number");
        var d = double.Parse(n.Literal, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Parsing "1e999" gives infinity and does not throw, so it has to be caught here.
        if (double.IsInfinity(d) || Math.Abs(d) > limit) throw Fail(n, path, $"{n.Text} is too large");
        return d;
    }

    /// <summary>A list of two to four numbers, in that many of the vector's places (the rest 0).</summary>
    private Vector4 Floats(JsonNode n, string path, int min, int max, string shape)
    {
        // The count is checked before the loop. Callers must keep max at four or less, the size of
        // the buffer below.
        if (n.Kind != JsonKind.Array || n.Items.Count < min || n.Items.Count > max)
            throw Fail(n, path, $"expected {shape}, got {(n.Kind == JsonKind.Array ? $"a list of {n.Items.Count}" : n.Describe())}");
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < n.Items.Count; i++)
        {
            // An item that fails the quick test goes to ReadNumber, which repeats the check and
            // throws with the item's path.
            var item = n.Items[i];
            // The item's location is only put into words for a problem.
            v[i] = item.Kind == JsonKind.Number && double.TryParse(item.Literal, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && Math.Abs(d) <= float.MaxValue
                ? (float)d
                : (float)ReadNumber(item, $"{path}[{i}]", float.MaxValue);
        }
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    private Color ReadColor(JsonNode n, string path)
    {
        if (n.Kind == JsonKind.String)
        {
            var s = n.Text!;
            // The length includes the '#': "#FF8000" has 7 characters, and 9 adds two digits of
            // alpha. The checks come first, so FromHex receives nothing but well-formed text.
            if (s.Length is 7 or 9 && s[0] == '#' && s.Skip(1).All(char.IsAsciiHexDigit)) return Color.FromHex(s);
            throw Fail(n, path, $"a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got {n.Describe()}");
        }
        if (n.Kind != JsonKind.Array) throw Fail(n, path, $"a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got {n.Describe()}");
        var v = Floats(n, path, 3, 4, "a colour [r, g, b] or [r, g, b, a] with channels 0 to 1");
        // Goes over the items the file gives, so the error can point at the channel that is out of
        // range.
        for (int i = 0; i < n.Items.Count; i++)
            if (v[i] < 0 || v[i] > 1) throw Fail(n.Items[i], $"{path}[{i}]", $"a colour channel is 0 to 1, not {n.Items[i].Text}");
        // Floats leaves a missing fourth place at 0, which would make the colour fully
        // transparent, so three channels get an alpha of 1.
        return new Color(v.X, v.Y, v.Z, n.Items.Count == 4 ? v.W : 1f);
    }

    private object ReadEnum(Type t, JsonNode n, string path)
    {
        // A flags enum takes any number its underlying type can hold, because a combination such
        // as 1 + 2 = 3 need not be a named value. Other enums take the numbers of named values.
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        if (n.Kind == JsonKind.Number)
        {
            var raw = ReadInteger(n, path, Enum.GetUnderlyingType(t));
            // Converted first, because Enum.ToObject accepts integers but not a decimal.
            var value = Enum.ToObject(t, Convert.ChangeType(raw, Enum.GetUnderlyingType(t), CultureInfo.InvariantCulture));
            if (!flags && !Enum.IsDefined(t, value)) throw Fail(n, path, $"{n.Text} is not a {t.Name}: expected {EnumWord(t)}");
            return value;
        }
        if (n.Kind == JsonKind.String)
        {
            var name = n.Text!;
            // Compares names exactly, including case. Unlike Enum.Parse, it does not take digits
            // in quotes or a comma-separated list.
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static))
                if (f.Name == name) return f.GetValue(null)!;
            throw Fail(n, path, $"\"{name}\" is not a {t.Name}: expected {EnumWord(t)}");
        }
        throw Fail(n, path, $"expected {EnumWord(t)}, got {n.Describe()}");
    }

    /// <summary>
    /// Lists values with their names for an error, as in "one of 0 Off, 1 On". Above twelve values
    /// the list is cut and ends in dots.
    /// </summary>
    private static string EnumWord(Type t)
    {
        var parts = Enum.GetValues(t).Cast<object>().Take(12)
            .Select(v => $"{Convert.ToInt64(v, CultureInfo.InvariantCulture)} {Enum.GetName(t, v)}");
        var all = string.Join(", ", parts);
        return Enum.GetValues(t).Length > 12 ? $"one of {all}, ..." : $"one of {all}";
    }

    private object ResolveAsset(Type t, JsonNode n, string path)
    {
        // A serializable class also gets here when the file holds a string. Its author may have
        // meant to write the fields, so the message then describes the record, not a missing
        // asset.
        if (_assets == null)
            throw Fail(n, path, IsRecord(t) ? $"expected {Word(t)}, got {n.Describe()}" : $"no asset resolver was given to find the {t.Name} \"{n.Text}\"");
        object? asset;
        // Whatever the resolver throws becomes a load error at this place in the file, with the
        // cause kept inside.
        try { asset = _assets.Resolve(t, n.Text!); }
        catch (Exception e) { throw Fail(n, path, $"looking up the {t.Name} \"{n.Text}\" failed: {e.Message}", e); }
        if (asset == null)
            throw Fail(n, path, IsRecord(t) ? $"expected {Word(t)}, got {n.Describe()}" : $"there is no {t.Name} named \"{n.Text}\"");
        // The resolver returns a plain object, so its type is checked here, where the message can
        // name the asset.
        if (!t.IsInstanceOfType(asset)) throw Fail(n, path, $"\"{n.Text}\" is a {asset.GetType().Name}, not a {t.Name}");
        return asset;
    }

    // ---- references ----

    private SceneObject ResolveObject(JsonNode n, string path, SceneObject context)
    {
        Expect(n, path, JsonKind.String, "a path such as \"/Root/Child\", \"./Child\" or \"../Sibling\" (or null)");
        return ResolvePath(n.Text!, n, path, context);
    }

    /// <summary>
    /// Walks a path. The file's top level sits above its root objects: "/A/B" starts there, and ".."
    /// from a root object climbs to it, so "../Other" from a root names another root.
    /// </summary>
    private SceneObject ResolvePath(string p, JsonNode n, string path, SceneObject context)
    {
        // Throughout the walk, atTop is true exactly when current is null; the uses of current
        // below depend on that.
        if (p.Length == 0) throw Fail(n, path, "an empty path names nothing (write null for no object)");
        SceneObject? current; // null: the file's top level
        bool atTop;
        if (p[0] == '/') { current = null; atTop = true; }
        else if (p == "." || p == ".." || p.StartsWith("./", StringComparison.Ordinal) || p.StartsWith("../", StringComparison.Ordinal))
        { current = context; atTop = false; }
        else throw Fail(n, path, $"a path starts with \"/\" (from the top of the file), \"./\" or \"../\" (from this object): \"{p}\"");

        // From /A/B, the path "../../C" climbs to A, then to the top, and then finds the root C.
        // Empty parts are dropped, so the leading slash and a doubled or trailing one add no step.
        foreach (var part in p.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                // The top has no parent, and current is null there.
                if (atTop) throw Fail(n, path, $"the path \"{p}\" goes above the top of the file");
                // A root has no parent, so climbing from one arrives at the top.
                current = current!.Parent;
                atTop = current == null;
                continue;
            }
            var candidates = atTop ? _roots : current!.Children;
            // All matches are collected, so a doubled name is an error instead of a silent choice
            // of the first. Siblings may share a name as long as no path goes through it.
            var matches = candidates.Where(c => c.Name == part).ToList();
            var where = atTop ? "the top of the file" : $"\"{ShowPath(current!)}\"";
            if (matches.Count == 0)
                throw Fail(n, path, $"no object at \"{p}\": {where} has no {(atTop ? "root object" : "child")} named \"{part}\"");
            if (matches.Count > 1)
                throw Fail(n, path, $"the path \"{p}\" is ambiguous: {where} has {matches.Count} {(atTop ? "root objects" : "children")} named \"{part}\"");
            current = matches[0];
            atTop = false;
        }
        // Reached by "/" or by ".." from a root object.
        if (atTop) throw Fail(n, path, $"the path \"{p}\" names the top of the file, not an object");
        return current!;
    }

    private static string ShowPath(SceneObject o) => "/" + o.Path;

    /// <summary>
    /// Takes "/Door" for whichever component of the field's type the object has, or "/Door#Lock" to
    /// pick one by type name. The part before '#' must itself be a path, so a component on the same
    /// object is written ".#Lock".
    /// </summary>
    private Component ResolveComponent(Type t, JsonNode n, string path, SceneObject context)
    {
        Expect(n, path, JsonKind.String, $"a path to an object with a {t.Name}, such as \"/Root/Child\" or \"/Root/Child#{t.Name}\" (or null)");
        var text = n.Text!;
        int hash = text.LastIndexOf('#');
        var objPath = hash >= 0 ? text[..hash] : text;
        var obj = ResolvePath(objPath, n, path, context);
        if (hash < 0)
        {
            // The object's transform is taken directly, provided it is of the kind the field asks
            // for.
            if (typeof(Transform).IsAssignableFrom(t) && t.IsInstanceOfType(obj.Transform)) return obj.Transform;
            return obj.GetComponent(t) ?? throw Fail(n, path, $"the object \"{ShowPath(obj)}\" has no {t.Name}");
        }
        var typeName = text[(hash + 1)..];
        var c = FindComponent(obj, typeName) ?? throw Fail(n, path, $"the object \"{ShowPath(obj)}\" has no component '{typeName}'");
        // The name after '#' picks the component regardless of the field's type, so the fit is
        // tested separately.
        if (!t.IsInstanceOfType(c)) throw Fail(n, path, $"'{c.GetType().Name}' on \"{ShowPath(obj)}\" is not a {t.Name}");
        return c;
    }

    /// <summary>
    /// Matches the component's actual class, by short or full name, not a base class or interface.
    /// If several match, the first on the object is taken.
    /// </summary>
    private static Component? FindComponent(SceneObject obj, string typeName) =>
        obj.Components.FirstOrDefault(c => c.GetType().Name == typeName || c.GetType().FullName == typeName);

    // ---- event bindings ----

    private object ReadBindingList(Type t, JsonNode n, string path, SceneObject context)
    {
        Expect(n, path, JsonKind.Array, "a list of bindings {\"target\", \"component\", \"operation\", \"argument\"}");
        var list = Activator.CreateInstance(t)!;
        // Fetched by reflection because the type may be a generic list whose value type is not
        // known here. The bindings are added to the list the new object made for itself.
        var bindings = (List<EventBinding>)t.GetField(nameof(EventBindingList.Bindings))!.GetValue(list)!;
        // The type of value the event passes when it fires; null for an event without one.
        var valueType = t.IsGenericType ? t.GetGenericArguments()[0] : null;
        for (int i = 0; i < n.Items.Count; i++) bindings.Add(ReadBinding(n.Items[i], $"{path}[{i}]", context, valueType));
        return list;
    }

    /// <summary>Reads one binding and proves it callable now, so a typo fails the load, not the click.</summary>
    private EventBinding ReadBinding(JsonNode n, string path, SceneObject context, Type? eventValueType)
    {
        Expect(n, path, JsonKind.Object, "a binding {\"target\", \"component\", \"operation\", \"argument\"}");
        CheckKeys(n, path, BindingKeys, "a binding has target, component, operation and argument");
        // A binding needs a target: leaving it out fails here, and null fails in ResolveObject,
        // which wants a path.
        var targetNode = n["target"] ?? throw Fail(n, path, "the binding has no \"target\" object");
        var target = ResolveObject(targetNode, path + ".target", context);
        var b = new EventBinding { Target = target };

        if (n["component"] is { } compNode)
        {
            Expect(compNode, path + ".component", JsonKind.String, "a component type name, or \"SceneObject\" for the object itself");
            b.Component = compNode.Text!;
            // An empty name or "SceneObject" means the target object itself. Any other must be on
            // the target now, and the registry is asked so that a misspelt type can be told from
            // one the object lacks.
            if (b.Component is not ("" or "SceneObject") && FindComponent(target, b.Component) == null)
            {
                var known = _registry.Find(b.Component, out var err);
                throw Fail(compNode, path + ".component", known == null ? err! : $"the object \"{ShowPath(target)}\" has no component '{b.Component}'");
            }
        }
        var opNode = n["operation"] ?? throw Fail(n, path, "the binding has no \"operation\"");
        Expect(opNode, path + ".operation", JsonKind.String, "the name of an operation");
        b.Operation = opNode.Text!;
        var receiverName = b.Component is "" or "SceneObject" ? "SceneObject" : b.Component;

        var argNode = n["argument"];
        if (argNode != null)
        {
            // Find the operation first: its parameter type says how to read the argument (a path for an object).
            b.HasArgument = true;
            // Resolved without the argument's value, to learn the parameter's type.
            var (_, method, error) = b.Resolve();
            if (method == null) throw Fail(opNode, path + ".operation", error!);
            var ps = method.GetParameters();
            if (ps.Length == 0) throw Fail(argNode, path + ".argument", $"'{receiverName}.{b.Operation}' takes no argument");
            // Read like any field, so the argument can be a number, an asset or a path. A relative
            // path starts at the object that holds the binding, not at its target.
            b.Argument = Read(ps[0].ParameterType, argNode, path + ".argument", context);
            // Resolved once more now that the argument is set, to prove that the operation accepts
            // this value.
            var (_, again, error2) = b.Resolve();
            if (again == null) throw Fail(argNode, path + ".argument", error2!);
        }
        else
        {
            // With no argument in the file, the operation must either take nothing or take the
            // value the event passes.
            var (receiver, method, error) = b.Resolve(eventValueType);
            // If the operation exists but wants a parameter, the message says an argument is
            // missing instead of giving the general error.
            if (method == null)
                throw Fail(opNode, path + ".operation", receiver != null && TakesArgument(receiver.GetType(), b.Operation)
                    ? $"'{receiverName}.{b.Operation}' needs an \"argument\""
                    : error!);
            var ps = method.GetParameters();
            // For example, an event passing a float cannot call an operation that takes a string.
            // An operation without parameters has nothing to compare.
            if (ps.Length == 1 && eventValueType != null && !ValueFits(eventValueType, ps[0].ParameterType))
                throw Fail(opNode, path + ".operation", $"'{receiverName}.{b.Operation}' takes a {ps[0].ParameterType.Name}, but this event passes a {eventValueType.Name}");
        }
        // Comes last, so the policy judges a method already known to be callable.
        CheckAllowed(b, opNode, path, receiverName, eventValueType);
        return b;
    }

    private void CheckAllowed(EventBinding b, JsonNode opNode, string path, string receiverName, Type? eventValueType)
    {
        if (_bindings is null) return;
        // The policy is asked about the receiver's actual type and the method found, not the names
        // in the file. If either cannot be resolved, the binding is refused.
        var (receiver, method, _) = b.Resolve(eventValueType);
        if (receiver is not null && method is not null && _bindings.Allows(receiver.GetType(), method)) return;
        var what = _templateName is null ? "this file" : $"the template \"{_templateName}\"";
        throw Fail(opNode, path + ".operation", $"{what} may not bind '{receiverName}.{b.Operation}': {_bindings.Rule}");
    }

    /// <summary>
    /// True for a public method with one parameter or a property with a setter. It affects the
    /// wording of an error, not whether a binding is accepted.
    /// </summary>
    private static bool TakesArgument(Type receiver, string operation) =>
        receiver.GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => m.Name == operation && m.GetParameters().Length == 1)
        || receiver.GetProperty(operation, BindingFlags.Public | BindingFlags.Instance)?.SetMethod != null;

    /// <summary>
    /// Accepts the same or a derived type, and otherwise a conversion between simple values such as
    /// float to int. Strings and enum parameters are left out of the conversions and need an
    /// assignable type.
    /// </summary>
    private static bool ValueFits(Type value, Type parameter) =>
        parameter.IsAssignableFrom(value)
        || typeof(IConvertible).IsAssignableFrom(value) && typeof(IConvertible).IsAssignableFrom(parameter) && !parameter.IsEnum && parameter != typeof(string) && value != typeof(string);

    // ---- helpers ----

    private void Expect(JsonNode n, string path, JsonKind kind, string what)
    {
        // Runs before a node's text, items or members are used, which is why the code after it can
        // read them without further checks.
        if (n.Kind != kind) throw Fail(n, path, $"expected {what}, got {n.Describe()}");
    }

    /// <summary>
    /// The node must already be known to be an object. A misspelt key fails the load instead of
    /// being ignored, and the error points at the key, not its value.
    /// </summary>
    private void CheckKeys(JsonNode n, string path, string[] allowed, string hint)
    {
        foreach (var m in n.Members)
            if (m.Key != CommentKey && Array.IndexOf(allowed, m.Key) < 0)
                throw new SceneLoadException(_file, JsonParser.JsonPathOf(path, m.Key), m.Line, m.Column, $"unknown key \"{m.Key}\" ({hint})");
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in a ?? expression and
    /// shows the compiler that the path ends there.
    /// </summary>
    private SceneLoadException Fail(JsonNode n, string path, string problem, Exception? inner = null) =>
        new(_file, path, n.Line, n.Column, problem, inner);

    /// <summary>
    /// Gives the words that follow "expected" in an error. A type matching none of the cases, such
    /// as an asset class, is named by its type.
    /// </summary>
    private static string Word(Type t)
    {
        if (t == typeof(string)) return "a string";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte)) return "a whole number";
        if (t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(byte)) return "a whole number of at least 0";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "a number";
        if (t.IsEnum) return EnumWord(t);
        if (t.IsArray) return $"a list of {Plural(t.GetElementType()!)}";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return $"a list of {Plural(t.GetGenericArguments()[0])}";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return $"an object of {Plural(t.GetGenericArguments()[1])} by name";
        if (IsRecord(t)) return $"an object of {t.Name}'s fields";
        return $"a {t.Name}";
    }

    /// <summary>
    /// Goes one level deep: an element type not listed, such as a record or another list, appears
    /// under its type name.
    /// </summary>
    private static string Plural(Type t) =>
        t == typeof(string) ? "strings" : t == typeof(int) ? "whole numbers" : t == typeof(float) || t == typeof(double) ? "numbers"
        : t == typeof(bool) ? "true/false values" : t.Name;
}
