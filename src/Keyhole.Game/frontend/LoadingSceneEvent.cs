namespace Zul.Tools;

/// <summary>The stages of a scene change through the loading scene.</summary>
public enum LoadingStatus
{
    LoadStarted = 0,
    BeforeEntryFade = 1,
    EntryFade = 2,
    AfterEntryFade = 3,
    UnloadOriginScene = 4,
    LoadDestinationScene = 5,
    LoadProgressComplete = 6,
    InterpolatedLoadProgressComplete = 7,
    BeforeExitFade = 8,
    ExitFade = 9,
    DestinationSceneActivation = 10,
    UnloadSceneLoader = 11,
    LoadTransitionComplete = 12,
}

/// <summary>Broadcast on the event bus as a scene change goes through the loading scene.</summary>
public struct LoadingSceneEvent
{
    public string SceneName;
    public LoadingStatus Status;

    public static LoadingSceneEvent e;

    public static void Trigger(string sceneName, LoadingStatus status)
    {
        e.SceneName = sceneName;
        e.Status = status;
        ZulEventManager.TriggerEvent(e);
    }
}
