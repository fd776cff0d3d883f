using Keyhole.Engine;
using Keyhole.Engine.UI;
using Keyhole.Game.Content;
using Keyhole.Game.Stage;
using Keyhole.Game.Story;

namespace Keyhole.Game.FrontEnd;

/// <summary>
/// The keys of the desktop. Escape answers the topmost dialog or notice (Cancel on two buttons, Confirm
/// on one), closes the tutorial, the share panel or a popup, skips the story being told, else opens or
/// closes the in-game menu, but leaves an open message alone. Space and Enter tap the story screen
/// while a story is told. Left, Right and Down press the first of their buttons that is shown and
/// reachable (the move arrows, the tutorial's page buttons), as a click would; never one under a modal layer.
/// </summary>
public class FrontEndKeys : Component
{
    public List<SceneObject> _leftButtons = [];
    public List<SceneObject> _rightButtons = [];
    public List<SceneObject> _downButtons = [];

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
        if (World.Input.KeyPressed("Left")) Press(_leftButtons);
        if (World.Input.KeyPressed("Right")) Press(_rightButtons);
        if (World.Input.KeyPressed("Down")) Press(_downButtons);
    }

    private void Press(List<SceneObject> buttons)
    {
        if (EventSystem.Of(World) is not { } events) return;
        foreach (var b in buttons)
            if (events.ClickByKey(World, b)) return;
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
        // An open message holds the keys as it holds clicks: the menu does not open over it, nor does the
        // popup beneath it close. Its own box turns the pages.
        if (!_menuController.IsOpen && StageManager.Instance is { } reading && reading.IsAvailableMessage()) return;
        if (!_menuController.IsOpen && StageManager.Instance is { } stage && stage.IsActiveItemPopup())
        {
            stage.ButtonClickForHideItemPopup();
            return;
        }
        _menuController.Escape();
    }
}
