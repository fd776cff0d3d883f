/*
 * Exercises the title screen's DialogController by taps and by Escape. Home() starts a run, lets
 * the title screen play for a while and hands back the dialog. The tests then show a dialog,
 * attach a CompleteHandler and check which answer arrives, whether the dialog is still shown and
 * what the trace recorded. Answers are gathered in _answers, so a missing or doubled call shows up
 * as well as a wrong one.
 */
using AppProperty;
using Keyhole.Game.Foundation;
using Keyhole.Game.FrontEnd;
using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.FrontEnd;

/// <summary>The title screen's dialog: its answers, a dialog shown from a completion action, Escape.</summary>
[Collection(ProcessWideStatics.Name)]
public sealed class DialogTests : IDisposable
{
    private readonly FrontEndGame _game = new();
    private readonly List<bool> _answers = new();

    public void Dispose() => _game.Dispose();

    private DialogController Home(string language = "English")
    {
        _game.Start(SN.SN_SCENE_HOME, language);
        _game.Host.RunSeconds(2.2f);
        return _game.World.Scenes.FindObjectOfType<DialogController>()!;
    }

    [Fact]
    public void A_locked_story_shows_its_condition_and_Confirm_answers_false_like_Cancel()
    {
        var dialog = Home();
        Assert.Equal("Message", dialog._titleText!.Value);
        _game.Tap("StoryButton_ed001");
        Assert.Equal(MS.MS_STORY_LOCKED_EN1, dialog._titleText.Value);
        Assert.False(_game.IsShown("DialogOkButton"));
        // Attached while the dialog is already open: the handler is looked up on closing, not on
        // showing.
        dialog.CompleteHandler = _answers.Add;
        _game.Tap("DialogConfirmButton");
        Assert.False(dialog.IsShown);
        Assert.Equal([false], _answers);
        Assert.Equal((int)DialogType.DIALOG_COMMON, dialog.GetDialogType());
    }

    [Fact]
    public void A_completion_action_that_shows_a_new_dialog_leaves_it_visible()
    {
        var dialog = Home("Japanese");
        // The handler shows a second dialog while the first is being answered. The first has to be
        // hidden before the handler is called, or the hiding would take the new dialog down too.
        dialog.CompleteHandler = _ => dialog.ShowDialog(DialogType.DIALOG_COMMON, "");
        dialog.ShowDialog(DialogType.DIALOG_CLEAR_SAVEDATA);
        Assert.Equal(MS.MS_INIT_SAVE_DATA_JP, dialog._titleText!.Value);
        _game.Tap("DialogOkButton");
        Assert.True(dialog.IsShown);
        Assert.Equal("", dialog._titleText.Value);
        Assert.True(_game.IsShown("DialogConfirmButton"));
        Assert.False(_game.IsShown("DialogCancelButton"));
    }

    /// <summary>
    /// The answer is false in all three rows, so only the button name in the trace tells Cancel
    /// from Confirm.
    /// </summary>
    [Theory]
    [InlineData(DialogType.DIALOG_CLEAR_SAVEDATA, false, "cancel")]
    [InlineData(DialogType.DIALOG_REVIEW_ANDROID, false, "cancel")]
    [InlineData(DialogType.DIALOG_COMMON, false, "confirm")]
    public void Escape_answers_a_two_button_dialog_with_Cancel_and_a_one_button_dialog_with_Confirm(DialogType type, bool result, string button)
    {
        var dialog = Home();
        dialog.CompleteHandler = _answers.Add;
        dialog.ShowDialog(type, "text");
        // Counted after the dialog is shown, so the one extra effect below belongs to Escape
        // alone.
        int clicks = _game.Audio.Effects.Played.Count;
        _game.Host.Key("Escape");
        _game.Host.RunFrames(1);
        Assert.False(dialog.IsShown);
        Assert.Equal([result], _answers);
        Assert.Equal(clicks + 1, _game.Audio.Effects.Played.Count);
        Assert.Equal(button, _game.Trace("dialog")[^1].GetProperty("button").GetString());
    }

    [Fact]
    public void Taps_under_a_shown_dialog_reach_nothing()
    {
        var dialog = Home();
        dialog.ShowDialog(DialogType.DIALOG_COMMON, "text");
        _game.World.MakeCurrent();
        // The locator still gives a point for the covered button, so the tap lands exactly where
        // it would start a new game.
        var point = Keyhole.Engine.Scripting.ObjectLocator.ScreenPointOf(_game.World, "NewGameButton")!.Value;
        _game.Host.Tap(point.X, point.Y);
        // Leaving the title screen takes time; checked right after the tap, the scene name would
        // be the same even if the tap had got through.
        _game.Host.RunSeconds(1.5f);
        Assert.Equal(SN.SN_SCENE_HOME, _game.ActiveScene);
    }
}
