using System.Numerics;
using Keyhole.Engine;

namespace Keyhole.Game.Animators;

/// <summary>One object of a free animator: its open and closed poses, its timing and its sounds.</summary>
[Serializable]
public class FreeAnimatorItem
{
    public Transform? target;
    public bool useShowTargetAtFirst;
    public bool useHideTargetInTheEnd;
    public Vector3 toPosition;
    public Vector3 toRotation;
    public Vector3 toScale;
    public Vector3 fromPosition;
    public Vector3 fromRotation;
    public Vector3 fromScale;
    public float openDelayTime;
    public float openTime = 1.0f;
    public float openSoundDelayTime;
    public string openSound = "";
    public float closeDelayTime;
    public float closeTime = 1.0f;
    public float closeSoundDelayTime;
    public string closeSound = "";
}
