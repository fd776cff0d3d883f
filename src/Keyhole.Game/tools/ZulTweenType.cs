using Keyhole.Engine.Tweening;

namespace Zul.Tools;

/// <summary>The curve setting that components hold: a built-in curve or a keyframed one.</summary>
[Serializable]
public class ZulTweenType
{
    public ZulTweenDefinitionTypes ZulTweenDefinitionType = ZulTweenDefinitionTypes.ZulTween;
    public ZulTween.ZulTweenCurve ZulTweenCurve = ZulTween.ZulTweenCurve.EaseInCubic;
    public KeyframeCurve Curve = KeyframeCurve.EaseInOut();

    /// <summary>For scene data, which fills the fields afterwards.</summary>
    public ZulTweenType() { }

    public ZulTweenType(ZulTween.ZulTweenCurve newCurve)
    {
        ZulTweenDefinitionType = ZulTweenDefinitionTypes.ZulTween;
        ZulTweenCurve = newCurve;
    }

    public ZulTweenType(KeyframeCurve newCurve)
    {
        ZulTweenDefinitionType = ZulTweenDefinitionTypes.AnimationCurve;
        Curve = newCurve;
    }
}
