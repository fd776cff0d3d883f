namespace Keyhole.Game.Stage;

// The stage controller is one class in partial files; these are its shared constants of the
// hint-mark grid and the hint screenshot layout.
public partial class StageManager
{
    public const int MAX_COUNT_MARK_POSITIONS_X = 7;
    public const int MAX_COUNT_MARK_POSITIONS_Y = 9;
    public const float SIZE_WIDTH_SCREENSHOT_IMAGE = 375.0f;
    public const float SIZE_HEIGHT_SCREENSHOT_IMAGE = 517.0f;
    public const float SIZE_WIDTH_MARK_IMAGE = 93.75f;
    public const float SIZE_HEIGHT_MARK_IMAGE = 93.75f;
}
