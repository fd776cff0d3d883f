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
