using System.Text.Json.Nodes;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// The entrance hall and the landing up its stair, behind the study's door: its models
/// (<see cref="HallRoom"/>), its viewpoints and how they link, its tap areas (HallAreas.cs) and its
/// texts (<see cref="HallTexts"/>).
/// </summary>
public sealed partial class Hall : StageRoom
{
    private readonly HallRoom _room = new();

    public override SceneNode Root => _room.Root;

    public override IReadOnlyList<GameStage.Viewpoint> Viewpoints => Views;

    // Eye height 1.55 m in the hall; stooped under the landing's low ceiling; bent over for the close-ups.
    private static readonly GameStage.Viewpoint[] Views =
    [
        new("room51", new(0.7f, 1.55f, -3.3f), new(7, 180, 0)),
        new("room52", new(2.85f, 1.55f, -6.2f), new(6, 270, 0)),
        new("room53", new(0.1f, 1.55f, -7.55f), new(6, 0, 0)),
        new("room54", new(-0.6f, 1.55f, -5.6f), new(7, 90, 0)),
        new("room55", new(-2.55f, 2.45f, -2.65f), new(-22, 172, 0), 8f),
        new("room56", new(-3.0f, 2.4f, -4.8f), new(10, -5, 0), 8f),
        new("room61", new(1.75f, 1.45f, -6.35f), new(40, 90, 0), 4f),
        new("room62", new(-1.5f, 0.8f, -7.5f), new(8, 270, 0), 3f),
        new("room63", new(0.75f, 1.3f, -4.95f), new(-3, 90, 0), 5f),
        new("room64", new(1.97f, 1.76f, -4.95f), new(0, 90, 0), 3f),
    ];

    /// <summary>Each close-up, the viewpoint it steps back to, and where a restart stands instead of it.</summary>
    private static readonly Dictionary<string, (string Back, string Proxy)> CloseUps = new()
    {
        ["room61"] = ("room54", "room54"), ["room62"] = ("room52", "room52"),
        ["room63"] = ("room54", "room54"), ["room64"] = ("room63", "room54"),
    };

    public override JsonObject RoomInfo(string id)
    {
        var f = new JsonObject();
        void Ring(string left, string right) { f["leftRoomId"] = left; f["rightRoomId"] = right; }
        switch (id)
        {
            // Facing south, a right turn faces west.
            case "room51": Ring("room54", "room52"); break;
            case "room52": Ring("room51", "room53"); break;
            case "room53": Ring("room52", "room54"); break;
            case "room54": Ring("room53", "room51"); break;
            // The landing has two sides to turn between: the hatch over the stair head, and the seat under the portrait.
            case "room55": Ring("room56", "room56"); break;
            case "room56": Ring("room55", "room55"); break;
        }
        // Once the clock goes, its pendulum swings and it ticks wherever the clock is in view.
        if (id is "room54" or "room63" or "room64") f["roomAnimationAndSoundPlayer"] = PendulumEffect;
        // The hood's glass stays open between the clock and its face.
        if (id is "room63" or "room64") f["useCancelResetObjectAction"] = true;
        if (CloseUps.TryGetValue(id, out var c))
        {
            f["backRoomId"] = c.Back;
            f["useMoveStepBack"] = true;
            f["moveRoomTypeForStepBack"] = id is "room62" or "room64" ? "MOVE_NULL" : "MOVE_WALK";
            f["useProxyRoomId"] = true;
            f["proxyRoomId"] = c.Proxy;
        }
        f["roomNameJP"] = HallTexts.JapaneseName(id);
        f["roomNameEN"] = HallTexts.EnglishName(id);
        return f;
    }

    public override IEnumerable<StageTexts.Message> Messages => HallTexts.Messages;

    public override IReadOnlyList<string> ItemIds => HallItems.Ids;

    public override (SceneNode Model, SceneNode Panel) BuildItem(string id, bool inScene) => HallItems.Build(id);

    public override string FirstItemState(string id) => HallItems.States[id][0].Id;
}
