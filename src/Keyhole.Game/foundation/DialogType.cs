namespace Keyhole.Game.Foundation;

/// <summary>Kind of the modal dialog. 2 is not used.</summary>
public enum DialogType
{
    DIALOG_COMMON = 0,
    DIALOG_CLEAR_SAVEDATA = 1,
    DIALOG_REVIEW_ANDROID = 3,
}
