using System.Numerics;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.UI;
using Keyhole.Game.Content;
using Keyhole.Game.Foundation;
using Keyhole.Game.FrontEnd;
using Keyhole.Game.Sound;
using Keyhole.Game.Story;
using Zul.Tools;

namespace Keyhole.Game.Stage;

// The story around the game: what follows the opening, the game clear with its three endings, the
// result screen with its share and review request, and the first-play and clear reports.
//
// Reports: each one owed is recorded in the system record (systemGameStarted unset, systemGameClearDueN
// set) before it is sent and only a 200 settles it, so a refusal, a server error, no network or a
// kill while it is on its way leaves it owed, and the next stage start sends it again. Each request
// has its own completion; the shared handler list of the uploader is left to others.
public partial class StageManager
{
    public Canvas? _resultUICanvas;
    public SelectImage? _endCardImage;
    public SelectImage? _endingTypeImage;
    public StoryController? _storyController;
    public DialogController? _dialogController;
    public Uploader? _uploader;
    /// <summary>The share operations of the result screen (the desktop's share panel).</summary>
    public PostController? _postController;

    /// <summary>The clear kind of this clear: 1–3 a first ending, 4 the true ending after another; 0 otherwise.</summary>
    [NonSerialized] public int _clearType;
    /// <summary>1, 2, 3 by the ending of this clear, also one reached before.</summary>
    [NonSerialized] public int _clearTypeForShare;
    [NonSerialized] private string _clearedEndingId = "";
    [NonSerialized] private bool _playReportInFlight;
    [NonSerialized] private readonly bool[] _clearReportInFlight = new bool[5];

    public bool IsResultViewShown() => _resultUICanvas is { Enabled: true };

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
        // Having heard the opening is progress: the room is saved now, so a game left before its first
        // tap continues in the room instead of telling the opening again.
        if (_currentRoom != null) SaveProcessForRoom(_currentRoom.roomId);
        ShowMessage("MeOp001");
    }

    // ---- reports ----

    private bool MaySendReports() =>
        World.Services.Device.Reachability != NetworkReachability.NotReachable && PrivacyConsent.MayUseNetwork();

    /// <summary>At stage start: every report still owed, the first-play report and each clear report not yet answered with 200.</summary>
    private void SendOwedReports(bool clearsOnly = false)
    {
        if (!MaySendReports()) return;
        var system = LoadOrNull<SaveSystem>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM);
        if (system == null) return;
        if (!system.systemGameStarted && !clearsOnly) SendPlayCount();
        for (int kind = 1; kind <= 4; kind++)
            if (IsClearDue(system, kind)) SendClearCount(kind);
    }

    /// <summary>The first-play report (once in flight at a time).</summary>
    public void SendPlayCount()
    {
        if (_uploader == null || _playReportInFlight) return;
        _playReportInFlight = true;
        StartRoutine(_uploader.StartUploaderGamePlay(URL.URL_ROOT_DIRECTORY + URL.URL_SEND_PLAY_COUNT, Define.ANDROID_APP_ID, Define.IOS_APP_ID,
            OnCompleteSendPlayCount));
    }

    public void OnCompleteSendPlayCount(long responseCode, string result)
    {
        World.Log.Info("OnCompleteSendPlayCount");
        _playReportInFlight = false;
        if (responseCode != 200) return;
        var system = LoadOrNull<SaveSystem>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM) ?? new SaveSystem();
        system.systemGameStarted = true;
        Save(Define.STR_SYSTEM, system, Define.FILE_NAME_SYSTEM);
    }

    /// <summary>The clear report of one kind (1 to 4), once in flight at a time.</summary>
    public void SendClearCount(int kind)
    {
        if (_uploader == null || kind is < 1 or > 4 || _clearReportInFlight[kind]) return;
        _clearReportInFlight[kind] = true;
        StartRoutine(_uploader.StartUploaderGameClear(URL.URL_ROOT_DIRECTORY + URL.URL_SEND_CLEAR_COUNT, Define.ANDROID_APP_ID, Define.IOS_APP_ID,
            kind == 1 ? 1 : 0, kind == 2 ? 1 : 0, kind == 3 ? 1 : 0, kind == 4 ? 1 : 0,
            (code, result) => OnCompleteSendClearCount(kind, code, result)));
    }

    public void OnCompleteSendClearCount(int kind, long responseCode, string result)
    {
        World.Log.Info("OnCompleteSendClearCount");
        _clearReportInFlight[kind] = false;
        if (responseCode != 200) return;
        var system = LoadOrNull<SaveSystem>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM) ?? new SaveSystem();
        SetClearSent(system, kind);
        Save(Define.STR_SYSTEM, system, Define.FILE_NAME_SYSTEM);
    }

    private static bool IsClearDue(SaveSystem s, int kind) => kind switch
    {
        1 => s.systemGameClearDue1 && !s.systemGameCleared1,
        2 => s.systemGameClearDue2 && !s.systemGameCleared2,
        3 => s.systemGameClearDue3 && !s.systemGameCleared3,
        4 => s.systemGameClearDue4 && !s.systemGameCleared4,
        _ => false,
    };

    private static void SetClearDue(SaveSystem s, int kind)
    {
        switch (kind)
        {
            case 1: s.systemGameClearDue1 = true; break;
            case 2: s.systemGameClearDue2 = true; break;
            case 3: s.systemGameClearDue3 = true; break;
            case 4: s.systemGameClearDue4 = true; break;
        }
    }

    private static void SetClearSent(SaveSystem s, int kind)
    {
        switch (kind)
        {
            case 1: s.systemGameCleared1 = true; s.systemGameClearDue1 = false; break;
            case 2: s.systemGameCleared2 = true; s.systemGameClearDue2 = false; break;
            case 3: s.systemGameCleared3 = true; s.systemGameClearDue3 = false; break;
            case 4: s.systemGameCleared4 = true; s.systemGameClearDue4 = false; break;
        }
    }

    // ---- the clear ----

    /// <summary>The game clear with the ending <paramref name="endingId"/> ("ed001" true, "ed002" normal, "ed003" bad).</summary>
    public void ClearGame(string? endingId)
    {
        int index = endingId switch { Define.STR_ED1 => 0, Define.STR_ED2 => 1, Define.STR_ED3 => 2, _ => -1 };
        if (index < 0)
        {
            // The stage data name one of the three endings; another id would end the game with no
            // story and no result to show, so it is refused and the game goes on.
            World.Log.Warn($"StageManager:ClearGame: \"{endingId}\" is not an ending; the game goes on");
            return;
        }
        HideRoomEventsCanvas();
        HideMoveButtons();
        SetAvailableTouch(false);

        var system = LoadOrNull<SaveSystem>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM) ?? new SaveSystem();
        _clearType = 0;
        _clearTypeForShare = index + 1;
        _clearedEndingId = endingId!;
        bool was = index switch { 0 => system.systemClearedEd1, 1 => system.systemClearedEd2, _ => system.systemClearedEd3 };
        _endCardImage?.ChangeImage(index);
        _endingTypeImage?.ChangeImage(index);
        if (!was)
        {
            switch (index)
            {
                case 0: system.systemClearedEd1 = true; break;
                case 1: system.systemClearedEd2 = true; break;
                default: system.systemClearedEd3 = true; break;
            }
            _clearType = index + 1;
            bool first = !system.systemClearedEdAny;
            system.systemClearedEdAny = true;
            if (first)
            {
                bool sent = index switch { 0 => system.systemGameCleared1, 1 => system.systemGameCleared2, _ => system.systemGameCleared3 };
                if (!sent) SetClearDue(system, _clearType);
            }
            else if (system.systemClearedEd1 && !system.systemGameCleared1 && !system.systemGameCleared4)
            {
                _clearType = 4;
                SetClearDue(system, 4);
            }
            Save(Define.STR_SYSTEM, system, Define.FILE_NAME_SYSTEM);
            SendOwedReports(clearsOnly: true);
        }
        Trace("clear", new { ending = endingId, clearType = _clearType, clearTypeForShare = _clearTypeForShare });

        ZulFadeInEvent.Trigger(3.0f, Linear, 0, true, Vector3.Zero);
        string bgm = index switch { 0 => "bgm_end1", 1 => "bgm_end2", _ => "bgm_end3" };
        StartRoutine(DelayMethod(6.0f, () => SoundManager.Instance?.PlayBGM(bgm, true)));
        StartRoutine(DelayMethod(9.0f, () => StartEndingStory(endingId!)));
    }

    private void StartEndingStory(string endingId)
    {
        // The stage is no longer drawn behind the story.
        if (MainCamera != null) MainCamera.FarClip = 1f;
        if (_storyController != null)
        {
            _storyController.CompleteHandler = StoryControllerCallbackForEnding;
            _storyController.isEnding = true;
            _storyController.ShowStory();
            _storyController.InitAndStart(endingId);
        }
        ZulFadeOutEvent.Trigger(2.0f, Linear, 0, true, Vector3.Zero);
        if (_storyController == null)
        {
            World.Log.Warn("StageManager: the scene has no story player; the ending goes straight to the result screen");
            StoryControllerCallbackForEnding();
        }
    }

    /// <summary>The ending story has closed: the result screen comes up.</summary>
    public void StoryControllerCallbackForEnding()
    {
        ZulFadeInEvent.Trigger(0f, Linear, 0, true, Vector3.Zero);
        StartRoutine(DelayMethod(1.0f, () =>
        {
            ShowResult();
            ZulFadeOutEvent.Trigger(1.0f, Linear, 0, true, Vector3.Zero);
        }));
    }

    public void ShowResult()
    {
        if (_resultUICanvas != null)
        {
            var system = LoadOrNull<SaveSystem>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM) ?? new SaveSystem();
            int found = (system.systemClearedEd1 ? 1 : 0) + (system.systemClearedEd2 ? 1 : 0) + (system.systemClearedEd3 ? 1 : 0);
            _resultUICanvas.GetComponent<ResultController>()?.ShowEnding(_clearTypeForShare - 1, found);
            if (!_resultUICanvas.Enabled) _resultUICanvas.Enabled = true;
        }
        SetAvailableTouch(false);
        Trace("result", new { ending = _clearedEndingId });
        RequestReview();
    }

    public void HideResult()
    {
        if (_resultUICanvas != null && _resultUICanvas.Enabled) _resultUICanvas.Enabled = false;
    }

    public void RequestReview() => StartRoutine(DelayMethod(1.5f, () =>
    {
        if (_dialogController != null)
        {
            _dialogController.CompleteHandler = ReviewDialogOkCallback;
            _dialogController.ShowDialog(DialogType.DIALOG_REVIEW_ANDROID, null);
        }
        SetAvailableTouch(true);
    }));

    /// <summary>OK on the review request opens the game's store page (a web page on the desktop).</summary>
    public void ReviewDialogOkCallback(bool result)
    {
        if (!result)
        {
            World.Log.Info("ReviewDialogOkCallback:Cancel or Confirm");
            return;
        }
        World.Log.Info("ReviewDialogOkCallback:OK");
        if (_dialogController?.GetDialogType() != (int)DialogType.DIALOG_REVIEW_ANDROID) return;
        Links.Open(World, IsJapanese ? Define.GOOGLE_PLAY_URL_JP : Define.GOOGLE_PLAY_URL_EN);
    }

    public void ButtonClickForShareForEnding()
    {
        if (!_isAvailableTouch) return;
        string ending = _clearTypeForShare switch { 1 => Define.STR_ED1, 2 => Define.STR_ED2, _ => Define.STR_ED3 };
        if (_postController != null) _postController.ShareForEnding(ending);
        else World.Log.Warn("StageManager: the scene has no share operations; nothing to share with");
    }
}
