using System.Numerics;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Typesetting;
using Keyhole.Engine.UI;
using Keyhole.Game.Stage;
using RV7;

namespace Keyhole.Game.Hints;

/// <summary>
/// One step of a hint's detail: its text, up to four scene pictures each with its mark, up to two
/// item pictures and a divider under every step but the last. The step lays its parts out from the
/// top, scene pictures two to a row, and <see cref="HeightOf"/> gives the list the same height.
/// </summary>
public class HintDetailBox : Component, IScrollListCell
{
    public Text? _hintDetailText;
    public Image? _hintDetailImage1, _hintDetailImage2, _hintDetailImage3, _hintDetailImage4;
    public Image? _hintDetailMark1, _hintDetailMark2, _hintDetailMark3, _hintDetailMark4;
    /// <summary>The item pictures; each sits on a tile (its parent), shown and hidden with it.</summary>
    public Image? _hintDetailItemImage1, _hintDetailItemImage2;
    public SceneObject? _hintDetailImageLine;

    // Layout, in reference pixels.
    public const float TextWidth = 860, TextSize = 42, LineSpacing = 1.4f;
    public const float PadTop = 34, PadBottom = 44, Gap = 28, ItemTile = 210;
    private const float PictureW = StageManager.SIZE_WIDTH_SCREENSHOT_IMAGE, PictureH = StageManager.SIZE_HEIGHT_SCREENSHOT_IMAGE;

    private static readonly FixedMetricFonts Metrics = new();

    private Image?[] Pictures => [_hintDetailImage1, _hintDetailImage2, _hintDetailImage3, _hintDetailImage4];
    private Image?[] Marks => [_hintDetailMark1, _hintDetailMark2, _hintDetailMark3, _hintDetailMark4];
    private Image?[] Items => [_hintDetailItemImage1, _hintDetailItemImage2];

    /// <summary>The height a step's cell needs (text measured with metrics a little wider than the window's faces).</summary>
    public static float HeightOf(HintDetailItem step)
    {
        float h = PadTop + TextHeight(step.hintText);
        int pictures = step.SceneImages.Count(n => n != "");
        if (pictures > 0) h += Gap + Rows(pictures) * PictureH + (Rows(pictures) - 1) * Gap;
        if (step.ItemImages.Any(n => n != "")) h += Gap + ItemTile;
        return h + PadBottom;
    }

    private static int Rows(int pictures) => (pictures + 1) / 2;

    private static float TextHeight(string text)
    {
        var shown = HintText.ForDisplay(text);
        if (shown.Trim().Length == 0) return 0;
        return TextLayout.Lay(shown, TextWidth, Metrics.For(shown, TextSize), wrap: true, LineSpacing).Height + 6;
    }

    public void UpdateItemData(object item)
    {
        if (item is not HintDetailItem step) return;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        float y = PadTop;
        if (_hintDetailText != null)
        {
            _hintDetailText.Value = HintText.ForDisplay(step.hintText);
            float th = TextHeight(step.hintText);
            Place(_hintDetailText.SceneObject, 0, y, TextWidth, Math.Max(th, 1));
            y += th;
        }

        var names = step.SceneImages;
        var marks = step.Marks;
        var grid = StageManager.Instance?.GetMarkPositionList();
        int shownPictures = names.Count(n => n != "");
        int slot = 0;
        for (int i = 0; i < 4; i++)
        {
            var picture = Pictures[i];
            if (picture == null) continue;
            if (names[i] == "") { SetShown(picture.SceneObject, false); continue; }
            SetShown(picture.SceneObject, true);
            if (AssetBundleManager.GetAsset(AB.SPRITES, names[i]) is not Texture texture)
            {
                SetShown(picture.SceneObject, false);
                continue;
            }
            if (picture.Sprite == null || picture.Sprite.Name != names[i])
                picture.Sprite = new Sprite { Name = names[i], Texture = texture, Region = new Rect(0, 0, texture.Width, texture.Height) };
            // Two to a row, a lone last one in the middle.
            int row = slot / 2, column = slot % 2;
            bool alone = column == 0 && slot == shownPictures - 1;
            float x = alone ? 0 : (column == 0 ? -1 : 1) * (PictureW / 2 + Gap / 2);
            Place(picture.SceneObject, x, y + Gap + row * (PictureH + Gap), PictureW, PictureH);
            slot++;
            if (Marks[i] is { } mark)
            {
                int index = marks[i];
                if (grid != null && index >= 1 && index <= grid.Count)
                {
                    if (mark.SceneObject.RectTransform is { } rt) rt.AnchoredPosition = grid[index - 1];
                    SetShown(mark.SceneObject, true);
                }
                else SetShown(mark.SceneObject, false);
            }
        }
        if (slot > 0) y += Gap + Rows(slot) * PictureH + (Rows(slot) - 1) * Gap;

        var items = step.ItemImages;
        var shownItems = new List<(SceneObject Tile, Image Image, Texture Texture, string Name)>();
        for (int i = 0; i < 2; i++)
        {
            var image = Items[i];
            if (image == null) continue;
            var tile = image.SceneObject.Parent ?? image.SceneObject;
            if (items[i] == "" || AssetBundleManager.GetAsset(AB.SPRITES, items[i]) is not Texture texture) { SetShown(tile, false); continue; }
            SetShown(tile, true);
            image.Sprite = new Sprite { Name = items[i], Texture = texture, Region = new Rect(0, 0, texture.Width, texture.Height) };
            shownItems.Add((tile, image, texture, items[i]));
        }
        for (int i = 0; i < shownItems.Count; i++)
        {
            float x = shownItems.Count == 1 ? 0 : (i == 0 ? -1 : 1) * (ItemTile / 2 + Gap / 2);
            Place(shownItems[i].Tile, x, y + Gap, ItemTile, ItemTile);
        }

        if (_hintDetailImageLine != null) SetShown(_hintDetailImageLine, !step.lastItem);
    }

    public void Hide()
    {
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    private static void SetShown(SceneObject o, bool shown)
    {
        if (o.ActiveSelf != shown) o.SetActive(shown);
    }

    // Puts a part at x from the cell's middle and top from the cell's top edge.
    private static void Place(SceneObject o, float x, float top, float width, float height)
    {
        if (o.RectTransform is not { } rt) return;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(x, -top);
        rt.SizeDelta = new Vector2(width, height);
    }
}
