using System.Numerics;
using System.Text.Json.Nodes;
using AppProperty;
using Keyhole.Engine;
using static Keyhole.Authoring.Stage.Build;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// The first stage, "GameScene": the study with its viewpoints, the stage controller, the
/// interface (tap areas, move buttons, inventory strip, item popup, message box, fader), the item
/// close-up scene and the message table. Tap areas are placed where the objects they stand for
/// appear from each viewpoint.
/// </summary>
public sealed partial class StudyStage
{
    public const string SceneName = "GameScene";
    public const float MainFieldOfView = 66f;
    public const string ItemViewTexture = "ItemView@900x900";
    public const int ItemViewSize = 900;
    /// <summary>Centre of the item picture on the reference frame (y up).</summary>
    public static readonly Vector2 ItemPictureCentre = new(540, 990);

    public sealed record Viewpoint(string Id, Vector3 Position, Vector3 Euler, float Far = 30f);

    // Eye height 1.55 m for the four walls; bent over for the close-ups.
    public static readonly Viewpoint[] Viewpoints =
    [
        new("room01", new(0.0f, 1.55f, -1.3f), new(10, 0, 0)),
        new("room02", new(-0.95f, 1.55f, 0.5f), new(10, 90, 0)),
        new("room03", new(0.0f, 1.55f, 1.25f), new(9, 180, 0)),
        new("room04", new(0.95f, 1.55f, 0.3f), new(11, 270, 0)),
        new("room11", new(0.05f, 1.4f, 1.2f), new(44, 0, 0), 6f),
        new("room20", new(-0.45f, 1.45f, 0.55f), new(6, 90, 0), 12f),
        new("room21", new(0.05f, 1.3f, 0.75f), new(3, 90, 0), 6f),
        // Puzzle close-ups: the drawer's lock, the strongbox in the cabinet, the bookshelf, the studs on the fireplace.
        new("room12", new(-0.15f, 0.7f, 1.6f), new(16, 0, 0), 3f),
        new("room22", new(1.02f, 1.0f, 0.70f), new(14, 90, 0), 3f),
        new("room31", PuzzleViews.Shelf.Position, PuzzleViews.Shelf.Euler, 4f),
        // Level with the lintel and high enough that the fire below stays out of the picture.
        new("room41", new(-0.6f, 1.15f, 0.32f), new(2, 270, 0), 3f),
    ];

    private readonly List<SceneNode> _roots = new();
    private readonly StudyRoom _room = new();
    private readonly Dictionary<string, SceneNode> _groups = new();
    private SceneNode _itemScene = null!, _targetItem = null!, _itemEventsPanel = null!, _itemCamera = null!;
    public List<(string Template, SceneNode Root)> BundleTemplates { get; } = new();

    /// <summary>Where every tap area is printed as it is placed ("stage --areas"), if anywhere.</summary>
    private readonly TextWriter? _areaLog;

    public StudyStage(TextWriter? areaLog = null)
    {
        _areaLog = areaLog;
        _roots.Add(StageMenu.SceneChangeRoot());
        _roots.Add(_room.Root);
        Sound();
        Cameras();
        Controller();
        ItemScene();
        RoomEvents();
        Hud();
        ItemPopup();
        MessageBox();
        Fader();
        Animators();
        Puzzles();
        ObjectStates();
        Items();
        Messages();
        _roots.AddRange(StageMenu.Roots());
    }

    public JsonObject ToJson() => new()
    {
        ["//"] = "The study: four walls, two close-ups and a relay. Written by the authoring command \"stage\"; edit the generator, not this file.",
        ["name"] = SceneName,
        ["objects"] = new JsonArray(_roots.Select(r => (JsonNode)r.ToJson()).ToArray()),
    };

    private SceneNode Root(string name)
    {
        var n = new SceneNode(name);
        _roots.Add(n);
        return n;
    }

    private void Sound()
    {
        var s = Root("SoundManager");
        var effects = new[]
        {
            "button_switch1", "button_switch2", "button_switch10", "button_switch12", "button_switch14", "suzu2", "item_get1",
            "walk_footstep1", "gimmick_clear", "gimmick_ng", "fly_short1", "fly_short2", "fly_short3", "tv1", "key_insert1",
            "key_unlock1", "drawer_slide", "door_creak", "latch_open", "lock_rattle", "paper_rustle", "switch_click", "refuse_thud",
            "dial_tick", "fire_crackle",
        };
        s.Component("SoundManager", new JsonObject
        {
            ["bgmSoundDatas"] = Json.List(new JsonObject { ["bgmName"] = "bgm_game1", ["audioClip"] = "bgm_game1", ["volume"] = 0.7f }),
            ["seSoundDatas"] = new JsonArray(effects.Select(e => (JsonNode)new JsonObject { ["seName"] = e, ["audioClip"] = e, ["volume"] = 1f }).ToArray()),
        });
    }

    private void Cameras()
    {
        var main = Root("MainCamera");
        var first = Viewpoints[0];
        main.Position = first.Position;
        main.Euler = first.Euler;
        main.Component("Camera", new JsonObject
        {
            ["FieldOfView"] = MainFieldOfView, ["NearClip"] = 0.03f, ["FarClip"] = 30f, ["CullingMask"] = RoomMask,
            ["BackgroundColor"] = "#0d0b0a",
        });
        main.Component("FovAdjuster");

        var cameras = Root("Cameras");
        foreach (var v in Viewpoints)
        {
            var o = new SceneNode(v.Id, cameras) { Position = v.Position, Euler = v.Euler };
            // The camera on a viewpoint only records how the view was authored; it never draws.
            o.Component("Camera", new JsonObject { ["FieldOfView"] = MainFieldOfView, ["NearClip"] = 0.03f, ["FarClip"] = v.Far, ["CullingMask"] = RoomMask }, enabled: false);
            o.Component("RoomInfo", RoomInfo(v.Id));
        }
    }

    private static JsonObject RoomInfo(string id)
    {
        var f = new JsonObject();
        void Ring(string left, string right) { f["leftRoomId"] = left; f["rightRoomId"] = right; }
        switch (id)
        {
            // Facing north, a right turn faces east.
            case "room01": Ring("room04", "room02"); break;
            case "room02": Ring("room01", "room03"); break;
            case "room03": Ring("room02", "room04"); break;
            case "room04": Ring("room03", "room01"); break;
            case "room11":
                f["backRoomId"] = "room01";
                f["useMoveStepBack"] = true;
                f["moveRoomTypeForStepBack"] = "MOVE_FADE";
                break;
            case "room20":
                f["backRoomId"] = "room02";
                f["moveRoomTypeForStepBack"] = "MOVE_WALK";
                f["useProxyRoomId"] = true;
                f["proxyRoomId"] = "room02";
                break;
            case "room21":
                f["backRoomId"] = "room02";
                f["useMoveStepBack"] = true;
                f["moveRoomTypeForStepBack"] = "MOVE_WALK";
                f["useRelayMoveBack"] = true;
                f["relayMoveBackRoomId"] = "room20";
                // A close-up is no place to wake up in: a restart stands in front of the cabinet.
                f["useProxyRoomId"] = true;
                f["proxyRoomId"] = "room02";
                break;
        }
        // A close-up is no place to wake up in: a restart stands at the wall it belongs to.
        if (PuzzleWalls.TryGetValue(id, out var wall))
        {
            f["backRoomId"] = wall;
            f["useMoveStepBack"] = true;
            // A cut back, so what a solved puzzle sets going runs from the wall's own view.
            f["moveRoomTypeForStepBack"] = "MOVE_NULL";
            f["useProxyRoomId"] = true;
            f["proxyRoomId"] = id == "room22" ? "room02" : wall;
        }
        // The fire burns, glows and crackles while the player faces it.
        if (id is "room04" or "room41") f["roomAnimationAndSoundPlayer"] = "/Study/West/Fireplace/Flames";
        f["roomNameJP"] = StudyTexts.JapaneseName(id);
        f["roomNameEN"] = StudyTexts.EnglishName(id);
        return f;
    }

    /// <summary>Each puzzle close-up and the viewpoint it steps back to.</summary>
    private static readonly Dictionary<string, string> PuzzleWalls = new()
    {
        ["room12"] = "room11", ["room22"] = "room21", ["room31"] = "room03", ["room41"] = "room04",
    };

    private void Controller()
    {
        var s = Root("StageManager");
        s.Component("SaveDataController");
        s.Component("StageManager", new JsonObject
        {
            ["_saveDataController"] = "/StageManager", ["_zulStartScreen"] = "/SceneChange",
            ["_storyController"] = "/" + Story.StoryScreen.CanvasName,
            ["MainCamera"] = "/MainCamera",
            ["ItemCamera"] = "/ItemScene/ItemCamera",
            ["_camerasTransform"] = "/Cameras",
            ["_roomEventsCanvas"] = "/RoomEventsCanvas",
            ["_roomEventsPanel"] = "/RoomEventsCanvas/RoomEventsPanel",
            ["_roomName"] = "/Hud/RoomNamePlate/RoomName",
            ["_roomNameBackgroundImage"] = "/Hud/RoomNamePlate",
            ["_defaultRoomId"] = "room01",
            ["_moveButtons"] = "/Hud/MoveButtons",
            ["_moveLeftButton"] = "/Hud/MoveButtons/MoveLeftButton",
            ["_moveRightButton"] = "/Hud/MoveButtons/MoveRightButton",
            ["_moveBackButton"] = "/Hud/MoveButtons/MoveBackButton",
            ["_moveStepBackButton"] = "/Hud/MoveButtons/MoveStepBackButton",
            ["_gimmickResetButton"] = "/Hud/GimmickReset",
            ["_itemLight"] = "/ItemScene/ItemLight",
            ["_itemPopupCanvas"] = "/ItemPopupCanvas",
            ["_itemPopupBackgroundCanvas"] = "/ItemPopupBackgroundCanvas",
            ["_itemEventsCanvas"] = "/ItemEventsCanvas",
            ["_itemEventsPanel"] = "/ItemEventsCanvas/ItemEventsPanel",
            ["_itemListContent"] = "/Hud/ItemStrip/ItemListContent",
            ["_itemBox"] = "/Hud/ItemCellTemplate",
            ["_targetItem"] = "/ItemScene/TargetItem",
            ["_itemPopupName"] = "/ItemPopupCanvas/ItemPopupPanel/ItemPopupName",
            ["_messageDataBase"] = "/Messages",
            ["_messageArea"] = "/MessageCanvas/MessageArea",
            ["_messageText"] = "/MessageCanvas/MessageArea/MessageText",
            ["_messageCloseButton"] = "/MessageCanvas/MessageArea/MessagePageMark",
            ["_messageEndMark"] = "/MessageCanvas/MessageArea/MessageEndMark",
            ["_messagePageCount"] = "/MessageCanvas/MessageArea/MessagePageCount",
        });
        ResultScreen.StageFields((JsonObject)s.Components.Last(c => (string?)c["type"] == "StageManager")["fields"]!);
    }

    // ---------------------------------------------------------------- item close-up scene

    private void ItemScene()
    {
        _itemScene = Root("ItemScene");
        _itemScene.Position = new Vector3(0, -20, 0);
        _itemScene.Layer = Layers.Item;
        _itemCamera = new SceneNode("ItemCamera", _itemScene) { Position = new Vector3(0, 0, -3), Layer = Layers.Item };
        _itemCamera.Component("Camera", new JsonObject
        {
            ["FieldOfView"] = 30f, ["NearClip"] = 0.1f, ["FarClip"] = 10f, ["CullingMask"] = ItemMask, ["Depth"] = -1f,
            ["BackgroundColor"] = "#1c1612", ["TargetTexture"] = ItemViewTexture,
        }, enabled: false);
        var light = DirectionalLight(_itemScene, "ItemLight", new Vector3(32, -28, 0), "#fff0dc", 1.1f, ItemMask);
        light.Layer = Layers.Item;
        ((JsonObject)light.Components[0]["fields"]!)["Intensity"] = 1.1f;
        light.Components[0]["enabled"] = false;
        var fill = DirectionalLight(_itemScene, "ItemFill", new Vector3(-20, 150, 0), "#8ea4d0", 0.35f, ItemMask);
        fill.Layer = Layers.Item;
        _targetItem = new SceneNode("TargetItem", _itemScene) { Layer = Layers.Item };
    }

    /// <summary>Screen rectangle (reference pixels, y up) of nodes seen from a viewpoint of the main camera.</summary>
    public static (Vector2 Min, Vector2 Max) Project(Viewpoint v, IEnumerable<SceneNode> nodes)
    {
        var camObject = SceneObject.CreateDetached("probe");
        camObject.Transform.LocalPosition = v.Position;
        camObject.Transform.LocalEulerAngles = v.Euler;
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = MainFieldOfView;
        cam.NearClip = 0.03f;
        return ProjectWith(cam, nodes, 1920, v.Id);
    }

    private static (Vector2 Min, Vector2 Max) ProjectWith(Camera cam, IEnumerable<SceneNode> nodes, float height, string where)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        int count = 0;
        foreach (var p in nodes.SelectMany(n => n.SelfAndDescendants()).SelectMany(n => n.WorldCorners()))
        {
            var s = cam.WorldToScreenPoint(p);
            if (s.Z < cam.NearClip) throw new InvalidOperationException($"{where}: a tapped object reaches behind the camera");
            var r = new Vector2(s.X, height - s.Y);
            min = Vector2.Min(min, r); max = Vector2.Max(max, r);
            count++;
        }
        if (count == 0) throw new InvalidOperationException($"{where}: nothing to project");
        return (min, max);
    }

    // ---------------------------------------------------------------- tap areas

    private void RoomEvents()
    {
        var canvas = Canvas(null, "RoomEventsCanvas", 0);
        _roots.Add(canvas);
        var panel = Ui(canvas, "RoomEventsPanel", UiRect.Stretch());
        foreach (var v in Viewpoints) _groups[v.Id] = Ui(panel, v.Id, UiRect.Stretch());

        // North wall.
        Area("room01", "DeskArea", [_room.Desk], Entry("MOVE_ROOM", "room11", e => e["moveType"] = "MOVE_FADE"));
        Area("room01", "WindowArea", [_room.Window.Find("Sky")], Message("msg_window"));
        Area("room01", "PictureArea", [_room.Picture], Message("msg_picture"));
        Area("room01", "GlobeArea", [_room.Globe], Entry("DISPLAY_MESSAGE", "msg_globe", e => Animator(e, _room.GlobeSpin.Path)));

        // The desk, up close: the drawer (closed and pulled out), the note inside, the watch, the lamp.
        Area("room11", "LampArea", [_room.DeskLamp], Message("msg_lamp"));
        var drawerClosed = Entry("OBJECT_ACTION", "ac001", e =>
        {
            e["isUndoEvent"] = true;
            Animator(e, "/Study/North/Desk/Drawer");
            OrLock(e, ("ac001", false), (DialId, true));
        });
        Area("room11", "DrawerArea", [_room.DrawerFront], drawerClosed, active: false);
        var closedAt = _room.Drawer.Position;
        _room.Drawer.Position = closedAt + new Vector3(0, 0, -StudyRoom.DrawerTravel);
        Area("room11", "DrawerOpenArea", [_room.DrawerFront], Entry("OBJECT_ACTION", "ac001", e =>
        {
            e["isUndoEvent"] = true;
            Animator(e, "/Study/North/Desk/Drawer");
            OrLock(e, ("ac001", true));
        }), active: false);
        // Reading the note the first time is recorded (ke013): it tells how the watch's compass lock opens.
        Area("room11", "NoteArea", [_room.DrawerNote],
        [
            Entry("KEY_EVENT", "ke013", e =>
            {
                e["isOnetimeEvent"] = true;
                OrLock(e, ("ac001", true));
                e["usePostEventMessage"] = true;
                e["postEventMessageId"] = "msg_note";
            }),
            Entry("DISPLAY_MESSAGE", "msg_note", e => OrLock(e, ("ac001", true))),
        ], active: false, pad: 18);
        _room.Drawer.Position = closedAt;
        Area("room11", "WatchArea", [_room.DeskWatch], Entry("GET_ITEM", "ke001", e =>
        {
            e["isOnetimeEvent"] = true;
            e["eventItemId"] = "item001";
            AndAll(e, "ke001");
            e["useImmediatelyRefreshObjectState"] = true;
            e["objectStateManager"] = "/StageStates/DeskStates";
        }), pad: 30);

        // East wall and the cabinet.
        Area("room02", "CabinetArea", [_room.Cabinet], Entry("MOVE_ROOM", "room21", e =>
        {
            e["moveType"] = "MOVE_WALK";
            e["useRelayMove"] = true;
            e["relayMoveRoomId"] = "room20";
        }));
        Area("room02", "PlantArea", [_room.Plant], Message("msg_plant"));
        Area("room02", "MirrorArea", [_room.Root.Find("East").Find("Mirror")], Message("msg_mirror"));

        // While locked, the door rattles and says so. Its first tap runs the rattle as a one-time key event
        // (the rattle animator moves nothing), later taps are locked taps that shake the door.
        Area("room21", "CabinetLockedArea", [_room.CabinetDoor], Entry("KEY_EVENT", "ke010", e =>
        {
            e["isOnetimeEvent"] = true;
            AndAll(e, "ke003");
            Animator(e, "/Study/East/Cabinet/LockRattle");
            e["usePostEventMessage"] = true;
            e["postEventMessageId"] = "msg_cabinet_locked";
        }));
        // With the small key selected, this area lies over the locked one and opens the door.
        // With the small key selected, this area lies over the locked one: the key goes into the lock
        // and turns (ke003, the key is used up), then the door swings open on its own (ke011).
        var door = Area("room21", "CabinetDoorArea", [_room.CabinetDoor], Entry("KEY_EVENT", "ke003", e =>
        {
            e["isOnetimeEvent"] = true;
            e["useRequiredItem"] = true;
            e["requiredItemList"] = Json.List(new JsonObject { ["itemId"] = "item002", ["useItemRemove"] = true });
            AndAll(e, "ke003");
            Animator(e, "/Study/East/Cabinet/DoorPivot/LockKey");
        }), active: false);
        var followUp = Ui(_groups["room21"], "DoorSwing", UiRect.Stretch(), active: false);
        followUp.Component("TouchEvent", new JsonObject
        {
            ["EventItemList"] = Json.List(Entry("KEY_EVENT", "ke011", e =>
            {
                e["isOnetimeEvent"] = true;
                AndAll(e, "ke011");
                Animator(e, "/Study/East/Cabinet");
                e["usePostEventMessage"] = true;
                e["postEventMessageId"] = "msg_cabinet_opened";
            })),
        });
        ((JsonObject)door.Components.First(c => (string?)c["type"] == "TouchEvent")["fields"]!)["SubsequentTouchEvent"] = followUp.Path;

        // South wall.
        Area("room03", "DoorArea", [_room.Door], Message("msg_door"));
        Area("room03", "BookcaseArea", [_room.Bookcase], Message("msg_books"));
        // Once the volumes are in order, the shelf can be looked at again up close.
        Area("room03", "ShelfArea", [_room.Bookcase.Find("Shelf1"), _room.Bookcase.Find("Shelf3")], Entry("MOVE_ROOM", "room31", e =>
        {
            e["moveType"] = "MOVE_WALK";
            OrLock(e, (VolumesId, true));
        }), active: false, pad: 0);

        // West wall. Once the studs are solved the last key lies in the embers (ke012), too hot to take
        // until the fire has burned out (ke014, waited out by the clock). Reaching in while it burns
        // is warned against once (ke015); the next reach snatches it: the bad ending. From the ash the
        // key is taken cool: the true ending with the watch back on its stand (ke005), else the normal one.
        var opening = _room.Fireplace.Find("Opening");
        Area("room04", "FireArea", [opening], Entry("DISPLAY_MESSAGE", "msg_fire", e => OrLock(e, (StudsId, false))));
        Area("room04", "FireKeyArea", [opening],
        [
            Entry("KEY_EVENT", "ke015", e =>
            {
                e["isOnetimeEvent"] = true;
                OrLock(e, (StudsId, true), (FireOutId, false));
                e["usePostEventMessage"] = true;
                e["postEventMessageId"] = "msg_key_hot";
            }),
            Entry("CLEAR_GAME", Define.STR_ED3, e => OrLock(e, (StudsId, true), (FireOutId, false))),
        ], active: false);
        // One area for each ending from the ash, as an area's entries must share their conditions for the
        // room's refresh to show it right.
        Area("room04", "AshKeyArea", [opening], Entry("CLEAR_GAME", Define.STR_ED2, e => OrLock(e, (FireOutId, true), ("ke005", false))), active: false);
        Area("room04", "AshKeyWatchArea", [opening], Entry("CLEAR_GAME", Define.STR_ED1, e => OrLock(e, (FireOutId, true), ("ke005", true))), active: false);
        // The clock chimes. Once the key is in the fire, sitting down by it waits the fire out, over the
        // clock's own area; the message tells whether the watch on its stand ticks along with it. When it
        // closes, the flames sink into the embers and go out (ke014), and the key lies in the ash.
        Area("room04", "ClockArea", [_room.MantelClock], Entry("DISPLAY_MESSAGE", "msg_clock", e => Animator(e, _room.MantelClock.Path)), pad: 16);
        var fireDies = FollowUp("room04", "FireDies", Entry("KEY_EVENT", FireOutId, e =>
        {
            e["isOnetimeEvent"] = true;
            Animator(e, FlamesPath);
            e["usePostEventMessage"] = true;
            e["postEventMessageId"] = "msg_fire_ash";
            e["useImmediatelyRefreshObjectState"] = true;
            e["objectStateManager"] = FireStatesPath;
        }));
        foreach (var (name, watchHung, message) in new[] { ("ClockWaitArea", false, "msg_fire_out_stand"), ("ClockWaitWatchArea", true, "msg_fire_out") })
        {
            var wait = Area("room04", name, [_room.MantelClock], Entry("DISPLAY_MESSAGE", message, e =>
            {
                OrLock(e, (StudsId, true), (FireOutId, false), ("ke005", watchHung));
                Animator(e, _room.MantelClock.Path);
            }), active: false, pad: 16);
            ((JsonObject)wait.Components.First(c => (string?)c["type"] == "TouchEvent")["fields"]!)["SubsequentTouchEvent"] = fireDies.Path;
        }
        // The stand: three areas over it, so that a click on the stand reaches the one that fits. Empty:
        // its message, and while the watch is selected the hang above it (ke005 set). With the watch on
        // it: only the take-back, which needs nothing selected. What shows follows ke005, not whether
        // the hung watch is drawn yet, so a game restored with the watch on the stand can take it back.
        Area("room04", "StandEmptyArea", [_room.WatchStand], Entry("DISPLAY_MESSAGE", "msg_stand_empty", e => OrLock(e, ("ke005", false))), pad: 30);
        Area("room04", "StandArea", [_room.WatchStand], StandEntry(e =>
        {
            e["useRequiredItem"] = true;
            e["requiredItemList"] = Json.List(new JsonObject { ["itemId"] = "item001", ["useItemRemove"] = true });
            e["usePostEventMessage"] = true;
            e["postEventMessageId"] = "msg_stand_set";
            OrLock(e, ("ke005", false));
        }), active: false, pad: 30);
        Area("room04", "StandWatchArea", [_room.WatchStand], StandEntry(e => OrLock(e, ("ke005", true))), active: false, pad: 30);
    }

    /// <summary>The watch stand's entry: hangs the watch when it is not there, takes it back when it is.</summary>
    private JsonObject StandEntry(Action<JsonObject> more) => Entry("SET_OR_GET_ITEM", "ke005", e =>
    {
        e["eventItemId"] = "item001";
        e["eventItemObject"] = _room.StandWatch.Path;
        e["useCustomSound"] = true;
        e["customSoundId"] = "switch_click";
        more(e);
    });

    private static JsonObject Entry(string type, string id, Action<JsonObject>? more = null)
    {
        var e = new JsonObject { ["eventType"] = type, ["eventId"] = id };
        more?.Invoke(e);
        return e;
    }

    private static JsonObject Message(string id) => Entry("DISPLAY_MESSAGE", id);

    private static void Animator(JsonObject e, string path) { e["useEventAnimator"] = true; e["eventAnimator"] = path; }

    private static void AndAll(JsonObject e, params string[] ids) { e["useAndAllRestrictEnableList"] = true; e["andAllRestrictEnableList"] = Json.Strings(ids); }

    private static JsonArray Conditions(params (string Id, bool Executed)[] all) => Json.List(new JsonObject
    {
        ["andOrLockRestrictEnableListItem"] = new JsonArray(all.Select(c => (JsonNode)new JsonObject { ["andOrLockRestrictId"] = c.Id, ["isExecuted"] = c.Executed }).ToArray()),
    });

    private static void OrLock(JsonObject e, params (string Id, bool Executed)[] all)
    {
        e["useAndOrLockRestrictEnableList"] = true;
        e["andOrLockRestrictEnableList"] = Conditions(all);
    }

    private SceneNode Area(string room, string name, SceneNode[] targets, JsonObject entry, bool active = true, float pad = 12) =>
        Area(room, name, targets, [entry], active, pad);

    private SceneNode Area(string room, string name, SceneNode[] targets, JsonObject[] entries, bool active = true, float pad = 12)
    {
        var v = Viewpoints.First(p => p.Id == room);
        var (min, max) = Project(v, targets);
        _areaLog?.WriteLine($"{room}/{name}: x {min.X:0}..{max.X:0}, y {min.Y:0}..{max.Y:0}");
        min -= new Vector2(pad); max += new Vector2(pad);
        // Keep areas on the screen, below the inventory strip and above the back arrow; the arrows
        // at the side edges lie on a higher layer and take their own presses.
        min = Vector2.Clamp(min, new Vector2(16, 180), new Vector2(1064, 1580));
        max = Vector2.Clamp(max, new Vector2(16, 180), new Vector2(1064, 1580));
        if (max.X - min.X < 60 || max.Y - min.Y < 60)
            throw new InvalidOperationException($"{room}/{name}: the tap area would be {max - min} reference pixels, too small to hit; the object is not in view");
        // The arrows take presses before the tap areas: an object under an arrow could not be reached there.
        var info = RoomInfo(room);
        for (int i = 0; i < MoveArrows.Length; i++)
        {
            bool shown = MoveArrows[i].Name switch
            {
                "MoveLeftButton" => info["leftRoomId"] != null,
                "MoveRightButton" => info["rightRoomId"] != null,
                _ => info["backRoomId"] != null,
            };
            var (amin, amax) = MoveArrowRect(i);
            var (omin, omax) = (Vector2.Max(min + new Vector2(pad), amin), Vector2.Min(max - new Vector2(pad), amax));
            if (shown && omin.X < omax.X && omin.Y < omax.Y)
                throw new InvalidOperationException($"{room}/{name}: the object lies under {MoveArrows[i].Name}; move one of them");
        }
        var o = Ui(_groups[room], name, UiRect.FromBottomLeft(min.X, min.Y, max.X - min.X, max.Y - min.Y), active);
        Image(o, "#ffffff00", sprite: "frame_event", type: "TouchAreaImage");
        ((JsonObject)o.Components[0]["fields"]!).Remove("PreserveAspect");
        o.Component("TouchEvent", new JsonObject { ["EventItemList"] = new JsonArray(entries.Select(x => (JsonNode)x.DeepClone()).ToArray()) });
        o.Component("TouchAreaTarget", new JsonObject { ["targets"] = Json.Strings(targets.Select(t => t.Path).ToArray()) });
        return o;
    }

    // ---------------------------------------------------------------- interface

    private void Hud()
    {
        var hud = Canvas(null, "Hud", 25);
        _roots.Add(hud);

        // Inventory strip along the top edge; the room's name sits in the strip's lower band, so it never
        // covers what the room shows.
        var strip = Panel(hud, "ItemStrip", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -StripCentreFromTop), new Vector2(1020, StripHeight)), radius: 28);
        var content = Ui(strip, "ItemListContent", new UiRect(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(25, -95), new Vector2(970, 160)));
        content.Component("RowLayout", new JsonObject { ["Spacing"] = 12f });

        var cell = Ui(hud, "ItemCellTemplate", new UiRect(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(160, 160)), active: false);
        Image(cell, "#2a221ccc", radius: 20, border: 2);
        Image(Ui(cell, "Icon", UiRect.Anchored(new Vector2(0.5f), Vector2.Zero, new Vector2(128, 128))), "#ffffff", raycast: false);
        var over = Ui(cell, "Selected", UiRect.Stretch());
        var overImage = Image(over, "#e8c27733", radius: 20, border: 6, raycast: false, enabled: false);
        ((JsonObject)overImage["fields"]!)["BorderColor"] = "#f2d08cff";
        var badge = Ui(cell, "Badge", UiRect.Anchored(new Vector2(1, 0), new Vector2(-30, 28), new Vector2(56, 48)));
        Label(badge, "Count", UiRect.Stretch(), "", 36, "#f2d08c", bold: true, enabled: false);
        cell.Component("ListItemButton", new JsonObject
        {
            ["_itemImage"] = "./Icon", ["_overImage"] = "./Selected", ["_itemCountText"] = "./Badge/Count",
        });

        var plate = Ui(hud, "RoomNamePlate", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -(StripCentreFromTop + StripHeight / 2f - 34)), new Vector2(980, 52)));
        Image(plate, "#f2e6cc12", radius: 26, raycast: false, enabled: false);
        Label(plate, "RoomName", UiRect.Stretch(), "", 36, SubtleText, enabled: false);

        // Move arrows low on the left and right edges, where every wall shows only floor, and the back
        // move at the bottom edge.
        var moves = Ui(hud, "MoveButtons", UiRect.Stretch());
        foreach (var (name, anchor, position, size, arrow) in MoveArrows)
            MoveButton(moves, name, anchor, position, size, arrow, name == "MoveLeftButton" ? "ButtonClickForMoveToLeftRoom"
                : name == "MoveRightButton" ? "ButtonClickForMoveToRightRoom" : "ButtonClickForMoveToBackRoom");

        // The open puzzle's reset, beside the back move; the stage shows it only during a visit.
        MoveButton(hud, "GimmickReset", new(1, 0), new(-120, 96), new(150, 104), "reset", "ButtonClickForResetGimmick");
    }

    public const float StripCentreFromTop = 160, StripHeight = 250;

    /// <summary>The move buttons: name, anchor, position from the anchor, size (reference pixels) and arrow picture.</summary>
    public static readonly (string Name, Vector2 Anchor, Vector2 Position, Vector2 Size, string Arrow)[] MoveArrows =
    [
        ("MoveLeftButton", new(0, 0.5f), new(62, -692), new(100, 150), "arrow_left"),
        ("MoveRightButton", new(1, 0.5f), new(-62, -692), new(100, 150), "arrow_right"),
        ("MoveBackButton", new(0.5f, 0), new(0, 96), new(200, 104), "arrow_down"),
        ("MoveStepBackButton", new(0.5f, 0), new(0, 96), new(200, 104), "arrow_back"),
    ];

    /// <summary>Where a move button lies on the reference frame (y up).</summary>
    public static (Vector2 Min, Vector2 Max) MoveArrowRect(int index)
    {
        var (_, anchor, position, size, _) = MoveArrows[index];
        var centre = anchor * new Vector2(1080, 1920) + position;
        return (centre - size / 2, centre + size / 2);
    }

    private static void MoveButton(SceneNode parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string arrow, string operation)
    {
        var b = Ui(parent, name, UiRect.Anchored(anchor, position, size), active: name is "MoveLeftButton" or "MoveRightButton");
        Image(b, "#0f0c0a80", radius: 34, border: 2);
        Image(Ui(b, "Arrow", UiRect.Anchored(new Vector2(0.5f), Vector2.Zero, new Vector2(76, 76))), "#f5eedfd8", sprite: arrow, raycast: false);
        b.Component("Button", new JsonObject
        {
            ["TargetGraphic"] = ".", ["PressedColor"] = "#c8c8c8ff", ["FadeDuration"] = 0.15f,
            ["OnClick"] = Json.List(Call("/StageManager", "StageManager", operation)),
        });
    }

    private void ItemPopup()
    {
        var back = Canvas(null, "ItemPopupBackgroundCanvas", 19, enabled: false);
        _roots.Add(back);
        // The popup owns the input from its backdrop up: the room and the 3D view stay still under it.
        back.Component("ModalLayer", new JsonObject());
        // A click on the backdrop, outside the panel and the inventory strip, closes the popup.
        var backdrop = Ui(back, "ItemPopupBackdrop", UiRect.Stretch());
        ((JsonObject)Image(backdrop, "#000000a8")["fields"]!)["FillsWindow"] = true;
        backdrop.Component("Button", new JsonObject
        {
            ["OnClick"] = Json.List(Call("/StageManager", "StageManager", "ButtonClickForHideItemPopup")),
        });

        var popup = Canvas(null, "ItemPopupCanvas", 20, enabled: false);
        _roots.Add(popup);
        var panel = Ui(popup, "ItemPopupPanel", UiRect.FromBottomLeft(ItemPictureCentre.X - 495, ItemPictureCentre.Y - 480, 990, 1110));
        Image(panel, OpaquePanelColor, 36, 3);
        Label(panel, "ItemPopupName", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(760, 80)), "", 52, bold: true);
        var picture = Ui(panel, "ItemPicture", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 15 + ItemViewSize / 2f), new Vector2(ItemViewSize, ItemViewSize)));
        Image(picture, "#ffffff", texture: ItemViewTexture);
        ((JsonObject)picture.Components[0]["fields"]!).Remove("PreserveAspect");
        picture.Component("RenderTextureRaycaster", new JsonObject
        {
            ["_renderItemCamera"] = "/ItemScene/ItemCamera",
            ["renderTextureImage"] = ".",
            ["renderTextureImageRect"] = ".",
            ["itemsCanvasRect"] = "/ItemPopupCanvas",
        });
        // Dragging or wheeling over the picture turns the model; it springs back to its state's pose.
        picture.Component("ItemTurnHandle");
        ItemTurnCue(panel);
        var close = Ui(panel, "ItemPopupCloseButton", UiRect.Anchored(new Vector2(1, 1), new Vector2(-70, -66), new Vector2(100, 100)));
        Image(close, "#2a221cd8", radius: 50, border: 2);
        Label(close, "Cross", UiRect.Stretch(), "×", 64);
        close.Component("Button", new JsonObject
        {
            ["TargetGraphic"] = ".", ["OnClick"] = Json.List(Call("/StageManager", "StageManager", "ButtonClickForHideItemPopup")),
        });

        var events = Canvas(null, "ItemEventsCanvas", 21, enabled: false);
        _roots.Add(events);
        _itemEventsPanel = Ui(events, "ItemEventsPanel", UiRect.FromBottomLeft(ItemPictureCentre.X - ItemViewSize / 2f, ItemPictureCentre.Y - ItemViewSize / 2f, ItemViewSize, ItemViewSize));
        // A drag that starts on one of the item's tap areas turns the model too (and is then no tap).
        _itemEventsPanel.Component("ItemTurnHandle");
    }

    /// <summary>At the foot of the picture, until the player first turns an item: it can be turned by dragging, and its parts clicked.</summary>
    private static void ItemTurnCue(SceneNode panel)
    {
        var cue = Ui(panel, "ItemTurnCue", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 15 + 58), new Vector2(720, 76)));
        Image(cue, "#0f0c0ab8", radius: 38, border: 2, raycast: false);
        cue.Component("CanvasGroup", new JsonObject { ["BlocksRaycasts"] = false });
        cue.Component("ItemTurnCue", new JsonObject { ["_group"] = "." });
        Image(Ui(cue, "Sign", UiRect.Anchored(new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(60, 60))), "#f2d08c", sprite: "turn", raycast: false);
        FrontEnd.Words(cue, "Text", new UiRect(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(40, 0), new Vector2(-120, 0)),
            "ドラッグで回す・クリックで調べる", "Drag to turn it · click to look closer", 32, SubtleText);
    }

    private void MessageBox()
    {
        var canvas = Canvas(null, "MessageCanvas", 30);
        _roots.Add(canvas);
        var area = Panel(canvas, "MessageArea", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(1040, 420)), radius: 32, active: false,
            color: OpaquePanelColor); // it covers the menu button whole, which must not show through or beside it
        // While a message is open, nothing beneath it answers the player.
        area.Component("ModalLayer", new JsonObject());
        Label(area, "MessageText", new UiRect(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, 10), new Vector2(-110, -90)), "", 46, align: "UpperLeft").Component("TextSize");
        // The whole box turns the page; the mark shows that more pages follow.
        var next = Ui(area, "MessageNextButton", UiRect.Stretch());
        Image(next, "#ffffff00");
        next.Component("Button", new JsonObject
        {
            ["OnClick"] = Json.List(Call("/StageManager", "StageManager", "RefreshMessage")),
        });
        // "▼" while more pages follow, "■" on the last one; the count shows how far the text goes.
        Label(area, "MessagePageMark", UiRect.Anchored(new Vector2(1, 0), new Vector2(-56, 48), new Vector2(60, 50)), "▼", 34, "#f2d08c");
        Label(area, "MessageEndMark", UiRect.Anchored(new Vector2(1, 0), new Vector2(-56, 48), new Vector2(60, 50)), "■", 30, "#f2d08c");
        Label(area, "MessagePageCount", UiRect.Anchored(new Vector2(1, 0), new Vector2(-160, 48), new Vector2(140, 50)), "", 30, SubtleText, align: "MiddleRight");
    }

    private void Fader() => _roots.Add(FrontEnd.FadeCanvas());

    // ---------------------------------------------------------------- animators and restored states

    private void Animators()
    {
        var drawer = _room.Drawer.Position;
        _room.Drawer.Component("ObjectAnimator", new JsonObject
        {
            ["_door1"] = ".", ["_openTime"] = 0.6f, ["_openSound"] = "drawer_slide", ["_closeTime"] = 0.5f, ["_closeSound1"] = "drawer_slide",
            ["_useMoveDoor1"] = true, ["_toPositionDoor1"] = Json.Vec(drawer + new Vector3(0, 0, -StudyRoom.DrawerTravel)),
        });
        // A second animator on the same door only rattles it: its start moves nothing.
        var rattle = new SceneNode("LockRattle", _room.Cabinet);
        rattle.Component("ObjectAnimator", new JsonObject
        {
            ["_door1"] = "../DoorPivot", ["_openTime"] = 0.45f, ["_openSound"] = "lock_rattle",
            ["_lockSound"] = "lock_rattle", ["_shakeDuration"] = 0.4f, ["_shakeStrength"] = 0.006f, ["_shakeVibration"] = 18,
            ["usePostLockMessage"] = true, ["postLockMessageId"] = "msg_cabinet_locked",
        });
        _room.Cabinet.Component("ObjectAnimator", new JsonObject
        {
            ["_door1"] = "./DoorPivot", ["_openDelayTime"] = 0.35f, ["_openTime"] = 1.1f, ["_openSound"] = "door_creak", ["_openSoundDelayTime"] = 0.3f,
            ["_useRotateDoor1"] = true, ["_toRotationDoor1"] = Json.Vec(0, StudyRoom.CabinetDoorOpenYaw, 0),
            ["_knob1"] = "./DoorPivot/Knob", ["_useRotateKnob1"] = true, ["_toRotationKnob1"] = Json.Vec(0, 0, -70),
            ["_lockSound"] = "lock_rattle", ["_shakeDuration"] = 0.4f, ["_shakeStrength"] = 0.006f, ["_shakeVibration"] = 18,
            ["usePostLockMessage"] = true, ["postLockMessageId"] = "msg_cabinet_locked",
        });
    }

    private void ObjectStates()
    {
        var states = Root("StageStates");
        static JsonObject Target(string path, (string, bool) condition, Action<JsonObject> more)
        {
            var t = new JsonObject { ["target"] = path };
            more(t);
            t["andOrLockRestrictEnableList"] = Conditions(condition);
            return t;
        }
        new SceneNode("DeskStates", states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(Target(_room.DeskWatch.Path, ("ke001", true), t => t["isEnabled"] = false)),
        });
        new SceneNode("CabinetStates", states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(
                Target(_room.Cabinet.Path, ("ke003", true), t => { t["useEventAnimator"] = true; t["eventAnimator"] = _room.Cabinet.Path; }),
                // The strongbox's multi-free animator is not restored by itself: its lid and the letter are set here.
                Target(_strongboxLid.Path, ("ke004", true), t => { t["useVariableRotation"] = true; t["variableRotation"] = Json.Vec(-105, 0, 0); }),
                Target(_strongboxLetter.Path, ("ke004", true), t =>
                {
                    t["useVariablePosition"] = true; t["variablePosition"] = Json.Vec(_strongboxLetterRaised);
                    t["useVariableRotation"] = true; t["variableRotation"] = Json.Vec(-20, 0, 0);
                })),
        });
        new SceneNode("ShelfStates", states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(Target(_shelfHatch.Path, ("ke009", true), t => { t["useEventAnimator"] = true; t["eventAnimator"] = _shelfHatch.Path; })),
        });
        new SceneNode("StandStates", states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(Target(_room.StandWatch.Path, ("ke005", true), t => t["isEnabled"] = true)),
        });
        // The key in the embers once the grate has shifted; once the fire is out, the key in the ash, the
        // ash over the embers, and no flames, glowing embers or firelight.
        JsonObject Off(string path) => Target(path, (FireOutId, true), t => t["isEnabled"] = false);
        new SceneNode("FireStates", states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(
            [
                Target(_hotKey.Path, ("ke012", true), t => t["isEnabled"] = true),
                Off(_hotKey.Path),
                Target(_ashKey.Path, (FireOutId, true), t => t["isEnabled"] = true),
                Target(_ash.Path, (FireOutId, true), t => t["isEnabled"] = true),
                .. _fireParts.Select(p => Off(p.Path)),
                Off("/Study/Lights/FireLight"),
            ]),
        });
    }

    // ---------------------------------------------------------------- items

    private void Items()
    {
        foreach (var id in StudyItems.Ids)
        {
            // The models and panels ship in the content bundles; the stage holds a copy of each too, so
            // the first look works before any bundle is loaded.
            var (model, panel) = StudyItems.Build(id);
            BundleTemplates.Add(("ab_item_objects/" + model.Name, model));
            BundleTemplates.Add(("ab_item_events/" + panel.Name, panel));
            var (m, p) = StudyItems.Build(id, inScene: true);
            // A copy already in the scene is shown again in its current state: start it in its first.
            m.Components.First(c => (string?)c["type"] == "ItemInfo")["fields"]!["itemCurrentStateID"] = StudyItems.States[id][0].Id;
            m.Active = false; _targetItem.Add(m);
            p.Active = false; _itemEventsPanel.Add(p);
        }
    }

    private void Messages()
    {
        var table = Root("Messages");
        table.Component("MessageDataBase", new JsonObject
        {
            ["Messages"] = new JsonArray(StudyTexts.Messages.Select(m => (JsonNode)new JsonObject
            {
                ["name"] = m.Id, ["messageType"] = m.Type, ["messageListJP"] = Json.Strings(m.Japanese), ["messageListEN"] = Json.Strings(m.English),
            }).ToArray()),
        });
    }
}
