using Keyhole.Engine;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.Stage;

// The message box: pages in the player's language, and the work that waits for the box to close.
public partial class StageManager
{
    public MessageDataBase? _messageDataBase;
    public PurposeDataBase? _purposeDataBase;
    public SceneObject? _messageArea;
    public Text? _messageText;
    public SceneObject? _messageCloseButton;
    /// <summary>Shown on the last page instead of the page-turn mark, so the player sees where the text ends.</summary>
    public SceneObject? _messageEndMark;
    /// <summary>"2 / 3": the page shown and how many there are (empty for a one-page message).</summary>
    public Text? _messagePageCount;
    [NonSerialized] public string? _currentMessageId;
    [NonSerialized] public MessageInfo? _currentMessageInfo;
    [NonSerialized] public int _currentMessageIndex;
    [NonSerialized] public TouchEventItem? _savedTouchEventItem;
    [NonSerialized] public TouchEventItem? _savedTouchEventItemOnItem;
    [NonSerialized] public TouchEvent? _savedSubsequentTouchEvent;

    /// <summary>Id under which texts of the system itself (not of the stage's table) are shown.</summary>
    private const string SystemTextMessageId = "\u0001system";

    public void ShowMessage(string? messageId)
    {
        if (messageId == _currentMessageId && messageId != null) _currentMessageIndex++;
        else
        {
            _currentMessageId = messageId;
            _currentMessageIndex = 0;
            _currentMessageInfo = _messageDataBase?.GetMessageInfoFromId(messageId);
        }
        if (_currentMessageInfo != null)
        {
            var pages = IsJapanese ? _currentMessageInfo.messageListJP : _currentMessageInfo.messageListEN;
            if (pages != null && _currentMessageIndex < pages.Count)
            {
                if (_messageText != null) _messageText.Value = pages[_currentMessageIndex] ?? "";
                if (_messageArea != null && !_messageArea.ActiveSelf) _messageArea.SetActive(true);
                bool last = _currentMessageIndex == pages.Count - 1;
                if (_messageCloseButton != null && _messageCloseButton.ActiveSelf == last) _messageCloseButton.SetActive(!last);
                if (_messageEndMark != null && _messageEndMark.ActiveSelf != last) _messageEndMark.SetActive(last);
                if (_messagePageCount != null)
                    _messagePageCount.Value = pages.Count > 1 ? PageCountText(_currentMessageIndex + 1, pages.Count) : "";
                HideMoveButtons();
                Trace("message", new { id = messageId, page = _currentMessageIndex });
                return;
            }
        }
        HideMessage();
        var saved = IsAvailableItemCamera() ? _savedTouchEventItemOnItem : _savedTouchEventItem;
        if (saved is { useImmediatelyRefreshObjectState: true, useRefreshAfterPostEventMessageForKeyEvent: true, objectStateManager: { } states })
        {
            states.LoadProcess();
            if (IsAvailableItemCamera()) _savedTouchEventItemOnItem = null;
            else _savedTouchEventItem = null;
        }
    }

    private static string PageCountText(int page, int count) =>
        page.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " + count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The page-turn control of the message box: the next page, or closing after the last.</summary>
    public void RefreshMessage() => ShowMessage(_currentMessageId);

    public void HideMessage()
    {
        bool wasOpen = _currentMessageId != null;
        RefreshMainCameraAndRoom(null, true, MoveRoomType.MOVE_NULL, false, null, false);
        _currentMessageInfo = null;
        _currentMessageId = null;
        _currentMessageIndex = 0;
        if (_messageArea != null && _messageArea.ActiveSelf) _messageArea.SetActive(false);
        if (!IsActiveItemPopup() && !IsAvailableItemCamera()) ShowMoveButtons();
        if (wasOpen) Trace("message", new { id = (string?)null, closed = true });
        // A message shown while a puzzle is open (its refusal of a wrong answer) leaves the puzzle's
        // follow-up waiting for the solve.
        if (_savedSubsequentTouchEvent != null && !(CurrentGimmick is { } open && !open.IsGimmickExecuted() && _savedSubsequentTouchEvent.LinkedGimmickManager == open))
        {
            var touch = _savedSubsequentTouchEvent;
            _savedSubsequentTouchEvent = null;
            if (touch.SubsequentTouchEvent != null) touch.SubsequentProcessForDisplayMessageAndGimmick();
        }
    }

    public bool IsAvailableMessage() => _messageArea != null && _messageArea.ActiveInHierarchy;

    /// <summary>Shows a one-page text of the system itself in the message box; the page control closes it.</summary>
    public void ShowSystemText(string text, params string[] morePages)
    {
        _currentMessageId = SystemTextMessageId;
        List<string> pages = [text, .. morePages];
        _currentMessageInfo = new MessageInfo { name = SystemTextMessageId, messageListJP = pages, messageListEN = [.. pages] };
        _currentMessageIndex = -1;
        ShowMessage(SystemTextMessageId);
    }

    // The purpose line has its data but no visible behaviour.
    public void ShowPurpose() { }
    public void HidePurpose() { }
    public void ChangePurpose() { }
}
