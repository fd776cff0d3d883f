/*
 * Shows one message at a time on a shared canvas and passes the answer to a callback. ShowDialog
 * stores the type, picks the button area and text, then enables the canvas; the button handlers
 * and Dismiss end in Answer, which hides it and calls CompleteHandler. The handler is not cleared
 * afterwards, so a caller has to set its own before showing a dialog.
 */
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;
using Keyhole.Game.Sound;

namespace Keyhole.Game.FrontEnd;

/// <summary>
/// The scene's modal message dialog: one button (confirm) or two (OK and Cancel). The caller puts
/// its completion action into the one slot before each <see cref="ShowDialog"/>.
/// </summary>
public class DialogController : Component
{
    public delegate void OnCompleteDelegate(bool result);

    public Canvas? _dialogCanvas;
    public Text? _titleText;
    public SceneObject? SelectButtonArea;
    public SceneObject? ConfirmButtonArea;
    [NonSerialized] public OnCompleteDelegate? CompleteHandler;
    /// <summary>
    /// Kept after the dialog closes, because a handler can ask GetDialogType which question was
    /// answered; HomeSceneManager resets the save data only for DIALOG_CLEAR_SAVEDATA.
    /// </summary>
    [NonSerialized] public int _savedDialogType;

    protected override void OnFirstFrame() => InitProcess();

    public void InitProcess()
    {
        if (!Define.IsJapanese(World.Services.Device.SystemLanguage) && _titleText != null) _titleText.Value = "Message";
    }

    public bool IsShown => _dialogCanvas is { Enabled: true } && _dialogCanvas.SceneObject.ActiveInHierarchy;

    /// <summary>True when the shown dialog has the single confirm button.</summary>
    public bool IsOneButton => ConfirmButtonArea is { ActiveSelf: true };

    /// <summary>
    /// customText is used only for DIALOG_COMMON, where null becomes an empty text; the two
    /// question types show their fixed texts even if one is passed.
    /// </summary>
    public void ShowDialog(DialogType receivedType, string? customText = null)
    {
        _savedDialogType = (int)receivedType;
        bool japanese = Define.IsJapanese(World.Services.Device.SystemLanguage);
        switch (receivedType)
        {
            case DialogType.DIALOG_COMMON:
                ShowButtons(select: false);
                SetText(customText ?? "");
                break;
            case DialogType.DIALOG_CLEAR_SAVEDATA:
                ShowButtons(select: true);
                SetText(japanese ? MS.MS_INIT_SAVE_DATA_JP : MS.MS_INIT_SAVE_DATA_EN);
                break;
            case DialogType.DIALOG_REVIEW_ANDROID:
                ShowButtons(select: true);
                SetText(japanese ? MS.MS_REVIEW_ANDROID_JP : MS.MS_REVIEW_ANDROID_EN);
                break;
        }
        if (_dialogCanvas != null && !_dialogCanvas.Enabled) _dialogCanvas.Enabled = true;
        GameTrace.Report(World, "dialog", new { type = ((DialogType)_savedDialogType).ToString(), action = "shown" });
    }

    private void ShowButtons(bool select)
    {
        if (SelectButtonArea != null && SelectButtonArea.ActiveSelf != select) SelectButtonArea.SetActive(select);
        // Equal values mean the confirm area is in the wrong state, since it must be the opposite
        // of select: with select false and the area inactive, it is switched on.
        if (ConfirmButtonArea != null && ConfirmButtonArea.ActiveSelf == select) ConfirmButtonArea.SetActive(!select);
    }

    private void SetText(string text)
    {
        if (_titleText != null) _titleText.Value = text;
    }

    public void HideDialog()
    {
        if (_dialogCanvas != null && _dialogCanvas.Enabled) _dialogCanvas.Enabled = false;
    }

    public int GetDialogType() => _savedDialogType;

    public void ButtonClickForDialogOk() => Answer(true, "ok");
    public void ButtonClickForDialogCancel() => Answer(false, "cancel");
    /// <summary>
    /// Confirm gives false like Cancel, so a handler that acts on true ignores it; only the trace
    /// tells them apart.
    /// </summary>
    public void ButtonClickForDialogConfirm() => Answer(false, "confirm");

    /// <summary>What Escape does on the shown dialog: Cancel on two buttons, Confirm on one.</summary>
    public void Dismiss()
    {
        if (!IsShown) return;
        if (IsOneButton) ButtonClickForDialogConfirm();
        else ButtonClickForDialogCancel();
    }

    private void Answer(bool result, string button)
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        // Hiding comes before the callback, so a handler may open another dialog without it being
        // closed here. The trace also precedes it, while _savedDialogType still holds the answered
        // type.
        HideDialog();
        GameTrace.Report(World, "dialog", new { type = ((DialogType)_savedDialogType).ToString(), action = "closed", result, button });
        CompleteHandler?.Invoke(result);
    }
}
