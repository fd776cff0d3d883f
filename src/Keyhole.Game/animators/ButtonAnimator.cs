/*
 * Turns presses and releases on a scene object into a puzzle value and a visible reaction, then
 * passes the result to the gimmick. OnPointerDown shows the pressed look; OnPointerUp advances
 * _valueIndex, then either snaps the parts at once or builds a tween sequence, and Report comes
 * last on both paths. The looks, the lever and the linked object share _valueIndex, and wrapping
 * writes it back, so it has to change before they are updated. OnCreate must run first, because it
 * records the poses that snapped releases and resets return to. While a timed sequence runs,
 * _isAnimating and the stage's touch gate hold back further input.
 */
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Engine.UI;
using Keyhole.Game.Gimmicks;
using Keyhole.Game.Sound;
using Keyhole.Game.Stage;

namespace Keyhole.Game.Animators;

/// <summary>
/// The input element of a puzzle: a button, key, dial, lever, tile or movable piece pressed directly
/// in the scene. It animates itself (press and release, a value shown as text, sprite or colour, a
/// lever pose, a linked object that follows the value) and then reports to its gimmick.
/// </summary>
public class ButtonAnimator : Component, IPointerDownHandler, IPointerUpHandler
{
    public Transform? _targetObject;
    /// <summary>
    /// Chooses the path: when set, the press shows nothing and the whole press-and-release motion
    /// plays as a sequence on release; otherwise the parts snap on press and again on release.
    /// </summary>
    public bool _useTimeAndAnimation;
    public bool _usePosition;
    /// <summary>
    /// An offset, not a target pose: it is added to the rest pose when snapping, and to the pose
    /// found at release when timed.
    /// </summary>
    public Vector3 _additionValueForPosition;
    public bool _useRotation;
    public Vector3 _additionValueForRotation;
    public bool _useScale;
    public Vector3 _additionValueForScale;
    /// <summary>
    /// The pose at creation. Unlike the rest pose it does not follow a sorting piece to a new slot,
    /// so a reset can bring the piece home.
    /// </summary>
    [NonSerialized] public Vector3 _defaultPosition, _defaultRotation, _defaultScale;
    public float _onDelayTime;
    public float _onTime = 0.25f;
    public float _offDelayTime;
    /// <summary>
    /// Also the duration of the lever's motion on the timed path.
    /// </summary>
    public float _offTime = 0.25f;
    public float _onSoundDelayTime;
    public string _onSound = "button_switch1";
    public float _offSoundDelayTime;
    public string _offSound = "button_switch2";
    public GimmickManager? _gimmickManager;
    public int _buttonIndex;
    public bool _useTextMesh;
    public TextLabel? _textMesh;
    public List<string> _charList = [];
    public bool _useSprite;
    public SpriteRenderer? _sprite;
    public List<Sprite> _spriteList = [];
    public bool _useSpriteColor;
    public List<Color> _spriteColorList = [];
    public bool _useMesh;
    public MeshRenderer? _mesh;
    public List<Color> _meshColorList = [];
    /// <summary>
    /// The current value, shared by every look and sent to the gimmick. It is an index into the
    /// lists above and is wrapped by whichever looks are switched on.
    /// </summary>
    public int _valueIndex;
    public bool _useLinkedObject;
    public Transform? _linkedObject;
    public bool _useLinkedObjectEnabled;
    /// <summary>
    /// The active state the linked object takes once the button is tapped; untapping gives it the
    /// opposite state.
    /// </summary>
    public bool _linkedObjectEnabled;
    public float _delayLinkedTime;
    public float _linkedTime = 0.25f;
    public float _linkedSoundDelayTime;
    public string _linkedSound = "";
    /// <summary>
    /// The number of steps before the linked object starts over. With 4, the values 0 to 3 each
    /// have a pose and 4 becomes 0.
    /// </summary>
    public int _maxCountForLinkedObject;
    public bool _useAdditionValueForLinkedObjectPosition;
    public Vector3 _additionValueForLinkedObjectPosition;
    public bool _useAdditionValueForLinkedObjectRotation;
    /// <summary>
    /// Read only on the timed path. The rotation is then one more turn about world axes on each
    /// release, not a pose worked out from the value.
    /// </summary>
    public bool _useWorldAxisAddRotateMode;
    public Vector3 _additionValueForLinkedObjectRotation;
    public bool _useAdditionValueForLinkedObjectScale;
    public Vector3 _additionValueForLinkedObjectScale;
    [NonSerialized] public Vector3 _defaultPositionForLinkedObject, _defaultRotationForLinkedObject, _defaultScaleForLinkedObject;
    public bool _isUniqueButton;
    /// <summary>
    /// While true, presses and releases are ignored, so a unique button counts once until something
    /// clears the flag.
    /// </summary>
    [NonSerialized] public bool _isUniqueButtonTapped;
    public bool _isSortingButton;
    public bool _isKeepingPositionY;
    [NonSerialized] public bool _isSortingButtonTapped;
    public bool _isOutputButton;
    public bool _isLeverButton;
    public Transform? _leverObject;
    public bool _useLeverPosition;
    public List<Vector3> _leverPositionList = [];
    public bool _useLeverRotation;
    public List<Vector3> _leverRotationList = [];
    public bool _isResetButton;
    public bool _useClear1Char;
    public bool _isAnswerButton;
    public EventBindingList ButtonPressed = new();
    public EventBindingList ButtonReleased = new();
    /// <summary>
    /// True from the start of the timed sequence to its completion; both pointer handlers return
    /// early meanwhile.
    /// </summary>
    [NonSerialized] public bool _isAnimating;

    // A sorting piece rests in the pose of the slot it was last put into; its pressed look is taken
    // from there, so a piece that left its own slot still lifts and settles where it stands.
    [NonSerialized] private Vector3 _restPosition, _restRotation, _restScale;

    /// <summary>Automation names of a gimmick's scene objects.</summary>
    public const string ButtonNamePrefix = "GimmickButton_", AnswerNamePrefix = "GimmickAnswer_", ResetNamePrefix = "GimmickResetButton_";

    /// <summary>
    /// The slot of the gimmick's input that Report fills; it also ends the automation name of an
    /// ordinary button.
    /// </summary>
    public int ButtonIndex => _buttonIndex;
    public bool IsResetButton() => _isResetButton;
    public bool IsAnswerButton() => _isAnswerButton;
    public bool IsAvailableLinkedObject() => _useLinkedObject;
    public bool IsUniqueButton() => _isUniqueButton;
    public bool IsSortingButton() => _isSortingButton;
    public bool IsOutputButton() => _isOutputButton;
    public bool IsLeverButton() => _isLeverButton;
    public bool IsUniqueButtonTapped() => _isUniqueButtonTapped;
    public bool IsSortingButtonTapped() => _isSortingButtonTapped;
    /// <summary>
    /// Gives the creation pose, not the pose of the slot the piece now rests in.
    /// </summary>
    public Vector3 GetSortingButtonDefaultPosition() => _defaultPosition;
    public Vector3 GetSortingButtonDefaultRotation() => _defaultRotation;
    public Vector3 GetSortingButtonDefaultScale() => _defaultScale;

    /// <summary>Value buttons advance a value on release; answer, reset, output and sorting buttons do not.</summary>
    public bool IsValueButton => !_isAnswerButton && !_isResetButton && !_isOutputButton && !_isSortingButton;

    /// <summary>The stable name automation taps this button by, or null for a button of no gimmick.</summary>
    public string? AutomationName()
    {
        // The answer role is tested before the reset role, the same order as in Report. With
        // gimmick id 7 and button index 2, an ordinary button becomes GimmickButton_7_2.
        if (_gimmickManager == null) return null;
        var id = _gimmickManager._gimmickId;
        if (_isAnswerButton) return AnswerNamePrefix + id;
        if (_isResetButton) return ResetNamePrefix + id;
        return $"{ButtonNamePrefix}{id}_{_buttonIndex}";
    }

    protected override void OnCreate()
    {
        if (_targetObject != null)
        {
            // Default and rest start out equal; only SetSortingButtonTransform parts them later.
            _defaultPosition = _restPosition = _targetObject.LocalPosition;
            _defaultRotation = _restRotation = _targetObject.LocalEulerAngles;
            _defaultScale = _restScale = _targetObject.LocalScale;
        }
        if (_useLinkedObject && _linkedObject != null)
        {
            _defaultPositionForLinkedObject = _linkedObject.LocalPosition;
            _defaultRotationForLinkedObject = _linkedObject.LocalEulerAngles;
            _defaultScaleForLinkedObject = _linkedObject.LocalScale;
        }
        // Replaces the object's authored name, so a lookup by the old name fails after creation.
        if (AutomationName() is { } name) SceneObject.Name = name;
    }

    // ---- pointer ----

    private bool GimmickSolved => _gimmickManager != null && _gimmickManager.IsGimmickExecuted();

    // The gate of the stage, and the side of the view the button belongs to: a button of the item
    // scene answers only while an item is inspected, a button of the room only while none is.
    private bool TouchAvailable()
    {
        var stage = StageManager.Instance;
        // With no stage manager there is no gate and no item view to respect, so the touch is
        // accepted.
        if (stage == null) return true;
        if (stage.GateRefusesPress()) return false;
        return stage.IsInItemScene(Transform) == stage.IsAvailableItemCamera();
    }

    // A press on the item waits until the model has come to rest; its buttons lie where it rests.
    private bool PressAvailable()
    {
        if (!TouchAvailable()) return false;
        var stage = StageManager.Instance;
        return stage == null || !stage.IsAvailableItemCamera() || stage.IsItemAtRest();
    }

    /// <summary>
    /// The checks come before ButtonPressed, so a refused press fires no binding, look or sound.
    /// </summary>
    public void OnPointerDown(PointerEventData? e)
    {
        World.Log.Info("ButtonAnimator:OnPointerDown");
        if (_isAnimating || GimmickSolved || !PressAvailable()) return;
        if (_isUniqueButton && _isUniqueButtonTapped) return;
        if (_isSortingButton && _isSortingButtonTapped) return;
        ButtonPressed?.Invoke();
        // On the timed path the target must stay in its unpressed pose here, because ReleaseTimed
        // reads that pose as the one to return to.
        if (_useTimeAndAnimation) return;
        SetButtonOn();
        PlaySound(_onSound);
    }

    public void OnPointerUp(PointerEventData? e)
    {
        World.Log.Info("ButtonAnimator:OnPointerUp");
        if (_isAnimating || GimmickSolved || !TouchAvailable()) return;
        if (_isUniqueButton && _isUniqueButtonTapped) return;
        // Bindings run before the value advances, so a handler that reads _valueIndex sees the old
        // value.
        ButtonReleased?.Invoke();
        // Done before either release path, since the lever, the linked object and the report all
        // use the new value.
        if (IsValueButton) ChangeButtonState(_valueIndex + 1);
        if (_useTimeAndAnimation) ReleaseTimed();
        else ReleaseImmediate();
    }

    private void ReleaseImmediate()
    {
        PlaySound(_offSound);
        // Unique and sorting buttons skip SetButtonOff and so keep their pressed look; other
        // buttons return to rest.
        if (_isUniqueButton)
        {
            _isUniqueButtonTapped = true;
            ChangeLinkedObjectEnabled(true);
        }
        else if (_isSortingButton) _isSortingButtonTapped = true;
        else SetButtonOff();
        // Must follow SetButtonOff: when no lever object is named the lever is the target itself,
        // and the rest pose would otherwise overwrite the lever pose.
        if (_isLeverButton) ChangeLeverButtonState();
        if (_useLinkedObject && _linkedObject != null)
        {
            // May set the value back to 0, so it has to come before the report.
            ChangeLinkedObjectState(_valueIndex, false);
            PlaySound(_linkedSound);
        }
        Report();
    }

    private void ReleaseTimed()
    {
        // With no target there is nothing to time, so the gimmick hears at once.
        if (_targetObject == null) { Report(); return; }
        var target = _targetObject;
        var stage = StageManager.Instance;
        var sequence = World.Tweens.Sequence();
        sequence.OnStart(() =>
        {
            // Closes the gate for the whole stage, not just this button; OnComplete is what opens
            // it again.
            stage?.SetAvailableTouch(false);
            _isAnimating = true;
        });
        // The gate opens before the report, so that a reaction the report starts keeps it closed.
        sequence.OnComplete(() =>
        {
            _isAnimating = false;
            stage?.SetAvailableTouch(true);
            Report();
        });

        // Read once, before any tween runs, so the off phase returns to exactly this pose however
        // far the on phase moved the target.
        var position = target.LocalPosition;
        var rotation = target.LocalEulerAngles;
        var scale = target.LocalScale;
        sequence.Append(new DelayTween(_onDelayTime, null));
        sequence.AppendInterval(_onDelayTime);
        if (_usePosition) sequence.Join(target.LocalMove(position + _additionValueForPosition, _onTime));
        if (_useRotation) sequence.Join(target.LocalRotate(rotation + _additionValueForRotation, _onTime, RotateMode.Direct));
        if (_useScale) sequence.Join(target.ScaleTo(scale + _additionValueForScale, _onTime));
        sequence.Join(SoundCall(_onSound, _onSoundDelayTime));
        // Lever motions of pieces that stay pressed start with the press.
        if (_isUniqueButton || _isSortingButton)
        {
            if (_isUniqueButton)
            {
                // Set while the sequence is being built, so the tapped state and the linked
                // object's visibility change before the motion ends.
                _isUniqueButtonTapped = true;
                ChangeLinkedObjectEnabled(true);
            }
            else _isSortingButtonTapped = true;
        }
        else
        {
            sequence.Append(new DelayTween(_offDelayTime, null));
            sequence.AppendInterval(_offDelayTime);
            if (_usePosition) sequence.Join(target.LocalMove(position, _offTime));
            if (_useRotation) sequence.Join(target.LocalRotate(rotation, _offTime, RotateMode.Direct));
            if (_useScale) sequence.Join(target.ScaleTo(scale, _offTime));
            sequence.Join(SoundCall(_offSound, _offSoundDelayTime));
        }
        if (_isLeverButton) StartLeverButtonAnimation(sequence);
        // Wraps _valueIndex now, during building, so the report made on completion already sends
        // the wrapped value.
        if (_useLinkedObject && _linkedObject != null) StartLinkedObjectAnimation(sequence, _valueIndex);
        sequence.Play();
    }

    /// <summary>
    /// An empty name still gives a tween of the same delay, only without a callback, so callers can
    /// join it without a test.
    /// </summary>
    private DelayTween SoundCall(string sound, float delay) =>
        new(delay, string.IsNullOrEmpty(sound) ? null : () => SoundManager.Instance?.PlaySE(sound));

    private static void PlaySound(string sound)
    {
        if (!string.IsNullOrEmpty(sound)) SoundManager.Instance?.PlaySE(sound);
    }

    /// <summary>
    /// Without a gimmick the button only animates. An output or sorting button reaches the last
    /// branch with a value its release did not advance.
    /// </summary>
    private void Report()
    {
        var gimmick = _gimmickManager;
        if (gimmick == null) return;
        if (_isAnswerButton) gimmick.CheckAnswer();
        else if (_isResetButton)
        {
            // The flag is passed inverted: true asks for a one-character clear, so ResetInput gets
            // false.
            gimmick.ResetInput(!_useClear1Char);
            if (gimmick.IsSequenceGimmick() && gimmick.IsGaugeAvailable()) gimmick.ResetGaugeScale();
        }
        else gimmick.UpdateInputValue(_buttonIndex, _valueIndex);
    }

    // ---- looks ----

    public void SetButtonOn()
    {
        if (_targetObject == null) return;
        // Each channel moves only if it is at rest, within about 0.00001 units. A target already
        // pressed, or left in a lever pose, stays where it is.
        if (_usePosition && Near(_targetObject.LocalPosition, _restPosition)) _targetObject.LocalPosition = _restPosition + _additionValueForPosition;
        if (_useRotation && Near(_targetObject.LocalEulerAngles, _restRotation)) _targetObject.LocalEulerAngles = _restRotation + _additionValueForRotation;
        if (_useScale && Near(_targetObject.LocalScale, _restScale)) _targetObject.LocalScale = _restScale + _additionValueForScale;
    }

    /// <summary>
    /// Needs no such test: each channel in use is set to the rest pose from wherever it stands.
    /// </summary>
    public void SetButtonOff()
    {
        if (_targetObject == null) return;
        if (_usePosition) _targetObject.LocalPosition = _restPosition;
        if (_useRotation) _targetObject.LocalEulerAngles = _restRotation;
        if (_useScale) _targetObject.LocalScale = _restScale;
    }

    /// <summary>
    /// Stores the value, then lets each look in use wrap it and show it. A look further down
    /// therefore sees the index an earlier one left. A negative index is not wrapped, and the range
    /// tests then leave the text, sprite and colour unchanged.
    /// </summary>
    public void ChangeButtonState(int receivedIndex)
    {
        World.Log.Info("ButtonAnimator:ChangeButtonState");
        _valueIndex = receivedIndex;
        if (_useTextMesh)
        {
            int n = _charList.Count;
            // Subtracts the count once, which is enough for steps of one: with three entries, a
            // release at index 2 passes 3, which becomes 0. An empty list subtracts nothing.
            if (_valueIndex >= n) _valueIndex -= n;
            if (_textMesh != null && _valueIndex >= 0 && _valueIndex < n) _textMesh.Text = _charList[_valueIndex] ?? "";
        }
        if (_useSprite)
        {
            int n = _spriteList.Count;
            if (_valueIndex >= n) _valueIndex -= n;
            if (_sprite != null && _valueIndex >= 0 && _valueIndex < n)
            {
                _sprite.Sprite = _spriteList[_valueIndex];
                // A colour list shorter than the sprite list is allowed; sprites past its end keep
                // the colour shown before.
                if (_useSpriteColor && _spriteColorList.Count > _valueIndex && !Near(_sprite.Color, _spriteColorList[_valueIndex]))
                    _sprite.Color = _spriteColorList[_valueIndex];
            }
        }
        if (_useMesh)
        {
            int n = _meshColorList.Count;
            if (_valueIndex >= n) _valueIndex -= n;
            if (_mesh != null && _mesh.Materials.Count > 0 && _valueIndex >= 0 && _valueIndex < n)
            {
                var colour = _meshColorList[_valueIndex];
                // The object's own material is asked for only when the colour really differs.
                if (!Near(_mesh.Materials[0].Color, colour)) _mesh.GetOwnMaterial(0).SetColor(Material.BaseColor, colour);
            }
        }
        if (_isLeverButton)
        {
            // An empty pose list has no pose to wrap onto: the value is left as it is.
            if (_useLeverPosition && _leverPositionList.Count > 0 && _valueIndex >= _leverPositionList.Count) _valueIndex %= _leverPositionList.Count;
            // The remainder handles any overshoot: with four poses, 9 becomes 1. The value is only
            // stored here; the lever moves in ChangeLeverButtonState or in the sequence.
            if (_useLeverRotation && _leverRotationList.Count > 0) _valueIndex %= _leverRotationList.Count;
        }
    }

    private Transform? LeverPart => _leverObject ?? _targetObject;

    /// <summary>
    /// Sets the pose for the current value directly. A value outside a list leaves that channel
    /// alone, so the position and rotation lists may differ in length.
    /// </summary>
    public void ChangeLeverButtonState()
    {
        if (LeverPart is not { } lever) return;
        if (_useLeverPosition && _valueIndex >= 0 && _valueIndex < _leverPositionList.Count) lever.LocalPosition = _leverPositionList[_valueIndex];
        if (_useLeverRotation && _valueIndex >= 0 && _valueIndex < _leverRotationList.Count) lever.LocalEulerAngles = _leverRotationList[_valueIndex];
    }

    /// <summary>
    /// The argument serves only to detect the wrap; the pose comes from _valueIndex. Each pose is
    /// measured from the default, so errors do not add up: with a limit of 4 and 90 degrees a step,
    /// value 3 gives 270 and the next release returns to the default.
    /// </summary>
    public void ChangeLinkedObjectState(int receivedIndex, bool basedOnCurrentRotation)
    {
        if (receivedIndex >= _maxCountForLinkedObject) _valueIndex = 0;
        if (_linkedObject == null) return;
        float v = _valueIndex;
        if (_useAdditionValueForLinkedObjectPosition)
            _linkedObject.LocalPosition = _defaultPositionForLinkedObject + v * _additionValueForLinkedObjectPosition;
        if (_useAdditionValueForLinkedObjectRotation)
        {
            World.Log.Info("[Before]_linkedObject.localEulerAngles:" + _linkedObject.LocalEulerAngles);
            // When based on the current rotation, one step is added to whatever angle the object
            // has, and the value plays no part.
            _linkedObject.LocalEulerAngles = basedOnCurrentRotation
                ? _linkedObject.LocalEulerAngles + _additionValueForLinkedObjectRotation
                : _defaultRotationForLinkedObject + v * _additionValueForLinkedObjectRotation;
            World.Log.Info("[After]_linkedObject.localEulerAngles:" + _linkedObject.LocalEulerAngles);
        }
        if (_useAdditionValueForLinkedObjectScale)
            _linkedObject.LocalScale = _defaultScaleForLinkedObject + v * _additionValueForLinkedObjectScale;
    }

    public void ChangeLinkedObjectEnabled(bool value)
    {
        if (_linkedObject == null || !_useLinkedObjectEnabled) return;
        // With _linkedObjectEnabled false the sense is reversed: a tap hides the object and an
        // untap shows it.
        bool shown = _linkedObjectEnabled ? value : !value;
        if (_linkedObject.SceneObject.ActiveSelf != shown) _linkedObject.SceneObject.SetActive(shown);
    }

    /// <summary>
    /// Adds the lever's motion to the caller's sequence and does not play it. The value must
    /// already be wrapped, since an index outside the list adds no tween.
    /// </summary>
    public void StartLeverButtonAnimation(Sequence receivedSequence)
    {
        if (LeverPart is not { } lever) return;
        if (_useLeverPosition && _valueIndex >= 0 && _valueIndex < _leverPositionList.Count)
            receivedSequence.Join(lever.LocalMove(_leverPositionList[_valueIndex], _offTime));
        if (_useLeverRotation && _valueIndex >= 0 && _valueIndex < _leverRotationList.Count)
            receivedSequence.Join(lever.LocalRotate(_leverRotationList[_valueIndex], _offTime, RotateMode.Shortest));
    }

    /// <summary>
    /// The timed counterpart of ChangeLinkedObjectState, with the same wrap and the same poses
    /// measured from the default. The end poses are fixed here, so a later change of _valueIndex
    /// does not alter a sequence already built.
    /// </summary>
    public void StartLinkedObjectAnimation(Sequence receivedSequence, int receivedIndex)
    {
        if (_linkedObject is not { } linked) return;
        if (receivedIndex >= _maxCountForLinkedObject) _valueIndex = 0;
        float v = _valueIndex;
        receivedSequence.Append(new DelayTween(_delayLinkedTime, null));
        receivedSequence.AppendInterval(_delayLinkedTime);
        if (_useAdditionValueForLinkedObjectPosition)
            receivedSequence.Join(linked.LocalMove(_defaultPositionForLinkedObject + v * _additionValueForLinkedObjectPosition, _linkedTime));
        if (_useAdditionValueForLinkedObjectRotation)
            receivedSequence.Join(_useWorldAxisAddRotateMode
                ? linked.RotateByWorld(_additionValueForLinkedObjectRotation, _linkedTime)
                : linked.LocalRotate(_defaultRotationForLinkedObject + v * _additionValueForLinkedObjectRotation, _linkedTime, RotateMode.Direct));
        if (_useAdditionValueForLinkedObjectScale)
            receivedSequence.Join(linked.ScaleTo(_defaultScaleForLinkedObject + v * _additionValueForLinkedObjectScale, _linkedTime));
        receivedSequence.Join(SoundCall(_linkedSound, _linkedSoundDelayTime));
    }

    /// <summary>
    /// Sets pose, flag and linked object together, with no sound and no report to the gimmick.
    /// </summary>
    public void ChangeUniqueButtonState(bool isTapped)
    {
        if (isTapped) SetButtonOn(); else SetButtonOff();
        _isUniqueButtonTapped = isTapped;
        ChangeLinkedObjectEnabled(isTapped);
    }

    // ---- sorting pieces ----

    public void SetSortingButtonTransform(Vector3 newPosition, Vector3 newRotation, Vector3 newScale)
    {
        // Keeps the creation height whatever the slot's own: a slot at (2, 5, 0) puts a piece
        // created at height 1 at (2, 1, 0).
        if (_isKeepingPositionY) newPosition.Y = _defaultPosition.Y;
        // The rest pose is stored along with the move, or the next SetButtonOff would send the
        // piece back to its previous slot.
        _restPosition = newPosition;
        _restRotation = newRotation;
        _restScale = newScale;
        if (_targetObject == null) return;
        _targetObject.LocalPosition = newPosition;
        _targetObject.LocalEulerAngles = newRotation;
        _targetObject.LocalScale = newScale;
    }

    /// <summary>
    /// Goes through the same setter, so the rest pose returns to the default too; the tapped flag
    /// is left as it is.
    /// </summary>
    public void ResetSortingButtonState() => SetSortingButtonTransform(_defaultPosition, _defaultRotation, _defaultScale);

    public void SetSortingButtonOff() => _isSortingButtonTapped = false;
    public void SetSortingButtonTapped(bool tapped) => _isSortingButtonTapped = tapped;
    /// <summary>
    /// Changes the flag alone; ChangeUniqueButtonState also brings the pose and the linked object
    /// into line.
    /// </summary>
    public void SetUniqueButtonTapped(bool tapped) => _isUniqueButtonTapped = tapped;

    /// <summary>
    /// Compares squared distance, so the limit of 1e-10 means a distance of 0.00001.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    private static bool Near(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }
}
