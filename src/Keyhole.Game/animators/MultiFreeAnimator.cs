namespace Keyhole.Game.Animators;

/// <summary>A free animator that a saved game's start leaves alone (its objects are restored some other way).</summary>
public class MultiFreeAnimator : FreeMotionAnimator;
