namespace Keyhole.Game.Animators;

/// <summary>A free animator whose end pose the stage puts back at once when a saved game starts.</summary>
public class FreeAnimator : FreeMotionAnimator;
