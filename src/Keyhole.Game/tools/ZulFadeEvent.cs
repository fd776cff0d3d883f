using System.Numerics;

namespace Zul.Tools;

/// <summary>Asks the fader with <see cref="ID"/> to fade from its current opacity to a target.</summary>
public struct ZulFadeEvent
{
    /// <summary>Stands for the fader's own <c>ActiveAlpha</c>.</summary>
    public const float ActiveAlphaTarget = -1f;

    public int ID;
    public float Duration;
    public float TargetAlpha;
    public ZulTweenType Curve;
    public bool IgnoreTimeScale;
    public Vector3 WorldPosition;

    public static ZulFadeEvent e;

    public static void Trigger(float duration, float targetAlpha) =>
        Trigger(duration, targetAlpha, new ZulTweenType(ZulTween.ZulTweenCurve.EaseInCubic), 0, true, Vector3.Zero);

    public static void Trigger(float duration, float targetAlpha, ZulTweenType tween, int id, bool ignoreTimeScale, Vector3 worldPosition)
    {
        e.ID = id;
        e.Duration = duration;
        e.TargetAlpha = targetAlpha;
        e.Curve = tween;
        e.IgnoreTimeScale = ignoreTimeScale;
        e.WorldPosition = worldPosition;
        ZulEventManager.TriggerEvent(e);
    }
}
