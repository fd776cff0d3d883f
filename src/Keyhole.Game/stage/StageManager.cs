using System.Collections;
using System.Numerics;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.Storage;
using Keyhole.Game.Foundation;
using Keyhole.Game.Sound;
using RV7;
using Zul.Tools;

namespace Keyhole.Game.Stage;

/// <summary>
/// The stage scene's controller. This file holds its start-up: the order in which the scene
/// restores the saved game and opens the touch gate, the one-time repairs, unreadable save files,
/// the timed routine the stage uses everywhere and the play trace.
/// </summary>
public partial class StageManager : SceneSingleton<StageManager>
{
    public SaveDataController? _saveDataController;
    /// <summary>Leaves the stage for the home scene.</summary>
    public ZulStartScreen? _zulStartScreen;
    [NonSerialized] public bool _isAvailableTouch;
    [NonSerialized] public string _currentSceneName = "";
    [NonSerialized] public List<Vector2> _markPositionList = [];
    /// <summary>While the stage starts, the room's tap areas wait for the restored object states.</summary>
    [NonSerialized] private bool _deferRoomEventsRefresh;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyed) return;
        RefreshRoomList();
        WatchPresses();
    }

    protected override void OnFirstFrame() => StartStage();

    private bool IsJapanese => Define.IsJapanese(World.Services.Device.SystemLanguage);

    private void StartStage()
    {
        SetAvailableTouch(false);
        MoveHoldsTheGate();
        InitProcess();
        var mended = RecoverUnreadableSaveFiles();
        // The home scene creates the settings file with its defaults when it starts; until there is a
        // home scene to come from, the stage does it, or a first game would have neither music nor effects.
        if (!SaveFiles.FileExists(Define.FILE_NAME_CONFIG)) Save(Define.STR_CONFIG, new SaveConfig(), Define.FILE_NAME_CONFIG);
        // Until the home scene exists, the stage loads the packaged content bundles itself.
        if (AssetBundleManager.GetAssetBundle(AB.SPRITES) == null) PackagedBundles.LoadAll();
        // The scene's object states and puzzles restore themselves on their own first frame, which may
        // come after this one: the saved room's tap areas, whose entries may depend on what they put in
        // place (a watch hanging on its stand), are judged once, after every first frame has run.
        _deferRoomEventsRefresh = true;
        try { LoadProcess(); }
        finally { _deferRoomEventsRefresh = false; }
        World.AtEndOfFrame(() => { if (!IsDestroyed) RefreshRoomAndItemEvents(_lastRoomEvent); });
        InitMarkPositionListForHint();

        var config = LoadOrNull<SaveConfig>(Define.STR_CONFIG, Define.FILE_NAME_CONFIG);
        if (config != null && SoundManager.Instance is { } sound)
        {
            sound.ChangeBGMVolume(config.configBgmVolume);
            sound.ChangeSEVolume(config.configSeVolume);
            sound.PlayBGM("bgm_game1", true);
        }

        bool isContinue = (_saveDataController ?? new SaveDataController()).IsSaveDataExist();
        ZulFadeInEvent.Trigger(0f, Linear, 0, true, Vector3.Zero);
        if (isContinue)
        {
            StartRoutine(DelayMethod(1.0f, () => ZulFadeOutEvent.Trigger(1.0f, Linear, 0, true, Vector3.Zero)));
            StartRoutine(DelayMethod(2.0f, () =>
            {
                SetAvailableTouch(true);
                ResumeCutFollowUps();
            }));
        }
        else
        {
            StartRoutine(DelayMethod(2.0f, StartOpeningStory));
            StartRoutine(DelayMethod(2.0f, () => ZulFadeOutEvent.Trigger(1.0f, Linear, 0, true, Vector3.Zero)));
            StartRoutine(DelayMethod(3.0f, () => SetAvailableTouch(true)));
        }

        if (!SaveFiles.FileExists(Define.FILE_NAME_SYSTEM)) Save(Define.STR_SYSTEM, new SaveSystem(), Define.FILE_NAME_SYSTEM);
        SendOwedReports();

        var notice = SaveFileNotice(mended);
        if (notice.Count > 0) ShowSystemText(notice[0], [.. notice.Skip(1)]);
    }

    private static ZulTweenType Linear => new(ZulTween.ZulTweenCurve.LinearTween);

    /// <summary>
    /// A solved puzzle's follow-ups run after its answer is saved, one link after another, each link's
    /// one-time key event written as the link starts and the next link started when its animation ends.
    /// A game closed in between (the tall clock's strike lasts 9 s) would leave the puzzle solved and the
    /// rest of its way shut for good. At a continued start, the first link of such a way whose key event
    /// has not happened runs again. Links that are not one-time key events cannot tell whether they ran,
    /// so the walk stops at one.
    /// </summary>
    private void ResumeCutFollowUps()
    {
        var scene = SceneObject.Scene;
        if (scene == null) return;
        var resumed = new HashSet<TouchEvent>();
        foreach (var opener in scene.AllObjects().SelectMany(o => o.GetComponents<TouchEvent>()))
        {
            if (opener.LinkedGimmickManager is not { } puzzle || !puzzle.IsGimmickExecuted() || opener.SubsequentTouchEvent is not { } start) continue;
            if (!resumed.Add(start)) continue;
            for (var link = start; link != null; link = link.SubsequentTouchEvent)
            {
                var first = link.EventItemList.FirstOrDefault(e => e != null);
                if (first is not { eventType: TouchEventType.KEY_EVENT, isOnetimeEvent: true }) break;
                if (IsExecutedEvent(first.eventId)) continue;
                World.Log.Info($"StageManager: the follow-ups of the solved puzzle {puzzle._gimmickId} were cut short; going on from {first.eventId}");
                link.AvailableTouchEventProcess(true);
                break;
            }
        }
    }

    public void InitProcess()
    {
        _objectActionItemList ??= [];
        _objectActionItemList.Clear();
        _saveItemList ??= [];
        _saveItemList.Clear();
        _currentSceneName = SceneObject.Scene?.Name ?? World.Scenes.ActiveScene.Name;
    }

    /// <summary>The hint model of this game scene; a table the screens cannot use leaves it empty, with the line at fault in the log.</summary>
    private void LoadHints()
    {
        try { Hints.HintItems.InitProcess(); }
        catch (Hints.HintTableException e)
        {
            World.Log.Error($"StageManager: the hint tables cannot be used: {e.Message}");
            Hints.HintItems.Load("", "");
        }
    }

    public void LoadProcess()
    {
        if (SaveFiles.KeyExists(Define.STR_ITEMS, Define.FILE_NAME_ITEMS))
            _saveItemList = SaveFiles.Load<List<SaveItem>?>(Define.STR_ITEMS, Define.FILE_NAME_ITEMS) ?? [];
        LoadHints();

        var system = LoadOrNull<SaveSystem>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM) ?? new SaveSystem();
        if (!system.systemCleanDuplicatedItemProcessCompleted1 || !system.systemCleanDuplicatedItemProcessCompleted2)
        {
            CleanDuplicatedItem("item029");
            system.systemCleanDuplicatedItemProcessCompleted1 = true;
            system.systemCleanDuplicatedItemProcessCompleted2 = true;
            Save(Define.STR_SYSTEM, system, Define.FILE_NAME_SYSTEM);
        }
        if (!system.systemRemediesForLostItemCompleted1 || !system.systemRemediesForLostItemCompleted2)
        {
            if (LostItemRepairApplies()) RemediesForLostItem1("item023");
            system.systemRemediesForLostItemCompleted1 = true;
            system.systemRemediesForLostItemCompleted2 = true;
            Save(Define.STR_SYSTEM, system, Define.FILE_NAME_SYSTEM);
        }

        RefreshItemListView();
        HideRoomName();

        string? roomId = _defaultRoomId;
        if (SaveFiles.KeyExists(_currentSceneName, Define.FILE_NAME_ROOMS))
        {
            roomId = SaveFiles.Load<string?>(_currentSceneName, Define.FILE_NAME_ROOMS);
            foreach (var room in RoomList)
            {
                if (room.roomId != roomId) continue;
                if (room.roomInfo is { useProxyRoomId: true } info && !string.IsNullOrEmpty(info.proxyRoomId))
                    roomId = info.proxyRoomId;
                break;
            }
            // A stage update may have renamed the room the player was in; the game goes on from the start room.
            if (roomId == null || !IsRoomId(roomId))
            {
                World.Log.Warn($"StageManager: the saved room \"{roomId}\" is not a room of this stage; starting in \"{_defaultRoomId}\"");
                roomId = _defaultRoomId;
            }
        }
        RefreshMainCameraAndRoom(roomId, false, MoveRoomType.MOVE_NULL, false, null, false);
    }

    // The item given back to players of an early build who lost it: only when its key event happened,
    // the item is not held, and the puzzles that use it are not both solved.
    private bool LostItemRepairApplies()
    {
        if (!SaveFiles.KeyExists("ke043", Define.FILE_NAME_KEY_EVENTS)) return false;
        if (LoadOrNull<SaveKeyEvent>("ke043", Define.FILE_NAME_KEY_EVENTS) is not { isExecuted: true }) return false;
        var held = _saveItemList.FirstOrDefault(i => i.itemId == "item032");
        if (held != null && held.itemCount >= 1) return false;
        if (SaveFiles.KeyExists("gimmick012", Define.FILE_NAME_GIMMICKS))
        {
            bool solved008 = SaveFiles.KeyExists("gimmick008", Define.FILE_NAME_GIMMICKS)
                && LoadOrNull<SaveGimmick>("gimmick008", Define.FILE_NAME_GIMMICKS) is { isExecuted: true };
            bool solved012 = LoadOrNull<SaveGimmick>("gimmick012", Define.FILE_NAME_GIMMICKS) is { isExecuted: true };
            if (solved008 && solved012) return false;
        }
        return true;
    }

    /// <summary>Fills the 7 × 9 grid of hint-mark centres, row by row from the top, each row left to right.</summary>
    public void InitMarkPositionListForHint()
    {
        _markPositionList.Clear();
        float stepX = (SIZE_WIDTH_SCREENSHOT_IMAGE - SIZE_WIDTH_MARK_IMAGE) / (MAX_COUNT_MARK_POSITIONS_X - 1);
        float stepY = (SIZE_HEIGHT_SCREENSHOT_IMAGE - SIZE_HEIGHT_MARK_IMAGE) / (MAX_COUNT_MARK_POSITIONS_Y - 1);
        for (int row = 0; row < MAX_COUNT_MARK_POSITIONS_Y; row++)
            for (int col = 0; col < MAX_COUNT_MARK_POSITIONS_X; col++)
                _markPositionList.Add(new Vector2(
                    (col - (MAX_COUNT_MARK_POSITIONS_X - 1) / 2) * stepX,
                    ((MAX_COUNT_MARK_POSITIONS_Y - 1) / 2 - row) * stepY));
    }

    public List<Vector2> GetMarkPositionList() => _markPositionList;

    /// <summary>
    /// A timed routine: it adds each frame's scaled step to a sum starting at 0 and runs the action
    /// on the first frame at which the sum exceeds <paramref name="waitTime"/>. The caller starts it.
    /// </summary>
    public IEnumerator DelayMethod(float waitTime, Action action)
    {
        float t = 0f;
        while (t <= waitTime)
        {
            t += World.Time.DeltaTime;
            yield return null;
        }
        action();
    }

    // ---- the touch gate ----

    public void SetAvailableTouch(bool isAvailable)
    {
        if (_isAvailableTouch == isAvailable) return;
        _isAvailableTouch = isAvailable;
        Trace("gate", new { state = isAvailable ? "open" : "closed" });
        // Things may have moved while the gate was shut (a door restored or swung open).
        if (!isAvailable) return;
        RefreshTouchAreaSight(_lastRoomEvent);
        ReleaseHeldPress();
        _moveHoldsTheGate = false;
    }

    public bool IsAvailableTouch() => _isAvailableTouch;

    // ---- save files ----

    /// <summary>Every progress write of the stage goes through here, so the play trace sees it.</summary>
    private static void Save<T>(string key, T value, string file)
    {
        SaveFiles.Save(key, value, file);
        Trace("save", new { file, key });
    }

    /// <summary>The record under key, or null when the file or key is missing or the record is stored as null.</summary>
    private static T? LoadOrNull<T>(string key, string file) where T : class =>
        SaveFiles.KeyExists(key, file) ? SaveFiles.Load<T?>(key, file) : null;

    /// <summary>Whether the record of an event is saved and says it happened (a null record has not).</summary>
    internal static bool IsRecordExecuted<T>(string? id, string file, Func<T, bool> executed) where T : class
    {
        if (string.IsNullOrEmpty(id) || !SaveFiles.KeyExists(id, file)) return false;
        var record = SaveFiles.Load<T?>(id, file);
        return record != null && executed(record);
    }

    /// <summary>
    /// Mends every save file that cannot be read (not JSON, or not the records it should hold): it
    /// goes back to its previous version, or, when that cannot be read either, both are moved aside
    /// and the file starts afresh. The player's data is never deleted. Returns what was done.
    /// </summary>
    public List<SaveFileRecovery> RecoverUnreadableSaveFiles()
    {
        var mended = SaveFileCheck.RecoverAll(SaveFiles.Store);
        foreach (var r in mended)
        {
            var kept = string.Join(", ", r.KeptPaths.Select(p => "\"" + Path.GetFileName(p) + "\""));
            if (r.Kind == SaveFileRecoveryKind.Restored)
                World.Log.Warn($"StageManager: save file \"{r.File}\" cannot be read ({r.Problem}); its previous version took its place, the unreadable one was kept as {kept}");
            else
                World.Log.Warn($"StageManager: save file \"{r.File}\" cannot be read ({r.Problem}), nor its previous version ({r.PreviousProblem}); moved to {kept}, the file starts afresh");
            Trace("save", new { file = r.File, key = (string?)null, restored = r.Kind == SaveFileRecoveryKind.Restored, setAside = r.KeptPaths.Select(Path.GetFileName).ToArray() });
        }
        return mended;
    }

    /// <summary>The notice for the player about mended save files: one page per kind of mend.</summary>
    private List<string> SaveFileNotice(List<SaveFileRecovery> mended)
    {
        var pages = new List<string>();
        if (mended.Any(r => r.Kind == SaveFileRecoveryKind.Restored))
            pages.Add(IsJapanese ? MS.MS_SAVE_DATA_RESTORED_JP : MS.MS_SAVE_DATA_RESTORED_EN);
        if (mended.Any(r => r.Kind == SaveFileRecoveryKind.SetAside))
            pages.Add(IsJapanese ? MS.MS_SAVE_DATA_SET_ASIDE_JP : MS.MS_SAVE_DATA_SET_ASIDE_EN);
        return pages;
    }

    // ---- play trace ----

    /// <summary>Reports a stage event to the play trace of the running world (nothing when no trace is attached).</summary>
    public static void Trace(string eventName, object? fields) => GameTrace.Report(eventName, fields);
}
