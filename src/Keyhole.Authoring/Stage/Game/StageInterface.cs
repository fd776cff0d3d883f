using System.Numerics;
using System.Text.Json.Nodes;
using Keyhole.Engine;
using static Keyhole.Authoring.Stage.Build;

namespace Keyhole.Authoring.Stage;

// The stage's interface, the same for every room: the item close-up scene, the HUD (inventory strip,
// room name, move arrows, the puzzle's reset), the item popup, the message box and the fader.
public sealed partial class GameStage
{
    // ---------------------------------------------------------------- item close-up scene

    private void ItemScene()
    {
        _itemScene = Root("ItemScene");
        _itemScene.Position = new Vector3(0, -20, 0);
        _itemScene.Layer = Layers.Item;
        _itemCamera = new SceneNode("ItemCamera", _itemScene) { Position = new Vector3(0, 0, -3), Layer = Layers.Item };
        _itemCamera.Component("Camera", new JsonObject
        {
            ["FieldOfView"] = 30f, ["NearClip"] = 0.1f, ["FarClip"] = 10f, ["CullingMask"] = ItemMask, ["Depth"] = -1f,
            // The picture lies on the popup's opaque panel: the same colour, so no lighter square shows around the model.
            ["BackgroundColor"] = OpaquePanelColor[..7], ["TargetTexture"] = ItemViewTexture,
        }, enabled: false);
        var light = DirectionalLight(_itemScene, "ItemLight", new Vector3(32, -28, 0), "#fff0dc", 1.1f, ItemMask);
        light.Layer = Layers.Item;
        ((JsonObject)light.Components[0]["fields"]!)["Intensity"] = 1.1f;
        light.Components[0]["enabled"] = false;
        var fill = DirectionalLight(_itemScene, "ItemFill", new Vector3(-20, 150, 0), "#8ea4d0", 0.35f, ItemMask);
        fill.Layer = Layers.Item;
        _targetItem = new SceneNode("TargetItem", _itemScene) { Layer = Layers.Item };
    }


    // ---------------------------------------------------------------- interface

    private void Hud()
    {
        var hud = Canvas(null, "Hud", 25);
        _roots.Add(hud);

        // Inventory strip along the top edge; the room's name sits in the strip's lower band, so it never
        // covers what the room shows.
        // The cells lie in a viewport inside the strip's frame that scrolls sideways (drag, wheel) once
        // they are more than it shows: five whole cells and the edge of a sixth. An arrow in the margin at
        // either end shows while cells lie beyond that edge, and a click on it slides the row by a page.
        var strip = Panel(hud, "ItemStrip", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -StripCentreFromTop), new Vector2(StripWidth, StripHeight)), radius: 28);
        var viewport = Ui(strip, "ItemListViewport", new UiRect(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(StripMargin, -95), new Vector2(StripWidth - 2 * StripMargin, ItemCellSize)));
        var content = Ui(viewport, "ItemListContent", new UiRect(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero));
        content.Component("RowLayout", new JsonObject { ["Spacing"] = ItemCellSpacing });
        // A transparent face under the row, so a drag or a wheel turn between the cells still scrolls.
        Image(viewport, "#00000000");
        viewport.Component("RectMask", new JsonObject());
        viewport.Component("ScrollStrip", new JsonObject
        {
            ["Content"] = "./ItemListContent", ["StartCue"] = "../ItemStripBack", ["EndCue"] = "../ItemStripForward",
        });
        StripArrow(strip, "ItemStripBack", StripMargin / 2f, "arrow_left", "StepBack");
        StripArrow(strip, "ItemStripForward", StripWidth - StripMargin / 2f, "arrow_right", "StepForward");

        var cell = Ui(hud, "ItemCellTemplate", new UiRect(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(ItemCellSize, ItemCellSize)), active: false);
        Image(cell, "#2a221ccc", radius: 20, border: 2);
        Image(Ui(cell, "Icon", UiRect.Anchored(new Vector2(0.5f), Vector2.Zero, new Vector2(128, 128))), "#ffffff", raycast: false);
        var over = Ui(cell, "Selected", UiRect.Stretch());
        var overImage = Image(over, "#e8c27733", radius: 20, border: 6, raycast: false, enabled: false);
        ((JsonObject)overImage["fields"]!)["BorderColor"] = "#f2d08cff";
        var badge = Ui(cell, "Badge", UiRect.Anchored(new Vector2(1, 0), new Vector2(-30, 28), new Vector2(56, 48)));
        Label(badge, "Count", UiRect.Stretch(), "", 36, "#f2d08c", bold: true, enabled: false);
        cell.Component("ListItemButton", new JsonObject
        {
            ["_itemImage"] = "./Icon", ["_overImage"] = "./Selected", ["_itemCountText"] = "./Badge/Count",
        });

        var plate = Ui(hud, "RoomNamePlate", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -(StripCentreFromTop + StripHeight / 2f - 34)), new Vector2(980, 52)));
        // Opaque, so nothing of the room behind the strip (a curtain rod) runs through the name.
        Image(plate, OpaquePanelColor, radius: 26, border: 2, raycast: false, enabled: false);
        Label(plate, "RoomName", UiRect.Stretch(), "", 36, SubtleText, enabled: false);

        // Move arrows low on the left and right edges, where every wall shows only floor, and the back
        // move at the bottom edge.
        var moves = Ui(hud, "MoveButtons", UiRect.Stretch());
        foreach (var (name, anchor, position, size, arrow) in MoveArrows)
            MoveButton(moves, name, anchor, position, size, arrow, name == "MoveLeftButton" ? "ButtonClickForMoveToLeftRoom"
                : name == "MoveRightButton" ? "ButtonClickForMoveToRightRoom" : "ButtonClickForMoveToBackRoom");

        // The open puzzle's reset, beside the back move; the stage shows it only during a visit.
        MoveButton(hud, "GimmickReset", new(1, 0), new(-120, 96), new(150, 104), "reset", "ButtonClickForResetGimmick");
    }

    public const float StripCentreFromTop = 160, StripHeight = 250, StripWidth = 1020;

    /// <summary>The inventory's cells and the gap between them; the margin at each end of the strip holds its arrow.</summary>
    public const float ItemCellSize = 160, ItemCellSpacing = 12, StripMargin = 56;

    private static void StripArrow(SceneNode strip, string name, float x, string arrow, string operation)
    {
        var b = Ui(strip, name, new UiRect(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f), new Vector2(x, -95), new Vector2(StripMargin - 12, ItemCellSize)), active: false);
        Image(b, "#0f0c0a80", radius: 20, border: 2);
        Image(Ui(b, "Arrow", UiRect.Anchored(new Vector2(0.5f), Vector2.Zero, new Vector2(44, 44))), "#f5eedfd8", sprite: arrow, raycast: false);
        b.Component("Button", new JsonObject
        {
            ["TargetGraphic"] = ".", ["PressedColor"] = "#c8c8c8ff", ["FadeDuration"] = 0.15f,
            ["OnClick"] = Json.List(Call("../ItemListViewport", "ScrollStrip", operation)),
        });
    }

    /// <summary>The move buttons: name, anchor, position from the anchor, size (reference pixels) and arrow picture.</summary>
    public static readonly (string Name, Vector2 Anchor, Vector2 Position, Vector2 Size, string Arrow)[] MoveArrows =
    [
        ("MoveLeftButton", new(0, 0.5f), new(62, -692), new(100, 150), "arrow_left"),
        ("MoveRightButton", new(1, 0.5f), new(-62, -692), new(100, 150), "arrow_right"),
        ("MoveBackButton", new(0.5f, 0), new(0, 96), new(200, 104), "arrow_down"),
        ("MoveStepBackButton", new(0.5f, 0), new(0, 96), new(200, 104), "arrow_back"),
    ];

    /// <summary>Where a move button lies on the reference frame (y up).</summary>
    public static (Vector2 Min, Vector2 Max) MoveArrowRect(int index)
    {
        var (_, anchor, position, size, _) = MoveArrows[index];
        var centre = anchor * new Vector2(1080, 1920) + position;
        return (centre - size / 2, centre + size / 2);
    }

    private static void MoveButton(SceneNode parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string arrow, string operation)
    {
        var b = Ui(parent, name, UiRect.Anchored(anchor, position, size), active: name is "MoveLeftButton" or "MoveRightButton");
        Image(b, "#0f0c0a80", radius: 34, border: 2);
        Image(Ui(b, "Arrow", UiRect.Anchored(new Vector2(0.5f), Vector2.Zero, new Vector2(76, 76))), "#f5eedfd8", sprite: arrow, raycast: false);
        b.Component("Button", new JsonObject
        {
            ["TargetGraphic"] = ".", ["PressedColor"] = "#c8c8c8ff", ["FadeDuration"] = 0.15f,
            ["OnClick"] = Json.List(Call("/StageManager", "StageManager", operation)),
        });
    }

    private void ItemPopup()
    {
        var back = Canvas(null, "ItemPopupBackgroundCanvas", 19, enabled: false);
        _roots.Add(back);
        // The popup owns the input from its backdrop up: the room and the 3D view stay still under it.
        back.Component("ModalLayer", new JsonObject());
        // A click on the backdrop, outside the panel and the inventory strip, closes the popup.
        var backdrop = Ui(back, "ItemPopupBackdrop", UiRect.Stretch());
        ((JsonObject)Image(backdrop, "#000000a8")["fields"]!)["FillsWindow"] = true;
        backdrop.Component("Button", new JsonObject
        {
            ["OnClick"] = Json.List(Call("/StageManager", "StageManager", "ButtonClickForHideItemPopup")),
        });

        var popup = Canvas(null, "ItemPopupCanvas", 20, enabled: false);
        _roots.Add(popup);
        var panel = Ui(popup, "ItemPopupPanel", UiRect.FromBottomLeft(ItemPictureCentre.X - 495, ItemPictureCentre.Y - 480, 990, 1110));
        Image(panel, OpaquePanelColor, 36, 3);
        Label(panel, "ItemPopupName", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(760, 80)), "", 52, bold: true);
        var picture = Ui(panel, "ItemPicture", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 15 + ItemViewSize / 2f), new Vector2(ItemViewSize, ItemViewSize)));
        Image(picture, "#ffffff", texture: ItemViewTexture);
        ((JsonObject)picture.Components[0]["fields"]!).Remove("PreserveAspect");
        picture.Component("RenderTextureRaycaster", new JsonObject
        {
            ["_renderItemCamera"] = "/ItemScene/ItemCamera",
            ["renderTextureImage"] = ".",
            ["renderTextureImageRect"] = ".",
            ["itemsCanvasRect"] = "/ItemPopupCanvas",
        });
        // Dragging or wheeling over the picture turns the model; it springs back to its state's pose.
        picture.Component("ItemTurnHandle");
        ItemTurnCue(panel);
        var close = Ui(panel, "ItemPopupCloseButton", UiRect.Anchored(new Vector2(1, 1), new Vector2(-70, -66), new Vector2(100, 100)));
        Image(close, "#2a221cd8", radius: 50, border: 2);
        Label(close, "Cross", UiRect.Stretch(), "×", 64);
        close.Component("Button", new JsonObject
        {
            ["TargetGraphic"] = ".", ["OnClick"] = Json.List(Call("/StageManager", "StageManager", "ButtonClickForHideItemPopup")),
        });

        var events = Canvas(null, "ItemEventsCanvas", 21, enabled: false);
        _roots.Add(events);
        _itemEventsPanel = Ui(events, "ItemEventsPanel", UiRect.FromBottomLeft(ItemPictureCentre.X - ItemViewSize / 2f, ItemPictureCentre.Y - ItemViewSize / 2f, ItemViewSize, ItemViewSize));
        // A drag that starts on one of the item's tap areas turns the model too (and is then no tap).
        _itemEventsPanel.Component("ItemTurnHandle");
    }

    /// <summary>At the foot of the picture, until the player first turns an item: it can be turned by dragging, and its parts clicked.</summary>
    private static void ItemTurnCue(SceneNode panel)
    {
        var cue = Ui(panel, "ItemTurnCue", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 15 + 58), new Vector2(720, 76)));
        Image(cue, "#0f0c0ab8", radius: 38, border: 2, raycast: false);
        cue.Component("CanvasGroup", new JsonObject { ["BlocksRaycasts"] = false });
        cue.Component("ItemTurnCue", new JsonObject { ["_group"] = "." });
        Image(Ui(cue, "Sign", UiRect.Anchored(new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(60, 60))), "#f2d08c", sprite: "turn", raycast: false);
        FrontEnd.Words(cue, "Text", new UiRect(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(40, 0), new Vector2(-120, 0)),
            "ドラッグで回す・クリックで調べる", "Drag to turn it · click to look closer", 32, SubtleText);
    }

    private void MessageBox()
    {
        var canvas = Canvas(null, "MessageCanvas", 30);
        _roots.Add(canvas);
        var area = Panel(canvas, "MessageArea", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(1040, 420)), radius: 32, active: false,
            color: OpaquePanelColor); // it covers the menu button whole, which must not show through or beside it
        // While a message is open, nothing beneath it answers the player.
        area.Component("ModalLayer", new JsonObject());
        Label(area, "MessageText", new UiRect(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, 10), new Vector2(-110, -90)), "", 46, align: "UpperLeft").Component("TextSize");
        // The whole box turns the page; the mark shows that more pages follow.
        var next = Ui(area, "MessageNextButton", UiRect.Stretch());
        Image(next, "#ffffff00");
        next.Component("Button", new JsonObject
        {
            ["OnClick"] = Json.List(Call("/StageManager", "StageManager", "RefreshMessage")),
        });
        // "▼" while more pages follow, "■" on the last one; the count shows how far the text goes.
        Label(area, "MessagePageMark", UiRect.Anchored(new Vector2(1, 0), new Vector2(-56, 48), new Vector2(60, 50)), "▼", 34, "#f2d08c");
        Label(area, "MessageEndMark", UiRect.Anchored(new Vector2(1, 0), new Vector2(-56, 48), new Vector2(60, 50)), "■", 30, "#f2d08c");
        Label(area, "MessagePageCount", UiRect.Anchored(new Vector2(1, 0), new Vector2(-160, 48), new Vector2(140, 50)), "", 30, SubtleText, align: "MiddleRight");
    }

    private void Fader() => _roots.Add(FrontEnd.FadeCanvas());
}
