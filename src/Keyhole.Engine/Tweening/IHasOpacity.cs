namespace Keyhole.Engine.Tweening;

/// <summary>
/// Anything whose opacity can be faded: an image's or a text's colour alpha, a group's alpha.
/// </summary>
public interface IHasOpacity
{
    /// <summary>0 (invisible) to 1 (opaque).</summary>
    float Opacity { get; set; }
}
