using static Keyhole.Authoring.Stage.EventEntries;

namespace Keyhole.Authoring.Stage;

// The attic's tap areas, side by side, with the close-ups they lead to.
public sealed partial class Attic
{
    /// <summary>The eyepiece fitted to the telescope: from then on the telescope shows the harbour.</summary>
    public const string EyepieceFitted = "ke050";
    /// <summary>The workbench drawer, pulled out or pushed back.</summary>
    public const string BenchDrawerId = "ac020";

    public override void PlaceAreas()
    {
        // South: the round window, the telescope, the ship's wheel.
        Area("room71", "RoundWindowArea", [_room.RoundWindow.Find("Dawn")], Message("msg_attic_window"));
        Area("room71", "TelescopeEmptyArea", [_room.Telescope.Find("Tube")], Entry("DISPLAY_MESSAGE", "msg_attic_telescope_empty", e => OrLock(e, (EyepieceFitted, false))));
        Area("room71", "TelescopeArea", [_room.Telescope.Find("Tube")], Entry("MOVE_ROOM", "room81", e =>
        {
            e["moveType"] = "MOVE_FADE";
            OrLock(e, (EyepieceFitted, true));
        }), active: false);
        Area("room71", "ShipWheelArea", [_room.ShipWheel], Entry("DISPLAY_MESSAGE", "msg_attic_wheel", e => Animator(e, _room.WheelSpin.Path)));

        // East: the workbench and what lies on it.
        Area("room72", "WorkbenchArea", [_room.BenchTop, _room.Chronometer], Entry("MOVE_ROOM", "room82", e => e["moveType"] = "MOVE_FADE"));
        // The drawer under the bench's top, pulled out and pushed back (it also closes when you leave).
        Area("room72", "BenchDrawerArea", [_room.BenchDrawerFront], Entry("OBJECT_ACTION", BenchDrawerId, e =>
        {
            e["isUndoEvent"] = true;
            Animator(e, _room.BenchDrawer.Path);
            OrLock(e, (BenchDrawerId, false));
        }));
        var closedAt = _room.BenchDrawer.Position;
        _room.BenchDrawer.Position = closedAt + new System.Numerics.Vector3(-DrawerTravel, 0, 0);
        Area("room72", "BenchDrawerOpenArea", [_room.BenchDrawerFront], Entry("OBJECT_ACTION", BenchDrawerId, e =>
        {
            e["isUndoEvent"] = true;
            Animator(e, _room.BenchDrawer.Path);
            OrLock(e, (BenchDrawerId, true));
        }), active: false);
        _room.BenchDrawer.Position = closedAt;
        Area("room72", "ToolBoardArea", [_room.Root.Find("East").Find("ToolBoard")], Message("msg_attic_tools"));
        Area("room82", "ViceArea", [_room.Vice], Message("msg_attic_vice"));
        Area("room82", "BenchLampArea", [_room.Bench.Find("BenchLamp")], Message("msg_attic_bench_lamp"));

        // North: the sea chest and the music stand.
        Area("room73", "ChestArea", [_room.Chest], Entry("MOVE_ROOM", "room83", e => e["moveType"] = "MOVE_WALK"));
        Area("room73", "MusicStandArea", [_room.MusicStand.Find("Desk")], Entry("MOVE_ROOM", "room85", e => e["moveType"] = "MOVE_FADE"));
        Area("room85", "SheetArea", [_room.Sheet], Message("msg_attic_sheet"));

        // West: the hatch down to the landing, the lantern, the lectern with the log, the chronometer's case.
        Area("room74", "HatchArea", [_room.Hatch.Find("Opening")], Entry("MOVE_ROOM", LandingView, e => e["moveType"] = "MOVE_FADE"));
        Area("room74", "LanternArea", [_room.Lantern], Message("msg_attic_lantern"));
        Area("room74", "LogArea", [_room.Log], Message("msg_attic_log"));
        // The case and its lock: Puzzles.
    }
}
