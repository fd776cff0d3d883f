/*
 * Shows the notice on a canvas and holds the caller's action until the button is pressed. Show
 * fills in the text, enables the canvas and returns at once; the press stores the acknowledgement
 * through PrivacyConsent, hides the canvas and then runs the action. The canvas's enabled flag is
 * the shown state, so a press while it is hidden does nothing.
 */
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;
using Keyhole.Game.Sound;

namespace Keyhole.Game.FrontEnd;

/// <summary>
/// The first-run privacy notice: it says, in the player's language, every request the game makes,
/// and reports when the player has acknowledged it.
/// </summary>
public class PrivacyNotice : Component
{
    public const string TextJP =
        "このゲームは、作者のサーバーに次の通知を送ります。\n\n" +
        "・ゲームを始めたこと、エンディングに到達したこと（回数のみ）\n" +
        "・ほかのゲームのお知らせを表示したこと、選んだこと\n\n" +
        "また、お知らせの一覧と画像をサーバーから読み込みます。\n\n" +
        "名前・住所・端末の識別番号など、あなたを特定する情報は送りません。\n" +
        "設定の「オンライン」でいつでもすべて止められます。";

    public const string TextEN =
        "This game sends a few anonymous notes to its maker's server:\n\n" +
        "• that a game was started and that an ending was reached (counts only)\n" +
        "• that a notice about another game was shown or chosen\n\n" +
        "It also fetches the list of those notices and their pictures.\n\n" +
        "Nothing that identifies you is sent: no name, no address, no device number.\n" +
        "You can switch all of it off at any time with \"Online\" in the settings.";

    public Canvas? _noticeCanvas;
    public Text? _bodyText;

    [NonSerialized] private Action? _onAccepted;

    public bool IsShown => _noticeCanvas is { Enabled: true };

    public void Show(Action onAccepted)
    {
        _onAccepted = onAccepted;
        if (_bodyText != null) _bodyText.Value = Define.ByLanguage(World.Services.Device.SystemLanguage, TextJP, TextEN);
        if (_noticeCanvas != null) _noticeCanvas.Enabled = true;
        GameTrace.Report(World, "privacy", new { action = "shown" });
    }

    /// <summary>The notice's only button.</summary>
    public void ButtonClickForPrivacyOk()
    {
        if (!IsShown) return;
        SoundManager.Instance?.PlaySE("button_switch12");
        // Saved before the action runs, because the splash's action reads the settings record
        // again to decide whether to go online.
        PrivacyConsent.Accept();
        if (_noticeCanvas != null) _noticeCanvas.Enabled = false;
        GameTrace.Report(World, "privacy", new { action = "accepted" });
        // The field is emptied before the call, so an action runs once per Show and may itself
        // call Show without losing the new action.
        var done = _onAccepted;
        _onAccepted = null;
        done?.Invoke();
    }
}
