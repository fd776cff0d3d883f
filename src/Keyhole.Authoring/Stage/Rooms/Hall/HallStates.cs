using System.Numerics;
using System.Text.Json.Nodes;

namespace Keyhole.Authoring.Stage;

// What moves in the hall when a tap sets it going.
public sealed partial class Hall
{
    /// <summary>The side table's drawer, pulled out and pushed back.</summary>
    public const string SideDrawerId = "ac010";

    private const string NorthStates = "HallNorthStates", TableStates = "HallTableStates", GateStates = "HallGateStates", HatchStates = "HallHatchStates";

    public override IEnumerable<string> Sounds => ["drawer_slide", "dial_tick", "door_creak", "switch_click"];

    public override void Animators()
    {
        var drawer = _room.SideDrawer.Position;
        // The table is turned to face the room, so its drawer comes out along its own −z.
        _room.SideDrawer.Component("ObjectAnimator", new JsonObject
        {
            ["_door1"] = ".", ["_openTime"] = 0.55f, ["_openSound"] = "drawer_slide", ["_closeTime"] = 0.45f, ["_closeSound1"] = "drawer_slide",
            ["_useMoveDoor1"] = true, ["_toPositionDoor1"] = Json.Vec(drawer + new Vector3(0, 0, -HallRoom.SideDrawerTravel)),
        });
        // The gate swings on its hinge at the newel, into the bay.
        _room.Gate.Component("ObjectAnimator", new JsonObject
        {
            ["_door1"] = "./Leaf", ["_openDelayTime"] = 0.3f, ["_openTime"] = 1.2f, ["_openSound"] = "door_creak",
            ["_useRotateDoor1"] = true, ["_toRotationDoor1"] = Json.Vec(0, GateOpenYaw, 0),
        });
        // The hatch's door swings down on its hinge, then the ladder slides out of it to the landing.
        _room.Hatch.Component("FreeAnimator", new JsonObject
        {
            ["_freeAnimatorItems"] = Json.List(
                new JsonObject
                {
                    ["target"] = "./Door", ["fromPosition"] = Json.Vec(_room.Ladder.Position), ["fromRotation"] = Json.Vec(0, 0, 0), ["fromScale"] = Json.Vec(Vector3.One),
                    ["toPosition"] = Json.Vec(_room.Ladder.Position), ["toRotation"] = Json.Vec(0, 0, -82), ["toScale"] = Json.Vec(Vector3.One),
                    ["openDelayTime"] = 0.2f, ["openTime"] = 0.7f, ["openSound"] = "door_creak", ["openSoundDelayTime"] = 0.1f,
                },
                new JsonObject
                {
                    ["target"] = "./Flight", ["fromPosition"] = Json.Vec(_room.LadderFlight.Position), ["fromRotation"] = Json.Vec(0, 0, 0), ["fromScale"] = Json.Vec(_room.LadderFlight.Scale),
                    ["toPosition"] = Json.Vec(_room.LadderFlight.Position), ["toRotation"] = Json.Vec(-18, 0, 0), ["toScale"] = Json.Vec(Vector3.One),
                    ["openDelayTime"] = 0.9f, ["openTime"] = 0.9f, ["openSound"] = "drawer_slide", ["openSoundDelayTime"] = 0.9f,
                }),
        });
        // A tap on the barometer's glass: the needle jumps a little further round each time.
        _room.BarometerNeedle.Component("RepeatObjectAnimator", new JsonObject
        {
            ["_door1"] = ".", ["_openTime"] = 0.35f, ["_openSound"] = "dial_tick",
            ["_useRotateDoor1"] = true, ["_additionalValueRotationDoor1"] = Json.Vec(0, 0, -12),
        });
    }

    /// <summary>What has been taken is gone from where it lay, in a restored game too.</summary>
    public override void ObjectStates(SceneNode states)
    {
        static JsonObject Gone(SceneNode o, string keyEvent) => new()
        {
            ["target"] = o.Path, ["isEnabled"] = false, ["andOrLockRestrictEnableList"] = EventEntries.Conditions((keyEvent, true)),
        };
        new SceneNode(NorthStates, states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(Gone(_room.CoatPocket.Find("TicketEdge"), "ke030"), Gone(_room.Cane, "ke031"), Gone(_room.LooseHook, "ke032")),
        });
        new SceneNode(GateStates, states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(new JsonObject
            {
                ["target"] = _room.Gate.Path, ["useEventAnimator"] = true, ["eventAnimator"] = _room.Gate.Path,
                ["andOrLockRestrictEnableList"] = EventEntries.Conditions((GateOpenId, true)),
            }),
        });
        new SceneNode(HatchStates, states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(new JsonObject
            {
                ["target"] = _room.Hatch.Path, ["useEventAnimator"] = true, ["eventAnimator"] = _room.Hatch.Path,
                ["andOrLockRestrictEnableList"] = EventEntries.Conditions((HatchDownId, true)),
            }),
        });
        new SceneNode(TableStates, states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(Gone(_room.Lantern, "ke034"), Gone(_room.Eyepiece, "ke035")),
        });
    }
}
