namespace Keyhole.Game.Stage;

// Seams for the game clear, the endings and the first-play report, which are built later. Each
// one only says that its part is missing; none pretends to have done the work.
public partial class StageManager
{
    /// <summary>The kind of clear reached; set once the game clear is built.</summary>
    [System.NonSerialized] public int _clearType;

    public void ClearGame(string? clearId) =>
        World.Log.Warn($"StageManager:ClearGame({clearId}): the game clear is not built yet");

    /// <summary>Whether the result screen is up; there is none yet.</summary>
    public bool IsResultViewShown() => false;

    private void StartOpeningStory() =>
        World.Log.Warn("StageManager: the story player is not built yet; the opening story does not play");

    private void SendPlayCount() =>
        World.Log.Warn("StageManager:SendPlayCount: the first-play report is not built yet");
}
