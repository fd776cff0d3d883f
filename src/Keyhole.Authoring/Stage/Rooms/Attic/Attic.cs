using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.AtticRoom;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// E.'s workshop in the attic: its models (<see cref="AtticRoom"/>), its viewpoints and how they
/// link, its tap areas (AtticAreas.cs) and its texts (<see cref="AtticTexts"/>). The ladder hatch
/// leads down to the landing.
/// </summary>
public sealed partial class Attic : StageRoom
{
    private readonly AtticRoom _room = new();

    public override SceneNode Root => _room.Root;

    public override IReadOnlyList<GameStage.Viewpoint> Viewpoints => Views;

    /// <summary>Where the ladder hatch leads down to: the landing under it.</summary>
    public const string LandingView = "room55";

    private static readonly GameStage.Viewpoint[] Views =
    [
        // The four sides under the roof, at eye height above the attic's floor.
        new("room71", new(RidgeX, Eye, -3.0f), new(4, 180, 0)),
        new("room72", new(0.3f, Eye, -5.3f), new(20, 90, 0)),
        new("room73", new(RidgeX, Eye, -6.9f), new(14, 0, 0)),
        new("room74", new(2.2f, Eye, -5.55f), new(12, 270, 0)),
        // Close-ups: through the telescope, the bench top, the chest's lid, the chronometer's case, the music stand.
        new("room81", new(RidgeX, ScopeY, RingZ + 0.5f), new(0, 180, 0), 20f),
        new("room82", new(2.05f, 4.78f, -6.85f), new(30, 14, 0), 4f),
        new("room83", new(-1.0f, 4.85f, -3.9f), new(49, 0, 0), 3f),
        new("room84", new(-2.55f, 4.3f, -6.6f), new(24, 270, 0), 3f),
        new("room85", new(0.75f, 4.6f, -3.75f), new(14, 0, 0), 3f),
    ];

    /// <summary>Each close-up and the side of the attic it steps back to.</summary>
    private static readonly Dictionary<string, string> CloseUps = new()
    {
        ["room81"] = "room71", ["room82"] = "room72", ["room83"] = "room73", ["room84"] = "room74", ["room85"] = "room73",
    };

    public override JsonObject RoomInfo(string id)
    {
        var f = new JsonObject();
        void Ring(string left, string right) { f["leftRoomId"] = left; f["rightRoomId"] = right; }
        switch (id)
        {
            // Facing south, a right turn faces west.
            case "room71": Ring("room72", "room74"); break;
            case "room72": Ring("room73", "room71"); break;
            case "room73": Ring("room74", "room72"); break;
            case "room74": Ring("room71", "room73"); break;
        }
        // The draught from the round window stirs the curtain on every side of the attic.
        if (id is "room71" or "room72" or "room73" or "room74") f["roomAnimationAndSoundPlayer"] = WindEffect;
        if (CloseUps.TryGetValue(id, out var wall))
        {
            f["backRoomId"] = wall;
            f["useMoveStepBack"] = true;
            f["moveRoomTypeForStepBack"] = id is "room83" or "room84" ? "MOVE_NULL" : "MOVE_FADE";
            // A close-up is no place to wake up in: a restart stands at the side it belongs to.
            f["useProxyRoomId"] = true;
            f["proxyRoomId"] = wall;
        }
        f["roomNameJP"] = AtticTexts.JapaneseName(id);
        f["roomNameEN"] = AtticTexts.EnglishName(id);
        return f;
    }

    public override IEnumerable<StageTexts.Message> Messages => AtticTexts.Messages;

    public override IReadOnlyList<string> ItemIds => AtticItems.Ids;

    public override (SceneNode Model, SceneNode Panel) BuildItem(string id, bool inScene) => AtticItems.Build(id, inScene);

    public override string FirstItemState(string id) => AtticItems.States[id][0].Id;
}
