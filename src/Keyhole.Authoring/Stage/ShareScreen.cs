/*
 * Builds the share panel's canvas, which starts disabled, and returns its root node. The buttons
 * and the SharePanel component find each other through absolute path strings, so renaming a node
 * here means changing the paths that end in its name. "SharePanel" is both a child node and a
 * component type: the component sits on the canvas root, which is where the button calls are sent.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.Build;
using static Keyhole.Authoring.Stage.FrontEnd;

namespace Keyhole.Authoring.Stage;

/// <summary>The desktop's share panel: the text to share and its four buttons, with the share operations beside it.</summary>
public static class ShareScreen
{
    public const string CanvasName = "ShareCanvas";

    public static SceneNode Canvas()
    {
        const string p = "/" + CanvasName;
        var canvas = Build.Canvas(null, CanvasName, 55, enabled: false);
        canvas.Component("ModalLayer");
        FillsWindow(Image(Ui(canvas, "ShareBackdrop", UiRect.Stretch()), "#000000b3"));
        // The colour is replaced through Components[0], so the component that draws the panel must
        // stay first.
        var panel = Panel(canvas, "SharePanel", UiRect.Anchored(new Vector2(0.5f), new Vector2(0, 0), new Vector2(940, 1180)), radius: 36);
        ((JsonObject)panel.Components[0]["fields"]!)["Color"] = OpaquePanelColor;
        Words(panel, "ShareTitle", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(820, 90)), "シェアする", "Share", 58, Gold, bold: true);
        Image(Ui(panel, "Rule", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -155), new Vector2(800, 3))), BorderColor, raycast: false);
        var box = Ui(panel, "ShareTextBox", UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(820, 300)));
        Image(box, "#f5eedf14", radius: 20, raycast: false);
        // The negative size insets the text: the 820 by 300 box leaves it 760 by 260.
        Label(box, "ShareText", new UiRect(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-60, -40)), "", 36, TextColor, align: "MiddleLeft");
        var buttons = new (string Name, string JP, string EN, string Op, bool Primary)[]
        {
            ("ShareCopyButton", "テキストをコピー", "Copy the text", "ButtonClickForShareCopy", true),
            ("ShareSavePictureButton", "エンディング画像を保存", "Save the ending picture", "ButtonClickForShareSavePicture", false),
            ("SharePostButton", "投稿ページを開く", "Open a post page", "ButtonClickForSharePost", false),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, jp, en, op, primary) = buttons[i];
            // Row centres fall at -560, -700 and -840, with gaps of 24 between buttons 116 high. A
            // fourth row at -980 would cover ShareStatus, whose centre is 230 above the bottom of
            // the 1180 high panel.
            TextButton(panel, name, UiRect.Anchored(new Vector2(0.5f, 1), new Vector2(0, -560 - 140 * i), new Vector2(700, 116)), jp, en, Call(p, "SharePanel", op), 44, primary);
        }
        Label(panel, "ShareStatus", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(840, 60)), "", 34, SubtleText);
        TextButton(panel, "ShareCloseButton", UiRect.Anchored(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(420, 108)), "閉じる", "Close",
            Call(p, "SharePanel", "ButtonClickForShareClose"), 42);
        // These paths must match the node names given above.
        canvas.Component("SharePanel", new JsonObject
        {
            ["_shareCanvas"] = p, ["_shareText"] = p + "/SharePanel/ShareTextBox/ShareText", ["_statusText"] = p + "/SharePanel/ShareStatus",
            ["_savePictureButton"] = p + "/SharePanel/ShareSavePictureButton",
        });
        canvas.Component("PostController", new JsonObject { ["_sharePanel"] = p });
        return canvas;
    }
}
