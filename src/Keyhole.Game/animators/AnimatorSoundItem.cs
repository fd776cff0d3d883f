namespace Keyhole.Game.Animators;

/// <summary>A sound played a fixed time after a clip starts.</summary>
[Serializable]
public class AnimatorSoundItem
{
    public float delayTime;
    public string animationSound = "";
}
