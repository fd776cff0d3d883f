using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;

namespace Keyhole.Authoring.Aids;

/// <summary>One listed touch-event entry: its kind, id, what it gives, its flags and the object that holds it.</summary>
internal sealed record ListedEntry(
    TouchEventType EventType, string? EventId, string ItemId, bool IsOnetimeEvent, bool IsUndoEvent, bool IsSystemEvent,
    string? SystemEventId, bool UseAutoMove, bool UseAutoRemoveItem, List<RemoveItem> AutoRemoveItemIdList,
    bool UseCancelObjectAction, string ObjectPath);

/// <summary>
/// The authors' aids on a stage: the entries of the rooms' tap areas listed by kind and sorted by
/// id, the event ids used more than once, and two tidying rewrites of a scene object's children
/// (name order, positions snapped to the half-unit grid).
/// </summary>
internal static class StageAids
{
    /// <summary>The filters of <c>list --kind</c>, each with the entries it keeps.</summary>
    public static readonly IReadOnlyDictionary<string, Func<TouchEvent, TouchEventItem, bool>> Kinds =
        new Dictionary<string, Func<TouchEvent, TouchEventItem, bool>>(StringComparer.Ordinal)
        {
            ["all"] = (_, _) => true,
            ["get-item"] = (_, e) => e.eventType == TouchEventType.GET_ITEM,
            ["key-event"] = (_, e) => e.eventType == TouchEventType.KEY_EVENT,
            ["subsequent"] = (t, _) => t.SubsequentTouchEvent != null,
            ["set-or-get"] = (_, e) => e.eventType == TouchEventType.SET_OR_GET_ITEM,
            ["object-action"] = (_, e) => e.eventType == TouchEventType.OBJECT_ACTION,
            ["gimmick"] = (_, e) => e.eventType == TouchEventType.GIMMICK,
            ["system-event"] = (_, e) => e.isSystemEvent,
            ["display-message"] = (_, e) => e.eventType == TouchEventType.DISPLAY_MESSAGE,
            ["auto-remove-item"] = (_, e) => e.useAutoRemoveItem,
            ["cancel-object-action"] = (_, e) => e.useCancelObjectAction,
        };

    // Culture-aware, but the same on every machine: the invariant culture's order.
    private static readonly StringComparer IdOrder = StringComparer.InvariantCulture;

    /// <summary>Every touch event below the rooms' tap-area parent, inactive ones too, in hierarchy order.</summary>
    public static List<TouchEvent> RoomTouchEvents(StageManager stage) =>
        stage._roomEventsPanel?.SceneObject.GetComponentsInChildren<TouchEvent>(true).ToList() ?? [];

    /// <summary>
    /// The entries any of the filters keep, sorted by id (no id first); entries with the same id keep
    /// their hierarchy order, so the listing is the same on every run.
    /// </summary>
    public static List<ListedEntry> List(StageManager stage, IReadOnlyCollection<string> kinds)
    {
        var filters = kinds.Select(k => Kinds.TryGetValue(k, out var f) ? f : throw new ArgumentException($"unknown kind '{k}' (kinds: {string.Join(", ", Kinds.Keys)})")).ToList();
        var listed = new List<ListedEntry>();
        foreach (var t in RoomTouchEvents(stage))
            foreach (var e in t.EventItemList)
                if (e != null && filters.Any(f => f(t, e)))
                    listed.Add(new ListedEntry(e.eventType, e.eventId, e.eventType == TouchEventType.GET_ITEM ? e.eventItemId ?? "" : "",
                        e.isOnetimeEvent, e.isUndoEvent, e.isSystemEvent, e.systemEventId, e.useAutoMove, e.useAutoRemoveItem,
                        e.autoRemoveItemIdList ?? [], e.useCancelObjectAction, t.SceneObject.Path));
        return listed.OrderBy(l => l.EventId, IdOrder).ToList();
    }

    public static string ListText(List<ListedEntry> entries)
    {
        var w = new StringBuilder();
        int idWidth = Math.Max(8, entries.Select(e => (e.EventId ?? "").Length).DefaultIfEmpty().Max());
        foreach (var e in entries)
        {
            var flags = new List<string>();
            if (e.IsOnetimeEvent) flags.Add("one-time");
            if (e.IsUndoEvent) flags.Add("undo");
            if (e.IsSystemEvent) flags.Add("system " + e.SystemEventId);
            if (e.UseAutoMove) flags.Add("auto-move");
            if (e.UseAutoRemoveItem) flags.Add("removes " + string.Join(" ", e.AutoRemoveItemIdList.Where(r => r != null).Select(r => r.itemId)));
            if (e.UseCancelObjectAction) flags.Add("cancels action");
            if (e.ItemId != "") flags.Insert(0, "gives " + e.ItemId);
            w.AppendLine($"{(e.EventId ?? "(none)").PadRight(idWidth)}  {e.EventType,-17}  {e.ObjectPath}{(flags.Count > 0 ? "  [" + string.Join(", ", flags) + "]" : "")}");
        }
        w.AppendLine($"{entries.Count} entr{(entries.Count == 1 ? "y" : "ies")}");
        return w.ToString();
    }

    /// <summary>The event ids of the rooms' entries that occur more than once, once each, in order of first occurrence (an empty id counts too).</summary>
    public static List<string> Duplicates(StageManager stage) =>
        DuplicatesOf(RoomTouchEvents(stage).SelectMany(t => t.EventItemList).Where(e => e != null).Select(e => e.eventId ?? ""));

    public static List<T> DuplicatesOf<T>(IEnumerable<T> items) where T : notnull =>
        items.GroupBy(x => x).Where(g => g.Count() > 1).Select(g => g.Key).ToList();

    /// <summary>A coordinate cut to one decimal toward zero, then snapped down to a multiple of 0.5.</summary>
    public static double Snap(double c)
    {
        double t = Math.Truncate(c * 10) / 10;
        double snapped = Math.Floor(t * 2) * 0.5;
        return snapped == 0 ? 0 : snapped;
    }

    // ---------------------------------------------------------------- rewrites of the scene file

    /// <summary>The object at a path of names ("/Study/Shell") in a scene file's tree.</summary>
    public static JsonObject Find(JsonNode scene, string path)
    {
        var names = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0) throw new ArgumentException("name an object by its path, e.g. /Study/Shell");
        JsonArray? level = scene["objects"] as JsonArray;
        JsonObject? found = null;
        foreach (var name in names)
        {
            found = level?.OfType<JsonObject>().FirstOrDefault(o => (string?)o["name"] == name)
                ?? throw new ArgumentException($"the scene has no object '{path}' (no '{name}' there)");
            level = found["children"] as JsonArray;
        }
        return found!;
    }

    /// <summary>Puts the object's children into name order; returns the names before and after.</summary>
    public static (List<string> Before, List<string> After) Sort(JsonObject parent)
    {
        var children = parent["children"] as JsonArray ?? [];
        var before = children.Select(NameOf).ToList();
        // Stable: children of the same name keep their order.
        var sorted = children.Select((c, i) => (c, i)).OrderBy(x => NameOf(x.c), IdOrder).ThenBy(x => x.i).Select(x => x.c).ToList();
        children.Clear();
        foreach (var c in sorted) children.Add(c);
        return (before, children.Select(NameOf).ToList());
    }

    /// <summary>Snaps the local position of each child with a transform; returns what moved. Interface rectangles are left alone.</summary>
    public static List<(string Name, double[] From, double[] To)> SnapChildren(JsonObject parent)
    {
        var moved = new List<(string, double[], double[])>();
        foreach (var child in (parent["children"] as JsonArray ?? []).OfType<JsonObject>())
        {
            if (child["transform"] is not JsonObject transform || transform["position"] is not JsonArray { Count: 3 } position) continue;
            var from = position.Select(v => v!.GetValue<double>()).ToArray();
            var to = from.Select(Snap).ToArray();
            if (from.SequenceEqual(to)) continue;
            transform["position"] = new JsonArray(to.Select(v => (JsonNode)JsonValue.Create(v)).ToArray());
            moved.Add((NameOf(child), from, to));
        }
        return moved;
    }

    private static string NameOf(JsonNode? o) => (string?)o?["name"] ?? "";

    public static string Vector(double[] v) => "[" + string.Join(", ", v.Select(x => x.ToString("0.###", CultureInfo.InvariantCulture))) + "]";

    /// <summary>Whether a scene file says it is written by a generator (then the generator is what to change).</summary>
    public static bool IsGenerated(JsonNode scene) =>
        (string?)scene["//"] is { } note && note.Contains("edit the generator", StringComparison.OrdinalIgnoreCase);
}
