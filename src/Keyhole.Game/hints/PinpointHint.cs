namespace Keyhole.Game.Hints;

/// <summary>The pinpoint rule: which hint the player needs now, for the game and for the stage checker alike.</summary>
public static class PinpointHint
{
    /// <summary>
    /// The first hint, in table order, whose pinpoint event has not happened (and whose second event,
    /// if it has one, has not happened either); a hint without a pinpoint event never takes part.
    /// When none is still needed, the last hint. The list must not be empty.
    /// </summary>
    public static HintItem Choose(IReadOnlyList<HintItem> hints, Func<string, bool> executed) => ChooseWithFallback(hints, executed).Hint;

    /// <summary>The chosen hint, and whether it is the last hint only because no hint is still needed.</summary>
    public static (HintItem Hint, bool Fallback) ChooseWithFallback(IReadOnlyList<HintItem> hints, Func<string, bool> executed)
    {
        foreach (var h in hints)
            if (h.hintPinpointId != "" && !executed(h.hintPinpointId) && (h.hintPinpointSecondId == "" || !executed(h.hintPinpointSecondId)))
                return (h, false);
        return (hints[^1], true);
    }
}
