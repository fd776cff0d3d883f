/*
 * Builds the root nodes of the stage's menu button, menu and tutorial, and gathers them in Roots
 * with the story, result, share and dialog screens and the key bindings. Each builder makes a
 * canvas, fills it with the shared helpers, then adds a controller component whose fields name
 * other nodes by path. Clicks go the other way: each button stores a call made of a node path, a
 * component type and an operation name. Nothing here checks those strings, so a renamed node,
 * component or operation must be changed wherever it is spelled out. The settings page is laid out
 * from the top down by a y value that every row lowers for the next.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.Build;
using static Keyhole.Authoring.Stage.FrontEnd;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// What the stage has of the front end: the menu button, the menu with its hint and settings pages,
/// the dialog, the tutorial, Escape and the way back to the title screen.
/// </summary>
public static class StageMenu
{
    /// <summary>The root that leaves the stage; it comes first so the stage's own covering wins at the first frame.</summary>
    public static SceneNode SceneChangeRoot() => SceneChange(Home);

    /// <summary>
    /// The sequence is lazy: each enumeration runs the builders again and gives new nodes, so keep
    /// the result if you mean to change it.
    /// </summary>
    public static IEnumerable<SceneNode> Roots()
    {
        yield return MenuButton();
        yield return Menu();
        yield return Tutorial();
        yield return Story.StoryScreen.Canvas(tutorial: "/TutorialCanvas");
        foreach (var root in ResultScreen.Roots()) yield return root;
        yield return ShareScreen.Canvas();
        yield return Dialog();
        // The left and right lists pair a move button with a tutorial button, so one key serves
        // both screens. The paths must match the names used in Tutorial and, for the move buttons,
        // those under /Hud, which is not one of the canvases built in this class.
        yield return Keys(new JsonObject
        {
            ["_dialogController"] = "/DialogCanvas", ["_menuController"] = "/MenuCanvas", ["_tutorialController"] = "/TutorialCanvas",
            ["_leftButtons"] = Json.Strings(Moves + "MoveLeftButton", TutorialButtons + "TutorialPreviousButton"),
            ["_rightButtons"] = Json.Strings(Moves + "MoveRightButton", TutorialButtons + "TutorialNextButton"),
            ["_downButtons"] = Json.Strings(Moves + "MoveBackButton", Moves + "MoveStepBackButton"),
            ["_sharePanel"] = "/" + ShareScreen.CanvasName, ["_storyController"] = "/" + Story.StoryScreen.CanvasName,
        });
    }

    /// <summary>
    /// Both prefixes end in a slash, so a button name is appended directly.
    /// </summary>
    private const string Moves = "/Hud/MoveButtons/", TutorialButtons = "/TutorialCanvas/TutorialPanel/TutorialButtons/";

    /// <summary>
    /// Call this anew for each button: a JSON node can have only one parent, so a result already
    /// placed in one list cannot go into another.
    /// </summary>
    private static JsonObject MenuCall(string operation) => Call("/MenuCanvas", "MenuController", operation);
    /// <summary>
    /// ConfigController sits on the nested page and not on the menu's root, hence the longer path.
    /// </summary>
    private static JsonObject ConfigCall(string operation) => Call("/MenuCanvas/Pages/ConfigPage", "ConfigController", operation);

    private static SceneNode MenuButton()
    {
        var canvas = Canvas(null, "MenuButtonCanvas", 26);
        // Anchored to the bottom-left corner by its centre: at (90, 96) with size 124 by 104, the
        // button starts 28 from the left edge and 44 from the bottom.
        var b = Ui(canvas, "MenuButton", UiRect.Anchored(Vector2.Zero, new Vector2(90, 96), new Vector2(124, 104)));
        Image(b, "#0f0c0a99", radius: 26, border: 2);
        // "." names the node that holds the component, here the one with the image; "./Cross" or
        // "./Text" elsewhere names a child of it.
        b.Component("Button", new JsonObject { ["TargetGraphic"] = ".", ["OnClick"] = Json.List(MenuCall("ButtonClickForMenu")) });
        Image(Ui(b, "Icon", UiRect.Anchored(new Vector2(0.5f), Vector2.Zero, new Vector2(84, 84))), "#f5eedfe0", sprite: "icon_menu", raycast: false);
        return canvas;
    }

    private static SceneNode Menu()
    {
        var canvas = Canvas(null, "MenuCanvas", 40, enabled: false);
        canvas.Component("ModalLayer");
        // The menu takes the whole window, the bars beside a letterboxed frame too: nothing of the room shows through.
        FillsWindow(Image(Ui(canvas, "MenuBackdrop", UiRect.Stretch()), "#0d0b0a"));
        var top = new Vector2(0.5f, 1);

        Tab(canvas, "MenuHintTab", -210, "ヒント", "HINTS", "ButtonClickForMenuHint", on: true);
        Tab(canvas, "MenuConfigTab", 210, "設定", "SETTINGS", "ButtonClickForMenuConfig", on: false);
        var close = Ui(canvas, "MenuCloseButton", UiRect.Anchored(new Vector2(1, 1), new Vector2(-90, -110), new Vector2(120, 120)));
        // Zero alpha leaves the button's 120 by 120 square invisible; the cross is the graphic
        // that the button targets.
        Image(close, "#ffffff00");
        Label(close, "Cross", UiRect.Stretch(), "×", 80);
        close.Component("Button", new JsonObject { ["TargetGraphic"] = "./Cross", ["OnClick"] = Json.List(MenuCall("ButtonClickForClose")) });
        Image(Ui(canvas, "Rule", UiRect.Anchored(top, new Vector2(0, -215), new Vector2(960, 3))), BorderColor, raycast: false);

        // The area is 520 shorter than the canvas and shifted down by 20, so it starts 280 below
        // the top and ends 240 above the bottom. That clears the rule at 215 from the top and the
        // exit button, whose upper edge is 150 + 62 = 212 from the bottom.
        var pages = Ui(canvas, "Pages", new UiRect(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -20), new Vector2(0, -520)));
        HintScreens.Page(pages, MenuCall);
        ConfigPage(pages);

        TextButton(canvas, "MenuExitButton", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(600, 124)), "タイトルへもどる", "BACK TO TITLE",
            MenuCall("ButtonClickForMenuExit"), 46);

        // _menuButtonCanvas holds the menu's own canvas, not MenuButtonCanvas. The two image
        // fields point at the Mark nodes that Tab makes, since those carry the SwitchImage
        // components.
        canvas.Component("MenuController", new JsonObject
        {
            ["_menuButtonCanvas"] = "/MenuCanvas", ["_hintController"] = HintScreens.PagePath, ["_configController"] = "/MenuCanvas/Pages/ConfigPage",
            ["_menuHintButtonImage"] = "/MenuCanvas/MenuHintTab/Mark", ["_menuConfigButtonImage"] = "/MenuCanvas/MenuConfigTab/Mark",
            ["_dialogController"] = "/DialogCanvas",
        });
        return canvas;
    }

    /// <summary>
    /// The tabs are 380 wide and centred at -210 and 210, which leaves 40 between them. The on
    /// argument only picks the sprite shown at first; the hint tab starts marked.
    /// </summary>
    private static void Tab(SceneNode parent, string name, float x, string jp, string en, string operation, bool on)
    {
        var b = Ui(parent, name, UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(x, -140), new Vector2(380, 110)));
        Image(b, "#ffffff00");
        b.Component("Button", new JsonObject { ["TargetGraphic"] = "./Text", ["OnClick"] = Json.List(MenuCall(operation)) });
        Words(b, "Text", UiRect.Stretch(), jp, en, 48, TextColor, bold: true);
        var mark = Ui(b, "Mark", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(220, 8)));
        // The starting sprite must be one of the two given to SwitchImage below. PreserveAspect is
        // turned off so that the bar can take the mark's 220 by 8 shape.
        var image = Image(mark, "#ffffff", sprite: on ? "bar_gold" : "bar_none", raycast: false);
        ((JsonObject)image["fields"]!)["PreserveAspect"] = false;
        ((JsonObject)image["fields"]!)["SliceBorder"] = FrontEndPictures.BarSlice;
        mark.Component("SwitchImage", OnOff(".", "bar_none", "bar_gold"));
    }

    private static void ConfigPage(SceneNode pages)
    {
        // The statement after this takes OverrideSorting out of the nested canvas through
        // Components[0], so the component holding that field must be the first one Canvas adds.
        var page = Canvas(pages, "ConfigPage", 0, enabled: false);
        ((JsonObject)page.Components[0]["fields"]!).Remove("OverrideSorting");
        Label(page, "ConfigHeader", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(900, 80)), "各種設定", 52, Gold, bold: true);

        // The top edge of the next row, measured from the top of the page, so it grows more
        // negative. A slider row takes 220 and a plain one 130, plus a gap of 10: the rows start
        // at -190, -420, -650, -790, -930, -1070 and -1210, and the last ends at -1340. Inserting
        // a row moves all those after it.
        float y = -190;
        Row(page, "BgmRow", ref y, "BGM", "BGM", null, "BgmSwitchButton", ConfigCall("ButtonClickForBgm"), ConfigCall("RefreshBgmSlider"), slider: ("BgmSlider", "OnChangedValueForBgmSlider"));
        // Without an English text, the row needs a title name of its own, because ConfigController
        // is given the path of that label below.
        Row(page, "SeRow", ref y, "効 果 音", null, "SeTitle", "SeSwitchButton", ConfigCall("ButtonClickForSe"), ConfigCall("RefreshSeSlider"), slider: ("SeSlider", "OnChangedValueForSeSlider"));
        Row(page, "VibrationRow", ref y, "バイブレーション", null, "VibrationTitle", "VibrationSwitchButton", ConfigCall("ButtonClickForVibration"));
        // With neither a switch nor a call, Row puts a dash where the switch would be.
        Row(page, "MoveGuideRow", ref y, "移動ガイド", null, "MoveGuideTitle", null, null);
        Row(page, "OnlineRow", ref y, "オンライン", "ONLINE", null, "CounterSwitchButton", ConfigCall("ButtonClickForOnline"));
        Row(page, "TextSizeRow", ref y, "文字を大きく", "LARGE TEXT", null, "TextSizeSwitchButton", ConfigCall("ButtonClickForTextSize"));
        SpeedRow(page, ref y);

        const string p = "/MenuCanvas/Pages/ConfigPage";
        // The paths repeat the row, title, switch and slider names passed to Row above. Row itself
        // adds no node named Toggle, so that last segment depends on what ToggleButton builds.
        page.Component("ConfigController", new JsonObject
        {
            ["_configCanvas"] = p, ["_titleText"] = p + "/ConfigHeader", ["_seTitleText"] = p + "/SeRow/SeTitle",
            ["_vibeTitleText"] = p + "/VibrationRow/VibrationTitle", ["_moveGuideTitleText"] = p + "/MoveGuideRow/MoveGuideTitle",
            ["_bgmSlider"] = p + "/BgmRow/BgmSlider", ["_seSlider"] = p + "/SeRow/SeSlider",
            ["_bgmSwitchImage"] = p + "/BgmRow/BgmSwitchButton/Toggle", ["_seSwitchImage"] = p + "/SeRow/SeSwitchButton/Toggle",
            ["_bgmFillSwitchImage"] = p + "/BgmRow/BgmSlider/Fill", ["_seFillSwitchImage"] = p + "/SeRow/SeSlider/Fill",
            ["_vibeSwitchImage"] = p + "/VibrationRow/VibrationSwitchButton/Toggle",
            ["_onlineSwitchImage"] = p + "/OnlineRow/CounterSwitchButton/Toggle", ["_textSizeSwitchImage"] = p + "/TextSizeRow/TextSizeSwitchButton/Toggle",
            ["_textSpeedText"] = p + "/TextSpeedRow/TextSpeedButton/Text",
        });
    }

    /// <summary>
    /// One settings row: its label on the left, its switch on the right and, for a sound, its volume
    /// slider below. A label with no English text of its own gets the English one from the page at start.
    /// </summary>
    private static void Row(SceneNode page, string name, ref float y, string japanese, string? english, string? titleName, string? switchName, JsonObject? call,
        JsonObject? refresh = null, (string Name, string Operation)? slider = null)
    {
        float height = slider == null ? 130 : 220;
        // The rect is placed by its centre, so half the height is taken off the top edge y: the
        // first row, with y = -190 and height 220, is centred at -300.
        var row = Ui(page, name, UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, y - height / 2), new Vector2(900, height)));
        y -= height + 10;
        // Label and switch hang from the row's top edge, so they sit at the same height whether or
        // not a slider makes the row taller.
        var labelRect = UiRect.Anchored(new Vector2(0, 1), new Vector2(230, -60), new Vector2(440, 80));
        if (english != null) Words(row, titleName ?? "Title", labelRect, japanese, english, 44, TextColor, align: "MiddleLeft", bold: true);
        else Label(row, titleName ?? "Title", labelRect, japanese, 44, TextColor, align: "MiddleLeft", bold: true);
        // A switch needs both a name and a call; if either is null the dash is drawn. For the
        // sound rows the refresh call is listed after the switch's own call.
        if (switchName != null && call != null)
            ToggleButton(row, switchName, UiRect.Anchored(new Vector2(1, 1), new Vector2(-110, -60), new Vector2(190, 90)), refresh == null ? [call] : [call, refresh]);
        else
            Label(row, "NoSetting", UiRect.Anchored(new Vector2(1, 1), new Vector2(-110, -60), new Vector2(190, 90)), "—", 44, SubtleText);
        // Rows without a slider are complete here.
        if (slider is not { } s) return;
        // A groove with round ends; the fill, a bar with round ends too, lies in it a little inset and
        // runs to the knob's centre.
        var o = Ui(row, s.Name, UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(840, 56)));
        var track = Image(o, "#0a0807d9", radius: 28, border: 2);
        ((JsonObject)track["fields"]!)["BorderColor"] = "#f5eedf2e";
        // The fill is 7 in from the left and 14 less high than the 56 high groove, so 42. Its
        // right anchor and the handle's are both at 0.5, so the two start out meeting at the
        // middle.
        var fill = Ui(o, "Fill", new UiRect(Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0, 0.5f), new Vector2(7, 0), new Vector2(0, -14)));
        var fillImage = Image(fill, "#ffffff", sprite: "bar_gold", raycast: false);
        ((JsonObject)fillImage["fields"]!)["PreserveAspect"] = false;
        ((JsonObject)fillImage["fields"]!)["SliceBorder"] = FrontEndPictures.BarSlice;
        fill.Component("SwitchImage", OnOff(".", "bar_grey", "bar_gold"));
        var handle = Ui(o, "Handle", new UiRect(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(64, 64)));
        var knob = Image(handle, "#f5eedf", radius: 32, border: 3, raycast: false);
        ((JsonObject)knob["fields"]!)["BorderColor"] = "#8a6a3a";
        // Whole numbers from 0 to 10 give eleven positions. The fill and handle paths are relative
        // to the slider's node, so the same block serves both sound rows; only the operation
        // differs.
        o.Component("Slider", new JsonObject
        {
            ["MinValue"] = 0f, ["MaxValue"] = 10f, ["WholeNumbers"] = true, ["TargetGraphic"] = "./Handle",
            ["FillRect"] = "./Fill", ["HandleRect"] = "./Handle",
            ["OnValueChanged"] = Json.List(ConfigCall(s.Operation)),
        });
    }

    /// <summary>The story text speed: a button on the right that steps through the speeds and names the one chosen.</summary>
    private static void SpeedRow(SceneNode page, ref float y)
    {
        // Height, gap and label rect repeat those of a Row without a slider, so change them
        // together. This row is separate because its button shows a text instead of a switch.
        const float height = 130;
        var row = Ui(page, "TextSpeedRow", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, y - height / 2), new Vector2(900, height)));
        y -= height + 10;
        Words(row, "Title", UiRect.Anchored(new Vector2(0, 1), new Vector2(230, -60), new Vector2(440, 80)), "文字の速さ", "TEXT SPEED", 44, TextColor, align: "MiddleLeft", bold: true);
        // The button must keep a child named Text, since ConfigController's _textSpeedText points
        // to it; NORMAL is only the text authored at the start.
        TextButton(row, "TextSpeedButton", UiRect.Anchored(new Vector2(1, 1), new Vector2(-120, -60), new Vector2(230, 90)), "ふつう", "NORMAL", ConfigCall("ButtonClickForTextSpeed"), 36);
    }

    /// <summary>
    /// One entry per page, in reading order. The array's length drives both the loop and the "1 /
    /// 3" page numbers, so adding an entry needs no other change in Tutorial.
    /// </summary>
    private static readonly (string JP, string EN, string BodyJP, string BodyEN, string Picture)[] TutorialPages =
    [
        ("見まわす", "LOOK AROUND", "画面の左右の矢印で向きを変え、\n下の矢印で一歩さがります。\n←→↓キーでも動けます。",
            "Turn with the arrows at the left and right edges,\nstep back with the arrow at the bottom.\nThe ← → ↓ keys do the same.", "arrow_right"),
        ("しらべる", "SEARCH", "気になるものをクリックしましょう。\n手に入れたアイテムは上の欄に入り、\nクリックすると手に取って調べられます。",
            "Click anything that catches your eye.\nWhat you find goes into the strip at the top;\nclick an item to pick it up and turn it over.", "emblem_keyhole"),
        ("メニュー", "MENU", "左下のボタンでメニューを開くと、\nヒントと設定があります。\n進み具合はいつでも自動で保存されます。",
            "The button at the bottom left opens the menu\nwith hints and settings.\nYour progress is saved as you play.", "icon_menu"),
    ];

    private static SceneNode Tutorial()
    {
        var canvas = Canvas(null, "TutorialCanvas", 45, enabled: false);
        canvas.Component("ModalLayer");
        FillsWindow(Image(Ui(canvas, "TutorialBackdrop", UiRect.Stretch()), "#000000b3"));
        var panel = Panel(canvas, "TutorialPanel", UiRect.Anchored(new Vector2(0.5f), new Vector2(0, 40), new Vector2(960, 1240)), radius: 36);
        ((JsonObject)panel.Components[0]["fields"]!)["Color"] = OpaquePanelColor;
        // In the 960 by 1240 panel this gives a view of 920 by 980, raised by 90: 40 below the top
        // and 220 above the bottom. The button row reaches up to 110 + 65 = 175, so the two do not
        // overlap.
        var view = Ui(panel, "TutorialPages", new UiRect(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, 90), new Vector2(-40, -260)));
        var content = Ui(view, "Content", UiRect.Stretch());
        for (int i = 0; i < TutorialPages.Length; i++)
        {
            var (jp, en, bodyJP, bodyEN, picture) = TutorialPages[i];
            // Every page gets the same rect, filling Content, and no offset is set here. Content
            // is the node handed to PagedScrollView below.
            var page = Ui(content, "Page" + (i + 1), UiRect.Stretch());
            Words(page, "Title", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(860, 90)), jp, en, 56, Gold, bold: true);
            Image(Ui(page, "Picture", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(300, 300))), "#ffffff", sprite: picture, raycast: false);
            var body = Words(page, "Body", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(860, 330)), bodyJP, bodyEN, 40, TextColor);
            // Only the body text carries TextSize; the title and page number do not.
            body.Component("TextSize");
            Label(page, "PageNumber", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(300, 50)), $"{i + 1} / {TutorialPages.Length}", 32, SubtleText);
        }
        // A page change is reported to TutorialController, which also receives the clicks of the
        // three buttons below.
        view.Component("PagedScrollView", new JsonObject
        {
            ["Content"] = "./Content",
            ["PageChanged"] = Json.List(Call("/TutorialCanvas", "TutorialController", "OnPageChanged")),
        });
        var buttons = Ui(panel, "TutorialButtons", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(900, 130)));
        TextButton(buttons, "TutorialPreviousButton", UiRect.Anchored(new Vector2(0.5f), new Vector2(-225, 0), new Vector2(400, 120)), "もどる", "BACK",
            Call("/TutorialCanvas", "TutorialController", "ButtonClickForTutorialPrevious"), 44);
        TextButton(buttons, "TutorialNextButton", UiRect.Anchored(new Vector2(0.5f), new Vector2(225, 0), new Vector2(400, 120)), "つぎへ", "NEXT",
            Call("/TutorialCanvas", "TutorialController", "ButtonClickForTutorialNext"), 44, primary: true);
        // Play has the same rect as Next and starts inactive, so that only Next shows at first;
        // whatever activates one has to hide the other. Its click runs the Skip operation, not one
        // named after Play.
        TextButton(buttons, "TutorialPlayButton", UiRect.Anchored(new Vector2(0.5f), new Vector2(225, 0), new Vector2(400, 120)), "はじめる", "PLAY",
            Call("/TutorialCanvas", "TutorialController", "ButtonClickForTutorialSkip"), 44, primary: true).Active = false;
        // The button paths here are spelled out again in the TutorialButtons prefix that Roots
        // uses for the arrow keys, so a rename must reach both.
        canvas.Component("TutorialController", new JsonObject
        {
            ["_tutorialCanvas"] = "/TutorialCanvas", ["_tutorialScrollRect"] = "/TutorialCanvas/TutorialPanel/TutorialPages",
            ["_tutorialPreviousButton"] = "/TutorialCanvas/TutorialPanel/TutorialButtons/TutorialPreviousButton",
            ["_tutorialNextButton"] = "/TutorialCanvas/TutorialPanel/TutorialButtons/TutorialNextButton",
            ["_tutorialPlayButton"] = "/TutorialCanvas/TutorialPanel/TutorialButtons/TutorialPlayButton",
        });
        return canvas;
    }
}
