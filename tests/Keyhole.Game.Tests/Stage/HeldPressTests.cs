/*
 * Taps the running stage while its touch gate is closed and checks what becomes of each press once
 * the gate opens. Most cases start in IntoTheDeskUncovering, which stops part-way through the move
 * into room11, and then call UntilTheGateHasOpened before looking at the room or the trace. xUnit
 * builds a new instance for each test, so no test inherits another's game or trace.
 */
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.FrontEnd;
using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.Stage;

/// <summary>
/// Presses that meet the closed touch gate, through real taps in the shipped stage. The desk is a
/// faded move: the new view shows while it uncovers, a second and a half before the gate opens.
/// </summary>
[Collection(ProcessWideStatics.Name)]
public sealed class HeldPressTests : IDisposable
{
    private readonly FrontEndGame _game = new();

    public void Dispose() => _game.Dispose();

    private List<string> Rooms() => _game.Trace("room").Select(e => e.GetProperty("id").GetString()!).ToList();

    /// <summary>From the desk wall into the desk's close-up; returns once the close-up is shown under the fading cover.</summary>
    private StageManager IntoTheDeskUncovering()
    {
        var stage = _game.StartStage();
        _game.Tap("DeskArea");
        _game.Host.RunSeconds(2.0f);
        // Guards the setup: the area must be visible while the gate is still closed, or the later
        // presses would be ordinary taps and prove nothing.
        Assert.False(stage.IsAvailableTouch());
        Assert.True(_game.IsShown("DrawerLockArea"));
        return stage;
    }

    private void UntilTheGateHasOpened(StageManager stage)
    {
        _game.Host.RunUntil(stage.IsAvailableTouch, 120, "the gate after the faded move");
        // The extra frames let a kept press be acted on after the gate opens, before a test reads
        // the result.
        _game.Host.RunFrames(5);
    }

    [Fact]
    public void A_press_on_what_the_uncovering_view_shows_acts_once_the_gate_opens()
    {
        var stage = IntoTheDeskUncovering();
        _game.Tap("DrawerLockArea");
        Assert.Equal("room11", stage.GetCurrentRoomId());

        UntilTheGateHasOpened(stage);
        Assert.Equal("room12", stage.GetCurrentRoomId());
        Assert.Single(_game.Trace("press-again"));
    }

    [Fact]
    public void Only_the_last_press_is_kept()
    {
        var stage = IntoTheDeskUncovering();
        _game.Tap("DrawerLockArea");
        _game.Tap("LampArea");

        UntilTheGateHasOpened(stage);
        // The drawer press alone would have led to room12, so room11 with a message open means the
        // lamp press was the one acted on.
        Assert.Equal("room11", stage.GetCurrentRoomId());
        Assert.NotNull(stage._currentMessageId);
    }

    [Fact]
    public void A_second_press_on_the_doorway_while_the_view_goes_dark_does_not_move_twice()
    {
        var stage = _game.StartStage();
        _game.World.MakeCurrent();
        var desk = Keyhole.Engine.Scripting.ObjectLocator.ScreenPointOf(_game.World, "DeskArea")!.Value;
        _game.Host.Tap(desk.X, desk.Y);
        _game.Host.RunFrames(4);
        _game.Host.Tap(desk.X, desk.Y);

        UntilTheGateHasOpened(stage);
        // A further second lets a late second move reach the trace, where it would add a third
        // room.
        _game.Host.RunSeconds(1f);
        Assert.Equal(["room01", "room11"], Rooms());
        Assert.Empty(_game.Trace("press-again"));
    }

    [Fact]
    public void A_control_that_stays_in_view_during_a_walk_takes_its_press_when_the_walk_ends()
    {
        var stage = IntoTheDeskUncovering();
        UntilTheGateHasOpened(stage);
        _game.Tap("DrawerLockArea");
        _game.Host.RunFrames(3);
        Assert.False(stage.IsAvailableTouch());
        _game.Tap("MenuButton");
        Assert.Empty(_game.Trace("menu"));

        UntilTheGateHasOpened(stage);
        Assert.Equal("room12", stage.GetCurrentRoomId());
        Assert.Equal("open", _game.Trace("menu").Single().GetProperty("action").GetString());
    }
}
