/*
 * Wraps an audio output so that starting a sound also writes a "sound" event with its channel and
 * clip name. The two looping channels are wrapped once, in the constructor, while the class itself
 * stands in for the effects channel through explicit interface members. Volume, pitch, clip and
 * the other settings are read from and written to the inner output, so no state is kept twice.
 */
using Keyhole.Engine.Platform;

namespace Keyhole.Engine.Scripting;

/// <summary>Passes sound through to the real output and reports each sound that starts to the trace.</summary>
public sealed class TracingAudioOutput : IAudioOutput, IEffectChannel
{
    private readonly IAudioOutput _inner;
    private readonly World _world;

    public TracingAudioOutput(IAudioOutput inner, World world)
    {
        _inner = inner;
        _world = world;
        Music = new TracingLoop(inner.Music, world, "bgm");
        EffectLoop = new TracingLoop(inner.EffectLoop, world, "loop");
    }

    public IMusicChannel Music { get; }
    public IEffectChannel Effects => this;
    public IMusicChannel EffectLoop { get; }

    float IEffectChannel.Volume { get => _inner.Effects.Volume; set => _inner.Effects.Volume = value; }

    void IEffectChannel.PlayOneShot(string clip)
    {
        // Played before it is reported, so a call that throws leaves no event.
        _inner.Effects.PlayOneShot(clip);
        GameTrace.Report(_world, "sound", new { channel = "se", name = clip });
    }

    void IEffectChannel.StopAll() => _inner.Effects.StopAll();

    private sealed class TracingLoop(IMusicChannel inner, World world, string channel) : IMusicChannel
    {
        public string? Clip { get => inner.Clip; set => inner.Clip = value; }
        public bool Loop { get => inner.Loop; set => inner.Loop = value; }
        public float Volume { get => inner.Volume; set => inner.Volume = value; }
        public float Pitch { get => inner.Pitch; set => inner.Pitch = value; }
        public bool IsPlaying => inner.IsPlaying;

        public void Play()
        {
            inner.Play();
            // Without a clip there is nothing to name, so no event is written.
            if (inner.Clip is { } clip) GameTrace.Report(world, "sound", new { channel, name = clip });
        }

        public void Stop() => inner.Stop();
        public void Pause() => inner.Pause();
        /// <summary>
        /// Not reported: the trace marks calls to Play, not a paused loop going on.
        /// </summary>
        public void Resume() => inner.Resume();
    }
}
