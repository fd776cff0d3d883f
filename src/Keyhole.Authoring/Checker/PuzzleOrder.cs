/*
 * Compares the states of a finished exploration to find what each puzzle and ending has in common
 * on the ways that can still finish. Of visits the graph's steps, collects what was done before
 * each solving or ending, and keeps only what all those cases share. Text turns the resulting rows
 * into a report.
 */
namespace Keyhole.Authoring.Checker;

/// <summary>
/// What is always done before each puzzle is solved, and before each ending, on every way that can
/// still finish: a puzzle that needs nothing before it can be solved first, with no clue found yet.
/// </summary>
internal static class PuzzleOrder
{
    /// <summary>
    /// Before is null when no finishing way gets there, and empty when the ways there share
    /// nothing.
    /// </summary>
    public sealed record Row(string Id, bool Ending, List<string>? Before);

    public static List<Row> Of(StageCheck check)
    {
        var ex = check.Explorer;
        var ok = ex.CanFinish();
        var before = new SortedDictionary<string, HashSet<string>>(StringComparer.Ordinal);
        void Meet(string id, StageState s)
        {
            var done = Done(s);
            // The first case stores its set and later ones shrink it: A, K followed by A, B leaves
            // A. Done builds a new set per call, so this changes no state.
            if (before.TryGetValue(id, out var set)) set.IntersectWith(done);
            else before[id] = done;
        }
        for (int i = 0; i < ex.Nodes.Count; i++)
        {
            if (!ok[i]) continue;
            var from = ex.Nodes[i].State;
            foreach (var j in ex.Nodes[i].Next)
            {
                if (!ok[j]) continue;
                var to = ex.Nodes[j].State;
                // Only a step that turns a puzzle from unsolved to solved counts, and the state
                // before it is used, so the solving itself is left out.
                foreach (var (id, solved) in to.Puzzles)
                    if (solved && !(from.Puzzles.TryGetValue(id, out var was) && was)) Meet(id, from);
            }
            // An ending is judged by its own state, so what the last step did is included.
            if (from.Ending != null) Meet(from.Ending, from);
        }
        var endings = new HashSet<string>(check.Endings.Select(e => e.Id), StringComparer.Ordinal);
        var rows = check.Model.Gimmicks.Select(g => g._gimmickId).Distinct().Order(StringComparer.Ordinal)
            .Select(id => new Row(id, false, before.TryGetValue(id, out var b) ? Sorted(b) : null)).ToList();
        rows.AddRange(endings.Order(StringComparer.Ordinal).Select(id => new Row(id, true, before.TryGetValue(id, out var b) ? Sorted(b) : null)));
        return rows;
    }

    /// <summary>
    /// Reads solved puzzles and keys that are on; held items are not counted.
    /// </summary>
    private static HashSet<string> Done(StageState s)
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (id, solved) in s.Puzzles) if (solved) done.Add(id);
        foreach (var (id, on) in s.Keys) if (on) done.Add(id);
        return done;
    }

    private static List<string> Sorted(HashSet<string> set) => set.Order(StringComparer.Ordinal).ToList();

    public static string Text(List<Row> rows)
    {
        var w = new System.Text.StringBuilder();
        w.AppendLine("order: what every way that can still finish has done before each puzzle is solved and each ending is reached");
        // The switch binds tighter than the plus, so it picks only the text after the colon.
        foreach (var r in rows)
            w.AppendLine($"  {(r.Ending ? "ending " : "")}{r.Id}: " + r.Before switch
            {
                null => "never on a way that finishes",
                [] => r.Ending ? "nothing (it can be reached at once)" : "nothing (it can be solved first, before any clue)",
                var b => string.Join(", ", b),
            });
        return w.ToString();
    }
}
