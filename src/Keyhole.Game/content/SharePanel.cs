using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;
using Keyhole.Game.FrontEnd;
using Keyhole.Game.Sound;

namespace Keyhole.Game.Content;

/// <summary>
/// The desktop's share panel, in place of a phone's share sheet: the text to share, and buttons
/// that copy it, keep the ending card in the player's pictures folder, and open a page that
/// composes a post with the text filled in.
/// </summary>
public class SharePanel : Component
{
    public Canvas? _shareCanvas;
    public Text? _shareText;
    public Text? _statusText;
    public SceneObject? _savePictureButton;

    [NonSerialized] private string _text = "";
    [NonSerialized] private string? _picture;

    public bool IsShown => _shareCanvas is { Enabled: true };
    public string SharedText => _text;
    /// <summary>The picture the player may keep, or null.</summary>
    public string? SharedPicture => _picture;

    private bool IsJapanese => Define.IsJapanese(World.Services.Device.SystemLanguage);

    /// <param name="picture">The picture the player may keep, or null (the save button is hidden).</param>
    public void Show(string text, string? picture)
    {
        _text = text;
        _picture = picture != null && File.Exists(picture) ? picture : null;
        if (picture != null && _picture == null) World.Log.Warn($"SharePanel: the picture {picture} is missing");
        if (_shareText != null) _shareText.Value = text;
        Status("");
        _savePictureButton?.SetActive(_picture != null);
        if (_shareCanvas != null) _shareCanvas.Enabled = true;
        Report("open");
    }

    public void ButtonClickForShareCopy()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        World.Services.ShareSheet.Share(_text);
        Status(IsJapanese ? "コピーしました" : "Copied to the clipboard");
        Report("copy");
    }

    public void ButtonClickForShareSavePicture()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        if (_picture == null) return;
        try
        {
            var folder = World.Services.PicturesFolder;
            var saved = PicturesFolder.SaveCopy(_picture, folder, "Keyhole-" + Path.GetFileName(_picture));
            Status((IsJapanese ? "保存しました：" : "Saved: ") + saved);
            GameTrace.Report(World, "share", new { action = "save", file = saved });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error("SharePanel: the picture could not be saved: " + e.Message);
            Status(IsJapanese ? "保存できませんでした" : "The picture could not be saved");
            GameTrace.Report(World, "share", new { action = "save-failed" });
        }
    }

    public void ButtonClickForSharePost()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        if (PostUrl(_text) is not { } url || !Links.Open(World, url))
        {
            Status(IsJapanese ? "投稿ページを開けませんでした" : "The post page could not be opened");
            return;
        }
        Status(IsJapanese ? "ブラウザで開きました" : "Opened in your browser");
        Report("post");
    }

    public void ButtonClickForShareClose()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        Hide();
    }

    public void Hide()
    {
        if (_shareCanvas == null || !_shareCanvas.Enabled) return;
        _shareCanvas.Enabled = false;
        Report("close");
    }

    /// <summary>The post page with the text filled in (escaped as URI data); null when the setting has no "{text}".</summary>
    public string? PostUrl(string text)
    {
        if (!ProductSettings.Current.TryGet(nameof(Define.SHARE_POST_URL), out var template) || template == null || !template.Contains("{text}"))
        {
            World.Log.Warn("SharePanel: SHARE_POST_URL is not an address with {text}");
            return null;
        }
        return template.Replace("{text}", Uri.EscapeDataString(text));
    }

    private void Status(string message)
    {
        if (_statusText != null) _statusText.Value = message;
    }

    private void Report(string action) => GameTrace.Report(World, "share", new { action });
}
