namespace Zul.Tools;

/// <summary>Which curve a <see cref="ZulTweenType"/> uses.</summary>
public enum ZulTweenDefinitionTypes
{
    /// <summary>One of the built-in curves.</summary>
    ZulTween = 0,
    /// <summary>A keyframed curve evaluated at the fraction.</summary>
    AnimationCurve = 1,
}
