using Keyhole.Engine;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.FrontEnd;

/// <summary>
/// Marks a reading text (messages, stories, hints) that follows the text-size setting: its authored
/// size at "normal", larger at "large".
/// </summary>
public class TextSize : Component
{
    public const float LargeFactor = 1.25f;

    [NonSerialized] private float _authoredSize = -1f;

    // A text inside a hidden box wakes only when the box first shows: it takes the setting then.
    protected override void OnEnabled()
    {
        var config = ConfigController.ReadConfig(World);
        Set(config?.configTextSize ?? 0);
    }

    public void Set(int size)
    {
        if (GetComponent<Text>() is not { } text) return;
        if (_authoredSize < 0) _authoredSize = text.FontSize;
        text.FontSize = size > 0 ? _authoredSize * LargeFactor : _authoredSize;
    }

    /// <summary>Puts every marked text of the loaded scenes at the size.</summary>
    public static void Apply(World world, int size)
    {
        foreach (var t in world.Scenes.FindObjectsOfType<TextSize>(includeInactive: true)) t.Set(size);
    }
}
