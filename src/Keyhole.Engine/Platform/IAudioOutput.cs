namespace Keyhole.Engine.Platform;

/// <summary>
/// The game's sound leaves the process through three channels: the looping music channel, a channel
/// of fire-and-forget effects, and one looping effect voice for a sound that lasts as long as
/// something runs (a room's fire). Clips are addressed by name.
/// </summary>
public interface IAudioOutput
{
    IMusicChannel Music { get; }
    IEffectChannel Effects { get; }

    /// <summary>The looping effect voice: stopping it leaves the one-shot effects sounding.</summary>
    IMusicChannel EffectLoop { get; }
}

/// <summary>One clip at a time, with loop flag, volume and pitch.</summary>
public interface IMusicChannel
{
    /// <summary>The loaded clip's name, or null. Loading another clip stops the channel.</summary>
    string? Clip { get; set; }

    bool Loop { get; set; }

    /// <summary>Loudness, clamped to 0..1 when set.</summary>
    float Volume { get; set; }

    /// <summary>Playback speed factor; 1 is normal.</summary>
    float Pitch { get; set; }

    /// <summary>True while the clip sounds (not when stopped, paused or without clip).</summary>
    bool IsPlaying { get; }

    /// <summary>Starts the loaded clip from its beginning; does nothing without a clip.</summary>
    void Play();

    void Stop();

    /// <summary>Holds the clip at its current position.</summary>
    void Pause();

    /// <summary>Continues a paused clip from where it was held.</summary>
    void Resume();
}

/// <summary>Overlapping one-shot effects that share the channel's volume.</summary>
public interface IEffectChannel
{
    /// <summary>Loudness of every effect on the channel, the ones still sounding included; clamped to 0..1.</summary>
    float Volume { get; set; }

    /// <summary>Plays the clip once, on top of effects still sounding.</summary>
    void PlayOneShot(string clip);

    /// <summary>Cuts every effect still sounding.</summary>
    void StopAll();
}
