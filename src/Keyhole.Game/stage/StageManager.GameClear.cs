using System.Numerics;
using AppProperty;
using Keyhole.Game.Foundation;
using Keyhole.Game.Story;
using Zul.Tools;

namespace Keyhole.Game.Stage;

// The opening story at a new game, and seams for the game clear, the endings and the first-play
// report, which are built later. Each seam only says that its part is missing; none pretends to
// have done the work.
public partial class StageManager
{
    /// <summary>The kind of clear reached; set once the game clear is built.</summary>
    [System.NonSerialized] public int _clearType;

    public void ClearGame(string? clearId) =>
        World.Log.Warn($"StageManager:ClearGame({clearId}): the game clear is not built yet");

    /// <summary>Whether the result screen is up; there is none yet.</summary>
    public bool IsResultViewShown() => false;

    public StoryController? _storyController;

    private void StartOpeningStory()
    {
        if (_storyController == null)
        {
            World.Log.Warn("StageManager: the scene has no story player; the opening story does not play");
            return;
        }
        _storyController.CompleteHandler = StoryControllerCallback;
        _storyController.ShowStory();
        _storyController.InitAndStart(Define.STR_OP1);
    }

    /// <summary>After the opening (and the tutorial it leads into): the stage is revealed with its first message.</summary>
    public void StoryControllerCallback()
    {
        SetAvailableTouch(false);
        ZulFadeInEvent.Trigger(0f, Linear, 0, true, Vector3.Zero);
        StartRoutine(DelayMethod(1.0f, () => ZulFadeOutEvent.Trigger(1.0f, Linear, 0, true, Vector3.Zero)));
        StartRoutine(DelayMethod(2.0f, () => SetAvailableTouch(true)));
        ShowMessage("MeOp001");
    }

    private void SendPlayCount() =>
        World.Log.Warn("StageManager:SendPlayCount: the first-play report is not built yet");
}
