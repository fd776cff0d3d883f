using Keyhole.Engine;
using Keyhole.Game.Content;
using Keyhole.Game.Stage;
using Keyhole.Game.Story;

namespace Keyhole.Game.FrontEnd;

/// <summary>
/// Escape on the desktop: it answers the topmost dialog or notice (Cancel on two buttons, Confirm on
/// one), closes the tutorial, the share panel or a popup, skips the story being told, else opens or
/// closes the in-game menu. Space and Enter tap the story screen while a story is told.
/// </summary>
public class FrontEndKeys : Component
{
    public DialogController? _dialogController;
    public PrivacyNotice? _privacyNotice;
    public MenuController? _menuController;
    public TutorialController? _tutorialController;
    public SharePanel? _sharePanel;
    public StoryController? _storyController;
    public PrController? _prController;

    protected override void OnFrame()
    {
        if (World.Input.KeyPressed("Escape")) Escape();
        if (_storyController is { } story && story.IsShowingStory() && (World.Input.KeyPressed("Space") || World.Input.KeyPressed("Enter")))
            story.TapForStory();
    }

    public void Escape()
    {
        if (_privacyNotice is { IsShown: true } notice) { notice.ButtonClickForPrivacyOk(); return; }
        if (_dialogController is { IsShown: true } dialog) { dialog.Dismiss(); return; }
        if (_prController != null && _prController.IsShowPr()) { _prController.ButtonClickForClose(); return; }
        if (_tutorialController is { IsShown: true } tutorial) { tutorial.ButtonClickForTutorialSkip(); return; }
        if (_sharePanel is { IsShown: true } share) { share.ButtonClickForShareClose(); return; }
        if (_storyController is { } told && told.IsShowingStory()) { told.SkipStory(); return; }
        if (_menuController == null) return;
        if (!_menuController.IsOpen && StageManager.Instance is { } stage && stage.IsActiveItemPopup())
        {
            stage.ButtonClickForHideItemPopup();
            return;
        }
        _menuController.Escape();
    }
}
