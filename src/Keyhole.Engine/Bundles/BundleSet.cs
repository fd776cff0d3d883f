using Keyhole.Engine.Serialization;

namespace Keyhole.Engine.Bundles;

/// <summary>
/// The bundles loaded in a world, in the order they were loaded (the world's services hold the
/// game's set). Several bundles may carry the same name; a look-up by name finds the first.
/// </summary>
public sealed class BundleSet
{
    private readonly List<ContentBundle> _loaded = new();
    private readonly object _gate = new();

    /// <summary>Finds the pictures, meshes and materials that templates name outside their own bundle.</summary>
    public IAssetResolver? AssetResolver { get; set; }

    /// <summary>Component types of templates; unless set, those of the world loading them (or of the whole process outside one).</summary>
    public ComponentRegistry? Registry { get; set; }

    /// <summary>
    /// Which operations the event bindings of templates may call. Bundles may come from the
    /// network, so by default a template may bind nothing; the game names what it allows.
    /// </summary>
    public IBindingPolicy TemplateBindings { get; set; } = BindingPolicy.None;

    /// <summary>Where problems with single assets are reported (an asset that cannot be decoded).</summary>
    public Action<string>? Log { get; set; } = message => World.Current?.Log.Error(message);

    public IReadOnlyList<ContentBundle> Loaded
    {
        get { lock (_gate) return _loaded.ToArray(); }
    }

    /// <summary>The first loaded bundle of that name (exact, case-sensitive), or null.</summary>
    public ContentBundle? Find(string name)
    {
        lock (_gate)
            foreach (var b in _loaded)
                if (b.Name == name) return b;
        return null;
    }

    /// <summary>Reads a bundle file and adds it to the set. Throws <see cref="BundleFormatException"/> or an I/O error.</summary>
    public ContentBundle LoadFromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return LoadFromBytes(File.ReadAllBytes(path), path);
    }

    /// <summary>Like <see cref="LoadFromFile"/>, but a failure comes back as null with its reason.</summary>
    public ContentBundle? TryLoadFromFile(string path, out string? error)
    {
        try
        {
            error = null;
            return LoadFromFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Adds the bundle held in <paramref name="bytes"/>; <paramref name="source"/> names it in messages.</summary>
    public ContentBundle LoadFromBytes(byte[] bytes, string source)
    {
        var (name, assets, archive) = BundleFile.Open(bytes, source);
        return Add(name, assets, archive, source);
    }

    /// <summary>Adds a bundle whose container was opened and checked already (off the game thread).</summary>
    internal ContentBundle Add(string name, IReadOnlyList<BundleAssetEntry> assets, System.IO.Compression.ZipArchive archive, string source)
    {
        var bundle = new ContentBundle(name, assets, archive, source, this);
        lock (_gate) _loaded.Add(bundle);
        return bundle;
    }

    /// <summary>Removes one bundle; with <paramref name="unloadAllLoadedObjects"/> its taken templates are destroyed.</summary>
    public void Unload(ContentBundle bundle, bool unloadAllLoadedObjects)
    {
        lock (_gate)
            if (!_loaded.Remove(bundle)) return;
        bundle.Release(unloadAllLoadedObjects);
    }

    public void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in Loaded) Unload(b, unloadAllLoadedObjects);
    }

    internal SceneLoader TemplateLoader(ContentBundle bundle) =>
        new(new ContentBundle.Resolver(bundle, AssetResolver), Registry) { Bindings = TemplateBindings };
}
