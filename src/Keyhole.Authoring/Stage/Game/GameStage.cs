using System.Numerics;
using System.Text.Json.Nodes;
using Keyhole.Engine;
using static Keyhole.Authoring.Stage.Build;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// The stage, "GameScene": its rooms with their viewpoints, the stage controller, the interface (tap
/// areas, move buttons, inventory strip, item popup, message box, fader), the item close-up scene and
/// the message table. Each room brings its own models, viewpoints, tap areas, puzzles, items and
/// texts (<see cref="StageRoom"/>); the stage writes each part for every room in the order of
/// <see cref="Rooms"/>.
/// </summary>
public sealed partial class GameStage
{
    public const string SceneName = "GameScene";
    public const float MainFieldOfView = 66f;
    public const string ItemViewTexture = "ItemView@900x900";
    public const int ItemViewSize = 900;
    /// <summary>Centre of the item picture on the reference frame (y up).</summary>
    public static readonly Vector2 ItemPictureCentre = new(540, 990);

    public sealed record Viewpoint(string Id, Vector3 Position, Vector3 Euler, float Far = 30f);

    /// <summary>The rooms of the stage; the first one's first viewpoint is where a new game starts.</summary>
    public IReadOnlyList<StageRoom> Rooms { get; }

    /// <summary>Every viewpoint of the stage, room by room.</summary>
    public IEnumerable<Viewpoint> Viewpoints => Rooms.SelectMany(r => r.Viewpoints);

    /// <summary>The sound effects every stage plays: buttons, items, moves, puzzles, glides, keys.</summary>
    private static readonly string[] CommonSounds =
    [
        "button_switch1", "button_switch2", "button_switch10", "button_switch12", "button_switch14", "suzu2", "item_get1",
        "walk_footstep1", "gimmick_clear", "gimmick_ng", "fly_short1", "fly_short2", "fly_short3", "tv1", "key_insert1",
        "key_unlock1",
    ];

    private readonly List<SceneNode> _roots = new();
    private SceneNode _itemScene = null!, _targetItem = null!, _itemEventsPanel = null!, _itemCamera = null!;
    public List<(string Template, SceneNode Root)> BundleTemplates { get; } = new();

    /// <summary>Where every tap area is printed as it is placed ("stage --areas"), if anywhere.</summary>
    private readonly TextWriter? _areaLog;

    /// <summary>The stage as it ships: its rooms in the order their parts are written (a new room joins the list here).</summary>
    public GameStage(TextWriter? areaLog = null) : this([new Study(), new Hall(), new Attic()], areaLog) { }

    internal GameStage(IReadOnlyList<StageRoom> rooms, TextWriter? areaLog = null)
    {
        CheckRooms(rooms);
        Rooms = rooms;
        _areaLog = areaLog;
        _roots.Add(StageMenu.SceneChangeRoot());
        foreach (var room in Rooms) _roots.Add(room.Root);
        Sound();
        Cameras();
        Controller();
        ItemScene();
        RoomEvents();
        Hud();
        ItemPopup();
        MessageBox();
        Fader();
        foreach (var room in Rooms) room.Animators();
        foreach (var room in Rooms) room.Puzzles();
        var states = Root("StageStates");
        foreach (var room in Rooms) room.ObjectStates(states);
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

    /// <summary>The moves of a room info that name another viewpoint.</summary>
    private static readonly string[] Links = ["leftRoomId", "rightRoomId", "backRoomId", "proxyRoomId", "relayMoveBackRoomId"];

    /// <summary>
    /// Rooms written side by side must not claim the same viewpoint, item or message, and every move
    /// of a viewpoint must lead to a viewpoint of the stage (a door into another room included).
    /// </summary>
    private static void CheckRooms(IReadOnlyList<StageRoom> rooms)
    {
        var problems = new List<string>();
        void Once(string what, IEnumerable<(string Owner, string Id)> ids)
        {
            foreach (var g in ids.GroupBy(x => x.Id).Where(g => g.Count() > 1))
            {
                var owners = g.Select(x => x.Owner).Distinct().ToList();
                problems.Add($"{what} {g.Key} is claimed by {string.Join(" and ", owners)}{(owners.Count == 1 ? " twice" : "")}");
            }
        }
        static string Owner(StageRoom r) => r.GetType().Name;
        Once("viewpoint", rooms.SelectMany(r => r.Viewpoints.Select(v => (Owner(r), v.Id))));
        Once("item", rooms.SelectMany(r => r.ItemIds.Select(id => (Owner(r), id))));
        Once("message", StageTexts.Messages.Select(m => ("the stage", m.Id)).Concat(rooms.SelectMany(r => r.Messages.Select(m => (Owner(r), m.Id)))));
        var known = rooms.SelectMany(r => r.Viewpoints).Select(v => v.Id).ToHashSet();
        foreach (var r in rooms)
        foreach (var v in r.Viewpoints)
        {
            var info = r.RoomInfo(v.Id);
            foreach (var link in Links)
                if (info[link]?.GetValue<string>() is { } to && !known.Contains(to))
                    problems.Add($"{v.Id}: {link} {to} names no viewpoint of the stage");
        }
        if (problems.Count > 0) throw new InvalidOperationException("the stage's rooms do not fit together: " + string.Join("; ", problems));
    }

    /// <summary>The room info of any viewpoint of the stage, from the room it belongs to.</summary>
    private JsonObject RoomInfo(string id) => Rooms.First(r => r.Viewpoints.Any(v => v.Id == id)).RoomInfo(id);

    private void Sound()
    {
        var s = Root("SoundManager");
        var effects = CommonSounds.Concat(Rooms.SelectMany(r => r.Sounds)).Distinct();
        s.Component("SoundManager", new JsonObject
        {
            ["bgmSoundDatas"] = Json.List(new JsonObject { ["bgmName"] = "bgm_game1", ["audioClip"] = "bgm_game1", ["volume"] = 0.7f }),
            ["seSoundDatas"] = new JsonArray(effects.Select(e => (JsonNode)new JsonObject { ["seName"] = e, ["audioClip"] = e, ["volume"] = 1f }).ToArray()),
        });
    }

    private void Cameras()
    {
        var main = Root("MainCamera");
        var first = Viewpoints.First();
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
            ["_defaultRoomId"] = Viewpoints.First().Id,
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
            ["_itemListContent"] = "/Hud/ItemStrip/ItemListViewport/ItemListContent",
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
        var areas = new TapAreas(panel, Viewpoints, RoomInfo, _areaLog);
        foreach (var room in Rooms)
        {
            room.Attach(areas);
            room.PlaceAreas();
        }
    }

    // ---------------------------------------------------------------- items and messages

    private void Items()
    {
        foreach (var room in Rooms)
        foreach (var id in room.ItemIds)
        {
            // The models and panels ship in the content bundles; the stage holds a copy of each too, so
            // the first look works before any bundle is loaded.
            var (model, panel) = room.BuildItem(id, inScene: false);
            BundleTemplates.Add(("ab_item_objects/" + model.Name, model));
            BundleTemplates.Add(("ab_item_events/" + panel.Name, panel));
            var (m, p) = room.BuildItem(id, inScene: true);
            // A copy already in the scene is shown again in its current state: start it in its first.
            m.Components.First(c => (string?)c["type"] == "ItemInfo")["fields"]!["itemCurrentStateID"] = room.FirstItemState(id);
            m.Active = false; _targetItem.Add(m);
            p.Active = false; _itemEventsPanel.Add(p);
        }
    }

    private void Messages()
    {
        var table = Root("Messages");
        table.Component("MessageDataBase", new JsonObject
        {
            ["Messages"] = new JsonArray(StageTexts.Messages.Concat(Rooms.SelectMany(r => r.Messages)).Select(m => (JsonNode)new JsonObject
            {
                ["name"] = m.Id, ["messageType"] = m.Type, ["messageListJP"] = Json.Strings(m.Japanese), ["messageListEN"] = Json.Strings(m.English),
            }).ToArray()),
        });
    }
}
