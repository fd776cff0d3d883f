/*
 * Plays music and effects through one sound manager and checks the result on the fixture's audio
 * channels, which keep the clips started, the volume and the pitch. xUnit builds the class anew
 * for each test case, so every case begins with a default settings record and a fresh manager
 * holding two music and two effect entries. The on and off switches are changed only by saving
 * another record, which the manager has to notice at its next call. Music, one-shot effects and
 * the looping effect have a channel each, so a test can show that acting on one leaves another
 * alone. Only the fade test has to run frames; the others check straight after the call.
 */
using AppProperty;
using Keyhole.Engine;
using Keyhole.Game.Foundation;
using Keyhole.Game.Sound;
using Keyhole.Game.Tests.Foundation;

namespace Keyhole.Game.Tests.Sound;

public sealed class SoundManagerTests : IDisposable
{
    private readonly GameFixture _game = new();
    private readonly SoundManager _sound;

    public SoundManagerTests()
    {
        SaveConfig(new SaveConfig());
        _sound = NewManager(_game.Scene);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Also serves as the body of a code-built scene, where a manager already exists and the one
    /// added here is the surplus copy. The entry lists are filled after the component is added, so
    /// nothing that runs during the adding can see them.
    /// </summary>
    private static SoundManager NewManager(Scene scene)
    {
        var holder = new SceneObject("SoundManager", scene);
        var sound = holder.AddComponent<SoundManager>();
        sound.bgmSoundDatas =
        [
            new() { bgmName = "bgm_main", audioClip = "bgm_main", volume = 0.8f },
            new() { bgmName = "bgm_game1", audioClip = "bgm_game1", volume = 1.0f },
        ];
        // The second entry gives no volume, and the tests count on that meaning 1: with master 0.9
        // and slider 4 it is expected at 0.9 × 0.4 = 0.36.
        sound.seSoundDatas =
        [
            new() { seName = "button_switch12", audioClip = "button_switch12", volume = 0.5f },
            new() { seName = "suzu2", audioClip = "suzu2" },
        ];
        return sound;
    }

    /// <summary>
    /// Passing null stores a record whose value is null, which is a different state from having no
    /// file; the test without a settings record covers both.
    /// </summary>
    private static void SaveConfig(SaveConfig? config) =>
        SaveFiles.Save(Define.STR_CONFIG, config, Define.FILE_NAME_CONFIG);

    [Fact]
    public void The_same_music_twice_plays_once_and_a_new_name_switches_the_clip()
    {
        _sound.PlayBGM("bgm_main", true);
        _sound.PlayBGM("bgm_main", true);

        // The list gains an entry at each start, so a single entry after two calls shows that the
        // second call did not restart the clip.
        Assert.Equal(["bgm_main"], _game.Audio.Music.StartedClips);
        Assert.True(_game.Audio.Music.IsPlaying && _game.Audio.Music.Loop);
        Assert.Equal(0.8f, _game.Audio.Music.Volume, 5);

        _sound.PlayBGM("bgm_game1", false);
        Assert.Equal(["bgm_main", "bgm_game1"], _game.Audio.Music.StartedClips);
        Assert.False(_game.Audio.Music.Loop);
    }

    [Fact]
    public void Stopped_music_stays_silent_for_the_same_name_and_resume_restarts_it_from_the_beginning()
    {
        _sound.PlayBGM("bgm_main", true);
        _sound.StopBGM();

        // Stopping keeps the name selected, so asking for it again counts as no change and starts
        // nothing. Only the resume below gets past that, and it adds a second start to the list.
        _sound.PlayBGM("bgm_main", true);
        Assert.False(_game.Audio.Music.IsPlaying);
        Assert.Single(_game.Audio.Music.StartedClips);

        _sound.ResumeBGM(true);
        Assert.True(_game.Audio.Music.IsPlaying);
        Assert.Equal(["bgm_main", "bgm_main"], _game.Audio.Music.StartedClips);
    }

    [Fact]
    public void With_music_switched_off_the_clip_is_loaded_silently_and_only_a_forced_resume_plays_it()
    {
        // Saved after the manager was built, so the switch only works if the manager reads the
        // record when asked to play. The argument of the resume calls below decides whether the
        // switch is overridden.
        SaveConfig(new SaveConfig { configBgm = false });

        _sound.PlayBGM("bgm_main", true);
        Assert.Equal("bgm_main", _game.Audio.Music.Clip);
        Assert.False(_game.Audio.Music.IsPlaying);

        _sound.ResumeBGM(false);
        Assert.False(_game.Audio.Music.IsPlaying);

        _sound.ResumeBGM(true);
        Assert.True(_game.Audio.Music.IsPlaying);
    }

    /// <summary>
    /// The string only picks the branch: null deletes the settings file, the other value keeps the
    /// file with a null record in it. Both must behave as switched off, without throwing.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("stored as null")]
    public void Without_a_settings_record_no_effect_plays_and_music_starts_only_when_forced(string? how)
    {
        if (how is null)
            SaveFiles.DeleteFile(Define.FILE_NAME_CONFIG);
        else
            SaveConfig(null);

        _sound.PlaySE("suzu2");
        _sound.PlayBGM("bgm_main", true);

        Assert.Empty(_game.Audio.Effects.Played);
        Assert.False(_game.Audio.Music.IsPlaying);
        _sound.ResumeBGM(true);
        Assert.True(_game.Audio.Music.IsPlaying);
    }

    /// <summary>
    /// The slider runs from 0 to 10 and is divided by 10, so 5 gives 0.5 and a channel volume of
    /// 0.5 × 0.8 = 0.4. Values outside that range, and NaN, leave the factor at its starting 1.
    /// </summary>
    [Theory]
    // slider value, expected music factor, expected channel volume (entry volume 0.8)
    [InlineData(10.5f, 1.0f, 0.8f)]
    [InlineData(-0.1f, 1.0f, 0.8f)]
    [InlineData(float.NaN, 1.0f, 0.8f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(5f, 0.5f, 0.4f)]
    [InlineData(10f, 1.0f, 0.8f)]
    public void Music_volume_accepts_only_slider_values_and_applies_at_once(float value, float factor, float volume)
    {
        // The music starts before the slider moves, so the new volume must reach a clip that is
        // already playing. At 0 the clip goes on playing silently and is not stopped.
        _sound.PlayBGM("bgm_main", true);

        _sound.ChangeBGMVolume(value);

        Assert.Equal(factor, _sound.bgmMasterVolume, 5);
        Assert.Equal(volume, _game.Audio.Music.Volume, 5);
        Assert.True(_game.Audio.Music.IsPlaying);
    }

    [Fact]
    public void Effects_take_master_times_slider_times_entry_volume_and_share_the_channel()
    {
        _sound.masterVolume = 0.9f;
        // 4 sets the factor to 0.4; 11 is off the slider and must leave that 0.4 in place.
        _sound.ChangeSEVolume(4);
        _sound.ChangeSEVolume(11);

        _sound.PlaySE("button_switch12");
        _sound.PlaySE("suzu2");
        // An unknown name and an empty one are both passed over without an exception, so only the
        // two known clips appear in the list below.
        _sound.PlaySE("no_such_sound");
        _sound.PlaySE("");

        Assert.Equal(["button_switch12", "suzu2"], _game.Audio.Effects.Played.Select(p => p.Clip));
        Assert.Equal(0.9f * 0.4f * 0.5f, _game.Audio.Effects.Played[0].Volume, 5);
        // Effects still sounding take the volume of the newest one.
        Assert.Equal(0.9f * 0.4f, _game.Audio.Effects.Volume, 5);

        _sound.StopSE();
        Assert.Equal(1, _game.Audio.Effects.StopAllCount);
    }

    [Fact]
    public void A_looping_effect_has_a_voice_of_its_own_that_follows_the_slider_and_only_its_owner_stops()
    {
        var loop = _game.Audio.EffectLoop;
        _sound.masterVolume = 0.9f;
        // No slider value has been set yet, so the volume is 0.9 × 0.5 = 0.45. Moving the slider
        // to 5 halves it to 0.225 while the loop is sounding.
        _sound.PlayLoopSE("button_switch12");
        _sound.PlayLoopSE("button_switch12"); // already looping: not restarted
        Assert.Equal(["button_switch12"], loop.StartedClips);
        Assert.True(loop.IsPlaying && loop.Loop);
        Assert.Equal(0.9f * 0.5f, loop.Volume, 5);
        _sound.ChangeSEVolume(5);
        Assert.Equal(0.9f * 0.5f * 0.5f, loop.Volume, 5);

        _sound.PlaySE("suzu2");
        _sound.StopLoopSE("suzu2"); // not the one looping
        Assert.True(loop.IsPlaying);
        _sound.StopLoopSE("button_switch12");
        Assert.False(loop.IsPlaying);
        Assert.Equal(0, _game.Audio.Effects.StopAllCount); // the one-shot was left sounding

        _sound.PlayLoopSE("suzu2");
        _sound.StopSE(); // cuts everything, the loop included
        Assert.False(loop.IsPlaying);

        SaveConfig(new SaveConfig { configSe = false });
        _sound.PlayLoopSE("suzu2");
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void With_effects_switched_off_nothing_plays_and_the_channel_volume_stays()
    {
        // An arbitrary level set beforehand, so that a volume written by a call that plays nothing
        // would show.
        _game.Audio.Effects.Volume = 0.3f;
        SaveConfig(new SaveConfig { configSe = false });

        _sound.PlaySE("suzu2");

        Assert.Empty(_game.Audio.Effects.Played);
        Assert.Equal(0.3f, _game.Audio.Effects.Volume);
    }

    [Fact]
    public void A_switch_saved_between_two_sounds_applies_to_the_very_next_one()
    {
        // No manager is rebuilt between the two calls, so a settings record cached at the first
        // sound would let the second one through.
        _sound.PlaySE("suzu2");
        SaveConfig(new SaveConfig { configSe = false });
        _sound.PlaySE("suzu2");

        Assert.Single(_game.Audio.Effects.Played);
    }

    [Fact]
    public void An_unknown_music_name_plays_nothing_but_is_remembered_as_selected()
    {
        _sound.PlayBGM("bgm_nowhere", true);
        Assert.Empty(_game.Audio.Music.StartedClips);

        // The channel has no clip, so resuming asks for the remembered name again, which is
        // already the selection: still nothing plays.
        _sound.ResumeBGM(true);
        Assert.Empty(_game.Audio.Music.StartedClips);
    }

    [Fact]
    public void A_full_fade_lowers_the_music_to_silence_changes_the_pitch_and_raises_it_back()
    {
        // This entry has volume 1, so the fade runs the whole way from 1 to 0 and back to 1.
        _sound.PlayBGM("bgm_game1", true);
        var samples = new List<(float Volume, float Pitch)>();

        _sound.FadeBGM(false, 0.5f);
        // Sixty frames are about two seconds, enough for half a second down and half a second up,
        // so the last sample shows the settled state.
        for (var frame = 0; frame < 60; frame++)
        {
            _game.Host.RunFrames(1);
            samples.Add((_game.Audio.Music.Volume, _game.Audio.Music.Pitch));
        }

        // The index is -1 when silence is never reached. The samples before it must all keep pitch
        // 1, since a change of pitch while the music is audible would be heard.
        var silentAt = samples.FindIndex(s => s.Volume == 0f);
        Assert.True(silentAt > 0, "the music never went silent");
        Assert.All(samples.Take(silentAt), s => Assert.Equal(1f, s.Pitch));
        Assert.Equal(0.5f, samples[^1].Pitch);
        // The fade-in stops once it passes the target; here the target is the channel's top.
        Assert.Equal(1f, samples[^1].Volume);
        // 0.1 per 0.05 s: ten steps down take about half a second, about 15 frames at 30 per second.
        Assert.InRange(silentAt, 12, 18);
    }

    [Fact]
    public void A_pitch_only_fade_sets_the_pitch_in_the_same_frame_and_leaves_the_volume()
    {
        _sound.PlayBGM("bgm_main", true);

        // No frame is run before the checks, so the pitch must be set inside the call itself and
        // not by a routine on a later frame.
        _sound.FadeBGM(true, 1.2f);

        Assert.Equal(1.2f, _game.Audio.Music.Pitch);
        Assert.Equal(0.8f, _game.Audio.Music.Volume, 5);
        _sound.ResetBGMPitch();
        Assert.Equal(1f, _game.Audio.Music.Pitch);
    }

    [Fact]
    public void The_first_manager_survives_scene_changes_and_later_copies_remove_themselves()
    {
        _sound.PlayBGM("bgm_main", true);
        // The next scene brings a manager of its own, which must give way to the first. The active
        // scene ends with no root objects: the copy is gone and the survivor is kept outside that
        // scene.
        _game.World.Scenes.Code.Add("Next", scene => NewManager(scene));

        _game.World.Scenes.LoadScene("Next");

        Assert.Same(_sound, SoundManager.Instance);
        Assert.False(_sound.IsDestroyed);
        Assert.Single(_game.World.Scenes.FindObjectsOfType<SoundManager>());
        Assert.Empty(_game.World.Scenes.ActiveScene.RootObjects);
        Assert.True(_game.Audio.Music.IsPlaying);
    }

    [Fact]
    public void A_manager_authored_in_a_scene_file_plays_its_entries()
    {
        File.WriteAllText(Path.Combine(_game.DataFolder, "Sounds.json"), """
            {
              "name": "Sounds",
              "objects": [
                { "name": "SoundManager", "components": [ { "type": "SoundManager", "fields": {
                  "masterVolume": 0.5,
                  "bgmSoundDatas": [ { "bgmName": "bgm_end1", "audioClip": "bgm_end1", "volume": 0.6 } ],
                  "seSoundDatas": [ { "seName": "item_get1", "audioClip": "item_get1" } ]
                } } ] }
              ]
            }
            """);
        // The constructor's manager has to go first; otherwise the one loaded from the file would
        // be a later copy and remove itself.
        _sound.SceneObject.Destroy();
        _game.World.Scenes.AddSource(new Keyhole.Engine.Serialization.JsonSceneSource(_game.DataFolder));

        _game.World.Scenes.LoadScene("Sounds");
        var loaded = SoundManager.Instance!;
        loaded.PlayBGM("bgm_end1", true);
        loaded.PlaySE("item_get1");

        Assert.Equal(["bgm_end1"], _game.Audio.Music.StartedClips);
        // The file's master volume scales music and effects alike: 0.5 × 0.6 = 0.3 for the music,
        // and 0.5 for the effect, whose entry gives no volume.
        Assert.Equal(0.5f * 0.6f, _game.Audio.Music.Volume, 5);
        Assert.Equal([("item_get1", 0.5f)], _game.Audio.Effects.Played);
    }

    [Fact]
    public void The_name_check_logs_every_entry_whose_clip_is_named_differently()
    {
        // Differs from its clip only in letter case, which the check accepts. The next entry is
        // the fourth in the list, logged with its zero-based index 3.
        _sound.seSoundDatas.Add(new SESoundData { seName = "Item_Get1", audioClip = "item_get1" });
        _sound.seSoundDatas.Add(new SESoundData { seName = "gimmick_ng", audioClip = "gimmick_ok" });

        _sound.CheckAudioNameAndData();

        Assert.Equal(["NAME ERROR[3]:gimmick_ng gimmick_ok"], _game.Log.Texts.Where(t => t.StartsWith("NAME ERROR")));
    }
}
