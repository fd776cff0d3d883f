namespace Keyhole.Game.Foundation;

/// <summary>One system event, saved under its id.</summary>
[Serializable]
public class SaveSystemEvent
{
    public string? systemEventId;
    public bool isExecuted;
}
