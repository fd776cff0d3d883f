using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.EventEntries;

namespace Keyhole.Authoring.Stage;

// The attic's tap areas, side by side, with the close-ups they lead to.
public sealed partial class Attic
{
    /// <summary>The eyepiece fitted to the telescope: from then on the telescope shows the harbour.</summary>
    public const string EyepieceFitted = "ke050";
    /// <summary>The first look through the telescope, at the harbour tower's clock, as the eyepiece is fitted.</summary>
    public const string HarbourSeen = "ke051";
    public const string ChronometerTaken = "ke052";
    public const string BoxTaken = "ke055";
    public const string CrankTaken = "ke058";
    /// <summary>The chronometer in its case, or taken back out of it.</summary>
    public const string ChronometerHome = "ke060";
    public const string TicketMounted = "ke061";
    /// <summary>The workbench drawer, pulled out or pushed back.</summary>
    public const string BenchDrawerId = "ac020";
    /// <summary>The steamer ticket from the hall's coat, and the telescope's eyepiece from the hall's side table.</summary>
    public const string Ticket = "item010", Eyepiece = "item016";

    private const string TelescopeStates = "/StageStates/AtticTelescopeStates", BenchStates = "/StageStates/AtticBenchStates",
        ChestStates = "/StageStates/AtticChestStates", LogStates = "/StageStates/AtticLogStates";

    /// <summary>An entry that needs an item selected, using it up or not.</summary>
    private static void Needs(JsonObject e, string item, bool usedUp)
    {
        e["useRequiredItem"] = true;
        e["requiredItemList"] = Json.List(new JsonObject { ["itemId"] = item, ["useItemRemove"] = usedUp });
    }

    /// <summary>With the item selected, it goes where it belongs and is used up, once; what shows it there is refreshed at once.</summary>
    private static JsonObject UsedUpOn(string keyEvent, string item, string sound, string? message, string states) => Entry("KEY_EVENT", keyEvent, e =>
    {
        e["isOnetimeEvent"] = true;
        Needs(e, item, usedUp: true);
        AndAll(e, keyEvent);
        e["useCustomSound"] = true; e["customSoundId"] = sound;
        if (message != null) { e["usePostEventMessage"] = true; e["postEventMessageId"] = message; }
        Refresh(e, states);
    });

    private static JsonObject Refresh(JsonObject e, string states)
    {
        e["useImmediatelyRefreshObjectState"] = true;
        e["objectStateManager"] = states;
        return e;
    }

    public override void PlaceAreas()
    {
        // South: the round window, the telescope, the ship's wheel.
        Area("room71", "RoundWindowArea", [_room.RoundWindow.Find("Dawn")], Message("msg_attic_window"));
        Area("room71", "TelescopeEmptyArea", [_room.Telescope.Find("Tube")], Entry("DISPLAY_MESSAGE", "msg_attic_telescope_empty", e => OrLock(e, (EyepieceFitted, false))));
        // With the eyepiece selected, over the empty telescope: it screws into the collar and is used up.
        var fit = Area("room71", "TelescopeFitArea", [_room.Telescope.Find("Tube")], UsedUpOn(EyepieceFitted, Eyepiece, "switch_click", null, TelescopeStates), active: false);
        // Fitted, the first look goes straight through it to the harbour: the fitting and the first look are one step, told in one message.
        var firstLook = FollowUp("room71", "FirstLook", Entry("KEY_EVENT", HarbourSeen, e =>
        {
            e["isOnetimeEvent"] = true;
            e["useAutoMove"] = true; e["autoMoveRoomId"] = "room81";
            e["usePostEventMessage"] = true; e["postEventMessageId"] = "msg_attic_telescope_fitted";
        }));
        TouchFields(fit)["SubsequentTouchEvent"] = firstLook.Path;
        Area("room71", "TelescopeArea", [_room.Telescope.Find("Tube")], Entry("MOVE_ROOM", "room81", e =>
        {
            e["moveType"] = "MOVE_FADE";
            OrLock(e, (EyepieceFitted, true));
        }), active: false);
        // Through the lens: the harbour tower's clock at five, to be read again.
        Area("room81", "TowerClockArea", [_room.TowerClock], Message("msg_attic_harbour"), pad: 60);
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
        // The crank lies in the drawer, to be taken while it is out.
        Area("room72", "CrankArea", [_room.Crank], Entry("GET_ITEM", CrankTaken, e =>
        {
            e["isOnetimeEvent"] = true;
            e["eventItemId"] = AtticItems.Crank;
            AndAll(e, CrankTaken);
            OrLock(e, (BenchDrawerId, true));
            Refresh(e, BenchStates);
        }), active: false, pad: 30);
        _room.BenchDrawer.Position = closedAt;
        Area("room72", "ToolBoardArea", [_room.Root.Find("East").Find("ToolBoard")], Message("msg_attic_tools"));
        Area("room82", "ChronometerArea", [_room.Chronometer], Entry("GET_ITEM", ChronometerTaken, e =>
        {
            e["isOnetimeEvent"] = true;
            e["eventItemId"] = AtticItems.Chronometer;
            AndAll(e, ChronometerTaken);
            Refresh(e, BenchStates);
        }), pad: 30);
        Area("room82", "ViceArea", [_room.Vice], Message("msg_attic_vice"));
        Area("room82", "BenchLampArea", [_room.Bench.Find("BenchLamp")], Message("msg_attic_bench_lamp"));

        // North: the sea chest and the music stand.
        // The chest's lid and the music box in its tray: Puzzles.
        Area("room73", "MusicStandArea", [_room.MusicStand.Find("Desk")], Entry("MOVE_ROOM", "room85", e => e["moveType"] = "MOVE_FADE"));
        Area("room85", "SheetArea", [_room.Sheet], Message("msg_attic_sheet"));

        // West: the hatch down to the landing, the lantern, the lectern with the log, the chronometer's case.
        Area("room74", "HatchArea", [_room.Hatch.Find("Opening")], Entry("MOVE_ROOM", LandingView, e => e["moveType"] = "MOVE_FADE"));
        Area("room74", "LanternArea", [_room.Lantern], Message("msg_attic_lantern"));
        // The log: an empty place for a ticket; the ticket mounted in it; then its last page, to be read again.
        Area("room74", "LogArea", [_room.Log], Entry("DISPLAY_MESSAGE", "msg_attic_log", e => OrLock(e, (TicketMounted, false))));
        Area("room74", "LogTicketArea", [_room.Log], UsedUpOn(TicketMounted, Ticket, "paper_rustle", "msg_attic_log_ticket", LogStates), active: false);
        Area("room74", "LogLastPageArea", [_room.Log], Entry("DISPLAY_MESSAGE", "msg_attic_log_last", e => OrLock(e, (TicketMounted, true))), active: false);
        // The case and its lock: Puzzles.
    }
}
