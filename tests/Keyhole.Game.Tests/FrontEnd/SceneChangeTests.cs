/*
 * Follows a scene change from the button press through the covering and the loading screen to the
 * destination, and checks its timing in real time. The first test samples the bar each time
 * RunUntil evaluates its condition and then judges the whole series. The second starts loads
 * without a usable destination and expects the title screen.
 */
using AppProperty;
using Keyhole.Game.Tests.Tools;
using Zul.Tools;

namespace Keyhole.Game.Tests.FrontEnd;

/// <summary>Scene changes through the loading screen: the timeline, the bar, and loads that have nowhere to go.</summary>
[Collection(ProcessWideStatics.Name)]
public sealed class SceneChangeTests : IDisposable
{
    private readonly FrontEndGame _game = new();

    public void Dispose() => _game.Dispose();

    private ZulSceneLoadingManager Loader => _game.World.Scenes.FindObjectOfType<ZulSceneLoadingManager>()!;

    [Fact]
    public void Leaving_covers_for_a_second_then_the_loading_screen_fills_its_bar_without_jumps_and_shows_the_destination()
    {
        _game.Start(FrontEndScenesNames.Loading);
        // A loading screen started with a destination of its own: the title screen.
        _game.RunUntilScene(SN.SN_SCENE_HOME);
        _game.Host.RunSeconds(2.5f);
        var leave = _game.World.Scenes.FindObjectOfType<ZulStartScreen>()!;
        Assert.Equal(SN.SN_SCENE_GAME, leave.NextLevel);

        _game.World.MakeCurrent();
        // At a quarter of normal speed, a cover timed in game time would last 4 s. The range below
        // therefore proves that it runs on real time.
        _game.World.Time.TimeScale = 0.25f;
        float start = _game.World.Time.RealTime;
        leave.ButtonPressed();
        leave.ButtonPressed(); // a second press starts nothing more
        _game.RunUntilScene(FrontEndScenesNames.Loading);
        Assert.InRange(_game.World.Time.RealTime - start, 0.99f, 1.1f);
        _game.Host.RunFrames(1);
        // The slowed time must not leak into the next scene: one frame into the loading screen the
        // scale is 1 again.
        Assert.Equal(1f, _game.World.Time.TimeScale);

        var fills = new List<(float Time, float Fill)>();
        float entered = _game.World.Time.RealTime;
        _game.Host.RunUntil(() =>
        {
            // Checked before Loader is used, because the manager is gone once the stage is active.
            if (_game.ActiveScene != FrontEndScenesNames.Loading) return true;
            fills.Add((_game.World.Time.RealTime - entered, Loader.Fill));
            return false;
        }, 300, "the stage");
        Assert.Equal(SN.SN_SCENE_GAME, _game.ActiveScene);
        float full = fills.First(f => f.Fill >= 1f).Time;
        Assert.True(full >= 0.2f + 0.5f - 0.05f, $"the bar was full {full} s after the loading screen appeared");
        // The bar may rise by at most two frame times per step and never falls, so filling it
        // takes at least 0.5 s.
        Assert.All(fills.Zip(fills.Skip(1)), p => Assert.InRange(p.Second.Fill - p.First.Fill, 0f, 2f * _game.Host.FrameTime + 1e-4f));
        // Full, then 0.5 s of completion and 0.2 s of covering before the stage.
        Assert.InRange(fills[^1].Time - full, 0.65f, 0.85f);
        Assert.Single(_game.Trace("scene"), e => e.GetProperty("name").GetString() == SN.SN_SCENE_GAME);
    }

    [Theory]
    [InlineData("")]
    [InlineData("NoSuchScene")]
    public void A_loading_screen_with_no_destination_or_one_that_cannot_load_goes_to_the_title_screen(string destination)
    {
        _game.Start("SplashScene");
        _game.World.MakeCurrent();
        // LoadScene is static and has no world passed to it, so the game's world is made current
        // first.
        ZulSceneLoadingManager.LoadScene(destination);
        _game.RunUntilScene(SN.SN_SCENE_HOME, 300);
    }
}

internal static class FrontEndScenesNames
{
    public const string Loading = "LoadingScene";
}
