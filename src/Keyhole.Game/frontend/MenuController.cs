using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;
using Keyhole.Game.Hints;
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
    public HintController? _hintController;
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
        if (Stage is not { } stage || stage.GateRefusesPress() || stage.IsEventProcessing()) return;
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

    /// <summary>The hint needed now: its first use asks once whether to show it, later uses open it at once.</summary>
    public void ButtonClickForPinpointHint()
    {
        if (Stage is not { } stage || stage.GateRefusesPress()) return;
        SoundManager.Instance?.PlaySE("button_switch12");
        if (!CheckAndShowConfirmDialogForPinpointHintTutorial()) PinpointHintProcess();
    }

    /// <summary>Shows the one-time explanation of the pinpoint hint; false when it was shown before.</summary>
    public bool CheckAndShowConfirmDialogForPinpointHintTutorial()
    {
        var system = SaveFiles.KeyExists(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM)
            ? SaveFiles.Load<SaveSystem?>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM) ?? new SaveSystem()
            : new SaveSystem();
        if (system.systemConfirmforPinpointHintTutorial) return false;
        if (_dialogController != null)
        {
            _dialogController.CompleteHandler = DialogOkCallbackForPinpointHintTutorial;
            bool japanese = Define.IsJapanese(World.Services.Device.SystemLanguage);
            _dialogController.ShowDialog(DialogType.DIALOG_COMMON, japanese ? MS.MS_PINPOINT_HINT_MESSAGE_JP1 : MS.MS_PINPOINT_HINT_MESSAGE_EN1);
        }
        system.systemConfirmforPinpointHintTutorial = true;
        SaveFiles.Save(Define.STR_SYSTEM, system, Define.FILE_NAME_SYSTEM);
        return true;
    }

    public void DialogOkCallbackForPinpointHintTutorial(bool result)
    {
        if (!result && _dialogController?.GetDialogType() == (int)DialogType.DIALOG_COMMON) PinpointHintProcess();
    }

    /// <summary>Opens the first hint whose events have not happened yet (else the last hint) on its chart's page.</summary>
    public void PinpointHintProcess()
    {
        if (HintItems.hintItems.Count == 0) return;
        var hint = PinpointHint.Choose(HintItems.hintItems, id => Stage?.IsExecutedEvent(id) == true);
        ShowMenu();
        ShowHintProcess();
        if (HintTables.PageOf(hint.hintChartId) is { } page) _hintController?.BridgeChangeChartPageFromIndex(page - 1);
        _hintController?.ButtonClickForHintList(true, hint);
    }

    /// <summary>Escape in the stage: the dialog first, then a hint's detail, then the menu itself, else it opens the menu.</summary>
    public bool Escape()
    {
        if (_dialogController is { IsShown: true } dialog) { dialog.Dismiss(); return true; }
        // In a hint's detail, the way back is to the list first.
        if (IsOpen && _selectedMenuIndex == MENU_HINT && _hintController is { IsDetailShown: true } hints) { hints.ButtonClickForHideHintDetail(); return true; }
        if (IsOpen) { ButtonClickForClose(); return true; }
        if (Stage is { } stage && stage.IsAvailableTouch() && !stage.IsEventProcessing() && !stage.IsResultViewShown()) { ButtonClickForMenu(); return true; }
        return false;
    }

    private void ShowHint() => _hintController?.ShowHint();

    private void HideHint() => _hintController?.HideHint();

    private void Trace(string action) =>
        GameTrace.Report(World, "menu", new { action, page = _selectedMenuIndex == MENU_HINT ? "hint" : "config" });
}
