using System.Text;
using Keyhole.Game.Gimmicks;
using Keyhole.Game.Stage;

namespace Keyhole.Authoring.Checker;

/// <summary>
/// Short codes for the ids and objects a state names, handed out in the order they are first met,
/// so that a state's index key is a few dozen characters however long its ids are.
/// </summary>
internal sealed class KeyCodes
{
    private readonly Dictionary<string, char> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<object, char> _objects = new(ReferenceEqualityComparer.Instance);
    private int _next = 1;

    private char Next()
    {
        // Codes stay below the surrogates, so that a key is plain text; a key event's flag takes the code after its own.
        if (_next >= 0xD000) throw new InvalidOperationException("the stage names more ids than a state key can hold");
        return (char)_next++;
    }

    public char Of(string? id)
    {
        if (id == null) return '\0';
        if (!_texts.TryGetValue(id, out var c)) { _texts[id] = c = Next(); _next++; }
        return c;
    }

    /// <summary>An id with a flag: its own code when clear, the next one when set.</summary>
    public char Of(string id, bool flag) => (char)(Of(id) + (flag ? 1 : 0));

    public char Of(object? o)
    {
        if (o == null) return '\0';
        if (!_objects.TryGetValue(o, out var c)) _objects[o] = c = Next();
        return c;
    }
}

/// <summary>An object action held in memory, as the stage keeps it.</summary>
internal sealed record ActionFact(string Id, bool Executed, bool Undoable, bool OnItem, string? ItemId);

/// <summary>
/// One moment of a game: the saved facts (room, items, key and system events, puzzles) and what
/// lives in memory while the stage runs (object actions, the selection, the popup and item states,
/// the open puzzle, the active state of the objects the rules read). Animations, poses and the
/// message box are left out: every message is read to its end before the next tap.
/// </summary>
internal sealed class StageState
{
    public string? Room;
    public string? SavedRoom;
    public SortedList<string, int> Items = new(StringComparer.Ordinal);
    public SortedList<string, bool> Keys = new(StringComparer.Ordinal);
    public SortedSet<string> SystemEvents = new(StringComparer.Ordinal);
    /// <summary>Puzzle records: false once opened, true once solved.</summary>
    public SortedList<string, bool> Puzzles = new(StringComparer.Ordinal);
    public List<ActionFact> Actions = [];
    public string? Selected;
    public string? Popup;
    /// <summary>Item id → the state it shows; null when its state has no pose (no state areas answer).</summary>
    public SortedList<string, string?> ItemStates = new(StringComparer.Ordinal);
    public string? CurrentItemState;
    public GimmickManager? Visit, VisitOnItem;
    /// <summary>The entry that opened the puzzle, or a key event waiting for its message to close to restore states (one slot, as the stage keeps it).</summary>
    public TouchEventItem? VisitEntry, VisitEntryOnItem;
    public TouchEvent? SavedFollowUp;
    public bool[] Active = [];
    /// <summary>The ending reached; the state is final.</summary>
    public string? Ending;

    public StageState Clone() => new()
    {
        Room = Room, SavedRoom = SavedRoom,
        Items = new(Items, StringComparer.Ordinal), Keys = new(Keys, StringComparer.Ordinal),
        SystemEvents = new(SystemEvents, StringComparer.Ordinal), Puzzles = new(Puzzles, StringComparer.Ordinal),
        Actions = [.. Actions], Selected = Selected, Popup = Popup,
        ItemStates = new(ItemStates, StringComparer.Ordinal), CurrentItemState = CurrentItemState,
        Visit = Visit, VisitOnItem = VisitOnItem, VisitEntry = VisitEntry, VisitEntryOnItem = VisitEntryOnItem,
        SavedFollowUp = SavedFollowUp,
        Active = (bool[])Active.Clone(), Ending = Ending,
    };

    public bool ItemCamera => Popup != null;

    [ThreadStatic] private static StringBuilder? _key, _compact;

    public int Count(string? itemId) => itemId != null && Items.TryGetValue(itemId, out var n) ? n : 0;

    // The entry slot outlives the visit; after it, only a key event waiting to restore states on the message's close reads it.
    private static TouchEventItem? Live(TouchEventItem? entry, GimmickManager? visit) =>
        visit != null || entry is { useImmediatelyRefreshObjectState: true, useRefreshAfterPostEventMessageForKeyEvent: true, objectStateManager: not null } ? entry : null;

    /// <summary>
    /// The same identity as <see cref="Key"/> without <c>exact</c>, written short for the explorer's
    /// index: every id, room and object as its code (one character), every count and flag folded into
    /// a character of its own, sections apart by a character no code reaches.
    /// </summary>
    public string CompactKey(StageModel model, KeyCodes codes)
    {
        const char end = '\uFFFF';
        var b = _compact ??= new StringBuilder(128);
        b.Clear();
        b.Append(codes.Of(Room)).Append(codes.Of(model.Landing(SavedRoom)));
        foreach (var (k, v) in Items) b.Append(codes.Of(k)).Append((char)(v + 1));
        b.Append(end);
        foreach (var (k, v) in Keys) b.Append(codes.Of(k, v));
        b.Append(end);
        foreach (var k in SystemEvents) b.Append(codes.Of(k));
        b.Append(end);
        foreach (var (k, v) in Puzzles) if (v) b.Append(codes.Of(k));
        b.Append(end);
        foreach (var a in Actions) b.Append(codes.Of(a.Id)).Append((char)((a.Executed ? 1 : 0) | (a.Undoable ? 2 : 0) | (a.OnItem ? 4 : 0) | 8)).Append(codes.Of(a.OnItem ? a.ItemId : null));
        b.Append(end).Append(codes.Of(Selected)).Append(codes.Of(Popup));
        foreach (var (k, v) in ItemStates) if (!model.IsFirstState(k, v)) b.Append(codes.Of(k)).Append(codes.Of(v));
        b.Append(end).Append(codes.Of(Popup != null || ItemStates.ContainsValue(null) ? CurrentItemState : null))
            .Append(codes.Of(Visit)).Append(codes.Of(VisitOnItem)).Append(codes.Of(Live(VisitEntry, Visit)))
            .Append(codes.Of(Live(VisitEntryOnItem, VisitOnItem))).Append(codes.Of(SavedFollowUp));
        // Six active states a character: '.' for the dead ones is folded in as a third value of each.
        int word = 0, n = 0;
        for (int i = 0; i < Active.Length; i++)
        {
            word = word * 3 + (!model.Life[i].LiveIn(this) || model.IsInert(i, this) ? 2 : Active[i] ? 1 : 0);
            if (++n == 6) { b.Append((char)(word + 1)); word = n = 0; }
        }
        if (n > 0) b.Append((char)(word + 1));
        b.Append(codes.Of(Ending));
        return b.ToString();
    }

    /// <summary>
    /// A text that two states share exactly when nothing the rules read tells them apart: the saved
    /// room by where a restart lands, puzzles by whether they are solved (an opened record reads as
    /// unsolved everywhere), and only the active states that can still be read (<see cref="Liveness"/>).
    /// </summary>
    /// <remarks>With <paramref name="exact"/> nothing is collapsed, to check that the collapse is sound.</remarks>
    public string Key(StageModel model, Func<object?, int> idOf, bool exact = false)
    {
        var b = _key ??= new StringBuilder(512);
        b.Clear();
        b.Append(Room).Append('|').Append(exact ? SavedRoom : model.Landing(SavedRoom)).Append('|');
        foreach (var (k, v) in Items) b.Append(k).Append(':').Append(v).Append(',');
        b.Append('|');
        foreach (var (k, v) in Keys) b.Append(k).Append(v ? '+' : '-').Append(',');
        b.Append('|').AppendJoin(',', SystemEvents).Append('|');
        foreach (var (k, v) in Puzzles) if (v || exact) b.Append(k).Append(v ? '+' : '-').Append(',');
        b.Append('|');
        foreach (var a in Actions) b.Append(a.Id).Append(a.Executed ? '+' : '-').Append(a.Undoable ? 'u' : 'k').Append(a.OnItem ? a.ItemId : "").Append(',');
        b.Append('|').Append(Selected).Append('|').Append(Popup).Append('|');
        foreach (var (k, v) in ItemStates) if (exact || !model.IsFirstState(k, v)) b.Append(k).Append('=').Append(v).Append(',');
        // The current item state is read only by the popup's areas, and set afresh whenever a popup opens on a posed state.
        b.Append('|').Append(Popup != null || ItemStates.ContainsValue(null) ? CurrentItemState : null).Append('|')
            .Append(idOf(Visit)).Append(',').Append(idOf(VisitOnItem)).Append(',').Append(idOf(Live(VisitEntry, Visit))).Append(',')
            .Append(idOf(Live(VisitEntryOnItem, VisitOnItem))).Append(',').Append(idOf(SavedFollowUp)).Append('|');
        for (int i = 0; i < Active.Length; i++) b.Append(!exact && (!model.Life[i].LiveIn(this) || model.IsInert(i, this)) ? '.' : Active[i] ? '1' : '0');
        b.Append('|').Append(Ending);
        return b.ToString();
    }
}
