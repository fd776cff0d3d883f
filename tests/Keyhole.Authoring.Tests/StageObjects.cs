using System.Text.Json.Nodes;
using Keyhole.Authoring.Stage;

namespace Keyhole.Authoring.Tests;

/// <summary>The objects of a stage as it is written, every one of them, and the fields of their components.</summary>
internal static class StageObjects
{
    public static List<JsonObject> Objects(GameStage stage)
    {
        static IEnumerable<JsonObject> Self(JsonObject o) =>
            new[] { o }.Concat((o["children"]?.AsArray() ?? []).Select(c => c!.AsObject()).SelectMany(Self));
        return stage.ToJson()["objects"]!.AsArray().Select(o => o!.AsObject()).SelectMany(Self).ToList();
    }

    public static JsonObject? Fields(JsonObject o, string type) =>
        o["components"]?.AsArray().FirstOrDefault(c => (string?)c!["type"] == type)?["fields"]?.AsObject();
}
