/*
 * Tallies a loaded stage and the results of its check into named figures, then renders them as
 * plain text. Of builds a sorted map whose values are either plain numbers or nested name-to-count
 * dictionaries, and Text tells the two apart by type when printing. Neither keeps state between
 * calls.
 */
using Keyhole.Game.Animators;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;

namespace Keyhole.Authoring.Checker;

/// <summary>The counts of a stage, for <c>check --stats</c>.</summary>
internal static class StageStats
{
    public static SortedDictionary<string, object> Of(StageModel m, StageCheck check)
    {
        // A room counts as a close-up unless its backRoomId is the empty string; viewpoints are
        // the remainder, so the two figures always add up to the room count.
        var closeUps = m.Rooms.Values.Count(r => r.backRoomId != "");
        var keyEvents = new SortedSet<string>(StringComparer.Ordinal);
        // Collected as a set of ids, so several entries sharing one eventId count once.
        foreach (var (_, e) in m.Entries())
            if (e.eventType is TouchEventType.KEY_EVENT or TouchEventType.SET_OR_GET_ITEM || e.isOnetimeEvent) keyEvents.Add(e.eventId);
        // Distinct keeps an animator reached through both the scene and an item's object from
        // counting twice; passing true includes inactive children.
        var animators = m.Scene.AllObjects().SelectMany(o => o.GetComponents<BaseAnimator>())
            .Concat(m.Items.Values.Where(i => i.Info != null).SelectMany(i => i.Info!.SceneObject.GetComponentsInChildren<BaseAnimator>(true)))
            .Distinct().GroupBy(a => a.GetType().Name).ToDictionary(g => g.Key, g => (object)g.Count());
        int jp = 0, en = 0;
        // Counts non-blank strings, not messages: a message with three Japanese strings, one
        // blank, adds 2.
        foreach (var msg in m.Messages.Values) { jp += msg.messageListJP.Count(p => !string.IsNullOrWhiteSpace(p)); en += msg.messageListEN.Count(p => !string.IsNullOrWhiteSpace(p)); }
        foreach (var i in m.Items.Values) { if (!string.IsNullOrWhiteSpace(i.Info?.itemNameJP)) jp++; if (!string.IsNullOrWhiteSpace(i.Info?.itemNameEN)) en++; }
        foreach (var r in m.Rooms.Values) { if (!string.IsNullOrWhiteSpace(r.roomNameJP)) jp++; if (!string.IsNullOrWhiteSpace(r.roomNameEN)) en++; }
        // Ordinal key order decides the printed order, not the order written here: "hint charts"
        // comes before "hints".
        return new SortedDictionary<string, object>(StringComparer.Ordinal)
        {
            ["viewpoints"] = m.Rooms.Count - closeUps,
            ["close-ups"] = closeUps,
            ["tap areas"] = m.AllAreas.Count,
            ["entries"] = m.Entries().Count(),
            ["items"] = m.Items.Count,
            ["items with states"] = m.Items.Values.Count(i => i.States.Count > 1),
            ["gimmicks"] = m.Gimmicks.GroupBy(g => g.Kind.ToString().ToLowerInvariant()).ToDictionary(g => g.Key, g => g.Count()),
            ["animators"] = animators,
            ["key events"] = keyEvents.Count,
            ["endings"] = check.EndingIds.Count,
            ["messages"] = m.Messages.Count,
            ["texts (Japanese)"] = jp,
            ["texts (English)"] = en,
            ["states explored"] = check.Explorer.Nodes.Count,
            ["hints"] = check.Hints?.Hints.Count ?? 0,
            ["hint charts"] = check.Hints?.Charts.Count ?? 0,
        };
    }

    public static string Text(SortedDictionary<string, object> stats)
    {
        // Matching the non-generic IDictionary catches both nested maps, though their value types
        // differ; an empty one prints as "none".
        var w = new System.Text.StringBuilder();
        foreach (var (k, v) in stats)
            w.AppendLine(v is System.Collections.IDictionary d
                ? $"{k}: {(d.Count == 0 ? "none" : string.Join(", ", d.Keys.Cast<object>().Select(x => $"{x} {d[x]}")))}"
                : $"{k}: {v}");
        return w.ToString();
    }
}
