using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.PuzzleParts;

namespace Keyhole.Authoring.Stage;

// What moves in the hall when a tap sets it going.
public sealed partial class Hall
{
    /// <summary>The side table's drawer, pulled out and pushed back.</summary>
    public const string SideDrawerId = "ac010";

    /// <summary>The clock's hood glass, swung open once its lock is turned, and shut again.</summary>
    public const string HoodGlassId = "ac011";

    private const string NorthStates = "HallNorthStates", TableStates = "HallTableStates", GateStates = "HallGateStates", HatchStates = "HallHatchStates",
        ClockStates = "HallClockStates", LadderStates = "HallLadderStates";

    public const float HoodOpenYaw = 100f, TrunkOpenYaw = 105f, LadderDownPitch = -18f;

    /// <summary>When each of the five strokes of the clock's first hour sounds, from the start of its strike.</summary>
    public static readonly float[] StrikeTimes = [1.2f, 2.8f, 4.4f, 6.0f, 7.6f];

    public override IEnumerable<string> Sounds =>
        ["drawer_slide", "dial_tick", "door_creak", "switch_click", "latch_open", "key_insert1", "key_unlock1", "button_switch10",
         "clock_tick", "clock_strike", "padlock_open", "gate_swing", "ladder_slide", "lantern_light", "oil_drip", "needle_tap"];

    /// <summary>The pendulum swinging and the clock ticking while the player faces it, once it goes: the hall's room effect.</summary>
    private string PendulumEffect => _room.Pendulum.Path;

    public override void Animators()
    {
        // The table is turned to face the room, so its drawer comes out along its own −z.
        Furniture.Slides(_room.SideDrawer, Furniture.Facing.MinusZ, HallRoom.SideDrawerTravel, openTime: 0.55f, closeTime: 0.45f);
        // The padlock's shackle springs up, then the gate swings on its hinge at the newel, into the bay.
        var shackle = _room.PadlockShackle.Position;
        _room.Gate.Component("FreeAnimator", new JsonObject
        {
            ["_freeAnimatorItems"] = Json.List(
                new JsonObject
                {
                    ["target"] = "./Padlock/Shackle", ["fromPosition"] = Json.Vec(shackle), ["fromRotation"] = Json.Vec(0, 0, 0), ["fromScale"] = Json.Vec(Vector3.One),
                    ["toPosition"] = Json.Vec(shackle + new Vector3(0, 0.025f, 0)), ["toRotation"] = Json.Vec(0, 0, 0), ["toScale"] = Json.Vec(Vector3.One),
                    ["openTime"] = 0.15f, ["openSound"] = "padlock_open",
                },
                new JsonObject
                {
                    ["target"] = "./Leaf", ["fromPosition"] = Json.Vec(_room.GateLeaf.Position), ["fromRotation"] = Json.Vec(0, 0, 0), ["fromScale"] = Json.Vec(Vector3.One),
                    ["toPosition"] = Json.Vec(_room.GateLeaf.Position), ["toRotation"] = Json.Vec(0, GateOpenYaw, 0), ["toScale"] = Json.Vec(Vector3.One),
                    ["openDelayTime"] = 0.5f, ["openTime"] = 1.2f, ["openSound"] = "gate_swing",
                }),
        });
        // The hatch's door swings down on its hinge, then the ladder slides out of it to the landing, while
        // the view follows it: up into the opening as the door comes down, then down the ladder to its foot.
        var landing = Views.First(v => v.Id == "room55");
        var look = new SceneNode("HatchLook", _room.Hatch);
        look.Component("CameraAnimator", new JsonObject
        {
            ["_targetCamera"] = "/MainCamera", ["_useCameraStream"] = true,
            ["_changeCameraList"] = Json.List(
                new JsonObject { ["cameraChangeTime"] = 0.8f, ["cameraChangePosition"] = Json.Vec(landing.Position), ["cameraChangeRotation"] = Json.Vec(landing.Euler + new Vector3(-14, 0, 0)) },
                new JsonObject { ["cameraChangeTime"] = 0.9f, ["cameraChangePosition"] = Json.Vec(landing.Position), ["cameraChangeRotation"] = Json.Vec(landing.Euler + new Vector3(6, 0, 0)) },
                new JsonObject { ["cameraChangeTime"] = 0.6f, ["cameraChangePosition"] = Json.Vec(landing.Position), ["cameraChangeRotation"] = Json.Vec(landing.Euler) }),
        });
        _room.Hatch.Component("FreeAnimator", new JsonObject
        {
            ["_cameraAnimator"] = look.Path,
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
                    ["toPosition"] = Json.Vec(HallRoom.LadderDownAt), ["toRotation"] = Json.Vec(LadderDownPitch, 0, 0), ["toScale"] = Json.Vec(Vector3.One),
                    ["openDelayTime"] = 0.9f, ["openTime"] = 0.9f, ["openSound"] = "ladder_slide", ["openSoundDelayTime"] = 0.9f,
                }),
        });
        // A tap on the barometer's glass: the needle jumps a little further round each time.
        _room.BarometerNeedle.Component("RepeatObjectAnimator", new JsonObject
        {
            ["_door1"] = ".", ["_openTime"] = 0.35f, ["_openSound"] = "needle_tap",
            ["_useRotateDoor1"] = true, ["_additionalValueRotationDoor1"] = Json.Vec(0, 0, -12),
        });
        ClockAnimators();
        // The lit lantern swings a little on its nail as it is hung, and settles.
        var hung = _room.HungLantern;
        _room.LanternHanger.Component("FreeAnimator", new JsonObject
        {
            ["_freeAnimatorItems"] = Json.List(new JsonObject
            {
                ["target"] = "../HungLantern", ["useShowTargetAtFirst"] = true,
                ["fromPosition"] = Json.Vec(hung.Position - new Vector3(0, 0.06f, 0)), ["fromRotation"] = Json.Vec(0, 0, 18), ["fromScale"] = Json.Vec(Vector3.One),
                ["toPosition"] = Json.Vec(hung.Position), ["toRotation"] = Json.Vec(0, 0, 0), ["toScale"] = Json.Vec(Vector3.One),
                ["openDelayTime"] = 0.1f, ["openTime"] = 0.9f, ["openSound"] = "lantern_light",
            }),
        });
    }

    private void ClockAnimators()
    {
        // The hood key slides into the little lock beside the glass and turns.
        _room.HoodKey.Component("UnlockKeyAnimator", new JsonObject
        {
            ["_key"] = "./Key",
            ["_fromInsertPosition1"] = Json.Vec(0, 0, -0.04f), ["_fromInsertRotation1"] = Json.Vec(0, 0, 0),
            ["_toInsertPosition1"] = Json.Vec(0, 0, 0.01f), ["_toInsertRotation1"] = Json.Vec(0, 0, 0),
            ["_insertDelayTime"] = 0.2f, ["_insertTime"] = 0.6f,
            ["_unlockPosition1"] = Json.Vec(0, 0, 0.01f), ["_unlockRotation1"] = Json.Vec(0, 0, 90),
            ["_unlockDelayTime"] = 0.1f, ["_unlockTime"] = 0.6f,
        });
        // The hood's glass door swings out on its left hinge, and back.
        _room.ClockHood.Component("ObjectAnimator", new JsonObject
        {
            ["_door1"] = ".", ["_openTime"] = 0.8f, ["_openSound"] = "latch_open", ["_closeTime"] = 0.7f, ["_closeSound1"] = "switch_click", ["_closeSoundDelayTime1"] = 0.65f,
            ["_useRotateDoor1"] = true, ["_toRotationDoor1"] = Json.Vec(0, HoodOpenYaw, 0),
        });
        // The trunk door springs open on its left hinge once the clock has struck.
        _room.TrunkDoor.Component("ObjectAnimator", new JsonObject
        {
            ["_door1"] = ".", ["_openDelayTime"] = 0.3f, ["_openTime"] = 0.9f, ["_openSound"] = "latch_open", ["_openSoundDelayTime"] = 0.2f,
            ["_useRotateDoor1"] = true, ["_toRotationDoor1"] = Json.Vec(0, TrunkOpenYaw, 0),
        });

        // The bob, hooked onto the rod's end through the hood, slides down the rod and seats with a clunk.
        var bob = _room.PendulumBob.Position;
        _room.BobHanger.Component("FreeAnimator", new JsonObject
        {
            ["_freeAnimatorItems"] = Json.List(new JsonObject
            {
                ["target"] = "../Pendulum/Bob", ["useShowTargetAtFirst"] = true,
                ["fromPosition"] = Json.Vec(bob with { Y = -0.08f }), ["fromRotation"] = Json.Vec(0, 0, 0), ["fromScale"] = Json.Vec(Vector3.One),
                ["toPosition"] = Json.Vec(bob), ["toRotation"] = Json.Vec(0, 0, 0), ["toScale"] = Json.Vec(Vector3.One),
                ["openDelayTime"] = 0.2f, ["openTime"] = 0.7f, ["openSound"] = "latch_open", ["openSoundDelayTime"] = 0.85f,
            }),
        });
        // The crank shows in the winding hole, turns a few times to the ratchet's clicks, and is put away.
        _room.Winder.Component("FreeAnimator", new JsonObject
        {
            ["_freeAnimatorItems"] = Json.List(new JsonObject
            {
                ["target"] = "./Crank", ["useShowTargetAtFirst"] = true, ["useHideTargetInTheEnd"] = true,
                ["fromPosition"] = Json.Vec(_room.Winder.Find("Crank").Position), ["fromRotation"] = Json.Vec(0, 0, 0), ["fromScale"] = Json.Vec(Vector3.One),
                ["toPosition"] = Json.Vec(_room.Winder.Find("Crank").Position), ["toRotation"] = Json.Vec(0, 1080, 0), ["toScale"] = Json.Vec(Vector3.One),
                ["openDelayTime"] = 0.2f, ["openTime"] = 1.8f, ["openSound"] = "button_switch10", ["openSoundDelayTime"] = 0.3f,
            }),
        });

        // The clock's first hour: the pendulum is set swinging, wider and wider, and the gong strikes five.
        const float length = 9.2f, swing = 1.0f;
        var keys = new List<(float, float[])> { (0f, [0, 0, 0]) };
        for (int i = 0; (i + 1) * swing <= length - 0.2f; i++)
            keys.Add(((i + 0.5f) * swing, [0, 0, (i % 2 == 0 ? 1 : -1) * MathF.Min(7, 2.5f + i * 1.5f)]));
        keys.Add((length, [0, 0, 0]));
        var clock = _room.Clock;
        clock.Component("AnimationPlayer", new JsonObject
        {
            ["Clips"] = Json.List(new JsonObject
            {
                ["Name"] = "strike", ["Length"] = length,
                ["Tracks"] = Json.List(ClipTrack("Pendulum", "LocalEulerAngles", [.. keys])),
                ["Events"] = Json.List(new JsonObject { ["Time"] = length, ["Operation"] = "CallFinishAnimationFromAnimationClip" }),
            }),
            ["States"] = Json.List(new JsonObject { ["Name"] = "Rest" }, new JsonObject { ["Name"] = "strike", ["Clip"] = "strike" }),
            ["DefaultState"] = "Rest",
        }, enabled: false);
        clock.Component("AnimationAnimator", new JsonObject
        {
            ["_animator"] = ".", ["_clipName"] = "strike",
            ["AnimatorSoundItemList"] = new JsonArray(StrikeTimes.Select(t => (JsonNode)new JsonObject { ["delayTime"] = t, ["animationSound"] = "clock_strike" }).ToArray()),
        });

        // Once it goes, the pendulum beats a second each way while the clock ticks, whenever the player faces it.
        var pendulum = _room.Pendulum;
        pendulum.Component("AnimationPlayer", new JsonObject
        {
            ["Clips"] = Json.List(new JsonObject
            {
                ["Name"] = "swing", ["Length"] = 2.0f, ["Loop"] = true,
                ["Tracks"] = Json.List(ClipTrack(".", "LocalEulerAngles",
                    (0f, [0, 0, 0]), (0.5f, [0, 0, 6]), (1.0f, [0, 0, 0]), (1.5f, [0, 0, -6]), (2.0f, [0, 0, 0]))),
            }),
            ["States"] = Json.List(new JsonObject { ["Name"] = "Rest" }, new JsonObject { ["Name"] = "swing", ["Clip"] = "swing" }),
            ["DefaultState"] = "Rest",
        }, enabled: false);
        pendulum.Component("RoomAnimationAndSoundPlayer", new JsonObject
        {
            ["_animator"] = ".", ["_clipName"] = "swing", ["_animationSound"] = "clock_tick",
            ["_andOrLockRestrictEnableList"] = EventEntries.Conditions((ClockGoingId, true)),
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
        // The bob on its rod once hung, the trunk door standing open once the clock has struck, the oil gone once taken.
        new SceneNode(ClockStates, states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(
                new JsonObject { ["target"] = _room.PendulumBob.Path, ["isEnabled"] = true, ["andOrLockRestrictEnableList"] = EventEntries.Conditions((BobHungId, true)) },
                new JsonObject
                {
                    ["target"] = _room.TrunkDoor.Path, ["useEventAnimator"] = true, ["eventAnimator"] = _room.TrunkDoor.Path,
                    ["andOrLockRestrictEnableList"] = EventEntries.Conditions((TrunkOpenId, true)),
                },
                Gone(_room.OilBottle, OilTakenId)),
        });
        // The lit lantern hanging at the head of the ladder once the first climb has hung it there.
        new SceneNode(LadderStates, states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(
                new JsonObject { ["target"] = _room.HungLantern.Path, ["isEnabled"] = true, ["andOrLockRestrictEnableList"] = EventEntries.Conditions((LanternHungId, true)) }),
        });
    }
}
