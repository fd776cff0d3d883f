/*
 * Runs a paged tutorial on its own canvas and keeps the previous, next and play buttons in step
 * with the scroll view's current page. Opening goes to the first page; the button handlers and
 * page changes then recompute the buttons from the page and page count. Skipping, or pressing next
 * on the last page, ends in HideTutorial, which invokes CompleteHandler.
 */
using Keyhole.Engine;
using Keyhole.Engine.UI;
using Keyhole.Game.Sound;

namespace Keyhole.Game.FrontEnd;

/// <summary>Pages through the tutorial; closing it calls the completion action (the story goes on).</summary>
public class TutorialController : Component
{
    public delegate void OnCompleteDelegate();

    [NonSerialized] public OnCompleteDelegate? CompleteHandler;
    public Canvas? _tutorialCanvas;
    public PagedScrollView? _tutorialScrollRect;
    public SceneObject? _tutorialPreviousButton;
    public SceneObject? _tutorialNextButton;
    public SceneObject? _tutorialPlayButton;

    public bool IsShown => _tutorialCanvas is { Enabled: true };
    /// <summary>
    /// Without a scroll view the tutorial counts as page 0 of 1, so next closes it.
    /// </summary>
    private int Page => _tutorialScrollRect?.CurrentPage ?? 0;
    private int PageCount => _tutorialScrollRect?.PageCount ?? 1;

    public void ShowTutorial()
    {
        if (IsShown) return;
        // Rewound while the canvas is still off, so the buttons are worked out for page 0 before
        // anything shows.
        _tutorialScrollRect?.GoToPage(0, immediate: true);
        RefreshTutorialButtons();
        if (_tutorialCanvas != null) _tutorialCanvas.Enabled = true;
    }

    /// <summary>The menu's "how to play" button.</summary>
    public void ButtonClickForTutorialShow()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        ShowTutorial();
    }

    public void HideTutorial()
    {
        if (_tutorialCanvas != null && _tutorialCanvas.Enabled) _tutorialCanvas.Enabled = false;
        // The handler stays assigned afterwards, so a later showing calls it again unless the
        // owner changes it.
        CompleteHandler?.Invoke();
    }

    public void RefreshTutorialButtons()
    {
        int p = Page, last = PageCount - 1;
        Show(_tutorialPreviousButton, p > 0);
        // With three pages, next shows on 0 and 1, and play on 2. With a single page last is 0, so
        // next stays as the way to close and play stays hidden.
        Show(_tutorialNextButton, p < last || last <= 0);
        Show(_tutorialPlayButton, p == last && p > 0);
    }

    private static void Show(SceneObject? button, bool shown)
    {
        if (button != null && button.ActiveSelf != shown) button.SetActive(shown);
    }

    public void ButtonClickForTutorialPrevious()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        _tutorialScrollRect?.PreviousPage();
        RefreshTutorialButtons();
    }

    public void ButtonClickForTutorialNext()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        if (Page >= PageCount - 1) { HideTutorial(); return; }
        _tutorialScrollRect?.NextPage();
        RefreshTutorialButtons();
    }

    public void ButtonClickForTutorialSkip()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        HideTutorial();
    }

    /// <summary>A swipe changed the page: the buttons follow.</summary>
    public void OnPageChanged(int page) => RefreshTutorialButtons();
}
