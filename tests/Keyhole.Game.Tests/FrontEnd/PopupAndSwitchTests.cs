using Keyhole.Engine;
using Keyhole.Engine.UI;
using Keyhole.Game.FrontEnd;

namespace Keyhole.Game.Tests.FrontEnd;

/// <summary>Animated popups and switches: they wait for their state to play through, and no longer than their time-out.</summary>
public sealed class PopupAndSwitchTests : IDisposable
{
    private readonly HeadlessHost _host = new(log: new MemoryLog());

    public PopupAndSwitchTests()
    {
        _host.World.MakeCurrent();
        _host.World.Scenes.CreateScene("Test");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A player whose states are the given ones, each playing a 0.2 s clip, switched by the boolean.</summary>
    private static AnimationPlayer Player(SceneObject o, string parameter, string off, string on, bool withOn)
    {
        var player = o.AddComponent<AnimationPlayer>();
        player.Clips.Add(new AnimationClip { Name = "clip", Length = 0.2f });
        player.States.Add(new AnimationState { Name = off, Clip = "clip" });
        if (withOn) player.States.Add(new AnimationState { Name = on, Clip = "clip" });
        player.Parameters.Add(new AnimationParameter { Name = parameter });
        player.Transitions.Add(new AnimationTransition { From = off, To = on, When = TransitionCondition.BoolTrue, Parameter = parameter });
        player.Transitions.Add(new AnimationTransition { From = on, To = off, When = TransitionCondition.BoolFalse, Parameter = parameter });
        player.DefaultState = off;
        return player;
    }

    [Theory]
    [InlineData(true, 10)]      // plays through in a few frames
    [InlineData(false, 86)]     // "Shown" is never entered: the wait ends at its 3 s time-out
    public void A_popup_opens_and_closes_again_even_when_its_shown_state_is_never_entered(bool withShown, int framesToSettle)
    {
        var o = new SceneObject("Popup");
        var canvas = o.AddComponent<Canvas>();
        canvas.Enabled = false;
        var popup = o.AddComponent<PopupController>();
        popup.UseAnimation = true;
        popup._canvas = canvas;
        popup._animator = Player(o, "IsOpen", "Hidden", "Shown", withShown);
        _host.RunFrames(2);

        popup.Open();
        Assert.True(popup.IsOpen && popup.IsTransition);
        _host.RunFrames(framesToSettle - 1);
        Assert.Equal(withShown, !popup.IsTransition);
        _host.RunFrames(10);
        Assert.False(popup.IsTransition);

        popup.Close();
        _host.RunFrames(10);
        Assert.False(popup.IsOpen);
        Assert.Equal(!withShown, ((MemoryLog)_host.World.Log).Texts.Any(t => t.Contains("did not play through")));
    }

    [Fact]
    public void A_switch_whose_on_state_is_never_entered_commits_at_the_time_out_and_a_second_press_meanwhile_toggles_nothing()
    {
        var o = new SceneObject("Switch");
        var toggle = o.AddComponent<SwitchButton>();
        toggle._animator = Player(o, "IsSwitchOn", "SwitchOff", "SwitchOn", withOn: false);
        toggle.animationTimeout = 1f;
        _host.RunFrames(2);

        toggle.SwitchOn();
        toggle.SwitchOff();
        Assert.True(toggle.IsTransition);
        _host.RunFrames(35);
        Assert.True(toggle.IsSwitchOn);
        Assert.False(toggle.IsTransition);
        // "SwitchOff" is where the player still stands, played through: the switch goes off at once.
        toggle.SwitchOff();
        Assert.False(toggle.IsSwitchOn || toggle.IsTransition);
    }
}
