/*
 * Draws what depends on what in a stage as DOT text, built from a finished StageCheck. Dot first
 * goes through the entries and collects nodes and arrows, then gathers the facts met on the ways
 * to the reachable endings, and last writes everything out with those facts in bold. Items carry
 * the prefix "item:" in their node ids, which keeps them apart from events and messages with the
 * same name; Label takes it off again.
 */
using System.Text;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;

namespace Keyhole.Authoring.Checker;

/// <summary>
/// The stage's puzzle dependency chart as DOT: items, key events, puzzles, messages that release
/// follow-ups and endings, an arrow from each thing to what needs it; the facts on the shortest way
/// to each ending are drawn bold.
/// </summary>
internal static class StageGraph
{
    public static string Dot(StageCheck check)
    {
        var m = check.Model;
        var nodes = new Dictionary<string, string>(StringComparer.Ordinal);
        var edges = new HashSet<(string From, string To)>();
        // The first shape given to an id stays, so when several entries mention it, their order
        // decides how it is drawn.
        void Node(string id, string shape) => nodes.TryAdd(id, shape);
        string Kind(string id) =>
            id.StartsWith("gimmick", StringComparison.Ordinal) ? "hexagon" : id.StartsWith("ac", StringComparison.Ordinal) ? "ellipse" : "box";

        foreach (var (t, e) in m.Entries())
        {
            // The fact an entry brings about, which becomes its node. A repeatable GET_ITEM gives
            // null here and is drawn through its item instead; a message counts only if it
            // releases a follow-up or is the goal.
            string? produced = e.eventType switch
            {
                TouchEventType.KEY_EVENT or TouchEventType.SET_OR_GET_ITEM or TouchEventType.OBJECT_ACTION => e.eventId,
                TouchEventType.GET_ITEM when e.isOnetimeEvent => e.eventId,
                TouchEventType.CLEAR_GAME => e.eventId,
                TouchEventType.GIMMICK => t.LinkedGimmickManager?._gimmickId,
                TouchEventType.DISPLAY_MESSAGE when t.SubsequentTouchEvent != null || e.eventId == check.Explorer.Goal => e.eventId,
                _ => null,
            };
            var needs = new List<string>();
            if (e.useRequiredItem) needs.AddRange(e.requiredItemList.Where(r => !string.IsNullOrEmpty(r?.itemId)).Select(r => "item:" + r.itemId));
            // Only conditions with isExecuted set become needs; the others draw no arrow.
            if (e.useAndOrLockRestrictEnableList)
                needs.AddRange(e.andOrLockRestrictEnableList.SelectMany(g => g?.andOrLockRestrictEnableListItem ?? [])
                    .Where(c => c != null && c.isExecuted && !string.IsNullOrEmpty(c.andOrLockRestrictId)).Select(c => c.andOrLockRestrictId));
            var gives = new List<string>();
            if (!string.IsNullOrEmpty(e.eventItemId)) gives.Add("item:" + e.eventItemId);
            foreach (var r in e.autoRemoveItemIdList ?? []) if (r is { useItemExchange: true }) gives.Add("item:" + r.exchangeItemId);
            if (produced == null && gives.Count == 0) continue;
            // An entry with no fact of its own is represented by the first item it gives. A
            // repeatable pickup of "key" becomes the node "item:key", and the test against self
            // below keeps it from pointing at itself.
            var self = produced ?? gives[0];
            Node(self, e.eventType == TouchEventType.CLEAR_GAME || e.eventId == check.Explorer.Goal ? "doubleoctagon"
                : e.eventType == TouchEventType.DISPLAY_MESSAGE ? "note" : self.StartsWith("item:", StringComparison.Ordinal) ? "component" : Kind(self));
            foreach (var g in gives) { Node(g, "component"); if (g != self) edges.Add((self, g)); }
            foreach (var n in needs) { Node(n, n.StartsWith("item:", StringComparison.Ordinal) ? "component" : Kind(n)); if (n != self) edges.Add((n, self)); }
            // A chained follow-up needs what released it.
            if (t.SubsequentTouchEvent != null)
                foreach (var f in t.SubsequentTouchEvent.EventItemList.Where(x => x != null && x.eventId != "" && x.eventType != TouchEventType.EVENT_NULL))
                {
                    Node(f.eventId, Kind(f.eventId));
                    edges.Add((self, f.eventId));
                }
        }

        // One set for all reachable endings together, so with several endings the bold parts are
        // the union of their ways.
        var onWay = new HashSet<string>(StringComparer.Ordinal);
        foreach (var end in check.Endings.Where(x => x.Reachable))
        {
            var s = check.Explorer.Nodes[end.Node].State;
            foreach (var (k, v) in s.Keys) if (v) onWay.Add(k);
            foreach (var (k, v) in s.Puzzles) if (v) onWay.Add(k);
            // The final state no longer tells which items were used up or which messages were
            // shown on the way, so these come from the trail of each step.
            foreach (var n in check.Explorer.PathTo(end.Node))
            {
                var trail = check.Explorer.TrailOf(n);
                foreach (var i in trail.ItemsGot) onWay.Add("item:" + i);
                foreach (var msg in trail.MessagesShown) onWay.Add(msg);
                foreach (var (_, e) in trail.Ran) if (e.eventType == TouchEventType.OBJECT_ACTION) onWay.Add(e.eventId);
            }
            onWay.Add(end.Id);
        }

        var w = new StringBuilder();
        w.AppendLine("digraph stage {");
        w.AppendLine("  rankdir=LR; node [fontname=\"Helvetica\", fontsize=11]; edge [color=\"#666666\"];");
        // Sorting by ordinal makes the output the same for the same stage, whatever order the
        // entries were read in.
        foreach (var (id, shape) in nodes.OrderBy(n => n.Key, StringComparer.Ordinal))
        {
            var label = Label(m, id);
            var bold = onWay.Contains(id) ? ", style=\"bold,filled\", fillcolor=\"#fff1c9\", penwidth=2" : "";
            w.AppendLine($"  \"{Escape(id)}\" [shape={shape}, label=\"{Escape(label)}\"{bold}];");
        }
        foreach (var (from, to) in edges.OrderBy(e => e.From, StringComparer.Ordinal).ThenBy(e => e.To, StringComparer.Ordinal))
        {
            // An arrow is bold when both of its ends are, even if the two were met on the ways to
            // different endings.
            var bold = onWay.Contains(from) && onWay.Contains(to) ? " [color=\"#b8860b\", penwidth=2]" : "";
            w.AppendLine($"  \"{Escape(from)}\" -> \"{Escape(to)}\"{bold};");
        }
        w.AppendLine("}");
        return w.ToString();
    }

    /// <summary>
    /// For an item with Info, the label holds a backslash and an n between id and English name,
    /// which DOT reads as a line break.
    /// </summary>
    private static string Label(StageModel m, string id)
    {
        if (id.StartsWith("item:", StringComparison.Ordinal))
        {
            var item = id[5..];
            return m.Items.TryGetValue(item, out var i) && i.Info != null ? $"{item}\\n{i.Info.itemNameEN}" : item;
        }
        if (m.Messages.ContainsKey(id)) return "message " + id;
        return id;
    }

    /// <summary>
    /// Backslashes are doubled before quotes are escaped, or the backslash put before a quote would
    /// be doubled too. The last step undoes the doubling for Label's line break: key\nKey becomes
    /// key\\nKey and then key\nKey again.
    /// </summary>
    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\\\\n", "\\n");
}
