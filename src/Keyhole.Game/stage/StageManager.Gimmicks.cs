namespace Keyhole.Game.Stage;

// Seams for the puzzles, which are built later. While no puzzle exists there is no overlay to
// close, no puzzle opened on an item and no puzzle message to show.
public partial class StageManager
{
    /// <summary>Closes an open puzzle overlay; there is none while no puzzle exists.</summary>
    public void CancelGimmickCanvas() { }

    /// <summary>Opens the puzzle of a puzzle entry; logs that puzzles are missing until they exist.</summary>
    public void Gimmick(TouchEventItem receivedEventItem, TouchEvent? receivedTouchEvent, bool isOnItem) =>
        World.Log.Warn($"StageManager:Gimmick({receivedEventItem.eventId}): puzzles are not built yet");

    /// <summary>Whether a puzzle on the inspected item is open.</summary>
    public bool IsGimmickOnItemOpen() => false;

    /// <summary>The post-lock message of the touch event's puzzle, when it has one; no puzzle has yet.</summary>
    public string? GimmickPostLockMessageId(TouchEvent touchEvent) => null;
}
