namespace Keyhole.Engine.Tweening;

/// <summary>How a rotation tween travels to its target angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way between the two orientations (0 to 270 turns by −90).</summary>
    Shortest,
    /// <summary>Each Euler angle is interpolated on its own (0 to 270 turns by 270; 720 turns twice).</summary>
    Direct,
}
