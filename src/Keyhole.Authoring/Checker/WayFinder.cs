namespace Keyhole.Authoring.Checker;

/// <summary>
/// A way through the stage by waypoints: the shortest way from a new game to the first state where
/// the first waypoint has happened, from there the shortest on to the second, and so on. Each leg is a
/// breadth-first search of its own over the same rules as the checker's, so a long stage is crossed
/// without exploring every state of it; the way found is a real one, though not always the shortest
/// overall. A waypoint is an id of the condition language (a key event set, a puzzle solved), an
/// item held, a room entered, a message shown or an ending reached.
/// </summary>
internal sealed class WayFinder(StageModel model, int legLimit = 2_000_000)
{
    private readonly Explorer _explorer = new(model, null);
    private readonly KeyCodes _codes = new();

    public Explorer Explorer => _explorer;

    /// <summary>Finds the way; the nodes of <see cref="Explorer"/> hold it, one node a step, each with its trail.</summary>
    public List<int> Find(IReadOnlyList<string> waypoints)
    {
        var nodes = _explorer.Nodes;
        nodes.Clear();
        var trail = new StepTrail();
        nodes.Add(new Node { State = _explorer.Rules.Start(null, trail), Trail = trail });
        int at = 0;
        var path = new List<int>();
        foreach (var goal in waypoints)
        {
            var leg = Leg(nodes[at].State, goal) ?? throw new ArgumentException($"no way on to '{goal}' after {string.Join(", ", waypoints.TakeWhile(w => w != goal))}");
            foreach (var (step, state, t) in leg)
            {
                nodes.Add(new Node { State = state, Parent = at, Step = step, Trail = t, Depth = nodes[at].Depth + 1 });
                at = nodes.Count - 1;
                path.Add(at);
            }
        }
        return path;
    }

    private List<(PlayerStep, StageState, StepTrail)>? Leg(StageState from, string goal)
    {
        if (Reached(from, goal, null)) return [];
        var seen = new Dictionary<string, int>(StringComparer.Ordinal) { [from.CompactKey(model, _codes)] = 0 };
        var states = new List<(StageState State, int Parent, PlayerStep? Step, StepTrail? Trail)> { (from, -1, null, null) };
        for (int i = 0; i < states.Count && states.Count < legLimit; i++)
        {
            if (states[i].State.Ending != null) continue;
            foreach (var (step, next, t) in _explorer.Successors(states[i].State))
            {
                // A script plays one run of the game: it never quits and continues.
                if (step.Kind == "restart") continue;
                // A look that only shows a message leaves the state as it was, so the goal is asked before the state is.
                bool reached = Reached(next, goal, t);
                if (!seen.TryAdd(next.CompactKey(model, _codes), states.Count) && !reached) continue;
                states.Add((next, i, step, t));
                if (!reached) continue;
                var way = new List<(PlayerStep, StageState, StepTrail)>();
                for (int n = states.Count - 1; n > 0; n = states[n].Parent) way.Add((states[n].Step!, states[n].State, states[n].Trail!));
                way.Reverse();
                return way;
            }
        }
        return null;
    }

    private static bool Reached(StageState s, string goal, StepTrail? t) =>
        s.Ending == goal
        || (s.Keys.TryGetValue(goal, out var done) && done)
        || (s.Puzzles.TryGetValue(goal, out var solved) && solved)
        || s.Count(goal) > 0
        || s.Room == goal
        || (t != null && t.MessagesShown.Contains(goal));
}
