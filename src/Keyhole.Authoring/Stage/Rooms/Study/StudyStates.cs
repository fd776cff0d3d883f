using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.EventEntries;

namespace Keyhole.Authoring.Stage;

// What moves in the study when a tap sets it going, and the states a restored game shows again.
public sealed partial class Study
{
    public override void Animators()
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
}
