using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.Build;
using static Keyhole.Authoring.Stage.EventEntries;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// The tap areas of every viewpoint: one group per viewpoint under the room events' panel, and each
/// area placed where the objects it stands for appear from its viewpoint.
/// </summary>
public sealed class TapAreas
{
    private readonly Dictionary<string, SceneNode> _groups = new();
    private readonly Dictionary<string, GameStage.Viewpoint> _viewpoints = new();
    private readonly Func<string, JsonObject> _roomInfo;

    /// <summary>Where every tap area is printed as it is placed ("stage --areas"), if anywhere.</summary>
    public TextWriter? Log { get; }

    public TapAreas(SceneNode panel, IEnumerable<GameStage.Viewpoint> viewpoints, Func<string, JsonObject> roomInfo, TextWriter? log)
    {
        foreach (var v in viewpoints)
        {
            _viewpoints.Add(v.Id, v);
            _groups[v.Id] = Ui(panel, v.Id, UiRect.Stretch());
        }
        _roomInfo = roomInfo;
        Log = log;
    }

    public GameStage.Viewpoint Viewpoint(string room) => _viewpoints[room];

    /// <summary>The group that holds a viewpoint's tap areas.</summary>
    public SceneNode Group(string room) => _groups[room];

    public SceneNode Area(string room, string name, SceneNode[] targets, JsonObject entry, bool active = true, float pad = 12) =>
        Area(room, name, targets, [entry], active, pad);

    public SceneNode Area(string room, string name, SceneNode[] targets, JsonObject[] entries, bool active = true, float pad = 12)
    {
        var v = _viewpoints[room];
        var (min, max) = GameStage.Project(v, targets);
        Log?.WriteLine($"{room}/{name}: x {min.X:0}..{max.X:0}, y {min.Y:0}..{max.Y:0}");
        min -= new Vector2(pad); max += new Vector2(pad);
        // Keep areas on the screen, below the inventory strip and above the back arrow; the arrows
        // at the side edges lie on a higher layer and take their own presses.
        min = Vector2.Clamp(min, new Vector2(16, 180), new Vector2(1064, 1580));
        max = Vector2.Clamp(max, new Vector2(16, 180), new Vector2(1064, 1580));
        if (max.X - min.X < 60 || max.Y - min.Y < 60)
            throw new InvalidOperationException($"{room}/{name}: the tap area would be {max - min} reference pixels, too small to hit; the object is not in view");
        // The arrows take presses before the tap areas: an object under an arrow could not be reached there.
        var info = _roomInfo(room);
        for (int i = 0; i < GameStage.MoveArrows.Length; i++)
        {
            bool shown = GameStage.MoveArrows[i].Name switch
            {
                "MoveLeftButton" => info["leftRoomId"] != null,
                "MoveRightButton" => info["rightRoomId"] != null,
                _ => info["backRoomId"] != null,
            };
            var (amin, amax) = GameStage.MoveArrowRect(i);
            var (omin, omax) = (Vector2.Max(min + new Vector2(pad), amin), Vector2.Min(max - new Vector2(pad), amax));
            if (shown && omin.X < omax.X && omin.Y < omax.Y)
                throw new InvalidOperationException($"{room}/{name}: the object lies under {GameStage.MoveArrows[i].Name}; move one of them");
        }
        var o = Ui(_groups[room], name, UiRect.FromBottomLeft(min.X, min.Y, max.X - min.X, max.Y - min.Y), active);
        Image(o, "#ffffff00", sprite: "frame_event", type: "TouchAreaImage");
        ((JsonObject)o.Components[0]["fields"]!).Remove("PreserveAspect");
        o.Component("TouchEvent", new JsonObject { ["EventItemList"] = new JsonArray(entries.Select(x => (JsonNode)x.DeepClone()).ToArray()) });
        o.Component("TouchAreaTarget", new JsonObject { ["targets"] = Json.Strings(targets.Select(t => t.Path).ToArray()) });
        return o;
    }

    /// <summary>A touch event with no tap area of its own: what a solved puzzle or another event sets going.</summary>
    public SceneNode FollowUp(string room, string name, JsonObject entry)
    {
        var f = Ui(_groups[room], name, UiRect.Stretch(), active: false);
        f.Component("TouchEvent", new JsonObject { ["EventItemList"] = Json.List(entry) });
        return f;
    }

    /// <summary>The tap area that opens a puzzle at its close-up, with the follow-up run once it is solved.</summary>
    public SceneNode Opener(string room, string name, SceneNode[] targets, string gimmickId, string gimmickPath, string closeUp, SceneNode followUp, float pad = 12,
        (string Id, bool Executed)[]? also = null, bool active = true)
    {
        var area = Area(room, name, targets, Entry("GIMMICK", closeUp, e =>
        {
            e["moveType"] = "MOVE_WALK";
            OrLock(e, [(gimmickId, false), .. also ?? []]);
        }), active, pad);
        var touch = TouchFields(area);
        touch["LinkedGimmickManager"] = gimmickPath;
        touch["SubsequentTouchEvent"] = followUp.Path;
        return area;
    }

    /// <summary>Where a puzzle's close-up must show all of it (reference pixels, y up): below the inventory
    /// strip, above the bottom buttons, clear of the side edges.</summary>
    public static readonly (Vector2 Min, Vector2 Max) CloseUpFrame = (new Vector2(40, 200), new Vector2(1040, 1600));

    /// <summary>Why a close-up does not show its whole puzzle inside the free part of the screen, or null when it does.</summary>
    public string? OutsideCloseUp(string room, SceneNode[] nodes)
    {
        var (min, max) = GameStage.Project(_viewpoints[room], nodes);
        Log?.WriteLine($"{room} puzzle: x {min.X:0}..{max.X:0}, y {min.Y:0}..{max.Y:0}");
        return min.X < CloseUpFrame.Min.X || min.Y < CloseUpFrame.Min.Y || max.X > CloseUpFrame.Max.X || max.Y > CloseUpFrame.Max.Y
            ? $"{room}: the puzzle spans x {min.X:0}..{max.X:0}, y {min.Y:0}..{max.Y:0}"
            : null;
    }
}
