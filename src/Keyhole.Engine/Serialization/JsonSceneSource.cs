namespace Keyhole.Engine.Serialization;

/// <summary>
/// Scenes from a folder of JSON files, one per scene: &lt;folder&gt;/&lt;name&gt;.json. A name this folder
/// has no file for is left to the next source; a file that is there but wrong fails the load.
/// </summary>
public sealed class JsonSceneSource : IIncrementalSceneSource
{
    public string Folder { get; }
    public SceneLoader Loader { get; }

    public JsonSceneSource(string folder, IAssetResolver? assets = null, ComponentRegistry? registry = null)
    {
        Folder = folder;
        Loader = new SceneLoader(assets, registry);
    }

    public string PathOf(string name) => System.IO.Path.Combine(Folder, name + ".json");

    public Scene? Build(World world, string name) =>
        FileOf(name) is { } path ? Loader.LoadSceneFile(world, path, expectedName: name) : null;

    public SceneBuild? BeginBuild(World world, string name) =>
        FileOf(name) is { } path ? Loader.BeginLoadSceneFile(world, path, expectedName: name) : null;

    private string? FileOf(string name)
    {
        // A scene name is a plain file name: it never reaches outside the folder.
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(new[] { '/', '\\', '\0' }) >= 0) return null;
        var path = PathOf(name);
        return File.Exists(path) ? path : null;
    }
}
