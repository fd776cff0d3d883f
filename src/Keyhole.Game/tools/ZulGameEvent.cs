/*
 * Sends a bare name over the event bus to listeners of this type.
 */
namespace Zul.Tools;

/// <summary>A named game event.</summary>
public struct ZulGameEvent
{
    public string EventName;

    public static ZulGameEvent e;

    public static void Trigger(string newName)
    {
        e.EventName = newName;
        ZulEventManager.TriggerEvent(e);
    }
}
