using System.Collections;
using System.Numerics;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Storage;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;
using Keyhole.Game.Sound;
using Keyhole.Game.Story;
using RV7;
using Zul.Tools;

namespace Keyhole.Game.FrontEnd;

/// <summary>
/// The title screen's controller: new game (after confirming that the progress goes), continue,
/// the story replays the reached endings unlock, the music and effect switches and the version.
/// </summary>
public class HomeSceneManager : SceneSingleton<HomeSceneManager>
{
    public const string STREAMING_ASSETS_SUB_DIR = "Android/";
    public static readonly string[] assetBundles = [AB.SPRITES, AB.ITEM_OBJECTS, AB.ITEM_EVENTS, AB.TEXT];

    public ZulStartScreen? _zulStartScreen;
    public SaveDataController? _saveDataController;
    public DialogController? _dialogController;
    public StoryController? _storyController;
    public Text? _appVersionText;
    public SwitchImage? _bgmSwitchImage;
    public SwitchImage? _seSwitchImage;
    public SwitchImage? _onlineSwitchImage;
    public SwitchImage? _storyOpSwitchImage;
    public SwitchImage? _storyEd1SwitchImage;
    public SwitchImage? _storyEd2SwitchImage;
    public SwitchImage? _storyEd3SwitchImage;
    /// <summary>Continue is offered only over a saved game; alone, the new game takes the middle of both places.</summary>
    public SceneObject? _continueButtonObject;
    public SceneObject? _newGameButtonObject;
    public SceneObject? _lineButtonObjectForiOS;
    public SceneObject? _lineButtonObjectForAndroid;
    /// <summary>The notice of the maker's other games; its process starts each time the title screen opens.</summary>
    public Content.PrController? _prController;

    [NonSerialized] public bool _isAvailableTouch;

    /// <summary>Per run: a home scene has started (the first one comes from the splash).</summary>
    private sealed class RunState { public bool AppBootFinished; }

    public static bool _appBootFinished
    {
        get => World.Current is { } w && w.Services.State(_ => new RunState()).AppBootFinished;
        set { if (World.Current is { } w) w.Services.State(_ => new RunState()).AppBootFinished = value; }
    }

    private static ZulTweenType Linear => new(ZulTween.ZulTweenCurve.LinearTween);
    private bool IsJapanese => Define.IsJapanese(World.Services.Device.SystemLanguage);

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyed) return;
        // No developer line reaches the player's console from here on; the host still keeps warnings and errors.
        World.Log.Enabled = false;
        ZulUtility.ChangeFrameRate(30);
    }

    protected override void OnFirstFrame()
    {
        if (_appVersionText != null) _appVersionText.Value = "V" + World.Services.Device.ApplicationVersion;
        SetAvailableTouch(false);

        if (!SaveFiles.FileExists(Define.FILE_NAME_SYSTEM)) SaveFiles.Save(Define.STR_SYSTEM, new SaveSystem(), Define.FILE_NAME_SYSTEM);
        if (!SaveFiles.FileExists(Define.FILE_NAME_CONFIG)) SaveFiles.Save(Define.STR_CONFIG, new SaveConfig(), Define.FILE_NAME_CONFIG);
        var config = ReadConfig();

        InitializeAssetBundleManager();
        UnloadAssetBundle();
        LoadTitleDataFromLocal();

        if (config != null) LoadProcess(config);
        RefreshGameButtons();
        RefreshStoryButtons();
        RefreshOptionButtons();

        if (config != null && SoundManager.Instance is { } sound)
        {
            sound.ChangeBGMVolume(config.configBgmVolume);
            sound.ChangeSEVolume(config.configSeVolume);
            sound.PlayBGM("bgm_main", true);
            sound.FadeBGM(true, 1.0f);
        }

        ZulFadeInEvent.Trigger(0f, Linear, 0, true, Vector3.Zero);
        StartRoutine(DelayMethod(1.0f, () =>
        {
            ZulFadeOutEvent.Trigger(1.0f, Linear, 0, true, Vector3.Zero);
            StartRoutine(OpenWhenUncovered());
        }));

        var system = ReadSystem();
        if (!_appBootFinished) { _appBootFinished = true; return; }
        if (system == null) return;
        if (system.systemStartedFromExitInMenuViewPR || system.systemStartedFromExitInResultViewForPR)
        {
            system.systemStartedFromExitInMenuViewPR = false;
            system.systemStartedFromExitInResultViewForPR = false;
            SaveFiles.Save(Define.STR_SYSTEM, system, Define.FILE_NAME_SYSTEM);
        }
        else if (system.systemStartedFromExitInResultViewForReview)
        {
            system.systemStartedFromExitInResultViewForReview = false;
            SaveFiles.Save(Define.STR_SYSTEM, system, Define.FILE_NAME_SYSTEM);
        }
    }

    // ---- the touch gate ----

    /// <summary>
    /// Opens the gate once the cover is gone: while it fades it still takes every press, so a gate
    /// opened as the fade begins would let the first second's taps vanish into it. The notice of the
    /// other games comes up then too, not under the cover.
    /// </summary>
    private IEnumerator OpenWhenUncovered()
    {
        var cover = World.Scenes.FindObjectOfType<ZulFader>()?.GetComponent<Image>();
        double limit = World.Time.RealTimeAsDouble + 3.0;
        // Wait a frame first: the fade begins at the fader's next step.
        do yield return null;
        while (cover is { Enabled: true } && World.Time.RealTimeAsDouble < limit);
        SetAvailableTouch(true);
        _prController?.StartPrProcess();
    }

    public void SetAvailableTouch(bool isAvailable) => _isAvailableTouch = isAvailable;
    public bool IsAvailableTouch() => _isAvailableTouch;

    /// <summary>The touch gate, closed as well while a dialog is up (it owns the input then).</summary>
    private bool Accepting => _isAvailableTouch && _dialogController is not { IsShown: true } && _prController?.IsShowPr() != true;

    // ---- content bundles ----

    public void InitializeAssetBundleManager()
    {
        if (AssetBundleManager.Initialized) { World.Log.Info("HomeSceneManager: the bundle manager is already initialised"); return; }
        ProductSettings.Current.TryGet(nameof(URL.URL_ROOT_DIRECTORY), out var root);
        AssetBundleManager.Initialize(root ?? "");
    }

    public void UnloadAssetBundle() => AssetBundleManager.Unload(true);

    /// <summary>Loads the four packaged bundles afresh; a bundle that cannot be read is logged and the start goes on.</summary>
    public void LoadTitleDataFromLocal() => PackagedBundles.LoadAll();

    // ---- buttons ----

    public void ButtonClickForNewGame()
    {
        if (!Accepting) return;
        if (SaveData.IsSaveDataExist())
        {
            SoundManager.Instance?.PlaySE("button_switch12");
            if (_dialogController != null)
            {
                _dialogController.CompleteHandler = DialogOkCallback;
                _dialogController.ShowDialog(DialogType.DIALOG_CLEAR_SAVEDATA, "");
            }
            return;
        }
        SoundManager.Instance?.PlaySE("suzu2");
        Leave();
    }

    public void DialogOkCallback(bool result)
    {
        if (!result || _dialogController?.GetDialogType() != (int)DialogType.DIALOG_CLEAR_SAVEDATA) return;
        SaveData.ResetSaveData();
        Leave();
    }

    public void ButtonClickForLoadGame()
    {
        if (!Accepting) return;
        SoundManager.Instance?.PlaySE("suzu2");
        Leave();
    }

    private void Leave()
    {
        _zulStartScreen?.ButtonPressed();
        SetAvailableTouch(false);
    }

    public void ButtonClickForStoryOP() => StoryButton(Define.STR_OP1, "bgm_game1", s => s.systemClearedEdAny, MS.MS_STORY_LOCKED_JP, MS.MS_STORY_LOCKED_EN);
    public void ButtonClickForStoryED1() => StoryButton(Define.STR_ED1, "bgm_end1", s => s.systemClearedEd1, MS.MS_STORY_LOCKED_JP1, MS.MS_STORY_LOCKED_EN1);
    public void ButtonClickForStoryED2() => StoryButton(Define.STR_ED2, "bgm_end2", s => s.systemClearedEd1 || s.systemClearedEd2, MS.MS_STORY_LOCKED_JP2, MS.MS_STORY_LOCKED_EN2);
    public void ButtonClickForStoryED3() => StoryButton(Define.STR_ED3, "bgm_end3", s => s.systemClearedEdAny, MS.MS_STORY_LOCKED_JP3, MS.MS_STORY_LOCKED_EN3);

    private void StoryButton(string storyId, string bgm, Func<SaveSystem, bool> unlocked, string lockedJP, string lockedEN)
    {
        if (!Accepting) return;
        SoundManager.Instance?.PlaySE("button_switch12");
        var system = ReadSystem() ?? new SaveSystem();
        if (unlocked(system)) { StartStory(storyId, bgm, 1.0f); return; }
        if (_dialogController == null) return;
        _dialogController.CompleteHandler = DialogOkCallback;
        _dialogController.ShowDialog(DialogType.DIALOG_COMMON, IsJapanese ? lockedJP : lockedEN);
    }

    /// <summary>Plays a story over the home screen: the screen covers, the story starts with its music as it uncovers.</summary>
    public void StartStory(string storyId, string bgmName, float pitch)
    {
        SetAvailableTouch(false);
        ZulFadeInEvent.Trigger(1.0f, Linear, 0, true, Vector3.Zero);
        StartRoutine(DelayMethod(2.0f, () =>
        {
            if (_storyController != null)
            {
                _storyController.CompleteHandler = StoryControllerCallback;
                _storyController.ShowStory();
                _storyController.InitAndStart(storyId);
            }
            SoundManager.Instance?.PlayBGM(bgmName, true);
            SoundManager.Instance?.FadeBGM(true, pitch);
            ZulFadeOutEvent.Trigger(1.0f, Linear, 0, true, Vector3.Zero);
        }));
        StartRoutine(DelayMethod(3.0f, () => SetAvailableTouch(true)));
    }

    public void StoryControllerCallback()
    {
        SetAvailableTouch(false);
        ZulFadeInEvent.Trigger(0f, Linear, 0, true, Vector3.Zero);
        StartRoutine(DelayMethod(1.0f, () =>
        {
            ZulFadeOutEvent.Trigger(1.0f, Linear, 0, true, Vector3.Zero);
            SoundManager.Instance?.PlayBGM("bgm_main", true);
            SoundManager.Instance?.FadeBGM(true, 1.0f);
        }));
        StartRoutine(DelayMethod(2.0f, () => SetAvailableTouch(true)));
    }

    public void ButtonClickForBgm()
    {
        if (!Accepting) return;
        var config = ReadConfig();
        if (config == null) return;
        if (config.configBgm)
        {
            config.configBgm = false;
            _bgmSwitchImage?.ChangeImage(false);
            SoundManager.Instance?.StopBGM();
        }
        else
        {
            config.configBgm = true;
            _bgmSwitchImage?.ChangeImage(true);
            SoundManager.Instance?.PlaySE("button_switch12");
            SoundManager.Instance?.ResumeBGM(true);
        }
        ConfigController.SaveConfig(World, config);
    }

    public void ButtonClickForSe()
    {
        if (!Accepting) return;
        var config = ReadConfig();
        if (config == null) return;
        if (config.configSe)
        {
            config.configSe = false;
            _seSwitchImage?.ChangeImage(false);
            SoundManager.Instance?.StopSE();
        }
        else
        {
            config.configSe = true;
            _seSwitchImage?.ChangeImage(true);
        }
        ConfigController.SaveConfig(World, config);
        if (config.configSe) SoundManager.Instance?.PlaySE("button_switch12");
    }

    /// <summary>The privacy switch: with it off the game makes no request to the maker's server.</summary>
    public void ButtonClickForOnline()
    {
        if (!Accepting) return;
        SoundManager.Instance?.PlaySE("button_switch12");
        var config = ReadConfig();
        if (config == null) return;
        config.configOnline = !config.configOnline;
        _onlineSwitchImage?.ChangeImage(config.configOnline);
        ConfigController.SaveConfig(World, config);
    }

    /// <summary>Opens the official messenger account (shown to Japanese players only).</summary>
    public void ButtonClickForOfficialLine()
    {
        if (!Accepting) return;
        SoundManager.Instance?.PlaySE("button_switch12");
        if (ProductSettings.Current.TryGet(nameof(Define.OFFICIAL_LINE), out var url) && !string.IsNullOrEmpty(url))
            Links.Open(World, url);
    }

    /// <summary>Escape on the title screen: it answers the dialog that is up.</summary>
    public void Dismiss() => _dialogController?.Dismiss();

    // ---- pictures in line with the saved state ----

    public void LoadProcess(SaveConfig receivedSaveConfig)
    {
        _bgmSwitchImage?.ChangeImage(receivedSaveConfig.configBgm);
        _seSwitchImage?.ChangeImage(receivedSaveConfig.configSe);
        _onlineSwitchImage?.ChangeImage(receivedSaveConfig.configOnline);
    }

    /// <summary>
    /// Continue is shown only when there is a game to continue (before the first play, or after the
    /// progress was deleted, it would only start a new game under another name).
    /// </summary>
    public void RefreshGameButtons()
    {
        if (_continueButtonObject == null) return;
        bool saved = SaveData.IsSaveDataExist();
        _continueButtonObject.SetActive(saved);
        if (!saved && _newGameButtonObject?.Transform is RectTransform alone && _continueButtonObject.Transform is RectTransform other)
            alone.AnchoredPosition = (alone.AnchoredPosition + other.AnchoredPosition) / 2;
    }

    public void RefreshStoryButtons()
    {
        var s = ReadSystem() ?? new SaveSystem();
        ShowStoryButton(_storyOpSwitchImage, s.systemClearedEdAny);
        ShowStoryButton(_storyEd1SwitchImage, s.systemClearedEd1);
        ShowStoryButton(_storyEd2SwitchImage, s.systemClearedEd1 || s.systemClearedEd2);
        ShowStoryButton(_storyEd3SwitchImage, s.systemClearedEd1 || s.systemClearedEd2 || s.systemClearedEd3);
    }

    private static void ShowStoryButton(SwitchImage? button, bool unlocked)
    {
        if (button == null) return;
        button.ChangeImage(unlocked);
        // A story not reached yet keeps its name to itself.
        button.GetComponent<StoryCaption>()?.Show(unlocked);
    }

    public void RefreshOptionButtons()
    {
        _lineButtonObjectForiOS?.SetActive(false);
        _lineButtonObjectForAndroid?.SetActive(IsJapanese);
    }

    public IEnumerator DelayMethod(float waitTime, Action action)
    {
        float t = 0f;
        while (t <= waitTime)
        {
            t += World.Time.DeltaTime;
            yield return null;
        }
        action();
    }

    private SaveDataController SaveData => _saveDataController ?? new SaveDataController();

    private SaveConfig? ReadConfig() => ConfigController.ReadConfig(World);

    private SaveSystem? ReadSystem() => ConfigController.LoadOrNull<SaveSystem>(World, Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM);
}
