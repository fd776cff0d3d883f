/*
 * Plays the game's music and effects through raylib from files that ClipLibrary finds by clip
 * name. Open prepares the device and returns either a RaylibAudioOutput or a headless output, so
 * the private constructor runs only once a device is ready. The three channels load clips on first
 * use, keep them until Dispose and report missing names through one shared callback. Playback
 * depends on Update, which feeds the streams, notices when they end and frees finished effect
 * voices.
 */
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Raylib_cs;

namespace Keyhole.Desktop.Audio;

/// <summary>Finds a clip's file by name among the content's sound and music folders.</summary>
public sealed class ClipLibrary(string contentRoot)
{
    private static readonly string[] Folders = ["sounds", "music"];
    // Compressed forms first: the game ships its music as .qoa only.
    private static readonly string[] Extensions = [".ogg", ".qoa", ".wav"];

    /// <summary>
    /// Returns the first file that exists, or null. Folder order outranks extension order: with
    /// sounds/door.wav and music/door.ogg present, "door" gives the .wav.
    /// </summary>
    public string? PathOf(string clip)
    {
        // A clip is a bare name; separators and ".." are refused because the name becomes part of
        // a path under contentRoot.
        if (clip.Length == 0 || clip.IndexOfAny(['/', '\\']) >= 0 || clip.Contains("..")) return null;
        foreach (var folder in Folders)
            foreach (var ext in Extensions)
            {
                var p = Path.Combine(contentRoot, folder, clip + ext);
                if (File.Exists(p)) return p;
            }
        return null;
    }
}

/// <summary>
/// Sound through the audio device: the music channel is a stream (looped, with volume and pitch),
/// effects are aliases of loaded sounds so the same effect can overlap itself; all effects sounding
/// share the channel's volume. The looping effect voice is a second stream, like the music.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly MusicChannel _music;
    private readonly EffectChannel _effects;
    private readonly MusicChannel _loop;

    private RaylibAudioOutput(ClipLibrary clips, ILog log)
    {
        // One set serves all three channels, so a name requested as music and later as an effect
        // is logged once.
        var missing = new HashSet<string>();
        void Missing(string clip)
        {
            if (missing.Add(clip)) log.Warn($"audio: no sound file for '{clip}'");
        }
        _music = new MusicChannel(clips, Missing);
        _effects = new EffectChannel(clips, Missing);
        _loop = new MusicChannel(clips, Missing);
    }

    /// <summary>The device's output, or silent channels after one log line when there is no device.</summary>
    public static IAudioOutput Open(ClipLibrary clips, ILog log)
    {
        // Has to precede InitAudioDevice, since opening the device is what can make the sound
        // library print.
        AlsaMessages.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // our own log says what matters, once; the device may open before the window
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warn("audio: no audio device; the game runs silently");
            return new HeadlessAudioOutput();
        }
        return new RaylibAudioOutput(clips, log);
    }

    public IMusicChannel Music => _music;
    public IEffectChannel Effects => _effects;
    public IMusicChannel EffectLoop => _loop;

    /// <summary>Feeds the music stream and drops finished effects; once per frame.</summary>
    public void Update()
    {
        _music.Update();
        _effects.Update();
        _loop.Update();
    }

    /// <summary>
    /// The device closes last because the channels' streams, aliases and sounds depend on it.
    /// </summary>
    public void Dispose()
    {
        _music.Dispose();
        _effects.Dispose();
        _loop.Dispose();
        Raylib.CloseAudioDevice();
    }

    private sealed class MusicChannel(ClipLibrary clips, Action<string> missing) : IMusicChannel, IDisposable
    {
        private readonly Dictionary<string, Music> _loaded = new();
        private string? _clip;
        private Music? _stream;
        private bool _loop, _paused, _playing;
        private float _volume = 1f, _pitch = 1f;

        public string? Clip
        {
            get => _clip;
            // Assigning a clip, even the same one, stops playback and leaves it off until Play. A
            // name without a usable file stays in _clip while _stream becomes null.
            set
            {
                if (_stream is { } s) Raylib.StopMusicStream(s);
                _playing = _paused = false;
                _clip = value;
                _stream = value == null ? null : Load(value);
                Apply();
            }
        }

        /// <summary>
        /// Only successful loads are cached, so a missing name is looked up on disk again at each
        /// assignment.
        /// </summary>
        private Music? Load(string name)
        {
            if (_loaded.TryGetValue(name, out var m)) return m;
            var path = clips.PathOf(name);
            if (path == null) { missing(name); return null; }
            m = Raylib.LoadMusicStream(path);
            if (!Raylib.IsMusicValid(m)) { missing(name); return null; }
            _loaded[name] = m;
            return m;
        }

        public bool Loop { get => _loop; set { _loop = value; Apply(); } }
        public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); Apply(); } }
        public float Pitch { get => _pitch; set { _pitch = value; Apply(); } }
        public bool IsPlaying => _playing && !_paused;

        private void Apply()
        {
            if (_stream is not { } s) return;
            // Music is a struct and s a copy, so the flag must be written back to _stream for
            // later calls to see it. The copy in _loaded keeps its old flag, which is why the Clip
            // setter calls Apply after Load.
            s.Looping = _loop;
            _stream = s;
            Raylib.SetMusicVolume(s, _volume);
            // The floor applies to the device only: Pitch = 0 sends 0.01 while the property still
            // reads 0.
            Raylib.SetMusicPitch(s, Math.Max(0.01f, _pitch));
        }

        public void Play()
        {
            if (_clip == null) return;
            // Set before the stream check, so a clip without a stream counts as playing until it
            // is paused, stopped or replaced.
            _playing = true;
            _paused = false;
            if (_stream is not { } s) return;
            // Stopping rewinds the stream, so Play on a running clip restarts it from the
            // beginning.
            Raylib.StopMusicStream(s);
            Raylib.PlayMusicStream(s);
        }

        public void Stop()
        {
            _playing = _paused = false;
            if (_stream is { } s) Raylib.StopMusicStream(s);
        }

        public void Pause()
        {
            if (!IsPlaying) return;
            _paused = true;
            if (_stream is { } s) Raylib.PauseMusicStream(s);
        }

        public void Resume()
        {
            if (!_paused) return;
            _paused = false;
            if (_stream is { } s) Raylib.ResumeMusicStream(s);
        }

        public void Update()
        {
            // A paused stream must be skipped: raylib reports it as not playing, so the check
            // below would clear _playing and Resume could not restore IsPlaying.
            if (_stream is not { } s || !IsPlaying) return;
            Raylib.UpdateMusicStream(s);
            // A clip that is not looped ends by itself.
            if (!Raylib.IsMusicStreamPlaying(s)) _playing = false;
        }

        public void Dispose()
        {
            foreach (var m in _loaded.Values) Raylib.UnloadMusicStream(m);
            _loaded.Clear();
        }
    }

    private sealed class EffectChannel(ClipLibrary clips, Action<string> missing) : IEffectChannel, IDisposable
    {
        /// <summary>
        /// A null value marks a clip that failed to load, so the disk is tried once per name.
        /// </summary>
        private readonly Dictionary<string, Sound?> _loaded = new();
        private readonly List<Sound> _sounding = new();
        private float _volume = 1f;

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0f, 1f);
                foreach (var s in _sounding) Raylib.SetSoundVolume(s, _volume);
            }
        }

        public void PlayOneShot(string clip)
        {
            ArgumentNullException.ThrowIfNull(clip);
            if (!_loaded.TryGetValue(clip, out var baseSound))
            {
                var path = clips.PathOf(clip);
                baseSound = null;
                if (path != null)
                {
                    var s = Raylib.LoadSound(path);
                    if (Raylib.IsSoundValid(s)) baseSound = s;
                }
                if (baseSound == null) missing(clip);
                _loaded[clip] = baseSound;
            }
            if (baseSound is not { } source) return;
            // An alias shares the source's samples but has its own playback state; three quick
            // calls give three voices in _sounding.
            var voice = Raylib.LoadSoundAlias(source);
            Raylib.SetSoundVolume(voice, _volume);
            Raylib.PlaySound(voice);
            _sounding.Add(voice);
        }

        public void StopAll()
        {
            foreach (var s in _sounding) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); }
            _sounding.Clear();
        }

        public void Update()
        {
            // Runs backwards because RemoveAt shifts later entries down: removing index 1 of three
            // moves only index 2, which was already checked.
            for (int i = _sounding.Count - 1; i >= 0; i--)
                if (!Raylib.IsSoundPlaying(_sounding[i]))
                {
                    Raylib.UnloadSoundAlias(_sounding[i]);
                    _sounding.RemoveAt(i);
                }
        }

        public void Dispose()
        {
            // Aliases use their source's sample data, so they are released before the sounds are
            // unloaded.
            StopAll();
            foreach (var s in _loaded.Values) if (s is { } snd) Raylib.UnloadSound(snd);
            _loaded.Clear();
        }
    }
}
