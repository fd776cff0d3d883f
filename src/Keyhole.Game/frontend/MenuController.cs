using Keyhole.Engine;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;
using Keyhole.Game.Sound;
using Keyhole.Game.Stage;

namespace Keyhole.Game.FrontEnd;

/// <summary>
/// The in-game menu: a full-screen layer with the hint page and the settings page behind two tabs,
/// a close button, the exit to the title screen and the pinpoint hint. It reopens on the page it
/// was closed on.
/// </summary>
public class MenuController : Component
{
    public const int MENU_HINT = 0;
    public const int MENU_CONFIG = 1;

    public Canvas? _menuButtonCanvas;
    /// <summary>The hint page; an empty page until the hint screens exist.</summary>
    public Canvas? _hintCanvas;
    public ConfigController? _configController;
    public SwitchImage? _menuHintButtonImage;
    public SwitchImage? _menuConfigButtonImage;
    public DialogController? _dialogController;

    [NonSerialized] public SwitchImage? _menuLastButtonImage;
    [NonSerialized] public int _selectedMenuIndex = MENU_HINT;

    public bool IsOpen => _menuButtonCanvas is { Enabled: true };

    protected override void OnCreate()
    {
        _selectedMenuIndex = MENU_HINT;
        _menuHintButtonImage?.ChangeImage(true);
        _menuConfigButtonImage?.ChangeImage(false);
        _menuLastButtonImage = _menuHintButtonImage;
    }

    private static StageManager? Stage => StageManager.Instance;

    public void ButtonClickForMenu()
    {
        if (Stage is not { } stage || !stage.IsAvailableTouch() || stage.IsEventProcessing()) return;
        SoundManager.Instance?.PlaySE("button_switch12");
        ShowMenu();
    }

    public void ShowMenu()
    {
        if (_menuButtonCanvas != null && !_menuButtonCanvas.Enabled) _menuButtonCanvas.Enabled = true;
        if (_selectedMenuIndex == MENU_HINT) ShowHint(); else _configController?.ShowConfig();
        Trace("open");
    }

    public void HideMenu()
    {
        if (_selectedMenuIndex == MENU_HINT) HideHint(); else _configController?.HideConfig();
        if (_menuButtonCanvas != null && _menuButtonCanvas.Enabled) _menuButtonCanvas.Enabled = false;
        Trace("close");
    }

    public void ButtonClickForMenuHint()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        if (_selectedMenuIndex != MENU_HINT) ShowHintProcess();
    }

    public void ShowHintProcess()
    {
        _selectedMenuIndex = MENU_HINT;
        _menuLastButtonImage?.ChangeImage(false);
        _menuHintButtonImage?.ChangeImage(true);
        _menuLastButtonImage = _menuHintButtonImage;
        ShowHint();
        _configController?.HideConfig();
    }

    public void ButtonClickForMenuConfig()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        if (_selectedMenuIndex == MENU_CONFIG) return;
        _selectedMenuIndex = MENU_CONFIG;
        _menuLastButtonImage?.ChangeImage(false);
        _menuConfigButtonImage?.ChangeImage(true);
        _menuLastButtonImage = _menuConfigButtonImage;
        _configController?.ShowConfig();
        HideHint();
    }

    public void ButtonClickForClose()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        HideMenu();
    }

    public void ButtonClickForMenuExit()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        HideMenu();
        Stage?.ExitGame();
    }

    /// <summary>The pinpoint hint comes with the hint screens; until then the button only answers with its click.</summary>
    public void ButtonClickForPinpointHint()
    {
        if (Stage is not { } stage || !stage.IsAvailableTouch()) return;
        SoundManager.Instance?.PlaySE("button_switch12");
        World.Log.Info("MenuController:ButtonClickForPinpointHint: no hint screens in this build");
    }

    /// <summary>Escape in the stage: the dialog first, then the menu itself, else it opens the menu.</summary>
    public bool Escape()
    {
        if (_dialogController is { IsShown: true } dialog) { dialog.Dismiss(); return true; }
        if (IsOpen) { ButtonClickForClose(); return true; }
        if (Stage is { } stage && stage.IsAvailableTouch() && !stage.IsEventProcessing() && !stage.IsResultViewShown()) { ButtonClickForMenu(); return true; }
        return false;
    }

    private void ShowHint()
    {
        if (_hintCanvas != null && !_hintCanvas.Enabled) _hintCanvas.Enabled = true;
    }

    private void HideHint()
    {
        if (_hintCanvas != null && _hintCanvas.Enabled) _hintCanvas.Enabled = false;
    }

    private void Trace(string action) =>
        GameTrace.Report(World, "menu", new { action, page = _selectedMenuIndex == MENU_HINT ? "hint" : "config" });
}
