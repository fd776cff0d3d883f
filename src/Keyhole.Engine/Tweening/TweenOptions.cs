namespace Keyhole.Engine.Tweening;

/// <summary>Chained settings of a tween; each returns the tween itself.</summary>
public static class TweenOptions
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.SetEaseCore(ease);
        return tween;
    }

    /// <summary>Advance with real time (true) or with scaled game time (false).</summary>
    public static T SetRealTime<T>(this T tween, bool realTime = true) where T : Tween
    {
        tween.SetRealTimeCore(realTime);
        return tween;
    }

    public static T OnStart<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnStart(action);
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnComplete(action);
        return tween;
    }

    /// <summary>
    /// Ties the tween to an object. When <paramref name="isAlive"/> turns false the tween stops
    /// without touching the object again and without running its completion callback.
    /// </summary>
    public static T SetTarget<T>(this T tween, object target, Func<bool>? isAlive = null) where T : Tween
    {
        tween.SetTargetCore(target, isAlive);
        return tween;
    }
}
