using System.Collections;
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Engine.UI;
using Zul.Tools;

namespace Keyhole.Game.Tests.Integration;

/// <summary>
/// Starts, on its first frame, a delayed action, a press-and-release sequence and a fade-in, then
/// records after every frame what the player would see.
/// </summary>
public class TimingDirector : Component
{
    public Transform? door;
    public SceneObject? lamp;
    public ZulFader? fader;
    public float waitTime;
    public float pressDelay;
    public float pressTime;
    public float releaseTime;
    public float pressDepth;
    public float fadeDuration;
    public EventBindingList onDelayDone = new();

    public readonly record struct Sample(int Frame, float DoorY, float Alpha, bool ImageEnabled, bool LampActive);

    [NonSerialized] public readonly List<Sample> Samples = new();
    [NonSerialized] public int DelayDoneFrame;
    [NonSerialized] public int SequenceDoneFrame;
    [NonSerialized] public string? SeenOnCreate;

    protected override void OnCreate() => SeenOnCreate = $"door={door?.SceneObject.Name} wait={waitTime}";

    protected override void OnFirstFrame()
    {
        StartRoutine(DelayMethod(waitTime, () => { DelayDoneFrame = World.Time.FrameCount; onDelayDone.Invoke(); }));

        // Press then release, built the way the button animators build theirs.
        var rest = door!.LocalPosition;
        World.Sequence()
            .Append(World.Tweens.DelayedCall(pressDelay, null)).AppendInterval(pressDelay)
            .Join(door.LocalMove(rest - new Vector3(0, pressDepth, 0), pressTime).SetEase(Ease.Linear))
            .Append(World.Tweens.DelayedCall(0, null)).AppendInterval(0)
            .Join(door.LocalMove(rest, releaseTime).SetEase(Ease.Linear))
            .OnComplete(() => SequenceDoneFrame = World.Time.FrameCount)
            .Play();

        ZulFadeInEvent.Trigger(fadeDuration, new ZulTweenType(ZulTween.ZulTweenCurve.LinearTween), 0, true, Vector3.Zero);
    }

    protected override void OnLateFrame()
    {
        var group = fader!.GetComponent<CanvasGroup>()!;
        Samples.Add(new Sample(World.Time.FrameCount, door!.LocalPosition.Y, group.Alpha, fader.GetComponent<Image>()!.Enabled, lamp!.ActiveSelf));
    }

    /// <summary>Adds each frame's scaled step to a sum from 0; runs the action on the first frame the sum exceeds the wait.</summary>
    private IEnumerator DelayMethod(float wait, Action action)
    {
        float t = 0f;
        while (t <= wait)
        {
            t += World.Time.DeltaTime;
            yield return null;
        }
        action();
    }
}
