using Keyhole.Game.Hints;

namespace Keyhole.Authoring.Checker;

/// <summary>
/// The stage's hint tables (the text bundle's "hints" and "hintcharts" in the content folder) and
/// whether the pinpoint hint helps in every state: the first hint whose pinpoint event (or second
/// event) has not happened is chosen, else the last hint. In each state that can still finish, the
/// chosen hint must be one whose event has not happened and can still happen on some way to an ending.
/// Where no hint is still needed the last one is shown; those states are listed, as a warning (on
/// the last stretch before an ending that is what the last hint is for).
/// </summary>
internal static class HintCoverage
{
    public static HintModel? Read(StageModel model, Action<string, string, string> add)
    {
        var folder = Path.Combine(model.ContentRoot, "bundles", "ab_text");
        string hints = Table(folder, HintItems.HintsAsset), charts = Table(folder, HintItems.ChartsAsset);
        try { return HintTables.Parse(hints, charts); }
        catch (HintTableException e)
        {
            add("error", "hint-table", $"the hint tables cannot be used: {e.Message}");
            return null;
        }
    }

    private static string Table(string folder, string name)
    {
        var path = Path.Combine(folder, name + ".txt");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>The hint the pinpoint rule chooses in a state, and whether it is the fallback (no hint still needed).</summary>
    public static (HintItem Hint, bool Fallback) Choose(HintModel hints, Func<string, bool> executed) => PinpointHint.ChooseWithFallback(hints.Hints, executed);

    public static void Judge(StageCheck check, HintModel hints, Action<string, string, string, List<string>?> add)
    {
        var ex = check.Explorer;
        if (hints.Hints.Count == 0)
        {
            add("warning", "hints-missing", "the stage has no hints (the text bundle's hint table is empty or missing): the pinpoint hint shows nothing", null);
            return;
        }
        Texts(hints, (code, message) => add("error", code, message, null));
        Pictures(check.Model.ContentRoot, hints, message => add("error", "hint-picture", message, null));
        var ok = ex.CanFinish();
        var events = hints.Hints.SelectMany(h => new[] { h.hintPinpointId, h.hintPinpointSecondId }).Where(id => id != "").Distinct().ToList();
        var useful = events.ToDictionary(id => id, id => StillUseful(ex, ok, id));

        var fallback = new List<int>();
        var useless = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        for (int i = 0; i < ex.Nodes.Count; i++)
        {
            var s = ex.Nodes[i].State;
            if (s.Ending != null || !ok[i]) continue;
            var (hint, isFallback) = Choose(hints, id => ex.Rules.IsExecutedIn(s, id));
            if (isFallback) { fallback.Add(i); continue; }
            bool helps = useful[hint.hintPinpointId][i] || hint.hintPinpointSecondId != "" && useful[hint.hintPinpointSecondId][i];
            if (!helps) (useless.TryGetValue(hint.hintId, out var l) ? l : useless[hint.hintId] = []).Add(i);
        }
        if (fallback.Count > 0)
            add("warning", "hint-fallback", $"in {fallback.Count} state(s) that can still finish, no hint is still needed and the pinpoint hint falls back to the last one ({hints.Hints[^1].hintId}); the first way in:", check.Steps(fallback[0]));
        foreach (var (id, nodes) in useless)
            add("error", "hint-useless", $"in {nodes.Count} state(s) the pinpoint hint chooses {id}, whose event can no longer happen on any way to an ending (it points at what is done or can never help); the first way in:", check.Steps(nodes[0]));
    }

    /// <summary>
    /// Whether a hint's event has happened in a state. An ending's id happens when that ending is reached:
    /// the game never counts it as done while the stage runs, so a hint that names it is the one for the
    /// last stretch, needed until the game is cleared that way.
    /// </summary>
    public static bool Happened(Explorer ex, StageState s, string id) => ex.Rules.IsExecutedIn(s, id) || s.Ending == id;

    // The states from which some way to an ending passes a state where the event has happened.
    private static bool[] StillUseful(Explorer ex, bool[] ok, string id)
    {
        var reverse = new List<int>[ex.Nodes.Count];
        for (int i = 0; i < reverse.Length; i++) reverse[i] = [];
        for (int i = 0; i < ex.Nodes.Count; i++)
            foreach (var j in ex.Nodes[i].Next) reverse[j].Add(i);
        var mark = new bool[ex.Nodes.Count];
        var queue = new Queue<int>();
        for (int i = 0; i < ex.Nodes.Count; i++)
            if (ok[i] && Happened(ex, ex.Nodes[i].State, id)) { mark[i] = true; queue.Enqueue(i); }
        while (queue.Count > 0)
            foreach (var p in reverse[queue.Dequeue()])
                if (!mark[p]) { mark[p] = true; queue.Enqueue(p); }
        return mark;
    }

    /// <summary>Every picture a hint step shows is in the sprite bundle's source, and every mark lies on the grid of a picture the step shows.</summary>
    private static void Pictures(string contentRoot, HintModel hints, Action<string> error)
    {
        var folder = Path.Combine(contentRoot, "bundles", "ab_sprites");
        int positions = Keyhole.Game.Stage.StageManager.MAX_COUNT_MARK_POSITIONS_X * Keyhole.Game.Stage.StageManager.MAX_COUNT_MARK_POSITIONS_Y;
        foreach (var d in hints.Details)
        {
            var problems = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var (language, steps) in new[] { ("Japanese", d.hintDetailListJP), ("English", d.hintDetailListEN) })
                for (int n = 0; n < steps.Count; n++)
                {
                    var step = steps[n];
                    foreach (var name in step.SceneImages.Concat(step.ItemImages).Where(x => x != ""))
                        if (!File.Exists(Path.Combine(folder, name + ".png"))) problems.Add($"shows the picture '{name}', which the sprite bundle does not have");
                    for (int i = 0; i < 4; i++)
                    {
                        int mark = step.Marks[i];
                        if (mark == 0) continue;
                        if (mark < 1 || mark > positions) problems.Add($"has the mark {mark} ({language}, step {n + 1}), outside the picture's grid of 1 to {positions}");
                        else if (step.SceneImages[i] == "") problems.Add($"has a mark ({language}, step {n + 1}) for a scene picture it does not show");
                    }
                }
            foreach (var p in problems) error($"the hint {d.hintId} {p}");
        }
    }

    private static void Texts(HintModel hints, Action<string, string> error)
    {
        foreach (var c in hints.Charts)
        {
            if (string.IsNullOrWhiteSpace(c.hintChartTitleJP)) error("text-missing", $"the hint chart {c.hintChartId} has no Japanese title");
            if (string.IsNullOrWhiteSpace(c.hintChartTitleEN)) error("text-missing", $"the hint chart {c.hintChartId} has no English title");
        }
        foreach (var h in hints.Hints)
        {
            // The stored titles start with their number; the authored part follows it.
            if (h.hintTitleJP.Split('\u00A0', 2) is not [_, { Length: > 0 }]) error("text-missing", $"the hint {h.hintId} has no Japanese title");
            if (h.hintTitleEN.Split('\u00A0', 2) is not [_, { Length: > 0 }]) error("text-missing", $"the hint {h.hintId} has no English title");
            if (string.IsNullOrWhiteSpace(h.hintDescriptionJP)) error("text-missing", $"the hint {h.hintId} has no Japanese description");
            if (string.IsNullOrWhiteSpace(h.hintDescriptionEN)) error("text-missing", $"the hint {h.hintId} has no English description");
        }
    }
}
