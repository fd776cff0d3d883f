using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.Build;
using static Keyhole.Authoring.Stage.PuzzleParts;

namespace Keyhole.Authoring.Stage;

// What moves in the attic: the ship's wheel, the curtain in the draught, the workbench drawer.
public sealed partial class Attic
{
    /// <summary>How far the workbench drawer pulls out, towards the room (−x).</summary>
    public const float DrawerTravel = 0.36f;

    /// <summary>The curtain stirring in the draught from the round window, with the wind's sound: the attic's room effect.</summary>
    private string WindEffect => _room.Curtain.Path;

    public override IEnumerable<string> Sounds => ["drawer_slide", "latch_open", "paper_rustle", "switch_click", "wheel_turn", "wind_loop", "chest_lid", "music_box"];

    public override void Animators()
    {
        // The wheel turns on by one spoke at every touch.
        _room.WheelSpin.Component("RepeatObjectAnimator", new JsonObject
        {
            ["_door1"] = ".", ["_useRotateDoor1"] = true, ["_additionalValueRotationDoor1"] = Json.Vec(0, 0, 45),
            ["_openTime"] = 0.6f, ["_openSound"] = "wheel_turn",
        });

        // The curtain sways a little in the draught, on a slow uneven beat, while the wind moans.
        var c = _room.Curtain;
        c.Component("AnimationPlayer", new JsonObject
        {
            ["Clips"] = Json.List(new JsonObject
            {
                ["Name"] = "draught", ["Length"] = 3.6f, ["Loop"] = true,
                ["Tracks"] = Json.List(ClipTrack(".", "LocalEulerAngles",
                    (0f, [0, 0, 0]), (0.9f, [-5, 0, 2]), (1.5f, [-2, 0, 0.5f]), (2.4f, [-7, 0, -1.5f]), (3.6f, [0, 0, 0]))),
            }),
            ["States"] = Json.List(new JsonObject { ["Name"] = "Rest" }, new JsonObject { ["Name"] = "draught", ["Clip"] = "draught" }),
            ["DefaultState"] = "Rest",
        }, enabled: false);
        c.Component("RoomAnimationAndSoundPlayer", new JsonObject
        {
            ["_animator"] = ".", ["_clipName"] = "draught", ["_animationSound"] = "wind_loop",
        });

        // The workbench drawer slides out towards the room and back.
        Furniture.Slides(_room.BenchDrawer, Furniture.Facing.MinusX, DrawerTravel, openTime: 0.6f, closeTime: 0.5f);
    }

    /// <summary>What has been taken, fitted, opened or laid in place shows so in a restored game too.</summary>
    public override void ObjectStates(SceneNode states)
    {
        static JsonObject Shown(SceneNode o, string keyEvent, bool enabled) => new()
        {
            ["target"] = o.Path, ["isEnabled"] = enabled, ["andOrLockRestrictEnableList"] = EventEntries.Conditions((keyEvent, true)),
        };
        new SceneNode("AtticTelescopeStates", states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(Shown(_room.TelescopeEye.Find("Eyepiece"), EyepieceFitted, true)),
        });
        new SceneNode("AtticBenchStates", states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(Shown(_room.Chronometer, ChronometerTaken, false), Shown(_room.Crank, CrankTaken, false)),
        });
        // The chest's multi-free animator is not restored by itself: its lid and tray are set here.
        new SceneNode("AtticChestStates", states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(
                new JsonObject
                {
                    ["target"] = _room.ChestLid.Path, ["useVariableRotation"] = true, ["variableRotation"] = Json.Vec(ChestLidOpen, 0, 0),
                    ["andOrLockRestrictEnableList"] = EventEntries.Conditions((ChestOpened, true)),
                },
                new JsonObject
                {
                    ["target"] = _room.ChestTray.Path, ["useVariablePosition"] = true, ["variablePosition"] = Json.Vec(TrayRaised),
                    ["andOrLockRestrictEnableList"] = EventEntries.Conditions((ChestOpened, true)),
                },
                Shown(_room.MusicBox, BoxTaken, false)),
        });
        new SceneNode("AtticLogStates", states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(Shown(_room.LogCorner.Find("Ticket"), TicketMounted, true)),
        });
        new SceneNode("AtticCaseStates", states).Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(
                new JsonObject
                {
                    ["target"] = _room.Case.Path, ["useEventAnimator"] = true, ["eventAnimator"] = _room.Case.Find("LidOpens").Path,
                    ["andOrLockRestrictEnableList"] = EventEntries.Conditions((CaseOpened, true)),
                },
                Shown(_room.CaseChronometer, ChronometerHome, true)),
        });
    }
}
