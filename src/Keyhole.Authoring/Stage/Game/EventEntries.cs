using System.Text.Json.Nodes;

namespace Keyhole.Authoring.Stage;

/// <summary>The pieces of a touch event's entries: the entry itself and the conditions it runs under.</summary>
public static class EventEntries
{
    public static JsonObject Entry(string type, string id, Action<JsonObject>? more = null)
    {
        var e = new JsonObject { ["eventType"] = type, ["eventId"] = id };
        more?.Invoke(e);
        return e;
    }

    public static JsonObject Message(string id) => Entry("DISPLAY_MESSAGE", id);

    public static void Animator(JsonObject e, string path) { e["useEventAnimator"] = true; e["eventAnimator"] = path; }

    /// <summary>Runs only while none of the ids has run yet.</summary>
    public static void AndAll(JsonObject e, params string[] ids) { e["useAndAllRestrictEnableList"] = true; e["andAllRestrictEnableList"] = Json.Strings(ids); }

    /// <summary>One set of conditions, all of which must hold: each id run or not run.</summary>
    public static JsonArray Conditions(params (string Id, bool Executed)[] all) => Json.List(new JsonObject
    {
        ["andOrLockRestrictEnableListItem"] = new JsonArray(all.Select(c => (JsonNode)new JsonObject { ["andOrLockRestrictId"] = c.Id, ["isExecuted"] = c.Executed }).ToArray()),
    });

    public static void OrLock(JsonObject e, params (string Id, bool Executed)[] all)
    {
        e["useAndOrLockRestrictEnableList"] = true;
        e["andOrLockRestrictEnableList"] = Conditions(all);
    }

    /// <summary>The touch event's fields on an object that carries one.</summary>
    public static JsonObject TouchFields(SceneNode o) => (JsonObject)o.Components.First(c => (string?)c["type"] == "TouchEvent")["fields"]!;
}
