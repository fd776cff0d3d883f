using System.Text;
using System.Text.Json.Nodes;

namespace Keyhole.Authoring.Stage;

/// <summary>The files the stage command writes, relative to the content folder.</summary>
public static class StageFiles
{
    public static IReadOnlyList<(string Path, byte[] Bytes)> Build()
    {
        var stage = new StudyStage();
        var files = new List<(string, byte[])> { ("scenes/" + StudyStage.SceneName + ".json", Utf8(Json.Write(stage.ToJson()))) };
        foreach (var (template, root) in stage.BundleTemplates)
            files.Add(("bundles/" + template + ".json", Utf8(Json.Write(new JsonObject { ["objects"] = new JsonArray(root.ToJson()) }))));
        return files;
    }

    private static byte[] Utf8(string s) => new UTF8Encoding(false).GetBytes(s);
}
