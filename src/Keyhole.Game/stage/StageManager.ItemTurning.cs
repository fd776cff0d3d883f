using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Engine.UI;
using Keyhole.Game.Sound;

namespace Keyhole.Game.Stage;

// Turning the item in the popup: a change of state turns the model into its new pose, and the
// player can turn it freely by dragging over the picture or with the wheel. A free turn stays where
// the player leaves it; the popup's reset button turns the model back into its state's pose.
//
// The state's tap areas are drawn for that pose, so while the model is turned away from it they
// take no press themselves: a click on the picture is followed onto the model instead, to the point
// of its surface under the pointer, and goes to the tap area that covers that point in the pose.
public partial class StageManager
{
    /// <summary>Seconds the model takes to turn into a new state's pose, and back into it from a free turn.</summary>
    public const float ItemTurnDuration = 0.35f, ItemResetDuration = 0.25f;
    /// <summary>Degrees of turn per reference pixel dragged, and per wheel notch.</summary>
    public const float ItemDragDegreesPerPixel = 0.3f, ItemWheelDegrees = 15f;

    /// <summary>Automation name of the popup's button that turns the model back into its state's pose.</summary>
    public const string ItemTurnResetButtonName = "ItemTurnResetButton";

    [NonSerialized] private bool _isPlacingItemModel;
    [NonSerialized] private bool _isItemDragged;
    [NonSerialized] private bool _isItemTurnedByPlayer;
    [NonSerialized] private ItemIDAndTransform? _itemRestPose;
    [NonSerialized] private Sequence? _itemPoseTween;
    [NonSerialized] private Button? _itemTurnResetButton;
    [NonSerialized] private CanvasGroup? _itemTurnResetLook;
    [NonSerialized] private CanvasGroup? _itemAreasGroup;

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
            .Any(t => t.SceneObject.GetComponent<Graphic>() is { RaycastTarget: true });
    }

    /// <summary>Whether the shown model stands still: not turning into a pose, not being dragged.</summary>
    public bool IsItemAtRest() => !_isItemDragged && _itemPoseTween is not { IsActive: true };

    /// <summary>Whether the player has turned the shown model away from its state's pose (the reset button brings it back).</summary>
    public bool IsItemTurnedAway() => _isItemTurnedByPlayer;

    private void PoseItem(ItemIDAndTransform pose, bool animate)
    {
        _itemRestPose = pose;
        SetItemTurnedAway(false);
        if (_savedItemObject == null) return;
        var model = _savedItemObject;
        _itemPoseTween?.Kill();
        _itemPoseTween = null;
        if (!animate)
        {
            SetPose(model, pose);
            return;
        }
        _itemPoseTween = TurnTo(model, pose, ItemTurnDuration);
    }

    private static void SetPose(Transform model, ItemIDAndTransform pose)
    {
        model.LocalPosition = pose.itemPosition;
        model.LocalEulerAngles = pose.itemRotation;
        model.LocalScale = pose.itemScale;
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
        if (!TurnItemBy(referenceDelta)) return;
        _isItemDragged = true;
    }

    private bool TurnItemBy(Vector2 referenceDelta)
    {
        if (!_isAvailableTouch || !IsAvailableItemCamera() || _savedItemObject == null || referenceDelta == Vector2.Zero) return false;
        _itemPoseTween?.Kill();
        _itemPoseTween = null;
        SetItemTurnedAway(true);
        HasPlayerTurnedItem = true;
        float k = ItemDragDegreesPerPixel * MathF.PI / 180;
        // The model faces the item camera along −z: dragging right brings its front round to the right,
        // dragging up tips its front upwards. Both turn about the item scene's fixed axes.
        var turn = Quaternion.Concatenate(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, -referenceDelta.X * k),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, referenceDelta.Y * k));
        _savedItemObject.LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(_savedItemObject.LocalRotation, turn));
        return true;
    }

    /// <summary>Turns the shown model by wheel notches about its upright axis.</summary>
    public void TurnItemByWheel(float notches)
    {
        if (notches == 0) return;
        if (TurnItemBy(new Vector2(notches * ItemWheelDegrees / ItemDragDegreesPerPixel, 0))) Trace("item-turn", new { wheel = notches });
    }

    /// <summary>The player let go of a drag: the model stays as it was turned.</summary>
    public void EndItemDrag() => _isItemDragged = false;

    /// <summary>The popup's reset button: the model turns back into its state's pose.</summary>
    public void ButtonClickForResetItemTurn()
    {
        if (GateRefusesPress() || !_isItemTurnedByPlayer) return;
        SoundManager.Instance?.PlaySE("button_switch14");
        ResetItemTurn();
    }

    /// <summary>Turns a model the player has turned back into its state's pose.</summary>
    public void ResetItemTurn()
    {
        if (!_isItemTurnedByPlayer) return;
        _isItemDragged = false;
        SetItemTurnedAway(false);
        if (_savedItemObject == null || _itemRestPose == null) return;
        _itemPoseTween?.Kill();
        _itemPoseTween = TurnTo(_savedItemObject, _itemRestPose, ItemResetDuration);
        Trace("item-turn", new { reset = true });
    }

    /// <summary>Ends any turn at once with the model in its state's pose (the popup closes or shows another item).</summary>
    private void StopItemTurn()
    {
        bool turning = _isItemTurnedByPlayer || _itemPoseTween is { IsActive: true };
        _itemPoseTween?.Kill();
        _itemPoseTween = null;
        _isItemDragged = false;
        SetItemTurnedAway(false);
        if (turning && _savedItemObject != null && _itemRestPose != null) SetPose(_savedItemObject, _itemRestPose);
    }

    // The tap areas answer for themselves only in the pose they were drawn for; the reset button has
    // something to do only away from it.
    private void SetItemTurnedAway(bool turned)
    {
        _isItemTurnedByPlayer = turned;
        if (_itemEventsPanel != null)
        {
            _itemAreasGroup ??= _itemEventsPanel.SceneObject.GetComponent<CanvasGroup>() ?? _itemEventsPanel.SceneObject.AddComponent<CanvasGroup>();
            _itemAreasGroup.BlocksRaycasts = !turned;
            _itemAreasGroup.Alpha = turned ? 0 : 1;
        }
        ShowItemTurnResetState();
    }

    private void ShowItemTurnResetState()
    {
        if (_itemTurnResetButton == null) return;
        _itemTurnResetButton.Interactable = _isItemTurnedByPlayer;
        if (_itemTurnResetLook != null) _itemTurnResetLook.Alpha = _isItemTurnedByPlayer ? 1 : 0.6f;
    }

    /// <summary>
    /// A click on the picture while the model is turned away from its pose: the point of the model's
    /// surface under the pointer is followed back into the pose, and when it can be seen there, the
    /// state's tap area that covers it takes the click. True when an area took it.
    /// </summary>
    public bool ClickTurnedItem(Vector2 viewportPoint)
    {
        if (!_isItemTurnedByPlayer || ItemCamera == null || _savedItemObject == null || _itemRestPose == null || _itemEventsPanel == null) return false;
        var model = _savedItemObject;
        var meshes = model.SceneObject.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.IsActiveAndEnabled && r.Mesh != null).ToList();
        var ray = ItemCamera.ViewportPointToRay(viewportPoint);
        if (NearestMeshHit(meshes, ray) is not { } distance) return false;
        var onModel = model.InverseTransformPoint(ray.Origin + ray.Direction * distance);

        // Where that point lies in the pose, and whether nothing of the model stands in front of it there.
        var (position, rotation, scale) = (model.LocalPosition, model.LocalRotation, model.LocalScale);
        Vector3 inPose, viewport;
        bool seen;
        try
        {
            SetPose(model, _itemRestPose);
            inPose = model.TransformPoint(onModel);
            var eye = ItemCamera.Transform.Position;
            var toPoint = inPose - eye;
            seen = toPoint.LengthSquared() > 1e-12f && NearestMeshHit(meshes, new Ray(eye, toPoint)) is { } first
                && first >= toPoint.Length() - MathF.Max(1e-3f, toPoint.Length() * 1e-3f);
            viewport = ItemCamera.WorldToViewportPoint(inPose);
        }
        finally
        {
            model.LocalPosition = position;
            model.LocalRotation = rotation;
            model.LocalScale = scale;
        }
        if (!seen || viewport.Z <= 0) return false;

        UILayout.Sync(World);
        var panel = UILayout.GetReferenceRect(_itemEventsPanel);
        var point = new Vector2(panel.X + viewport.X * panel.Width, panel.Y + viewport.Y * panel.Height);
        if (ItemAreaAt(point) is not { } area) return false;
        Trace("item-turn", new { followed = area.SceneObject.Name });
        area.OnPointerDown(null);
        area.OnPointerUp(null);
        return true;
    }

    private static float? NearestMeshHit(List<MeshRenderer> meshes, Ray ray)
    {
        float? nearest = null;
        foreach (var r in meshes)
        {
            var box = r.Mesh!.Bounds;
            if (BoxCollider.IntersectBox(r.Transform.WorldToLocal, box.Center, box.Size, ray, out var d, out _) && (nearest == null || d < nearest))
                nearest = d;
        }
        return nearest;
    }

    /// <summary>The shown state's tap area drawn topmost at a reference point, among those that take presses.</summary>
    private TouchEvent? ItemAreaAt(Vector2 point)
    {
        if (_savedItemEvent == null || string.IsNullOrEmpty(_savedItemStateId)) return null;
        var state = _savedItemEvent.SceneObject.FindChild(_savedItemStateId);
        if (state == null || !state.ActiveInHierarchy) return null;
        for (int i = state.Transform.ChildCount - 1; i >= 0; i--)
        {
            var o = state.Transform.GetChild(i).SceneObject;
            if (!o.ActiveSelf || o.GetComponent<TouchEvent>() is not { } touch) continue;
            if (o.GetComponent<Graphic>() is not { Enabled: true, RaycastTarget: true }) continue;
            if (((IPointerTargetState)touch).TakesPresses && UILayout.GetReferenceRect(o.Transform).Contains(point)) return touch;
        }
        return null;
    }

    /// <summary>
    /// The popup's reset button, beside its name opposite the close button: always there while the
    /// popup is up, and pressable while the model is turned away from its state's pose. A popup that
    /// does not bring one of its own gets one made like its close button.
    /// </summary>
    private void EnsureItemTurnResetButton()
    {
        if (_itemTurnResetButton is { IsDestroyed: false }) return;
        var panel = _itemPopupName?.SceneObject.Parent;
        if (panel == null) return;
        var o = panel.FindChild(ItemTurnResetButtonName) ?? MakeItemTurnResetButton(panel);
        _itemTurnResetButton = o.GetComponent<Button>() ?? o.AddComponent<Button>();
        // A button the scene brings may name its operation itself.
        if (_itemTurnResetButton.OnClick.Count == 0) _itemTurnResetButton.OnClick.AddListener(ButtonClickForResetItemTurn);
        // Dimmed whole, sign and all, while there is nothing to put back.
        _itemTurnResetLook = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
        ShowItemTurnResetState();
    }

    private SceneObject MakeItemTurnResetButton(SceneObject panel)
    {
        var o = SceneObject.CreateInterface(ItemTurnResetButtonName, panel);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0.5f);
        rt.AnchoredPosition = new Vector2(70, -66);
        rt.SizeDelta = new Vector2(100, 100);
        var back = o.AddComponent<Image>();
        back.Color = new Color(0x2a / 255f, 0x22 / 255f, 0x1c / 255f, 0xd8 / 255f);
        back.RoundedRadius = 50;
        back.BorderWidth = 2;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = back;
        // The sign of the interface's other reset, else a drawn arrow.
        var sign = SceneObject.CreateInterface("Sign", o);
        var srt = sign.RectTransform!;
        srt.AnchorMin = srt.AnchorMax = srt.Pivot = new Vector2(0.5f);
        srt.SizeDelta = new Vector2(64, 64);
        if (_gimmickResetButton?.FindChild("Arrow")?.GetComponent<Image>() is { Sprite: { } sprite } arrow)
        {
            var image = sign.AddComponent<Image>();
            image.Sprite = sprite;
            image.Color = arrow.Color;
            image.RaycastTarget = false;
        }
        else
        {
            var text = sign.AddComponent<Text>();
            text.Value = "↺";
            text.FontSize = 56;
            text.Alignment = TextAlignment.MiddleCenter;
        }
        return o;
    }
}
