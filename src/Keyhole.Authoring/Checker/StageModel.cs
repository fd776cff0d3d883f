using Keyhole.Engine;
using Keyhole.Engine.Serialization;
using Keyhole.Game.Animators;
using Keyhole.Game.Foundation;
using Keyhole.Game.Gimmicks;
using Keyhole.Game.Stage;

namespace Keyhole.Authoring.Checker;

/// <summary>A tappable object of the stage: a room's tap area, an item state's tap area or a part of an item model.</summary>
internal sealed class Area
{
    public required TouchEvent Touch { get; init; }
    public SceneObject Object => Touch.SceneObject;
    public string Name => Object.Name;
    /// <summary>The room id (room areas), the item state id (item areas) or null (item-model parts).</summary>
    public string? Group { get; init; }
    /// <summary>The item whose popup shows the area; null for room areas.</summary>
    public string? ItemId { get; init; }
    public bool OnItem => Touch.IsOnItem;
    /// <summary>Whether a press can reach it: a picture that takes presses, or a collider in the item scene.</summary>
    public bool Tappable => Object.GetComponent<Keyhole.Engine.UI.Graphic>() is { RaycastTarget: true } || Object.GetComponent<Keyhole.Engine.Collider>() != null;
    public override string ToString() => Name;
}

/// <summary>When an object's active state is read: always, never, or while its room or item state is in view.</summary>
internal sealed record Liveness(bool Live, string? Room = null, string? ItemId = null, string? ItemState = null)
{
    public static readonly Liveness Always = new(true), Never = new(false);
    public static Liveness InRoom(string room) => new(false, room);
    public static Liveness InItemState(string item, string state) => new(false, null, item, state);

    public bool LiveIn(StageState s) =>
        Live || (Room != null ? s.Room == Room : ItemId != null && s.Popup == ItemId && s.CurrentItemState == ItemState);
}

/// <summary>An item as the stage knows it: its model's name, states and refresh, found in the scene or its bundles.</summary>
internal sealed class ItemModel
{
    public required string Id { get; init; }
    public ItemInfo? Info { get; init; }
    public SceneObject? Panel { get; init; }
    public List<string> States { get; } = [];
}

/// <summary>
/// The stage as the game reads it: the scene file through the game's loader and load-time checks,
/// item models and panels from the scene or from the content folder's bundles, and the indexes the
/// checker walks. Nothing here decides what a tap does; that is <see cref="StageRules"/>.
/// </summary>
internal sealed class StageModel
{
    public required string ScenePath { get; init; }
    public required string ContentRoot { get; init; }
    public required Scene Scene { get; init; }
    public required StageManager Stage { get; init; }
    public Dictionary<string, RoomInfo> Rooms { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, List<Area>> RoomAreas { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, ItemModel> Items { get; } = new(StringComparer.Ordinal);
    /// <summary>Item state id → the areas of that state's panel child.</summary>
    public Dictionary<string, List<Area>> StateAreas { get; } = new(StringComparer.Ordinal);
    /// <summary>Item id → the touch events on its model's parts.</summary>
    public Dictionary<string, List<Area>> ModelParts { get; } = new(StringComparer.Ordinal);
    public List<Area> AllAreas { get; } = [];
    public Dictionary<TouchEvent, Area> AreaOf { get; } = new();
    public List<GimmickManager> Gimmicks { get; } = [];
    public List<ObjectStateManager> StateManagers { get; } = [];
    public Dictionary<string, MessageInfo> Messages { get; } = new(StringComparer.Ordinal);
    /// <summary>Every object whose active state the rules read or write, by its place in <see cref="StageState.Active"/>.</summary>
    public List<SceneObject> Tracked { get; } = [];
    public Dictionary<SceneObject, int> TrackedIndex { get; } = new();
    public string DefaultRoom => Stage._defaultRoomId;
    /// <summary>When the active state of each tracked object can still matter, by its place in <see cref="Tracked"/>.</summary>
    public List<Liveness> Life { get; } = [];
    /// <summary>Key events that can be cleared again once set: those of undoable entries and of set-or-get places.</summary>
    public HashSet<string> ToggledKeys { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// For each tracked object that is a tap area made only of one-time entries with no locked
    /// reaction: their key events, once all of which are done a tap on it does nothing at all, for
    /// good. Null for every other object.
    /// </summary>
    public List<string[]?> Inert { get; } = [];

    /// <summary>Whether a tracked object is a tap area that can no longer do anything (see <see cref="Inert"/>).</summary>
    public bool IsInert(int tracked, StageState s)
    {
        if (Inert[tracked] is not { } keys) return false;
        foreach (var k in keys)
            if (!(s.Keys.TryGetValue(k, out var done) && done)) return false;
        return true;
    }

    // A one-time entry that has run is passed over by a tap (no locked reaction without an animator),
    // and a key event that no undoable entry or set-or-get place names stays set; so an area made only
    // of such entries, all done, answers no tap again. Its shown state is then read by nothing but its
    // own refresh walks, which feed only itself: it is dead. An object that a set-or-get place reads,
    // or that stands for more than one area, is left alone.
    private string[]? InertOnce(SceneObject o)
    {
        if (AllAreas.Any(a => a.Touch.EventItemList.Any(e => e?.eventItemObject == o))) return null;
        var areas = AllAreas.Where(a => a.Object == o).ToList();
        if (areas.Count != 1) return null;
        var t = areas[0].Touch;
        var entries = (t.LinkedTouchEvent != null ? t.LinkedTouchEvent.EventItemList : t.EventItemList).Where(e => e != null).ToList();
        if (entries.Count == 0) return null;
        foreach (var e in entries)
            if (!e.isOnetimeEvent || e.useEventAnimator || string.IsNullOrEmpty(e.eventId) || ToggledKeys.Contains(e.eventId)) return null;
        return entries.Select(e => e.eventId).Distinct(StringComparer.Ordinal).ToArray();
    }

    public static StageModel Load(string scenePath)
    {
        var full = Path.GetFullPath(scenePath);
        var contentRoot = Path.GetDirectoryName(Path.GetDirectoryName(full))!;
        var world = new World();
        var assets = new ContentAssets(contentRoot);
        var loader = new SceneLoader(assets);
        var scene = loader.LoadSceneFile(world, full, "GameScene");
        StageDataValidator.Validate(scene, full);
        var stage = scene.AllObjects().Select(o => o.GetComponent<StageManager>()).FirstOrDefault(s => s != null)
            ?? throw new SceneLoadException(full, "$", 0, 0, "the scene has no StageManager", null);
        var model = new StageModel { ScenePath = full, ContentRoot = contentRoot, Scene = scene, Stage = stage };
        model.Index(world, loader);
        return model;
    }

    private void Index(World world, SceneLoader loader)
    {
        if (Stage._camerasTransform != null)
            foreach (var info in Stage._camerasTransform.SceneObject.GetComponentsInChildren<RoomInfo>(true))
                Rooms.TryAdd(info.SceneObject.Name, info);
        if (Stage._roomEventsPanel != null)
            foreach (var group in Stage._roomEventsPanel.SceneObject.Children)
            {
                var list = RoomAreas.TryGetValue(group.Name, out var l) ? l : RoomAreas[group.Name] = [];
                foreach (var child in group.Children)
                    if (child.GetComponent<TouchEvent>() is { } t) list.Add(AddArea(t, group.Name, null));
            }
        foreach (var m in Stage._messageDataBase?.Messages ?? [])
            if (m != null) Messages.TryAdd(m.name, m);

        // Items: every id the stage gives, uses or names, with its model and panel from the scene or the bundles.
        var ids = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var o in Scene.AllObjects())
        {
            foreach (var t in o.GetComponents<TouchEvent>())
                foreach (var e in t.EventItemList)
                {
                    if (e == null) continue;
                    if (!string.IsNullOrEmpty(e.eventItemId)) ids.Add(e.eventItemId);
                    foreach (var r in e.requiredItemList ?? []) if (!string.IsNullOrEmpty(r?.itemId)) ids.Add(r.itemId);
                    foreach (var r in e.autoRemoveItemIdList ?? [])
                    {
                        if (!string.IsNullOrEmpty(r?.itemId)) ids.Add(r.itemId);
                        if (r is { useItemExchange: true } && !string.IsNullOrEmpty(r.exchangeItemId)) ids.Add(r.exchangeItemId);
                    }
                }
        }
        foreach (var child in Stage._targetItem?.SceneObject.Children ?? [])
            if (child.GetComponent<ItemInfo>() != null) ids.Add(child.Name);
        foreach (var id in ids) AddItem(id, loader);

        foreach (var o in Scene.AllObjects())
        {
            Gimmicks.AddRange(o.GetComponents<GimmickManager>());
            StateManagers.AddRange(o.GetComponents<ObjectStateManager>());
        }
        foreach (var item in Items.Values)
        {
            if (item.Info != null)
            {
                Gimmicks.AddRange(item.Info.SceneObject.GetComponentsInChildren<GimmickManager>(true).Where(g => !Gimmicks.Contains(g)));
                StateManagers.AddRange(item.Info.SceneObject.GetComponentsInChildren<ObjectStateManager>(true).Where(s => !StateManagers.Contains(s)));
            }
        }

        foreach (var a in AllAreas) Track(a.Object);
        foreach (var a in AllAreas)
            foreach (var e in a.Touch.EventItemList)
                if (e?.eventItemObject != null) Track(e.eventItemObject);
        foreach (var s in StateManagers)
            foreach (var t in s._targetObjects)
                if (t?.target != null) Track(t.target);
        Life.AddRange(Tracked.Select(LifeOf));
        foreach (var (_, e) in Entries())
            if (e.isUndoEvent || e.eventType == TouchEventType.SET_OR_GET_ITEM) ToggledKeys.Add(e.eventId);
        Inert.AddRange(Tracked.Select(InertOnce));
        _ = world;
    }

    // Which tracked objects' active states two states must agree on. Only three readers look at an
    // active state: the tap steps (a tappable area shown in the room or popup in view), the set-or-get
    // entries (their item object) and the refresh walk (an area's own state before it). A single-entry
    // area's walk sets it to "needed item selected and conditions hold" whatever it was before, and a
    // room's areas are walked whenever the room comes into view, an item state's areas whenever that
    // state comes into view; so until then their states are dead.
    private Liveness LifeOf(SceneObject o)
    {
        var setOrGet = AllAreas.Any(a => a.Touch.EventItemList.Any(e => e?.eventItemObject == o));
        var areas = AllAreas.Where(a => a.Object == o).ToList();
        if (setOrGet || areas.Count > 1) return Liveness.Always;
        if (areas.Count == 0) return Liveness.Never;
        var area = areas[0];
        if (!area.Tappable) return Liveness.Never;
        if (area.Touch.EventItemList.Where(e => e != null).Select(WalkSignature).Distinct().Count() != 1) return Liveness.Always;
        if (area.ItemId == null && area.Group != null) return Liveness.InRoom(area.Group);
        if (area.ItemId != null && area.Group != null) return Liveness.InItemState(area.ItemId, area.Group);
        return Liveness.Always;
    }

    // What the refresh walk reads of an entry: the items it needs and its conditions. The walk leaves an
    // area as it finds it until the first entry that would change it; when every entry reads the same,
    // the first entry decides alone, so the area ends "needed item selected and conditions hold"
    // whatever it was before, as a single entry does. An entry whose need reads another object's
    // state (a set-or-get place) is told apart from every other.
    private static string WalkSignature(TouchEventItem e)
    {
        var b = new System.Text.StringBuilder();
        bool needs = e.useRequiredItem && e.requiredItemList is { Count: > 0 };
        if (needs && e.eventType == TouchEventType.SET_OR_GET_ITEM && e.eventItemObject != null) return "place:" + Interlocked.Increment(ref _places);
        if (needs) b.AppendJoin(",", e.requiredItemList!.Select(r => string.IsNullOrEmpty(r?.itemId) ? "" : r.itemId).Where(i => i != "").Order(StringComparer.Ordinal));
        b.Append('|');
        if (e.useAndOrLockRestrictEnableList && e.andOrLockRestrictEnableList is { Count: > 0 } or)
            foreach (var g in or)
            {
                b.Append('(');
                foreach (var c in g?.andOrLockRestrictEnableListItem ?? [])
                    if (c != null && !string.IsNullOrEmpty(c.andOrLockRestrictId)) b.Append(c.andOrLockRestrictId).Append(c.isExecuted ? '+' : '-');
                b.Append(')');
            }
        b.Append('|');
        if (e.useAndAllRestrictEnableList && e.andAllRestrictEnableList is { Count: > 0 } and) b.AppendJoin(",", and);
        return b.ToString();
    }

    private static int _places;

    private void AddItem(string id, SceneLoader loader)
    {
        var modelObject = Stage._targetItem?.SceneObject.Children.FirstOrDefault(c => c.Name == id && c.GetComponent<Light>() == null);
        modelObject ??= LoadBundleTemplate(loader, "ab_item_objects", id);
        var panel = Stage._itemEventsPanel?.SceneObject.Children.FirstOrDefault(c => c.Name == id + "_event");
        panel ??= LoadBundleTemplate(loader, "ab_item_events", id + "_event");
        var item = new ItemModel { Id = id, Info = modelObject?.GetComponent<ItemInfo>(), Panel = panel };
        foreach (var s in item.Info?.itemStateIDAndTransformList ?? [])
            if (s != null && !item.States.Contains(s.itemStateId)) item.States.Add(s.itemStateId);
        Items[id] = item;
        if (panel != null)
            foreach (var state in panel.Children)
            {
                var list = StateAreas.TryGetValue(state.Name, out var l) ? l : StateAreas[state.Name] = [];
                foreach (var child in state.Children)
                    if (child.GetComponent<TouchEvent>() is { } t) list.Add(AddArea(t, state.Name, id));
            }
        if (modelObject != null)
            ModelParts[id] = modelObject.GetComponentsInChildren<TouchEvent>(true).Select(t => AddArea(t, null, id)).ToList();
    }

    private SceneObject? LoadBundleTemplate(SceneLoader loader, string bundle, string name)
    {
        var path = Path.Combine(ContentRoot, "bundles", bundle, name + ".json");
        return File.Exists(path) ? loader.LoadTemplateFile(path) : null;
    }

    private Area AddArea(TouchEvent t, string? group, string? itemId)
    {
        if (AreaOf.TryGetValue(t, out var known)) return known;
        var a = new Area { Touch = t, Group = group, ItemId = itemId };
        AllAreas.Add(a);
        AreaOf[t] = a;
        return a;
    }

    private void Track(SceneObject o)
    {
        if (TrackedIndex.ContainsKey(o)) return;
        TrackedIndex[o] = Tracked.Count;
        Tracked.Add(o);
    }

    /// <summary>Where a restart lands: the saved room, or its proxy, or the default room on a new game.</summary>
    public string Landing(string? savedRoom)
    {
        if (savedRoom == null) return DefaultRoom;
        return Rooms.TryGetValue(savedRoom, out var info) && info.useProxyRoomId && !string.IsNullOrEmpty(info.proxyRoomId) ? info.proxyRoomId : savedRoom;
    }

    /// <summary>
    /// Whether an item's recorded popup state is the one a first look would give it: the popup opens
    /// an item it has not shown yet on its first state, and on the recorded state otherwise, in the
    /// same way; so for an item with a panel, that state recorded and no state recorded are one.
    /// </summary>
    public bool IsFirstState(string itemId, string? state) =>
        state != null && Items.TryGetValue(itemId, out var item) && item.Panel != null
        && state == (item.Info is { itemCurrentStateID: { Length: > 0 } authored } ? authored : itemId + "a");

    /// <summary>The area that holds a touch event which is not a tap area of its own (a chained one on any object).</summary>
    public Area AreaFor(TouchEvent t) => AreaOf.TryGetValue(t, out var a) ? a : AddArea(t, null, null);

    /// <summary>Every entry of the stage with the touch event that holds it.</summary>
    public IEnumerable<(TouchEvent Touch, TouchEventItem Entry)> Entries()
    {
        var seen = new HashSet<TouchEvent>();
        foreach (var t in AllAreas.Select(a => a.Touch).Concat(Scene.AllObjects().SelectMany(o => o.GetComponents<TouchEvent>())))
        {
            if (!seen.Add(t)) continue;
            foreach (var e in t.EventItemList)
                if (e != null) yield return (t, e);
        }
    }

    public string EntryName(TouchEvent t, TouchEventItem e)
    {
        int i = t.EventItemList.IndexOf(e);
        return t.EventItemList.Count > 1 ? $"{t.SceneObject.Name}[{i}]" : t.SceneObject.Name;
    }

    public string? RoomName(string roomId, bool japanese) =>
        Rooms.TryGetValue(roomId, out var r) ? (japanese ? r.roomNameJP : r.roomNameEN) : null;

    public static bool IsFamilyAnimator(BaseAnimator? a) => a != null;
}
