using Keyhole.Engine;
using Keyhole.Game.Stage;

namespace Keyhole.Game.FrontEnd;

/// <summary>
/// Escape on the desktop: it answers the topmost dialog or notice (Cancel on two buttons, Confirm on
/// one), closes a popup, else opens or closes the in-game menu.
/// </summary>
public class FrontEndKeys : Component
{
    public DialogController? _dialogController;
    public PrivacyNotice? _privacyNotice;
    public MenuController? _menuController;
    public TutorialController? _tutorialController;
    public Content.PrController? _prController;

    protected override void OnFrame()
    {
        if (World.Input.KeyPressed("Escape")) Escape();
    }

    public void Escape()
    {
        if (_privacyNotice is { IsShown: true } notice) { notice.ButtonClickForPrivacyOk(); return; }
        if (_dialogController is { IsShown: true } dialog) { dialog.Dismiss(); return; }
        if (_prController != null && _prController.IsShowPr()) { _prController.ButtonClickForClose(); return; }
        if (_tutorialController is { IsShown: true } tutorial) { tutorial.ButtonClickForTutorialSkip(); return; }
        if (_menuController == null) return;
        if (!_menuController.IsOpen && StageManager.Instance is { } stage && stage.IsActiveItemPopup())
        {
            stage.ButtonClickForHideItemPopup();
            return;
        }
        _menuController.Escape();
    }
}
