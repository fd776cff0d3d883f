/*
 * Drives the stage with desktop key presses and checks what they reach: the shown move arrows, the
 * tutorial's pages, or an open message, popup or menu. Each test first calls Stage(), which starts
 * a run and fills _stage; Key and Settle rely on that field. Room ids taken before and after a key
 * show whether the player moved. Settle waits for the stage's touch gate, so that the next input
 * is not lost during a transition.
 */
using AppProperty;
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.FrontEnd;

/// <summary>The arrow keys of the desktop: the move arrows and the tutorial's pages, never through a modal layer.</summary>
[Collection(ProcessWideStatics.Name)]
public sealed class DesktopKeysTests : IDisposable
{
    private readonly FrontEndGame _game = new();
    /// <summary>
    /// Null until Stage() has run, which therefore comes first in each test.
    /// </summary>
    private StageManager _stage = null!;

    public void Dispose() => _game.Dispose();

    private void Stage()
    {
        _stage = _game.StartStage();
    }

    private void Settle()
    {
        // These frames let the input take effect before the gate is polled; a gate that has not
        // closed yet would otherwise end the wait at once.
        _game.Host.RunFrames(2);
        _game.Host.RunUntil(() => _stage.IsAvailableTouch(), 300, "the stage's touch gate");
        _game.Host.RunFrames(3);
    }

    private void Key(string name)
    {
        _game.Host.Key(name);
        Settle();
    }

    [Fact]
    public void Left_Right_and_Down_do_what_the_shown_arrows_do()
    {
        Stage();
        var start = _stage.GetCurrentRoomId();
        Assert.True(_game.IsShown("MoveRightButton"));
        Assert.False(_game.IsShown("MoveBackButton") || _game.IsShown("MoveStepBackButton"));

        Key("Down"); // no back arrow in a wall's view: nothing happens
        Assert.Equal(start, _stage.GetCurrentRoomId());

        Key("Right");
        var right = _stage.GetCurrentRoomId();
        Assert.NotEqual(start, right);
        Key("Left");
        Assert.Equal(start, _stage.GetCurrentRoomId());

        // A close-up shows the back arrow; Down takes it.
        _game.Tap("DeskArea");
        Settle();
        var closeUp = _stage.GetCurrentRoomId();
        Assert.NotEqual(start, closeUp);
        Assert.True(_game.IsShown("MoveBackButton") || _game.IsShown("MoveStepBackButton"));
        Key("Down");
        Assert.Equal(start, _stage.GetCurrentRoomId());
    }

    [Fact]
    public void The_arrow_keys_never_reach_through_the_menu_and_page_the_tutorial_instead()
    {
        Stage();
        var start = _stage.GetCurrentRoomId();
        _game.Tap("MenuButton");
        _game.Host.RunFrames(10);
        foreach (var key in new[] { "Right", "Left", "Down" })
        {
            _game.Host.Key(key);
            // Thirty frames per key give a room change time to show, should a key get through the
            // menu.
            _game.Host.RunFrames(30);
        }
        Assert.Equal(start, _stage.GetCurrentRoomId());
        Assert.True(_game.IsShown("MenuCloseButton"));

        _game.Tap("TutorialButton");
        _game.Host.RunFrames(20);
        // Inactive objects are included in the search, so the controller is found whether or not
        // its object is switched on.
        var pages = _game.World.Scenes.FindObjectOfType<Keyhole.Game.FrontEnd.TutorialController>(includeInactive: true)!._tutorialScrollRect!;
        Assert.Equal(0, pages.CurrentPage);
        _game.Host.Key("Left"); // no earlier page: nothing
        _game.Host.RunFrames(20);
        Assert.Equal(0, pages.CurrentPage);
        _game.Host.Key("Right");
        _game.Host.RunFrames(20);
        Assert.Equal(1, pages.CurrentPage);
        _game.Host.Key("Left");
        _game.Host.RunFrames(20);
        Assert.Equal(0, pages.CurrentPage);
        // The same Right and Left that turned the pages from 0 to 1 and back have left the room
        // alone.
        Assert.Equal(start, _stage.GetCurrentRoomId());
    }

    /// <summary>A message holds Escape as it holds clicks: the menu does not open over it, nor does the popup beneath it close.</summary>
    [Fact]
    public void Escape_leaves_an_open_message_alone_and_opens_the_menu_once_it_is_read()
    {
        Stage();
        var menu = _game.World.Scenes.FindObjectOfType<Keyhole.Game.FrontEnd.MenuController>()!;
        _game.Tap("DeskArea");
        Settle();
        // The way to a message over a popup: take up the watch from the desk's close-up, turn it
        // over, then tap the area on its back.
        _game.Tap("WatchArea");
        _game.Host.RunUntil(() => _stage.IsActiveItemPopup() && _stage.IsAvailableTouch(), 200, "the watch in the popup");
        _game.Tap("TurnOverArea");
        _game.Host.RunSeconds(0.5f);
        _game.Tap("BackLockIdleArea");
        _game.Host.RunFrames(3);
        Assert.True(_stage.IsAvailableMessage());

        _game.Host.Key("Escape");
        _game.Host.RunFrames(3);
        // The first Escape changes none of the three layers: menu closed, message open, popup
        // open.
        Assert.False(menu.IsOpen);
        Assert.True(_stage.IsAvailableMessage());
        Assert.True(_stage.IsActiveItemPopup());

        // Turns at most ten pages, so a message that never ends fails the assertion below instead
        // of looping forever.
        for (int i = 0; i < 10 && _stage.IsAvailableMessage(); i++) { _game.Tap("MessageNextButton"); _game.Host.RunFrames(3); }
        Assert.False(_stage.IsAvailableMessage());
        // With the message read, each Escape does one thing: this one closes the popup, and the
        // next, with nothing left over the room, opens the menu.
        _game.Host.Key("Escape");
        _game.Host.RunFrames(2);
        Assert.False(_stage.IsActiveItemPopup());
        _game.Host.Key("Escape");
        _game.Host.RunFrames(2);
        Assert.True(menu.IsOpen);
    }
}
