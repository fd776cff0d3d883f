using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Game.Gimmicks;
using Keyhole.Game.Sound;

namespace Keyhole.Game.Stage;

// The puzzle visit: which puzzle is open (one in the room, one on the inspected item), the colliders
// switched off meanwhile so that taps reach its buttons, its gauge, the success and failure
// reactions and the way out.
public partial class StageManager
{
    /// <summary>The interface's reset control, shown while a puzzle is open (automation name "GimmickReset").</summary>
    public SceneObject? _gimmickResetButton;
    [NonSerialized] public GimmickManager? _savedGimmickManager;
    [NonSerialized] public GimmickManager? _savedGimmickManagerOnItem;
    [NonSerialized] public Collider[]? _savedColliderForGimmicks;
    [NonSerialized] public Collider? _savedColliderForGimmickOnItem;

    public const string GimmickResetButtonName = "GimmickReset";
    public const float GimmickSuccessSeconds = 1.0f, GimmickFailureSeconds = 0.5f;

    private GimmickManager? CurrentGimmick => IsAvailableItemCamera() ? _savedGimmickManagerOnItem : _savedGimmickManager;
    private TouchEventItem? CurrentGimmickEntry => IsAvailableItemCamera() ? _savedTouchEventItemOnItem : _savedTouchEventItem;

    /// <summary>The puzzle the player is working on now, if any.</summary>
    public GimmickManager? GetCurrentGimmick() => CurrentGimmick;

    public void Gimmick(TouchEventItem? receivedEventItem, GimmickManager? receivedGimmickManager, bool isOnItem)
    {
        if (receivedEventItem == null || receivedGimmickManager == null) return;
        var gimmick = receivedGimmickManager;
        if (isOnItem)
        {
            _savedGimmickManagerOnItem = gimmick;
            _savedColliderForGimmickOnItem = gimmick.GetComponent<Collider>();
            gimmick.InitProcess();
            if (gimmick.IsSequenceGimmick()) UpdateGaugeForGimmick(gimmick.GetGaugeValue());
            if (_savedColliderForGimmickOnItem is { Enabled: true } c) c.Enabled = false;
            _savedTouchEventItemOnItem = receivedEventItem;
        }
        else
        {
            _savedGimmickManager = gimmick;
            _savedColliderForGimmicks = gimmick.SceneObject.GetComponents<Collider>().ToArray();
            gimmick.InitProcess();
            if (gimmick.IsSequenceGimmick()) UpdateGaugeForGimmick(gimmick.GetGaugeValue());
            foreach (var c in _savedColliderForGimmicks)
                if (c.Enabled) c.Enabled = false;
            _savedTouchEventItem = receivedEventItem;
        }
        ShowGimmickControls();
        gimmick.TraceSaved("open");
    }

    public void UpdateGaugeForGimmick(float gaugeValue)
    {
        if (CurrentGimmick is { } g && g.IsSequenceGimmick() && g.IsGaugeAvailable()) g.UpdateGaugeScale(gaugeValue);
    }

    public void ResetGaugeForGimmick()
    {
        if (CurrentGimmick is { } g && g.IsSequenceGimmick() && g.IsGaugeAvailable()) g.ResetGaugeScale();
    }

    public void GimmickExcuted()
    {
        var gimmick = CurrentGimmick;
        if (gimmick == null) return;
        bool onItem = IsAvailableItemCamera();
        var entry = CurrentGimmickEntry;
        // The gate closes at once, not when the timer first runs: no tap lands between the answer and its reaction.
        SetAvailableTouch(false);
        var sequence = World.Tweens.Sequence();
        sequence.OnStart(() =>
        {
            gimmick.ChangeLampColorForCorrect();
            if (entry is { useAutoRemoveItem: true })
            {
                RemoveItem(entry.autoRemoveItemIdList, true);
                RefreshItemListView();
            }
        });
        sequence.AppendInterval(GimmickSuccessSeconds);
        sequence.OnComplete(() =>
        {
            SetAvailableTouch(true);
            if (onItem) FinishGimmickOnItem(gimmick);
            else FinishGimmickInRoom();
        });
        sequence.Play();
    }

    private void FinishGimmickInRoom()
    {
        var entry = _savedTouchEventItem;
        if (entry == null) return;
        // Moving back ends the visit, which forgets the puzzle's follow-up: keep it for after the move.
        var followUp = _savedSubsequentTouchEvent;
        ButtonClickForMoveToBackRoom();
        if (followUp?.SubsequentTouchEvent != null)
        {
            _savedSubsequentTouchEvent = null;
            followUp.SubsequentProcessForDisplayMessageAndGimmick();
            return;
        }
        AfterGimmickEntry(entry, onItem: false);
    }

    private void FinishGimmickOnItem(GimmickManager gimmick)
    {
        var entry = _savedTouchEventItemOnItem;
        if (entry == null) return;
        if (entry.eventRoomIdList is { Count: > 0 } states)
        {
            RefreshItemEvents(states[0]);
            RefreshItemState(states[0], false);
            ResetObjectActionItem(false);
        }
        var followUp = _savedSubsequentTouchEvent;
        CancelGimmickCanvas();
        if (followUp?.SubsequentTouchEvent != null)
        {
            _savedSubsequentTouchEvent = null;
            followUp.SubsequentProcessForDisplayMessageAndGimmick();
            return;
        }
        AfterGimmickEntry(entry, onItem: true);
    }

    private void AfterGimmickEntry(TouchEventItem entry, bool onItem)
    {
        if (entry.usePostEventMessage) ShowMessage(entry.postEventMessageId);
        if (entry.useImmediatelyRefreshObjectState && entry.objectStateManager != null)
        {
            entry.objectStateManager.LoadProcess();
            if (onItem) _savedTouchEventItemOnItem = null;
            else _savedTouchEventItem = null;
        }
    }

    public void StartGimmickIncorrectAnimation()
    {
        var gimmick = CurrentGimmick;
        if (gimmick == null) return;
        SetAvailableTouch(false);
        var sequence = World.Tweens.Sequence();
        sequence.OnStart(gimmick.ChangeLampColorForIncorrect);
        sequence.AppendInterval(GimmickFailureSeconds);
        sequence.OnComplete(() =>
        {
            if (gimmick.IsSequenceGimmick() && gimmick.IsGaugeAvailable()) gimmick.ResetGaugeScale();
            gimmick.ChangeLampColorForDefault();
            SetAvailableTouch(true);
        });
        sequence.Play();
    }

    public void ButtonClickForResetGimmick()
    {
        if (GateRefusesPress() || CurrentGimmick is not { } gimmick) return;
        gimmick.ResetInput(true);
        ResetGaugeForGimmick();
        SoundManager.Instance?.PlaySE("button_switch10");
    }

    public void ButtonClickForAutoAnswerGimmick()
    {
        if (GateRefusesPress() || CurrentGimmick is not { } gimmick) return;
        gimmick.AutoAnswer();
        SoundManager.Instance?.PlaySE("button_switch10");
    }

    /// <summary>
    /// Ends the visit without solving: forgets the puzzle and switches its colliders back on. The
    /// follow-up waiting for the solve is forgotten too, or the next message to close would run it.
    /// </summary>
    public void CancelGimmickCanvas()
    {
        bool any;
        if (IsAvailableItemCamera())
        {
            any = _savedGimmickManagerOnItem != null;
            _savedGimmickManagerOnItem = null;
            if (_savedColliderForGimmickOnItem is { } c)
            {
                if (!c.Enabled) c.Enabled = true;
                _savedColliderForGimmickOnItem = null;
            }
        }
        else
        {
            any = _savedGimmickManager != null;
            _savedGimmickManager = null;
            foreach (var c in _savedColliderForGimmicks ?? [])
                if (!c.IsDestroyed && !c.Enabled) c.Enabled = true;
            _savedColliderForGimmicks = null;
        }
        if (!any) return;
        _savedSubsequentTouchEvent = null;
        if (_savedGimmickManager == null && _savedGimmickManagerOnItem == null) HideGimmickControls();
    }

    // A puzzle has no overlay of its own; the interface only shows its reset control meanwhile.
    public void ShowGimmickCanvas() { }
    public void HideGimmickCanvas() { }

    private void ShowGimmickControls()
    {
        if (_gimmickResetButton != null && !_gimmickResetButton.ActiveSelf) _gimmickResetButton.SetActive(true);
    }

    private void HideGimmickControls()
    {
        if (_gimmickResetButton != null && _gimmickResetButton.ActiveSelf) _gimmickResetButton.SetActive(false);
    }

    /// <summary>Whether a puzzle on the inspected item is open.</summary>
    public bool IsGimmickOnItemOpen() => _savedGimmickManagerOnItem != null;

    /// <summary>The post-lock message of the touch event's puzzle, when it has one.</summary>
    public string? GimmickPostLockMessageId(TouchEvent touchEvent) =>
        touchEvent.LinkedGimmickManager is { usePostLockMessage: true } g ? g.postLockMessageId : null;

    /// <summary>Whether a transform belongs to the item scene that the item camera shows.</summary>
    public bool IsInItemScene(Transform t) => _targetItem != null && (t == _targetItem || t.IsChildOf(_targetItem));
}
