/*
 * Checks that a game started over existing save files comes back in the right state, and that a
 * stage scene breaking the authoring rules is refused on load. The restore tests build a small
 * stage through a StageFixture callback, get save files onto disk by playing or by calling
 * SaveFiles directly, then start the game and compare rooms, items, events, poses and messages.
 * Saves written by hand must come after World.MakeCurrent and before Start. The validation tests
 * join JSON fragments into a GameScene.json in a temporary folder and load it through
 * ValidatedStageSource. Both classes sit in one xUnit collection, so they do not run in parallel
 * with each other.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.Serialization;
using Keyhole.Engine.Storage;
using Keyhole.Game.Animators;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;
using static Keyhole.Game.Tests.Stage.StageRoomTests;

using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.Stage;

/// <summary>
/// SaveFiles is called statically here, without naming a world, so these tests must not overlap
/// with others that change which world is current. Membership of the shared collection gives that
/// ordering.
/// </summary>
[Collection(ProcessWideStatics.Name)]
public sealed class RestoreTests
{
    /// <summary>A key on the floor of room1 and, in room2, a cabinet that the key opens once and for good.</summary>
    private static void KeyAndCabinet(StageParts p)
    {
        Rooms.FourViews(p);
        var pickUp = p.AddTapArea(p.RoomEventsPanel.FindChild("room1")!, "Key", new Vector2(540, 900),
            new TouchEventItem { eventType = TouchEventType.GET_ITEM, eventId = "ke001", isOnetimeEvent = true, eventItemId = "key", useAndAllRestrictEnableList = true, andAllRestrictEnableList = ["ke001"] });

        var cabinet = new SceneObject("Cabinet", p.Scene);
        var door = new SceneObject("Door", cabinet);
        var animator = cabinet.AddComponent<ObjectAnimator>();
        animator._door1 = door.Transform;
        animator._useRotateDoor1 = true;
        animator._toRotationDoor1 = new Vector3(0, -100, 0);
        // The tap area and this state manager share one animator and one event id, ke002. The tap
        // plays the opening once. After a restart no tap happens, and the manager's condition on
        // ke002 is what ties the door to its opened pose.
        var states = cabinet.AddComponent<ObjectStateManager>();
        states._targetObjects = [new TargetObject { target = door, useEventAnimator = true, eventAnimator = animator, andOrLockRestrictEnableList = [Group(("ke002", true))] }];
        // Opening needs the key selected and uses it up: the required item is marked for removal
        // and ke002 is the event listed for that. The test below sees the count go from 1 to 0
        // while the inventory entry itself remains.
        p.AddLinkedTapArea(p.RoomEventsPanel.FindChild("room2")!, "Cabinet", new Vector2(540, 900),
            new TouchEventItem
            {
                eventType = TouchEventType.KEY_EVENT, eventId = "ke002", isOnetimeEvent = true, useEventAnimator = true, eventAnimator = animator,
                useRequiredItem = true, requiredItemList = [new RequiredItem { itemId = "key", useItemRemove = true, itemRemoveEventIdList = ["ke002"] }],
            });
    }

    /// <summary>
    /// Plays the whole chain with real taps, so the save files are the ones the game itself writes,
    /// then starts a second game over them.
    /// </summary>
    [Fact]
    public void After_a_restart_the_room_the_inventory_the_key_events_and_the_opened_cabinet_come_back()
    {
        using var game = new StageFixture(KeyAndCabinet).Start();
        game.Tap(game.Parts.RoomEventsPanel.FindChild("room1")!.FindChild("Key")!);
        // Picking up the key opens a popup, which has to be closed before the move to the next
        // room can be tapped.
        game.Tap(game.Parts.PopupClose);
        game.Tap(game.Parts.MoveLeft);
        // The key must be the selected item before the cabinet is tapped, because the cabinet's
        // event requires it.
        game.Tap(game.Parts.ItemListContent.FindChild("ItemCell_key")!);
        game.Tap(game.Parts.RoomEventsPanel.FindChild("room2")!.FindChild("Cabinet")!);
        // Lets the door animation run to its end; the angle is then compared with the full -100
        // degrees to two decimals.
        game.Run(1.1f);
        var door = game.Parts.Scene.Find("Cabinet/Door")!;
        Assert.Equal(-100f, door.Transform.LocalEulerAngles.Y, 2);
        // Single also proves that the used key keeps its entry with count 0 instead of
        // disappearing from the list.
        Assert.Equal(0, game.Stage._saveItemList.Single().itemCount);

        // No time is run after this start, so the checks below hold only if the door is set
        // straight to its opened pose and not animated there again.
        using var again = game.Restart().Start();
        Assert.Equal("room2", again.Stage.GetCurrentRoomId());
        Assert.Equal([("key", 0)], again.Stage._saveItemList.Select(i => (i.itemId, i.itemCount)));
        Assert.True(again.Stage.IsExecutedEvent("ke001") && again.Stage.IsExecutedEvent("ke002"));
        var restored = again.Parts.Scene.Find("Cabinet/Door")!;
        Assert.Equal(-100f, restored.Transform.LocalEulerAngles.Y, 2);
        Assert.True(restored.Parent!.GetComponent<ObjectAnimator>()!.IsOpened);
        // An ordinary restore is silent; the message area is reserved in these tests for save
        // files that could not be read.
        Assert.False(again.Parts.MessageArea.ActiveSelf);
    }

    /// <summary>
    /// A stand in room2 that takes the watch and gives it back. The hung watch is put in place by an
    /// object-state manager that starts after the stage, and the stand's area, which needs the watch
    /// selected unless it hangs there, must already count it hanging when the restored game opens.
    /// </summary>
    [Fact]
    public void A_tap_area_that_depends_on_a_restored_object_state_is_right_when_a_restored_game_opens()
    {
        // Both are assigned inside Build and read by the assertions afterwards, so they are
        // declared out here for the local function to capture.
        SceneObject hung = null!;
        TouchEvent stand = null!;
        void Build(StageParts p)
        {
            Rooms.FourViews(p);
            hung = new SceneObject("HungWatch", p.Scene);
            // Starts hidden, so finding it active after the start shows that the state manager
            // acted on the saved ke005.
            hung.SetActive(false);
            stand = p.AddTapArea(p.RoomEventsPanel.FindChild("room2")!, "Stand", new Vector2(540, 900),
                new TouchEventItem
                {
                    eventType = TouchEventType.SET_OR_GET_ITEM, eventId = "ke005", eventItemId = "watch", eventItemObject = hung,
                    useRequiredItem = true, requiredItemList = [new RequiredItem { itemId = "watch", useItemRemove = true }],
                });
            var states = new SceneObject("StandStates", p.Scene).AddComponent<ObjectStateManager>();
            states._targetObjects = [new TargetObject { target = hung, isEnabled = true, andOrLockRestrictEnableList = [Group(("ke005", true))] }];
        }
        using var first = new StageFixture(Build);
        // The saves below go through static calls, so this fixture's world has to be the current
        // one first. They are written before Start because that is when the game reads them.
        first.World.MakeCurrent();
        SaveFiles.Save(StageFixture.SceneName, "room2", Define.FILE_NAME_ROOMS);
        // Describes a watch that was collected and then hung up: the entry exists with count 0,
        // and ke005, saved next, records that it hangs on the stand. With none in hand to select,
        // the stand can be active only if the hanging watch is taken into account.
        SaveFiles.Save(Define.STR_ITEMS, new List<SaveItem> { new() { itemId = "watch", itemCount = 0 } }, Define.FILE_NAME_ITEMS);
        first.SaveKeyEvent("ke005");

        first.Start();
        Assert.Equal("room2", first.Stage.GetCurrentRoomId());
        Assert.True(hung.ActiveSelf);
        Assert.True(stand.SceneObject.ActiveSelf);
        // Put back where it was: the camera came to the saved room once, without a second arrival.
        Assert.Single(first.Sounds, s => s == "walk_footstep1");
        // The camera stands exactly at the saved room's position right after the start, with no
        // time run for a move.
        Assert.Equal(Rooms.P2, first.Parts.Stage.MainCamera!.Transform.Position);

        // A second use of the stand reverses the first: the hung watch is hidden, the count goes
        // from 0 to 1 and ke005 is no longer executed, so the watch could be hung again.
        first.Tap(stand);
        Assert.False(hung.ActiveSelf);
        Assert.Equal(1, first.Stage._saveItemList.Single().itemCount);
        Assert.False(first.Stage.IsExecutedEvent("ke005"));
    }

    /// <summary>
    /// The cases cover text that is not JSON, a value of the wrong type, a root that is not an
    /// object, and lists with a null or a bare string in them. In the fifth case one good coin
    /// stands before a null, and the whole file is still rejected, leaving no items. French has no
    /// text of its own here and gets the English one.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "English", MS.MS_SAVE_DATA_SET_ASIDE_EN)]
    [InlineData("{\"items\": 5}", "Japanese", MS.MS_SAVE_DATA_SET_ASIDE_JP)]
    [InlineData("[1, 2]", "French", MS.MS_SAVE_DATA_SET_ASIDE_EN)]
    [InlineData("{\"items\": [null]}", "English", MS.MS_SAVE_DATA_SET_ASIDE_EN)]
    [InlineData("{\"items\": [{\"itemId\": \"coin\", \"itemCount\": 1}, null]}", "Japanese", MS.MS_SAVE_DATA_SET_ASIDE_JP)]
    [InlineData("{\"items\": [\"coin\"]}", "English", MS.MS_SAVE_DATA_SET_ASIDE_EN)]
    public void An_unreadable_save_file_is_moved_aside_the_player_is_told_and_the_game_goes_on(string content, string language, string told)
    {
        using var first = new StageFixture(Rooms.FourViews, language: language);
        first.World.MakeCurrent();
        // A readable room save lies beside the broken items file, so the later room3 check shows
        // that one bad file does not cost the player the others.
        SaveFiles.Save(StageFixture.SceneName, "room3", Define.FILE_NAME_ROOMS);
        var items = first.Services.SaveStore.PathOf(Define.FILE_NAME_ITEMS);
        // Written directly and not through SaveFiles, so the items file has no previous version to
        // go back to. That is why the expected message is the set-aside one and not the restored
        // one.
        File.WriteAllText(items, content);

        first.Start();
        Assert.False(File.Exists(items));
        // The name ends in a varying part, hence the pattern. The content is compared in full
        // because the moved file must still hold exactly what the player had.
        var aside = Assert.Single(Directory.GetFiles(first.DataFolder, "f_items.es3.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(first.Parts.MessageArea.ActiveSelf);
        Assert.Equal(told, first.Stage._messageText!.Value);
        Assert.Equal("room3", first.Stage.GetCurrentRoomId());
        Assert.Empty(first.Stage._saveItemList);

        first.Tap(first.Parts.MessageNext);
        Assert.False(first.Parts.MessageArea.ActiveSelf);
        // Adding an item must write a fresh items file under the old name. Loading it back with
        // count 1 shows that saving works again after the bad file was moved.
        first.Stage.AddItem("coin", true);
        Assert.Equal(1, first.Load<List<SaveItem>>(Define.STR_ITEMS, Define.FILE_NAME_ITEMS)!.Single().itemCount);
    }

    // file, key, the older of two saved versions (the newer one is then truncated), a field that tells it apart.
    public static TheoryData<string, string, string, string?> SavedVersions => new()
    {
        { Define.FILE_NAME_SYSTEM, Define.STR_SYSTEM, """{ "systemClearedEd2": true }""", "systemClearedEd2" },
        { Define.FILE_NAME_CONFIG, Define.STR_CONFIG, """{ "configBgmVolume": 3 }""", "configBgmVolume" },
        { Define.FILE_NAME_ROOMS, StageFixture.SceneName, "\"room3\"", null },
        { Define.FILE_NAME_ITEMS, Define.STR_ITEMS, """[ { "itemId": "coin", "itemCount": 2 } ]""", null },
        { Define.FILE_NAME_KEY_EVENTS, "ke001", """{ "keyEventId": "ke001", "isExecuted": true }""", "isExecuted" },
        { Define.FILE_NAME_SYSTEM_EVENTS, "sy001", """{ "systemEventId": "sy001", "isExecuted": true }""", "isExecuted" },
        { Define.FILE_NAME_GIMMICKS, "gimmick001", """{ "gimmickId": "gimmick001", "inputValueList": [1, 2], "isExecuted": true }""", "isExecuted" },
    };

    /// <summary>
    /// Each row saves two versions of one file, so the first becomes the previous version, then
    /// damages the current one. After the start the older value must be back in the file and, for
    /// rooms, items and key events, in the running stage too.
    /// </summary>
    [Theory]
    [MemberData(nameof(SavedVersions))]
    public void A_save_file_that_cannot_be_read_goes_back_to_its_previous_version_and_the_player_is_told(string file, string key, string older, string? field)
    {
        using var game = new StageFixture(Rooms.FourViews, language: "Japanese");
        game.World.MakeCurrent();
        // Clone detaches the element from its JsonDocument, so it can be kept and compared at the
        // end of the test.
        var olderValue = JsonDocument.Parse(older).RootElement.Clone();
        SaveFiles.Save(key, olderValue, file);
        // The newer version is made from the older by text replacement, so that a comparison can
        // tell them apart: a coin count of 2 becomes 5, a volume of 3 becomes 8, and true becomes
        // false. Had the newer value survived, the checks below would see those numbers.
        SaveFiles.Save(key, JsonDocument.Parse(older.Replace("true", "false").Replace("3", "8").Replace("room3", "room4").Replace("2", "5")).RootElement, file);
        var path = game.Services.SaveStore.PathOf(file);
        var newer = File.ReadAllBytes(path);
        // Keeping the first half of the bytes imitates a write that was interrupted, and leaves
        // the JSON without its closing brackets.
        File.WriteAllBytes(path, newer[..(newer.Length / 2)]);

        game.Start();

        // Loaded as a raw JsonElement so that one test body can handle strings, lists and objects
        // alike.
        var restored = SaveFiles.Load<JsonElement>(key, file);
        // Without a field name the whole value is compared, through the serializer so that spacing
        // does not matter. With one, only that field has to match, and the object may differ
        // elsewhere.
        if (field == null) Assert.Equal(JsonSerializer.Serialize(olderValue), JsonSerializer.Serialize(restored));
        else Assert.Equal(olderValue.GetProperty(field).GetRawText(), restored.GetProperty(field).GetRawText());
        // Only the row for the rooms file saves a room; with the others the game opens in the
        // default room1.
        Assert.Equal(file == Define.FILE_NAME_ROOMS ? "room3" : "room1", game.Stage.GetCurrentRoomId());
        if (file == Define.FILE_NAME_ITEMS) Assert.Equal([("coin", 2)], game.Stage._saveItemList.Select(i => (i.itemId, i.itemCount)));
        if (file == Define.FILE_NAME_KEY_EVENTS) Assert.True(game.Stage.IsExecutedEvent("ke001"));
        Assert.True(game.Parts.MessageArea.ActiveSelf);
        Assert.Equal(MS.MS_SAVE_DATA_RESTORED_JP, game.Stage._messageText!.Value);
        // The unreadable version is kept for recovery by hand; nothing else is set aside.
        Assert.Equal([newer[..(newer.Length / 2)]], Directory.GetFiles(game.DataFolder, file + ".corrupt-*").Select(File.ReadAllBytes));
        // The log must name the file as well, since the message on screen is the same for all
        // rows.
        Assert.Contains(game.Log.Lines, l => l.Level == "warn" && l.Text.Contains(file) && l.Text.Contains("previous version"));
    }

    /// <summary>
    /// Runs the same rows with both versions damaged, so there is nothing to go back to and the
    /// game has to start as if that file had never been written.
    /// </summary>
    [Theory]
    [MemberData(nameof(SavedVersions))]
    public void When_the_previous_version_cannot_be_read_either_both_are_set_aside_and_the_file_starts_afresh(string file, string key, string older, string? field)
    {
        // The rows are shared with the theory above, so this column has to be accepted although
        // this test compares no restored value.
        _ = field;
        using var game = new StageFixture(Rooms.FourViews);
        game.World.MakeCurrent();
        SaveFiles.Save(key, JsonDocument.Parse(older).RootElement, file);
        // The second save pushes the first into the previous version, giving the usual pair of
        // files before both are overwritten with broken text.
        SaveFiles.Save(key, JsonDocument.Parse(older).RootElement, file);
        var path = game.Services.SaveStore.PathOf(file);
        File.WriteAllText(path, "{ torn");
        // Broken in another way than the current version: the key is there but its value and the
        // closing brace are missing.
        File.WriteAllText(path + SaveStore.PreviousSuffix, "{ \"" + key + "\": ");

        game.Start();

        // This pattern needs the corrupt mark directly after the file name, so it does not match
        // the set-aside previous version, whose suffix comes in between. That one is counted
        // separately on the next line.
        Assert.Equal(["{ torn"], Directory.GetFiles(game.DataFolder, file + ".corrupt-*").Select(File.ReadAllText));
        Assert.Single(Directory.GetFiles(game.DataFolder, file + SaveStore.PreviousSuffix + ".corrupt-*"));
        Assert.Equal("room1", game.Stage.GetCurrentRoomId());
        Assert.Equal(MS.MS_SAVE_DATA_SET_ASIDE_EN, game.Stage._messageText!.Value);
        game.Tap(game.Parts.MessageNext);
        Assert.False(game.Parts.MessageArea.ActiveSelf);
    }

    /// <summary>
    /// The save itself is readable here and only its content is out of date, so no file is set
    /// aside and the player sees no message.
    /// </summary>
    [Fact]
    public void A_saved_room_that_the_stage_no_longer_has_starts_the_game_in_the_default_room_and_only_the_log_says_so()
    {
        using var game = new StageFixture(Rooms.FourViews);
        game.World.MakeCurrent();
        SaveFiles.Save(StageFixture.SceneName, "room_renamed", Define.FILE_NAME_ROOMS);

        game.Start();

        Assert.Equal("room1", game.Stage.GetCurrentRoomId());
        Assert.Equal(Rooms.P1, game.Stage.MainCamera!.Transform.Position);
        // An unknown room must not leave the game waiting: touches are accepted at once, and the
        // move further down goes from room1 to room2 as usual.
        Assert.True(game.Stage.IsAvailableTouch());
        Assert.False(game.Parts.MessageArea.ActiveSelf);
        Assert.Contains(game.Log.Lines, l => l.Level == "warn" && l.Text.Contains("room_renamed"));
        game.Tap(game.Parts.MoveLeft);
        game.Run(0.1f);
        Assert.Equal("room2", game.Stage.GetCurrentRoomId());
    }

    [Fact]
    public void The_play_trace_sees_rooms_the_gate_saves_items_and_the_popup()
    {
        using var game = new StageFixture(KeyAndCabinet);
        var stream = new MemoryStream();
        // Attached before Start, so that the first room and the first opening of the gate are
        // recorded too.
        using var trace = GameTrace.Attach(game.World, stream);
        game.Start();
        game.Tap(game.Parts.RoomEventsPanel.FindChild("room1")!.FindChild("Key")!);
        // The trace is still open while the stream is read, so its events must already have been
        // written out. Each line is one JSON object, parsed on its own.
        var events = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string Of(JsonElement e) => e.GetProperty("event").GetString()!;
        Assert.Contains(events, e => Of(e) == "room" && e.GetProperty("id").GetString() == "room1");
        Assert.Contains(events, e => Of(e) == "gate" && e.GetProperty("state").GetString() == "open");
        Assert.Contains(events, e => Of(e) == "item" && e.GetProperty("id").GetString() == "key" && e.GetProperty("count").GetInt32() == 1);
        Assert.Contains(events, e => Of(e) == "save" && e.GetProperty("file").GetString() == Define.FILE_NAME_ITEMS);
        Assert.Contains(events, e => Of(e) == "keyevent" && e.GetProperty("id").GetString() == "ke001");
        Assert.Contains(events, e => Of(e) == "popup" && e.GetProperty("id").GetString() == "key");
    }
}

/// <summary>
/// xUnit creates a new instance for each theory row, so every row gets its own folder, host list
/// and snapshot, and Dispose runs after each.
/// </summary>
[Collection(ProcessWideStatics.Name)]
public sealed class StageValidationTests : IDisposable
{
    /// <summary>
    /// The random last part keeps rows and repeated runs from meeting each other's GameScene.json.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "keyhole-stage-validation", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Taken in a field initializer and so before the test body creates a host; Dispose then
    /// compares against this state.
    /// </summary>
    private readonly LeftBehind _leftBehind = LeftBehind.Snapshot();
    private readonly List<HeadlessHost> _hosts = new();

    public void Dispose()
    {
        // The check may throw, so the folder is removed in the finally block. The folder is
        // created by the tests themselves, hence the test for its existence.
        try { _leftBehind.Check([.. _hosts]); }
        finally { if (Directory.Exists(_folder)) Directory.Delete(_folder, true); }
    }

    /// <summary>
    /// Supplies objects 0 and 1 of the scene and ends in a comma, so another object must follow.
    /// _roomEventsPanel points to /UI/RoomEvents, which each fragment has to provide, and its UI
    /// object becomes index 2.
    /// </summary>
    private const string Stage =
        """
        { "name": "StageManager", "components": [ { "type": "StageManager", "fields": { "_camerasTransform": "/Cameras", "_roomEventsPanel": "/UI/RoomEvents" } } ] },
        { "name": "Cameras", "children": [ { "name": "room1", "components": [ { "type": "RoomInfo" } ] } ] },
        """;

    /// <summary>
    /// room1 has a camera of the same name in the common part, room9 has none. The error is
    /// therefore expected at children[1], the second room under RoomEvents.
    /// </summary>
    private const string MissingRoom =
        """
        { "name": "UI", "rect": {}, "children": [ { "name": "RoomEvents", "rect": {}, "children": [ { "name": "room1", "rect": {} }, { "name": "room9", "rect": {} } ] } ] }
        """;

    /// <summary>
    /// The first event item is empty and passes; the second asks for an animator without naming
    /// one. That gives EventItemList[1] on the object's second component.
    /// </summary>
    private const string MissingAnimator =
        """
        { "name": "UI", "rect": {}, "children": [ { "name": "RoomEvents", "rect": {}, "children": [ { "name": "room1", "rect": {}, "children": [
          { "name": "Drawer", "rect": {}, "components": [ { "type": "TouchAreaImage" }, { "type": "TouchEvent", "fields": { "EventItemList": [ {}, { "useEventAnimator": true } ] } } ] } ] } ] } ] }
        """;

    /// <summary>
    /// RoomEvents is empty here, which is allowed, so the state manager entry without a target is
    /// the only broken rule. States follows UI and is objects[3].
    /// </summary>
    private const string MissingTarget =
        """
        { "name": "UI", "rect": {}, "children": [ { "name": "RoomEvents", "rect": {} } ] }, { "name": "States", "components": [ { "type": "ObjectStateManager", "fields": { "_targetObjects": [ { "isEnabled": true } ] } } ] }
        """;

    // An empty overlay, then one object with an animator that misses what it needs.
    private static string Animator(string components) =>
        "{ \"name\": \"UI\", \"rect\": {}, \"children\": [ { \"name\": \"RoomEvents\", \"rect\": {} } ] }, { \"name\": \"Thing\", \"children\": [ { \"name\": \"Part\" } ], \"components\": [ " + components + " ] }";

    /// <summary>
    /// Each row holds the extra objects, the JSON path expected in the error and a piece of its
    /// message. In the Animator rows UI is objects[2] and Thing is objects[3]; when an
    /// AnimationPlayer comes first, the faulty component is components[1]. A path may name a field
    /// that the JSON leaves out, such as _door1, to show where the value belongs.
    /// </summary>
    public static TheoryData<string, string, string> BrokenStages => new()
    {
        { Animator("{ \"type\": \"FreeAnimator\", \"fields\": { \"_freeAnimatorItems\": [ { \"openTime\": 1 } ] } }"), "$.objects[3].components[0].fields._freeAnimatorItems", "moves nothing" },
        { Animator("{ \"type\": \"MultiFreeAnimator\" }"), "$.objects[3].components[0].fields._freeAnimatorItems", "moves nothing" },
        { Animator("{ \"type\": \"RepeatObjectAnimator\" }"), "$.objects[3].components[0].fields._door1", "neither _door1 nor _door2" },
        { Animator("{ \"type\": \"AnimationAnimator\", \"fields\": { \"_clipName\": \"Open\" } }"), "$.objects[3].components[0].fields._animator", "no _animator plays it" },
        { Animator("{ \"type\": \"AnimationPlayer\", \"fields\": { \"States\": [ { \"Name\": \"Idle\" } ] } }, { \"type\": \"AnimationAnimator\", \"fields\": { \"_animator\": \".\", \"_clipName\": \"Open\" } }"), "$.objects[3].components[1].fields._clipName", "no state \"Open\"" },
        { Animator("{ \"type\": \"CameraAnimator\", \"fields\": { \"_changeCameraList\": [ { \"cameraChangeTime\": 1 } ] } }"), "$.objects[3].components[0].fields._targetCamera", "no _targetCamera" },
        { Animator("{ \"type\": \"AnimationPlayer\", \"fields\": { \"States\": [ { \"Name\": \"Burn\" } ] } }, { \"type\": \"RoomAnimationAndSoundPlayer\", \"fields\": { \"_animator\": \".\", \"_clipName\": \"Burn\", \"_useSwitchObject\": true } }"), "$.objects[3].components[1].fields._objectToShow", "_useSwitchObject" },
        { Animator("{ \"type\": \"LightFlicker\" }"), "$.objects[3].components[0].fields.flicker", "needs a Light" },
        { MissingRoom, "$.objects[2].children[0].children[1].name", "room9" },
        { MissingAnimator, "$.objects[2].children[0].children[0].children[0].components[1].fields.EventItemList[1].eventAnimator", "animator" },
        { MissingTarget, "$.objects[3].components[0].fields._targetObjects[0].target", "missing" },
    };

    [Theory]
    [MemberData(nameof(BrokenStages))]
    public void A_stage_that_breaks_the_rules_fails_to_load_naming_the_file_and_the_place(string more, string location, string problem)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "GameScene.json"), "{ \"name\": \"GameScene\", \"objects\": [" + Stage + more + "] }");
        var host = new HeadlessHost();
        _hosts.Add(host);
        host.World.Scenes.AddSource(new ValidatedStageSource(new JsonSceneSource(_folder)));
        // The rules are checked during loading, so the exception comes from LoadScene and not from
        // adding the source.
        var e = Assert.Throws<SceneLoadException>(() => host.World.Scenes.LoadScene("GameScene"));
        Assert.Equal(location, e.JsonPath);
        Assert.EndsWith("GameScene.json", e.File);
        Assert.Contains(problem, e.Message);
        // A refused scene must not stay behind half loaded in the list of scenes.
        Assert.DoesNotContain(host.World.Scenes.LoadedScenes, s => s.Name == "GameScene");
    }

    /// <summary>
    /// The first row is the MissingRoom fragment with room9 cut out. The replaced text has to match
    /// that fragment character for character, or the row would still hold the broken stage.
    /// </summary>
    public static TheoryData<string> GoodStages => new()
    {
        MissingRoom.Replace(", { \"name\": \"room9\", \"rect\": {} }", ""),
        // Each animator with what it needs; a clip animator without a clip and an object animator without parts are allowed.
        Animator("""
            { "type": "FreeAnimator", "fields": { "_freeAnimatorItems": [ { "target": "./Part" } ] } },
            { "type": "RepeatObjectAnimator", "fields": { "_door2": "./Part" } },
            { "type": "AnimationPlayer", "fields": {
              "States": [ { "Name": "Rest" }, { "Name": "Open", "Clip": "box_open" } ],
              "Clips": [ { "Name": "box_open", "Length": 1.2, "Loop": true,
                "Tracks": [ { "Path": "Part", "Property": "LocalEulerAngles", "Keys": [ { "Time": 0, "Value": [0, 0, 0, 0] }, { "Time": 1.2, "Value": [-75, 0, 0, 0] } ] } ],
                "Events": [ { "Time": 1.2, "Operation": "CallFinishAnimationFromAnimationClip" } ] } ] } },
            { "type": "AnimationAnimator", "fields": { "_animator": ".", "_clipName": "Open" } },
            { "type": "AnimationAnimator" },
            { "type": "ObjectAnimator" },
            { "type": "Camera" },
            { "type": "CameraAnimator", "fields": { "_targetCamera": ".", "_changeCameraList": [ { "cameraChangeTime": 1 } ] } },
            { "type": "MultiFreeAnimator", "fields": { "_cameraAnimator": "." } },
            { "type": "MeshRenderer", "fields": { "Materials": [ "wood" ] } },
            { "type": "RoomAnimationAndSoundPlayer", "fields": { "_animator": ".", "_clipName": "Open", "_animationSound": "fire_crackle", "_useSwitchObject": true, "_objectToHide": "./Part",
              "_andOrLockRestrictEnableList": [ { "andOrLockRestrictEnableListItem": [ { "andOrLockRestrictId": "ke010", "isExecuted": true } ] } ],
              "_useMeshEmissionColor": true, "_mesh": ".", "_defaultMeshEmissionColor": "#FF7A2A" } },
            { "type": "Light" },
            { "type": "LightFlicker" }
            """),
    };

    [Theory]
    [MemberData(nameof(GoodStages))]
    public void A_stage_that_keeps_the_rules_loads(string ui)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "GameScene.json"), "{ \"name\": \"GameScene\", \"objects\": [" + Stage + ui + "] }");
        var host = new HeadlessHost();
        _hosts.Add(host);
        // The table holds "wood" because the MeshRenderer in the second row refers to its material
        // by that name.
        host.World.Scenes.AddSource(new ValidatedStageSource(new JsonSceneSource(_folder, new AssetTable().Add("wood", new Material()))));
        host.World.Scenes.LoadScene("GameScene");
        Assert.Equal("GameScene", host.World.Scenes.ActiveScene.Name);
    }
}
