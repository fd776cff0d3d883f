using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.EventEntries;

namespace Keyhole.Authoring.Stage;

// The hall's tap areas, wall by wall, with the close-ups and the landing they lead to.
public sealed partial class Hall
{
    /// <summary>The stair gate swings open once its padlock is solved.</summary>
    public const string GateOpenId = "ke036";

    /// <summary>The hook screwed into the cane, in the popup.</summary>
    public const string CaneHookedId = "ke033";

    /// <summary>The attic hatch pulled down with the hooked cane, its ladder sliding down to the landing.</summary>
    public const string HatchDownId = "ke092";

    /// <summary>The lit lantern hung at the head of the ladder on the first climb into the attic.</summary>
    public const string LanternHungId = "ke093";

    /// <summary>Where the ladder leads up to: the attic's side with the ladder hatch.</summary>
    public const string AtticLadderView = "room74";

    /// <summary>An entry that needs an item selected, and uses it up.</summary>
    private static void Uses(JsonObject e, string item)
    {
        e["useRequiredItem"] = true;
        e["requiredItemList"] = Json.List(new JsonObject { ["itemId"] = item, ["useItemRemove"] = true });
    }

    /// <summary>A one-time key event that uses up the selected item, plays its animator and tells what happened.</summary>
    private static JsonObject UseOn(string keyEvent, string item, string animator, string message, Action<JsonObject>? more = null) => Entry("KEY_EVENT", keyEvent, e =>
    {
        e["isOnetimeEvent"] = true;
        AndAll(e, keyEvent);
        Uses(e, item);
        Animator(e, animator);
        more?.Invoke(e);
        e["usePostEventMessage"] = true; e["postEventMessageId"] = message;
    });

    private static JsonObject Walk(string to, Action<JsonObject>? more = null) => Entry("MOVE_ROOM", to, e =>
    {
        e["moveType"] = "MOVE_WALK";
        more?.Invoke(e);
    });

    /// <summary>
    /// A one-time pick-up: the item goes into the inventory, and what the room shows of it is refreshed at
    /// once. A pick-up that has something to say is a key event giving the item, as only key events show a
    /// message after their effect.
    /// </summary>
    private static JsonObject Get(string keyEvent, string item, string states, string? message = null, params (string Id, bool Executed)[] also) => Entry(message == null ? "GET_ITEM" : "KEY_EVENT", keyEvent, e =>
    {
        e["isOnetimeEvent"] = true;
        e["eventItemId"] = item;
        AndAll(e, keyEvent);
        if (also.Length > 0) OrLock(e, also);
        if (message != null) { e["usePostEventMessage"] = true; e["postEventMessageId"] = message; }
        e["useImmediatelyRefreshObjectState"] = true;
        e["objectStateManager"] = "/StageStates/" + states;
    });

    /// <summary>The long-case clock up close: its hood's lock and glass, the bob and the winding, its face, and the trunk.</summary>
    private void ClockAreas()
    {
        SceneNode[] face = [_room.ClockDial.Find("Square"), _room.ClockDial.Find("Chapter")];
        Area("room63", "ArchArea", [_room.ClockArch], Message("msg_hall_clock_arch"), pad: 4);
        Area("room63", "HoodLockedArea", face, Entry("DISPLAY_MESSAGE", "msg_hall_hood_locked", e => OrLock(e, (HoodUnlockedId, false))), pad: 0);
        Area("room63", "HoodKeyArea", [.. face, _room.HoodLock], UseOn(HoodUnlockedId, "item005", _room.HoodKey.Path, "msg_hall_hood_unlocked"), active: false, pad: 0);
        Area("room63", "HoodGlassArea", face, Entry("OBJECT_ACTION", HoodGlassId, e =>
        {
            e["isUndoEvent"] = true;
            Animator(e, _room.ClockHood.Path);
            OrLock(e, (HoodUnlockedId, true), (HoodGlassId, false));
        }), active: false, pad: 0);
        // With the glass open: what the clock still lacks, or that it goes.
        Area("room63", "ClockNoBobArea", face, Entry("DISPLAY_MESSAGE", "msg_hall_clock_no_bob", e => OrLock(e, (HoodGlassId, true), (BobHungId, false))), active: false, pad: 0);
        Area("room63", "ClockUnwoundArea", face, Entry("DISPLAY_MESSAGE", "msg_hall_clock_unwound", e => OrLock(e, (HoodGlassId, true), (BobHungId, true), (WoundId, false))), active: false, pad: 0);
        Area("room63", "ClockGoingArea", face, Entry("DISPLAY_MESSAGE", "msg_hall_clock_going", e => OrLock(e, (HoodGlassId, true), (ClockFaceId, true))), active: false, pad: 0);
        // The bob is hooked onto the rod's end through the open hood and slides down it into the trunk;
        // the crank goes into the winding hole and winds the weights up.
        Area("room63", "BobArea", face, UseOn(BobHungId, "item024", _room.BobHanger.Path, "msg_hall_bob_hung", e =>
        {
            OrLock(e, (HoodGlassId, true));
            e["useImmediatelyRefreshObjectState"] = true;
            e["objectStateManager"] = "/StageStates/" + ClockStates;
        }), active: false, pad: 0);
        Area("room63", "WindArea", face, UseOn(WoundId, "item022", _room.Winder.Path, "msg_hall_clock_wound", e => OrLock(e, (HoodGlassId, true))), active: false, pad: 0);
        // The open glass, swung out to the left of the case: a tap on it shuts it again.
        var shut = _room.ClockHood.Euler;
        _room.ClockHood.Euler = new System.Numerics.Vector3(0, HoodOpenYaw, 0);
        Area("room63", "HoodGlassOpenArea", [_room.HoodGlass], Entry("OBJECT_ACTION", HoodGlassId, e =>
        {
            e["isUndoEvent"] = true;
            Animator(e, _room.ClockHood.Path);
            OrLock(e, (HoodGlassId, true));
        }), active: false, pad: 0);
        _room.ClockHood.Euler = shut;

        // The trunk: shut until the clock strikes; then the clock oil inside it.
        Area("room63", "TrunkArea", [_room.TrunkDoor.Find("Door"), _room.TrunkDoor.Find("DoorLow")], Entry("DISPLAY_MESSAGE", "msg_hall_trunk_shut", e => OrLock(e, (TrunkOpenId, false))));
        Area("room63", "OilArea", [_room.OilBottle], Get(OilTakenId, "item017", ClockStates, "msg_hall_oil", (TrunkOpenId, true)), active: false, pad: 30);
        Area("room64", "ArchArea", [_room.ClockArch], Message("msg_hall_clock_arch"), pad: 20);
    }

    public override void PlaceAreas()
    {
        // South: the front door and the barometer. The door only tells what its great keyhole wants, every time.
        SceneNode[] door = [_room.FrontDoor.Find("LeafL"), _room.FrontDoor.Find("LeafR")];
        Area("room51", "FrontDoorArea", door, Message("msg_hall_front_door"));
        Area("room51", "BarometerArea", [_room.Barometer], Entry("DISPLAY_MESSAGE", "msg_hall_barometer", e => Animator(e, _room.BarometerNeedle.Path)), pad: 20);
        Area("room51", "BenchArea", [_room.Root.Find("South").Find("Bench")], Message("msg_hall_bench"));

        // West: the stair behind its gate (the padlock's close-up opens from HallPuzzles.cs); once the gate is open, up the stair.
        Area("room52", "StairArea", [_room.Stair.Find("Step3"), _room.Stair.Find("Step5")], Walk("room55", e => OrLock(e, (GateOpenId, true))), active: false);
        Area("room52", "StairLockedArea", [_room.Stair.Find("Step3"), _room.Stair.Find("Step5")], Entry("DISPLAY_MESSAGE", "msg_hall_gate_locked", e => OrLock(e, (GateOpenId, false))));

        // North: the study's door, the coat stand, the umbrella stand, the mirror.
        Area("room53", "StudyDoorArea", [_room.StudyDoorway], Walk("room01"));
        Area("room53", "CoatArea", [_room.Coat], Message("msg_hall_coat"));
        Area("room53", "UmbrellaStandArea", [_room.UmbrellaStand], Message("msg_hall_umbrella_stand"));
        // Over the coat and the stand: the ticket in the pocket, the cane, and the hook hanging by one screw.
        Area("room53", "CoatPocketArea", [_room.CoatPocket], Get("ke030", "item010", NorthStates, "msg_hall_ticket"), pad: 24);
        Area("room53", "CaneArea", [_room.Cane], Get("ke031", "item013", NorthStates), pad: 16);
        Area("room53", "LooseHookArea", [_room.LooseHook], Get("ke032", "item014", NorthStates, "msg_hall_hook"), pad: 24);
        Area("room53", "MirrorArea", [_room.Root.Find("North").Find("Mirror")], Message("msg_hall_mirror"));

        // East: the tall clock and the side table, each up close.
        Area("room54", "ClockArea", [_room.Clock], Walk("room63"));
        Area("room54", "SideTableArea", [_room.SideTable], Walk("room61"));
        Area("room54", "ShipPictureArea", [_room.Root.Find("East").Find("ShipPicture")], Message("msg_hall_ship"));
        Area("room61", "LanternArea", [_room.Lantern], Get("ke034", "item011", TableStates, "msg_hall_lantern"), pad: 24);
        // The drawer slides out and back (undoable; it closes again when the player walks away).
        Area("room61", "SideDrawerArea", [_room.SideDrawerFront], Entry("OBJECT_ACTION", SideDrawerId, e =>
        {
            e["isUndoEvent"] = true;
            Animator(e, _room.SideDrawer.Path);
            OrLock(e, (SideDrawerId, false));
        }), active: false);
        var closedAt = _room.SideDrawer.Position;
        _room.SideDrawer.Position = closedAt + new System.Numerics.Vector3(0, 0, -HallRoom.SideDrawerTravel);
        Area("room61", "SideDrawerOpenArea", [_room.SideDrawerFront], Entry("OBJECT_ACTION", SideDrawerId, e =>
        {
            e["isUndoEvent"] = true;
            Animator(e, _room.SideDrawer.Path);
            OrLock(e, (SideDrawerId, true));
        }), active: false);
        Area("room61", "EyepieceArea", [_room.Eyepiece], Get("ke035", "item016", TableStates, "msg_hall_eyepiece", (SideDrawerId, true)), active: false, pad: 24);
        _room.SideDrawer.Position = closedAt;
        ClockAreas();

        // The landing: down the stair again, the hatch, the seat and the portrait.
        Area("room55", "StairHeadArea", [_room.StairHead.Find("Finial"), _room.StairHead.Find("Post")], Walk("room52"));
        // Out of reach by hand; with the hooked cane selected, its claw catches the ring and the hatch comes down
        // with its ladder (the cane stays hanging in the ring).
        Area("room55", "HatchArea", [_room.Ladder.Find("Board")], Entry("DISPLAY_MESSAGE", "msg_hall_hatch", e => OrLock(e, (HatchDownId, false))));
        Area("room55", "HatchPullArea", [_room.Ladder.Find("Board")], UseOn(HatchDownId, "item015", _room.Hatch.Path, "msg_hall_hatch_down"), active: false);
        // Down, the ladder climbs into the dark: the first climb needs the lit lantern, which is hung at
        // its head (and then lights the attic), and goes straight up; later climbs just go up.
        var (flightAt, flightEuler, flightScale) = (_room.LadderFlight.Position, _room.LadderFlight.Euler, _room.LadderFlight.Scale);
        _room.LadderFlight.Position = HallRoom.LadderDownAt;
        _room.LadderFlight.Euler = new System.Numerics.Vector3(LadderDownPitch, 0, 0);
        _room.LadderFlight.Scale = System.Numerics.Vector3.One;
        SceneNode[] rungs = [_room.LadderFlight.Find("Rung0"), _room.LadderFlight.Find("Rung1")];
        Area("room55", "LadderDarkArea", rungs, Entry("DISPLAY_MESSAGE", "msg_hall_ladder_dark", e => OrLock(e, (HatchDownId, true), (LanternHungId, false))), active: false);
        Area("room55", "LadderLanternArea", rungs, UseOn(LanternHungId, "item012", _room.LanternHanger.Path, "msg_hall_lantern_hung", e =>
        {
            OrLock(e, (HatchDownId, true));
            e["useImmediatelyRefreshObjectState"] = true;
            e["objectStateManager"] = "/StageStates/" + LadderStates;
            e["useAutoMove"] = true; e["autoMoveRoomId"] = AtticLadderView;
            e["moveType"] = "MOVE_FADE";
        }), active: false);
        Area("room55", "LadderUpArea", rungs, Entry("MOVE_ROOM", AtticLadderView, e => { e["moveType"] = "MOVE_FADE"; OrLock(e, (LanternHungId, true)); }), active: false);
        (_room.LadderFlight.Position, _room.LadderFlight.Euler, _room.LadderFlight.Scale) = (flightAt, flightEuler, flightScale);
        Area("room56", "PortraitArea", [_room.Portrait], Message("msg_hall_portrait"));
        Area("room56", "WindowSeatArea", [_room.WindowSeat.Find("Pillow")], Message("msg_hall_window_seat"));
    }
}
