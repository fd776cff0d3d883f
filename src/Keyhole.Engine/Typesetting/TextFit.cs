using Keyhole.Engine.UI;

namespace Keyhole.Engine.Typesetting;

/// <summary>A text whose lines reach outside its box: the box and the size the lines need, in screen pixels.</summary>
public sealed record TextOverflow(UI.Text Text, Rect Box, float NeededWidth, float NeededHeight)
{
    public override string ToString() =>
        $"{Text.SceneObject.Path}: \"{Text.Value}\" needs {NeededWidth:F0}x{NeededHeight:F0} px in a box of {Box.Width:F0}x{Box.Height:F0}";
}

/// <summary>Lays out every text the interface draws, as the window would, and reports those that do not fit.</summary>
public static class TextFit
{
    public static List<TextOverflow> Overflows(World world, IFontSource fonts)
    {
        var found = new List<TextOverflow>();
        foreach (var item in UIDrawList.Build(world))
        {
            if (item.Kind != UIDrawKind.Text || string.IsNullOrEmpty(item.Text) || item.FontSize < 1) continue;
            var font = fonts.For(item.WrapAs ?? item.Text, item.FontSize, item.Bold);
            var block = TextLayout.Lay(item.Text, item.ScreenRect.Width, font, item.Wrap, item.LineSpacing, item.WrapAs);
            if (block.Overflows(item.ScreenRect))
                found.Add(new TextOverflow((UI.Text)item.Graphic, item.ScreenRect, block.MaxWidth, block.Height));
        }
        return found;
    }
}
