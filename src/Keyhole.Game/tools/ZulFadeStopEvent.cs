namespace Zul.Tools;

/// <summary>Freezes the running fade of the fader with <see cref="ID"/> where it is.</summary>
public struct ZulFadeStopEvent
{
    public int ID;

    public static ZulFadeStopEvent e;

    public static void Trigger(int id)
    {
        e.ID = id;
        ZulEventManager.TriggerEvent(e);
    }
}
