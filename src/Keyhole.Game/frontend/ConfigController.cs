/*
 * Runs the settings canvas from a record on disk, not from a copy held in memory. OnFirstFrame
 * paints the controls from that record; after that a button or slider handler reads it again,
 * changes one field, updates its picture and writes it back through SaveConfig. The static
 * ReadConfig, LoadOrNull and SaveConfig are also used by HomeSceneManager, so both screens work on
 * the same record. When the record cannot be read, the handlers return without changing or saving
 * anything.
 */
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.Storage;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;
using Keyhole.Game.Sound;

namespace Keyhole.Game.FrontEnd;

/// <summary>
/// The settings page: music and effects on and off with their volume sliders, vibration, the
/// privacy switch and the text size. Every change is saved at once and heard (or seen) at once.
/// </summary>
public class ConfigController : Component
{
    public Canvas? _configCanvas;
    public Text? _titleText;
    public Text? _seTitleText;
    public Text? _vibeTitleText;
    public Text? _moveGuideTitleText;
    public Slider? _bgmSlider;
    public Slider? _seSlider;
    public SwitchImage? _bgmSwitchImage;
    public SwitchImage? _seSwitchImage;
    /// <summary>
    /// The fill pictures go with the sliders and follow the same flags as the switches, so both
    /// have to be changed together.
    /// </summary>
    public SwitchImage? _bgmFillSwitchImage;
    public SwitchImage? _seFillSwitchImage;
    public SwitchImage? _vibeSwitchImage;
    public SwitchImage? _onlineSwitchImage;
    public SwitchImage? _textSizeSwitchImage;
    /// <summary>The text-speed button's label: the speed chosen.</summary>
    public Text? _textSpeedText;

    // ---- the settings record ----

    /// <summary>The settings record; null when there is none or it cannot be read (then the controls do nothing).</summary>
    public static SaveConfig? ReadConfig(World world) => LoadOrNull<SaveConfig>(world, Define.STR_CONFIG, Define.FILE_NAME_CONFIG);

    /// <summary>A record of the front end's screens; null when it is absent or its file cannot be read (logged).</summary>
    public static T? LoadOrNull<T>(World world, string key, string file) where T : class
    {
        try
        {
            // A missing key gives null without a log line. Only SaveStoreException is turned into
            // null; another exception type passes to the caller.
            return SaveFiles.KeyExists(key, file) ? SaveFiles.Load<T>(key, file) : null;
        }
        catch (SaveStoreException e)
        {
            world.Log.Error("front end: " + e.Message);
            return null;
        }
    }

    /// <summary>Saves the record and traces it as saved.</summary>
    public static void SaveConfig(World world, SaveConfig config)
    {
        // The write comes first, so a save that throws leaves no trace entry claiming success.
        SaveFiles.Save(Define.STR_CONFIG, config, Define.FILE_NAME_CONFIG);
        GameTrace.Report(world, "config", new { record = System.Text.Json.JsonSerializer.SerializeToElement(config, SaveStore.JsonOptions) });
    }

    // ---- the page ----

    protected override void OnFirstFrame()
    {
        // Only the non-Japanese case writes titles; on a Japanese device the texts stay as the
        // scene set them.
        if (!Define.IsJapanese(World.Services.Device.SystemLanguage))
        {
            if (_titleText != null) _titleText.Value = CT.CT_MENU_CONFIG_HEADER_EN;
            if (_seTitleText != null) _seTitleText.Value = CT.CT_MENU_SE_HEADER_EN;
            if (_vibeTitleText != null) _vibeTitleText.Value = CT.CT_MENU_VIBE_HEADER_EN;
            if (_moveGuideTitleText != null) _moveGuideTitleText.Value = CT.CT_MENU_MOVE_GUIDE_HEADER_EN;
        }
        var config = ReadConfig(World);
        if (config == null) return;
        _bgmSwitchImage?.ChangeImage(config.configBgm);
        _bgmFillSwitchImage?.ChangeImage(config.configBgm);
        _seSwitchImage?.ChangeImage(config.configSe);
        _seFillSwitchImage?.ChangeImage(config.configSe);
        // Setting the value without notifying keeps this painting from counting as a player's
        // change. The volume is shown even when the sound is off, but the slider cannot then be
        // moved.
        if (_bgmSlider != null) { _bgmSlider.SetValueWithoutNotify(config.configBgmVolume); _bgmSlider.Interactable = config.configBgm; }
        if (_seSlider != null) { _seSlider.SetValueWithoutNotify(config.configSeVolume); _seSlider.Interactable = config.configSe; }
        _vibeSwitchImage?.ChangeImage(config.configVibration);
        _onlineSwitchImage?.ChangeImage(config.configOnline);
        _textSizeSwitchImage?.ChangeImage(config.configTextSize > 0);
        ShowTextSpeed(config.configTextSpeed);
    }

    private void ShowTextSpeed(float speed)
    {
        if (_textSpeedText != null) _textSpeedText.Value = TextSpeed.Label(speed, Define.IsJapanese(World.Services.Device.SystemLanguage));
    }

    public bool IsShown => _configCanvas is { Enabled: true };

    public void ShowConfig()
    {
        if (_configCanvas != null && !_configCanvas.Enabled) _configCanvas.Enabled = true;
    }

    public void HideConfig()
    {
        if (_configCanvas != null && _configCanvas.Enabled) _configCanvas.Enabled = false;
    }

    /// <summary>
    /// Flips the music flag and both of its pictures, then saves. The slider's Interactable is not
    /// touched here: RefreshBgmSlider sets it from the saved record, so it has to run after this
    /// method.
    /// </summary>
    public void ButtonClickForBgm()
    {
        var config = ReadConfig(World);
        if (config == null) return;
        if (config.configBgm)
        {
            config.configBgm = false;
            _bgmSwitchImage?.ChangeImage(false);
            _bgmFillSwitchImage?.ChangeImage(false);
            SoundManager.Instance?.StopBGM();
        }
        else
        {
            config.configBgm = true;
            _bgmSwitchImage?.ChangeImage(true);
            _bgmFillSwitchImage?.ChangeImage(true);
            SoundManager.Instance?.PlaySE("button_switch12");
            SoundManager.Instance?.ResumeBGM(true);
        }
        SaveConfig(World, config);
    }

    public void ButtonClickForSe()
    {
        var config = ReadConfig(World);
        if (config == null) return;
        if (config.configSe)
        {
            config.configSe = false;
            _seSwitchImage?.ChangeImage(false);
            _seFillSwitchImage?.ChangeImage(false);
            SoundManager.Instance?.StopSE();
        }
        else
        {
            config.configSe = true;
            _seSwitchImage?.ChangeImage(true);
            _seFillSwitchImage?.ChangeImage(true);
        }
        SaveConfig(World, config);
        // The click waits until the saved record says effects are on, and is skipped when they
        // have just been turned off, so StopSE is not followed by a new sound.
        if (config.configSe) SoundManager.Instance?.PlaySE("button_switch12");
    }

    public void RefreshBgmSlider() => RefreshSlider(_bgmSlider, _bgmFillSwitchImage, c => c.configBgm);
    public void RefreshSeSlider() => RefreshSlider(_seSlider, _seFillSwitchImage, c => c.configSe);

    /// <summary>
    /// The flag is read from the saved record, not from the switch picture, so a change that has
    /// not been saved is not seen. Without a record or a slider the fill picture is left alone too.
    /// </summary>
    private void RefreshSlider(Slider? slider, SwitchImage? fill, Func<SaveConfig, bool> on)
    {
        var config = ReadConfig(World);
        if (config == null || slider == null) return;
        slider.Interactable = on(config);
        fill?.ChangeImage(slider.Interactable);
    }

    public void OnChangedValueForBgmSlider()
    {
        var config = ReadConfig(World);
        if (config == null || _bgmSlider == null) return;
        float value = _bgmSlider.Value;
        // An unchanged value ends here, without a file write or a sound call. With 0.5 stored, a
        // slider at 0.5 does nothing, while 0.6 is stored, saved and then passed to the sound
        // manager.
        if (value == config.configBgmVolume) return;
        config.configBgmVolume = value;
        SaveConfig(World, config);
        SoundManager.Instance?.ChangeBGMVolume(value);
    }

    public void OnChangedValueForSeSlider()
    {
        var config = ReadConfig(World);
        if (config == null || _seSlider == null) return;
        float value = _seSlider.Value;
        if (value == config.configSeVolume) return;
        config.configSeVolume = value;
        SaveConfig(World, config);
        SoundManager.Instance?.ChangeSEVolume(value);
    }

    /// <summary>
    /// Pressing on a slider only logs; the volume changes through the OnChangedValue handlers.
    /// </summary>
    public void OnPointerDownForBgmSlider() => World.Log.Info("ConfigController:OnPointerDownForBgmSlider");
    public void OnPointerDownForSeSlider() => World.Log.Info("ConfigController:OnPointerDownForSeSlider");

    public void ButtonClickForVibration()
    {
        // The click comes before the read, so it is requested even when there is no record and the
        // switch stays as it was.
        SoundManager.Instance?.PlaySE("button_switch12");
        var config = ReadConfig(World);
        if (config == null) return;
        config.configVibration = !config.configVibration;
        _vibeSwitchImage?.ChangeImage(config.configVibration);
        SaveConfig(World, config);
    }

    /// <summary>The privacy switch: off stops every request to the maker's server.</summary>
    public void ButtonClickForOnline()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        var config = ReadConfig(World);
        if (config == null) return;
        config.configOnline = !config.configOnline;
        _onlineSwitchImage?.ChangeImage(config.configOnline);
        SaveConfig(World, config);
    }

    /// <summary>Normal or large text for messages, stories and hints.</summary>
    public void ButtonClickForTextSize()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        var config = ReadConfig(World);
        if (config == null) return;
        // The size is a number used as two states: 0 becomes 1, and a value above 0, such as 1 or
        // 2, becomes 0.
        config.configTextSize = config.configTextSize > 0 ? 0 : 1;
        _textSizeSwitchImage?.ChangeImage(config.configTextSize > 0);
        SaveConfig(World, config);
        // Apply puts the new size into effect in the running world; the save alone would only
        // change the record.
        TextSize.Apply(World, config.configTextSize);
    }

    /// <summary>Steps the story text speed: slow, normal, instant, and round again.</summary>
    public void ButtonClickForTextSpeed()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        var config = ReadConfig(World);
        if (config == null) return;
        // The next speed is worked out from the stored number, not from the label, and the label
        // is then made from the new number.
        config.configTextSpeed = TextSpeed.Next(config.configTextSpeed);
        ShowTextSpeed(config.configTextSpeed);
        SaveConfig(World, config);
    }
}
