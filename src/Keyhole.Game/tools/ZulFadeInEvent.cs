/*
 * Carries a fade-in request to the listeners of this event type, with the caller's duration,
 * curve, ID and clock choice.
 */
using System.Numerics;

namespace Zul.Tools;

/// <summary>Asks the fader with <see cref="ID"/> to cover the screen.</summary>
public struct ZulFadeInEvent
{
    public int ID;
    public float Duration;
    public ZulTweenType Curve;
    public bool IgnoreTimeScale;
    public Vector3 WorldPosition;

    public static ZulFadeInEvent e;

    public static void Trigger(float duration, ZulTweenType tween, int id, bool ignoreTimeScale, Vector3 worldPosition)
    {
        // The shared instance is reused, so each field is overwritten before it is sent.
        e.ID = id;
        e.Duration = duration;
        e.Curve = tween;
        e.IgnoreTimeScale = ignoreTimeScale;
        e.WorldPosition = worldPosition;
        ZulEventManager.TriggerEvent(e);
    }
}
