/*
 * Builds the node tree of the menu's hint page, together with the components and buttons that
 * drive it. Page makes the canvas and header, then has ListView and DetailView add two sibling
 * views, of which only the list starts active, and finally adds the HintController that refers to
 * both. Nodes, controllers and button calls find each other through path strings, so a node's name
 * and each path that spells it must change together. Rows and steps are each built once, as an
 * inactive template that a ScrollList names as its cell.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Keyhole.Game.Foundation;
using AppProperty;
using StageManager = Keyhole.Game.Stage.StageManager;
using static Keyhole.Authoring.Stage.Build;
using static Keyhole.Authoring.Stage.FrontEnd;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// The menu's hint page: the list of one chart's hints paged by chart, the pinpoint hint and the way
/// to the tutorial; and the detail of a hint, its steps with their scene pictures, marks and item
/// pictures in a scrolling list.
/// </summary>
public static class HintScreens
{
    /// <summary>
    /// Page has to be given the node at /MenuCanvas/Pages, because absolute references below start
    /// from this path and are not taken from the node itself.
    /// </summary>
    public const string PagePath = "/MenuCanvas/Pages/HintPage";
    private const string ListPath = PagePath + "/HintListView", DetailPath = PagePath + "/HintDetailView";

    /// <summary>The width of the lists; cells span it.</summary>
    public const float ListWidth = 960;
    /// <summary>
    /// Serves as both the template's height and the list's CellSize, which keeps the two equal.
    /// </summary>
    public const float ListCellHeight = 120;

    /// <summary>The colour of the marks on the scene pictures: warm, and bright against the dim room.</summary>
    public const string MarkColor = "#ff7a4dff";

    public static void Page(SceneNode pages, Func<string, JsonObject> menuCall)
    {
        // The next statement edits Components[0], so the canvas component has to be the first one
        // on this node.
        var page = Canvas(pages, "HintPage", 0);
        ((JsonObject)page.Components[0]["fields"]!).Remove("OverrideSorting");
        // Anchor at the top centre, with y running up: offsets down the page are negative and give
        // an element's centre.
        var top = new Vector2(0.5f, 1);
        Words(page, "HintHeader", UiRect.Anchored(top, new Vector2(0, -60), new Vector2(900, 80)), CT.CT_MENU_HEADER_HINT_JP, CT.CT_MENU_HEADER_HINT_EN, 52, Gold, bold: true);
        ListView(page, top, menuCall);
        DetailView(page, top);
        page.Component("HintController", new JsonObject
        {
            ["_hintCanvas"] = PagePath, ["_titleText"] = PagePath + "/HintHeader",
            ["_hintListController"] = ListPath, ["_hintDetailController"] = DetailPath,
        });
    }

    private static void ListView(SceneNode page, Vector2 top, Func<string, JsonObject> menuCall)
    {
        var view = Ui(page, "HintListView", UiRect.Stretch());
        // Centred 420 to either side and 110 wide, the buttons begin at 365, just clear of the
        // title, which reaches 350.
        PagingButton(view, "HintChartPrev", -420, "‹", "ButtonClickForPrevious");
        PagingButton(view, "HintChartNext", 420, "›", "ButtonClickForNext");
        Label(view, "HintChartTitle", UiRect.Anchored(top, new Vector2(0, -165), new Vector2(700, 100)), "", 42, TextColor, bold: true);

        // The centre is the top edge less half the height: -230 - 380 = -610, so the list runs
        // from -230 to -990.
        var list = Ui(view, "HintList", UiRect.Anchored(top, new Vector2(0, -230 - 760 / 2f), new Vector2(ListWidth, 760)));
        Image(list, "#00000000");
        // Five rows take 6 + 5 × 120 + 4 × 14 + 6 = 668 of the 760 units; six would take 802 and
        // need scrolling.
        list.Component("ScrollList", new JsonObject
        {
            ["CellTemplate"] = ListPath + "/HintListItemTemplate", ["CellSize"] = ListCellHeight, ["Spacing"] = 14f, ["PaddingStart"] = 6f, ["PaddingEnd"] = 6f,
        });

        // Paths inside the template begin with "." so that they are relative to the cell; an
        // absolute path would tie a copy to the template's own children.
        var cell = Ui(view, "HintListItemTemplate", UiRect.Anchored(top, Vector2.Zero, new Vector2(ListWidth, ListCellHeight)), active: false);
        Image(cell, ButtonColor, radius: 30, border: 2);
        cell.Component("Button", new JsonObject { ["TargetGraphic"] = ".", ["PressedColor"] = "#c8c8c8ff", ["FadeDuration"] = 0.15f });
        // Stretched over the cell, then narrowed by 140 and moved 30 left: in a 960 cell it covers
        // 40 to 860, leaving the right end to the chevron at 880 to 940.
        Label(cell, "Title", new UiRect(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-30, 0), new Vector2(-140, -16)), "", 42, TextColor, align: "MiddleLeft");
        Label(cell, "Chevron", UiRect.Anchored(new Vector2(1, 0.5f), new Vector2(-50, 4), new Vector2(60, 90)), "›", 60, Gold);
        cell.Component("HintBox", new JsonObject { ["_hintTitleText"] = "./Title" });

        TextButton(view, "PinpointHintButton", UiRect.Anchored(top, new Vector2(0, -1095), new Vector2(680, 124)), "今必要なヒント", "A HINT FOR NOW",
            menuCall("ButtonClickForPinpointHint"), 44, primary: true);
        TextButton(view, "TutorialButton", UiRect.Anchored(top, new Vector2(0, -1255), new Vector2(520, 104)), "あそびかた", "HOW TO PLAY",
            Call("/TutorialCanvas", "TutorialController", "ButtonClickForTutorialShow"), 40);

        view.Component("HintListController", new JsonObject
        {
            ["_scrollRectUI"] = ListPath + "/HintList", ["_pagingPreviousButton"] = ListPath + "/HintChartPrev",
            ["_pagingNextButton"] = ListPath + "/HintChartNext", ["_hintChartTitleText"] = ListPath + "/HintChartTitle",
        });
    }

    /// <summary>
    /// The button starts inactive and stays hidden until something activates it; HintListController
    /// receives the paths of both.
    /// </summary>
    private static void PagingButton(SceneNode view, string name, float x, string arrow, string operation)
    {
        var b = Ui(view, name, UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(x, -165), new Vector2(110, 100)), active: false);
        Image(b, ButtonColor, radius: 36, border: 2);
        b.Component("Button", new JsonObject { ["TargetGraphic"] = ".", ["OnClick"] = Json.List(Call(ListPath, "HintListController", operation)) });
        Label(b, "Arrow", UiRect.Anchored(new Vector2(0.5f), new Vector2(0, 5), new Vector2(110, 100)), arrow, 70, Gold, bold: true);
    }

    private static void DetailView(SceneNode page, Vector2 top)
    {
        var view = Ui(page, "HintDetailView", UiRect.Stretch(), active: false);
        // Positions here are written as left edge plus half the width: back covers 60 to 250, and
        // the title starts at 280.
        var back = Ui(view, "HintDetailBack", UiRect.Anchored(new Vector2(0, 1), new Vector2(60 + 95, -165), new Vector2(190, 96)));
        Image(back, ButtonColor, radius: 40, border: 2);
        // Back calls the page's HintController, the component that holds both views, and not this
        // view's own controller.
        back.Component("Button", new JsonObject { ["TargetGraphic"] = ".", ["OnClick"] = Json.List(Call(PagePath, "HintController", "ButtonClickForHideHintDetail")) });
        Words(back, "Text", UiRect.Stretch(), "‹ もどる", "‹ BACK", 38, TextColor, bold: true);
        Label(view, "HintTitle", UiRect.Anchored(new Vector2(0, 1), new Vector2(280 + 370, -165), new Vector2(740, 110)), "", 42, Gold, align: "MiddleLeft", bold: true);
        Image(Ui(view, "Rule", UiRect.Anchored(top, new Vector2(0, -228), new Vector2(ListWidth, 3))), BorderColor, raycast: false);

        const float height = 1150;
        var steps = Ui(view, "HintSteps", UiRect.Anchored(top, new Vector2(0, -240 - height / 2), new Vector2(ListWidth, height)));
        Image(steps, "#00000000");
        steps.Component("ScrollList", new JsonObject { ["CellTemplate"] = DetailPath + "/HintStepTemplate", ["CellSize"] = 300f, ["PaddingEnd"] = 40f });

        // Text, pictures and tiles all sit at the same zero offset from the top, so whatever fills
        // a cell must also place them.
        var cell = Ui(view, "HintStepTemplate", UiRect.Anchored(top, Vector2.Zero, new Vector2(ListWidth, 300)), active: false);
        var text = Label(cell, "StepText", UiRect.Anchored(top, Vector2.Zero, new Vector2(860, 60)), "", 42, TextColor, align: "UpperLeft");
        ((JsonObject)text.Components[0]["fields"]!)["LineSpacing"] = 1.4f;
        text.Component("TextSize");
        var fields = new JsonObject { ["_hintDetailText"] = "./StepText" };
        // Node names and field keys share the number, counted from 1: for 2, _hintDetailImage2
        // points to ./ScenePicture2 and _hintDetailMark2 to its Mark.
        for (int i = 1; i <= 4; i++)
        {
            var picture = Ui(cell, "ScenePicture" + i, UiRect.Anchored(top, Vector2.Zero, new Vector2(StageManager.SIZE_WIDTH_SCREENSHOT_IMAGE, StageManager.SIZE_HEIGHT_SCREENSHOT_IMAGE)), active: false);
            var image = Image(picture, "#ffffff", border: 3, raycast: false);
            ((JsonObject)image["fields"]!)["BorderColor"] = "#f2e6cc80";
            // The mark: a bright ring with a dark one inside it, so it reads on light and dark parts alike.
            var mark = Ui(picture, "Mark", UiRect.Anchored(new Vector2(0.5f), Vector2.Zero, new Vector2(StageManager.SIZE_WIDTH_MARK_IMAGE, StageManager.SIZE_HEIGHT_MARK_IMAGE)), active: false);
            var ring = Image(mark, "#00000000", radius: StageManager.SIZE_WIDTH_MARK_IMAGE / 2, border: 8, raycast: false);
            ((JsonObject)ring["fields"]!)["BorderColor"] = MarkColor;
            // The 78 and its radius of 39 are fixed, so a change to the mark's size constants has
            // to be matched here to keep the rings nested.
            var inner = Image(Ui(mark, "Inner", UiRect.Anchored(new Vector2(0.5f), Vector2.Zero, new Vector2(78, 78))), "#00000000", radius: 39, border: 3, raycast: false);
            ((JsonObject)inner["fields"]!)["BorderColor"] = "#1a0e08b0";
            fields["_hintDetailImage" + i] = "./ScenePicture" + i;
            fields["_hintDetailMark" + i] = $"./ScenePicture{i}/Mark";
        }
        for (int i = 1; i <= 2; i++)
        {
            // The field below points to the icon, not to this inactive tile; the icon appears only
            // once its tile is active too. It leaves (210 - 176) / 2 = 17 units round it.
            var tile = Ui(cell, "ItemPicture" + i, UiRect.Anchored(top, Vector2.Zero, new Vector2(210, 210)), active: false);
            Image(tile, "#2a221cff", radius: 28, border: 2, raycast: false);
            Image(Ui(tile, "Icon", UiRect.Anchored(new Vector2(0.5f), Vector2.Zero, new Vector2(176, 176))), "#ffffff", raycast: false);
            fields["_hintDetailItemImage" + i] = $"./ItemPicture{i}/Icon";
        }
        // Anchored to the cell's bottom edge, so the line stays 12 units above it whatever height
        // the cell takes.
        Image(Ui(cell, "Divider", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(820, 3))), BorderColor, raycast: false);
        fields["_hintDetailImageLine"] = "./Divider";
        cell.Component("HintDetailBox", fields);

        view.Component("HintDetailController", new JsonObject { ["m_scrollRectUI"] = DetailPath + "/HintSteps", ["_hintTitleText"] = DetailPath + "/HintTitle" });
    }
}
