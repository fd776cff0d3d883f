/*
 * Shows what its setters are handed and holds no item data beyond the id. A click runs the
 * optional callback and then passes the cell itself to the stage. Selecting or cancelling changes
 * only this cell's frame and flag, so a caller moving the selection must cancel the old cell too.
 */
using Keyhole.Engine;
using Keyhole.Engine.UI;

namespace Keyhole.Game.Stage;

/// <summary>One cell of the inventory strip: the item's picture, its count and the selection frame.</summary>
public class ListItemButton : Component, IPointerClickHandler
{
    public string _itemId = "";
    public Image? _itemImage;
    public Image? _overImage;
    public Text? _itemCountText;
    public Action? onClickCallback;
    public bool _isSelected;

    public string GetItemId() => _itemId;
    public void SetItemId(string receivedItemId) => _itemId = receivedItemId;
    public Image? GetItemImage() => _itemImage;

    public void SetItemImage(Sprite? receivedItemSprite, string? imageName)
    {
        if (_itemImage == null) return;
        // A separate Sprite lets the cell carry its own name while sharing the texture. With a
        // null sprite the earlier picture stays, yet the image is still enabled below.
        if (receivedItemSprite != null)
            _itemImage.Sprite = new Sprite
            {
                Name = imageName ?? "",
                Texture = receivedItemSprite.Texture,
                Region = receivedItemSprite.Region,
                PixelsPerUnit = receivedItemSprite.PixelsPerUnit,
            };
        _itemImage.Enabled = true;
    }

    public Text? GetItemCountText() => _itemCountText;

    public void SetItemCountText(string itemCountString)
    {
        if (_itemCountText != null) _itemCountText.Value = itemCountString;
    }

    public void SelectItem()
    {
        if (_overImage != null) _overImage.Enabled = true;
        _isSelected = true;
    }

    public void CancelSelectedItem()
    {
        if (_overImage != null) _overImage.Enabled = false;
        _isSelected = false;
    }

    public bool IsSelectedItem() => _isSelected;

    public void OnPointerClick(PointerEventData e)
    {
        // Runs before the stage is told, so the stage sees whatever the callback changed.
        onClickCallback?.Invoke();
        StageManager.Instance?.TouchItemInList(this);
    }
}
