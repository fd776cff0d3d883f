/*
 * Plays small three-button puzzles in a running stage and puts them into awkward states: saves
 * that do not fit, taps while a reaction is playing, and leaving too early. Kind turns a PuzzleRig
 * into the wanted type of puzzle, Build makes the stage content from it, and StageFixture runs it.
 * Seed writes the saved input, which the stage repairs at its start, so it matters whether a test
 * calls it before or after Start. The results are read back from the saved input, the touch gate,
 * the current room and the trace.
 */
using System.Text.Json;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Scripting;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.Stage;
using Keyhole.Game.Tests.Tools;
using static Keyhole.Game.Tests.Gimmicks.PuzzleRig;

namespace Keyhole.Game.Tests.Gimmicks;

/// <summary>Saves that do not fit the puzzle, taps at the wrong moment, and what the trace tells of a puzzle.</summary>
[Collection(ProcessWideStatics.Name)]
public sealed class GimmickFaultTests
{
    /// <summary>
    /// Writes a save for the puzzle straight to the file, past the puzzle's own checks, so input
    /// that play could not produce can be tried.
    /// </summary>
    private static void Seed(StageFixture game, params int[] input)
    {
        game.World.MakeCurrent();
        SaveFiles.Save(Id, new SaveGimmick { gimmickId = Id, inputValueList = [.. input] }, Define.FILE_NAME_GIMMICKS);
    }

    /// <summary>
    /// Returns the setup as a delegate, so that Build can apply it and a test can combine it with
    /// more steps. A dial is the kind without a flag of its own.
    /// </summary>
    private static Action<PuzzleRig> Kind(string kind) => r =>
    {
        switch (kind)
        {
            case "dial":
                r.ShowValues("0", "1", "2", "3");
                r.Gimmick._answerList = [1, 2, 3];
                break;
            case "sequence":
                r.Gimmick._isSequenceGimmick = true;
                r.Gimmick._answerList = [2, 0, 1];
                break;
            case "always-reset sequence":
                r.Gimmick._isSequenceGimmick = true;
                r.Gimmick._isAlwaysResetIncorrectInput = true;
                r.Gimmick._answerList = [2, 0, 1];
                break;
            case "passcode":
                r.Gimmick._isPasscodeGimmick = true;
                r.Gimmick._passcodeList = ["a", "b", "c"];
                r.Gimmick._answerList = [2, 0, 1];
                r.AddOutputs(3, "-");
                foreach (var b in r.Buttons) b._isOutputButton = true;
                break;
            case "sorting":
                r.Gimmick._isSortingGimmick = true;
                r.Gimmick._answerList = [2, 0, 1];
                foreach (var b in r.Buttons) b._isSortingButton = true;
                break;
        }
    };

    /// <summary>
    /// The columns are the kind, the saved input and what must be left of it. A dial gets one value
    /// per button, with 0 for missing or invalid ones. The sequences keep only usable presses, and
    /// a sorting puzzle falls back to the order 0, 1, 2.
    /// </summary>
    public static TheoryData<string, int[], int[]> Repairs => new()
    {
        { "dial", [1], [1, 0, 0] },                    // the stage gained dials since the save
        { "dial", [1, 2, 0, 3, 3], [1, 2, 0] },        // or lost some
        { "dial", [-4, 2, 0], [0, 2, 0] },
        { "sequence", [2, 7, -1, 0], [2, 0] },         // presses of buttons that do not exist
        { "sequence", [0, 0, 0], [] },                 // a full attempt left unchecked would block every press
        { "always-reset sequence", [1, 0], [] },       // not the beginning of the answer
        { "passcode", [2, 9], [2] },
        { "sorting", [0, 0, 1], [0, 1, 2] },           // not an order of the pieces
        { "sorting", [1, 0], [0, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void A_saved_input_that_does_not_fit_the_puzzle_is_repaired_when_the_stage_starts(string kind, int[] saved, int[] repaired)
    {
        var rig = new PuzzleRig();
        // The fixture is built but not yet started, so that Seed can place the save before the
        // stage reads it.
        using var game = new StageFixture(Build(rig, 3, Kind(kind)));
        Seed(game, saved);
        game.Start();
        Assert.Equal(repaired, rig.Input(game));
        Assert.False(rig.Gimmick.IsGimmickExecuted());

        // and the puzzle plays on from there
        rig.Open(game);
        // Sorting needs two presses, since a swap takes two pieces. For the other kinds a single
        // press must already change the input.
        switch (kind)
        {
            case "dial": Press(game, 2); break;
            case "sorting": Press(game, 0, 1); break;
            default: Press(game, 2); break;
        }
        Assert.NotEqual(repaired, rig.Input(game));
    }

    [Fact]
    public void A_swap_with_a_piece_that_stands_in_no_slot_is_refused_and_both_pieces_come_to_rest()
    {
        var rig = new PuzzleRig();
        using var game = new StageFixture(Build(rig, 3, Kind("sorting"))).Start();
        var home = rig.Buttons.Select(b => b.Transform.LocalPosition).ToArray();
        rig.Open(game);
        // Piece 1 is missing from this input, so there is no slot to swap it from. Seeding after
        // Start bypasses the repair that would have turned it into 0, 1, 2.
        Seed(game, 0, 0, 2); // the file changed under the running game
        Press(game, 0, 1);
        // The refused swap leaves the saved input as it was, the selection is cleared, and both
        // pieces are back where they stood before the presses.
        Assert.Equal([0, 0, 2], rig.Input(game));
        Assert.Null(rig.Gimmick.GetLastSelectedButton());
        Assert.Equal(home, rig.Buttons.Select(b => b.Transform.LocalPosition));
        Assert.False(rig.Buttons[0].IsSortingButtonTapped());
    }

    private static void TimedButtons(PuzzleRig r)
    {
        foreach (var b in r.Buttons) b._useTimeAndAnimation = true;
    }

    [Fact]
    public void Timed_buttons_keep_the_gate_shut_through_the_failure_and_the_success_reactions_and_the_way_out_waits()
    {
        var rig = new PuzzleRig();
        // Build takes one setup action, so the lambda joins the two.
        using var game = new StageFixture(Build(rig, 3, r => { Kind("sequence")(r); TimedButtons(r); })).Start();
        rig.Open(game);
        void PressAndWait(int b)
        {
            TapNamed(game, ButtonName(b));
            game.Host.RunUntil(() => !rig.Buttons[b]._isAnimating, 100, "the press ends");
        }

        // The answer is 2, 0, 1, so the first press is already wrong. It is judged only when the
        // third completes the attempt, which is why the gate is open after two.
        PressAndWait(0);
        PressAndWait(0);
        Assert.True(game.Stage.IsAvailableTouch());
        PressAndWait(0); // wrong: the failure reaction takes over from the button
        Assert.False(game.Stage.IsAvailableTouch());
        // Neither tap may have an effect while the gate is shut: the room stays "view" and the
        // second button does not start its animation.
        game.Tap(game.Parts.MoveBack);
        TapNamed(game, ButtonName(1));
        Assert.Equal("view", game.Stage.GetCurrentRoomId());
        Assert.False(rig.Buttons[1]._isAnimating);
        // Long enough for the failure reaction to end, after which the attempt is cleared and the
        // gate opens.
        game.Run(0.6f);
        Assert.Empty(rig.Input(game));
        Assert.True(game.Stage.IsAvailableTouch());

        PressAndWait(2);
        PressAndWait(0);
        PressAndWait(1); // right: the success reaction keeps the gate shut until it leaves the close-up
        Assert.False(game.Stage.IsAvailableTouch());
        game.Tap(game.Parts.MoveBack);
        TapNamed(game, ButtonName(1));
        Assert.Equal("view", game.Stage.GetCurrentRoomId());
        ExpectSolvedAndLeft(game);
        // Unlike a wrong attempt, the right one stays in the save.
        Assert.Equal([2, 0, 1], rig.Input(game));
    }

    [Fact]
    public void Leaving_during_the_pause_after_a_wrong_passcode_still_clears_it_and_forgets_the_visit()
    {
        var rig = new PuzzleRig();
        using var game = new StageFixture(Build(rig, 3, Kind("passcode"))).Start();
        rig.Open(game);
        // Three symbols fill the passcode and do not match 2, 0, 1, so the pause before clearing
        // begins.
        Press(game, 1, 1, 1);
        Assert.True(game.Stage.IsAvailableTouch()); // a passcode without answer button reacts silently
        Press(game, 2);                              // a fourth symbol has no place
        game.Tap(game.Parts.MoveBack);
        game.Run(0.6f);
        Assert.Equal("room1", game.Stage.GetCurrentRoomId());
        Assert.Null(game.Stage.GetCurrentGimmick());
        Assert.Empty(rig.Input(game));
        // The three outputs are back to their placeholder "-", so the display was cleared together
        // with the saved input although the player had left.
        Assert.Equal("---", string.Concat(rig.Labels.Select(l => l.Text)));
        Assert.Null(game.Stage._savedSubsequentTouchEvent);
        Assert.False(game.Stage.IsExecutedEvent(FollowUpEvent));
    }

    [Fact]
    public void The_trace_tells_each_step_of_a_puzzle_with_its_saved_input()
    {
        var rig = new PuzzleRig();
        using var game = new StageFixture(Build(rig, 3, r => { Kind("sequence")(r); r.AddResetButton(oneChar: false); }));
        var stream = new MemoryStream();
        // Attached before Start, so that the puzzle's first step is caught too. The stream is read
        // only after this block has ended the trace.
        using (GameTrace.Attach(game.World, stream))
        {
            game.Start();
            rig.Open(game);
            Press(game, 2);
            TapNamed(game, Keyhole.Game.Animators.ButtonAnimator.ResetNamePrefix + Id);
            // The third press completes a wrong attempt, which adds "incorrect" with the full
            // input and then "reset" with an empty one.
            Press(game, 1, 1, 1);
            game.Run(0.6f);
            game.World.MakeCurrent();
            // Called directly and not by a tap, so the world must be made current first.
            rig.Gimmick.AutoAnswer();
            game.Run(StageManager.GimmickSuccessSeconds + 0.2f);
        }
        // Turns an event into a short text such as "input [1,1]", so that the whole course can be
        // compared as one list, order included.
        var steps = TraceLines.Of(stream).Events("gimmick")
            .Select(e => $"{e.GetProperty("result").GetString()} [{string.Join(",", e.GetProperty("input").EnumerateArray().Select(i => i.GetInt32()))}]")
            .ToList();
        Assert.Equal(["open []", "input [2]", "reset []", "input [1]", "input [1,1]", "input [1,1,1]", "incorrect [1,1,1]", "reset []",
            "auto [2,0,1]", "restored [2,0,1]", "correct [2,0,1]"], steps);
        var first = TraceLines.Of(stream).Events("gimmick").First();
        Assert.Equal(Id, first.GetProperty("id").GetString());
        Assert.Equal("sequence", first.GetProperty("kind").GetString());
    }
}
