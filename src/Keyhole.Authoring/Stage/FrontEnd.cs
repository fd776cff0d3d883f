using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.Build;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// The interface pieces the title screen, the splash, the loading screen and the stage share: the
/// sound manager, the fader, the dialog, buttons with texts in both languages and toggles.
/// </summary>
public static class FrontEnd
{
    public const string Gold = "#f2d08c";
    public const string ButtonColor = "#2a211ae6";

    /// <summary>Every music of the game; the first scene's sound manager is kept for the whole run.</summary>
    public static readonly string[] Music = ["bgm_main", "bgm_game1", "bgm_end1", "bgm_end2", "bgm_end3"];
    public static readonly string[] Effects = ["button_switch12", "suzu2"];

    public static SceneNode SoundManager(string[] music, string[] effects)
    {
        var s = new SceneNode("SoundManager");
        s.Component("SoundManager", new JsonObject
        {
            ["bgmSoundDatas"] = new JsonArray(music.Select(m => (JsonNode)new JsonObject { ["bgmName"] = m, ["audioClip"] = m, ["volume"] = 0.7f }).ToArray()),
            ["seSoundDatas"] = new JsonArray(effects.Select(e => (JsonNode)new JsonObject { ["seName"] = e, ["audioClip"] = e, ["volume"] = 1f }).ToArray()),
        });
        return s;
    }

    /// <summary>The full-screen cover every scene has; it starts covered.</summary>
    public static SceneNode FadeCanvas()
    {
        var canvas = Canvas(null, "FadeCanvas", 100);
        var f = Ui(canvas, "Fader", UiRect.Stretch());
        // The fade darkens the whole window, the bars beside a letterboxed frame too.
        FillsWindow(Image(f, "#000000"));
        f.Component("CanvasGroup", new JsonObject { ["Alpha"] = 1f });
        f.Component("ZulFader", new JsonObject
        {
            ["ID"] = 0, ["InactiveAlpha"] = 0f, ["ActiveAlpha"] = 1f, ["ForcedInitState"] = "Active",
            ["DefaultTween"] = new JsonObject { ["ZulTweenCurve"] = 0 }, ["ShouldBlockRaycasts"] = true,
        });
        return canvas;
    }

    /// <summary>A label whose text is put in the player's language when it is created.</summary>
    public static SceneNode Words(SceneNode parent, string name, UiRect rect, string japanese, string english, float size, string color = TextColor, string align = "MiddleCenter", bool bold = false)
    {
        var o = Label(parent, name, rect, english, size, color, align, bold);
        o.Component("LocalizedText", new JsonObject { ["japanese"] = japanese, ["english"] = english });
        return o;
    }

    /// <summary>A rounded button with a text, calling one operation.</summary>
    public static SceneNode TextButton(SceneNode parent, string name, UiRect rect, string japanese, string english, JsonObject call, float size = 50, bool primary = false)
    {
        var b = Ui(parent, name, rect);
        var image = Image(b, primary ? "#5a4326f2" : ButtonColor, radius: rect.Size.Y / 2.4f, border: 3);
        if (primary) ((JsonObject)image["fields"]!)["BorderColor"] = "#f2d08ca6";
        b.Component("Button", new JsonObject { ["TargetGraphic"] = ".", ["OnClick"] = Json.List(call) });
        Words(b, "Text", UiRect.Stretch(), japanese, english, size, primary ? Gold : TextColor, bold: true);
        return b;
    }

    /// <summary>A button showing an on/off toggle picture, with a SwitchImage to change it.</summary>
    public static SceneNode ToggleButton(SceneNode parent, string name, UiRect rect, params JsonObject[] calls)
    {
        var b = Ui(parent, name, rect);
        Image(b, "#ffffff00");
        b.Component("Button", new JsonObject { ["TargetGraphic"] = "./Toggle", ["OnClick"] = Json.List(calls) });
        var toggle = Ui(b, "Toggle", UiRect.Anchored(new Vector2(0.5f), Vector2.Zero, new Vector2(rect.Size.Y * 1.6f, rect.Size.Y * 1.6f)));
        Image(toggle, "#ffffff", sprite: "toggle_on", raycast: false);
        toggle.Component("SwitchImage", OnOff("./", "toggle_off", "toggle_on"));
        return b;
    }

    public static JsonObject OnOff(string image, string off, string on) => new()
    {
        ["_image"] = image, ["_spriteOffJP"] = off, ["_spriteOnJP"] = on, ["_spriteOffEN"] = off, ["_spriteOnEN"] = on,
    };

    /// <summary>The modal dialog: a dimmed screen, a panel with the message, and the two button areas.</summary>
    public static SceneNode Dialog(int sortOrder = 60)
    {
        var canvas = Canvas(null, "DialogCanvas", sortOrder, enabled: false);
        canvas.Component("ModalLayer");
        FillsWindow(Image(Ui(canvas, "DialogBackdrop", UiRect.Stretch()), "#000000a6"));
        var panel = Panel(canvas, "DialogPanel", UiRect.Anchored(new Vector2(0.5f), new Vector2(0, 40), new Vector2(940, 600)), radius: 36);
        ((JsonObject)panel.Components[0]["fields"]!)["Color"] = OpaquePanelColor;
        Label(panel, "DialogText", new UiRect(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(0, 80), new Vector2(-70, -250)), "", 44);
        var select = Ui(panel, "SelectButtonArea", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(860, 130)));
        TextButton(select, "DialogCancelButton", UiRect.Anchored(new Vector2(0.5f), new Vector2(-205, 0), new Vector2(370, 120)), "いいえ", "Cancel",
            Call("/DialogCanvas", "DialogController", "ButtonClickForDialogCancel"), 46);
        TextButton(select, "DialogOkButton", UiRect.Anchored(new Vector2(0.5f), new Vector2(205, 0), new Vector2(370, 120)), "はい", "OK",
            Call("/DialogCanvas", "DialogController", "ButtonClickForDialogOk"), 46, primary: true);
        var confirm = Ui(panel, "ConfirmButtonArea", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(860, 130)), active: false);
        TextButton(confirm, "DialogConfirmButton", UiRect.Anchored(new Vector2(0.5f), Vector2.Zero, new Vector2(420, 120)), "OK", "OK",
            Call("/DialogCanvas", "DialogController", "ButtonClickForDialogConfirm"), 46, primary: true);
        canvas.Component("DialogController", new JsonObject
        {
            ["_dialogCanvas"] = "/DialogCanvas", ["_titleText"] = "/DialogCanvas/DialogPanel/DialogText",
            ["SelectButtonArea"] = "/DialogCanvas/DialogPanel/SelectButtonArea", ["ConfirmButtonArea"] = "/DialogCanvas/DialogPanel/ConfirmButtonArea",
        });
        return canvas;
    }

    /// <summary>The component that leaves the scene for <paramref name="next"/> through the loading scene.</summary>
    public static SceneNode SceneChange(string next, float fadeIn = 1f, float fadeOut = 1f)
    {
        var o = new SceneNode("SceneChange");
        o.Component("ZulStartScreen", new JsonObject
        {
            ["NextLevel"] = next, ["FadeInDuration"] = fadeIn, ["FadeOutDuration"] = fadeOut, ["Tween"] = new JsonObject { ["ZulTweenCurve"] = 0 },
        });
        return o;
    }

    /// <summary>Escape and the other keys of the desktop for the scene's modal layers.</summary>
    public static SceneNode Keys(JsonObject fields)
    {
        var o = new SceneNode("Keys");
        o.Component("FrontEndKeys", fields);
        return o;
    }

    /// <summary>A dim wallpaper with a warm light from above: the room seen from the title screen.</summary>
    public static void Backdrop(SceneNode canvas)
    {
        Image(Ui(canvas, "Wallpaper", UiRect.Stretch()), "#57483c", texture: "wallpaper_a", raycast: false);
        var glow = Ui(canvas, "LampGlow", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -520), new Vector2(1500, 1500)));
        Image(glow, "#ffcf8a40", texture: "lamp_glow", raycast: false);
        Image(Ui(canvas, "Shade", UiRect.Stretch()), "#0d0b0a8c", raycast: false);
        Image(Ui(canvas, "Floor", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(1080, 520))), "#130e0bd9", raycast: false);
    }

    public const string Home = "HomeScene";
    public const string Game = "GameScene";
    public const string Loading = "LoadingScene";
    public const string Splash = "SplashScene";
}
