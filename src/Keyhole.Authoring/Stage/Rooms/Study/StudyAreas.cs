using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.Build;
using static Keyhole.Authoring.Stage.EventEntries;

namespace Keyhole.Authoring.Stage;

// The study's tap areas, wall by wall, with the close-ups they lead to.
public sealed partial class Study
{
    public override void PlaceAreas()
    {
        // North wall.
        Area("room01", "DeskArea", [_room.Desk], Entry("MOVE_ROOM", "room11", e => e["moveType"] = "MOVE_FADE"));
        Area("room01", "WindowArea", [_room.Window.Find("Sky")], Message("msg_window"));
        Area("room01", "PictureArea", [_room.Picture], Entry("MOVE_ROOM", "room13", e => e["moveType"] = "MOVE_FADE"), pad: 24);
        Area("room13", "PaintingArea", [_room.Picture], Message("msg_picture"), pad: 0);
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
        // The loupe lies on the note: the first tap on the note takes it (ke016), the next reads the note.
        // Reading the note the first time is recorded (ke013): it tells how the watch's compass lock opens.
        // Later reads only show it again. Two areas of one entry each, so that neither keeps a state of
        // its own while the drawer is shut behind the player.
        Area("room11", "NoteArea", [_room.DrawerNote], Entry("KEY_EVENT", "ke013", e =>
        {
            e["isOnetimeEvent"] = true;
            AndAll(e, "ke013");
            OrLock(e, ("ac001", true), ("ke016", true));
            e["usePostEventMessage"] = true;
            e["postEventMessageId"] = "msg_note";
        }), active: false, pad: 18);
        Area("room11", "NoteAgainArea", [_room.DrawerNote], Entry("DISPLAY_MESSAGE", "msg_note", e => OrLock(e, ("ac001", true), ("ke013", true))), active: false, pad: 18);
        Area("room11", "LoupeArea", [_room.DrawerLoupe, _room.DrawerNote], Get("ke016", "item004", "DeskStates", "msg_study_loupe", ("ac001", true)), active: false, pad: 18);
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

        // While locked, the door rattles and says so, every time: a look that records nothing.
        Area("room21", "CabinetLockedArea", [_room.CabinetDoor], Entry("DISPLAY_MESSAGE", "msg_cabinet_locked", e =>
        {
            OrLock(e, ("ke003", false));
            Animator(e, "/Study/East/Cabinet/LockRattle");
        }));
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
        var followUp = Ui(Group("room21"), "DoorSwing", UiRect.Stretch(), active: false);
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
        TouchFields(door)["SubsequentTouchEvent"] = followUp.Path;

        // South wall.
        // The study door: locked until the latchkey turns in it (ke090, the key used up); the door then swings
        // open into the hall on its own (ke091) and the player walks through. From then on a tap walks through.
        SceneNode[] doorway = [_room.DoorLeaf];
        Area("room03", "DoorArea", doorway, Entry("DISPLAY_MESSAGE", "msg_door", e => OrLock(e, (DoorUnlockedId, false))));
        var unlock = Area("room03", "DoorUnlockArea", doorway, Entry("KEY_EVENT", DoorUnlockedId, e =>
        {
            e["isOnetimeEvent"] = true;
            AndAll(e, DoorUnlockedId);
            e["useRequiredItem"] = true;
            e["requiredItemList"] = Json.List(new JsonObject { ["itemId"] = "item003", ["useItemRemove"] = true });
            Animator(e, _room.DoorLeaf.Path + "/" + DoorKeyName);
        }), active: false);
        var swing = Ui(Group("room03"), "DoorSwing", UiRect.Stretch(), active: false);
        swing.Component("TouchEvent", new JsonObject
        {
            ["EventItemList"] = Json.List(Entry("KEY_EVENT", DoorOpenId, e =>
            {
                e["isOnetimeEvent"] = true;
                AndAll(e, DoorOpenId);
                Animator(e, _room.DoorLeaf.Path);
                e["useAutoMove"] = true; e["autoMoveRoomId"] = "room51"; e["moveType"] = "MOVE_WALK";
                e["usePostEventMessage"] = true; e["postEventMessageId"] = "msg_study_door_opened";
            })),
        });
        TouchFields(unlock)["SubsequentTouchEvent"] = swing.Path;
        // The open doorway: the leaf stands open towards the hall, so the area covers the opening itself.
        var leafShut = _room.DoorLeaf.Euler;
        _room.DoorLeaf.Euler = new Vector3(0, StudyRoom.DoorOpenYaw, 0);
        Area("room03", "DoorOpenArea", [_room.Root.Find("Shell").Find("SouthWallOver"), _room.Door.Find("CasingL"), _room.Door.Find("CasingR")],
            Entry("MOVE_ROOM", "room51", e => { e["moveType"] = "MOVE_WALK"; OrLock(e, (DoorOpenId, true)); }), active: false, pad: 0);
        _room.DoorLeaf.Euler = leafShut;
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
            Endings.Clear(Endings.Bad, Endings.BadWhen),
        ], active: false);
        // With the cold lantern selected, while the fire burns: its wick takes the flame (ke019), the cold
        // lantern given up for the lit one.
        Area("room04", "LanternLightArea", [opening], Entry("KEY_EVENT", LanternLitId, e =>
        {
            e["isOnetimeEvent"] = true;
            AndAll(e, LanternLitId);
            OrLock(e, (FireOutId, false));
            e["useRequiredItem"] = true;
            e["requiredItemList"] = Json.List(new JsonObject { ["itemId"] = "item011", ["useItemRemove"] = true });
            e["eventItemId"] = "item012";
            e["useCustomSound"] = true; e["customSoundId"] = "lantern_light";
            e["usePostEventMessage"] = true; e["postEventMessageId"] = "msg_study_lantern_lit";
        }), active: false);
        // One area for each ending from the ash, as an area's entries must share their conditions for the
        // room's refresh to show it right.
        Area("room04", "AshKeyArea", [opening], Endings.Clear(Endings.Normal, Endings.NormalWhen), active: false);
        Area("room04", "AshKeyWatchArea", [opening], Endings.Clear(Endings.True, Endings.TrueWhen), active: false);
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
            TouchFields(wait)["SubsequentTouchEvent"] = fireDies.Path;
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

    /// <summary>A one-time pick-up under a condition, with a word on what was found; what the room shows of it is refreshed at once.</summary>
    private static JsonObject Get(string keyEvent, string item, string states, string message, params (string Id, bool Executed)[] when) => Entry("KEY_EVENT", keyEvent, e =>
    {
        e["isOnetimeEvent"] = true;
        e["eventItemId"] = item;
        AndAll(e, keyEvent);
        OrLock(e, when);
        e["usePostEventMessage"] = true; e["postEventMessageId"] = message;
        e["useImmediatelyRefreshObjectState"] = true;
        e["objectStateManager"] = "/StageStates/" + states;
    });

    /// <summary>The watch stand's entry: hangs the watch when it is not there, takes it back when it is.</summary>
    private JsonObject StandEntry(Action<JsonObject> more) => Entry("SET_OR_GET_ITEM", "ke005", e =>
    {
        e["eventItemId"] = "item001";
        e["eventItemObject"] = _room.StandWatch.Path;
        e["useCustomSound"] = true;
        e["customSoundId"] = "switch_click";
        more(e);
    });
}
