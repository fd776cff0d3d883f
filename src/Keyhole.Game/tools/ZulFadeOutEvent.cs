/*
 * Carries a fade-out request over the event bus; it has the same fields as the fade-in request,
 * and its type alone tells listeners the direction.
 */
using System.Numerics;

namespace Zul.Tools;

/// <summary>Asks the fader with <see cref="ID"/> to uncover the screen.</summary>
public struct ZulFadeOutEvent
{
    public int ID;
    public float Duration;
    public ZulTweenType Curve;
    public bool IgnoreTimeScale;
    public Vector3 WorldPosition;

    public static ZulFadeOutEvent e;

    public static void Trigger(float duration, ZulTweenType tween, int id, bool ignoreTimeScale, Vector3 worldPosition)
    {
        e.ID = id;
        e.Duration = duration;
        e.Curve = tween;
        e.IgnoreTimeScale = ignoreTimeScale;
        e.WorldPosition = worldPosition;
        // Passed by value, so a Trigger nested in a listener leaves this dispatch's data
        // unchanged.
        ZulEventManager.TriggerEvent(e);
    }
}
