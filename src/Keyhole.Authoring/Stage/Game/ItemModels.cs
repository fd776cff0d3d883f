using System.Numerics;
using System.Text.Json.Nodes;
using Keyhole.Engine;
using static Keyhole.Authoring.Stage.Build;
using static Keyhole.Authoring.Stage.EventEntries;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// What every item of the popup is made of: a model on the item layer with its states, and an event
/// panel with one child per state holding that state's tap areas, placed over the popup picture
/// where the item camera shows the model.
/// </summary>
public static class ItemModels
{
    /// <summary>A state of an item: the model's pose in the popup.</summary>
    public sealed record State(string Id, Vector3 Position, Vector3 Euler);

    /// <summary>Where the stage keeps its copy of each model; links between a model and its panel exist only there.</summary>
    public const string ScenePath = "/ItemScene/TargetItem/";

    /// <summary>The model's root, in its first state, with its item info.</summary>
    public static SceneNode Model(StageTexts.Place name, State[] states, float light, out JsonObject info)
    {
        var m = new SceneNode(name.Id) { Layer = Layers.Item };
        var first = states[0];
        m.Position = first.Position;
        m.Euler = first.Euler;
        info = m.Component("ItemInfo", new JsonObject
        {
            ["itemId"] = name.Id, ["itemNameJP"] = name.Japanese, ["itemNameEN"] = name.English,
            ["itemStateIDAndTransformList"] = new JsonArray(states.Select(s => (JsonNode)new JsonObject
            {
                ["itemStateId"] = s.Id, ["itemPosition"] = Json.Vec(s.Position), ["itemRotation"] = Json.Vec(s.Euler), ["itemScale"] = Json.Vec(Vector3.One),
            }).ToArray()),
            ["itemLightIntensity"] = light,
        });
        return m;
    }

    public static SceneNode Part(SceneNode parent, string name, string mesh, string material, Vector3 position, Vector3? euler = null) =>
        Solid(parent, name, mesh, material, position, euler, Layers.Item);

    /// <summary>A part of the model shown or hidden once a key event has run.</summary>
    public static JsonObject StateTarget(string path, string id, bool enabled) => new()
    {
        ["target"] = path, ["isEnabled"] = enabled,
        ["andOrLockRestrictEnableList"] = Conditions((id, true)),
    };

    public static SceneNode Panel(string id) => new(id + "_event") { Rect = UiRect.Stretch(), Layer = Layers.Interface };

    public static SceneNode StatePanel(SceneNode panel, string state) => Ui(panel, state, UiRect.Stretch());

    /// <summary>A tap area over the popup picture where the item camera shows the nodes in the given state.</summary>
    public static SceneNode ItemArea(SceneNode statePanel, State state, SceneNode model, string name, SceneNode[] nodes, JsonObject entry, float pad = 20, bool active = true)
    {
        var (pos, euler) = (model.Position, model.Euler);
        model.Position = state.Position;
        model.Euler = state.Euler;
        var camObject = SceneObject.CreateDetached("itemProbe");
        camObject.Transform.LocalPosition = new Vector3(0, 0, -3);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 30;
        cam.NearClip = 0.1f;
        cam.TargetTexture = new RenderTexture("probe", GameStage.ItemViewSize, GameStage.ItemViewSize);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in nodes.SelectMany(n => n.SelfAndDescendants()).SelectMany(n => n.WorldCorners()))
        {
            var sp = cam.WorldToScreenPoint(p);
            var r = new Vector2(sp.X, GameStage.ItemViewSize - sp.Y);
            min = Vector2.Min(min, r); max = Vector2.Max(max, r);
        }
        model.Position = pos;
        model.Euler = euler;
        min = Vector2.Clamp(min - new Vector2(pad), Vector2.Zero, new Vector2(GameStage.ItemViewSize));
        max = Vector2.Clamp(max + new Vector2(pad), Vector2.Zero, new Vector2(GameStage.ItemViewSize));
        var o = Ui(statePanel, name, UiRect.FromBottomLeft(min.X, min.Y, max.X - min.X, max.Y - min.Y), active);
        o.Component("TouchAreaImage", new JsonObject { ["Color"] = "#ffffff00", ["Sprite"] = "frame_event" });
        o.Component("TouchEvent", new JsonObject { ["IsOnItem"] = true, ["EventItemList"] = Json.List(entry) });
        return o;
    }
}
