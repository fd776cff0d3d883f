/*
 * Loads the authored scene file once, through the loader and the validator, and cross-checks the
 * ids written in it. FindContent locates the content folder, Load turns the scene into lists of
 * rooms, tap areas and messages, and a lazy static hands that one result to the tests. The tests
 * read the loaded objects and change nothing, which matters because they share them. They compare
 * names and ids in the data; no frame is run and no tap is played. The item test also opens the
 * bundle sources on disk, so it depends on file names as well as on the scene.
 */
using Keyhole.Engine;
using Keyhole.Engine.Serialization;
using Keyhole.Engine.UI;
using Keyhole.Game.Animators;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;

namespace Keyhole.Game.Tests.Content;

/// <summary>
/// The first stage as authored: it loads through the real loader and the stage's own checks, and the
/// references between its rooms, tap areas, animators, messages and items all land somewhere.
/// </summary>
public class GameSceneLoadsTests
{
    /// <summary>
    /// Runs when the class is first used, so a missing content folder surfaces as a type
    /// initialiser failure in the tests of this class.
    /// </summary>
    private static readonly string ContentRoot = FindContent();

    /// <summary>
    /// Climbs from the test binaries towards the drive root and returns the nearest ancestor's
    /// content folder; Parent is null at the root, which ends the loop.
    /// </summary>
    private static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            // Looks for the scene file itself, so a folder that merely happens to be called
            // content is passed over and the climb goes on.
            if (File.Exists(Path.Combine(c, "scenes", "GameScene.json"))) return c;
        }
        throw new InvalidOperationException("content/scenes/GameScene.json not found above the test folder");
    }

    private sealed class Loaded
    {
        public required Scene Scene { get; init; }
        public required StageManager Stage { get; init; }
        public required List<RoomInfo> Rooms { get; init; }
        /// <summary>
        /// One entry per direct child of a room's event group, with the group's name as Room. Touch
        /// is declared non-null but filled with a null-forgiving lookup, so an area without the
        /// component shows up as null here.
        /// </summary>
        public required List<(string Room, SceneObject Area, TouchEvent Touch)> Areas { get; init; }
        public required MessageDataBase Messages { get; init; }
    }

    /// <summary>
    /// Validation comes before anything is picked out of the scene. The lookups that follow use
    /// null-forgiving operators, so a missing reference on the stage ends in an exception here, not
    /// in an assertion.
    /// </summary>
    private static Loaded Load()
    {
        var world = new World();
        var path = Path.Combine(ContentRoot, "scenes", "GameScene.json");
        var scene = new SceneLoader(new ContentAssets(ContentRoot)).LoadSceneFile(world, path, "GameScene");
        StageDataValidator.Validate(scene, path);
        // Single demands exactly one StageManager in the whole scene; none or two throws.
        var stage = scene.AllObjects().Select(o => o.GetComponent<StageManager>()).Single(s => s != null)!;
        var rooms = stage._camerasTransform!.Children.Select(t => t.SceneObject.GetComponent<RoomInfo>()!).ToList();
        var areas = stage._roomEventsPanel!.Children
            .SelectMany(g => g.SceneObject.Children.Select(a => (g.SceneObject.Name, a, a.GetComponent<TouchEvent>()!)))
            .ToList();
        return new Loaded { Scene = scene, Stage = stage, Rooms = rooms, Areas = areas, Messages = stage._messageDataBase! };
    }

    /// <summary>
    /// Deferred until a test asks for it, then shared. Lazy also keeps an exception thrown by Load,
    /// so a scene that can't be loaded fails each test that reads it with the same error.
    /// </summary>
    private static readonly Lazy<Loaded> Stage = new(Load);

    [Fact]
    public void Every_room_has_its_event_group_and_every_group_names_a_room()
    {
        var s = Stage.Value;
        var roomIds = s.Rooms.Select(r => r.SceneObject.Name).ToList();
        var groups = s.Stage._roomEventsPanel!.Children.Select(t => t.SceneObject.Name).ToList();
        // Comparing two sorted lists instead of sets also catches a duplicated name on one side.
        // Ordinal order keeps the result independent of the machine's culture.
        Assert.Equal(roomIds.OrderBy(x => x, StringComparer.Ordinal), groups.OrderBy(x => x, StringComparer.Ordinal));
        Assert.Contains(s.Stage._defaultRoomId, roomIds);
        // Backs up the null-forgiving lookup in Load: an area without a TouchEvent is reported
        // here.
        Assert.All(s.Areas, a => Assert.NotNull(a.Touch));
    }

    [Fact]
    public void Room_neighbours_relays_and_proxies_name_rooms_and_left_undoes_right()
    {
        var s = Stage.Value;
        // ToDictionary throws on a repeated key, so two rooms with one name stop the test at this
        // line.
        var byId = s.Rooms.ToDictionary(r => r.SceneObject.Name);
        foreach (var r in s.Rooms)
        {
            var id = r.SceneObject.Name;
            // Neighbours count as used when their id is not empty, while relay and proxy ids have
            // their own flag. A flag that is set beside an empty id therefore fails, unless a room
            // has an empty name.
            foreach (var (used, other) in new[]
            {
                (r.leftRoomId != "", r.leftRoomId), (r.rightRoomId != "", r.rightRoomId), (r.backRoomId != "", r.backRoomId),
                (r.useRelayMoveBack, r.relayMoveBackRoomId), (r.useProxyRoomId, r.proxyRoomId),
            })
                if (used) Assert.True(byId.ContainsKey(other), $"{id} names the room '{other}', which does not exist");
            // The loop above has already shown that the right neighbour exists, so the indexer
            // can't miss. If A has B on its right, B must have A on its left.
            if (r.rightRoomId != "") Assert.Equal(id, byId[r.rightRoomId].leftRoomId);
            Assert.False(string.IsNullOrWhiteSpace(r.roomNameJP), $"{id} has no Japanese name");
            Assert.False(string.IsNullOrWhiteSpace(r.roomNameEN), $"{id} has no English name");
            // The viewpoint's own camera only records the view; it must never draw.
            Assert.False(r.SceneObject.GetComponent<Camera>()!.Enabled, $"{id}'s camera draws");
        }
        // The rooms' walls in rings (four in the study, the hall and the attic, two on the landing), and
        // close-ups that are left with a back move.
        Assert.Equal(14, s.Rooms.Count(r => r.leftRoomId != "" && r.rightRoomId != ""));
        // A floor, where the wall count is exact: another close-up passes untouched, but another
        // wall room with both neighbours means changing the 14.
        Assert.True(s.Rooms.Count(r => r.backRoomId != "") >= 15);
    }

    [Fact]
    public void Touch_event_entries_reach_their_rooms_messages_animators_and_items()
    {
        var s = Stage.Value;
        var roomIds = s.Rooms.Select(r => r.SceneObject.Name).ToHashSet();
        // Children without an ItemInfo are skipped, so they can't count as valid item ids.
        var itemIds = s.Stage._targetItem!.Children.Select(c => c.SceneObject.GetComponent<ItemInfo>()).Where(i => i != null).Select(i => i!.itemId).ToHashSet();
        // Joins the rooms' tap areas with the touch events found under the item panels; the text
        // in each pair only serves to name the place in a failure.
        var touches = s.Areas.Select(a => (a.Room + "/" + a.Area.Name, a.Touch))
            .Concat(s.Stage._itemEventsPanel!.Children.SelectMany(p => p.SceneObject.GetComponentsInChildren<TouchEvent>(true)).Select(t => (t.SceneObject.Name, t)))
            .ToList();
        // Without this an empty list would let the loop pass with nothing checked.
        Assert.NotEmpty(touches);
        foreach (var (where, touch) in touches)
            foreach (var e in touch.EventItemList)
            {
                // The conditions are separate ifs, not alternatives, because one entry can move to
                // a room, relay, show a message afterwards and play an animator.
                if (e.eventType == TouchEventType.MOVE_ROOM) Assert.Contains(e.eventId, roomIds);
                if (e.useRelayMove) Assert.Contains(e.relayMoveRoomId, roomIds);
                if (e.eventType == TouchEventType.DISPLAY_MESSAGE) AssertMessage(s, e.eventId, where);
                if (e.usePostEventMessage) AssertMessage(s, e.postEventMessageId, where);
                if (e.useEventAnimator)
                {
                    Assert.True(e.eventAnimator != null, $"{where}: {e.eventId} names no animator");
                    if (e.eventAnimator!.usePostLockMessage) AssertMessage(s, e.eventAnimator.postLockMessageId, where);
                }
                // An empty id means the entry involves no item.
                if (e.eventItemId != "") Assert.Contains(e.eventItemId, itemIds);
                foreach (var r in e.requiredItemList) Assert.Contains(r.itemId, itemIds);
                // Only the prefix is compared; these ids are not looked up in a table.
                if (e.eventType is TouchEventType.KEY_EVENT or TouchEventType.SET_OR_GET_ITEM)
                    Assert.StartsWith("ke", e.eventId);
                if (e.eventType == TouchEventType.OBJECT_ACTION) Assert.StartsWith("ac", e.eventId);
            }
    }

    /// <summary>
    /// Requires the id to exist and both languages to have the same number of pages, at least one,
    /// with none blank. The place is passed in so that a missing message names the entry that asked
    /// for it.
    /// </summary>
    private static void AssertMessage(Loaded s, string id, string where)
    {
        var m = s.Messages.GetMessageInfoFromId(id);
        Assert.True(m != null, $"{where}: message '{id}' is not in the table");
        Assert.NotEmpty(m!.messageListJP);
        Assert.Equal(m.messageListJP.Count, m.messageListEN.Count);
        Assert.All(m.messageListJP.Concat(m.messageListEN), page => Assert.False(string.IsNullOrWhiteSpace(page)));
    }

    [Fact]
    public void Tap_areas_are_invisible_thumb_sized_and_on_the_screen()
    {
        foreach (var (room, area, _) in Stage.Value.Areas)
        {
            var image = area.GetComponent<TouchAreaImage>();
            if (image == null) continue; // a follow-up that only runs when chained
            // An area without a sprite yields null and fails here too.
            Assert.Equal("frame_event", image.Sprite?.Name);
            var r = UILayout.GetReferenceRect(area.Transform);
            Assert.True(r.Width >= 60 && r.Height >= 60, $"{room}/{area.Name} is only {r.Width}×{r.Height}");
            // Bounds are inclusive on a 1080 by 1920 reference screen: a 60 wide area at X 1020
            // ends at 1080 and passes, at X 1021 it fails.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 1080 && r.Y + r.Height <= 1920, $"{room}/{area.Name} leaves the screen: {r}");
        }
    }

    [Fact]
    public void Items_have_models_with_their_first_state_event_panels_bundle_templates_and_icons()
    {
        var s = Stage.Value;
        // Keeps the whole objects, since the checks below need the name, the layer and the child
        // renderers besides the ItemInfo.
        var models = s.Stage._targetItem!.Children.Select(c => c.SceneObject).Where(o => o.GetComponent<ItemInfo>() != null).ToList();
        Assert.NotEmpty(models);
        var loader = new SceneLoader(new ContentAssets(ContentRoot));
        foreach (var model in models)
        {
            var info = model.GetComponent<ItemInfo>()!;
            Assert.Equal(model.Name, info.itemId);
            // The first state's id is the item id followed by the letter a, and it must be first
            // in the list, not just present.
            Assert.Equal(info.itemId + "a", info.itemStateIDAndTransformList[0].itemStateId);
            Assert.False(string.IsNullOrWhiteSpace(info.itemNameJP));
            Assert.False(string.IsNullOrWhiteSpace(info.itemNameEN));
            Assert.True(model.Layer == Layers.Item && model.GetComponentsInChildren<MeshRenderer>(true).All(r => r.SceneObject.Layer == Layers.Item),
                $"{info.itemId}: every part of a model sits on the item layer");
            var panel = s.Stage._itemEventsPanel!.SceneObject.FindChild(info.itemId + "_event");
            Assert.True(panel != null, $"{info.itemId} has no event panel");
            // Compared in sequence: the panel needs one child per state, with the same names in
            // the same order.
            Assert.Equal(info.itemStateIDAndTransformList.Select(x => x.itemStateId), panel!.Children.Select(c => c.Name));

            // The files are found by names built from the item id, so renaming an item means
            // renaming its icon and both templates, and the name inside each template.
            var bundles = Path.Combine(ContentRoot, "bundles");
            Assert.True(File.Exists(Path.Combine(bundles, "ab_sprites", "im_" + info.itemId + ".png")), $"no icon for {info.itemId}");
            var template = loader.LoadTemplateFile(Path.Combine(bundles, "ab_item_objects", info.itemId + ".json"));
            Assert.Equal(info.itemId, template.Name);
            var panelTemplate = loader.LoadTemplateFile(Path.Combine(bundles, "ab_item_events", info.itemId + "_event.json"));
            Assert.Equal(info.itemId + "_event", panelTemplate.Name);
        }
    }

    [Fact]
    public void Restored_states_show_the_opened_cabinet_and_the_set_watch()
    {
        var s = Stage.Value;
        // Gathers the targets of the state managers across the scene, because an object may carry
        // several and the wanted entry may sit in any of them.
        var targets = s.Scene.AllObjects().SelectMany(o => o.GetComponents<ObjectStateManager>()).SelectMany(m => m._targetObjects).ToList();
        // The animator type is part of the match, so other entries may point at the cabinet
        // without making Single throw.
        var cabinet = targets.Single(t => t.eventAnimator is ObjectAnimator && t.target?.Name == "Cabinet");
        // It is enough that one condition in one group asks for ke003 as executed.
        Assert.Contains(cabinet.andOrLockRestrictEnableList.SelectMany(g => g.andOrLockRestrictEnableListItem), c => c.andOrLockRestrictId == "ke003" && c.isExecuted);
        Assert.True(cabinet.useEventAnimator);
        var stand = targets.Single(t => t.target?.Name == "StandWatch");
        Assert.True(stand.isEnabled);
        // The entry enables the stand while the scene keeps it inactive, so the watch appears
        // through the restored state and not from the start.
        Assert.False(stand.target!.ActiveSelf, "the watch stand starts empty");
    }
}
