using AppProperty;
using Keyhole.Engine;
using Keyhole.Game.Animators;
using Keyhole.Game.Foundation;
using Keyhole.Game.Sound;
using Keyhole.Game.Tests.Foundation;

namespace Keyhole.Game.Tests.Animators;

/// <summary>
/// A headless scene with a sound manager that knows the given effects, stepped in frames of 1/32 s
/// so that every sum of frame steps is exact; it notes when an animator reports its completion.
/// </summary>
public sealed class AnimatorScene : IDisposable
{
    public const float Dt = 1f / 32f;
    private readonly GameFixture _game = new();

    public AnimatorScene(params string[] sounds)
    {
        _game.World.MakeCurrent();
        SaveFiles.Save(Define.STR_CONFIG, new SaveConfig(), Define.FILE_NAME_CONFIG);
        var sound = _game.Add<SoundManager>("SoundManager");
        sound.seSoundDatas = sounds.Select(n => new SESoundData { seName = n, audioClip = n }).ToList();
    }

    public World World => _game.World;
    public List<float> Completions { get; } = [];
    public List<string> Sounds => _game.Audio.Effects.Played.Select(p => p.Clip).ToList();

    /// <summary>An inactive object: what is built under it wakes with its fields set, as in a loaded scene.</summary>
    public SceneObject Holder()
    {
        var holder = new SceneObject("Holder", _game.Scene);
        holder.SetActive(false);
        return holder;
    }

    /// <summary>Wakes a holder's objects and notes every completion of the animator from then on.</summary>
    public T Wake<T>(SceneObject holder, T animator) where T : BaseAnimator
    {
        holder.SetActive(true);
        animator.OnComplete.AddListener(() => Completions.Add(World.Time.Time));
        RunFrames(1);
        return animator;
    }

    public void RunFrames(int n) { for (int i = 0; i < n; i++) World.Step(Dt); }

    public void Run(float seconds) => RunFrames((int)MathF.Round(seconds / Dt));

    public void Dispose() => _game.Dispose();
}
