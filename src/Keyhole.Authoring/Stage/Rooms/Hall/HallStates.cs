using System.Numerics;
using System.Text.Json.Nodes;

namespace Keyhole.Authoring.Stage;

// What moves in the hall when a tap sets it going.
public sealed partial class Hall
{
    /// <summary>The side table's drawer, pulled out and pushed back.</summary>
    public const string SideDrawerId = "ac010";

    private const string NorthStates = "HallNorthStates", TableStates = "HallTableStates", GateStates = "HallGateStates";

    public override IEnumerable<string> Sounds => ["drawer_slide", "dial_tick"];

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
        new SceneNode(TableStates, states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(Gone(_room.Lantern, "ke034"), Gone(_room.Eyepiece, "ke035")),
        });
    }
}
