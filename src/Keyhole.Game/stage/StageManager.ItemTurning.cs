using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.Tweening;

namespace Keyhole.Game.Stage;

// Turning the item in the popup: a change of state turns the model into its new pose, and the
// player can turn it freely by dragging over the picture or with the wheel. A free turn springs
// back to the state's pose, so the state's tap areas always lie where the model comes to rest.
public partial class StageManager
{
    /// <summary>Seconds the model takes to turn into a new state's pose, and to spring back after a free turn.</summary>
    public const float ItemTurnDuration = 0.35f, ItemSpringBackDuration = 0.25f;
    /// <summary>Degrees of turn per reference pixel dragged, per wheel notch, and the pause after the wheel before springing back.</summary>
    public const float ItemDragDegreesPerPixel = 0.3f, ItemWheelDegrees = 15f, ItemWheelRestDelay = 0.6f;

    [NonSerialized] private bool _isPlacingItemModel;
    [NonSerialized] private bool _isItemTurnedByPlayer;
    [NonSerialized] private ItemIDAndTransform? _itemRestPose;
    [NonSerialized] private Sequence? _itemPoseTween;
    [NonSerialized] private Tween? _itemWheelRest;

    /// <summary>Whether the player has turned an item in the popup since the stage started (the turning cue then leaves).</summary>
    public bool HasPlayerTurnedItem { get; private set; }

    /// <summary>
    /// Whether the item shown in the popup has something to click there: more than one state, or a tap
    /// area on its model in any of its states' panels. False while no item is shown.
    /// </summary>
    public bool PopupItemHasPartsToClick()
    {
        if (_popupItemId == null || _savedItemObject == null) return false;
        if (_savedItemObject.SceneObject.GetComponent<ItemInfo>() is { itemStateIDAndTransformList.Count: > 1 }) return true;
        return _savedItemEvent != null && _savedItemEvent.SceneObject.GetComponentsInChildren<TouchEvent>(includeInactive: true)
            .Any(t => t.SceneObject.GetComponent<Keyhole.Engine.UI.Graphic>() is { RaycastTarget: true });
    }

    /// <summary>Whether the shown model is in its state's pose: not turning into it, not turned by the player.</summary>
    public bool IsItemAtRest() => !_isItemTurnedByPlayer && _itemPoseTween is not { IsActive: true };

    private void PoseItem(ItemIDAndTransform pose, bool animate)
    {
        _itemRestPose = pose;
        if (_savedItemObject == null) return;
        var model = _savedItemObject;
        _itemPoseTween?.Kill();
        _itemPoseTween = null;
        if (!animate)
        {
            model.LocalPosition = pose.itemPosition;
            model.LocalEulerAngles = pose.itemRotation;
            model.LocalScale = pose.itemScale;
            return;
        }
        _itemPoseTween = TurnTo(model, pose, ItemTurnDuration);
    }

    private Sequence TurnTo(Transform model, ItemIDAndTransform pose, float duration)
    {
        var sequence = World.Tweens.Sequence();
        sequence.Append(model.LocalRotate(pose.itemRotation, duration, RotateMode.Shortest));
        sequence.Join(model.LocalMove(pose.itemPosition, duration));
        sequence.Join(model.ScaleTo(pose.itemScale, duration));
        sequence.Play();
        return sequence;
    }

    /// <summary>Turns the shown model by a drag: across turns it about the upright axis, up and down tips it.</summary>
    public void TurnItemInPopup(Vector2 referenceDelta)
    {
        if (!_isAvailableTouch || !IsAvailableItemCamera() || _savedItemObject == null || referenceDelta == Vector2.Zero) return;
        _itemPoseTween?.Kill();
        _itemPoseTween = null;
        _isItemTurnedByPlayer = true;
        HasPlayerTurnedItem = true;
        float k = ItemDragDegreesPerPixel * MathF.PI / 180;
        // The model faces the item camera along −z: dragging right brings its front round to the right,
        // dragging up tips its front upwards. Both turn about the item scene's fixed axes.
        var turn = Quaternion.Concatenate(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, -referenceDelta.X * k),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, referenceDelta.Y * k));
        _savedItemObject.LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(_savedItemObject.LocalRotation, turn));
    }

    /// <summary>Turns the shown model by wheel notches about its upright axis; it springs back once the wheel rests.</summary>
    public void TurnItemByWheel(float notches)
    {
        if (notches == 0) return;
        TurnItemInPopup(new Vector2(notches * ItemWheelDegrees / ItemDragDegreesPerPixel, 0));
        if (!_isItemTurnedByPlayer) return;
        _itemWheelRest?.Kill();
        _itemWheelRest = World.DelayedCall(ItemWheelRestDelay, ReleaseItemTurn);
    }

    /// <summary>The player let go: the model springs back to its state's pose.</summary>
    public void ReleaseItemTurn()
    {
        _itemWheelRest?.Kill();
        _itemWheelRest = null;
        if (!_isItemTurnedByPlayer) return;
        _isItemTurnedByPlayer = false;
        if (_savedItemObject == null || _itemRestPose == null) return;
        _itemPoseTween?.Kill();
        _itemPoseTween = TurnTo(_savedItemObject, _itemRestPose, ItemSpringBackDuration);
    }

    /// <summary>Ends any turn at once with the model in its state's pose (the popup closes or shows another item).</summary>
    private void StopItemTurn()
    {
        _itemWheelRest?.Kill();
        _itemWheelRest = null;
        bool turning = _isItemTurnedByPlayer || _itemPoseTween is { IsActive: true };
        _itemPoseTween?.Kill();
        _itemPoseTween = null;
        _isItemTurnedByPlayer = false;
        if (turning && _savedItemObject != null && _itemRestPose != null)
        {
            _savedItemObject.LocalPosition = _itemRestPose.itemPosition;
            _savedItemObject.LocalEulerAngles = _itemRestPose.itemRotation;
            _savedItemObject.LocalScale = _itemRestPose.itemScale;
        }
    }
}
