using System.Numerics;

namespace Keyhole.Engine.Tweening;

/// <summary>
/// Tweens of a transform and of opacities, run by the world's tween runner. Each is tied to its
/// target: when the target's object is destroyed the tween stops without touching it again.
/// </summary>
public static class TransformTweens
{
    public static ValueTween<Vector3> LocalMove(this Transform transform, Vector3 to, float duration) =>
        Runner(transform).To(() => transform.LocalPosition, p => transform.LocalPosition = p, to, duration).Tie(transform);

    /// <summary>Moves the world position.</summary>
    public static ValueTween<Vector3> Move(this Transform transform, Vector3 to, float duration) =>
        Runner(transform).To(() => transform.Position, p => transform.Position = p, to, duration).Tie(transform);

    /// <summary>
    /// Turns to local Euler angles. The shortest way blends orientations and leaves the angles
    /// exactly as given at the end; the direct way interpolates each angle (270 means 270° round).
    /// </summary>
    public static Tween LocalRotate(this Transform transform, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var runner = Runner(transform);
        if (mode == RotateMode.Direct)
            return runner.To(() => transform.LocalEulerAngles, e => transform.LocalEulerAngles = e, toEuler, duration).Tie(transform);
        var tween = new ValueTween<Quaternion>(
            () => transform.LocalRotation, q => transform.LocalRotation = q, Rotations.FromEuler(toEuler), duration,
            static (a, b, t) => Quaternion.Slerp(a, b, t),
            applyEnd: () => transform.LocalEulerAngles = toEuler);
        return runner.Add(tween).Tie(transform);
    }

    /// <summary>Turns by Euler angles about the world axes, on top of the rotation at the start.</summary>
    public static ValueTween<float> RotateByWorld(this Transform transform, Vector3 eulerStep, float duration)
    {
        Quaternion start = Quaternion.Identity;
        var step = Rotations.FromEuler(eulerStep);
        return Runner(transform)
            .To(() => 0f, t => transform.Rotation = Rotations.Combine(Quaternion.Slerp(Quaternion.Identity, step, t), start), 1f, duration)
            .OnStart(() => start = transform.Rotation)
            .Tie(transform);
    }

    public static ValueTween<Vector3> ScaleTo(this Transform transform, Vector3 to, float duration) =>
        Runner(transform).To(() => transform.LocalScale, s => transform.LocalScale = s, to, duration).Tie(transform);

    public static ValueTween<Vector3> ScaleTo(this Transform transform, float uniform, float duration) =>
        transform.ScaleTo(new Vector3(uniform), duration);

    /// <summary>Shakes the local position and puts it back at the end; directions come from the world's seeded random source.</summary>
    public static ShakeTween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Runner(transform).Shake(() => transform.LocalPosition, p => transform.LocalPosition = p, duration, strength, vibrato, randomness, snapping, fadeOut)
            .Tie(transform);

    public static ValueTween<float> FadeTo(this IHasOpacity target, float opacity, float duration)
    {
        var runner = target is Component c ? Runner(c) : World.Current?.Tweens ?? throw new InvalidOperationException("no world is running");
        var tween = runner.To(() => target.Opacity, a => target.Opacity = a, opacity, duration);
        return target is Component component ? tween.Tie(component) : tween.SetTarget(target);
    }

    /// <summary>A delayed call on the world's runner, in real time unless asked otherwise.</summary>
    public static DelayTween DelayedCall(this World world, float delay, Action callback, bool realTime = true) =>
        world.Tweens.DelayedCall(delay, callback, realTime);

    public static Sequence Sequence(this World world) => world.Tweens.Sequence();

    private static TweenRunner Runner(Component component) => component.World.Tweens;

    private static T Tie<T>(this T tween, Component component) where T : Tween =>
        tween.SetTarget(component, () => !component.IsDestroyed && !component.SceneObject.IsDestroyed);
}
