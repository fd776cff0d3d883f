/*
 * Builds the splash, title and loading scenes as JSON objects. Each scene has an iterator that
 * yields its root nodes, and Scene serialises them in that order. Components refer to other nodes
 * by path text: a leading slash starts at a scene root, while a dot starts at the component's own
 * node. Nothing here checks those paths, so renaming or moving a node means changing every path
 * that names it. Sort orders layer the canvases: 0 for the screen itself, 50 to 60 for the notices
 * and dialog built here, and 100 for the fader.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.Build;
using static Keyhole.Authoring.Stage.FrontEnd;

namespace Keyhole.Authoring.Stage;

/// <summary>The splash, the title screen and the loading screen.</summary>
public static class FrontEndScenes
{
    /// <summary>
    /// The scenes are complete when this returns, because Scene runs each iterator to its end.
    /// </summary>
    public static IEnumerable<(string Name, JsonObject Scene)> All() =>
    [
        (Splash, Scene(Splash, "The first scene: the start picture and the privacy notice of the first run.", SplashObjects())),
        (Home, Scene(Home, "The title screen.", HomeObjects())),
        (Loading, Scene(Loading, "The loading screen every scene change passes through.", LoadingObjects())),
    ];

    /// <summary>
    /// Only roots are listed; children are written through their parents. The query serialises a
    /// root as soon as it is yielded, before the iterator goes on, so a node must be finished
    /// before its yield return.
    /// </summary>
    private static JsonObject Scene(string name, string note, IEnumerable<SceneNode> roots) => new()
    {
        ["//"] = note + " Written by the authoring command \"stage\"; edit the generator, not this file.",
        ["name"] = name,
        ["objects"] = new JsonArray(roots.Select(r => (JsonNode)r.ToJson()).ToArray()),
    };

    // ---------------------------------------------------------------- splash

    private static IEnumerable<SceneNode> SplashObjects()
    {
        // The title screen creates its manager from the same two lists; a track added to them
        // reaches both scenes.
        yield return SoundManager(FrontEnd.Music, Effects);
        // SplashController is put on the node that already holds the scene change component, which
        // is why its _zulStartScreen path is just a dot. The fades take 0.6 here instead of the
        // default 1.
        var controller = SceneChange(Home, fadeIn: 0.6f, fadeOut: 0.6f);
        controller.Component("SplashController", new JsonObject { ["_zulStartScreen"] = ".", ["_privacyNotice"] = "/PrivacyCanvas" });
        yield return controller;

        var canvas = Canvas(null, "SplashCanvas", 0);
        Image(Ui(canvas, "Black", UiRect.Stretch()), "#0a0807", raycast: false);
        // Offsets run from the anchor to the element's centre, with y upwards: this glow is
        // centred 120 above the middle of the screen.
        var glow = Ui(canvas, "Glow", UiRect.Anchored(new Vector2(0.5f), new Vector2(0, 120), new Vector2(1300, 1300)));
        Image(glow, "#ffc26a30", texture: "lamp_glow", raycast: false);
        // White as the colour leaves the sprite's own colours unchanged.
        Image(Ui(canvas, "Emblem", UiRect.Anchored(new Vector2(0.5f), new Vector2(0, 140), new Vector2(460, 460))), "#ffffff", sprite: "emblem_keyhole", raycast: false);
        Words(canvas, "Title", UiRect.Anchored(new Vector2(0.5f), new Vector2(0, -200), new Vector2(900, 150)), "鍵 穴", "KEYHOLE", 104, Gold, bold: true);
        Words(canvas, "Subtitle", UiRect.Anchored(new Vector2(0.5f), new Vector2(0, -300), new Vector2(900, 70)), "脱出ゲーム", "a room escape", 42, SubtleText);
        yield return canvas;

        yield return PrivacyNoticeCanvas();
        yield return Keys(new JsonObject { ["_privacyNotice"] = "/PrivacyCanvas" });
        yield return FadeCanvas();
    }

    /// <summary>
    /// The notice starts with its Canvas component disabled but its node active. The splash
    /// controller and the key handler both reach it by the path /PrivacyCanvas, so the root's name
    /// must stay the same.
    /// </summary>
    private static SceneNode PrivacyNoticeCanvas()
    {
        var canvas = Canvas(null, "PrivacyCanvas", 50, enabled: false);
        canvas.Component("ModalLayer");
        FillsWindow(Image(Ui(canvas, "PrivacyBackdrop", UiRect.Stretch()), "#000000b3"));
        // Panel gives its image the translucent default colour; the next statement swaps in the
        // opaque one through component 0, so the splash does not show through the text.
        var panel = Panel(canvas, "PrivacyPanel", UiRect.Anchored(new Vector2(0.5f), new Vector2(0, 0), new Vector2(980, 1320)), radius: 36);
        ((JsonObject)panel.Components[0]["fields"]!)["Color"] = OpaquePanelColor;
        Words(panel, "PrivacyTitle", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -95), new Vector2(860, 90)), "プライバシーについて", "About your privacy", 58, Gold, bold: true);
        Image(Ui(panel, "Rule", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(820, 3))), BorderColor, raycast: false);
        // The anchors span the panel, so the negative size is a reduction: 980 - 130 = 850 wide
        // and 1320 - 420 = 900 high. Moved up by 20, the text keeps 190 free at the top for title
        // and rule and 230 at the bottom for the button, whose upper edge is at 182. The text
        // itself is empty, and its path goes to PrivacyNotice as _bodyText.
        Label(panel, "PrivacyText", new UiRect(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, 20), new Vector2(-130, -420)), "", 40, align: "UpperLeft");
        TextButton(panel, "PrivacyOkButton", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(520, 124)), "わかりました", "I understand",
            Call("/PrivacyCanvas", "PrivacyNotice", "ButtonClickForPrivacyOk"), 48, primary: true);
        canvas.Component("PrivacyNotice", new JsonObject { ["_noticeCanvas"] = "/PrivacyCanvas", ["_bodyText"] = "/PrivacyCanvas/PrivacyPanel/PrivacyText" });
        return canvas;
    }

    // ---------------------------------------------------------------- title screen

    private const string Manager = "/HomeSceneManager";

    /// <summary>
    /// Binds a button to one operation of the title screen's manager. The underscore keeps the
    /// method from hiding the imported Home constant, which this class uses as a scene name. The
    /// operation is plain text and must match the manager's own name for it.
    /// </summary>
    private static JsonObject Home_(string operation) => Call(Manager, "HomeSceneManager", operation);

    private static IEnumerable<SceneNode> HomeObjects()
    {
        yield return SoundManager(FrontEnd.Music, Effects);
        // Before the controller: its own covering at the first frame must come after the uncovering of this one.
        yield return SceneChange(FrontEnd.Game);
        // SaveDataController shares this node, so the manager finds it with a dot.
        var manager = new SceneNode("HomeSceneManager");
        manager.Component("SaveDataController");
        // The option switches point at a Toggle child, because ToggleButton puts the SwitchImage
        // there. The story switches point at the buttons themselves, which carry their own
        // SwitchImage. The last part of those paths is built from the names in the two tables
        // further down, so change both together.
        manager.Component("HomeSceneManager", new JsonObject
        {
            ["_zulStartScreen"] = "/SceneChange", ["_saveDataController"] = ".", ["_dialogController"] = "/DialogCanvas",
            ["_storyController"] = "/" + Story.StoryScreen.CanvasName,
            ["_appVersionText"] = "/HomeCanvas/Version",
            ["_bgmSwitchImage"] = "/HomeCanvas/Options/BgmSwitchButton/Toggle", ["_seSwitchImage"] = "/HomeCanvas/Options/SeSwitchButton/Toggle",
            ["_onlineSwitchImage"] = "/HomeCanvas/Options/CounterSwitchButton/Toggle",
            ["_storyOpSwitchImage"] = "/HomeCanvas/Stories/StoryButton_op001", ["_storyEd1SwitchImage"] = "/HomeCanvas/Stories/StoryButton_ed001",
            ["_storyEd2SwitchImage"] = "/HomeCanvas/Stories/StoryButton_ed002", ["_storyEd3SwitchImage"] = "/HomeCanvas/Stories/StoryButton_ed003",
            ["_continueButtonObject"] = "/HomeCanvas/ContinueButton", ["_newGameButtonObject"] = "/HomeCanvas/NewGameButton",
            ["_lineButtonObjectForiOS"] = "/HomeCanvas/OfficialLineButtonForiOS", ["_lineButtonObjectForAndroid"] = "/HomeCanvas/OfficialLineButton",
            ["_prController"] = "/PromotionCanvas",
        });
        yield return manager;

        var canvas = Canvas(null, "HomeCanvas", 0);
        // The backdrop goes in first, since its full-screen pictures would cover anything added
        // before them.
        Backdrop(canvas);
        // Emblem and titles hang from the top edge while the game buttons and the rows below them
        // stand on the bottom edge, so a taller window only widens the gap between the two groups.
        Image(Ui(canvas, "Emblem", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(340, 340))), "#ffffff", sprite: "emblem_keyhole", raycast: false);
        Words(canvas, "Title", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -660), new Vector2(1000, 160)), "鍵 穴", "KEYHOLE", 128, Gold, bold: true);
        Words(canvas, "Subtitle", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -770), new Vector2(1000, 70)), "脱出ゲーム", "a room escape", 44, SubtleText);

        // Centres at 1010 and 845 with a height of 136 leave 29 between this button and the next.
        // Both are authored active, and the manager receives their paths.
        TextButton(canvas, "NewGameButton", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 1010), new Vector2(660, 136)), "はじめから", "NEW GAME",
            Home_("ButtonClickForNewGame"), 54, primary: true);
        TextButton(canvas, "ContinueButton", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 845), new Vector2(660, 136)), "つづきから", "LOAD GAME",
            Home_("ButtonClickForLoadGame"), 54);

        // The group is 300 high around 560, so it spans 410 to 710 above the bottom edge and stays
        // clear of the Continue button, which begins at 777.
        var stories = Ui(canvas, "Stories", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 560), new Vector2(1000, 300)));
        Words(stories, "StoriesTitle", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(900, 56)), "ストーリー", "STORIES", 38, SubtleText, bold: true);
        // The id completes the node name, as in StoryButton_op001, which the manager's paths
        // repeat. The operation is what a press calls.
        var story = new (string Id, string Operation, string JP, string EN)[]
        {
            ("op001", "ButtonClickForStoryOP", "オープニング", "Opening"),
            ("ed001", "ButtonClickForStoryED1", "トゥルー", "True"),
            ("ed002", "ButtonClickForStoryED2", "ノーマル", "Normal"),
            ("ed003", "ButtonClickForStoryED3", "バッド", "Bad"),
        };
        for (int i = 0; i < story.Length; i++)
        {
            var (id, op, jp, en) = story[i];
            // Centres fall at -360, -120, 120 and 360, with 50 between buttons 190 wide. The start
            // of -360 centres exactly four; another entry needs a new start or step.
            var b = Ui(stories, "StoryButton_" + id, UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(-360 + 240 * i, 125), new Vector2(190, 190)));
            // A story is authored as locked: this picture, the hidden name and the visible
            // question marks agree with one another. Change them together, or the card contradicts
            // itself until it is updated.
            Image(b, "#ffffff", sprite: "story_locked");
            b.Component("Button", new JsonObject { ["TargetGraphic"] = ".", ["OnClick"] = Json.List(Home_(op)) });
            // The dot names the button's own image, unlike ToggleButton, where a child holds the
            // picture.
            b.Component("SwitchImage", OnOff(".", "story_locked", "story_open"));
            // Centred 34 below the button's lower edge. Both captions use this rectangle, so only
            // one of them may be active at a time.
            var caption = UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, -34), new Vector2(240, 50));
            Words(b, "Name", caption, jp, en, 34, TextColor).Active = false;
            Words(b, "LockedName", caption, "？？？", "???", 34, SubtleText);
            // The relative paths resolve to this button's own two captions, so the same fields
            // serve every card.
            b.Component("StoryCaption", new JsonObject { ["_name"] = "./Name", ["_lockedName"] = "./LockedName" });
        }

        var options = Ui(canvas, "Options", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(1000, 200)));
        // An empty icon means that the row shows a word in place of a picture. The names return in
        // the manager's switch paths.
        var rows = new (string Name, string Icon, string JP, string EN, string Operation)[]
        {
            ("BgmSwitchButton", "icon_music", "BGM", "MUSIC", "ButtonClickForBgm"),
            ("SeSwitchButton", "icon_sound", "効果音", "SOUND", "ButtonClickForSe"),
            ("CounterSwitchButton", "", "オンライン", "ONLINE", "ButtonClickForOnline"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var (name, icon, jp, en, op) = rows[i];
            // Gives -320, 0 and 320, which is centred for three rows only.
            float x = -320 + 320 * i;
            if (icon.Length > 0)
                Image(Ui(options, name + "Icon", UiRect.Anchored(new Vector2(0.5f), new Vector2(x, 50), new Vector2(70, 70))), "#f5eedfcc", sprite: icon, raycast: false);
            else Words(options, name + "Icon", UiRect.Anchored(new Vector2(0.5f), new Vector2(x, 50), new Vector2(260, 70)), "通信", "NET", 34, "#f5eedfcc", bold: true);
            // The toggle picture is a square of 1.6 × 80 = 128, taller than its button, but the
            // track drawn in it fills only the middle 0.4, about 51, so it looks contained.
            ToggleButton(options, name, UiRect.Anchored(new Vector2(0.5f), new Vector2(x, -30), new Vector2(200, 80)), Home_(op));
            Words(options, name + "Label", UiRect.Anchored(new Vector2(0.5f), new Vector2(x, -100), new Vector2(300, 50)), jp, en, 32, SubtleText);
        }

        TextButton(canvas, "OfficialLineButton", UiRect.Anchored(new Vector2(1, 1), new Vector2(-170, -80), new Vector2(290, 84)), "公式アカウント", "Official account",
            Home_("ButtonClickForOfficialLine"), 32);
        // Same place, texts and operation as the button before it, so only one of the two may be
        // active. This one starts inactive, and the manager gets both paths to choose between
        // them.
        var ios = TextButton(canvas, "OfficialLineButtonForiOS", UiRect.Anchored(new Vector2(1, 1), new Vector2(-170, -80), new Vector2(290, 84)), "公式アカウント", "Official account",
            Home_("ButtonClickForOfficialLine"), 32);
        ios.Active = false;
        Label(canvas, "Version", UiRect.Anchored(new Vector2(1, 0), new Vector2(-140, 50), new Vector2(240, 50)), "V", 30, "#a89c88", align: "MiddleRight");
        // The press goes to the share screen's own controller, not to the title screen's manager.
        TextButton(canvas, "ShareButton", UiRect.Anchored(new Vector2(0, 1), new Vector2(140, -80), new Vector2(220, 84)), "シェア", "Share",
            Call("/" + ShareScreen.CanvasName, "PostController", "ButtonClickForShare"), 32);
        yield return canvas;

        yield return Story.StoryScreen.Canvas();
        yield return ShareScreen.Canvas();
        yield return PromotionCanvas();
        yield return Dialog();
        // The key handler gets the path of each layer that can lie over the title screen, so a new
        // modal canvas has to be made known here as well.
        yield return Keys(new JsonObject
        {
            ["_dialogController"] = "/DialogCanvas", ["_prController"] = "/PromotionCanvas",
            ["_sharePanel"] = "/" + ShareScreen.CanvasName, ["_storyController"] = "/" + Story.StoryScreen.CanvasName,
        });
        // The cover starts opaque at sort order 100, above the other canvases built here, and
        // hides the scene until it is faded out.
        yield return FadeCanvas();
    }

    // ---------------------------------------------------------------- the notice of the maker's other games

    private const string Promotion = "/PromotionCanvas";

    /// <summary>
    /// Binds a button to one operation of the PrController on the promotion canvas.
    /// </summary>
    private static JsonObject Pr(string operation) => Call(Promotion, "PrController", operation);

    /// <summary>
    /// A card over the title screen: header, the server's message, the other game's picture (a tap opens
    /// its store page), title and description, and the maker's accounts. It pops in and out by its scale.
    /// </summary>
    private static SceneNode PromotionCanvas()
    {
        // Order 55 puts the card over the title screen but under the dialog at 60, so a dialog can
        // still appear above it. Only the Canvas component is disabled; the controllers on this
        // node remain on an active node.
        var canvas = Canvas(null, "PromotionCanvas", 55, enabled: false);
        canvas.Component("ModalLayer");
        FillsWindow(Image(Ui(canvas, "PromotionBackdrop", UiRect.Stretch()), "#000000a6"));
        var panel = Panel(canvas, "PromotionPanel", UiRect.Anchored(new Vector2(0.5f), new Vector2(0, 20), new Vector2(900, 1280)), radius: 40);
        ((JsonObject)panel.Components[0]["fields"]!)["Color"] = OpaquePanelColor;

        // The controller puts the English header in place; the authored text is the Japanese one.
        Label(panel, "PromotionHeader", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(640, 80)), "お知らせ [PR]", 46, Gold, bold: true);
        var close = Ui(panel, "PromotionCloseButton", UiRect.Anchored(new Vector2(1, 1), new Vector2(-80, -80), new Vector2(96, 96)));
        // A radius of 48 is half the 96 size, which makes the button a circle.
        Image(close, ButtonColor, radius: 48, border: 3);
        close.Component("Button", new JsonObject { ["TargetGraphic"] = ".", ["OnClick"] = Json.List(Pr("ButtonClickForClose")) });
        Label(close, "Cross", UiRect.Stretch(), "×", 60, TextColor);
        Image(Ui(panel, "Rule", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -145), new Vector2(780, 3))), BorderColor, raycast: false);
        // The message, title and description are authored empty; their paths are passed to
        // PrController below.
        Label(panel, "PromotionMessage", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(780, 100)), "", 38, SubtleText);

        // The frame holds the placeholder first and the picture after it, so the picture covers
        // the emblem once it is enabled. At 380 inside 400 it leaves a margin of 10 on each side.
        var frame = Ui(panel, "PromotionImageFrame", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -480), new Vector2(400, 400)));
        Image(frame, "#f5eedf14", radius: 44, border: 3, raycast: false);
        Image(Ui(frame, "Placeholder", UiRect.Anchored(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200))), "#f5eedf40", sprite: "emblem_keyhole", raycast: false);
        var picture = Ui(frame, "PromotionImage", UiRect.Anchored(new Vector2(0.5f), Vector2.Zero, new Vector2(380, 380)));
        // Disabled at the start, because without a texture it would be a plain white square over
        // the placeholder.
        Image(picture, "#ffffff", radius: 36, enabled: false);
        picture.Component("Button", new JsonObject { ["TargetGraphic"] = ".", ["OnClick"] = Json.List(Pr("ImageClickForPR")) });

        Label(panel, "PromotionTitle", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -730), new Vector2(800, 80)), "", 54, TextColor, bold: true);
        Label(panel, "PromotionDescription", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -845), new Vector2(780, 140)), "", 36, SubtleText);
        // Calls the same operation as a tap on the picture, so the two stay in step.
        TextButton(panel, "PromotionStoreButton", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 285), new Vector2(560, 110)), "ストアで見る", "See in the store",
            Pr("ImageClickForPR"), 46, primary: true);

        Label(panel, "PromotionOfficial", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 185), new Vector2(700, 50)), "公式アカウント", 32, SubtleText);
        TextButton(panel, "PromotionLineButton", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(-150, 100), new Vector2(270, 90)), "メッセンジャー", "Messenger",
            Pr("ButtonClickForLine"), 34);
        TextButton(panel, "PromotionXButton", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(150, 100), new Vector2(270, 90)), "X", "X",
            Pr("ButtonClickForTwitter"), 34);

        // Two states follow the IsOpen parameter: true plays "show", which grows the panel from
        // 0.88 past full size to 1.02 and settles at 1, and false plays "hide", which shrinks it
        // to 0.9. Neither clip makes the panel vanish, so hiding also depends on the canvas being
        // disabled. State, clip and parameter names are matched as text.
        canvas.Component("AnimationPlayer", new JsonObject
        {
            ["Clips"] = Json.List(
                PanelScale("show", (0f, 0.88f), (0.16f, 1.02f), (0.24f, 1f)),
                PanelScale("hide", (0f, 1f), (0.14f, 0.9f))),
            ["States"] = Json.List(new JsonObject { ["Name"] = "Hidden", ["Clip"] = "hide" }, new JsonObject { ["Name"] = "Shown", ["Clip"] = "show" }),
            ["Transitions"] = Json.List(
                new JsonObject { ["From"] = "Hidden", ["To"] = "Shown", ["When"] = "BoolTrue", ["Parameter"] = "IsOpen" },
                new JsonObject { ["From"] = "Shown", ["To"] = "Hidden", ["When"] = "BoolFalse", ["Parameter"] = "IsOpen" }),
            ["Parameters"] = Json.List(new JsonObject { ["Name"] = "IsOpen" }),
            ["DefaultState"] = "Hidden",
        });
        // Animator and canvas are both components of this node, hence the dots.
        canvas.Component("PopupController", new JsonObject { ["UseAnimation"] = true, ["_animator"] = ".", ["_canvas"] = "." });
        canvas.Component("Downloader");
        canvas.Component("ImageDownloader");
        canvas.Component("Uploader");
        // Paths are relative to the canvas and spell out each level of nesting, so putting a label
        // into another group breaks its entry here.
        canvas.Component("PrController", new JsonObject
        {
            ["_prCanvas"] = ".", ["_prHeaderTitleText"] = "./PromotionPanel/PromotionHeader", ["_prHeaderMessageText"] = "./PromotionPanel/PromotionMessage",
            ["_appImage"] = "./PromotionPanel/PromotionImageFrame/PromotionImage", ["_appTitleText"] = "./PromotionPanel/PromotionTitle",
            ["_appDescriptionText"] = "./PromotionPanel/PromotionDescription", ["_officialText"] = "./PromotionPanel/PromotionOfficial",
            ["_popupController"] = ".",
        });
        return canvas;
    }

    /// <summary>
    /// The length comes from the last key, so keys must be given in time order, and at least one is
    /// needed or the index throws. Each scale goes to x and y while z stays 1: the key (0.16, 1.02)
    /// becomes the value [1.02, 1.02, 1, 0] at time 0.16. The track's path is relative to the
    /// canvas that holds the player.
    /// </summary>
    private static JsonObject PanelScale(string name, params (float Time, float Scale)[] keys) => new()
    {
        ["Name"] = name, ["Length"] = keys[^1].Time,
        ["Tracks"] = Json.List(new JsonObject
        {
            ["Path"] = "PromotionPanel", ["Property"] = "LocalScale",
            ["Keys"] = new JsonArray(keys.Select(k => (JsonNode)new JsonObject { ["Time"] = k.Time, ["Value"] = new JsonArray(k.Scale, k.Scale, 1f, 0f) }).ToArray()),
        }),
    };

    // ---------------------------------------------------------------- loading screen

    private static IEnumerable<SceneNode> LoadingObjects()
    {
        var canvas = Canvas(null, "LoadingCanvas", 0);
        Image(Ui(canvas, "Black", UiRect.Stretch()), "#0a0807", raycast: false);
        // The emblem and text form a group under one CanvasGroup, so they can be faded together.
        // The progress bar is a separate sibling with its own group and can fade independently.
        var loading = Ui(canvas, "LoadingAnimation", UiRect.Stretch());
        loading.Component("CanvasGroup");
        Image(Ui(loading, "Emblem", UiRect.Anchored(new Vector2(0.5f), new Vector2(0, 160), new Vector2(240, 240))), "#ffffffd0", sprite: "emblem_keyhole", raycast: false);
        Words(loading, "LoadingText", UiRect.Anchored(new Vector2(0.5f), new Vector2(0, -40), new Vector2(800, 70)), "読み込み中…", "Loading…", 44, SubtleText);

        var bar = Ui(canvas, "LoadingProgressBar", UiRect.Anchored(new Vector2(0.5f), new Vector2(0, -130), new Vector2(640, 18)));
        bar.Component("CanvasGroup");
        // A radius of 9 is half the height of 18, which gives the bar round ends; the fill repeats
        // it.
        Image(bar, "#f5eedf26", radius: 9, raycast: false);
        var fill = Ui(bar, "Fill", UiRect.Stretch());
        // Image has no parameters for filling, so the two fields are added afterwards. An amount
        // of 0 starts the bar empty.
        var fillImage = Image(fill, Gold, radius: 9, raycast: false);
        ((JsonObject)fillImage["fields"]!)["FillMethod"] = "Horizontal";
        ((JsonObject)fillImage["fields"]!)["FillAmount"] = 0f;

        // Hidden twice over: the node is inactive and its alpha is 0, so it has to be activated
        // and also faded in before it shows.
        var done = Ui(canvas, "LoadingCompleteAnimation", UiRect.Stretch(), active: false);
        done.Component("CanvasGroup", new JsonObject { ["Alpha"] = 0f });
        // Same rectangle as the loading emblem but fully opaque, so the change to "Ready"
        // brightens the picture without moving it.
        Image(Ui(done, "Emblem", UiRect.Anchored(new Vector2(0.5f), new Vector2(0, 160), new Vector2(240, 240))), "#ffffff", sprite: "emblem_keyhole", raycast: false);
        Words(done, "ReadyText", UiRect.Anchored(new Vector2(0.5f), new Vector2(0, -40), new Vector2(800, 70)), "準備ができました", "Ready", 44, Gold);

        // The manager is given the groups as whole nodes and the text by itself, so these four
        // names are what it relies on in this scene.
        canvas.Component("ZulSceneLoadingManager", new JsonObject
        {
            ["LoadingText"] = "/LoadingCanvas/LoadingAnimation/LoadingText", ["LoadingProgressBar"] = "/LoadingCanvas/LoadingProgressBar",
            ["LoadingAnimation"] = "/LoadingCanvas/LoadingAnimation", ["LoadingCompleteAnimation"] = "/LoadingCanvas/LoadingCompleteAnimation",
        });
        yield return canvas;
        // This scene has its own cover but creates no sound manager or scene change node, unlike
        // the other two.
        yield return FadeCanvas();
    }
}
