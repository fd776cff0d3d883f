/*
 * Runs one puzzle whose input lives in the save record under its id: the input methods load the
 * record, change its list and write it back, so the record and not a field says how far the player
 * is. A press enters through UpdateInputValue, which edits the list by kind and passes a full
 * input on to CheckAnswer, unless the puzzle has an answer button. A wrong sequence or passcode is
 * emptied by ResetInput after a pause. On the first frame LoadProcess corrects the record and
 * redraws the puzzle from it. InitProcess has to have created the record first, because without
 * one these methods return with nothing done.
 */
using System.Collections;
using System.Numerics;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Game.Animators;
using Keyhole.Game.Foundation;
using Keyhole.Game.Sound;
using Keyhole.Game.Stage;

namespace Keyhole.Game.Gimmicks;

/// <summary>The four kinds of puzzle, chosen by the manager's flags.</summary>
public enum GimmickKind { Dial, Sequence, Passcode, Sorting }

/// <summary>
/// A puzzle in the scene: its buttons feed inputs, which are saved at once under the puzzle's id,
/// compared with the answer and answered with the success or failure reaction. When the scene
/// starts it puts the puzzle back into the look its saved input implies.
/// </summary>
public class GimmickManager : Component
{
    /// <summary>
    /// Key of the record in the gimmick save file. With an empty id LoadRecord gives null, so the
    /// puzzle is neither restored nor judged and takes no input.
    /// </summary>
    public string _gimmickId = "";
    /// <summary>
    /// The position in this list is what sequence, passcode and sorting inputs store, so reordering
    /// the buttons changes the meaning of saved inputs and of the answer.
    /// </summary>
    public List<ButtonAnimator> _buttonList = [];
    public bool _isPasscodeGimmick;
    public bool _useOutputList;
    public List<TextLabel> _outputList = [];
    public bool _useOutputSpriteList;
    public List<SpriteRenderer> _outputSpriteList = [];
    public bool _useInputLampList;
    public List<SceneObject> _inputLampList = [];
    /// <summary>
    /// Symbols by button index. The lamp output draws none of them, but its length still limits
    /// which buttons are accepted there.
    /// </summary>
    public List<string> _passcodeList = [];
    public string _defaultPasscodeChar = "";
    public List<Sprite> _passcodeSpriteList = [];
    public Sprite? _defaultPasscodeSprite;
    public bool _isSequenceGimmick;
    /// <summary>
    /// When set, a sequence is judged press by press and holds only a correct beginning of the
    /// answer; otherwise it is judged as a whole once it is full.
    /// </summary>
    public bool _isAlwaysResetIncorrectInput;
    public Transform? _gimmickGauge;
    public MeshRenderer? _gimmickLampMesh;
    public bool _isSortingGimmick;
    /// <summary>
    /// Read by kind: the buttons in pressing order for a sequence or passcode, the piece standing
    /// in each slot for sorting, the value of each dial otherwise. Its length also decides when an
    /// input counts as full.
    /// </summary>
    public List<int> _answerList = [];
    /// <summary>
    /// When set, a full input just waits in the record, and CheckAnswer has to be called
    /// separately.
    /// </summary>
    public bool _useAnswerButton;
    /// <summary>A message shown after a wrong answer, so that a refused attempt says so in words as well as by the lamp.</summary>
    public bool _useIncorrectMessage;
    public string _incorrectMessageId = "";
    /// <summary>
    /// The first piece of a swap in progress, null between swaps. It is not saved, and while it is
    /// set UpdateInputValue does not check the answer.
    /// </summary>
    [NonSerialized] public ButtonAnimator? _lastSelectedButton;
    /// <summary>
    /// Poses by slot, not by piece: entry i is where button i stood on the first frame. The
    /// position, rotation and scale lists are filled together and share their length.
    /// </summary>
    [NonSerialized] public List<Vector3> _sortingDefaultPositionList = [];
    [NonSerialized] public List<Vector3> _sortingDefaultRotationList = [];
    [NonSerialized] public List<Vector3> _sortingDefaultScaleList = [];
    public Color _defaultColor = new(0.858f, 0.858f, 0.858f, 1f);
    public Color _incorrectColor = new(1f, 0.184f, 0.184f, 1f);
    public Color _correctColor = new(0.203f, 1f, 0.505f, 1f);
    public bool usePostLockMessage;
    public string postLockMessageId = "";
    /// <summary>
    /// Copy of the record's solved flag for quick queries, set when the record is loaded and when a
    /// correct answer is found.
    /// </summary>
    [NonSerialized] public bool _isExecuted;

    /// <summary>Seconds after a wrong sequence or passcode before the input is cleared.</summary>
    public const float IncorrectResetDelay = 0.5f;

    /// <summary>
    /// The flags are tested in this order and the first one set wins, so a puzzle marked both
    /// sequence and passcode is a sequence. With none set it is a dial puzzle.
    /// </summary>
    public GimmickKind Kind =>
        _isSequenceGimmick ? GimmickKind.Sequence
        : _isPasscodeGimmick ? GimmickKind.Passcode
        : _isSortingGimmick ? GimmickKind.Sorting
        : GimmickKind.Dial;

    public bool IsGimmickExecuted() => _isExecuted;
    public bool IsSequenceGimmick() => _isSequenceGimmick;
    public void SetSortingButton(ButtonAnimator? buttonAnimator) => _lastSelectedButton = buttonAnimator;
    public ButtonAnimator? GetLastSelectedButton() => _lastSelectedButton;

    protected override void OnFirstFrame()
    {
        if (Kind == GimmickKind.Sorting)
        {
            // The slot poses must be recorded before LoadProcess runs, because restoring a sorting
            // puzzle moves the pieces to poses taken from these lists. Read afterwards, they would
            // risk describing the shuffled order.
            _sortingDefaultPositionList.Clear();
            _sortingDefaultRotationList.Clear();
            _sortingDefaultScaleList.Clear();
            foreach (var b in _buttonList)
            {
                _sortingDefaultPositionList.Add(b.GetSortingButtonDefaultPosition());
                _sortingDefaultRotationList.Add(b.GetSortingButtonDefaultRotation());
                _sortingDefaultScaleList.Add(b.GetSortingButtonDefaultScale());
            }
        }
        LoadProcess();
    }

    // ---- the save record ----

    private SaveGimmick? LoadRecord()
    {
        if (string.IsNullOrEmpty(_gimmickId) || !SaveFiles.FileExists(Define.FILE_NAME_GIMMICKS)
            || !SaveFiles.KeyExists(_gimmickId, Define.FILE_NAME_GIMMICKS)) return null;
        var record = SaveFiles.Load<SaveGimmick?>(_gimmickId, Define.FILE_NAME_GIMMICKS);
        // Callers use the list without a null check, so a record saved without one gets an empty
        // list here.
        if (record != null) record.inputValueList ??= [];
        return record;
    }

    private void SaveRecord(SaveGimmick record)
    {
        SaveFiles.Save(_gimmickId, record, Define.FILE_NAME_GIMMICKS);
        StageManager.Trace("save", new { file = Define.FILE_NAME_GIMMICKS, key = _gimmickId });
    }

    /// <summary>Reports the puzzle's saved input to the play trace with a result ("open" when a visit begins).</summary>
    public void TraceSaved(string result) => Trace(result, LoadRecord()?.inputValueList);

    private void Trace(string result, List<int>? input) =>
        StageManager.Trace("gimmick", new { id = _gimmickId, kind = Kind.ToString().ToLowerInvariant(), input = input?.ToArray() ?? [], result });

    public void InitProcess()
    {
        // An existing record is left alone, so calling this again never wipes progress.
        if (string.IsNullOrEmpty(_gimmickId) || SaveFiles.KeyExists(_gimmickId, Define.FILE_NAME_GIMMICKS)) return;
        // Sorting and dial inputs have their full length from the start: four pieces give 0, 1, 2,
        // 3 and three dials give 0, 0, 0. Sequences and passcodes start empty and grow with each
        // press.
        var input = Kind switch
        {
            GimmickKind.Sorting => Enumerable.Range(0, _buttonList.Count).ToList(),
            GimmickKind.Dial => Enumerable.Repeat(0, _answerList.Count).ToList(),
            _ => new List<int>(),
        };
        SaveRecord(new SaveGimmick { gimmickId = _gimmickId, inputValueList = input, isExecuted = false });
    }

    // ---- input ----

    public void UpdateInputValue(int buttonIndex, int inputValueIndex)
    {
        var record = LoadRecord();
        if (record == null) return;
        var input = record.inputValueList!;
        switch (Kind)
        {
            case GimmickKind.Sequence:
                // Right and wrong presses alike are kept here; the mistake shows only when the
                // input is as long as the answer.
                if (!_isAlwaysResetIncorrectInput) input.Add(buttonIndex);
                else if (_answerList.Count > 0)
                {
                    // The input is a correct beginning of the answer, so its length is also the
                    // index of the press expected next.
                    int n = input.Count;
                    if (n < _answerList.Count)
                    {
                        // With the answer 2, 0, 1 and the input 2, pressing 0 gives 2, 0. Pressing
                        // 2 again counts as a new first press and leaves 2, while pressing 1
                        // resets the puzzle.
                        if (buttonIndex == _answerList[n]) input.Add(buttonIndex);
                        else if (buttonIndex == _answerList[0]) { input.Clear(); input.Add(buttonIndex); }
                        else
                        {
                            // A press off the answer starts over silently; the gauge keeps its length until the next press.
                            ResetInput(true);
                            // ResetInput has dealt with the record itself, so the save, trace and
                            // check below must not run on the input loaded before it.
                            return;
                        }
                    }
                }
                StageManager.Instance?.UpdateGaugeForGimmick(GetGaugeValue(input.Count, _answerList.Count));
                SaveRecord(record);
                break;
            case GimmickKind.Passcode:
                // A refused symbol changed nothing, so there is nothing to save, trace or check.
                if (!EnterSymbol(input, buttonIndex)) return;
                SaveRecord(record);
                break;
            case GimmickKind.Sorting:
                // Selecting or dropping a piece also returns false. A sorting input is full at all
                // times, so going on from here would judge an order the player has not touched.
                if (!Sort(input, buttonIndex)) return;
                SaveRecord(record);
                break;
            default:
                // The input was sized when the puzzle was first opened; a later stage may have more dials.
                if (buttonIndex < 0 || buttonIndex >= _answerList.Count) return;
                // The list must reach the answer's length before it is indexed, or a dial beyond
                // the old length would throw.
                FitDialInput(input);
                input[buttonIndex] = inputValueIndex;
                SaveRecord(record);
                break;
        }
        Trace("input", input);
        // Dial and sorting inputs are already full, so they are checked after each change; a
        // sequence or passcode is checked on the press that fills it.
        if (!_useAnswerButton && input.Count == _answerList.Count && _lastSelectedButton == null) CheckAnswer();
    }

    // A passcode symbol goes into the next free position of the first output the puzzle shows.
    private bool EnterSymbol(List<int> input, int buttonIndex)
    {
        int n = input.Count;
        if (buttonIndex < 0) return false;
        if (_useOutputList)
        {
            // Refuses a press when the positions are used up or the button has no symbol. The
            // input is added to only at the end, so a refusal leaves it as it was.
            if (n >= _outputList.Count || buttonIndex >= _passcodeList.Count) return false;
            if (_outputList[n] is { } label) label.Text = _passcodeList[buttonIndex];
        }
        else if (_useOutputSpriteList)
        {
            if (n >= _outputSpriteList.Count || buttonIndex >= _passcodeSpriteList.Count) return false;
            if (_outputSpriteList[n] is { } renderer) renderer.Sprite = _passcodeSpriteList[buttonIndex];
        }
        else if (_useInputLampList)
        {
            if (n >= _inputLampList.Count || buttonIndex >= _passcodeList.Count) return false;
            // A lamp shows that a position is filled, not which button filled it.
            _inputLampList[n]?.SetActive(true);
        }
        else return false;
        input.Add(buttonIndex);
        return true;
    }

    /// <summary>The sorting step: select a piece, swap it with the next one, or drop the selection. True when the order changed.</summary>
    private bool Sort(List<int> input, int buttonIndex)
    {
        if (buttonIndex < 0 || buttonIndex >= _buttonList.Count) return false;
        var released = _buttonList[buttonIndex];
        var selected = _lastSelectedButton;
        // The first tap only remembers the piece; the order changes on the second tap, on another
        // piece.
        if (selected == null)
        {
            _lastSelectedButton = released;
            return false;
        }
        // Tapping the selected piece again cancels the selection.
        if (selected == released)
        {
            selected.SetButtonOff();
            selected.SetSortingButtonTapped(false);
            _lastSelectedButton = null;
            return false;
        }
        // The input lists the piece in each slot, so searching for a piece gives its slot. With 2,
        // 0, 1, swapping pieces 2 and 1 finds slots 0 and 2 and writes 1, 0, 2.
        int s1 = input.IndexOf(selected._buttonIndex), s2 = input.IndexOf(buttonIndex);
        // A slot is -1 when the piece is missing from the input. The upper bound guards the pose
        // lists, which PlaceInSlot indexes without a check.
        bool posed = s1 >= 0 && s2 >= 0 && s1 < _sortingDefaultPositionList.Count && s2 < _sortingDefaultPositionList.Count;
        if (!posed)
        {
            // A swap with a piece that stands in no slot would write a wrong order: both pieces go back
            // to rest where they are and nothing is saved.
            World.Log.Warn($"GimmickManager:UpdateInputValue: {_gimmickId}: pieces {selected._buttonIndex} and {buttonIndex} are not both in a slot; the swap is refused");
            selected.SetButtonOff();
            released.SetButtonOff();
            selected.SetSortingButtonTapped(false);
            released.SetSortingButtonTapped(false);
            _lastSelectedButton = null;
            return false;
        }
        // Both slots were looked up before this write; after it the released piece stands in the
        // list twice and a search could find the wrong one.
        input[s1] = buttonIndex;
        input[s2] = selected._buttonIndex;
        PlaceInSlot(released, s1);
        PlaceInSlot(selected, s2);
        released.SetSortingButtonTapped(false);
        selected.SetSortingButtonTapped(false);
        // Cleared before returning true, because UpdateInputValue checks the answer only when no
        // piece is selected.
        _lastSelectedButton = null;
        return true;
    }

    private void PlaceInSlot(ButtonAnimator piece, int slot) =>
        piece.SetSortingButtonTransform(_sortingDefaultPositionList[slot], _sortingDefaultRotationList[slot], _sortingDefaultScaleList[slot]);

    /// <summary>
    /// Makes the input as long as the answer while keeping the values that fit: 3, 1 becomes 3, 1,
    /// 0, 0 for four dials and 3 for one.
    /// </summary>
    private void FitDialInput(List<int> input)
    {
        while (input.Count < _answerList.Count) input.Add(0);
        if (input.Count > _answerList.Count) input.RemoveRange(_answerList.Count, input.Count - _answerList.Count);
    }

    // ---- the answer ----

    private bool IsAnswer(List<int> input) => input.Count == _answerList.Count && input.SequenceEqual(_answerList);

    /// <summary>
    /// Judges what is saved, not what the caller holds, so an input has to be saved before this is
    /// called.
    /// </summary>
    public void CheckAnswer()
    {
        World.Log.Info("GimmickManager:CheckAnswer");
        var record = LoadRecord();
        if (record == null) return;
        var stage = StageManager.Instance;
        if (IsAnswer(record.inputValueList!))
        {
            // The solved state is saved before the sound and the stage's reaction, so whatever
            // they set off already reads the puzzle as solved.
            record.isExecuted = true;
            _isExecuted = true;
            SaveRecord(record);
            SoundManager.Instance?.PlaySE("gimmick_clear");
            Trace("correct", record.inputValueList);
            stage?.GimmickExcuted();
            return;
        }
        Trace("incorrect", record.inputValueList);
        var kind = Kind;
        // A dial or sorting puzzle without an answer button is checked after each change and is
        // wrong at most steps on the way, so it stays silent. A passcode without one gets no
        // reaction here either, only the reset below.
        if (_useAnswerButton || kind == GimmickKind.Sequence)
        {
            SoundManager.Instance?.PlaySE("gimmick_ng");
            stage?.StartGimmickIncorrectAnimation();
            if (_useIncorrectMessage && !string.IsNullOrEmpty(_incorrectMessageId)) stage?.ShowMessage(_incorrectMessageId);
        }
        // Dials and sorted pieces stay as they are after a wrong answer, so the player can go on
        // from there.
        if (kind is GimmickKind.Sequence or GimmickKind.Passcode) StartRoutine(ResetAfterIncorrect());
    }

    private IEnumerator ResetAfterIncorrect()
    {
        // Adds up frame times instead of waiting in real seconds; the wrong input stays visible
        // and saved until the sum has passed the delay.
        float t = 0f;
        while (t <= IncorrectResetDelay)
        {
            t += World.Time.DeltaTime;
            yield return null;
        }
        ResetInput(true);
    }

    /// <summary>
    /// The flag matters only to a passcode: true empties it, false takes back the last symbol, so
    /// 4, 1, 7 becomes 4, 1. The other kinds return to their starting input either way.
    /// </summary>
    public void ResetInput(bool allClear)
    {
        World.Log.Info("GimmickManager:ResetInput");
        var record = LoadRecord();
        if (record == null) return;
        var input = record.inputValueList!;
        switch (Kind)
        {
            case GimmickKind.Sequence:
                // With nothing accepted yet there is nothing to undo, so a wrong first press
                // causes no save and no trace.
                if (_isAlwaysResetIncorrectInput && input.Count == 0) return;
                input.Clear();
                foreach (var b in _buttonList)
                    if (b._isUniqueButton) ReleaseUnique(b);
                ResetValues();
                break;
            case GimmickKind.Passcode:
                if (input.Count == 0) return;
                if (allClear) input.Clear();
                else input.RemoveAt(input.Count - 1);
                DrawPasscode(input);
                break;
            case GimmickKind.Sorting:
                foreach (var b in _buttonList)
                {
                    b.ResetSortingButtonState();
                    b.SetSortingButtonTapped(false);
                }
                // Back to piece i in slot i, the same order InitProcess starts with.
                input.Clear();
                input.AddRange(Enumerable.Range(0, _buttonList.Count));
                break;
            default:
                input.Clear();
                input.AddRange(Enumerable.Repeat(0, _answerList.Count));
                ResetValues();
                break;
        }
        SaveRecord(record);
        Trace("reset", input);
    }

    private static void ReleaseUnique(ButtonAnimator b)
    {
        b.SetButtonOff();
        b.SetUniqueButtonTapped(false);
        b.ChangeLinkedObjectEnabled(false);
    }

    // Every button back to value 0, with its lever and linked object.
    private void ResetValues()
    {
        foreach (var b in _buttonList)
        {
            // The value comes first: the lever call takes no value of its own and has to follow
            // the one the button now holds.
            b.ChangeButtonState(0);
            if (b._isLeverButton) b.ChangeLeverButtonState();
            if (b._useLinkedObject) b.ChangeLinkedObjectState(0, false);
        }
    }

    // Each position shows its entry's symbol (or a lit lamp), the rest the default symbol (or a dark lamp).
    private void DrawPasscode(List<int> input)
    {
        // Each output whose flag is set is redrawn, whereas EnterSymbol writes only to the first.
        // With the input 2 and three labels, the first shows symbol 2 and the others the default.
        if (_useOutputList)
            for (int i = 0; i < _outputList.Count; i++)
                if (_outputList[i] is { } label)
                    label.Text = i < input.Count && input[i] >= 0 && input[i] < _passcodeList.Count ? _passcodeList[input[i]] : _defaultPasscodeChar;
        if (_useOutputSpriteList)
            for (int i = 0; i < _outputSpriteList.Count; i++)
                if (_outputSpriteList[i] is { } renderer)
                    renderer.Sprite = i < input.Count && input[i] >= 0 && input[i] < _passcodeSpriteList.Count ? _passcodeSpriteList[input[i]] : _defaultPasscodeSprite;
        if (_useInputLampList)
            for (int i = 0; i < _inputLampList.Count; i++)
            {
                var lamp = _inputLampList[i];
                bool lit = i < input.Count;
                if (lamp != null && lamp.ActiveSelf != lit) lamp.SetActive(lit);
            }
    }

    // ---- restore ----

    public void LoadProcess()
    {
        World.Log.Info("GimmickManager:LoadProcess");
        // Runs before the load below, so a solved record read there already holds the current
        // answer.
        RecoverSaveDataForGimmick();
        var record = LoadRecord();
        if (record == null) return;
        World.Log.Info("ギミック「" + _gimmickId + "」あり");
        _isExecuted = record.isExecuted;
        var input = record.inputValueList!;
        // Only unsolved input is repaired; a solved one has been matched to the answer above and
        // must not be cut or cleared.
        if (!record.isExecuted && RepairInput(input))
        {
            World.Log.Warn($"GimmickManager:LoadProcess: {_gimmickId}: the saved input did not fit the puzzle and was repaired");
            SaveRecord(record);
        }
        switch (Kind)
        {
            case GimmickKind.Sequence: RestoreSequence(input); break;
            case GimmickKind.Passcode: DrawPasscode(input); break;
            case GimmickKind.Sorting: RestoreSorting(input); break;
            default: RestoreDial(input); break;
        }
        // Every solved puzzle with a lamp shows it lit, whatever its kind.
        if (record.isExecuted) ChangeLampColorForCorrect();
        Trace("restored", input);
    }

    private void RestoreSequence(List<int> input)
    {
        // Presses per button, which is the value each button has reached: the input 1, 0, 1 leaves
        // button 0 at 1 and button 1 at 2.
        var counts = new int[_buttonList.Count];
        foreach (var b in _buttonList)
        {
            if (b._isUniqueButton)
            {
                ReleaseUnique(b);
                b.ChangeButtonState(0);
            }
            // Linked objects step on from where they stand: start the replay from their rest pose.
            else if (b._useLinkedObject) { b.ChangeButtonState(0); b.ChangeLinkedObjectState(0, false); }
        }
        bool anyLever = false;
        foreach (var entry in input)
        {
            // Solved input skips the repair, so an index without a button can still turn up here.
            if (entry < 0 || entry >= _buttonList.Count) continue;
            var b = _buttonList[entry];
            if (b._isUniqueButton)
            {
                b.SetButtonOn();
                b.SetUniqueButtonTapped(true);
                b.ChangeLinkedObjectEnabled(true);
                // A unique button is either pressed or not, so its value is 1 and it is left out
                // of the counts.
                b.ChangeButtonState(1);
                continue;
            }
            counts[entry]++;
            // Levers are only counted here and are set once below, straight to their final value.
            if (b._isLeverButton) { anyLever = true; continue; }
            b.ChangeButtonState(counts[entry]);
            // Called once per entry, in the saved order, because the linked object moves on with
            // each call.
            if (b._useLinkedObject) b.ChangeLinkedObjectState(entry, true);
        }
        if (anyLever)
            for (int i = 0; i < _buttonList.Count; i++)
                if (_buttonList[i]._isLeverButton)
                {
                    // Levers that were never pressed have a count of 0 and are set to rest here as
                    // well.
                    _buttonList[i].ChangeButtonState(counts[i]);
                    _buttonList[i].ChangeLeverButtonState();
                }
        UpdateGaugeScale(GetGaugeValue(input.Count, _answerList.Count));
    }

    private void RestoreSorting(List<int> input)
    {
        // A selection is not part of the save, so a restored puzzle starts without one.
        _lastSelectedButton = null;
        for (int slot = 0; slot < input.Count && slot < _sortingDefaultPositionList.Count; slot++)
        {
            // The saved 2, 0, 1 puts piece 2 in slot 0, piece 0 in slot 1 and piece 1 in slot 2.
            int index = input[slot];
            if (index < 0 || index >= _buttonList.Count) continue;
            var piece = _buttonList[index];
            piece.SetSortingButtonTapped(false);
            PlaceInSlot(piece, slot);
        }
    }

    private void RestoreDial(List<int> input)
    {
        for (int i = 0; i < _buttonList.Count && i < input.Count; i++)
        {
            var b = _buttonList[i];
            b.ChangeButtonState(input[i]);
            if (b._isLeverButton) b.ChangeLeverButtonState();
            // Uses the value the button holds after the change above, not the saved number.
            if (b._useLinkedObject) b.ChangeLinkedObjectState(b._valueIndex, false);
        }
    }

    /// <summary>
    /// Fits an unsolved saved input to the puzzle as it is now (an edited or old save, a stage that
    /// gained buttons, a game closed during the pause after a wrong answer). True when it changed.
    /// </summary>
    private bool RepairInput(List<int> input)
    {
        // A correct but unsolved input, such as one waiting for the answer button or written by
        // AutoAnswer, must survive; the rule for full inputs below could clear it.
        if (IsAnswer(input)) return false;
        // The list is edited in place, so a copy is needed to tell at the end whether anything
        // changed.
        var before = input.ToArray();
        int buttons = _buttonList.Count;
        switch (Kind)
        {
            case GimmickKind.Sequence:
            case GimmickKind.Passcode:
                input.RemoveAll(i => i < 0 || i >= buttons);
                // Without an answer button a full input is checked at once; one left unsolved can only
                // be the last attempt, which would have been cleared, and would block every later press.
                if (!_useAnswerButton && input.Count >= _answerList.Count) input.Clear();
                // This mode keeps only a correct beginning: with the answer 2, 0, 1 a saved 2, 0
                // stays and a saved 2, 1 is cleared.
                if (Kind == GimmickKind.Sequence && _isAlwaysResetIncorrectInput && !input.SequenceEqual(_answerList.Take(input.Count))) input.Clear();
                if (Kind == GimmickKind.Passcode && input.Count > PasscodePositions) input.RemoveRange(PasscodePositions, input.Count - PasscodePositions);
                break;
            case GimmickKind.Sorting:
                // A valid order names each piece exactly once. With three pieces, 0, 2, 2 fails
                // and becomes 0, 1, 2, since a missing piece could never be swapped.
                if (input.Count != buttons || !input.Order().SequenceEqual(Enumerable.Range(0, buttons)))
                {
                    input.Clear();
                    input.AddRange(Enumerable.Range(0, buttons));
                }
                break;
            default:
                FitDialInput(input);
                for (int i = 0; i < input.Count; i++)
                    if (input[i] < 0) input[i] = 0;
                break;
        }
        return !input.SequenceEqual(before);
    }

    /// <summary>
    /// Tests the flags in the same order as EnterSymbol, so both agree on how many symbols fit.
    /// Without an output it is 0.
    /// </summary>
    private int PasscodePositions =>
        _useOutputList ? _outputList.Count : _useOutputSpriteList ? _outputSpriteList.Count : _useInputLampList ? _inputLampList.Count : 0;

    /// <summary>A solved record shows the answer: an input that differs from it (the answer changed since) is rewritten.</summary>
    public void RecoverSaveDataForGimmick()
    {
        var record = LoadRecord();
        // An empty answer is skipped, as copying it would wipe the solved input.
        if (record is not { isExecuted: true } || _answerList.Count == 0) return;
        if (IsAnswer(record.inputValueList!)) return;
        // A new list, so later edits to the record's input cannot alter the answer itself.
        record.inputValueList = [.. _answerList];
        SaveRecord(record);
    }

    /// <summary>
    /// Saves the answer as if it had been entered, redraws the puzzle from the record, then lets
    /// CheckAnswer mark it solved and give the usual success reaction.
    /// </summary>
    public void AutoAnswer()
    {
        World.Log.Info("GimmickManager:AutoAnswer");
        var record = LoadRecord();
        if (record == null) return;
        record.inputValueList = [.. _answerList];
        SaveRecord(record);
        Trace("auto", record.inputValueList);
        StageManager.Instance?.UpdateGaugeForGimmick(GetGaugeValue(record.inputValueList.Count, _answerList.Count));
        LoadProcess();
        CheckAnswer();
    }

    // ---- gauge and lamp ----

    public float GetGaugeValue()
    {
        var record = LoadRecord();
        if (record == null || record.inputValueList!.Count == 0) return 0f;
        return GetGaugeValue(record.inputValueList.Count, _answerList.Count);
    }

    /// <summary>
    /// The filled share of the answer: 2 of 4 gives 0.5. The cast keeps the division from being a
    /// whole-number one, and an empty answer gives 0 instead of dividing by zero.
    /// </summary>
    public float GetGaugeValue(int inputCount, int answerCount) =>
        inputCount <= 0 || answerCount <= 0 ? 0f : (float)inputCount / answerCount;

    public bool IsGaugeAvailable() => _gimmickGauge != null;

    public void UpdateGaugeScale(float gaugeValue)
    {
        // Only the x scale carries the value; y and z are set to 1, whatever the scene gave them.
        if (_gimmickGauge != null) _gimmickGauge.LocalScale = new Vector3(gaugeValue, 1, 1);
    }

    public void ResetGaugeScale() => UpdateGaugeScale(0f);

    public void ChangeLampColorForDefault() => SetLampColor(_defaultColor);
    public void ChangeLampColorForIncorrect() => SetLampColor(_incorrectColor);
    public void ChangeLampColorForCorrect() => SetLampColor(_correctColor);

    /// <summary>The lamp's colour is that of its second material (its glass); a lamp of one material uses that one.</summary>
    public Color? LampColor => _gimmickLampMesh is { Materials.Count: > 0 } lamp ? lamp.Materials[Math.Min(1, lamp.Materials.Count - 1)].Color : null;

    private void SetLampColor(Color colour)
    {
        // A puzzle without a lamp, or with a lamp that has no material, ignores colour changes, so
        // callers need not check first.
        if (_gimmickLampMesh is not { Materials.Count: > 0 } lamp) return;
        lamp.GetOwnMaterial(Math.Min(1, lamp.Materials.Count - 1)).Color = colour;
    }
}
