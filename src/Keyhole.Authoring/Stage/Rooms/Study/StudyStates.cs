using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.EventEntries;

namespace Keyhole.Authoring.Stage;

// What moves in the study when a tap sets it going, and the states a restored game shows again.
public sealed partial class Study
{
    public override void Animators()
    {
        StudyDoor();
        Furniture.Slides(_room.Drawer, Furniture.Facing.MinusZ, StudyRoom.DrawerTravel, openTime: 0.6f, closeTime: 0.5f);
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

    /// <summary>The latchkey as it turns in the study door's lock, shown only while it does.</summary>
    private const string DoorKeyName = "LockKey";

    /// <summary>The study door: the latchkey slides into the keyhole and turns, then the leaf swings into the hall.</summary>
    private void StudyDoor()
    {
        var hole = _room.DoorKeyhole.Position;
        // The keyhole is on the room's side of the leaf (+z); the key comes in from the room.
        var lockKey = new SceneNode(DoorKeyName, _room.DoorLeaf) { Position = hole + new Vector3(0, 0.012f, 0.003f) };
        // A big old door key, its bow towards the room, drawn a little large so that its turn reads from across the room.
        var key = new SceneNode("Key", lockKey) { Active = false, Scale = new Vector3(1.6f) };
        Build.Solid(key, "Bow", "cylinder 0.026 0.008 20", "Brass", new Vector3(0, 0, 0.1f), new Vector3(90, 0, 0));
        Build.Solid(key, "Eye", "cylinder 0.012 0.01 16", "Soot", new Vector3(0, 0, 0.1f), new Vector3(90, 0, 0));
        Build.Solid(key, "Shank", "cylinder 0.006 0.09 10", "Brass", new Vector3(0, 0, 0.05f), new Vector3(90, 0, 0));
        lockKey.Component("UnlockKeyAnimator", new JsonObject
        {
            ["_key"] = "./Key",
            ["_fromInsertPosition1"] = Json.Vec(0, 0, 0.08f), ["_fromInsertRotation1"] = Json.Vec(0, 0, 0),
            ["_toInsertPosition1"] = Json.Vec(0, 0, 0.005f), ["_toInsertRotation1"] = Json.Vec(0, 0, 0),
            ["_insertDelayTime"] = 0.2f, ["_insertTime"] = 0.6f, ["_insertSound"] = "key_insert1",
            ["_unlockPosition1"] = Json.Vec(0, 0, 0.005f), ["_unlockRotation1"] = Json.Vec(0, 0, -90),
            ["_unlockDelayTime"] = 0.1f, ["_unlockTime"] = 0.6f, ["_unlockSound"] = "key_unlock1",
        });
        _room.DoorLeaf.Component("ObjectAnimator", new JsonObject
        {
            ["_door1"] = ".", ["_openDelayTime"] = 0.2f, ["_openTime"] = 1.6f, ["_openSound"] = "door_creak", ["_openSoundDelayTime"] = 0.1f,
            ["_useRotateDoor1"] = true, ["_toRotationDoor1"] = Json.Vec(0, StudyRoom.DoorOpenYaw, 0),
        });
    }

    public override void ObjectStates(SceneNode states)
    {
        static JsonObject Target(string path, (string, bool) condition, Action<JsonObject> more)
        {
            var t = new JsonObject { ["target"] = path };
            more(t);
            t["andOrLockRestrictEnableList"] = Conditions(condition);
            return t;
        }
        new SceneNode("DeskStates", states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(
                Target(_room.DeskWatch.Path, ("ke001", true), t => t["isEnabled"] = false),
                Target(_room.DrawerLoupe.Path, ("ke016", true), t => t["isEnabled"] = false)),
        });
        new SceneNode("CabinetStates", states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(
                Target(_room.Cabinet.Path, ("ke003", true), t => { t["useEventAnimator"] = true; t["eventAnimator"] = _room.Cabinet.Path; }),
                // The strongbox's multi-free animator is not restored by itself: its lid and the letter are set here.
                Target(_latchkey.Path, ("ke004", true), t => t["isEnabled"] = true),
                Target(_latchkey.Path, ("ke017", true), t => t["isEnabled"] = false),
                Target(_room.HoodKey.Path, ("ke018", true), t => t["isEnabled"] = false),
                Target(_strongboxLid.Path, ("ke004", true), t => { t["useVariableRotation"] = true; t["variableRotation"] = Json.Vec(-105, 0, 0); }),
                Target(_strongboxLetter.Path, ("ke004", true), t =>
                {
                    t["useVariablePosition"] = true; t["variablePosition"] = Json.Vec(_strongboxLetterRaised);
                    t["useVariableRotation"] = true; t["variableRotation"] = Json.Vec(-20, 0, 0);
                })),
        });
        // The study door stands open once it has swung into the hall.
        new SceneNode("DoorStates", states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(Target(_room.DoorLeaf.Path, (DoorOpenId, true), t => { t["useEventAnimator"] = true; t["eventAnimator"] = _room.DoorLeaf.Path; })),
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
                .. _soot.Select(p => Target(p.Path, (OiledId, true), t => t["isEnabled"] = false)),
                Off("/Study/Lights/FireLight"),
            ]),
        });
    }
}
