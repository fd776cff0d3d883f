using System.Text.Json.Nodes;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// The study, the stage's first room: its models (<see cref="StudyRoom"/>), its viewpoints and how
/// they link, its tap areas (StudyAreas.cs), what moves and what is restored (StudyStates.cs), its
/// puzzles (StudyPuzzles.cs), its items (<see cref="StudyItems"/>) and its texts (<see cref="StudyTexts"/>).
/// </summary>
public sealed partial class Study : StageRoom
{
    private readonly StudyRoom _room = new();

    public override SceneNode Root => _room.Root;

    public override IReadOnlyList<GameStage.Viewpoint> Viewpoints => Views;

    // Eye height 1.55 m for the four walls; bent over for the close-ups.
    private static readonly GameStage.Viewpoint[] Views =
    [
        new("room01", new(0.0f, 1.55f, -1.3f), new(10, 0, 0)),
        new("room02", new(-0.95f, 1.55f, 0.5f), new(10, 90, 0)),
        new("room03", new(0.0f, 1.55f, 1.25f), new(9, 180, 0)),
        new("room04", new(0.95f, 1.55f, 0.3f), new(11, 270, 0)),
        new("room11", new(0.05f, 1.4f, 1.2f), new(44, 0, 0), 6f),
        new("room20", new(-0.45f, 1.45f, 0.55f), new(6, 90, 0), 12f),
        new("room21", new(0.05f, 1.3f, 0.75f), new(3, 90, 0), 6f),
        // Face to face with the harbour painting, close enough to read its four parts.
        new("room13", new(-1.12f, 1.7f, 1.78f), new(0, 0, 0), 4f),
        // Puzzle close-ups: the drawer's lock, the strongbox in the cabinet, the bookshelf, the studs on the fireplace.
        new("room12", new(-0.15f, 0.7f, 1.6f), new(16, 0, 0), 3f),
        new("room22", new(1.02f, 1.0f, 0.70f), new(14, 90, 0), 3f),
        new("room31", PuzzleViews.Shelf.Position, PuzzleViews.Shelf.Euler, 4f),
        // Level with the lintel and high enough that the fire below stays out of the picture.
        new("room41", new(-0.6f, 1.15f, 0.32f), new(2, 270, 0), 3f),
    ];

    public override JsonObject RoomInfo(string id)
    {
        var f = new JsonObject();
        void Ring(string left, string right) { f["leftRoomId"] = left; f["rightRoomId"] = right; }
        switch (id)
        {
            // Facing north, a right turn faces east.
            case "room01": Ring("room04", "room02"); break;
            case "room02": Ring("room01", "room03"); break;
            case "room03": Ring("room02", "room04"); break;
            case "room04": Ring("room03", "room01"); break;
            case "room11" or "room13":
                f["backRoomId"] = "room01";
                f["useMoveStepBack"] = true;
                f["moveRoomTypeForStepBack"] = "MOVE_FADE";
                // Nobody wakes up nose to the painting: a restart there stands at the desk's wall.
                if (id == "room13") { f["useProxyRoomId"] = true; f["proxyRoomId"] = "room01"; }
                break;
            case "room20":
                f["backRoomId"] = "room02";
                f["moveRoomTypeForStepBack"] = "MOVE_WALK";
                f["useProxyRoomId"] = true;
                f["proxyRoomId"] = "room02";
                break;
            case "room21":
                f["backRoomId"] = "room02";
                f["useMoveStepBack"] = true;
                f["moveRoomTypeForStepBack"] = "MOVE_WALK";
                f["useRelayMoveBack"] = true;
                f["relayMoveBackRoomId"] = "room20";
                // A close-up is no place to wake up in: a restart stands in front of the cabinet.
                f["useProxyRoomId"] = true;
                f["proxyRoomId"] = "room02";
                break;
        }
        // A close-up is no place to wake up in: a restart stands at the wall it belongs to.
        if (PuzzleWalls.TryGetValue(id, out var wall))
        {
            f["backRoomId"] = wall;
            f["useMoveStepBack"] = true;
            // A cut back, so what a solved puzzle sets going runs from the wall's own view.
            f["moveRoomTypeForStepBack"] = "MOVE_NULL";
            f["useProxyRoomId"] = true;
            f["proxyRoomId"] = id == "room22" ? "room02" : wall;
        }
        // The fire burns, glows and crackles while the player faces it.
        if (id is "room04" or "room41") f["roomAnimationAndSoundPlayer"] = "/Study/West/Fireplace/Flames";
        f["roomNameJP"] = StudyTexts.JapaneseName(id);
        f["roomNameEN"] = StudyTexts.EnglishName(id);
        return f;
    }

    /// <summary>Each puzzle close-up and the viewpoint it steps back to.</summary>
    private static readonly Dictionary<string, string> PuzzleWalls = new()
    {
        ["room12"] = "room11", ["room22"] = "room21", ["room31"] = "room03", ["room41"] = "room04",
    };


    /// <summary>The sounds of the study's drawers, doors, locks, papers, dials and fire.</summary>
    public override IEnumerable<string> Sounds =>
        ["drawer_slide", "door_creak", "latch_open", "lock_rattle", "paper_rustle", "switch_click", "refuse_thud", "dial_tick", "fire_crackle"];

    public override IEnumerable<StageTexts.Message> Messages => StudyTexts.Messages;

    public override IReadOnlyList<string> ItemIds => StudyItems.Ids;

    public override (SceneNode Model, SceneNode Panel) BuildItem(string id, bool inScene) => StudyItems.Build(id, inScene);

    public override string FirstItemState(string id) => StudyItems.States[id][0].Id;
}
