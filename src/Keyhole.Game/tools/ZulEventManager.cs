namespace Zul.Tools;

/// <summary>
/// Publish/subscribe bus: an event goes to every listener registered for its type. Registrations
/// outlive scenes, so listeners unregister themselves. Everything happens on the game's one thread;
/// the listener table is per thread so that parallel test hosts never hear each other.
/// </summary>
public static class ZulEventManager
{
    [ThreadStatic] private static Dictionary<Type, List<ZulEventListenerBase>>? _subscribersList;

    private static Dictionary<Type, List<ZulEventListenerBase>> Subscribers => _subscribersList ??= new();

    public static void AddListener<T>(ZulEventListener<T> listener)
    {
        if (!Subscribers.TryGetValue(typeof(T), out var list))
        {
            list = new List<ZulEventListenerBase>();
            Subscribers[typeof(T)] = list;
        }
        if (SubscriptionExists(typeof(T), listener)) return;
        list.Add(listener);
    }

    public static void RemoveListener<T>(ZulEventListener<T> listener)
    {
        if (!Subscribers.TryGetValue(typeof(T), out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], listener)) continue;
            list.RemoveAt(i);
            if (list.Count == 0) Subscribers.Remove(typeof(T));
            return;
        }
    }

    /// <summary>
    /// Delivers to the listeners from the last registered to the first. Listeners added meanwhile are
    /// not called by this dispatch; a listener may remove itself while it is being called.
    /// </summary>
    public static void TriggerEvent<T>(T newEvent)
    {
        if (!Subscribers.TryGetValue(typeof(T), out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // A listener that removed others may have shortened the list below this index.
            if (i >= list.Count) continue;
            if (list[i] is ZulEventListener<T> listener) listener.OnZulEvent(newEvent);
        }
    }

    public static bool SubscriptionExists(Type type, ZulEventListenerBase receiver)
    {
        if (!Subscribers.TryGetValue(type, out var list)) return false;
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], receiver)) return true;
        return false;
    }
}
