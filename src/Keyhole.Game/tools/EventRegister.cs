namespace Zul.Tools;

/// <summary>The calls with which listeners register and unregister themselves.</summary>
public static class EventRegister
{
    public static void ZulEventStartListening<T>(this ZulEventListener<T> caller) => ZulEventManager.AddListener(caller);

    public static void ZulEventStopListening<T>(this ZulEventListener<T> caller) => ZulEventManager.RemoveListener(caller);
}
