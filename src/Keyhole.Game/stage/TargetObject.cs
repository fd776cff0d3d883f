using System.Numerics;
using Keyhole.Engine;
using Keyhole.Game.Animators;

namespace Keyhole.Game.Stage;

/// <summary>An object and the state it takes once its condition over the saved facts holds.</summary>
[Serializable]
public class TargetObject
{
    public SceneObject? target;
    public bool isEnabled = true;
    public bool isColliderDisable;
    public bool isChildrenCollidersDisable;
    public bool useVariablePosition;
    public Vector3 variablePosition;
    public bool useVariableRotation;
    public Vector3 variableRotation;
    public bool useVariableScale;
    public Vector3 variableScale = Vector3.One;
    public bool useEventAnimator;
    public BaseAnimator? eventAnimator;
    public List<AndOrLockRestrictListItem> andOrLockRestrictEnableList = [];
}
