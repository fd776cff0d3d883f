using Keyhole.Engine.Platform;

namespace Keyhole.Engine.Scripting;

/// <summary>Passes sound through to the real output and reports each sound that starts to the trace.</summary>
public sealed class TracingAudioOutput : IAudioOutput, IMusicChannel, IEffectChannel
{
    private readonly IAudioOutput _inner;
    private readonly World _world;

    public TracingAudioOutput(IAudioOutput inner, World world) { _inner = inner; _world = world; }

    public IMusicChannel Music => this;
    public IEffectChannel Effects => this;

    string? IMusicChannel.Clip { get => _inner.Music.Clip; set => _inner.Music.Clip = value; }
    bool IMusicChannel.Loop { get => _inner.Music.Loop; set => _inner.Music.Loop = value; }
    float IMusicChannel.Volume { get => _inner.Music.Volume; set => _inner.Music.Volume = value; }
    float IMusicChannel.Pitch { get => _inner.Music.Pitch; set => _inner.Music.Pitch = value; }
    bool IMusicChannel.IsPlaying => _inner.Music.IsPlaying;

    void IMusicChannel.Play()
    {
        _inner.Music.Play();
        if (_inner.Music.Clip is { } clip) GameTrace.Report(_world, "sound", new { channel = "bgm", name = clip });
    }

    void IMusicChannel.Stop() => _inner.Music.Stop();
    void IMusicChannel.Pause() => _inner.Music.Pause();
    void IMusicChannel.Resume() => _inner.Music.Resume();

    float IEffectChannel.Volume { get => _inner.Effects.Volume; set => _inner.Effects.Volume = value; }

    void IEffectChannel.PlayOneShot(string clip)
    {
        _inner.Effects.PlayOneShot(clip);
        GameTrace.Report(_world, "sound", new { channel = "se", name = clip });
    }

    void IEffectChannel.StopAll() => _inner.Effects.StopAll();
}
