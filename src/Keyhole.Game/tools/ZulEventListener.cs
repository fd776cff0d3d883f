namespace Zul.Tools;

/// <summary>Listens for events of type <typeparamref name="T"/>; implement once per event type.</summary>
public interface ZulEventListener<T> : ZulEventListenerBase
{
    void OnZulEvent(T eventType);
}
