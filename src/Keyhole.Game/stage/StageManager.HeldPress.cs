using System.Collections;
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.UI;
using Keyhole.Game.Animators;
using Zul.Tools;

namespace Keyhole.Game.Stage;

/// <summary>
/// Presses that meet the touch gate while a move keeps it shut. The gate stays shut for a moment after
/// a move (the view uncovers before it opens), so a player who taps what they already see would lose
/// the tap. The last such press is kept and, once the gate opens and the view is uncovered, pressed
/// again where it landed, provided the same control is still there to take it and the gate opened soon
/// enough. A press that met nothing (the room's tap areas are hidden while the view travels) keeps
/// nothing, so a double tap on a doorway still walks once. Presses during a puzzle's reaction or an
/// entry's animation are refused as before: they would act on a puzzle that has just been reset.
/// </summary>
public partial class StageManager
{
    /// <summary>How long, in real seconds, a press waits for the gate before it is forgotten.</summary>
    public const float HeldPressLifetime = 1.6f;

    /// <summary>The pointer id of a kept press when it is pressed again.</summary>
    public const int HeldPressPointerId = -2;

    private sealed class HeldPress
    {
        public Vector2 Position;
        public SceneObject? Target;
        public double Time;
        /// <summary>The gate turned it away: a cover took it, or a gated control refused it.</summary>
        public bool Refused;
    }

    [NonSerialized] private HeldPress? _heldPress;
    [NonSerialized] private EventSystem? _pressWatch;
    [NonSerialized] private bool _releasingHeldPress;
    [NonSerialized] private bool _moveHoldsTheGate;

    /// <summary>The gate has just been shut by a move (or the stage's start): presses are kept until it opens.</summary>
    private void MoveHoldsTheGate() => _moveHoldsTheGate = !_isAvailableTouch;

    private void WatchPresses()
    {
        _pressWatch = EventSystem.Of(World);
        if (_pressWatch != null) _pressWatch.PointerWentDown += OnPointerWentDown;
    }

    protected override void OnDestroyed()
    {
        if (_pressWatch != null) _pressWatch.PointerWentDown -= OnPointerWentDown;
        _pressWatch = null;
        base.OnDestroyed();
    }

    private void OnPointerWentDown(PointerEventData e)
    {
        if (e.PointerId == HeldPressPointerId) return;
        // Any press that the open gate lets through makes an older kept one stale.
        if (!_moveHoldsTheGate || _isAvailableTouch) { _heldPress = null; return; }
        var target = EventSystem.PressHandlerOf(_pressWatch?.ObjectBeneath(World, e.Position, IsCover));
        _heldPress = target == null ? null : new HeldPress
        {
            Position = e.Position, Target = target, Time = World.Time.RealTimeAsDouble,
            Refused = e.HitObject is { } hit && IsCover(hit) && IsStageControl(target),
        };
    }

    /// <summary>
    /// The gate check of every control the player presses in the stage: true (refuse) while the gate
    /// is closed; while a move keeps it closed, the press that asked is kept for when it opens. What is
    /// not the stage's (the story screen over it) answers presses on its own and is never pressed again.
    /// </summary>
    public bool GateRefusesPress()
    {
        if (_isAvailableTouch) return false;
        if (_heldPress is { Refused: false } held) held.Refused = true;
        return true;
    }

    /// <summary>Part of a fading cover: the press is judged by what lies beneath it.</summary>
    private static bool IsCover(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<ZulFader>() != null) return true;
        return false;
    }

    /// <summary>
    /// A control the stage's gate holds back: a tap area, a puzzle's button, an inventory cell or a
    /// button of the stage or its menu. What else a cover may fade over (the story screen) takes presses
    /// of its own and is never pressed a second time.
    /// </summary>
    private static bool IsStageControl(SceneObject target)
    {
        foreach (var c in target.Components)
        {
            if (c is TouchEvent or ButtonAnimator or ListItemButton) return true;
            if (c is Button button)
                foreach (var b in button.OnClick.Bindings)
                    if (b.Component is nameof(StageManager) or nameof(FrontEnd.MenuController)) return true;
        }
        return false;
    }

    /// <summary>The gate has opened: a kept press is pressed again once the view is uncovered.</summary>
    private void ReleaseHeldPress()
    {
        if (_heldPress is not { Refused: true }) { _heldPress = null; return; }
        if (_releasingHeldPress) return;
        _releasingHeldPress = true;
        StartRoutine(PressAgainWhenUncovered());
    }

    private IEnumerator PressAgainWhenUncovered()
    {
        try
        {
            while (_heldPress is { } held && _isAvailableTouch && World.Time.RealTimeAsDouble - held.Time <= HeldPressLifetime)
            {
                var now = EventSystem.PressHandlerOf(_pressWatch?.ObjectAt(World, held.Position));
                if (now != null && now == held.Target)
                {
                    _heldPress = null;
                    Trace("press-again", new { target = now.Name });
                    World.Input.Enqueue(new PointerEvent(PointerKind.Down, held.Position, HeldPressPointerId));
                    World.Input.Enqueue(new PointerEvent(PointerKind.Up, held.Position, HeldPressPointerId));
                    yield break;
                }
                // Something else is there now, unless it is the cover still fading away.
                if (now != null || !CoverIsUp()) break;
                yield return null;
            }
            _heldPress = null;
        }
        finally { _releasingHeldPress = false; }
    }

    private bool CoverIsUp() =>
        World.Scenes.FindObjectOfType<ZulFader>()?.GetComponent<Image>() is { Enabled: true };
}
