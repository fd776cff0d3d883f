using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Engine.UI;
using Zul.Tools;

namespace Keyhole.Game.Tests.Tools;

public class ZulFadeTests
{
    private readonly HeadlessHost _host = new(frameTime: 0.25f);
    private readonly Component _runner;

    public ZulFadeTests()
    {
        _host.World.Scenes.CreateScene("Test");
        _runner = new SceneObject("runner").AddComponent<ZulTween>();
    }

    private sealed class Tinted : IColored
    {
        public Color Color { get; set; } = new(0, 0, 1, 0);
    }

    [Fact]
    public void A_group_fades_with_a_smooth_start_and_stop_and_ends_exactly()
    {
        var group = SceneObject.CreateInterface("g", null).AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var routine = _runner.StartRoutine(ZulFade.FadeCanvasGroup(group, 1f, 1f, unscaled: true));

        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { _host.RunFrames(1); seen.Add(group.Alpha); }

        Assert.Equal(new[] { 0.15625f, 0.5f, 0.84375f, 1f }, seen);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Colour_fades_write_the_colour_at_once_and_run_on_scaled_time()
    {
        var image = SceneObject.CreateInterface("i", null).AddComponent<Image>();
        image.Color = new Color(0, 0, 1, 0.2f);
        _host.World.Time.TimeScale = 0f;
        _runner.StartRoutine(ZulFade.FadeImage(image, 1f, new Color(1, 0, 0, 1)));
        _host.RunFrames(8);
        Assert.Equal(new Color(1, 0, 0, 0.2f), image.Color);

        _host.World.Time.TimeScale = 1f;
        var sprite = new Tinted();
        _runner.StartRoutine(ZulFade.FadeSprite(sprite, 0.5f, new Color(0, 1, 0, 1)));
        _host.RunFrames(1);
        Assert.Equal(new Color(0, 1, 0, 0.5f), sprite.Color);
        _host.RunFrames(1);
        Assert.Equal(new Color(0, 1, 0, 1), sprite.Color);
    }

    [Fact]
    public void A_fade_without_a_target_ends_at_once()
    {
        var routine = _runner.StartRoutine(ZulFade.FadeText(null, 1f, Color.White));
        Assert.True(routine.IsDone);
    }
}
