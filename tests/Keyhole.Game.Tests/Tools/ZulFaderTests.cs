using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.UI;
using Zul.Tools;
using Curve = Zul.Tools.ZulTween.ZulTweenCurve;

namespace Keyhole.Game.Tests.Tools;

[Collection(ProcessWideStatics.Name)]
public sealed class ZulFaderTests : IDisposable
{
    private static readonly ZulTweenType Linear = new(Curve.LinearTween);

    private readonly LeftBehind _leftBehind = LeftBehind.Snapshot();
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    private readonly SceneObject _object;
    private readonly CanvasGroup _group;
    private readonly Image _image;
    private readonly ZulFader _fader;

    public ZulFaderTests()
    {
        _host.World.Scenes.CreateScene("Test");
        _object = SceneObject.CreateInterface("Fader", null);
        _group = _object.AddComponent<CanvasGroup>();
        _image = _object.AddComponent<Image>();
        _fader = _object.AddComponent<ZulFader>();
    }

    public void Dispose() => _leftBehind.Check(_host);

    private static void FadeIn(float duration, int id = 0, bool realTime = true) => ZulFadeInEvent.Trigger(duration, Linear, id, realTime, Vector3.Zero);
    private static void FadeOut(float duration, int id = 0) => ZulFadeOutEvent.Trigger(duration, Linear, id, true, Vector3.Zero);

    private void PastStartUp() => _host.RunFrames(3);

    [Fact]
    public void Creation_forces_the_inactive_state()
    {
        Assert.Equal(0f, _group.Alpha);
        Assert.False(_image.Enabled);
        Assert.True(ZulEventManager.SubscriptionExists(typeof(ZulFadeInEvent), _fader));
    }

    [Fact]
    public void A_fade_of_no_duration_lands_on_the_next_frame_not_during_the_request()
    {
        PastStartUp();
        FadeIn(0f);
        Assert.Equal(0f, _group.Alpha);
        Assert.True(_image.Enabled);

        _host.RunFrames(1);
        Assert.Equal(1f, _group.Alpha);
        Assert.False(_fader.IsFading);

        FadeOut(0f);
        Assert.Equal(1f, _group.Alpha);
        _host.RunFrames(1);
        Assert.Equal(0f, _group.Alpha);
        Assert.False(_image.Enabled);
    }

    [Fact]
    public void A_fade_in_follows_its_curve_over_its_duration_in_real_time()
    {
        PastStartUp();
        _host.World.Time.TimeScale = 0f;
        FadeIn(1f);
        _host.RunFrames(4);
        Assert.Equal(0.4f, _group.Alpha, 4);
        _host.RunFrames(5);
        Assert.Equal(0.9f, _group.Alpha, 4);
        Assert.True(_fader.IsFading);
        _host.RunFrames(1);
        Assert.Equal(1f, _group.Alpha);
        Assert.False(_fader.IsFading);
        Assert.True(_image.Enabled);
    }

    [Fact]
    public void A_scaled_time_fade_waits_while_time_is_frozen()
    {
        PastStartUp();
        _host.World.Time.TimeScale = 0f;
        FadeIn(1f, realTime: false);
        _host.RunFrames(20);
        Assert.Equal(0f, _group.Alpha);
        Assert.True(_fader.IsFading);
        Assert.False(_fader.IgnoreTimescale);   // each request sets the clock
    }

    [Fact]
    public void A_fade_out_right_after_a_fade_in_starts_from_the_covering_opacity()
    {
        PastStartUp();
        FadeIn(1f);
        _host.RunFrames(3);
        Assert.Equal(0.3f, _group.Alpha, 4);

        FadeOut(1f);
        _host.RunFrames(1);
        Assert.Equal(0.9f, _group.Alpha, 4);
    }

    [Fact]
    public void Requests_for_another_fader_leave_this_one_untouched()
    {
        PastStartUp();
        FadeIn(0f, id: 1);
        ZulFadeStopEvent.Trigger(1);
        _host.RunFrames(2);
        Assert.Equal(0f, _group.Alpha);
        Assert.False(_image.Enabled);

        // Nor does one redirect a fade that is running here.
        FadeIn(1f);
        _host.RunFrames(2);
        ZulFadeEvent.Trigger(0.5f, 0.3f, Linear, 1, true, Vector3.Zero);
        _host.RunFrames(10);
        Assert.Equal(1f, _group.Alpha);
    }

    [Fact]
    public void A_stop_request_freezes_the_fade_where_it_is()
    {
        PastStartUp();
        FadeIn(1f);
        _host.RunFrames(3);
        ZulFadeStopEvent.Trigger(0);
        _host.RunFrames(10);
        Assert.Equal(0.3f, _group.Alpha, 4);
        Assert.False(_fader.IsFading);
        Assert.True(_image.Enabled);
    }

    [Theory]
    [InlineData(true, true)]     // may fade to where it already is: runs, and ends by disabling the image
    [InlineData(false, false)]   // may not: the request is ignored and the image keeps its state
    public void A_fade_out_while_already_uncovered(bool canFadeToCurrent, bool expectFading)
    {
        PastStartUp();
        _fader.CanFadeToCurrentAlpha = canFadeToCurrent;
        _image.Enabled = true;
        FadeOut(0.2f);
        Assert.Equal(expectFading, _fader.IsFading);
        _host.RunFrames(5);
        Assert.Equal(0f, _group.Alpha);
        Assert.Equal(!canFadeToCurrent, _image.Enabled);
    }

    [Fact]
    public void Only_a_fade_that_ends_uncovered_disables_the_image_and_the_blocking()
    {
        PastStartUp();
        _fader.ShouldBlockRaycasts = true;
        _group.BlocksRaycasts = false;
        FadeIn(0.2f);
        Assert.True(_group.BlocksRaycasts);
        _host.RunFrames(5);
        Assert.True(_image.Enabled);

        ZulFadeEvent.Trigger(0.2f, 0.5f, Linear, 0, true, Vector3.Zero);
        _host.RunFrames(5);
        Assert.Equal(0.5f, _group.Alpha);
        Assert.True(_image.Enabled);
        Assert.True(_group.BlocksRaycasts);

        FadeOut(0.2f);
        _host.RunFrames(5);
        Assert.False(_image.Enabled);
        Assert.False(_group.BlocksRaycasts);
    }

    [Fact]
    public void A_fade_to_minus_one_goes_from_the_current_opacity_to_the_covering_one()
    {
        PastStartUp();
        _group.Alpha = 0.4f;
        ZulFadeEvent.Trigger(1f, ZulFadeEvent.ActiveAlphaTarget, Linear, 0, true, Vector3.Zero);
        _host.RunFrames(5);
        Assert.Equal(0.7f, _group.Alpha, 4);
        _host.RunFrames(5);
        Assert.Equal(1f, _group.Alpha);
    }

    private sealed class FirstFrameRequester : Component
    {
        public readonly List<float> Seen = new();
        public CanvasGroup? Group;
        protected override void OnFrame()
        {
            if (World.Time.FrameCount == 1) FadeOut(1f);
            Seen.Add(Group!.Alpha);
        }
    }

    [Fact]
    public void A_request_in_the_first_frame_holds_its_start_until_the_third_frame()
    {
        _group.Alpha = 1f;
        var requester = new SceneObject("requester").AddComponent<FirstFrameRequester>();
        requester.Group = _group;

        _host.RunFrames(5);

        // Seen in frames 1..5 after the fader's step: held at the fade-out's start in frames 2 and 3,
        // with the clock starting in frame 3.
        Assert.Equal(new[] { 1f, 1f, 1f, 0.9f, 0.8f }, requester.Seen.Select(a => MathF.Round(a, 4)));
        _host.RunFrames(7);
        Assert.True(_fader.IsFading);
        _host.RunFrames(1);
        Assert.False(_fader.IsFading);
    }

    [Fact]
    public void A_disabled_fader_hears_nothing_until_enabled_again()
    {
        PastStartUp();
        _fader.Enabled = false;
        FadeIn(0f);
        _host.RunFrames(2);
        Assert.Equal(0f, _group.Alpha);
        Assert.False(ZulEventManager.SubscriptionExists(typeof(ZulFadeEvent), _fader));

        _fader.Enabled = true;
        FadeIn(0f);
        _host.RunFrames(1);
        Assert.Equal(1f, _group.Alpha);
    }

    [Fact]
    public void The_authoring_fades_send_their_requests()
    {
        PastStartUp();
        _fader.ID = 3;
        _fader.FadeIn1Second();   // always addressed to 0, so this fader ignores it
        Assert.False(_fader.IsFading);
        _fader.DefaultFade();
        Assert.True(_fader.IsFading);
        _host.RunFrames(2);
        Assert.Equal(1f, _group.Alpha);
        _fader.ResetFader();
        Assert.Equal(0f, _group.Alpha);
        Assert.True(_image.Enabled);
    }
}
