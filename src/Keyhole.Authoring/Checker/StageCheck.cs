/*
 * Checks one stage and reports what is wrong with it. Run is the way in: the constructor gathers
 * the ending ids and sets up the explorer, the explorer walks the states, and Judge then turns
 * what it recorded into Findings and Endings. Judge depends on a finished exploration, and its
 * later steps read the Endings filled by its earlier ones. Names and Texts go through the stage's
 * data rather than the walk, apart from the missing item models. Text and Json only render the
 * stored results, so they belong after Run.
 */
using System.Text;
using System.Text.Json;
using AppProperty;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;

namespace Keyhole.Authoring.Checker;

/// <summary>One thing the checker found; errors make <c>check</c> fail.</summary>
internal sealed record Finding(string Severity, string Code, string Message, List<string>? Path = null);

/// <summary>An ending (or the stand-in goal) and its shortest solution.</summary>
internal sealed record EndingResult(string Id, bool Reachable, int Node, List<string> Solution);

/// <summary>
/// The stage checker: explores the stage and turns what it saw into findings — endings and their
/// shortest solutions, softlocks with their way in, what can never be reached or used, ids that
/// name nothing, puzzles whose answer cannot be entered, and texts missing in a language.
/// </summary>
internal sealed class StageCheck
{
    public StageModel Model { get; }
    public Explorer Explorer { get; }
    public List<Finding> Findings { get; } = [];
    public List<EndingResult> Endings { get; } = [];
    /// <summary>The ending ids the stage's clearing entries name; empty when the stage has none and a goal stands in.</summary>
    public List<string> EndingIds { get; } = [];
    public TimeSpan Elapsed { get; private set; }
    /// <summary>The stage's hint tables as read; null when they cannot be used.</summary>
    public Keyhole.Game.Hints.HintModel? Hints { get; private set; }

    /// <summary>
    /// Endings a clearing entry may name; any other id is reported as unknown-ending, even when it
    /// can be reached.
    /// </summary>
    private static readonly string[] KnownEndings = [Define.STR_ED1, Define.STR_ED2, Define.STR_ED3];

    /// <summary>
    /// Computed from Findings on each read, so it is final only once Judge has returned. Warnings
    /// alone leave it false.
    /// </summary>
    public bool Failed => Findings.Any(f => f.Severity == "error");

    /// <summary>Whether only the part of the stage up to the goal is checked: the stage has endings, and a goal was named.</summary>
    public bool PartOnly => Explorer.Goal != null && EndingIds.Count > 0;

    /// <summary>
    /// Prepares the check without exploring: Findings and Endings stay empty until Run has done its
    /// work. EndingIds must be filled before the explorer is made, because PlaysOn depends on its
    /// count. PlaysOn is false in one case, a goal named in a stage that has endings; with no goal,
    /// or with a goal in a stage without endings, it is true.
    /// </summary>
    public StageCheck(StageModel model, string? goal = null, int limit = 500_000, bool verify = false)
    {
        Model = model;
        // Several entries may clear the game with the same id; it is kept once, in the order of
        // the entries, and that order carries over to Endings and the output.
        foreach (var (_, e) in model.Entries())
            if (e.eventType == TouchEventType.CLEAR_GAME && !EndingIds.Contains(e.eventId)) EndingIds.Add(e.eventId);
        // A goal stands in for the ending of a stage that has none; in a stage with endings it marks the end of the part checked.
        Explorer = new Explorer(model, goal, limit) { VerifyCollapse = verify, PlaysOn = goal == null || EndingIds.Count == 0 };
    }

    /// <summary>
    /// Explores, judges and times both together, so Elapsed includes the hint and text checks as
    /// well as the walk.
    /// </summary>
    public static StageCheck Run(StageModel model, string? goal = null, int limit = 500_000, bool verify = false)
    {
        var check = new StageCheck(model, goal, limit, verify);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        check.Explorer.Run();
        check.Judge();
        check.Elapsed = clock.Elapsed;
        return check;
    }

    /// <summary>
    /// Turns the way to a node into readable lines, one for each node on the path. The nodes on it
    /// need a Step, which Describe reads without a null check.
    /// </summary>
    public List<string> Steps(int node) => Explorer.PathTo(node).Select(Describe).ToList();

    /// <summary>
    /// Adds the messages the player had to tap through. A step that showed m1 with one tap and m2
    /// with none becomes "text (read m1)"; a step with no tapped message keeps its plain text.
    /// </summary>
    private string Describe(int node)
    {
        var text = Explorer.Nodes[node].Step!.Text;
        var read = Explorer.TrailOf(node).MessagesRead.Where(m => m.Taps > 0).Select(m => m.Id).ToList();
        return read.Count > 0 ? $"{text} (read {string.Join(", ", read)})" : text;
    }

    private void Add(string severity, string code, string message, List<string>? path = null) =>
        Findings.Add(new Finding(severity, code, message, path));

    /// <summary>
    /// The order matters: Endings must be complete before the softlock search and the hint coverage
    /// ask whether one is reachable. Checks that call something impossible because it was not seen
    /// also look at After, so that things met only beyond an ending are not reported.
    /// </summary>
    private void Judge()
    {
        var ex = Explorer;
        foreach (var fault in ex.CollapseFaults) Add("error", "collapse-unsound", "two states the checker treats as one behave differently; the checker itself is at fault:\n" + fault);
        // Truncation also switches off the softlock search and the hint coverage below: a state
        // whose followers were not explored would look like a dead end.
        if (ex.Truncated) Add("error", "too-many-states", $"the stage has more than {ex.Limit} reachable states; the exploration stopped there");

        // Endings.
        var goals = ex.Goal != null ? [ex.Goal] : EndingIds;
        // Reached only when no goal was named and no entry clears the game; a named goal always
        // makes the list non-empty.
        if (goals.Count == 0) Add("error", "no-ending", "the stage has no clearing entry (CLEAR_GAME), so it cannot be finished; name a stand-in goal with --goal");
        foreach (var id in goals)
        {
            // Takes the lowest-numbered node with this ending, so the solution's being the
            // shortest rests on the order in which the explorer numbers its nodes. When there is
            // none the index is -1 and the solution is empty; test Reachable before using Node as
            // an index.
            int node = ex.Nodes.FindIndex(n => n.State.Ending == id);
            var result = new EndingResult(id, node >= 0, node, node >= 0 ? Steps(node) : []);
            Endings.Add(result);
            if (node < 0) Add("error", "ending-unreachable", $"the ending {id} can never be reached");
        }
        // Looks at the clearing entries and not at goals, so a goal named by the caller is not
        // held against the known endings.
        foreach (var id in EndingIds)
            if (!KnownEndings.Contains(id)) Add("error", "unknown-ending", $"a clearing entry names the ending '{id}', which is none of {string.Join(", ", KnownEndings)}");

        // Softlocks: reachable states from which no ending can be reached; one finding per way in.
        if (goals.Count > 0 && Endings.Any(e => e.Reachable) && !ex.Truncated)
        {
            // One flag for each node, at the same index as in Nodes; false means no ending can be
            // reached from there.
            var ok = ex.CanFinish();
            // total counts every stuck state, shown only the ways in that are listed, five at
            // most.
            int shown = 0, total = 0;
            for (int i = 0; i < ex.Nodes.Count; i++)
            {
                if (ok[i]) continue;
                total++;
                // && binds before ||: a state is passed over when its parent is already stuck, or
                // when five are listed. If A can finish, its child B cannot and neither can B's
                // child C, then total is 2 but only B is shown, as the step into B is the one that
                // does the damage.
                if (ex.Nodes[i].Parent >= 0 && !ok[ex.Nodes[i].Parent] || shown >= 5) continue;
                shown++;
                Add("error", "softlock", $"after these steps no ending can be reached any more, even by quitting and continuing ({Facts(ex.Nodes[i].State)})", Steps(i));
            }
            // Added when stuck states were left out of the list, whether they lie behind a listed
            // way in or past the limit of five.
            if (total > shown && shown > 0) Add("error", "softlock", $"{total} reachable states in all cannot be finished; the first ways in are listed");
        }

        // What never happens, even when the player plays on after an ending. Not asked of a part: the rest of the stage lies beyond it.
        var after = ex.After;
        // An entry is fine if it ran on either side of an ending. For a part the list is empty, so
        // nothing is reported.
        foreach (var (t, e) in PartOnly ? [] : Model.Entries())
        {
            if (ex.RanEntries.Contains(e) || after.RanEntries.Contains(e)) continue;
            var where = Model.EntryName(t, e);
            // An entry that was tried but stayed locked gets its own wording, since its conditions
            // are then the place to look, not the way to it.
            Add("warning", "entry-never-runs", ex.LockedEntries.Contains(e)
                ? $"the entry {where} ({e.eventType} {e.eventId}) only ever plays its locked reaction"
                : $"the entry {where} ({e.eventType} {e.eventId}) can never run");
        }
        foreach (var item in PartOnly ? Enumerable.Empty<string>() : Model.Items.Keys)
            if (!ex.HeldItems.Contains(item) && !after.HeldItems.Contains(item)) Add("warning", "item-never-held", $"the item {item} can never be held");
        // A puzzle that can be solved can be answered wrongly on the way: its refusal's message is shown then.
        var refusals = Model.Gimmicks.Where(g => g._useIncorrectMessage && (ex.SolvedPuzzles.Contains(g._gimmickId) || after.SolvedPuzzles.Contains(g._gimmickId)))
            .Select(g => g._incorrectMessageId).ToHashSet(StringComparer.Ordinal);
        // A message escapes the warning in four ways: it was shown before an ending, or after one,
        // it is the refusal of a solvable puzzle, or it has the system prefix.
        foreach (var id in PartOnly ? Enumerable.Empty<string>() : Model.Messages.Keys)
            if (!ex.ShownMessages.Contains(id) && !after.ShownMessages.Contains(id) && !refusals.Contains(id) && !IsSystemMessage(id)) Add("warning", "message-never-shown", $"the message {id} is never shown");
        foreach (var id in PartOnly ? Enumerable.Empty<string>() : Model.Rooms.Keys)
            if (!ex.EnteredRooms.Contains(id) && !after.EnteredRooms.Contains(id)) Add("warning", "room-never-entered", $"the room {id} can never be entered");
        // Asked of a part as well, because it rests on something the exploration saw happen, and
        // the path shows how.
        foreach (var (item, node) in ex.HeldTwice)
            Add("warning", "item-held-twice", $"the item {item} can be held twice", Steps(node));

        // Puzzles.
        foreach (var g in Model.Gimmicks)
        {
            // Every puzzle of the model needs its entry in Answers. An impossible answer is an
            // error, also for a part, and takes the place of the warning, so a puzzle gets one of
            // the two at most.
            var a = ex.Answers[g];
            if (!a.Possible) Add("error", "answer-impossible", $"the puzzle {g._gimmickId} can never be solved: {a.Why}");
            else if (!PartOnly && !ex.SolvedPuzzles.Contains(g._gimmickId) && !after.SolvedPuzzles.Contains(g._gimmickId)) Add("warning", "puzzle-never-solved", $"the puzzle {g._gimmickId} can never be solved (it is never opened, or only where its answer cannot be entered)");
        }

        Names();
        Texts();
        // The lambda is needed because Read's callback takes three arguments, and a method group
        // cannot leave out Add's optional path.
        Hints = HintCoverage.Read(Model, (sev, code, msg) => Add(sev, code, msg));
        // Runs last because it is handed this whole check and may read its results. It needs
        // usable hint tables, a complete exploration and a reachable ending.
        if (Hints != null && !ex.Truncated && Endings.Any(e => e.Reachable)) HintCoverage.Judge(this, Hints, Add);
    }

    /// <summary>
    /// Messages with this prefix are exempt from message-never-shown; the comparison is
    /// case-sensitive.
    /// </summary>
    private static bool IsSystemMessage(string id) => id.StartsWith("MS_", StringComparison.Ordinal);

    /// <summary>
    /// Sums up a state for the softlock message, for example "in hall; holding key, coin×2; done
    /// ke_a". Items with a count of zero and keys or puzzles set to false are left out. Empty hands
    /// are stated, while an empty done list is dropped.
    /// </summary>
    private string Facts(StageState s)
    {
        var parts = new List<string> { $"in {s.Room}" };
        var held = s.Items.Where(kv => kv.Value > 0).Select(kv => kv.Value > 1 ? $"{kv.Key}×{kv.Value}" : kv.Key).ToList();
        parts.Add(held.Count > 0 ? "holding " + string.Join(", ", held) : "holding nothing");
        var done = s.Keys.Where(kv => kv.Value).Select(kv => kv.Key).Concat(s.Puzzles.Where(kv => kv.Value).Select(kv => kv.Key)).ToList();
        if (done.Count > 0) parts.Add("done " + string.Join(", ", done));
        return string.Join("; ", parts);
    }

    // Ids that name nothing, read from the data whether or not the exploration reaches them.
    private void Names()
    {
        // given holds the item ids some entry hands out, written the event ids something records.
        // Both are filled from all entries before any test below, since an entry may need what a
        // later one provides.
        var given = new HashSet<string>(StringComparer.Ordinal);
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, e) in Model.Entries())
        {
            if (!string.IsNullOrEmpty(e.eventItemId)) given.Add(e.eventItemId);
            foreach (var r in e.autoRemoveItemIdList ?? []) if (r is { useItemExchange: true }) given.Add(r.exchangeItemId);
            // A one-time entry records its id whatever its type; the two types named here do so
            // even when they repeat.
            if (e.eventType is TouchEventType.KEY_EVENT or TouchEventType.SET_OR_GET_ITEM || e.isOnetimeEvent) written.Add(e.eventId);
            if (e.eventType == TouchEventType.OBJECT_ACTION) written.Add(e.eventId);
            if (e.isSystemEvent) written.Add(e.systemEventId);
        }
        foreach (var g in Model.Gimmicks) written.Add(g._gimmickId);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Keeps one finding for each code and message. An entry that tests the same unknown id in
        // two condition groups is reported once; two entries testing it are reported separately,
        // as the message holds the entry's name.
        void Once(string severity, string code, string message) { if (seen.Add(code + message)) Add(severity, code, message); }

        foreach (var (t, e) in Model.Entries())
        {
            var where = Model.EntryName(t, e);
            // The list counts only while useRequiredItem is on; a null list, null elements and
            // empty ids are passed over.
            foreach (var r in e.useRequiredItem ? e.requiredItemList ?? [] : [])
                if (!string.IsNullOrEmpty(r?.itemId) && !given.Contains(r.itemId))
                    Once("error", "item-never-given", $"the entry {where} needs the item {r.itemId}, which nothing gives");
            foreach (var m in MessagesOf(e, t))
                if (!Model.Messages.ContainsKey(m)) Once("error", "message-missing", $"the entry {where} shows the message '{m}', which the message table does not have");
            foreach (var room in RoomsOf(e, t))
                if (!Model.Rooms.ContainsKey(room)) Once("error", "room-missing", $"the entry {where} names the room '{room}', which does not exist");
            // The puzzle may hang on the touch event itself or on the one it links to. Without a
            // link the second test falls back to the event itself, so the error needs both places
            // to be empty.
            if (e.eventType == TouchEventType.GIMMICK && t.LinkedGimmickManager == null && (t.LinkedTouchEvent ?? t).LinkedGimmickManager == null)
                Once("error", "gimmick-missing", $"the puzzle entry {where} opens no puzzle (its touch event names no LinkedGimmickManager)");
            // Each condition guards the next: the touch event must lie in a known area, the area
            // must belong to an item, and that item must have its Info. Otherwise there is no list
            // of states to compare with and nothing is reported.
            if (e.eventType == TouchEventType.ITEM_CHANGE_STATE && Model.AreaOf.TryGetValue(t, out var area) && area.ItemId is { } item
                && Model.Items.TryGetValue(item, out var model) && model.Info != null && !model.States.Contains(e.eventId))
                Once("error", "state-missing", $"the entry {where} switches {item} to the state '{e.eventId}', which its model does not have");
            foreach (var id in ConditionIds(e))
            {
                // An id of unknown kind stops here, so it is not reported a second time as never
                // recorded.
                if (!HasKnownPrefix(id)) Once("error", "id-unknown-kind", $"the entry {where} tests '{id}', whose kind (ke, sy, ac, gimmick) is unknown: it never holds");
                else if (!written.Contains(id)) Once("error", "event-never-recorded", $"the entry {where} tests '{id}', which nothing records");
            }
        }
        foreach (var (id, info) in Model.Rooms)
        {
            // A relay or proxy room whose flag is off is replaced by the empty string, which the
            // next line skips just as it skips a side with no neighbour.
            foreach (var other in new[] { info.leftRoomId, info.rightRoomId, info.backRoomId, info.useRelayMoveBack ? info.relayMoveBackRoomId : "", info.useProxyRoomId ? info.proxyRoomId : "" })
                if (other != "" && !Model.Rooms.ContainsKey(other)) Once("error", "room-missing", $"the room {id} names the room '{other}', which does not exist");
            if (info.useMessageForMoveRestrictions && !Model.Messages.ContainsKey(info.messageIdForMoveRestrictions))
                Once("error", "message-missing", $"the room {id} shows the message '{info.messageIdForMoveRestrictions}', which the message table does not have");
        }
        if (!Model.Rooms.ContainsKey(Model.DefaultRoom)) Once("error", "room-missing", $"the default room '{Model.DefaultRoom}' does not exist");
        foreach (var g in Model.Gimmicks)
        {
            if (g._useIncorrectMessage && !Model.Messages.ContainsKey(g._incorrectMessageId))
                Once("error", "message-missing", $"the puzzle {g._gimmickId} shows the message '{g._incorrectMessageId}' on a wrong answer, which the message table does not have");
            if (g.usePostLockMessage && !Model.Messages.ContainsKey(g.postLockMessageId))
                Once("error", "message-missing", $"the puzzle {g._gimmickId} shows the message '{g.postLockMessageId}', which the message table does not have");
        }
        // Unlike the checks above, this one knows only what the exploration ran into, so an item
        // it never met is not reported. Other kinds of missing things in MissingSeen are passed
        // over here.
        foreach (var ((what, id), node) in Explorer.MissingSeen)
            if (what == "item model") Once("error", "item-model-missing", $"the item {id} has no model in the scene or in ab_item_objects");
    }

    /// <summary>
    /// An id that starts with none of these prefixes is reported by Names. A new kind of event id
    /// must be added here, or every entry testing it becomes an error.
    /// </summary>
    private static bool HasKnownPrefix(string id) =>
        id.StartsWith(PREFIX.GIMMICK, StringComparison.Ordinal) || id.StartsWith(PREFIX.KEY_EVENT, StringComparison.Ordinal)
        || id.StartsWith(PREFIX.SYSTEM_EVENT, StringComparison.Ordinal) || id.StartsWith(PREFIX.OBJECT_ACTION, StringComparison.Ordinal);

    /// <summary>
    /// Yields the ids an entry tests from both condition lists, each only while its flag is on.
    /// isExecuted is not looked at, so an id is checked whichever outcome the condition asks for.
    /// An id may come twice; Once absorbs that.
    /// </summary>
    private static IEnumerable<string> ConditionIds(TouchEventItem e)
    {
        if (e.useAndOrLockRestrictEnableList)
            foreach (var g in e.andOrLockRestrictEnableList ?? [])
                foreach (var c in g?.andOrLockRestrictEnableListItem ?? [])
                    if (!string.IsNullOrEmpty(c?.andOrLockRestrictId)) yield return c.andOrLockRestrictId;
        if (e.useAndAllRestrictEnableList)
            foreach (var id in e.andAllRestrictEnableList ?? [])
                if (!string.IsNullOrEmpty(id)) yield return id;
    }

    /// <summary>
    /// The ids an entry can show as messages, from up to three places. For DISPLAY_MESSAGE the
    /// event id is itself the message id.
    /// </summary>
    private static IEnumerable<string> MessagesOf(TouchEventItem e, TouchEvent t)
    {
        if (e.eventType == TouchEventType.DISPLAY_MESSAGE) yield return e.eventId;
        if (e.usePostEventMessage) yield return e.postEventMessageId;
        if (e.useEventAnimator && e.eventAnimator is { usePostLockMessage: true } a) yield return a.postLockMessageId;
        _ = t;
    }

    /// <summary>
    /// The rooms an entry can lead to. A puzzle entry outside an item uses its event id as a room
    /// id, with the suffix appended for a multi-gimmick: "gimmick_a" and "_2" are looked up as
    /// "gimmick_a_2". Entries on an item give no puzzle room and no auto-move room.
    /// </summary>
    private static IEnumerable<string> RoomsOf(TouchEventItem e, TouchEvent t)
    {
        if (e.eventType == TouchEventType.MOVE_ROOM) yield return e.eventId;
        if (e.eventType == TouchEventType.GIMMICK && !t.IsOnItem)
            yield return e.eventId + (e.isMultiGimmick && !string.IsNullOrEmpty(e.multiGimmickSuffix) ? e.multiGimmickSuffix : "");
        if (e.useAutoMove && !t.IsOnItem && !string.IsNullOrEmpty(e.autoMoveRoomId)) yield return e.autoMoveRoomId;
        if (e.useRelayMove && !string.IsNullOrEmpty(e.relayMoveRoomId)) yield return e.relayMoveRoomId;
    }

    // Every text in both languages, none empty.
    private void Texts()
    {
        foreach (var (id, m) in Model.Messages)
        {
            Pages(id, "Japanese", m.messageListJP);
            Pages(id, "English", m.messageListEN);
        }
        foreach (var (id, item) in Model.Items)
        {
            // An item without Info has no names to test.
            if (item.Info == null) continue;
            if (string.IsNullOrWhiteSpace(item.Info.itemNameJP)) Add("error", "text-missing", $"the item {id} has no Japanese name");
            if (string.IsNullOrWhiteSpace(item.Info.itemNameEN)) Add("error", "text-missing", $"the item {id} has no English name");
        }
        foreach (var (id, r) in Model.Rooms)
        {
            if (string.IsNullOrWhiteSpace(r.roomNameJP)) Add("error", "text-missing", $"the room {id} has no Japanese name");
            if (string.IsNullOrWhiteSpace(r.roomNameEN)) Add("error", "text-missing", $"the room {id} has no English name");
        }
        TextChecks.Run(Model, EndingIds, m => Add("error", "text-missing", m));
    }

    /// <summary>
    /// Gives at most one finding for a message and language: either there are no pages at all, or
    /// at least one is blank, however many are.
    /// </summary>
    private void Pages(string id, string language, List<string>? pages)
    {
        if (pages == null || pages.Count == 0) Add("error", "text-missing", $"the message {id} has no {language} pages");
        else if (pages.Any(string.IsNullOrWhiteSpace)) Add("error", "text-missing", $"the message {id} has an empty {language} page");
    }

    // ---------------------------------------------------------------- output

    public string Text()
    {
        // The report for people. The scene's path is given relative to the current directory, so
        // the first line varies with where the tool is started.
        var w = new StringBuilder();
        w.AppendLine($"{Path.GetRelativePath(Environment.CurrentDirectory, Model.ScenePath)}: {Explorer.Nodes.Count} states explored in {Elapsed.TotalSeconds:0.00} s"
            + (Explorer.After.States > 0 ? $" (and {Explorer.After.States} beyond an ending)" : ""));
        if (Explorer.VerifyCollapse) w.AppendLine($"collapse checked on {Explorer.MergesVerified} merges of different states: {(Explorer.CollapseFaults.Count == 0 ? "sound" : "UNSOUND")}");
        if (EndingIds.Count == 0 && Explorer.Goal != null)
            w.AppendLine($"no clearing entry: the goal '{Explorer.Goal}' stands in for the ending");
        if (PartOnly)
            w.AppendLine($"the part of the stage up to '{Explorer.Goal}' only: what follows it is not explored, and its endings ({string.Join(", ", EndingIds)}) are not asked for");
        foreach (var e in Endings)
        {
            var what = PartOnly ? "goal" : "ending";
            w.AppendLine(e.Reachable ? $"{what} {e.Id}: reachable in {e.Solution.Count} steps" : $"{what} {e.Id}: NOT reachable");
            // Steps are numbered from 1 and right-aligned to three places, so the texts line up
            // through step 999.
            for (int i = 0; i < e.Solution.Count; i++) w.AppendLine($"  {i + 1,3}. {e.Solution[i]}");
        }
        // OrderBy is stable: errors come first, and within each severity the findings keep the
        // order in which Judge added them.
        foreach (var f in Findings.OrderBy(f => f.Severity == "error" ? 0 : 1))
        {
            w.AppendLine($"{f.Severity}: {f.Code}: {f.Message}");
            if (f.Path != null)
                foreach (var s in f.Path) w.AppendLine($"       {s}");
        }
        int errors = Findings.Count(f => f.Severity == "error"), warnings = Findings.Count - errors;
        w.AppendLine(Failed ? $"FAILED: {errors} error(s), {warnings} warning(s)" : $"ok: {warnings} warning(s)");
        return w.ToString();
    }

    /// <summary>
    /// The same results for programs. A finding without steps has a null path, and the stats and
    /// order keys are absent, not null, unless asked for.
    /// </summary>
    public string Json(bool withStats, bool withOrder = false)
    {
        var doc = new Dictionary<string, object?>
        {
            ["stage"] = Model.ScenePath,
            ["states"] = Explorer.Nodes.Count,
            ["statesAfterEnding"] = Explorer.After.States,
            ["seconds"] = Math.Round(Elapsed.TotalSeconds, 3),
            ["goal"] = Explorer.Goal,
            ["partOnly"] = PartOnly,
            ["endings"] = Endings.Select(e => new { id = e.Id, reachable = e.Reachable, solution = e.Solution }).ToList(),
            ["findings"] = Findings.Select(f => new { severity = f.Severity, code = f.Code, message = f.Message, path = f.Path }).ToList(),
            ["ok"] = !Failed,
        };
        if (withStats) doc["stats"] = StageStats.Of(Model, this);
        if (withOrder) doc["order"] = PuzzleOrder.Of(this).Select(r => new { id = r.Id, ending = r.Ending, before = r.Before }).ToList();
        return JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
