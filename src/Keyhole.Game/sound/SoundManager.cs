using System.Collections;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.Sound;

/// <summary>
/// The one player of music and effects for the whole run. The first scene that holds one keeps it
/// across scene changes; copies in later scenes remove themselves. Every play consults the saved
/// settings record, so a switch saved on a settings screen applies to the very next sound.
/// </summary>
public class SoundManager : Component
{
    // One world runs per thread, and tests run worlds on several threads side by side.
    [ThreadStatic] private static SoundManager? _instance;

    // The channels are the platform's, bound when the manager is created; scene files do not name them.
    [NonSerialized] public IMusicChannel? bgmAudioSource;
    [NonSerialized] public IEffectChannel? seAudioSource;
    // A room effect's sound loops on a voice of its own, so stopping it leaves the one-shots alone.
    [NonSerialized] public IMusicChannel? loopSeAudioSource;
    public List<BGMSoundData> bgmSoundDatas = [];
    public List<SESoundData> seSoundDatas = [];
    private string _bgmPlayng = "";
    public float masterVolume = 1.0f;
    public float bgmMasterVolume = 1.0f;
    public float seMasterVolume = 1.0f;
    private float _savedDataVolume = 1.0f;
    private string _savedBgmName = "";
    private bool _savedIsLoop;
    private float _loopDataVolume = 1.0f;

    public static SoundManager? Instance
    {
        get
        {
            if (_instance is not null && (_instance.IsDestroyed || _instance.SceneObject.World != World.Current))
                _instance = null;
            return _instance;
        }
    }

    protected override void OnCreate()
    {
        if (Instance is { } kept && !ReferenceEquals(kept, this))
        {
            // The kept manager learns the sounds this scene names that it does not know yet, so a
            // scene reached through another one plays everything it was authored with.
            foreach (var b in bgmSoundDatas)
                if (!kept.bgmSoundDatas.Any(d => d.bgmName == b.bgmName)) kept.bgmSoundDatas.Add(b);
            foreach (var e in seSoundDatas)
                if (!kept.seSoundDatas.Any(d => d.seName == e.seName)) kept.seSoundDatas.Add(e);
            SceneObject.Destroy();
            return;
        }
        _instance = this;
        SceneObject.KeepAcrossScenes();
        var audio = World.Services.Audio;
        bgmAudioSource ??= audio.Music;
        seAudioSource ??= audio.Effects;
        loopSeAudioSource ??= audio.EffectLoop;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    public void PlayBGM(string bgmName, bool isLoop)
    {
        _savedBgmName = bgmName;
        _savedIsLoop = isLoop;
        if (_bgmPlayng == bgmName)
            return;
        _bgmPlayng = bgmName;

        var data = bgmSoundDatas.FirstOrDefault(d => d.bgmName == bgmName);
        if (data is null || bgmAudioSource is null)
            return;
        bgmAudioSource.Clip = data.audioClip;
        bgmAudioSource.Volume = masterVolume * (bgmMasterVolume * data.volume);
        _savedDataVolume = data.volume;
        bgmAudioSource.Loop = _savedIsLoop;

        var config = ReadConfig();
        if (config is not null && config.configBgm)
            bgmAudioSource.Play();
    }

    /// <summary>Stops the music; the selection stays, so the same name does not start it again.</summary>
    public void StopBGM() => bgmAudioSource?.Stop();

    public void ResumeBGM(bool forcePlay)
    {
        if (bgmAudioSource is null || bgmAudioSource.Clip is null)
        {
            PlayBGM(_savedBgmName, _savedIsLoop);
            return;
        }
        bgmAudioSource.Volume = masterVolume * (bgmMasterVolume * _savedDataVolume);
        var config = ReadConfig();
        if (forcePlay || (config is not null && config.configBgm))
            bgmAudioSource.Play();
    }

    /// <summary>Sets the music slider value (0 to 10) and applies it at once; other values are ignored.</summary>
    public void ChangeBGMVolume(float value)
    {
        if (!(value >= 0f && value <= VL.VL_MAX_BGM_VALUE))
            return;
        bgmMasterVolume = value / VL.VL_MAX_BGM_VALUE;
        if (bgmAudioSource is not null)
            bgmAudioSource.Volume = masterVolume * (value / VL.VL_MAX_BGM_VALUE * _savedDataVolume);
    }

    /// <summary>Sets the effect slider value (0 to 10) for the next effect; other values are ignored.</summary>
    public void ChangeSEVolume(float value)
    {
        if (!(value >= 0f && value <= VL.VL_MAX_SE_VALUE))
            return;
        seMasterVolume = value / VL.VL_MAX_SE_VALUE;
        // The loop is sounding already, so it follows the slider at once.
        if (loopSeAudioSource is not null && loopSeAudioSource.IsPlaying)
            loopSeAudioSource.Volume = masterVolume * (seMasterVolume * _loopDataVolume);
    }

    /// <summary>Changes the pitch, with a fade-out before and a fade-in after unless onlyChangePitch.</summary>
    public void FadeBGM(bool onlyChangePitch, float value) => StartRoutine(FadeAndChangePitch(onlyChangePitch, value));

    public void ResetBGMPitch() => ChangePitch(1.0f);

    public void PlaySE(string seName)
    {
        var config = ReadConfig();
        if (config is null || !config.configSe || string.IsNullOrEmpty(seName))
            return;
        var data = seSoundDatas.FirstOrDefault(d => d.seName == seName);
        if (data is null || seAudioSource is null)
            return;
        seAudioSource.Volume = masterVolume * (seMasterVolume * data.volume);
        if (data.audioClip is not null)
            seAudioSource.PlayOneShot(data.audioClip);
    }

    /// <summary>Cuts every effect sounding, the looping one included.</summary>
    public void StopSE()
    {
        seAudioSource?.StopAll();
        StopLoopSE();
    }

    /// <summary>
    /// Plays an effect looping on the loop voice, under the same switch and volumes as
    /// <see cref="PlaySE"/>. The effect already looping is not restarted; another one replaces it.
    /// </summary>
    public void PlayLoopSE(string seName)
    {
        var config = ReadConfig();
        if (config is null || !config.configSe || string.IsNullOrEmpty(seName))
            return;
        var data = seSoundDatas.FirstOrDefault(d => d.seName == seName);
        if (data?.audioClip is null || loopSeAudioSource is null)
            return;
        if (loopSeAudioSource.IsPlaying && loopSeAudioSource.Clip == data.audioClip)
            return;
        _loopDataVolume = data.volume;
        loopSeAudioSource.Clip = data.audioClip;
        loopSeAudioSource.Loop = true;
        loopSeAudioSource.Volume = masterVolume * (seMasterVolume * data.volume);
        loopSeAudioSource.Play();
    }

    /// <summary>
    /// Stops the loop voice only. Given a name, it stops only while that effect is the one looping,
    /// so an effect that has already been replaced cannot cut its successor.
    /// </summary>
    public void StopLoopSE(string? seName = null)
    {
        if (loopSeAudioSource is null)
            return;
        if (seName != null && loopSeAudioSource.Clip != seSoundDatas.FirstOrDefault(d => d.seName == seName)?.audioClip)
            return;
        loopSeAudioSource.Stop();
    }

    /// <summary>Authoring aid: logs every effect entry whose clip is named differently from the entry.</summary>
    public void CheckAudioNameAndData()
    {
        for (var i = 0; i < seSoundDatas.Count; i++)
        {
            var data = seSoundDatas[i];
            var clipName = data.audioClip ?? "";
            if (!string.Equals(clipName.ToUpperInvariant(), data.seName.ToUpperInvariant(), StringComparison.Ordinal))
                World.Log.Info("NAME ERROR[" + i + "]:" + data.seName + " " + clipName);
        }
    }

    private IEnumerator FadeAndChangePitch(bool onlyChangePitch, float value)
    {
        if (!onlyChangePitch)
            yield return FadeOut();
        ChangePitch(value);
        yield return null;
        if (!onlyChangePitch)
            yield return FadeIn();
    }

    private void ChangePitch(float value)
    {
        if (bgmAudioSource is not null && bgmAudioSource.Pitch != value)
            bgmAudioSource.Pitch = value;
    }

    // The fades step in game time, like every other timed sound change.
    private IEnumerator FadeOut()
    {
        while (bgmAudioSource is not null && bgmAudioSource.Volume > 0f)
        {
            bgmAudioSource.Volume -= 0.1f;
            yield return Wait.Seconds(0.05f);
        }
        yield return null;
    }

    private IEnumerator FadeIn()
    {
        var target = _savedDataVolume * bgmMasterVolume * masterVolume;
        while (bgmAudioSource is not null && bgmAudioSource.Volume <= target && bgmAudioSource.Volume < 1.0f)
        {
            bgmAudioSource.Volume += 0.1f;
            yield return Wait.Seconds(0.05f);
        }
        yield return null;
    }

    // A record that is missing, or stored as null, counts as absent.
    private static SaveConfig? ReadConfig()
    {
        if (!SaveFiles.KeyExists(Define.STR_CONFIG, Define.FILE_NAME_CONFIG))
            return null;
        return SaveFiles.Load<SaveConfig?>(Define.STR_CONFIG, Define.FILE_NAME_CONFIG);
    }
}
