using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.UI;

namespace Keyhole.Game.Stage;

/// <summary>
/// Turns a press on the item popup's picture into a ray from the item camera into the item scene,
/// and hands the press to the touch event (or other pointer handler, such as a puzzle button) it hits.
/// A click that meets none of those while the player has turned the model away from its pose goes to
/// the stage, which follows it onto the model.
/// </summary>
public class RenderTextureRaycaster : Component, IPointerDownHandler, IPointerUpHandler
{
    public Camera? _renderItemCamera;
    public Image? renderTextureImage;
    public RectTransform? renderTextureImageRect;
    public RectTransform? itemsCanvasRect;
    [NonSerialized] public TouchEvent? savedTouchEvent;
    // Puzzle buttons of the item scene take presses through the pointer interfaces like any control.
    [NonSerialized] public Component? savedButtonAnimator;

    public void OnPointerDown(PointerEventData e)
    {
        savedTouchEvent = null;
        savedButtonAnimator = null;
        var viewport = ViewportPoint(e.CanvasPixelPosition);
        if (viewport == null || _renderItemCamera == null) return;
        var ray = _renderItemCamera.ViewportPointToRay(viewport.Value);
        if (!Physics.Raycast(World, ray, out var hit)) return;
        var hitObject = hit.Collider.SceneObject;
        if (hitObject.GetComponent<TouchEvent>() is { } touch)
        {
            savedTouchEvent = touch;
            touch.OnPointerDown(e);
            return;
        }
        foreach (var c in hitObject.Components)
        {
            if (c is IPointerDownHandler handler && c.IsActiveAndEnabled)
            {
                savedButtonAnimator = c;
                handler.OnPointerDown(e);
                return;
            }
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (savedTouchEvent != null) savedTouchEvent.OnPointerUp(e);
        else if (savedButtonAnimator is IPointerUpHandler up) up.OnPointerUp(e);
        else if (!e.IsDragging && StageManager.Instance is { } stage && stage.IsItemTurnedAway()
                 && ViewportPoint(PressPixel(e)) is { } viewport)
            stage.ClickTurnedItem(viewport);
    }

    // Where the press went down, in canvas pixels (origin bottom-left).
    private static Vector2 PressPixel(PointerEventData e) => new(e.PressPosition.X, e.World.Screen.Height - e.PressPosition.Y);

    /// <summary>The item camera's viewport point under a pointer (canvas pixels, origin bottom-left).</summary>
    public Vector2? ViewportPoint(Vector2 pointer)
    {
        var texture = _renderItemCamera?.TargetTexture ?? renderTextureImage?.Texture;
        if (texture == null || texture.Width <= 0 || texture.Height <= 0 || renderTextureImageRect == null) return null;
        UILayout.Sync(World);
        var centre = renderTextureImageRect.Position;
        var scale = itemsCanvasRect?.LocalScale ?? Vector3.One;
        float w = texture.Width, h = texture.Height;
        float u = (pointer.X - (centre.X - scale.X * w / 2)) / (scale.X * w);
        float v = (pointer.Y - (centre.Y - scale.Y * h / 2)) / (scale.Y * h);
        return new Vector2(u, v);
    }
}
