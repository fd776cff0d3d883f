namespace Keyhole.Engine.Serialization;

/// <summary>
/// Reads scene files and template files. A scene comes back detached from the scene manager (not
/// loaded), with every field filled and no lifecycle hook run; a template comes back as a detached
/// object tree for <see cref="SceneObject.Instantiate"/>. Any problem throws one
/// <see cref="SceneLoadException"/> and nothing of the half-built tree stays reachable.
/// </summary>
public sealed class SceneLoader
{
    public IAssetResolver? Assets { get; }
    /// <summary>The component types files may name; when null, those of the world the scene is for.</summary>
    public ComponentRegistry? Registry { get; }

    /// <summary>The operations that event bindings may call; any when null (the game's own scenes).</summary>
    public IBindingPolicy? Bindings { get; init; }

    public SceneLoader(IAssetResolver? assets = null, ComponentRegistry? registry = null)
    {
        Assets = assets;
        Registry = registry;
    }

    /// <summary>Loads a scene file; when <paramref name="expectedName"/> is given the file's name must match it.</summary>
    public Scene LoadSceneFile(World world, string path, string? expectedName = null) =>
        LoadScene(world, ReadText(path), path, expectedName);

    /// <summary>Loads scene text; <paramref name="fileName"/> is what error messages call it.</summary>
    public Scene LoadScene(World world, string json, string fileName, string? expectedName = null)
    {
        var reader = new SceneReader(fileName, Assets, Registry ?? world.Components, Bindings);
        return reader.ReadScene(reader.Parse(json), world, expectedName);
    }

    /// <summary>
    /// Starts loading a scene file for a background load: the file is read and parsed on a worker
    /// thread, then the objects and fields are built on the calling thread by <see cref="SceneBuild.Advance"/>.
    /// </summary>
    public SceneBuild BeginLoadSceneFile(World world, string path, string? expectedName = null) =>
        new FileSceneBuild(new SceneReader(path, Assets, Registry ?? world.Components, Bindings), path, world, expectedName);

    private sealed class FileSceneBuild : SceneBuild
    {
        // Reading and parsing count for this share of the progress, building for the rest.
        private const float ParseShare = 0.2f;
        private readonly Task<(JsonNode Doc, int Steps)> _parsed;
        private readonly SceneReader _reader;
        private readonly World _world;
        private readonly string? _expectedName;
        private IEnumerator<int>? _steps;
        private int _done, _total = 1;

        public FileSceneBuild(SceneReader reader, string path, World world, string? expectedName)
        {
            _reader = reader;
            _world = world;
            _expectedName = expectedName;
            _parsed = Task.Run(() =>
            {
                var doc = reader.Parse(ReadText(path));
                reader.Prepare(doc);
                return (doc, SceneReader.CountSteps(doc));
            });
        }

        // The longest a finished build waits for the compiling ahead of its components' code.
        private static readonly TimeSpan CompileWait = TimeSpan.FromSeconds(1);
        private long _builtAt;

        public override bool ReadyToActivate =>
            _reader.CompiledAhead is not { IsCompleted: false } ||
            (_builtAt != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(_builtAt) > CompileWait);

        public override float Progress =>
            _steps == null ? (_parsed.IsCompleted ? ParseShare : 0f) : ParseShare + (1 - ParseShare) * Math.Min(1f, (float)_done / _total);

        protected override Scene? Build(long deadline)
        {
            if (_steps == null)
            {
                if (!_parsed.IsCompleted && deadline != long.MaxValue) return null;
                var (doc, total) = _parsed.GetAwaiter().GetResult(); // a read or parse failure is thrown here
                _total = Math.Max(1, total);
                _steps = _reader.ReadSceneSteps(doc, _world, _expectedName).GetEnumerator();
            }
            // At least one step per slice, so a load always moves on; after the last counted step the
            // walk is finished in the same slice, so the scene is not left a frame short of done.
            do
            {
                if (!_steps.MoveNext())
                {
                    _steps.Dispose();
                    _builtAt = System.Diagnostics.Stopwatch.GetTimestamp();
                    return _reader.Built;
                }
                _done++;
            } while (_done == _total || System.Diagnostics.Stopwatch.GetTimestamp() < deadline);
            return null;
        }
    }

    /// <summary>Loads a file holding exactly one root object as a detached template tree.</summary>
    public SceneObject LoadTemplateFile(string path) => LoadTemplate(ReadText(path), path);

    /// <summary>Templates are read for the world running on this thread, or for the whole process outside one.</summary>
    public SceneObject LoadTemplate(string json, string fileName)
    {
        var reader = new SceneReader(fileName, Assets, Registry ?? World.Current?.Components ?? ComponentRegistry.ForProcess(), Bindings);
        return reader.ReadTemplate(reader.Parse(json));
    }

    private static string ReadText(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(path, "$", 0, 0, $"the file cannot be read: {e.Message}", e);
        }
    }
}
