namespace Keyhole.Engine.Tweening;

/// <summary>Anything drawn with a tint colour that can be faded or recoloured (a sprite's material, say).</summary>
public interface IColored
{
    Color Color { get; set; }
}
