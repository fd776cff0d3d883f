namespace Keyhole.Engine.Serialization;

/// <summary>
/// Finds the assets a scene file names (textures, sprites, materials, meshes, sounds...). The game
/// supplies it; the loader asks for every field whose type is an asset and fails the load when the
/// answer is null.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset of this type and name, or null when there is none.</summary>
    object? Resolve(Type type, string name);

    /// <summary>The name a scene file uses for an asset (the writer asks); by default its Name property.</summary>
    string? NameOf(object asset) =>
        asset.GetType().GetProperty("Name")?.GetValue(asset) as string;
}

/// <summary>A resolver over a fixed table of named assets: handy for tests and tools.</summary>
public sealed class AssetTable : IAssetResolver
{
    private readonly Dictionary<(Type, string), object> _assets = new();

    public AssetTable Add(string name, object asset)
    {
        _assets[(asset.GetType(), name)] = asset;
        return this;
    }

    public object? Resolve(Type type, string name)
    {
        if (_assets.TryGetValue((type, name), out var exact)) return exact;
        foreach (var ((t, n), a) in _assets)
            if (n == name && type.IsAssignableFrom(t)) return a;
        return null;
    }

    public string? NameOf(object asset)
    {
        foreach (var ((_, n), a) in _assets) if (ReferenceEquals(a, asset)) return n;
        return null;
    }
}
