using Keyhole.Game.Foundation;
using Keyhole.Game.Gimmicks;
using Keyhole.Game.Stage;

namespace Keyhole.Authoring.Checker;

/// <summary>One thing the player does: a tap, a selection, a move, an answer, a restart.</summary>
internal sealed record PlayerStep(string Kind, string Target, string Text)
{
    public override string ToString() => Text;
}

/// <summary>A reached state, how it was first reached (a shortest way) and where its steps lead.</summary>
internal sealed class Node
{
    public required StageState State { get; init; }
    public int Parent { get; init; } = -1;
    public PlayerStep? Step { get; init; }
    /// <summary>What the step did; kept for the first state only, the others are played again when asked (<see cref="Explorer.TrailOf"/>).</summary>
    public StepTrail? Trail { get; init; }
    public int Depth { get; init; }
    public List<int> Next { get; } = [];
}

/// <summary>
/// Walks every state a player can reach from a new game, breadth first, so the first way found to
/// each state is a shortest one. Besides the graph it gathers what ever ran, was shown or was held.
/// </summary>
internal sealed class Explorer
{
    public StageModel Model { get; }
    public StageRules Rules { get; }
    public List<Node> Nodes { get; } = [];
    public bool Truncated { get; private set; }
    public HashSet<TouchEventItem> RanEntries { get; } = new(ReferenceEqualityComparer.Instance);
    public HashSet<TouchEventItem> LockedEntries { get; } = new(ReferenceEqualityComparer.Instance);
    public HashSet<string> ShownMessages { get; } = new(StringComparer.Ordinal);
    public HashSet<string> HeldItems { get; } = new(StringComparer.Ordinal);
    public HashSet<string> EnteredRooms { get; } = new(StringComparer.Ordinal);
    public HashSet<string> SolvedPuzzles { get; } = new(StringComparer.Ordinal);
    public Dictionary<(string What, string Id), int> MissingSeen { get; } = new();
    /// <summary>The first state at which an item is held twice, by item.</summary>
    public Dictionary<string, int> HeldTwice { get; } = new(StringComparer.Ordinal);
    public Dictionary<GimmickManager, PuzzleAnswers.Answer> Answers { get; } = new();
    /// <summary>
    /// What happens only once an ending has been reached and the player plays on: after the stand-in
    /// goal the game simply goes on; after a clearing entry the player continues from the title
    /// screen (the clear changes no progress file, so that is a restart of the state before it).
    /// These states are not part of <see cref="Nodes"/>: they lie beyond the stage's end.
    /// </summary>
    public AfterEnding After { get; } = new();
    public string? Goal { get; }
    /// <summary>Whether to walk on from the endings (<see cref="After"/>); not when only the part of a stage up to a goal is checked.</summary>
    public bool PlaysOn { get; init; } = true;
    public int Limit { get; }
    /// <summary>
    /// Whether to check the collapse while exploring: whenever a state is merged into a different
    /// one with the same key, both must offer the same steps, with the same effects, into states of
    /// the same keys. Checked for every merge this makes the collapsed graph the exact quotient of
    /// the stage's own; a difference is listed in <see cref="CollapseFaults"/>.
    /// </summary>
    public bool VerifyCollapse { get; init; }
    public List<string> CollapseFaults { get; } = [];
    public int MergesVerified { get; private set; }

    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly KeyCodes _codes = new();

    private string IndexKey(StageState s) => s.CompactKey(Model, _codes);

    public Explorer(StageModel model, string? goal, int limit = 500_000)
    {
        Model = model;
        Rules = new StageRules(model);
        Goal = goal;
        Limit = limit;
        var answerButtons = model.Scene.AllObjects().SelectMany(o => o.GetComponents<Keyhole.Game.Animators.ButtonAnimator>())
            .Concat(model.Items.Values.Where(i => i.Info != null).SelectMany(i => i.Info!.SceneObject.GetComponentsInChildren<Keyhole.Game.Animators.ButtonAnimator>(true)))
            .Where(b => b._isAnswerButton && b._gimmickManager != null).ToList();
        foreach (var g in model.Gimmicks) Answers[g] = PuzzleAnswers.Of(g, answerButtons.Where(b => b._gimmickManager == g));
    }

    private int IdOf(object? o)
    {
        if (o == null) return 0;
        if (!_ids.TryGetValue(o, out var id)) _ids[o] = id = _ids.Count + 1;
        return id;
    }

    public void Run()
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var trail = new StepTrail();
        var start = Rules.Start(null, trail);
        MarkGoal(trail, start);
        Observe(trail, start, 0);
        Nodes.Add(new Node { State = start, Trail = trail });
        index[IndexKey(start)] = 0;
        for (int n = 0; n < Nodes.Count; n++)
        {
            var node = Nodes[n];
            if (node.State.Ending != null) continue;
            foreach (var (step, next, t) in Expand(node.State))
            {
                var key = IndexKey(next);
                if (!index.TryGetValue(key, out var to))
                {
                    if (Nodes.Count >= Limit) { Truncated = true; continue; }
                    to = Nodes.Count;
                    index[key] = to;
                    Nodes.Add(new Node { State = next, Parent = n, Step = step, Depth = node.Depth + 1 });
                }
                else if (VerifyCollapse) Verify(Nodes[to].State, next);
                Observe(t, next, to);
                node.Next.Add(to);
            }
        }
        if (Environment.GetEnvironmentVariable("KEYHOLE_CHECK_DUMP") is { } dump) Dump(dump);
        if (PlaysOn) PlayOn(index);
    }

    /// <summary>
    /// For measuring what makes a stage's states many: every state's readable key, one a line, then
    /// the states found at each depth (FILE.depth) and the tracked objects with when each is read (FILE.tracked).
    /// </summary>
    private void Dump(string file)
    {
        File.WriteAllLines(file, Nodes.Select(x => x.State.Key(Model, IdOf)));
        File.WriteAllLines(file + ".depth", Nodes.GroupBy(x => x.Depth).Select(g => $"{g.Key} {g.Count()}"));
        File.WriteAllLines(file + ".tracked", Model.Tracked.Select((o, i) => $"{i} {o.Transform.Parent?.SceneObject.Name}/{o.Name} {Model.Life[i]}"));
    }

    /// <summary>Walks on from every ending, into the states the exploration never reached before one; see <see cref="After"/>.</summary>
    private void PlayOn(Dictionary<string, int> before)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<StageState>();
        void Visit(StageState s)
        {
            if (s.Ending != null)
            {
                var on = s.Clone();
                on.Ending = null;
                s = Goal != null && s.Ending == Goal ? on : Rules.Restart(on, new StepTrail());
            }
            var key = IndexKey(s);
            if (before.ContainsKey(key) || !seen.Add(key)) return;
            if (Nodes.Count + seen.Count > Limit) { After.Truncated = true; return; }
            queue.Enqueue(s);
        }
        foreach (var n in Nodes) if (n.State.Ending != null) Visit(n.State);
        while (queue.Count > 0)
            foreach (var (_, next, t) in Expand(queue.Dequeue()))
            {
                After.Observe(t, next);
                Visit(next);
            }
        After.States = seen.Count;
    }

    private IEnumerable<(PlayerStep Step, StageState Next, StepTrail Trail)> Expand(StageState s)
    {
        foreach (var (step, next, t) in Successors(s))
        {
            MarkGoal(t, next);
            yield return (step, next, t);
        }
    }

    private void Verify(StageState kept, StageState merged)
    {
        if (kept.Key(Model, IdOf, exact: true) == merged.Key(Model, IdOf, exact: true)) return;
        MergesVerified++;
        string Outcomes(StageState s) => string.Join("\n", Expand(s).Select(x => $"{x.Step.Text} -> {x.Next.Key(Model, IdOf)} {Effects(x.Trail)}"));
        string a = Outcomes(kept), b = Outcomes(merged);
        if (a != b && CollapseFaults.Count < 5)
            CollapseFaults.Add($"{kept.Key(Model, IdOf, exact: true)}\n  and {merged.Key(Model, IdOf, exact: true)}\n  share a key but differ:\n{a}\n  --\n{b}");
    }

    private static string Effects(StepTrail t) =>
        string.Join(";", t.Ran.Select(r => r.Entry.GetHashCode()).Concat(t.Locked.Select(r => -r.Entry.GetHashCode()))) + "/"
        + string.Join(",", t.MessagesRead.Select(m => $"{m.Id}:{m.Taps}")) + "/" + string.Join(",", t.MessagesShown) + "/"
        + string.Join(",", t.ItemsGot) + "/" + string.Join(",", t.RoomsEntered) + "/" + string.Join(",", t.Missing) + "/"
        + string.Join(",", t.Travel) + "/" + t.Animated;

    private void Observe(StepTrail t, StageState s, int node)
    {
        foreach (var (_, e) in t.Ran) RanEntries.Add(e);
        foreach (var (_, e) in t.Locked) LockedEntries.Add(e);
        foreach (var m in t.MessagesShown) ShownMessages.Add(m);
        foreach (var i in t.ItemsGot) HeldItems.Add(i);
        foreach (var r in t.RoomsEntered) EnteredRooms.Add(r);
        foreach (var m in t.Missing) MissingSeen.TryAdd(m, node);
        foreach (var (id, solved) in s.Puzzles) if (solved) SolvedPuzzles.Add(id);
        foreach (var (id, n) in s.Items) if (n >= 2) HeldTwice.TryAdd(id, node);
        if (s.Room != null) EnteredRooms.Add(s.Room);
    }

    // Without a clearing entry the goal stands in for an ending: the message shown, or the entry run, that closes the stage.
    private void MarkGoal(StepTrail t, StageState s)
    {
        if (Goal == null || s.Ending != null) return;
        if (t.MessagesShown.Contains(Goal) || t.Ran.Any(r => r.Entry.eventId == Goal)) s.Ending = Goal;
    }

    /// <summary>What ran, was shown, held, entered or solved in the states beyond an ending.</summary>
    internal sealed class AfterEnding
    {
        public HashSet<TouchEventItem> RanEntries { get; } = new(ReferenceEqualityComparer.Instance);
        public HashSet<string> ShownMessages { get; } = new(StringComparer.Ordinal);
        public HashSet<string> HeldItems { get; } = new(StringComparer.Ordinal);
        public HashSet<string> EnteredRooms { get; } = new(StringComparer.Ordinal);
        public HashSet<string> SolvedPuzzles { get; } = new(StringComparer.Ordinal);
        public int States { get; set; }
        public bool Truncated { get; set; }

        public void Observe(StepTrail t, StageState s)
        {
            foreach (var (_, e) in t.Ran) RanEntries.Add(e);
            foreach (var m in t.MessagesShown) ShownMessages.Add(m);
            foreach (var i in t.ItemsGot) HeldItems.Add(i);
            foreach (var r in t.RoomsEntered) EnteredRooms.Add(r);
            foreach (var (id, solved) in s.Puzzles) if (solved) SolvedPuzzles.Add(id);
            if (s.Room != null) EnteredRooms.Add(s.Room);
        }
    }

    /// <summary>Every step open to the player in a state, with where it leads.</summary>
    public IEnumerable<(PlayerStep Step, StageState Next, StepTrail Trail)> Successors(StageState s)
    {
        if (s.Ending != null) yield break;
        if (!s.ItemCamera)
        {
            if (s.Room != null && Model.RoomAreas.TryGetValue(s.Room, out var areas))
                foreach (var a in areas)
                    if (Rules.IsShown(s, a) && !a.OnItem && a.Tappable && !Inert(s, a))
                        yield return Make(new("tap", a.Name, $"tap {a.Name}"), t => Rules.Tap(s, a, t));
            if (s.Room != null && Model.Rooms.TryGetValue(s.Room, out var info))
            {
                if (info.leftRoomId != "") yield return Make(new("move", "left", "move left"), t => Rules.Move(s, "left", t));
                if (info.rightRoomId != "") yield return Make(new("move", "right", "move right"), t => Rules.Move(s, "right", t));
                if (info.backRoomId != "") yield return Make(new("move", info.useMoveStepBack ? "stepback" : "back", "move back"), t => Rules.Move(s, "back", t));
            }
            if (s.Visit is { } g && !(s.Puzzles.TryGetValue(g._gimmickId, out var solved) && solved) && Answers[g].Possible)
                yield return Make(new("answer", g._gimmickId, $"answer {g._gimmickId}: {Answers[g].Summary}"), t => Rules.Solve(s, t));
        }
        else
        {
            var shown = new List<Area>();
            if (s.CurrentItemState != null && Model.StateAreas.TryGetValue(s.CurrentItemState, out var st)) shown.AddRange(st.Where(a => a.ItemId == s.Popup));
            if (Model.ModelParts.TryGetValue(s.Popup!, out var parts)) shown.AddRange(parts);
            foreach (var a in shown)
                if (Rules.IsShown(s, a) && a.OnItem && a.Tappable && !Inert(s, a))
                    yield return Make(new("tap", a.Name, $"tap {a.Name}"), t => Rules.Tap(s, a, t));
            if (s.VisitOnItem is { } g && !(s.Puzzles.TryGetValue(g._gimmickId, out var solved) && solved) && Answers[g].Possible)
                yield return Make(new("answer", g._gimmickId, $"answer {g._gimmickId}: {Answers[g].Summary}"), t => Rules.Solve(s, t));
            yield return Make(new("close", "popup", "close the item"), t => Rules.ClosePopup(s, t));
        }
        foreach (var (item, n) in s.Items)
            if (n > 0 && item != s.Selected)
                yield return Make(new("select", item, $"select {item}"), t => Rules.Select(s, item, t));
        if (s.Selected != null && s.Count(s.Selected) > 0)
            yield return Make(new("cell", s.Selected, s.ItemCamera && s.Popup == s.Selected ? $"close {s.Selected}" : $"look at {s.Selected}"), t => Rules.TapSelectedCell(s, t));
        yield return Make(new("restart", "", "quit and continue"), t => Rules.Restart(s, t));
    }

    // A tap on an area that can no longer do anything leaves the state as it was: it is no step.
    private bool Inert(StageState s, Area a) => Model.TrackedIndex.TryGetValue(a.Object, out var i) && Model.IsInert(i, s);

    private static (PlayerStep, StageState, StepTrail) Make(PlayerStep step, Func<StepTrail, StageState> apply)
    {
        var t = new StepTrail();
        return (step, apply(t), t);
    }

    /// <summary>What the step into a node did: the first state keeps its own, the others play their step again from their parent.</summary>
    public StepTrail TrailOf(int node)
    {
        var n = Nodes[node];
        if (n.Trail != null) return n.Trail;
        var key = IndexKey(n.State);
        foreach (var (step, next, t) in Expand(Nodes[n.Parent].State))
            if (step.Text == n.Step!.Text && IndexKey(next) == key) return t;
        throw new InvalidOperationException($"the step '{n.Step!.Text}' no longer leads to its state");
    }

    /// <summary>The steps of the first (shortest) way to a node.</summary>
    public List<int> PathTo(int node)
    {
        var path = new List<int>();
        for (int n = node; n > 0; n = Nodes[n].Parent) path.Add(n);
        path.Reverse();
        return path;
    }

    /// <summary>Whether an ending can still be reached from each node.</summary>
    public bool[] CanFinish() => _canFinish ??= FindCanFinish();

    private bool[]? _canFinish;

    private bool[] FindCanFinish()
    {
        var reverse = new List<int>[Nodes.Count];
        for (int i = 0; i < Nodes.Count; i++) reverse[i] = [];
        for (int i = 0; i < Nodes.Count; i++)
            foreach (var j in Nodes[i].Next) reverse[j].Add(i);
        var ok = new bool[Nodes.Count];
        var queue = new Queue<int>();
        for (int i = 0; i < Nodes.Count; i++)
            if (Nodes[i].State.Ending != null) { ok[i] = true; queue.Enqueue(i); }
        while (queue.Count > 0)
            foreach (var p in reverse[queue.Dequeue()])
                if (!ok[p]) { ok[p] = true; queue.Enqueue(p); }
        return ok;
    }
}
