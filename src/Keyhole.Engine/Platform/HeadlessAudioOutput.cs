/*
 * Keeps only the state and requests that can be read back, and makes no sound. The output exposes
 * its three channels twice: as concrete types, whose recordings a test reads, and through the
 * interface that callers of IAudioOutput see. A music channel is stopped, playing or paused, held
 * in two flags that are never both true. Nothing ends a clip by itself, so it counts as playing
 * until a call changes that.
 */
namespace Keyhole.Engine.Platform;

/// <summary>Audio output that produces no sound and records what it was asked, for tests.</summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    public HeadlessMusicChannel Music { get; } = new();
    public HeadlessEffectChannel Effects { get; } = new();
    public HeadlessMusicChannel EffectLoop { get; } = new();

    IMusicChannel IAudioOutput.Music => Music;
    IEffectChannel IAudioOutput.Effects => Effects;
    IMusicChannel IAudioOutput.EffectLoop => EffectLoop;
}

public sealed class HeadlessMusicChannel : IMusicChannel
{
    private string? _clip;
    private float _volume = 1f;
    private bool _paused;

    /// <summary>Clips started from their beginning, in order.</summary>
    public List<string> StartedClips { get; } = [];

    public string? Clip
    {
        get => _clip;
        set
        {
            // Assigning the same name again also stops the channel and drops a pause, so Resume
            // then does nothing.
            _clip = value;
            IsPlaying = false;
            _paused = false;
        }
    }

    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public float Pitch { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    public bool IsPaused => _paused;

    public void Play()
    {
        if (_clip is null)
            return;
        // Playing during playback or a pause counts as a fresh start and adds another entry;
        // Resume adds none.
        StartedClips.Add(_clip);
        IsPlaying = true;
        _paused = false;
    }

    public void Stop()
    {
        IsPlaying = false;
        _paused = false;
    }

    public void Pause()
    {
        // A stopped channel stays stopped here, so a later Resume cannot start it.
        if (!IsPlaying)
            return;
        IsPlaying = false;
        _paused = true;
    }

    public void Resume()
    {
        if (!_paused)
            return;
        IsPlaying = true;
        _paused = false;
    }
}

public sealed class HeadlessEffectChannel : IEffectChannel
{
    private float _volume = 1f;

    /// <summary>Every one-shot asked for, with the channel volume at that moment.</summary>
    public List<(string Clip, float Volume)> Played { get; } = [];

    /// <summary>How many times every effect was cut.</summary>
    public int StopAllCount { get; private set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public void PlayOneShot(string clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // The volume is copied, so later changes leave earlier entries as they were.
        Played.Add((clip, _volume));
    }

    public void StopAll() => StopAllCount++;
}
