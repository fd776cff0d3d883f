using System.IO.Compression;
using Keyhole.Engine.Serialization;

namespace Keyhole.Engine.Bundles;

/// <summary>
/// A loaded content bundle. Assets are decoded on first request and kept, so every request for the
/// same asset gets the same object until the bundle is unloaded.
/// </summary>
public sealed class ContentBundle
{
    private readonly object _gate = new();
    private readonly Dictionary<string, BundleAssetEntry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private ZipArchive? _archive;

    internal ContentBundle(string name, IReadOnlyList<BundleAssetEntry> assets, ZipArchive archive, string source, BundleSet set)
    {
        Name = name;
        Assets = assets;
        foreach (var a in assets) _entries[a.Name] = a;
        _archive = archive;
        Source = source;
        Set = set;
    }

    public string Name { get; }
    public IReadOnlyList<BundleAssetEntry> Assets { get; }

    /// <summary>Where it was read from (a file path or a download address), for messages.</summary>
    public string Source { get; }

    public BundleSet Set { get; }
    public bool IsUnloaded => _archive is null;

    public IEnumerable<string> AssetNames => Assets.Select(a => a.Name);

    public bool Contains(string assetName) => !IsUnloaded && _entries.ContainsKey(assetName);

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>
    /// The asset of that name when it can be given as <paramref name="type"/>: a picture as a
    /// <see cref="Texture"/> or a whole-picture <see cref="Sprite"/>, a text file as a
    /// <see cref="TextAsset"/>, a template as a <see cref="SceneObject"/>; <c>object</c> takes each as
    /// it is. Null for a name the bundle lacks, another type, or an unloaded bundle. An asset that
    /// cannot be decoded is logged and given as null.
    /// </summary>
    public object? LoadAsset(string assetName, Type type) => LoadAsset(assetName, type, Set.Log);

    private object? LoadAsset(string assetName, Type type, Action<string>? report)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(type);
        if (!_entries.TryGetValue(assetName, out var entry)) return null;
        if (entry.Kind == BundleAssetKind.Texture && type == typeof(Sprite))
        {
            if (Load(entry, report) is not Texture texture) return null;
            lock (_gate)
            {
                if (_sprites.TryGetValue(assetName, out var cached)) return cached;
                var sprite = new Sprite { Name = assetName, Texture = texture, Region = new Rect(0, 0, texture.Width, texture.Height) };
                _sprites[assetName] = sprite;
                return sprite;
            }
        }
        if (!type.IsAssignableFrom(ClrTypeOf(entry.Kind))) return null;
        return Load(entry, report);
    }

    /// <summary>
    /// Starts loading an asset in the background (pictures and texts are decoded on the thread pool;
    /// templates are built when the request is first polled, on the game thread).
    /// </summary>
    public BundleAssetRequest LoadAssetAsync(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(type);
        if (_entries.TryGetValue(assetName, out var entry) && entry.Kind != BundleAssetKind.Template && !IsUnloaded)
        {
            // A problem found on the pool thread is reported when the game thread polls the request.
            var reports = new System.Collections.Concurrent.ConcurrentQueue<string>();
            return new BundleAssetRequest(Task.Run(() => LoadAsset(assetName, type, reports.Enqueue)), () =>
            {
                while (reports.TryDequeue(out var message)) Set.Log?.Invoke(message);
            });
        }
        return new BundleAssetRequest(() => LoadAsset(assetName, type));
    }

    /// <summary>Removes the bundle from its set. With <paramref name="unloadAllLoadedObjects"/> the
    /// templates already taken from it are destroyed; pictures and texts are let go either way.</summary>
    public void Unload(bool unloadAllLoadedObjects) => Set.Unload(this, unloadAllLoadedObjects);

    internal void Release(bool destroyLoaded)
    {
        List<object> loaded;
        lock (_gate)
        {
            _archive?.Dispose();
            _archive = null;
            loaded = _loaded.Values.ToList();
            _loaded.Clear();
            _sprites.Clear();
        }
        if (destroyLoaded)
            foreach (var o in loaded)
                if (o is SceneObject template) template.Destroy();
    }

    private static Type ClrTypeOf(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Texture => typeof(Texture),
        BundleAssetKind.Template => typeof(SceneObject),
        _ => typeof(TextAsset),
    };

    private object? Load(BundleAssetEntry entry, Action<string>? report)
    {
        byte[] bytes;
        lock (_gate)
        {
            if (_loaded.TryGetValue(entry.Name, out var done)) return done;
            if (_archive is null) return null;
            using var stream = _archive.GetEntry(entry.Entry)!.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            bytes = copy.ToArray();
        }

        object? asset;
        try
        {
            asset = entry.Kind switch
            {
                BundleAssetKind.Texture => Decode(entry.Name, bytes),
                BundleAssetKind.Template => Set.TemplateLoader(this).LoadTemplate(System.Text.Encoding.UTF8.GetString(bytes), $"{Source}:{entry.Entry}"),
                _ => new TextAsset(entry.Name, bytes),
            };
        }
        catch (Exception e) when (e is ImageFormatException or SceneLoadException or InvalidDataException)
        {
            report?.Invoke($"{Name}: asset \"{entry.Name}\" cannot be loaded: {e.Message}");
            return null;
        }

        lock (_gate)
        {
            // Two threads may decode the same asset at once; the first one kept wins.
            if (_loaded.TryGetValue(entry.Name, out var raced)) return raced;
            if (_archive is null) return null;
            _loaded[entry.Name] = asset;
            return asset;
        }
    }

    private static Texture Decode(string name, byte[] png)
    {
        var (width, height, pixels) = PngPicture.Decode(png);
        return new Texture { Name = name, Width = width, Height = height, Pixels = pixels, Repeat = false };
    }

    /// <summary>Resolves the names a template uses: pictures of this bundle first, then the game's resolver.</summary>
    internal sealed class Resolver(ContentBundle bundle, IAssetResolver? fallback) : IAssetResolver
    {
        public object? Resolve(Type type, string name)
        {
            if (bundle._entries.TryGetValue(name, out var entry) && entry.Kind == BundleAssetKind.Texture &&
                (type == typeof(Sprite) || type.IsAssignableFrom(typeof(Texture))))
                return bundle.LoadAsset(name, type);
            return fallback?.Resolve(type, name);
        }

        public string? NameOf(object asset) =>
            asset is Texture or Sprite ? asset.GetType().GetProperty("Name")?.GetValue(asset) as string : fallback?.NameOf(asset);
    }

    public override string ToString() => $"ContentBundle({Name})";
}

/// <summary>An asset load in progress; a routine waits until <see cref="IsDone"/>.</summary>
public sealed class BundleAssetRequest
{
    private readonly Task<object?>? _task;
    private readonly Action? _onDone;
    private Func<object?>? _deferred;
    private object? _asset;
    private bool _done;

    internal BundleAssetRequest(Task<object?> task, Action onDone)
    {
        _task = task;
        _onDone = onDone;
    }
    internal BundleAssetRequest(Func<object?> deferred) => _deferred = deferred;

    public bool IsDone
    {
        get
        {
            if (_done) return true;
            if (_deferred is not null) { _asset = _deferred(); _deferred = null; _done = true; }
            else if (_task!.IsCompleted) { _asset = _task.IsCompletedSuccessfully ? _task.Result : null; _done = true; _onDone?.Invoke(); }
            return _done;
        }
    }

    /// <summary>The asset once done (null when missing or of another type); null before.</summary>
    public object? Asset => IsDone ? _asset : null;
}
