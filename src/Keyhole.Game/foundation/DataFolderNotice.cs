/*
 * Builds, entirely in code, a one-screen scene that explains why the data folder is unusable and
 * offers a close button. Text composes the message, Register stores a builder under SceneName, and
 * loading that scene runs Build, which creates the camera, canvas, panel and button. A press
 * travels through the button's event binding to the component on the canvas, which invokes the
 * callback given to Register.
 */
using System.Numerics;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Storage;
using Keyhole.Engine.UI;

namespace Keyhole.Game.Foundation;

/// <summary>
/// What the player sees instead of the game when its data folder cannot be used: a screen that
/// names the folder and what is wrong, with a button that closes the game.
/// </summary>
public sealed class DataFolderNotice : Component
{
    public const string SceneName = "DataFolderNotice";

    /// <summary>Run when the player presses the close button (the host ends the run).</summary>
    [NonSerialized] public Action? Closed;

    /// <summary>
    /// With no callback set, a press does nothing; the scene itself is not closed here.
    /// </summary>
    public void ButtonClickForClose() => Closed?.Invoke();

    /// <summary>The notice in the player's language.</summary>
    public static string Text(DataFolderProblem problem, string? systemLanguage)
    {
        var japanese = Define.IsJapanese(systemLanguage);
        // Only the file-in-the-way text takes the detail as a format argument; unlisted kinds show
        // the detail untranslated.
        var reason = problem.Kind switch
        {
            DataFolderProblemKind.FileInTheWay => string.Format(japanese ? MS.MS_DATA_FOLDER_FILE_IN_THE_WAY_JP : MS.MS_DATA_FOLDER_FILE_IN_THE_WAY_EN, problem.Detail),
            DataFolderProblemKind.NoPermission => japanese ? MS.MS_DATA_FOLDER_NO_PERMISSION_JP : MS.MS_DATA_FOLDER_NO_PERMISSION_EN,
            _ => problem.Detail,
        };
        // The finished reason goes in as an argument, so braces in a folder name or detail are not
        // read as placeholders.
        return string.Format(japanese ? MS.MS_DATA_FOLDER_UNUSABLE_JP : MS.MS_DATA_FOLDER_UNUSABLE_EN, problem.Folder, reason);
    }

    /// <summary>Registers the notice as a scene of the world; load <see cref="SceneName"/> to show it.</summary>
    public static void Register(World world, string text, string? systemLanguage, Action? closed)
    {
        // The message arrives already composed, while the button caption is chosen when the scene
        // is built, so both need the same language.
        world.Scenes.Code.Add(SceneName, scene => Build(scene, text, Define.ByLanguage(systemLanguage, MS.MS_DATA_FOLDER_CLOSE_JP, MS.MS_DATA_FOLDER_CLOSE_EN), closed));
    }

    private static readonly Color Ink = new(0.96f, 0.93f, 0.86f, 1f);

    private static void Build(Scene scene, string text, string close, Action? closed)
    {
        var camera = new SceneObject("NoticeCamera", scene).AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.05f, 0.045f, 0.04f, 1f);

        var canvas = new SceneObject("NoticeCanvas", scene, rect: true);
        canvas.AddComponent<Canvas>();
        var notice = canvas.AddComponent<DataFolderNotice>();
        notice.Closed = closed;

        var panel = Box(canvas, "NoticePanel", Vector2.Zero, new Vector2(940, 1000), new Color(0.12f, 0.1f, 0.09f, 1f));
        var body = SceneObject.CreateInterface("NoticeText", panel);
        body.RectTransform!.AnchoredPosition = new Vector2(0, 90);
        body.RectTransform.SizeDelta = new Vector2(840, 740);
        var label = body.AddComponent<Text>();
        label.Value = text;
        label.FontSize = 40;
        label.Color = Ink;
        label.Alignment = TextAlignment.MiddleCenter;

        // Taking positions as box centres, the text's lower edge is 90 - 370 = -280 and the
        // button's top is -400 + 55 = -345, leaving 65 units between them.
        var button = Box(panel, "NoticeCloseButton", new Vector2(0, -400), new Vector2(360, 110), new Color(0.3f, 0.24f, 0.18f, 1f));
        // The binding finds its handler by component and operation name on the canvas, so the
        // notice component must stay on that object; nameof keeps the names right after a rename.
        button.AddComponent<Button>().OnClick.Bindings.Add(new EventBinding
        {
            Target = canvas, Component = nameof(DataFolderNotice), Operation = nameof(ButtonClickForClose),
        });
        var caption = SceneObject.CreateInterface("NoticeCloseText", button);
        caption.RectTransform!.SizeDelta = new Vector2(340, 100);
        var captionText = caption.AddComponent<Text>();
        captionText.Value = close;
        captionText.FontSize = 44;
        captionText.Color = Ink;
        captionText.Alignment = TextAlignment.MiddleCenter;
    }

    private static SceneObject Box(SceneObject parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var o = SceneObject.CreateInterface(name, parent);
        o.RectTransform!.AnchoredPosition = position;
        o.RectTransform.SizeDelta = size;
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.RoundedRadius = 28;
        image.BorderWidth = 3;
        image.BorderColor = new Color(0.95f, 0.88f, 0.72f, 0.35f);
        return o;
    }
}
