namespace Zul.Tools;

/// <summary>
/// Process-wide publish/subscribe bus: an event goes to every listener registered for its type.
/// Registrations outlive scenes, so listeners unregister themselves. Used from the game's one
/// thread only; it takes no locks.
/// </summary>
public static class ZulEventManager
{
    private static readonly Dictionary<Type, List<ZulEventListenerBase>> _subscribersList = new();

    public static void AddListener<T>(ZulEventListener<T> listener)
    {
        if (!_subscribersList.TryGetValue(typeof(T), out var list))
        {
            list = new List<ZulEventListenerBase>();
            _subscribersList[typeof(T)] = list;
        }
        if (SubscriptionExists(typeof(T), listener)) return;
        list.Add(listener);
    }

    public static void RemoveListener<T>(ZulEventListener<T> listener)
    {
        if (!_subscribersList.TryGetValue(typeof(T), out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], listener)) continue;
            list.RemoveAt(i);
            if (list.Count == 0) _subscribersList.Remove(typeof(T));
            return;
        }
    }

    /// <summary>
    /// Delivers to the listeners from the last registered to the first. Listeners added meanwhile are
    /// not called by this dispatch; one removed meanwhile (by itself or by another) is not called
    /// after its removal, and nobody is called twice.
    /// </summary>
    public static void TriggerEvent<T>(T newEvent)
    {
        if (!_subscribersList.TryGetValue(typeof(T), out var list)) return;
        var listeners = list.ToArray();
        for (int i = listeners.Length - 1; i >= 0; i--)
        {
            var listener = listeners[i];
            if (i < listeners.Length - 1 && !SubscriptionExists(typeof(T), listener)) continue;
            ((ZulEventListener<T>)listener).OnZulEvent(newEvent);
        }
    }

    /// <summary>Every registration, for checks that nothing is left listening.</summary>
    internal static IReadOnlyList<(Type Event, ZulEventListenerBase Listener)> Listeners =>
        _subscribersList.SelectMany(kv => kv.Value.Select(l => (kv.Key, l))).ToList();

    public static bool SubscriptionExists(Type type, ZulEventListenerBase receiver)
    {
        if (!_subscribersList.TryGetValue(type, out var list)) return false;
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], receiver)) return true;
        return false;
    }
}
