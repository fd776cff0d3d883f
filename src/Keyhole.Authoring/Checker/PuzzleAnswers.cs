/*
 * Works out, for one puzzle, whether its stored answer can be entered and which button presses
 * enter it. Of first rejects answers that no kind could accept, then follows the rules of the
 * puzzle's kind, and ends with the answer button where one is needed. Dials are simulated through
 * StepsTo and Next, which count the releases up to a wanted value. Explorer keeps one result per
 * puzzle and offers an answer step only where Possible is true.
 */
using Keyhole.Game.Animators;
using Keyhole.Game.Gimmicks;

namespace Keyhole.Authoring.Checker;

/// <summary>
/// Whether a puzzle's answer can be entered with its buttons as they behave, and the presses that
/// enter it from a fresh record (each press is a button's automation name).
/// </summary>
internal static class PuzzleAnswers
{
    /// <summary>
    /// Why is null exactly when Possible is true. On a failure Presses may hold the part worked out
    /// before the fault was met, so check Possible before using it.
    /// </summary>
    public sealed record Answer(bool Possible, string? Why, List<string> Presses, string Summary);

    public static Answer Of(GimmickManager g, IEnumerable<ButtonAnimator> answerButtons)
    {
        var answer = g._answerList ?? [];
        var buttons = g._buttonList ?? [];
        var presses = new List<string>();
        string Name(int i) => buttons[i].AutomationName() ?? $"{ButtonAnimator.ButtonNamePrefix}{g._gimmickId}_{i}";
        if (answer.Count == 0) return new(false, "its answer is empty", presses, "");
        // A dial's entries are values to show, not button indexes, so they skip this range check;
        // the other kinds index buttons with them below and rely on it.
        if (answer.Any(i => g.Kind != GimmickKind.Dial && (i < 0 || i >= buttons.Count || buttons[i] == null)))
            return new(false, "its answer names a button it does not have", presses, "");
        // A button in the puzzle's own list wins; the caller's buttons are only the fallback.
        var answerButton = buttons.FirstOrDefault(b => b != null && b._isAnswerButton) ?? answerButtons.FirstOrDefault();
        if (g._useAnswerButton && answerButton == null) return new(false, "it compares only on an answer button, and it has none", presses, "");

        switch (g.Kind)
        {
            case GimmickKind.Dial:
                if (answer.Count != buttons.Count) return new(false, "a dial needs one answer entry per button", presses, "");
                for (int i = 0; i < buttons.Count; i++)
                {
                    var b = buttons[i];
                    if (!b.IsValueButton) return new(false, $"button {i} does not turn", presses, "");
                    // Each dial is counted from 0, so an answer of 3, 0 presses the first button
                    // three times and the second not at all.
                    int steps = StepsTo(b, answer[i]);
                    if (steps < 0) return new(false, $"button {i} never shows the value {answer[i]}", presses, "");
                    for (int k = 0; k < steps; k++) presses.Add(Name(i));
                }
                break;
            case GimmickKind.Sequence:
                for (int n = 0; n < answer.Count; n++)
                {
                    int i = answer[n];
                    // Only earlier entries are searched: with button 1 unique, the answer 1, 2, 1
                    // fails at its third entry.
                    if (buttons[i]._isUniqueButton && answer.Take(n).Contains(i))
                        return new(false, $"its answer presses the button {i} twice, which stays down after one press", presses, "");
                    if (!FeedsInput(buttons[i])) return new(false, $"button {i} feeds no input", presses, "");
                    presses.Add(Name(i));
                }
                break;
            case GimmickKind.Passcode:
                int places = g._useOutputList ? g._outputList.Count : g._useOutputSpriteList ? g._outputSpriteList.Count : g._useInputLampList ? g._inputLampList.Count : 0;
                if (places == 0) return new(false, "a passcode needs places to show its symbols", presses, "");
                // A shorter answer than the number of places is accepted.
                if (answer.Count > places) return new(false, $"its answer has {answer.Count} symbols and it shows only {places}", presses, "");
                int symbols = g._useOutputList || g._useInputLampList ? g._passcodeList.Count : g._passcodeSpriteList.Count;
                foreach (var i in answer)
                {
                    // The entry is both button index and symbol index, so it must fit the symbol
                    // list too.
                    if (i >= symbols) return new(false, $"button {i} has no symbol", presses, "");
                    if (!FeedsInput(buttons[i])) return new(false, $"button {i} feeds no input", presses, "");
                    presses.Add(Name(i));
                }
                break;
            case GimmickKind.Sorting:
                var slots = Enumerable.Range(0, buttons.Count).ToList();
                // Sorted, the answer must read 0, 1, 2 and so on, which rules out gaps and
                // duplicates: 0, 2, 2 fails at its second place.
                if (answer.Count != buttons.Count || answer.OrderBy(x => x).Where((x, i) => x != i).Any())
                    return new(false, "its answer is not an order of its pieces", presses, "");
                // Fills the slots from the left, swapping the piece there with the wanted one;
                // presses name pieces, not slots. For the answer 2, 0, 1 it presses 0 and 2
                // (giving 2, 1, 0), then 1 and 0 (giving 2, 0, 1).
                for (int s = 0; s < slots.Count; s++)
                {
                    if (slots[s] == answer[s]) continue;
                    int other = slots.IndexOf(answer[s]);
                    presses.Add(Name(slots[s]));
                    presses.Add(Name(answer[s]));
                    (slots[s], slots[other]) = (slots[other], slots[s]);
                }
                break;
        }
        // Comes last because the comparison waits for this press.
        if (g._useAnswerButton && answerButton != null) presses.Add(answerButton.AutomationName() ?? ButtonAnimator.AnswerNamePrefix + g._gimmickId);
        // The summary lists the answer's entries, not the presses.
        return new(true, null, presses, string.Join(" ", answer));
    }

    // Every button but an answer or reset button hands its index to the puzzle when released.
    private static bool FeedsInput(ButtonAnimator b) => !b._isAnswerButton && !b._isResetButton;

    /// <summary>Releases that bring a value button from 0 to <paramref name="value"/>, or -1 when it never shows it.</summary>
    private static int StepsTo(ButtonAnimator b, int value)
    {
        int v = 0;
        // The bound ends the search when the value never comes up, as with 12 on a button that
        // cycles through 0 to 9.
        for (int k = 0; k <= 64; k++)
        {
            if (v == value) return k;
            v = Next(b, v);
        }
        return -1;
    }

    // The value a release leaves, as the button computes it: each way of showing the value wraps it.
    private static int Next(ButtonAnimator b, int v)
    {
        // The wraps run in turn on the same number, so the shortest list in use limits the value:
        // with 10 characters and 5 sprites, 4 goes to 5 and then back to 0.
        v++;
        if (b._useTextMesh && v >= b._charList.Count) v -= b._charList.Count;
        if (b._useSprite && v >= b._spriteList.Count) v -= b._spriteList.Count;
        if (b._useMesh && v >= b._meshColorList.Count) v -= b._meshColorList.Count;
        if (b._isLeverButton)
        {
            if (b._useLeverPosition && b._leverPositionList.Count > 0 && v >= b._leverPositionList.Count) v %= b._leverPositionList.Count;
            if (b._useLeverRotation && b._leverRotationList.Count > 0) v %= b._leverRotationList.Count;
        }
        if (b._useLinkedObject && b._linkedObject != null && v >= b._maxCountForLinkedObject) v = 0;
        return v;
    }
}
