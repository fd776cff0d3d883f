/*
 * Runs CameraAnimator, AnimationAnimator and LightFlicker in a headless scene and checks where
 * things stand at chosen moments. Builders put each object under an inactive holder, so its fields
 * are set before it wakes. Tests then start the animation, step time in frames of 1/32 s and look
 * at poses, sounds and the completion times that AnimatorScene.Wake records. Run rounds to whole
 * frames, so 1.6 s is really 51 frames, or 1.594 s.
 */
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Game.Animators;

namespace Keyhole.Game.Tests.Animators;

/// <summary>The camera animation, the clip animator and the flickering light.</summary>
public sealed class CameraAndClipAnimatorTests : IDisposable
{
    private const float Dt = AnimatorScene.Dt;
    /// <summary>
    /// Away from the origin and from each step's pose, so a camera found here has been put back or
    /// never moved.
    /// </summary>
    private static readonly Vector3 Home = new(0, 1.6f, -3);
    private readonly AnimatorScene _scene = new("creak", "chime", "rattle");

    public void Dispose() => _scene.Dispose();

    private List<float> Completions => _scene.Completions;
    private List<string> Sounds => _scene.Sounds;
    private void RunFrames(int n) => _scene.RunFrames(n);
    private void Run(float seconds) => _scene.Run(seconds);
    private SceneObject Holder() => _scene.Holder();

    /// <summary>
    /// Step i moves to x = i + 1, so x alone tells how far the camera has come. The parent should
    /// still be inactive, since the fields are filled in after the component is added.
    /// </summary>
    private static CameraAnimator CameraOn(SceneObject parent, bool stream, float wait, params float[] steps)
    {
        var cam = new SceneObject("Cam", parent).AddComponent<Camera>();
        cam.Transform.Position = Home;
        var animator = cam.SceneObject.AddComponent<CameraAnimator>();
        animator._targetCamera = cam;
        animator._useCameraStream = stream;
        animator._delayTimeForCameraStream = wait;
        animator._changeCameraList = steps.Select((t, i) => new ChangeCameraItem
        {
            cameraChangeTime = t,
            cameraChangePosition = new Vector3(i + 1, 1, 0),
            cameraChangeRotation = new Vector3(20, 0, 0),
        }).ToList();
        return animator;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_animation_takes_its_wait_and_steps_and_ends_back_at_the_captured_pose(bool stream)
    {
        var holder = Holder();
        var camera = CameraOn(holder, stream, 0.5f, 1.0f, 2.0f);
        holder.SetActive(true);
        // The wait counts towards the total: 0.5 + 1.0 + 2.0.
        Assert.Equal(3.5f, camera.GetTotalAnimationTime());
        camera.StartAnimation();
        var t = camera._targetCamera!.Transform;
        // The first step's time is up at 0.5 + 1.0 = 1.5 s and the second's at 3.5 s, so 1.75 s
        // lies early in the second step. A stream is then between x = 1 and x = 2, while a cut
        // still shows the first pose.
        Run(1.75f);
        Assert.True(camera.IsAnimating());
        // Stream: gliding towards the second step; cut: standing on the first step's pose.
        if (stream) Assert.InRange(t.Position.X, 1.01f, 1.99f);
        else Assert.Equal(new Vector3(1, 1, 0), t.Position);
        // Brings the clock to 3.375 s, just short of the 3.5 s total; the next 0.25 s passes it.
        Run(1.625f);
        Assert.True(camera.IsAnimating());
        Run(0.25f);
        Assert.False(camera.IsAnimating());
        Assert.Equal(Home, t.Position);
        Assert.Equal(0f, t.EulerAngles.X, 3);
    }

    [Fact]
    public void Cancelling_puts_the_camera_back_at_once_unless_it_is_told_to_stay()
    {
        var holder = Holder();
        var back = CameraOn(holder, true, 0f, 1.0f);
        var stay = CameraOn(holder, true, 0f, 1.0f);
        // Set before the holder wakes, like the other fields; it is the only difference between
        // the two cameras.
        stay._dontResetCameraAtEnd = true;
        holder.SetActive(true);
        back.StartAnimation();
        stay.StartAnimation();
        Run(0.5f);
        back.CancelAnimation();
        stay.CancelAnimation();
        Assert.Equal(Home, back._targetCamera!.Transform.Position);
        Assert.NotEqual(Home, stay._targetCamera!.Transform.Position);
        // Where the cancelled glide stopped, kept so that the further second can show that it does
        // not go on.
        var left = stay._targetCamera.Transform.Position;
        Run(1.0f); // the killed sequences move nothing any more
        Assert.Equal(Home, back._targetCamera.Transform.Position);
        Assert.Equal(left, stay._targetCamera.Transform.Position);
        Assert.False(back.IsAnimating() || stay.IsAnimating());
    }

    [Fact]
    public void A_step_can_switch_the_camera_off_and_the_next_on_again()
    {
        var holder = Holder();
        var camera = CameraOn(holder, false, 0f, 0.25f, 0.25f);
        camera._changeCameraList[0].turnOffTargetCamera = true;
        holder.SetActive(true);
        camera.StartAnimation();
        // Between the end of the first step at 0.25 s and that of the second at 0.5 s, so only the
        // first step's switch has taken effect. The next 0.25 s goes past the second, which leaves
        // the flag unset and so turns the camera on.
        Run(0.375f);
        Assert.False(camera._targetCamera!.Enabled);
        Run(0.25f);
        Assert.True(camera._targetCamera.Enabled);
    }

    // A lid turned by a one-second clip on the animator's own object; the closing event is optional.
    private AnimationAnimator ClipAnimator(bool closingEvent, Action<AnimationAnimator, SceneObject>? more = null)
    {
        // The extra setup runs last, while the holder is inactive, so it can replace the defaults
        // or add sounds and a camera. Wake then activates the box, starts recording completions
        // and runs one frame, so tests get an animator that is awake but not started.
        var holder = Holder();
        var box = new SceneObject("MusicBox", holder);
        var lid = new SceneObject("Lid", box);
        var player = box.AddComponent<AnimationPlayer>();
        var clip = new AnimationClip { Name = "open", Length = 1.0f };
        clip.Tracks.Add(new ClipTrack { Path = "Lid", Property = ClipProperty.LocalEulerAngles, Keys = [new ClipKey(0, Vector3.Zero), new ClipKey(1.0f, new Vector3(-80, 0, 0))] });
        // The event sits at the clip's very end and names the method that closes the animation.
        // Without it the animator has to end the play by its own fallback time.
        if (closingEvent) clip.Events.Add(new ClipEvent(1.0f, nameof(AnimationAnimator.CallFinishAnimationFromAnimationClip)));
        player.Clips.Add(clip);
        // The first state has no clip, so the lid is moved only by the Open state.
        player.States.Add(new AnimationState { Name = "Idle" });
        player.States.Add(new AnimationState { Name = "Open", Clip = "open" });
        var a = box.AddComponent<AnimationAnimator>();
        a._animator = player;
        a._clipName = "Open";
        more?.Invoke(a, box);
        return _scene.Wake(holder, a);
    }

    [Theory]
    [InlineData(true, 1.0f)]
    [InlineData(false, 1.0f + AnimationAnimator.ClosingEventMargin)] // never heard from: ended after its length and the margin
    public void A_clip_plays_from_a_start_with_its_sounds_and_completes_once(bool closingEvent, float seconds)
    {
        var a = ClipAnimator(closingEvent, (x, _) => x.AnimatorSoundItemList = [new AnimatorSoundItem { delayTime = 0.25f, animationSound = "creak" }, new AnimatorSoundItem { delayTime = 0.75f, animationSound = "chime" }]);
        Assert.False(a._animator!.Enabled); // the clip does not run by itself
        var lid = a.SceneObject.FindChild("Lid")!.Transform;
        float start = _scene.World.Time.Time;
        a.StartAnimation();
        Run(0.5f);
        Assert.Equal(["creak"], Sounds);
        // Halfway through, an even turn would stand at -40 degrees; the wide range leaves the
        // easing between keys open.
        Assert.InRange(lid.LocalEulerAngles.X, -60f, -20f);
        // Takes the time since the start to the expected end plus two frames, the same slack the
        // completion range allows.
        Run(seconds - 0.5f + 2 * Dt);
        Assert.Single(Completions);
        Assert.InRange(Completions[0] - start, seconds - Dt, seconds + 2 * Dt);
        Assert.Equal(["creak", "chime"], Sounds);
        Assert.Equal(-80f, lid.LocalEulerAngles.X, 2);
        Assert.False(a._animator.Enabled);
        Assert.False(a.IsAnimating);
        Run(1.0f);
        Assert.Single(Completions); // the fallback of a clip that did close says nothing more
    }

    [Fact]
    public void A_second_start_after_the_first_plays_the_clip_again_and_completes_again()
    {
        var a = ClipAnimator(closingEvent: false);
        a.StartAnimation();
        // Long enough for the first play to end by its fallback, as there is no closing event, so
        // the second start meets an idle animator.
        Run(1.6f);
        a.StartAnimation();
        Run(0.75f);
        Assert.Single(Completions); // the first start's fallback does not end the second play early
        // 24 + 27 frames make 51 since the second start, the same time the first play was given to
        // complete.
        Run(0.85f);
        Assert.Equal(2, Completions.Count);
    }

    [Fact]
    public void A_camera_animation_runs_alongside_a_clip_and_is_cut_short_at_its_end()
    {
        // The camera would run for 3 s but the clip lasts 1 s, so after about 1.1 s only the
        // clip's end can have stopped it and brought it home.
        var a = ClipAnimator(true, (x, box) => x._cameraAnimator = CameraOn(box, true, 0f, 3.0f));
        var cam = a._cameraAnimator!._targetCamera!.Transform;
        a.StartAnimation();
        Run(0.5f);
        Assert.True(a._cameraAnimator.IsAnimating());
        Assert.NotEqual(Home, cam.Position);
        Run(0.6f);
        Assert.Single(Completions);
        Assert.False(a._cameraAnimator.IsAnimating());
        Assert.Equal(Home, cam.Position);
    }

    [Fact]
    public void A_clip_animator_without_a_clip_name_plays_its_lock_reaction_instead()
    {
        // Clears the clip name that the builder had set; the Open state is still there, so a lid
        // that stays at 0 at the end shows that no clip was played.
        var a = ClipAnimator(true, (x, box) => { x._clipName = ""; x._lockSound = "rattle"; x._shakeObject = box.Transform; x._shakeStrength = 0.05f; });
        a.StartAnimation();
        // Checked before any frame has run: the sound is played by the start call itself.
        Assert.Equal(["rattle"], Sounds);
        RunFrames(2);
        Assert.NotEqual(Vector3.Zero, a.Transform.LocalPosition);
        // With the two frames above this makes 6 frames, about 0.19 s, by which time the shake has
        // ended, put the box back and reported completion.
        Run(0.125f);
        Assert.Single(Completions);
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        Assert.Equal(0f, a.SceneObject.FindChild("Lid")!.Transform.LocalEulerAngles.X);
    }

    /// <summary>
    /// The intensity is set before the holder wakes, so the flicker finds it as its base. No frame
    /// is run here, which lets a test still change the component before its first update.
    /// </summary>
    private Light Flickering(float baseIntensity, float flicker)
    {
        var holder = Holder();
        var o = new SceneObject("Lamp", holder);
        var light = o.AddComponent<Light>();
        light.Intensity = baseIntensity;
        o.AddComponent<LightFlicker>().flickerIntensity = flicker;
        holder.SetActive(true);
        return light;
    }

    [Fact]
    public void A_light_wavers_smoothly_below_its_intensity_each_light_in_its_own_way()
    {
        // Both lights have the same settings, so the difference checked at the end must come from
        // each light's own course.
        var a = Flickering(2.0f, 0.5f);
        var b = Flickering(2.0f, 0.5f);
        var valuesA = new List<float>();
        var valuesB = new List<float>();
        // 256 frames, or 8 s. The range checked below runs from 2.0 - 0.5 to 2.0: the flicker only
        // takes light away from the base.
        for (int i = 0; i < 32 * 8; i++)
        {
            RunFrames(1);
            valuesA.Add(a.Intensity);
            valuesB.Add(b.Intensity);
        }
        Assert.All(valuesA.Concat(valuesB), v => Assert.InRange(v, 1.5f, 2.0f));
        // It does flicker, but as a waver: no jump between two frames is more than a small part of the range.
        Assert.True(valuesA.Max() - valuesA.Min() > 0.1f);
        // Pairs each value with the next to find the largest change in one frame; the limit of
        // 0.05 is a tenth of the 0.5 range.
        float biggestStep = valuesA.Zip(valuesA.Skip(1), (x, y) => MathF.Abs(y - x)).Max();
        Assert.True(biggestStep < 0.05f, $"the light jumped by {biggestStep} in one frame");
        Assert.NotEqual(valuesA, valuesB);
    }

    [Fact]
    public void A_light_with_flicker_off_keeps_its_intensity()
    {
        var light = Flickering(1.2f, 0.5f);
        // Switched off after waking but before any frame, so the exact match after 40 frames shows
        // that the intensity was left alone.
        light.GetComponent<LightFlicker>()!.flicker = false;
        RunFrames(40);
        Assert.Equal(1.2f, light.Intensity);
    }
}
