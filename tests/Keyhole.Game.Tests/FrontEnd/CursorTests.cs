using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.UI;
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.FrontEnd;

/// <summary>The cursor the game asks of the window: a pointing hand over what reacts to a click, else the arrow.</summary>
[Collection(ProcessWideStatics.Name)]
public sealed class CursorTests : IDisposable
{
    private readonly FrontEndGame _game = new();

    public void Dispose() => _game.Dispose();

    private CursorShape Over(string name)
    {
        _game.World.MakeCurrent();
        _game.World.Input.HoverPosition = ObjectLocator.ScreenPointOf(_game.World, name) ?? throw new InvalidOperationException(name + " is not on screen");
        _game.Host.RunFrames(1);
        return _game.World.Screen.Cursor;
    }

    private CursorShape At(float x, float y)
    {
        _game.World.Input.HoverPosition = new System.Numerics.Vector2(x, y);
        _game.Host.RunFrames(1);
        return _game.World.Screen.Cursor;
    }

    [Fact]
    public void On_the_title_screen_buttons_show_the_hand_and_a_dialog_hides_what_lies_beneath_it()
    {
        _game.Start(SN.SN_SCENE_HOME);
        _game.Host.RunSeconds(2.2f);
        var newGame = ObjectLocator.ScreenPointOf(_game.World, "NewGameButton")!.Value;

        Assert.Equal(CursorShape.PointingHand, Over("NewGameButton"));
        Assert.Equal(CursorShape.PointingHand, Over("StoryButton_ed001")); // a locked story still answers a click
        Assert.Equal(CursorShape.Arrow, At(540, 40)); // the wallpaper
        _game.World.Input.HoverPosition = null;
        _game.Host.RunFrames(1);
        Assert.Equal(CursorShape.Arrow, _game.World.Screen.Cursor); // the mouse left the window

        _game.Tap("StoryButton_ed001");
        _game.Host.RunFrames(10);
        Assert.Equal(CursorShape.PointingHand, Over("DialogConfirmButton"));
        Assert.Equal(CursorShape.Arrow, At(newGame.X, newGame.Y));
        Assert.Equal(["hand", "arrow", "hand", "arrow"], _game.Trace("cursor").Select(e => e.GetProperty("shape").GetString()).Take(4));
    }

    [Fact]
    public void In_the_stage_tap_areas_that_are_on_show_the_hand_and_controls_that_take_no_press_the_arrow()
    {
        var stage = _game.StartStage();

        Assert.Equal(CursorShape.PointingHand, Over("MenuButton"));
        Assert.Equal(CursorShape.PointingHand, Over("MoveRightButton"));
        var area = _game.World.Scenes.FindObjectsOfType<TouchAreaTarget>().First(t => t.SceneObject.ActiveInHierarchy && !stage.IsTouchAreaHidden(t));
        _game.World.MakeCurrent();
        var centre = UILayout.GetScreenCenter(area.Transform);
        Assert.Equal(CursorShape.PointingHand, At(centre.X, centre.Y));

        // The music switched off leaves its slider shown but not taking presses.
        _game.Tap("MenuButton");
        _game.Tap("MenuConfigTab");
        Assert.Equal(CursorShape.PointingHand, Over("BgmSlider"));
        _game.Tap("BgmSwitchButton");
        Assert.Equal(CursorShape.Arrow, Over("BgmSlider"));
        // The menu is a modal layer: the tap area beneath it is out of reach.
        Assert.Equal(CursorShape.Arrow, At(centre.X, centre.Y));
    }
}
