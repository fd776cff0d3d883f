namespace Keyhole.Engine.UI;

/// <summary>
/// Something an interface element draws: a picture or a text. A graphic with
/// <see cref="RaycastTarget"/> set catches pointers over its rectangle, even when fully transparent
/// (invisible tap areas rely on that).
/// </summary>
public abstract class Graphic : Component, Tweening.IHasOpacity
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    // Set by a button that uses this graphic to show its pressed and disabled states.
    [NonSerialized] internal Color StateTint = Color.White;

    /// <summary>The colour to draw with: own colour × state tint × the opacity of every group above.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = Color * StateTint;
            return c with { A = c.A * UITree.GroupAlpha(SceneObject) };
        }
    }

    /// <summary>The colour's alpha, so opacity tweens can fade a picture or a text.</summary>
    public float Opacity { get => Color.A; set => Color = Color with { A = value }; }

    /// <summary>The state tint currently applied by a button (white when none).</summary>
    public Color CurrentStateTint => StateTint;
}

/// <summary>A picture: a sprite, or a texture such as a camera's render target, tinted by its colour.</summary>
public class Image : Graphic
{
    public Sprite? Sprite;
    /// <summary>Shown instead of the sprite when set (a render texture of a camera, say).</summary>
    public Texture? Texture;
    /// <summary>Fits the picture inside the rectangle keeping its proportions instead of stretching it.</summary>
    public bool PreserveAspect;
    /// <summary>Corner radius in reference pixels for panels drawn as rounded rectangles (0: square).</summary>
    public float RoundedRadius;
    /// <summary>Width of an outline in reference pixels (0: none).</summary>
    public float BorderWidth;
    public Color BorderColor = new(1, 1, 1, 0.35f);
    /// <summary>Shows only part of the picture, growing from the left (horizontal) or the bottom (vertical): progress bars.</summary>
    public ImageFillMethod FillMethod;
    /// <summary>0 to 1: how much of the picture a filled image shows.</summary>
    public float FillAmount = 1f;
    /// <summary>Drawn over the whole window, the bars beside a letterboxed frame included: a dimming backdrop.</summary>
    public bool FillsWindow;
    /// <summary>
    /// Texture pixels along each edge of the picture that are not stretched (0: the whole picture
    /// stretches). The corners are drawn at one scale in both directions, the smaller of the picture's
    /// two stretches, and the edges and the middle stretch between them: a rounded bar stays round at
    /// its ends however long it is drawn. A horizontal or vertical fill shortens the whole sliced picture.
    /// </summary>
    public float SliceBorder;

    /// <summary>The texture that will be drawn: the explicit texture, else the sprite's.</summary>
    public Texture? ShownTexture => Texture ?? Sprite?.Texture;
}

public enum ImageFillMethod { None, Horizontal, Vertical }

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text label. Sizes are reference pixels; "\n" breaks lines.</summary>
public class Text : Graphic
{
    public string Value = "";
    public float FontSize = 40;
    public TextAlignment Alignment = TextAlignment.UpperLeft;
    /// <summary>Breaks lines at the rectangle's width; otherwise lines run past it.</summary>
    public bool Wrap = true;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing = 1.2f;
    public bool Bold;
    /// <summary>
    /// The whole text while <see cref="Value"/> shows only its beginning (a line being typed out):
    /// lines break where the whole text will, so shown characters do not move as more appear.
    /// </summary>
    [NonSerialized] public string? WrapAs;

    public Text() { RaycastTarget = false; }
}

/// <summary>
/// Group opacity over an element and its children: <see cref="Alpha"/> multiplies everything below;
/// <see cref="BlocksRaycasts"/> false makes the whole group transparent to pointers (they reach what
/// lies beneath); <see cref="Interactable"/> false makes its buttons and sliders ignore presses while
/// still catching them.
/// </summary>
public sealed class CanvasGroup : Component, Tweening.IHasOpacity
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>Ignores the groups above: their opacity and switches do not reach inside this one.</summary>
    public bool IgnoreParentGroups;

    public float Opacity { get => Alpha; set => Alpha = value; }
}

/// <summary>Clips the drawing and the hit testing of its children to its own rectangle (scroll viewports).</summary>
public sealed class RectMask : Component
{
}
