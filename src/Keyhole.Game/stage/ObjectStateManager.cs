using Keyhole.Engine;
using Keyhole.Game.Animators;

namespace Keyhole.Game.Stage;

/// <summary>
/// Puts objects into the state that the saved facts imply (an opened cabinet stays open after a
/// restart). It only ever applies the "after" state; the scene as authored is the "before".
/// </summary>
public class ObjectStateManager : Component
{
    public List<TargetObject> _targetObjects = [];

    protected override void OnFirstFrame() => LoadProcess();

    public void LoadProcess()
    {
        var stage = StageManager.Instance;
        if (stage == null) return;
        foreach (var t in _targetObjects)
        {
            if (t == null || !stage.CheckAndOrLockRestrictItem(true, t.andOrLockRestrictEnableList, false, null)) continue;
            if (t.target != null)
            {
                if (t.target.ActiveSelf != t.isEnabled) t.target.SetActive(t.isEnabled);
                if (t.useVariablePosition) t.target.Transform.LocalPosition = t.variablePosition;
                if (t.useVariableRotation) t.target.Transform.LocalEulerAngles = t.variableRotation;
                if (t.useVariableScale) t.target.Transform.LocalScale = t.variableScale;
                if (t.isColliderDisable || t.isChildrenCollidersDisable)
                {
                    var colliders = t.isChildrenCollidersDisable
                        ? t.target.GetComponentsInChildren<Collider>(includeInactive: false)
                        : t.target.GetComponents<Collider>();
                    foreach (var c in colliders)
                        if (c.Enabled) c.Enabled = false;
                }
            }
            // Only the animators whose end pose can be set directly are forced; the others are left alone.
            if (!t.useEventAnimator) continue;
            if (t.eventAnimator is ObjectAnimator animator) animator.ForceAnimation();
            else if (t.eventAnimator is FreeAnimator free) free.ForceAnimation();
        }
    }

    public List<TargetObject> GetListTargetObject()
    {
        if (_targetObjects.Count == 0) _targetObjects.Add(new TargetObject());
        return _targetObjects;
    }

    public List<AndOrLockRestrictListItem> GetAndOrLockRestrictEnableList()
    {
        var list = GetListTargetObject()[0].andOrLockRestrictEnableList;
        if (list.Count == 0) list.Add(new AndOrLockRestrictListItem { andOrLockRestrictEnableListItem = [new AndOrLockRestrictItem()] });
        return list;
    }
}
