namespace Zul.Tools;

/// <summary>Marker of everything that listens on the event bus.</summary>
public interface ZulEventListenerBase { }
