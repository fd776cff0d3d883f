using System.Text.Json.Nodes;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// One room of the stage, as the stage assembles it: its models, its viewpoints and how they link,
/// its tap areas, what moves in it, its puzzles, the object states it restores, its items and its
/// texts. The stage calls each part for every room in turn, in the order the rooms are listed
/// (<see cref="GameStage"/>), so a room writes only into its own models, its own viewpoints' tap
/// area groups and the stage's shared tables.
/// </summary>
public abstract class StageRoom
{
    private TapAreas? _areas;

    /// <summary>The models, under one root object of the scene.</summary>
    public abstract SceneNode Root { get; }

    /// <summary>The room's viewpoints, walls first, then close-ups.</summary>
    public abstract IReadOnlyList<GameStage.Viewpoint> Viewpoints { get; }

    /// <summary>The room info of one of the room's viewpoints: its moves, its proxy on restart, its room effect and its names.</summary>
    public abstract JsonObject RoomInfo(string viewpoint);

    /// <summary>The sound effects the room's objects play, beyond the stage's common ones.</summary>
    public virtual IEnumerable<string> Sounds => [];

    /// <summary>The room's messages, in both languages.</summary>
    public virtual IEnumerable<StageTexts.Message> Messages => [];

    /// <summary>The ids of the items found in the room.</summary>
    public virtual IReadOnlyList<string> ItemIds => [];

    /// <summary>An item's model and event panel; <paramref name="inScene"/> for the stage's own copy, whose panel may name parts of the model.</summary>
    public virtual (SceneNode Model, SceneNode Panel) BuildItem(string id, bool inScene) => throw new ArgumentException(id);

    /// <summary>The state an item is first shown in.</summary>
    public virtual string FirstItemState(string id) => throw new ArgumentException(id);

    /// <summary>The tap areas of the room's viewpoints.</summary>
    public virtual void PlaceAreas() { }

    /// <summary>Animators on the room's models that the tap areas set going.</summary>
    public virtual void Animators() { }

    /// <summary>The room's puzzles, with their openers and what their solving sets going.</summary>
    public virtual void Puzzles() { }

    /// <summary>The object states restored from the key events, one state manager per group under <paramref name="states"/>.</summary>
    public virtual void ObjectStates(SceneNode states) { }

    internal void Attach(TapAreas areas) => _areas = areas;

    /// <summary>The stage's tap areas, once the stage lays out its room events.</summary>
    protected TapAreas TapAreas => _areas ?? throw new InvalidOperationException($"{GetType().Name}: the tap areas are placed after the stage has laid out its room events");

    /// <summary>Where every tap area is printed as it is placed, if anywhere.</summary>
    protected TextWriter? AreaLog => TapAreas.Log;

    protected SceneNode Area(string room, string name, SceneNode[] targets, JsonObject entry, bool active = true, float pad = 12) =>
        TapAreas.Area(room, name, targets, entry, active, pad);

    protected SceneNode Area(string room, string name, SceneNode[] targets, JsonObject[] entries, bool active = true, float pad = 12) =>
        TapAreas.Area(room, name, targets, entries, active, pad);

    protected SceneNode FollowUp(string room, string name, JsonObject entry) => TapAreas.FollowUp(room, name, entry);

    protected SceneNode Opener(string room, string name, SceneNode[] targets, string gimmickId, string gimmickPath, string closeUp, SceneNode followUp, float pad = 12,
        (string Id, bool Executed)[]? also = null, bool active = true) =>
        TapAreas.Opener(room, name, targets, gimmickId, gimmickPath, closeUp, followUp, pad, also, active);

    /// <summary>The group that holds a viewpoint's tap areas, for a touch event put together by hand.</summary>
    protected SceneNode Group(string room) => TapAreas.Group(room);
}
