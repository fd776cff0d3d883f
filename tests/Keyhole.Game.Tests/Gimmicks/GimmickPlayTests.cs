/*
 * Plays dial, sequence, passcode and sorting puzzles on a small stage and checks the saved input,
 * the display and the sounds. A test fills a PuzzleRig through Build, whose callback sets the kind
 * and the answer before the stage starts, then opens the puzzle and presses its buttons by name.
 * The input is read back from the saved record, so the assertions cover the save as well as the
 * play. Restart followed by Start brings the stage up again on those saves, and the same rig then
 * holds the new stage's objects.
 */
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Game.Gimmicks;
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.Stage;
using Keyhole.Game.Tests.Tools;
using static Keyhole.Game.Tests.Gimmicks.PuzzleRig;

namespace Keyhole.Game.Tests.Gimmicks;

/// <summary>Each kind of puzzle played through taps: a wrong answer, the right one, then a restart.</summary>
[Collection(ProcessWideStatics.Name)]
public sealed class GimmickPlayTests
{
    /// <summary>
    /// Nothing here empties the list, so an expected 0 means the sound has not been heard in the
    /// whole play so far.
    /// </summary>
    private static int Count(StageFixture game, string sound) => game.Sounds.Count(s => s == sound);

    [Fact]
    public void A_dial_is_compared_after_every_change_silently_when_wrong_and_comes_back_solved_and_lit()
    {
        var rig = new PuzzleRig();
        using var game = new StageFixture(Build(rig, 3, r =>
        {
            r.ShowValues("A", "B", "C");
            r.Gimmick._answerList = [2, 0, 1];
        })).Start();
        rig.Open(game);
        Assert.Equal([0, 0, 0], rig.Input(game));

        // A press moves only its own button on by one, so 0, 0, 0 becomes 1, 0, 1, and each value
        // picks its letter from A, B, C.
        Press(game, 0, 2);
        Assert.Equal([1, 0, 1], rig.Input(game));
        Assert.Equal(0, Count(game, "gimmick_ng"));
        Assert.False(rig.Gimmick.IsGimmickExecuted());
        Assert.Equal(["B", "A", "B"], rig.Buttons.Select(b => b._textMesh!.Text));

        // Button 0 goes from 1 to 2, which completes 2, 0, 1; the match is found on the press
        // itself, with no answer button.
        Press(game, 0);
        Assert.Equal(1, Count(game, "gimmick_clear"));
        Assert.Equal(rig.Gimmick._correctColor, rig.LampColor);
        ExpectSolvedAndLeft(game);

        using var again = game.Restart().Start();
        Assert.True(rig.Gimmick.IsGimmickExecuted());
        Assert.Equal(["C", "A", "B"], rig.Buttons.Select(b => b._textMesh!.Text));
        Assert.Equal(rig.Gimmick._correctColor, rig.LampColor);
        rig.Open(again);
        // The solved puzzle can still be opened, but a press no longer turns a dial.
        Press(again, 1);
        Assert.Equal(["C", "A", "B"], rig.Buttons.Select(b => b._textMesh!.Text));
        Assert.Equal([2, 0, 1], rig.Input(again));
    }

    [Fact]
    public void A_wrong_sequence_buzzes_flashes_red_empties_the_gauge_and_clears_and_a_solved_one_restarts_green_and_full()
    {
        var rig = new PuzzleRig();
        using var game = new StageFixture(Build(rig, 4, r =>
        {
            r.Gimmick._isSequenceGimmick = true;
            r.Gimmick._gimmickGauge = r.Gauge;
            r.Gimmick._answerList = [3, 1, 3, 2];
        })).Start();
        rig.Open(game);

        // The gauge shows the entered share of the answer: two presses of four scale it to 0.5.
        // Wrong values count too, as the sequence is only judged when the fourth arrives.
        Press(game, 0, 0);
        Assert.Equal(0.5f, rig.Gauge.LocalScale.X, 3);
        Press(game, 0, 0);
        Assert.Equal(1, Count(game, "gimmick_ng"));
        Assert.Equal(rig.Gimmick._incorrectColor, rig.LampColor);
        Assert.False(game.Stage.IsAvailableTouch());
        Press(game, 1); // during the reaction: refused
        // The reaction must run out before the next attempt. The input is empty afterwards, which
        // also shows that the press on button 1 was not kept for later.
        game.Run(0.6f);
        Assert.Equal(rig.Gimmick._defaultColor, rig.LampColor);
        Assert.Equal(0f, rig.Gauge.LocalScale.X);
        Assert.Empty(rig.Input(game));
        Assert.True(game.Stage.IsAvailableTouch());

        Press(game, 3, 1, 3);
        Assert.Equal(0.75f, rig.Gauge.LocalScale.X, 3);
        Press(game, 2);
        Assert.Equal(1, Count(game, "gimmick_clear"));
        ExpectSolvedAndLeft(game);

        using var again = game.Restart().Start();
        Assert.Equal(rig.Gimmick._correctColor, rig.LampColor);
        Assert.Equal(1f, rig.Gauge.LocalScale.X);
    }

    /// <summary>
    /// Each row gives the presses, the input left in the record and the number of clear sounds. In
    /// the first row 3, 1, 3 match; the fourth press is 3 where 2 is due, but 3 also begins the
    /// answer, so the input becomes just 3. In the second row 0 comes where 1 is due and begins
    /// nothing, so the input ends empty.
    /// </summary>
    public static TheoryData<int[], int[], int> AlwaysResetPresses => new()
    {
        { [3, 1, 3, 3], [3], 0 },     // a wrong press that begins the answer starts a new attempt
        { [3, 0], [], 0 },            // any other wrong press clears the input silently
        { [3, 1, 3, 2], [3, 1, 3, 2], 1 },
    };

    [Theory]
    [MemberData(nameof(AlwaysResetPresses))]
    public void A_sequence_that_resets_every_wrong_press_compares_each_press_with_the_next_answer_entry(int[] presses, int[] input, int solved)
    {
        var rig = new PuzzleRig();
        using var game = new StageFixture(Build(rig, 4, r =>
        {
            r.Gimmick._isSequenceGimmick = true;
            r.Gimmick._isAlwaysResetIncorrectInput = true;
            r.Gimmick._answerList = [3, 1, 3, 2];
        })).Start();
        rig.Open(game);
        Press(game, presses);
        Assert.Equal(input, rig.Input(game));
        Assert.Equal(0, Count(game, "gimmick_ng"));
        Assert.Equal(solved, Count(game, "gimmick_clear"));
    }

    [Fact]
    public void A_passcode_shows_each_symbol_clears_a_wrong_code_silently_keeps_a_half_code_over_a_restart_and_opens_on_the_right_one()
    {
        var rig = new PuzzleRig();
        using var game = new StageFixture(Build(rig, 4, r =>
        {
            r.Gimmick._isPasscodeGimmick = true;
            r.Gimmick._passcodeList = ["1", "2", "3", "4"];
            // The answer holds button indexes, not symbols: 0, 2, 1, 3 reads 1, 3, 2, 4 through
            // the passcode list, hence the 1324 expected below.
            r.Gimmick._answerList = [0, 2, 1, 3];
            r.AddOutputs(4, "-");
            foreach (var b in r.Buttons) b._isOutputButton = true;
            r.AddResetButton(oneChar: true);
        })).Start();
        rig.Open(game);
        // Reads the rig's labels at each call, so after a restart it gives the text of the new
        // stage's labels.
        string Shown() => string.Concat(rig.Labels.Select(l => l.Text));

        Press(game, 0, 0, 3);
        Assert.Equal("114-", Shown());
        // With one-character clearing the reset button takes off only the last symbol, so two more
        // presses fill the code.
        TapNamed(game, ResetButtonName);
        Assert.Equal("11--", Shown());
        Press(game, 0, 0);
        Assert.Equal("1111", Shown());
        Assert.True(game.Stage.IsAvailableTouch()); // no reaction without an answer button
        game.Run(0.6f);
        Assert.Equal("----", Shown());
        Assert.Equal(0, Count(game, "gimmick_ng"));

        // Half of the right code, left unfinished so that the next stage has to bring it back from
        // the save; buttons 1 and 3 then complete it.
        Press(game, 0, 2);
        Assert.Equal("13--", Shown());
        using var again = game.Restart().Start();
        Assert.Equal("13--", Shown());
        rig.Open(again);
        Press(again, 1, 3);
        Assert.Equal("1324", Shown());
        ExpectSolvedAndLeft(again);

        using var third = again.Restart().Start();
        Assert.Equal("1324", Shown());
        Assert.Equal(rig.Gimmick._correctColor, rig.LampColor);
    }

    private static string ResetButtonName => Keyhole.Game.Animators.ButtonAnimator.ResetNamePrefix + Id;

    [Fact]
    public void A_passcode_with_an_answer_button_and_lamps_waits_for_the_button_and_reacts_to_a_wrong_code()
    {
        var rig = new PuzzleRig();
        var build = Build(rig, 3, r =>
        {
            r.Gimmick._isPasscodeGimmick = true;
            r.Gimmick._useInputLampList = true;
            r.Gimmick._passcodeList = ["a", "b", "c"];
            r.Gimmick._inputLampList = Enumerable.Range(0, 3).Select(i => new SceneObject($"Dot{i}", r.Panel)).ToList();
            foreach (var dot in r.Gimmick._inputLampList) dot.SetActive(false);
            r.Gimmick._answerList = [2, 2, 0];
            foreach (var b in r.Buttons) b._isOutputButton = true;
            r.AddAnswerButton();
            r.Gimmick._useIncorrectMessage = true;
            r.Gimmick._incorrectMessageId = "msg_wrong";
        });
        // The message is registered on the stage parts, which the rig's callback does not receive,
        // so the build action is wrapped.
        using var game = new StageFixture(p => { build(p); p.AddMessage("msg_wrong", ["Not that way."]); }).Start();
        rig.Open(game);
        int Lit() => rig.Gimmick._inputLampList.Count(d => d.ActiveSelf);

        // A full code lights all three dots but is not judged: with an answer button the
        // comparison waits for that tap.
        Press(game, 2, 2, 1);
        Assert.Equal(3, Lit());
        Assert.Equal(0, Count(game, "gimmick_ng"));
        Assert.False(game.Parts.MessageArea.ActiveInHierarchy);
        TapNamed(game, Keyhole.Game.Animators.ButtonAnimator.AnswerNamePrefix + Id);
        Assert.Equal(1, Count(game, "gimmick_ng"));
        Assert.Equal(rig.Gimmick._incorrectColor, rig.LampColor);
        // The refusal is said in words too; the message closes and the puzzle stays open for another try.
        Assert.True(game.Parts.MessageArea.ActiveInHierarchy);
        game.Run(0.6f);
        Assert.Equal(0, Lit());
        TapNamed(game, "MessageNextButton");
        game.Run(0.1f);
        Assert.False(game.Parts.MessageArea.ActiveInHierarchy);
        // Closing it does not set going what only the solved puzzle may.
        Assert.False(game.Stage.IsExecutedEvent(FollowUpEvent));

        Press(game, 2, 2, 0);
        TapNamed(game, Keyhole.Game.Animators.ButtonAnimator.AnswerNamePrefix + Id);
        ExpectSolvedAndLeft(game);
    }

    [Fact]
    public void Sorting_pieces_swap_slots_a_piece_chosen_twice_is_put_down_and_the_order_comes_back_after_a_restart()
    {
        var rig = new PuzzleRig();
        using var game = new StageFixture(Build(rig, 3, r =>
        {
            r.Gimmick._isSortingGimmick = true;
            r.Gimmick._answerList = [2, 0, 1];
            foreach (var b in r.Buttons) b._isSortingButton = true;
        })).Start();
        // The slot positions are taken before any swap and stay the yardstick in the restarted
        // stages too, since Build lays the buttons out the same way each time.
        var home = rig.Buttons.Select(b => b.Transform.LocalPosition).ToArray();
        rig.Open(game);

        Press(game, 1);
        Assert.Same(rig.Buttons[1], rig.Gimmick.GetLastSelectedButton());
        Assert.Equal(home[1] + new Vector3(0, 0, 0.02f), rig.Buttons[1].Transform.LocalPosition); // stays pressed
        Press(game, 1);
        Assert.Null(rig.Gimmick.GetLastSelectedButton());
        Assert.Equal(home[1], rig.Buttons[1].Transform.LocalPosition);

        Press(game, 0, 2);
        // The record lists which piece stands in each slot: after pieces 0 and 2 change places,
        // slot 0 holds piece 2 and slot 2 holds piece 0.
        Assert.Equal([2, 1, 0], rig.Input(game));
        Assert.Equal(home[0], rig.Buttons[2].Transform.LocalPosition);
        Assert.Equal(home[2], rig.Buttons[0].Transform.LocalPosition);
        Assert.Equal(0, Count(game, "gimmick_ng"));
        Assert.False(rig.Gimmick.IsGimmickExecuted());

        // A piece out of its own slot lifts and settles where it stands.
        Press(game, 0);
        Assert.Equal(home[2] + new Vector3(0, 0, 0.02f), rig.Buttons[0].Transform.LocalPosition);
        Press(game, 0);
        Assert.Equal(home[2], rig.Buttons[0].Transform.LocalPosition);

        using (var restarted = game.Restart().Start())
        {
            Assert.Equal(home[0], rig.Buttons[2].Transform.LocalPosition);
            Assert.Equal(home[2], rig.Buttons[0].Transform.LocalPosition);
            rig.Open(restarted);
            // Swapping pieces 1 and 0 turns 2, 1, 0 into 2, 0, 1: piece 0 moves to the middle slot
            // and piece 1 to the last.
            Press(restarted, 1, 0);
            Assert.Equal([2, 0, 1], rig.Input(restarted));
            ExpectSolvedAndLeft(restarted);
        }
        // Started from the first game again, yet it finds the puzzle solved, because the restarted
        // games share their saves.
        using var third = game.Restart().Start();
        Assert.Equal(rig.Gimmick._correctColor, rig.LampColor);
        // Read by piece rather than by slot, so the answer 2, 0, 1 shows here as slots 1, 2, 0.
        Assert.Equal([home[1], home[2], home[0]], rig.Buttons.Select(b => b.Transform.LocalPosition));
    }
}
