namespace Keyhole.Game.Foundation;

/// <summary>One key event, saved under its id; undo events toggle <see cref="isExecuted"/>.</summary>
[Serializable]
public class SaveKeyEvent
{
    public string? keyEventId;
    public bool isExecuted;
}
