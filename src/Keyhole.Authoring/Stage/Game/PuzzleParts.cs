using System.Numerics;
using System.Text.Json.Nodes;

namespace Keyhole.Authoring.Stage;

/// <summary>The parts every puzzle is made of: its manager, its pressable keys, text on its faces, and clips for things that move.</summary>
public static class PuzzleParts
{
    /// <summary>The automation name of a puzzle's button.</summary>
    public static string Name(string gimmickId, int index) => $"GimmickButton_{gimmickId}_{index}";

    public static JsonObject Gimmick(SceneNode at, string id, IEnumerable<SceneNode> buttons, int[] answer, Action<JsonObject> more)
    {
        var f = new JsonObject
        {
            ["_gimmickId"] = id,
            ["_buttonList"] = Json.Strings(buttons.Select(b => b.Path).ToArray()),
            ["_answerList"] = new JsonArray(answer.Select(a => (JsonNode)a).ToArray()),
        };
        more(f);
        at.Component("GimmickManager", f);
        return f;
    }

    /// <summary>A pressable part of a puzzle with its collider; it sinks a little while pressed.</summary>
    public static SceneNode Key(SceneNode parent, string name, string gimmickPath, int index, Vector3 at, Vector3 collider, Vector3 press, Action<JsonObject>? more = null, int layer = 0)
    {
        var k = new SceneNode(name, parent) { Position = at, Layer = layer };
        k.Component("BoxCollider", new JsonObject { ["Size"] = Json.Vec(collider) });
        var f = new JsonObject
        {
            ["_targetObject"] = ".", ["_usePosition"] = true, ["_additionValueForPosition"] = Json.Vec(press),
            ["_gimmickManager"] = gimmickPath, ["_buttonIndex"] = index,
            ["_onSound"] = "button_switch1", ["_offSound"] = "",
        };
        more?.Invoke(f);
        k.Component("ButtonAnimator", f);
        return k;
    }

    /// <summary>Text standing in the room, read from −z of its object.</summary>
    public static SceneNode Text(SceneNode parent, string name, Vector3 at, string text, float size, string color, Vector3? euler = null, int layer = 0)
    {
        var t = new SceneNode(name, parent) { Position = at, Layer = layer };
        if (euler is { } e) t.Euler = e;
        t.Component("TextLabel", new JsonObject { ["Text"] = text, ["FontSize"] = size, ["Color"] = color });
        return t;
    }

    /// <summary>One animated property of a clip: keys of up to four values at their times.</summary>
    public static JsonObject ClipTrack(string path, string property, params (float Time, float[] Value)[] keys)
    {
        var t = new JsonObject
        {
            ["Path"] = path, ["Property"] = property,
            ["Keys"] = new JsonArray(keys.Select(k => (JsonNode)new JsonObject
            {
                ["Time"] = k.Time, ["Value"] = new JsonArray(Enumerable.Range(0, 4).Select(i => (JsonNode)(i < k.Value.Length ? Json.Round(k.Value[i]) : 0f)).ToArray()),
            }).ToArray()),
        };
        return t;
    }
}
