using System.Text;
using System.Text.Json.Nodes;

namespace Keyhole.Authoring.Stage;

/// <summary>The files the stage command writes, relative to the content folder.</summary>
public static class StageFiles
{
    /// <param name="areaLog">Where every tap area is printed as it is placed, if anywhere.</param>
    public static IReadOnlyList<(string Path, byte[] Bytes)> Build(TextWriter? areaLog = null)
    {
        var stage = new GameStage(areaLog);
        var files = new List<(string, byte[])> { ("scenes/" + GameStage.SceneName + ".json", Utf8(Json.Write(stage.ToJson()))) };
        foreach (var (name, scene) in FrontEndScenes.All())
            files.Add(("scenes/" + name + ".json", Utf8(Json.Write(scene))));
        foreach (var (template, root) in stage.BundleTemplates)
            files.Add(("bundles/" + template + ".json", Utf8(Json.Write(new JsonObject { ["objects"] = new JsonArray(root.ToJson()) }))));
        return files;
    }

    private static byte[] Utf8(string s) => new UTF8Encoding(false).GetBytes(s);
}
